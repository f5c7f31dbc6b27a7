/*
 * Tests game preferences at two levels: the static Prefs front, with its typed reads and its
 * choice of folder, and FilePrefsStore, which keeps the values in a JSON file. Most file tests
 * follow one path: put a prepared file or obstacle in a TempFolder, open a store on it, check what
 * was kept, logged and left on disk, then open another store on the same path to see what a next
 * start would find. TestHost.Create supplies the log that is counted and the preferences behind
 * Prefs. The host is created before the store under test, so that the store's lines land in that
 * log. Losses the player should hear of are read from the static DataLoss list.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Services;

/// <summary>A private folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Creates the folder at once under a name with a fresh GUID, so tests running at the same time
    /// do not see each other's files. Several tests list the whole folder and rely on it starting
    /// empty.
    /// </summary>
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrix-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    /// <summary>
    /// Joins the names and creates nothing. A name such as "sub/prefs.json" therefore gives a path
    /// whose parent folder may not exist yet.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A failed clean-up must not turn a passing test into a failing one, so the usual file
        // errors are swallowed. A folder that is already gone is covered too, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class PrefsTests
{
    [Fact]
    public void Values_are_typed_and_a_read_of_another_type_answers_the_default()
    {
        using var host = TestHost.Create();
        // The text is all digits on purpose: a store that converted between types would answer
        // 30011 below instead of the defaults 7 and 1.5.
        Prefs.SetString("k", "30011");
        Assert.Equal(7, Prefs.GetInt("k", 7));
        Assert.Equal(1.5f, Prefs.GetFloat("k", 1.5f));
        Assert.Equal("30011", Prefs.GetString("k"));
        Prefs.SetInt("k", 3); // replaces the text
        Assert.Equal(3, Prefs.GetInt("k"));
        // The key now holds the number 3, so a text read gets the caller's default, neither "3"
        // nor the earlier "30011". One key holds one value of one type.
        Assert.Equal("dflt", Prefs.GetString("k", "dflt"));
        Assert.Equal("", Prefs.GetString("absent"));
        Assert.Equal(0, Prefs.GetInt("absent"));
        Prefs.DeleteKey("k");
        Assert.False(Prefs.HasKey("k"));
    }

    [Fact]
    public void Each_test_host_starts_with_empty_in_memory_preferences()
    {
        // The first host is disposed at the end of this statement, before the second is created. A
        // value that outlived its host would show up in the HasKey check below.
        using (TestHost.Create()) Prefs.SetInt("DigHelpCtrl.show", 1);
        using var host = TestHost.Create();
        Assert.IsType<MemoryPrefsStore>(Prefs.Store);
        Assert.False(Prefs.HasKey("DigHelpCtrl.show"));
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing()
    {
        using var host = TestHost.Create();
        // Returns the store that Prefs now uses, so its change counter can be read after going
        // through the static calls.
        var store = TestHost.UseMemoryPrefs();
        Prefs.SetInt("a", 1);
        Prefs.SetInt("a", 1);
        Prefs.SetString("s", "x");
        Prefs.SetString("s", "x");
        Prefs.DeleteKey("missing");
        // The two changes are the first SetInt and the first SetString. The repeated values and
        // the delete of a key that is not there add nothing to the count.
        Assert.Equal(2, store.ChangeCount);
    }

    /// <summary>
    /// The rows cover the four states of the config variable: an absolute path is used, while an
    /// empty, unset or relative one falls back to ".config" under the home folder. The
    /// application's own folder name is appended in each case.
    /// </summary>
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
        // The second argument would win on other systems, so passing "/ignored" proves that it is
        // not consulted when the windows flag is set. The expected path is built with Path.Combine
        // to match the separator of the system running the test.
        Assert.Equal(Path.Combine(appData, "Kestrix"), Prefs.FolderFor(true, "/ignored", "/home/u", appData));
    }
}

/// <summary>
/// Three outcomes for a bad file recur here and are easy to mix up. Content that is not a JSON
/// object is copied aside, valid JSON with wrongly typed values is read around and left in place,
/// and something that is not a regular file under the size cap is not touched, with the store
/// working from memory.
/// </summary>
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
        // Puts non-ASCII letters in both key and value, plus a quote, a backslash and a line
        // break, which JSON must escape. The comparison further down is exact, so a character lost
        // or escaped twice fails the test.
        a.SetString("名字", "中文 \"quoted\" \\ line\nbreak");
        // JSON has no number literal for NaN or the infinities, so these values need a form of
        // their own in the file. The test fixes just the round trip, not that form.
        a.SetFloat("nan", float.NaN);
        a.SetFloat("inf", float.NegativeInfinity);
        a.SetInt("min", int.MinValue);

        // a second store (the next run) sees it all: nothing waited for Save or shutdown
        var b = new FilePrefsStore(path);
        Assert.True(b.TryGetInt("DigLabCtrl.MShipCount", out int n) && n == 150);
        Assert.True(b.TryGetFloat("f", out float f) && f == 0.25f);
        Assert.True(b.TryGetString("save", out var save) && save.StartsWith("{\"keys\"", StringComparison.Ordinal));
        Assert.True(b.TryGetString("名字", out var zh) && zh == "中文 \"quoted\" \\ line\nbreak");
        // NaN compares unequal to itself, so this needs IsNaN where the other values use ==.
        Assert.True(b.TryGetFloat("nan", out float nan) && float.IsNaN(nan));
        Assert.True(b.TryGetFloat("inf", out float inf) && float.IsNegativeInfinity(inf));
        Assert.True(b.TryGetInt("min", out int min) && min == int.MinValue);
        // Writes pass through a temp file beside the real one. After seven changes none of them
        // may be left behind.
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
        // The file must still parse afterwards. An empty file would count as damaged at the next
        // start, as the row with the empty text in the next test shows.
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
    [InlineData("\uFEFF")] // a byte-order mark and nothing else
    public void A_file_that_is_not_json_gives_empty_preferences_and_is_kept_aside_with_one_log_line(string content)
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        File.WriteAllText(path, content, new UTF8Encoding(false));
        byte[] original = File.ReadAllBytes(path);
        // Lines already in the log are left out by remembering the count here and skipping that
        // many later. The same pair of steps is used wherever a test counts log lines.
        int linesBefore = host.LogLines.Count;

        var store = new FilePrefsStore(path);

        Assert.Empty(store.Keys);
        string aside = Assert.Single(FilePrefsStore.AsideCopies(path));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}-\d{3}$", aside);
        // The copy must match byte for byte. Decoding the file and writing the text again could
        // lose the very bytes someone might want to recover.
        Assert.Equal(original, File.ReadAllBytes(aside));
        var logged = host.LogLines.Skip(linesBefore).ToList();
        Assert.Single(logged);
        // The single line has to name the copy's path, so that whoever reads the log can find it.
        Assert.Contains(aside, logged[0]);

        // the game goes on and its next change makes a good file again
        store.SetInt("a", 2);
        Assert.True(new FilePrefsStore(path).TryGetInt("a", out int a) && a == 2);
    }

    [Fact]
    public void Every_damaged_file_gets_its_own_copy_and_only_the_newest_few_are_kept()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        // This name has the bare suffix without the digits of the newer copies. AsideCopies must
        // not list it, and the trimming of old copies must not delete it.
        File.WriteAllText(path + FilePrefsStore.CorruptSuffix, "a copy kept by an earlier version");
        // Two rounds more than the number kept, so exactly the copies of rounds 0 and 1 have to
        // go. The rounds follow each other without a pause, so copies made in quick succession
        // still need distinct names.
        int runs = FilePrefsStore.KeptAsideCopies + 2;
        for (int i = 0; i < runs; i++)
        {
            File.WriteAllText(path, "{\"strings\":{\"save\":\"bag " + i); // a write cut off
            var store = new FilePrefsStore(path);
            Assert.Empty(store.Keys);
            // Turns the damaged file into a good one again. The next round overwrites it, and
            // after the last round it holds runs - 1, which the final check reads.
            store.SetInt("run", i);
        }

        var copies = FilePrefsStore.AsideCopies(path);
        // the newest, oldest first, each still holding its own file: none was written over
        Assert.Equal(Enumerable.Range(runs - FilePrefsStore.KeptAsideCopies, FilePrefsStore.KeptAsideCopies).Select(i => "{\"strings\":{\"save\":\"bag " + i),
            copies.Select(File.ReadAllText));
        Assert.Equal("a copy kept by an earlier version", File.ReadAllText(path + FilePrefsStore.CorruptSuffix));
        Assert.True(new FilePrefsStore(path).TryGetInt("run", out int run) && run == runs - 1);
    }

    /// <summary>
    /// 4294967296 is 2 to the power 32, too large for a 32-bit integer, and 1e400 is beyond even a
    /// double. In the third row both 1.5 and null are bad, hence two lines although just one is
    /// named. In the last row the whole "strings" section has the wrong shape: it counts as one bad
    /// entry and "save" is lost with it, so it is missing from the kept keys.
    /// </summary>
    public static TheoryData<string, string, int, string[]> BadEntries => new()
    {
        // the file, what a log line names, the bad entries (one line each), the keys kept
        {
            "{\"ints\":{\"DigLabCtrl.MShipCount\":150,\"DigLabCtrl.AutoFire\":\"2\",\"DigLabCtrl.On\":1},\"strings\":{\"save\":\"bag\"}}",
            "\"DigLabCtrl.AutoFire\" in \"ints\" is a text (\"2\"), not a 32-bit integer",
            1, ["DigLabCtrl.MShipCount", "DigLabCtrl.On", "save"]
        },
        {
            "{\"ints\":{\"big\":4294967296,\"a\":1},\"strings\":{\"save\":\"bag\"}}",
            "\"big\" in \"ints\" is a number (4294967296), not a 32-bit integer",
            1, ["a", "save"]
        },
        {
            "{\"ints\":{\"a\":1,\"half\":1.5,\"none\":null},\"strings\":{\"save\":\"bag\"}}",
            "\"half\" in \"ints\" is a number (1.5), not a 32-bit integer",
            2, ["a", "save"]
        },
        {
            "{\"floats\":{\"speed\":\"fast\",\"f\":0.25,\"huge\":1e400},\"strings\":{\"save\":\"bag\"}}",
            "\"speed\" in \"floats\" is a text (\"fast\"), not a number",
            2, ["f", "save"]
        },
        {
            "{\"ints\":{\"a\":1},\"strings\":{\"save\":\"bag\",\"name\":[1,2]}}",
            "\"name\" in \"strings\" is an array ([1,2]), not a text",
            1, ["a", "save"]
        },
        {
            "{\"ints\":{\"a\":1},\"strings\":[\"bag\"],\"floats\":{\"f\":0.5}}",
            "section \"strings\" is an array ([\"bag\"]), not an object",
            1, ["a", "f"]
        },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_dropped_with_a_line_naming_it_and_every_other_value_is_kept(string text, string named, int bad, string[] kept)
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        File.WriteAllText(path, text);
        int linesBefore = host.LogLines.Count;

        var store = new FilePrefsStore(path);

        var logged = host.LogLines.Skip(linesBefore).ToList();
        // One line is checked in full and the rest by number alone, so a row with two bad entries
        // needs both the named text and the right count.
        Assert.Contains(logged, l => l.Contains(named, StringComparison.Ordinal));
        Assert.Equal(bad, logged.Count);
        // Both sides are sorted because the order in which the store lists its keys is not part of
        // what is tested.
        Assert.Equal(kept.Order(), store.Keys.Order());
        // The file parsed as JSON, so it is not treated as damaged and no copy is made.
        Assert.Empty(FilePrefsStore.AsideCopies(path));
        Assert.Equal(text, File.ReadAllText(path)); // untouched until the game changes something
        if (kept.Contains("save")) Assert.True(store.TryGetString("save", out var bag) && bag == "bag");

        // the next write keeps the good values and leaves the bad ones out; the next start is quiet
        store.SetInt("x", 1);
        int linesAfter = host.LogLines.Count;
        var next = new FilePrefsStore(path);
        Assert.Equal(kept.Append("x").Order(), next.Keys.Order());
        // The rewritten file no longer holds the bad entries, so opening it must add no line.
        // Otherwise the player's log would repeat the same complaint at every start.
        Assert.Equal(linesAfter, host.LogLines.Count);
    }

    [Fact]
    public void Many_bad_entries_give_a_bounded_number_of_lines()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        // Builds 500 entries whose values are texts where integers belong, from "k0":"0" to
        // "k499":"499", followed by one good entry. The good one comes last to show that reading
        // goes on after the line limit is reached.
        File.WriteAllText(path, "{\"ints\":{" + string.Join(",", Enumerable.Range(0, 500).Select(i => $"\"k{i}\":\"{i}\"")) + ",\"good\":7}}");
        int linesBefore = host.LogLines.Count;
        var store = new FilePrefsStore(path);
        var logged = host.LogLines.Skip(linesBefore).ToList();
        Assert.Equal(FilePrefsStore.MaxEntryLines + 1, logged.Count);
        // The last line sums up what was not listed: 500 bad entries less 480 leaves 20 with a
        // line of their own. The number is written out here, so a change to MaxEntryLines means
        // changing this text too.
        Assert.Contains("480 more bad entries", logged[^1]);
        Assert.True(store.TryGetInt("good", out int g) && g == 7);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        File.WriteAllText(path, "{\"ints\":{\"DigLabCtrl.AutoFire\":2},\"strings\":{\"save\":\"bag\"}}", new UTF8Encoding(true));
        // Makes sure the mark really was written. Without it the test would pass while checking an
        // ordinary file.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);

        var store = new FilePrefsStore(path);

        Assert.True(store.TryGetInt("DigLabCtrl.AutoFire", out int af) && af == 2);
        Assert.True(store.TryGetString("save", out var bag) && bag == "bag");
        // The mark in front of valid JSON is not an error, whereas a file holding the mark alone
        // is set aside as damaged.
        Assert.Equal(0, host.ErrorCount);
        Assert.Empty(FilePrefsStore.AsideCopies(path));
    }

    [Fact]
    public void Sections_of_a_newer_version_are_kept_as_they_are_through_every_write()
    {
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        const string achievements = "{\"first\":[1,2,{\"at\":\"2026-12-25\"}],\"名\":\"中文\"}";
        // The store has no typed section for "achievements" or "longs", and "version" is not even
        // an object. All three must come back out of writes that concern other keys.
        File.WriteAllText(path, "{\"version\":3,\"ints\":{\"a\":1},\"achievements\":" + achievements + ",\"longs\":{\"big\":4294967296}}");

        var store = new FilePrefsStore(path);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        store.SetString("s", "x");

        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Compares the parsed trees, not the text, so a write may change spacing or escaping but
        // not the content.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(achievements), root["achievements"]));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"big\":4294967296}"), root["longs"]));
        Assert.Equal(3, (int)root["version"]!);
        var next = new FilePrefsStore(path);
        Assert.False(next.HasKey("a"));
        Assert.True(next.TryGetInt("b", out int b) && b == 2);
        // This store loaded what the first one wrote, so the unknown section must survive a second
        // round of load and write as well.
        next.SetInt("c", 3);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(achievements), JsonNode.Parse(File.ReadAllText(path))!["achievements"]));
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_the_game_goes_on_and_the_old_file_stays_whole()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        var store = new FilePrefsStore(path);
        store.SetInt("kept", 1);
        // Taken after a successful write, these bytes are what the file must still hold when later
        // writes fail.
        byte[] good = File.ReadAllBytes(path);

        // Block the temp file's place: every write now fails before touching the real file.
        // (Permission bits do not stop root, so a read-only folder cannot be staged here.)
        string temp = path + "." + Environment.ProcessId + ".tmp";
        // The writer's temp name holds the process number, so the test can work it out. A folder
        // under that name makes opening the temp file fail, and the real file is reached only
        // after that step.
        Directory.CreateDirectory(temp);
        int linesBefore = host.LogLines.Count;

        store.SetInt("kept", 2);
        store.SetString("more", "x");
        // Third failing attempt in a row, after the two sets. Still a single line is expected, so
        // a game that saves often does not flood its log.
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
        // No value has changed since the failure, so Save has to go by the unsaved state and not
        // by a new change.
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
        // The parent of this path is a regular file, so the folder can be neither found nor
        // created.
        string path = Path.Combine(blocker, "prefs.json");

        // Installs the file store behind Prefs, so the two calls below run through the static
        // front as the game's own calls do.
        var store = TestHost.UseFilePrefs(path);
        Prefs.SetInt("RecordCycleToast", 1);

        Assert.Equal(1, Prefs.GetInt("RecordCycleToast"));
        Assert.Equal(1, host.ErrorCount);
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
        // The set changed the value in memory but the counter stays at 0, so it counts writes that
        // succeeded and not attempts.
        Assert.Equal(0, store.WriteCount);
    }

    [Fact]
    public void A_stale_temp_file_from_a_crash_does_not_disturb_loading_or_writing()
    {
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        new FilePrefsStore(path).SetInt("a", 5);
        // The leftover carries this very process's number, as happens when a number is used again.
        // The store's next write wants the same name and must not be stopped by it.
        string temp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temp, "{\"ints\":{\"a\":"); // half a write, left behind

        var store = new FilePrefsStore(path);
        Assert.True(store.TryGetInt("a", out int a) && a == 5);
        store.SetInt("b", 6);
        // Neither the old half write nor the new temp file may remain once the change is on disk.
        Assert.False(File.Exists(temp));
        var again = new FilePrefsStore(path);
        Assert.True(again.TryGetInt("a", out a) && a == 5);
        Assert.True(again.TryGetInt("b", out int b) && b == 6);
    }

    [Fact]
    public void A_start_removes_the_temp_files_of_ended_runs_and_keeps_only_those_a_running_game_holds()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        new FilePrefsStore(path).SetInt("a", 5);
        int ended;
        // The command "true" exits at once, which yields a process number that was real and has
        // ended.
        using (var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            ended = p.Id;
        }
        // Gives a number that belongs to a live process for the length of the test. The process
        // has nothing to do with preferences, so its being alive must not protect a temp file.
        using var running = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            string stale = path + "." + ended + ".tmp";
            // process numbers of running processes that are not writing: the system's first
            // process never ends, and a number reused by something else
            string[] alive = [path + ".1.tmp", path + "." + running.Id + ".tmp"];
            // What protects this file is the lock taken below. Its number is merely the next one
            // up, and whether a process has it does not matter.
            string held = path + "." + (running.Id + 1) + ".tmp";
            File.WriteAllBytes(stale, new byte[100_000]); // a partial copy of a killed write
            foreach (var t in alive) File.WriteAllText(t, "{\"ints\":");
            // Near misses that must survive the sweep: another ending, a part that is not a
            // number, and a temp file that belongs to a different base name.
            string[] others = [path + ".bak", path + ".x.tmp", tmp.File("other.json." + ended + ".tmp")];
            foreach (var o in others) File.WriteAllText(o, "not ours");
            int linesBefore = host.LogLines.Count;

            FilePrefsStore store;
            // a game in the middle of a write holds its temp file locked
            using (var writing = new FileStream(held, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                writing.Write("{\"ints\":"u8);
                store = new FilePrefsStore(path);
                Assert.True(File.Exists(held));
            }

            Assert.False(File.Exists(stale));
            Assert.All(alive, t => Assert.False(File.Exists(t), t));
            Assert.All(others, o => Assert.True(File.Exists(o), o));
            Assert.True(store.TryGetInt("a", out int a) && a == 5);
            var logged = host.LogLines.Skip(linesBefore).ToList();
            Assert.Single(logged);
            Assert.Contains("removed 3 unfinished writes", logged[0]);
            // The stale file has 100000 bytes and each of the two others holds the 8 characters
            // {"ints":, so 100000 + 8 + 8 = 100016. Changing either content changes this number.
            Assert.Contains("100016 bytes", logged[0]);
            Assert.Equal(0, host.ErrorCount);
        }
        finally
        {
            // Disposing a Process object does not end the process, so without the kill the sleep
            // would outlive a failed test.
            running.Kill();
            running.WaitForExit();
        }
    }

    /// <summary>
    /// Creates a named pipe, for which .NET has no call of its own on a plain path. It returns 0 on
    /// success, which the caller asserts before going on.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Each text selects a case in the switch of the test below, and the last one is handled by its
    /// default branch. A new text without a case of its own would silently repeat the size test.
    /// </summary>
    public static TheoryData<string> NotAFile => ["fifo", "link to /dev/zero", "directory", "over the size cap"];

    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task Anything_but_a_regular_file_under_the_cap_is_reported_once_and_left_alone(string what)
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        // Each case sets its own check that the thing at the path is still what was put there. It
        // runs at the very end, after the sets and the Save.
        Func<bool> untouched;
        switch (what)
        {
            // Opening a pipe for reading waits until someone opens it for writing, so a store that
            // simply opened the path would hang.
            case "fifo":
                Assert.Equal(0, mkfifo(path, 0x1B6));
                untouched = () => FileKind.Of(path, out _) == FileKindOf.Other;
                break;
            // Reading this device never reaches an end. The check looks at the link itself, so
            // replacing the link by a regular file would be noticed.
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                untouched = () => new FileInfo(path).LinkTarget == "/dev/zero";
                break;
            case "directory":
                // The inner folder makes the outer one non-empty, so the check can tell whether
                // its content was removed.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                untouched = () => Directory.GetFileSystemEntries(path).Length == 1;
                break;
            default:
                // One byte over the cap, the smallest size that must be refused.
                using (var fs = File.Create(path)) fs.SetLength(FilePrefsStore.MaxFileBytes + 1); // sparse: no disk used
                untouched = () => new FileInfo(path).Length == FilePrefsStore.MaxFileBytes + 1;
                break;
        }
        int linesBefore = host.LogLines.Count;

        // a read that hangs fails the test instead of stopping it
        var opening = Task.Run(() => new FilePrefsStore(path));
        // WhenAny returns whichever task finishes first. If that is the delay, the constructor is
        // stuck, and the test has to fail by itself since a blocked read cannot be cancelled from
        // here.
        if (await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))) != opening)
        {
            // Opening the pipe for writing completes the reader's open, and closing it again gives
            // the reader an end of file, so no blocked thread stays behind.
            if (what == "fifo") using (File.OpenWrite(path)) { } // lets the stuck reader go
            Assert.Fail("opening the preferences did not return within 10 s");
        }
        // The task has finished by now. Awaiting it hands over the store, or rethrows whatever the
        // constructor threw.
        var store = await opening;

        var logged = host.LogLines.Skip(linesBefore).ToList();
        Assert.Single(logged);
        Assert.Contains(path, logged[0]);
        Assert.Contains("in memory only", logged[0]);
        Assert.True(store.IsReadOnly);
        store.SetInt("DigLabCtrl.MShipCount", 150);
        store.SetString("save", "bag");
        store.Save();
        Assert.True(store.TryGetInt("DigLabCtrl.MShipCount", out int n) && n == 150);
        Assert.Equal(0, store.WriteCount);
        // The two sets and the Save are accepted in memory and add no line to the one logged at
        // opening.
        Assert.Equal(linesBefore + 1, host.LogLines.Count);
        Assert.True(untouched(), what + " was changed");
        // The path is the one entry in the folder, so neither a copy set aside nor a temp file was
        // made.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(tmp.Path));
    }
}

/// <summary>What a damaged, locked or linked file does to the store, and what the player is to be told.</summary>
public class PrefsDamageTests
{
    private static readonly byte[] Bag = Encoding.UTF8.GetBytes("{\"keys\":[\"30011\"],\"values\":[{\"id\":\"30011\",\"name\":\"皮肤\"}]}");

    public static TheoryData<string, byte[], string> BadBytes()
    {
        // a file with one bad spot, and the entry that goes with it
        static byte[] File(string before, byte[] bad, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];
        // The shared start leaves the "strings" section open for each row to finish. "keep" is its
        // first entry, which is why a bad name right after it is reported as entry 2.
        const string head = "{\"ints\":{\"DigLabCtrl.MShipCount\":150},\"strings\":{\"keep\":\"ok\",";
        return new()
        {
            // one flipped bit inside a Chinese item name: 皮 is E7 9A AE
            { "bag", File(head + "\"bag\":\"\u76ae", [0xE7, 0xDA, 0xAE], "\"}}"), "\"bag\" in \"strings\" holds bytes that are not text" },
            { "bag", File(head + "\"bag\":\"x", [0xFF], "y\"}}"), "\"bag\" in \"strings\" holds bytes that are not text" },
            { "bag", File(head + "\"bag\":\"x\\ud800y\"}}", [], ""), "\"bag\" in \"strings\" holds bytes that are not text" },
            { "bad key", File(head + "\"b", [0xC3, 0x28], "\":\"v\"}}"), "entry 2 in \"strings\" has a name that is not text" },
            { "bad key", File(head + "\"\\udfff\":\"v\"}}", [], ""), "entry 2 in \"strings\" has a name that is not text" },
            { "newer section", File(head + "\"s\":\"t\"},\"achievements\":{\"x\":\"", [0xF8, 0x88], "\"}}"), "section \"achievements\" holds bytes that are not text" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bytes_that_are_not_text_drop_their_entry_keep_the_rest_and_keep_the_file_as_it_was(string what, byte[] file, string named)
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        File.WriteAllBytes(path, file);

        var store = new FilePrefsStore(path);

        // The damage is confined to one entry, so the store stays writable, unlike one opened on a
        // file it has to leave alone.
        Assert.False(store.IsReadOnly, what);
        Assert.True(store.TryGetInt("DigLabCtrl.MShipCount", out int n) && n == 150);
        Assert.True(store.TryGetString("keep", out var keep) && keep == "ok");
        Assert.False(store.HasKey("bag"));
        string aside = Assert.Single(FilePrefsStore.AsideCopies(path));
        // The dropped entry can be recovered from this copy alone once the file is rewritten, so
        // the copy must hold the damaged bytes unchanged.
        Assert.Equal(file, File.ReadAllBytes(aside));
        Assert.Contains(host.LogLines, l => l.Contains(named, StringComparison.Ordinal));
        Assert.Contains(host.LogLines, l => l.Contains(aside, StringComparison.Ordinal));
        var notice = Assert.Single(DataLoss.All);
        // The expected notice is a new object, so this relies on notices comparing by value: kind,
        // path and place of the copy.
        Assert.Equal(new DataLossNotice(DataLossKind.Damaged, path, aside), notice);

        // what was kept is written back at once: the next start finds a whole file and makes no copy
        Assert.Equal(1, store.WriteCount);
        var again = new FilePrefsStore(path);
        Assert.True(again.TryGetString("keep", out keep) && keep == "ok");
        Assert.Single(FilePrefsStore.AsideCopies(path));
        Assert.Single(DataLoss.All);

        // the next write makes a good file of what was kept; the copy stays
        store.SetString("bag", Encoding.UTF8.GetString(Bag));
        var next = new FilePrefsStore(path);
        Assert.True(next.TryGetString("bag", out var bag) && bag.Contains("皮肤", StringComparison.Ordinal));
        Assert.True(next.TryGetString("keep", out keep) && keep == "ok");
        Assert.Equal(file, File.ReadAllBytes(aside));
        // An unknown section is normally carried through every write, but one with bytes that are
        // not text cannot be and is dropped like a bad entry.
        if (what == "newer section") Assert.DoesNotContain("achievements", File.ReadAllText(path));
    }

    [Fact]
    public void Every_loss_is_noted_once_for_the_player_with_where_the_copy_is()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        // Three stores with one trouble each: a file cut off, a file over the size cap, and a good
        // file whose later writes fail.
        string damaged = tmp.File("a/prefs.json"), big = tmp.File("b/prefs.json"), good = tmp.File("c/prefs.json");
        Directory.CreateDirectory(tmp.File("a"));
        Directory.CreateDirectory(tmp.File("b"));
        File.WriteAllText(damaged, "{\"ints\":{\"unlock");
        using (var fs = File.Create(big)) fs.SetLength(FilePrefsStore.MaxFileBytes + 1);

        // Opened just for what loading does: the damage is found, the copy made and the notice
        // added.
        new FilePrefsStore(damaged);
        var b = new FilePrefsStore(big);
        // Two changes on a store that writes nothing. They must not add notices to the one made
        // when the file was opened.
        b.SetInt("x", 1);
        b.SetInt("x", 2);
        var c = new FilePrefsStore(good);
        c.SetInt("x", 1);
        string temp = good + "." + Environment.ProcessId + ".tmp";
        Directory.CreateDirectory(temp); // every write of c fails from now on
        c.SetInt("x", 2);
        c.SetInt("x", 3);

        // The list is in the order in which the losses happened. The damaged file's notice names a
        // copy, while the other two have null there because nothing was set aside. The two failed
        // writes of the third store give one notice.
        Assert.Equal(
            [
                new DataLossNotice(DataLossKind.Damaged, damaged, Assert.Single(FilePrefsStore.AsideCopies(damaged))),
                new DataLossNotice(DataLossKind.LeftAlone, big, null),
                new DataLossNotice(DataLossKind.CannotWrite, good, null),
            ], DataLoss.All);
        // Taking the notices marks them as shown, so the second call gets an empty list and HasNew
        // turns false.
        Assert.Equal(3, DataLoss.TakeNew().Count);
        Assert.Empty(DataLoss.TakeNew()); // each is shown once
        Assert.False(DataLoss.HasNew);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_marked_read_only_is_read_reported_once_and_never_written()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("prefs.json");
        new FilePrefsStore(path).SetInt("unlocked", 3);
        // Leaves read permission and removes write permission for everybody. The folder itself
        // stays writable, so putting a new file in its place would still be possible and must not
        // happen.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        byte[] before = File.ReadAllBytes(path);
        int linesBefore = host.LogLines.Count;

        var store = new FilePrefsStore(path);
        store.SetInt("unlocked", 4);
        store.SetString("more", "x");
        store.Save();

        Assert.True(store.IsReadOnly);
        Assert.Equal(4, store.TryGetInt("unlocked", out int v) ? v : -1); // kept in memory
        Assert.Equal(0, store.WriteCount);
        Assert.Equal(before, File.ReadAllBytes(path));
        // A replacement file could have the same content but other permissions, so the mode is
        // compared as well as the bytes.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(tmp.Path));
        var logged = host.LogLines.Skip(linesBefore).ToList();
        Assert.Single(logged);
        Assert.Contains("read-only", logged[0]);
        Assert.Equal(new DataLossNotice(DataLossKind.ReadOnlyFile, path, null), Assert.Single(DataLoss.All));
    }

    [Fact]
    public void A_file_that_is_a_link_is_written_through_to_the_file_it_names()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp.File("sync"));
        string target = tmp.File("sync/kestrix-prefs.json");
        string path = tmp.File("prefs.json");
        new FilePrefsStore(target).SetInt("a", 1);
        // A relative target counts from the folder that holds the link, not from the current
        // folder. The store has to resolve it that way to arrive at the WritePath checked below.
        File.CreateSymbolicLink(path, "sync/kestrix-prefs.json"); // relative, as ln -s makes them

        var store = new FilePrefsStore(path);
        Assert.Equal(1, store.TryGetInt("a", out int a) ? a : -1);
        store.SetInt("b", 2);

        // Renaming a temp file onto the link would replace the link and cut it off from its
        // target. That it still is a link shows the write went to the target.
        Assert.Equal("sync/kestrix-prefs.json", new FileInfo(path).LinkTarget);
        Assert.Equal(target, store.WritePath);
        var linked = new FilePrefsStore(target);
        Assert.True(linked.TryGetInt("b", out int b) && b == 2);
        Assert.Equal([path, tmp.File("sync")], Directory.GetFileSystemEntries(tmp.Path).Order());
        // The temp file of that write must be gone from the target's folder too.
        Assert.Equal([target], Directory.GetFileSystemEntries(tmp.File("sync")));
    }

    /// <summary>
    /// The list of folders that can be made stands in for the disk. In the fourth row "/ro/gone" is
    /// not in it, so the search moves on to the account's home. In the last row there is no
    /// variable, no account home and nothing can be made, and still a folder has to come back.
    /// </summary>
    public static TheoryData<string, string?, string?, string[], string?, string> Folders => new()
    {
        // XDG_CONFIG_HOME, HOME, the folders that can be made, the account's home -> the folder; what the note holds
        { "xdg", "/x", "/h", ["/x/kestrix"], "/acct", "/x/kestrix" },
        { "home", null, "/h", ["/h/.config/kestrix"], "/acct", "/h/.config/kestrix" },
        { "missing home made", "", "/gone", ["/gone/.config/kestrix"], "/acct", "/gone/.config/kestrix" },
        { "home cannot be made", null, "/ro/gone", ["/acct/.config/kestrix"], "/acct", "/acct/.config/kestrix" },
        { "relative home", null, "rel/home", ["/acct/.config/kestrix"], "/acct", "/acct/.config/kestrix" },
        { "relative xdg", "cfg", "/h", ["/h/.config/kestrix"], "/acct", "/h/.config/kestrix" },
        { "nothing at all", null, null, [], null, "kestrix" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_folder_is_an_absolute_path_found_the_same_way_every_start(string what, string? xdg, string? home, string[] makeable, string? account, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        var tried = new List<string>();
        // Answers from the row's list without touching the disk, and records each path asked for
        // so that the order of attempts can be checked.
        bool Make(string p) { tried.Add(p); return makeable.Contains(p); }

        string folder = Prefs.ResolveFolder(k => env.GetValueOrDefault(k), () => account, Make, out string note);

        Assert.True(Path.IsPathRooted(folder), what);
        // Only the end is compared, because the last row expects just "kestrix" and leaves the
        // part before it open.
        Assert.EndsWith(expected, folder);
        if (what == "home cannot be made")
        {
            // HOME comes first and the account's home second. The note names the path that was
            // given up, which explains why the data is somewhere else.
            Assert.Equal(["/ro/gone/.config/kestrix", "/acct/.config/kestrix"], tried);
            Assert.Contains("/ro/gone/.config/kestrix", note);
        }
        if (what.StartsWith("relative", StringComparison.Ordinal)) Assert.Contains("not an absolute path", note);
        // These rows get their first choice, so there is nothing to explain. A HOME that does not
        // exist yet but can be made counts as normal.
        if (what is "xdg" or "home" or "missing home made") Assert.Equal("", note);
        // started from another folder, the same answer
        string again = Prefs.ResolveFolder(k => env.GetValueOrDefault(k), () => account, makeable.Contains, out _);
        Assert.Equal(folder, again);
    }

    [Fact]
    public void The_account_home_comes_from_the_system_not_the_environment()
    {
        // Runs against the real system, so the account running the test needs a home folder that
        // exists.
        string? home = Prefs.AccountHome();
        Assert.NotNull(home);
        Assert.True(Path.IsPathRooted(home));
        Assert.True(Directory.Exists(home), home);
    }
}
