/*
 * Checks how `Resources` turns a path into content, either from files under `Resources.Root` or
 * from providers registered for a path prefix. The file tests fill a temporary folder, point the
 * root at it and load text or a `TextAsset`; the provider tests register callbacks and load `Icon`
 * objects through them. Each test creates its `TestHost` first, so the using declarations dispose
 * it last, after the folder or the registrations.
 */
using System.Text;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Services;

public class ResourcesTests
{
    /// <summary>
    /// The caller owns the returned folder and must dispose it. Parent directories are created
    /// first because File.WriteAllText does not make them.
    /// </summary>
    private static TempFolder Shipped(params (string path, string text)[] files)
    {
        var tmp = new TempFolder();
        foreach (var (path, text) in files)
        {
            string full = tmp.File(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text, new UTF8Encoding(false));
        }
        return tmp;
    }

    [Theory]
    [InlineData("Data/cfg", "json")]       // .json before .txt
    [InlineData("Data/handbook", "txt")]
    [InlineData("language", "csv")]
    [InlineData("/language.csv", "csv")]   // the asset form with slash and extension
    [InlineData("Data\\plain", "bare")]    // no extension at all
    [InlineData("Data/cfg.txt", "txt")]    // an explicit extension picks that file
    public void A_path_without_extension_finds_the_shipped_file(string path, string expected)
    {
        using var host = TestHost.Create();
        // Each file's text names its own kind, so the loaded text shows which candidate was
        // picked.
        using var tmp = Shipped(("Data/cfg.json", "json"), ("Data/cfg.txt", "txt"), ("Data/handbook.txt", "txt"),
            ("language.csv", "csv"), ("Data/plain", "bare"));
        Resources.Root = tmp.Path;
        Assert.Equal(expected, Resources.LoadText(path));
    }

    [Theory]
    [InlineData("Data/none")]
    [InlineData("../outside")]
    [InlineData("Data/../../outside")]
    [InlineData("")]
    public void A_missing_file_or_a_path_leading_out_of_the_folder_gives_null(string path)
    {
        using var host = TestHost.Create();
        // outside.txt really exists beside Res, so a null for "../outside" shows that the path was
        // refused, not that the file was missing.
        using var tmp = Shipped(("Res/Data/cfg.json", "{}"), ("outside.txt", "secret"));
        Resources.Root = tmp.File("Res");
        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void A_text_asset_has_the_file_name_and_text_without_byte_order_mark()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp.File("Data"));
        // UTF8Encoding(true) makes WriteAllText put a byte order mark first; if it survived
        // loading, the exact text comparison below would fail.
        File.WriteAllText(tmp.File("Data/handbook.json"), "{\"keys\":[\"中\"]}", new UTF8Encoding(true));
        Resources.Root = tmp.Path;
        var asset = Resources.Load<TextAsset>("Data/handbook");
        Assert.NotNull(asset);
        Assert.Equal("handbook", asset!.Name);
        Assert.Equal("{\"keys\":[\"中\"]}", asset.Text);
    }

    private sealed class Icon { public string id = ""; }

    [Fact]
    public void Providers_serve_their_prefix_longest_first_and_what_they_make_is_kept()
    {
        using var host = TestHost.Create();
        int made = 0;
        // Counting the calls tells a kept object from one made again, and the null for "/0" sets
        // up the fall-through to the shorter prefix.
        using var icons = Resources.RegisterProvider("T/ItemIcon/", p => { made++; return p.EndsWith("/0") ? null : new Icon { id = p }; });
        using var all = Resources.RegisterProvider("T/", p => new Icon { id = "generic " + p });

        var a = Resources.Load<Icon>("T/ItemIcon/20034");
        Assert.Equal("T/ItemIcon/20034", a!.id);
        Assert.Same(a, Resources.Load<Icon>("T/ItemIcon/20034"));
        Assert.Equal(1, made);
        Assert.Equal("generic T/Other", Resources.Load<Icon>("T/Other")!.id);
        // nothing made by the longer prefix: the shorter one is asked
        Assert.Equal("generic T/ItemIcon/0", Resources.Load<Icon>("T/ItemIcon/0")!.id);
        // the wrong type gives null, not a cast error
        Assert.Null(Resources.Load<TextAsset>("T/ItemIcon/20034"));

        // After this the same path must come from the "T/" provider, so the icon kept earlier may
        // not be served any more. The using declaration disposes the registration again at the
        // end, so a second Dispose has to be harmless.
        icons.Dispose();
        Assert.Equal("generic T/ItemIcon/20034", Resources.Load<Icon>("T/ItemIcon/20034")!.id);
    }

    [Fact]
    public void A_provider_that_throws_is_logged_and_gives_null()
    {
        using var host = TestHost.Create();
        using var reg = Resources.RegisterProvider("Bad/", _ => throw new InvalidOperationException("boom"));
        Assert.Null(Resources.Load<Icon>("Bad/1"));
        // The exception is caught inside the load and counted as exactly one error, while the
        // caller only sees null.
        Assert.Equal(1, host.ErrorCount);
    }
}
