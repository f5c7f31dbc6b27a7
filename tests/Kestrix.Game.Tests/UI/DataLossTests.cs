/*
 * Runs the real game scene against a preferences file in a temporary folder and checks the notice
 * about lost or unwritable saved data. A test either damages the file before the scene uses it or
 * blocks its writing during the battle, then steps frames and reads the result from the notice's
 * visible texts and from the host's log lines. The file store is installed in the callback given
 * to Harness.Game, so it is in place before the first frame. The last test checks the message
 * table itself, without any file.
 */
namespace Kestrix.Game.Tests.UI;

using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

/// <summary>The player is told, once and in the current language, when saved data was lost or cannot be kept.</summary>
public sealed class DataLossTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and no copy set
    /// aside by another case can upset the single-copy check.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kestrix-loss-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static DataLossCtrl Ctrl(TestHost host) => host.Scene.FindObjectOfType<DataLossCtrl>(true)!;

    /// <summary>
    /// Inactive texts are left out, so this is what the player can read. The order of the pieces is
    /// the search order, so callers look for fragments and not for the whole string.
    /// </summary>
    private static string Shown(TestHost host) => string.Join("\n", host.Scene.FindObjectsOfType<Text>()
        .Where(t => t.GameObject.Transform.IsChildOf(Ctrl(host).Transform) && t.text.Length > 0).Select(t => t.text));

    [Theory]
    [InlineData(SystemLanguage.English, "Your saved data had a problem", "The save file was damaged: what could not be read is lost. The file as it was is kept as:", "OK")]
    [InlineData(SystemLanguage.ChineseSimplified, "存档数据出了问题", "存档文件已损坏：读不出的内容已丢失，原文件另存为：", "确定")]
    public void Damaged_preferences_set_aside_are_told_once_with_where_the_copy_is(SystemLanguage lang, string title, string says, string ok)
    {
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{\"ints\":{\"DigHelpCtrl.show\":1,\"unlo"); // a write cut off
        using var host = Harness.Game(_ =>
        {
            Application.SystemLanguage = lang;
            TestHost.UseFilePrefs(path);
        });
        host.Step(3);

        // The name of the copy is chosen by the store, so it is looked up on disk and then
        // expected in both the notice and the log.
        string copy = Assert.Single(FilePrefsStore.AsideCopies(path));
        Assert.True(Ctrl(host).IsShown);
        string text = Shown(host);
        Assert.Contains(title, text);
        Assert.Contains(says + "\n" + copy, text);
        Assert.Contains(ok, text);
        Assert.Single(host.LogLines, l => l == "hud: data-loss notice shown: Damaged " + copy);

        host.Scene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "DataLossOK").onClick.Invoke();
        // Enough frames for a notice that wrongly came back to be seen and logged a second time.
        host.Step(30);
        Assert.False(Ctrl(host).IsShown);
        Assert.Single(host.LogLines, l => l.StartsWith("hud: data-loss notice shown", StringComparison.Ordinal));
        Assert.Equal(1, host.ErrorCount); // the store's own line about the damaged file
    }

    [Fact]
    public void Writes_that_start_failing_in_the_battle_are_told_and_Esc_closes_the_notice()
    {
        string path = Path.Combine(dir, "prefs.json");
        using var host = Harness.Game(_ => TestHost.UseFilePrefs(path));
        host.Step(30);
        Assert.False(Ctrl(host).IsShown); // nothing lost: nothing shown
        Assert.DoesNotContain(host.LogLines, l => l.Contains("data-loss", StringComparison.Ordinal));

        // A folder now occupies the name of the temporary file, so no file can be created there.
        Directory.CreateDirectory(path + "." + Environment.ProcessId + ".tmp"); // every write fails from now on
        Prefs.SetInt("RecordCycleToast", 7);
        // A second change follows the first, yet a single closing line is expected below.
        Prefs.SetInt("RecordCycleToast", 8);
        host.Step(2);

        Assert.True(Ctrl(host).IsShown);
        Assert.Contains(DataLossCtrl.Says.Single(s => s.kind == DataLossKind.CannotWrite).key + "\n" + path, Shown(host));
        host.PressKey(KeyCode.Escape);
        host.Step(30);
        Assert.False(Ctrl(host).IsShown);
        Assert.Single(host.LogLines, l => l == "hud: data-loss notice closed");
    }

    [Fact]
    public void Every_kind_of_loss_has_a_text_in_both_languages()
    {
        foreach (DataLossKind kind in Enum.GetValues<DataLossKind>())
        {
            // A kind without an entry and a kind with two both fail here.
            Assert.NotNull(Assert.Single(DataLossCtrl.Says, s => s.kind == kind).key);
        }
        using var host = Harness.Game(_ => Application.SystemLanguage = SystemLanguage.English);
        host.Step(2);
        // The paths are plain ASCII, so the scan for Chinese characters judges only the wording.
        // Only the damaged kind has a copy to name.
        var all = Enum.GetValues<DataLossKind>().Select(k => new DataLossNotice(k, "/p/prefs.json", k == DataLossKind.Damaged ? "/p/copy" : null)).ToList();
        string text = DataLossCtrl.Message(all);
        Assert.DoesNotContain(text, c => c >= '\u4e00' && c <= '\u9fff');
        // Notices are separated by a blank line, so the number of pieces equals the number of
        // kinds.
        Assert.Equal(all.Count, text.Split("\n\n").Length);
        Assert.Contains(":\n/p/copy", text);
    }
}
