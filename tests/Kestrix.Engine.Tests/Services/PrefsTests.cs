using System.Text;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Services;

/// <summary>A private folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrix-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class PrefsTests
{
    [Fact]
    public void Values_are_typed_and_a_read_of_another_type_answers_the_default()
    {
        using var host = TestHost.Create();
        Prefs.SetString("k", "30011");
        Assert.Equal(7, Prefs.GetInt("k", 7));
        Assert.Equal(1.5f, Prefs.GetFloat("k", 1.5f));
        Assert.Equal("30011", Prefs.GetString("k"));
        Prefs.SetInt("k", 3); // replaces the text
        Assert.Equal(3, Prefs.GetInt("k"));
        Assert.Equal("dflt", Prefs.GetString("k", "dflt"));
        Assert.Equal("", Prefs.GetString("absent"));
        Assert.Equal(0, Prefs.GetInt("absent"));
        Prefs.DeleteKey("k");
        Assert.False(Prefs.HasKey("k"));
    }

    [Fact]
    public void Each_test_host_starts_with_empty_in_memory_preferences()
    {
        using (TestHost.Create()) Prefs.SetInt("DigHelpCtrl.show", 1);
        using var host = TestHost.Create();
        Assert.IsType<MemoryPrefsStore>(Prefs.Store);
        Assert.False(Prefs.HasKey("DigHelpCtrl.show"));
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing()
    {
        using var host = TestHost.Create();
        var store = TestHost.UseMemoryPrefs();
        Prefs.SetInt("a", 1);
        Prefs.SetInt("a", 1);
        Prefs.SetString("s", "x");
        Prefs.SetString("s", "x");
        Prefs.DeleteKey("missing");
        Assert.Equal(2, store.ChangeCount);
    }

    [Theory]
    [InlineData(false, "/home/u/.xdg", "/home/u", "", "/home/u/.xdg/kestrix")]
    [InlineData(false, "", "/home/u", "", "/home/u/.config/kestrix")]
    [InlineData(false, null, "/home/u", "", "/home/u/.config/kestrix")]
    [InlineData(false, "relative/cfg", "/home/u", "", "/home/u/.config/kestrix")]
    public void The_default_folder_follows_the_config_home_rules(bool windows, string? xdg, string home, string appData, string expected)
    {
        Assert.Equal(expected, Prefs.FolderFor(windows, xdg, home, appData));
    }

    [Fact]
    public void On_windows_the_folder_is_in_app_data()
    {
        string appData = Path.Combine(Path.GetTempPath(), "AppData", "Roaming");
        Assert.Equal(Path.Combine(appData, "Kestrix"), Prefs.FolderFor(true, "/ignored", "/home/u", appData));
    }
}

public class FilePrefsStoreTests
{
    [Fact]
    public void Every_change_reaches_the_file_without_an_explicit_save()
    {
        using var tmp = new TempFolder();
        string path = tmp.File("sub/prefs.json"); // the folder does not exist yet
        var a = new FilePrefsStore(path);
        a.SetInt("DigLabCtrl.MShipCount", 150);
        a.SetFloat("f", 0.25f);
        a.SetString("save", "{\"keys\":[\"10001\"],\"values\":[{\"id\":\"10001\"}]}");
        a.SetString("名字", "中文 \"quoted\" \\ line\nbreak");
        a.SetFloat("nan", float.NaN);
        a.SetFloat("inf", float.NegativeInfinity);
        a.SetInt("min", int.MinValue);

        // a second store (the next run) sees it all: nothing waited for Save or shutdown
        var b = new FilePrefsStore(path);
        Assert.True(b.TryGetInt("DigLabCtrl.MShipCount", out int n) && n == 150);
        Assert.True(b.TryGetFloat("f", out float f) && f == 0.25f);
        Assert.True(b.TryGetString("save", out var save) && save.StartsWith("{\"keys\"", StringComparison.Ordinal));
        Assert.True(b.TryGetString("名字", out var zh) && zh == "中文 \"quoted\" \\ line\nbreak");
        Assert.True(b.TryGetFloat("nan", out float nan) && float.IsNaN(nan));
        Assert.True(b.TryGetFloat("inf", out float inf) && float.IsNegativeInfinity(inf));
        Assert.True(b.TryGetInt("min", out int min) && min == int.MinValue);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        // texts stay readable in the file
        Assert.Contains("名字", File.ReadAllText(path, Encoding.UTF8));
    }

    [Fact]
    public void Delete_all_leaves_an_empty_but_valid_file()
    {
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        var a = new FilePrefsStore(path);
        a.SetInt("x", 1);
        a.DeleteAll();
        var b = new FilePrefsStore(path);
        Assert.Empty(b.Keys);
        Assert.False(File.Exists(path + FilePrefsStore.CorruptSuffix));
    }

    [Theory]
    [InlineData("{\"ints\":{\"DigLabCtrl.MShipCount\":150,\"DigLabCtrl.Auto")] // cut off mid-write
    [InlineData("this is not json")]
    [InlineData("")]
    [InlineData("\0\0\0\0\0\0\0\0")] // what a crash can leave on some file systems
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"seven\"}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"strings\":[\"a\"]}")]
    public void A_damaged_file_gives_empty_preferences_and_is_kept_aside_with_one_log_line(string content)
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        File.WriteAllText(path, content, new UTF8Encoding(false));
        byte[] original = File.ReadAllBytes(path);
        int linesBefore = host.LogLines.Count;

        var store = new FilePrefsStore(path);

        Assert.Empty(store.Keys);
        Assert.Equal(original, File.ReadAllBytes(path + ".corrupt"));
        var logged = host.LogLines.Skip(linesBefore).ToList();
        Assert.Single(logged);
        Assert.Contains(path + ".corrupt", logged[0]);

        // the game goes on and its next change makes a good file again
        store.SetInt("a", 2);
        Assert.True(new FilePrefsStore(path).TryGetInt("a", out int a) && a == 2);
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_the_game_goes_on_and_the_old_file_stays_whole()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        var store = new FilePrefsStore(path);
        store.SetInt("kept", 1);
        byte[] good = File.ReadAllBytes(path);

        // Block the temp file's place: every write now fails before touching the real file.
        // (Permission bits do not stop root, so a read-only folder cannot be staged here.)
        string temp = path + "." + Environment.ProcessId + ".tmp";
        Directory.CreateDirectory(temp);
        int linesBefore = host.LogLines.Count;

        store.SetInt("kept", 2);
        store.SetString("more", "x");
        store.Save();

        Assert.Equal(2, store.TryGetInt("kept", out int v) ? v : -1); // memory is ahead of the file
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.True(new FilePrefsStore(path).TryGetInt("kept", out int onDisk) && onDisk == 1);
        var logged = host.LogLines.Skip(linesBefore).ToList();
        Assert.Single(logged);
        Assert.Contains("cannot write", logged[0]);

        // once the way is clear, Save writes what was held back
        Directory.Delete(temp);
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        var next = new FilePrefsStore(path);
        Assert.True(next.TryGetInt("kept", out int k) && k == 2);
        Assert.True(next.TryGetString("more", out var m) && m == "x");
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_logged_and_the_values_still_work()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string blocker = tmp.File("notafolder");
        File.WriteAllText(blocker, "a file where the folder should be");
        string path = Path.Combine(blocker, "prefs.json");

        var store = TestHost.UseFilePrefs(path);
        Prefs.SetInt("RecordCycleToast", 1);

        Assert.Equal(1, Prefs.GetInt("RecordCycleToast"));
        Assert.Equal(1, host.ErrorCount);
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
        Assert.Equal(0, store.WriteCount);
    }

    [Fact]
    public void A_stale_temp_file_from_a_crash_does_not_disturb_loading_or_writing()
    {
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        new FilePrefsStore(path).SetInt("a", 5);
        string temp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temp, "{\"ints\":{\"a\":"); // half a write, left behind

        var store = new FilePrefsStore(path);
        Assert.True(store.TryGetInt("a", out int a) && a == 5);
        store.SetInt("b", 6);
        Assert.False(File.Exists(temp));
        var again = new FilePrefsStore(path);
        Assert.True(again.TryGetInt("a", out a) && a == 5);
        Assert.True(again.TryGetInt("b", out int b) && b == 6);
    }
}
