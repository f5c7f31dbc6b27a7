/*
 * Launches the real program once per test case with one thing broken beforehand: a locale
 * variable, the saved preferences, the home folder, the font or the log path. GameRun.Start takes
 * the fault either as environment values or through a prepare callback that writes into the run's
 * folders, and the test then reads the log, the console output and the files left behind. Log and
 * ReachedTheBattle hold the pass condition that most tests share. The notice test instead drives
 * the window with xdotool and kills the game itself, and the log-path test has only the console
 * output to read.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kestrix.Desktop.Tests.Content;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>Starts of the real program with bad saved data, files and environment: every one reaches the battle.</summary>
[Collection("window")]
public sealed class StartupFaultTests(XServer x)
{
    /// <summary>
    /// Puts the program's output into the failure message, because a run that died before opening
    /// its log leaves no other clue.
    /// </summary>
    private static string Log(string path, GameRun run)
    {
        Assert.True(File.Exists(path), "no log at " + path + "; output:\n" + run.Output);
        return File.ReadAllText(path);
    }

    /// <summary>
    /// Both checks are needed: a run can exit with 0 without building a battle, or log the battle
    /// and fail afterwards.
    /// </summary>
    private static void ReachedTheBattle(GameRun run, string log)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Matches(@"hud: battle \d+ vs \d+ ships", log);
    }

    [SkippableTheory]
    // the variable and its value; the language the game then shows its texts for
    [InlineData("LANG", "UTF-8", "Unknown")]
    [InlineData("LC_ALL", "x", "Unknown")]
    [InlineData("LC_MESSAGES", "garbage", "Unknown")]
    [InlineData("LC_ALL", "de_DE.UTF-8", "German")]
    [InlineData("LC_ALL", "zh_CN.UTF-8", "ChineseSimplified")]
    public void Any_locale_starts_the_game_and_numbers_stay_culture_free(string variable, string value, string language)
    {
        Skip.If(x.Display is null, x.SkipReason);
        // The row's variable is set last through the indexer, so it replaces the default under the
        // same key instead of throwing as a duplicate. For LC_ALL=x the result is LC_ALL=x,
        // LC_MESSAGES empty, LANG=C.UTF-8. Naming all three keeps the test machine's own locale
        // out of the result.
        var env = new Dictionary<string, string> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "", ["LANG"] = "C.UTF-8", [variable] = value };
        using var run = GameRun.Start(x.Display, "--windowed --frames 40 --seed 3", environment: env, timeoutSeconds: 90);
        string log = Log(run.LogPath, run);
        ReachedTheBattle(run, log);
        // The line break after the name makes it a whole match, so a longer name that only begins
        // the same way fails.
        Assert.Matches(@"; language " + language + "\n", log);
        // the frame report's numbers are written with a point whatever the locale
        Assert.Matches(@"fps \d+\.\d", run.Output);
        // Catches a number such as 59,9, which German formatting would give; the check before it
        // only proves that one number has a point.
        Assert.DoesNotMatch(@"fps \d+,\d", run.Output);
    }

    [SkippableFact]
    public void A_flipped_byte_in_the_saved_bag_drops_that_entry_keeps_the_rest_and_the_file_as_it_was()
    {
        Skip.If(x.Display is null, x.SkipReason);
        // Filled by the prepare callback, so the kept copy can be compared with the exact bytes
        // the program was given.
        byte[]? original = null;
        using var run = GameRun.Start(x.Display, "--windowed --frames 40 --seed 3", timeoutSeconds: 90, prepare: r =>
        {
            Directory.CreateDirectory(r.ConfigFolder);
            // The bag is JSON held as a string inside the preferences JSON, so its quotes are
            // escaped when it is embedded below. Damage inside it spoils the one entry \"save\"
            // and leaves the outer structure whole.
            string bag = "{\"keys\":[\"30011\"],\"values\":[{\"id\":\"30011\",\"type\":3,\"name\":\"皮肤\",\"desc\":\"d\"}]}";
            byte[] text = Encoding.UTF8.GetBytes("{\"ints\":{\"DigHelpCtrl.show\":1,\"RecordCycleToast\":1},\"strings\":{\"save\":\""
                + bag.Replace("\"", "\\\"") + "\",\"kept\":\"yes\"}}");
            // Searches bytes, not characters: 皮 is E7 9A AE in UTF-8, so at + 1 is its middle
            // byte.
            int at = IndexOf(text, Encoding.UTF8.GetBytes("皮"));
            text[at + 1] ^= 0x40; // 9A -> DA: no longer a continuation byte
            original = text;
            // Written as bytes, since going through a string would replace the invalid sequence
            // with a valid character and undo the damage.
            File.WriteAllBytes(Path.Combine(r.ConfigFolder, "prefs.json"), text);
        });
        string log = Log(run.LogPath, run);
        ReachedTheBattle(run, log);
        var copy = Assert.Single(Directory.GetFiles(run.ConfigFolder, "prefs.json.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(copy));
        Assert.Contains("kept as " + copy, log);
        // The file written for the test has no space after its colons, so finding one here shows
        // that the program rewrote the file with the surviving entries.
        string now = File.ReadAllText(Path.Combine(run.ConfigFolder, "prefs.json"));
        Assert.Contains("\"kept\": \"yes\"", now);
        Assert.Contains("\"RecordCycleToast\": 1", now);
    }

    [SkippableFact]
    public void A_home_that_does_not_exist_gives_an_absolute_data_folder_named_in_the_log()
    {
        Skip.If(x.Display is null, x.SkipReason);
        // Two missing levels, so the program has to create the parent as well as the home folder
        // itself.
        string gone = Path.Combine(Path.GetTempPath(), "kestrix-gone-" + Guid.NewGuid().ToString("N")[..10]);
        string home = Path.Combine(gone, "home");
        try
        {
            var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = "", ["HOME"] = home };
            using var run = GameRun.Start(x.Display, "--windowed --frames 40 --seed 3", timeoutSeconds: 90, environment: env);
            string folder = Path.Combine(home, ".config", "kestrix");
            // The path is built from HOME here because this run overrides the variables that
            // decide where saved data goes.
            string log = Log(Path.Combine(folder, "kestrix.log"), run);
            ReachedTheBattle(run, log);
            Assert.Contains("saved data in " + folder + "\n", log);
            Assert.True(File.Exists(Path.Combine(folder, "prefs.json")));
            // A relative data path would have ended up under the folder the program was launched
            // from.
            Assert.False(Directory.Exists(Path.Combine(run.WorkDir, ".config")), "saved data went to the launch folder");
        }
        finally
        {
            if (Directory.Exists(gone)) Directory.Delete(gone, true);
        }
    }

    [SkippableTheory]
    [InlineData("empty")]
    [InlineData("random bytes")]
    [InlineData("cut in half")]
    public void A_damaged_font_falls_back_to_the_built_in_font_with_one_line(string how)
    {
        Skip.If(x.Display is null, x.SkipReason);
        // a copy of the program whose font is damaged: its files copied (the host finds its folder
        // through links), its folders linked, the font folder its own
        string copy = Directory.CreateTempSubdirectory("kestrix-program-").FullName;
        try
        {
            string from = AppContext.BaseDirectory;
            // Resources is left out of the links: writing the damaged font through a link would
            // change the build output that the other tests run from.
            foreach (var e in Directory.EnumerateFileSystemEntries(from))
                if (File.Exists(e)) File.Copy(e, Path.Combine(copy, Path.GetFileName(e)));
                else if (Path.GetFileName(e) != "Resources") Link(Path.Combine(copy, Path.GetFileName(e)), e);
            foreach (var e in Directory.EnumerateFileSystemEntries(Path.Combine(from, "Resources")))
                if (Path.GetFileName(e) != "Fonts") Link(Path.Combine(copy, "Resources", Path.GetFileName(e)), e);
            string font = Path.Combine(copy, "Resources", "Fonts", FontSet.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(font)!);
            File.WriteAllBytes(font, FontFileTests.Damaged(how));

            using var run = GameRun.Start(x.Display, "--windowed --lang English --frames 40 --seed 3", timeoutSeconds: 90,
                program: Path.Combine(copy, "Kestrix.dll"));
            string log = Log(run.LogPath, run);
            ReachedTheBattle(run, log);
            // Counts the lines naming this font's full path, so a warning repeated at each use of
            // the font would fail.
            var lines = log.Split('\n').Where(l => l.Contains(font, StringComparison.Ordinal)).ToList();
            Assert.Single(lines);
            Assert.Contains("using the built-in Latin font", lines[0]);
        }
        finally
        {
            // A recursive delete removes the links themselves and does not enter the folders they
            // point to.
            Directory.Delete(copy, true);
        }
    }

    /// <summary>The data-loss notice's OK in window pixels of a 1280×720 window.</summary>
    public static readonly (int x, int y) LossOk = (640, 431);

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void Damaged_preferences_are_told_in_a_notice_that_OK_closes_before_the_first_start_notice(string lang)
    {
        Skip.If(x.Display is null, x.SkipReason);
        var xdotool = XServer.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool) to drive the window");
        var steps = new List<string>();
        // No --frames limit is given, so the game runs until the drive callback kills it; the exit
        // code is therefore not checked.
        using var run = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 5 --lang {lang}", timeoutSeconds: 180,
            prepare: r =>
            {
                Directory.CreateDirectory(r.ConfigFolder);
                File.WriteAllText(Path.Combine(r.ConfigFolder, "prefs.json"), "{\"ints\":{\"DigHelpCtrl.show\":1,\"unlo"); // a write cut off
            },
            drive: (p, output) =>
            {
                var d = new WindowDriver(p, output, xdotool!, x.Display!, steps);
                try
                {
                    d.Wait("the notice", o => o.Contains("hud: data-loss notice shown", StringComparison.Ordinal), 90);
                    d.Wait("the battle", o => o.Contains("hud: battle", StringComparison.Ordinal), 90);
                    Thread.Sleep(1500);
                    // The order matters: the data-loss notice has to be closed before the press
                    // meant for the first-start notice.
                    d.PressUntil(LossOk, "the data-loss notice closed", o => o.Contains("hud: data-loss notice closed", StringComparison.Ordinal));
                    d.PressUntil(NoticeWindowTests.NoticeOk, "the first-start notice closed", o => o.Contains("notice: closed", StringComparison.Ordinal));
                }
                finally
                {
                    // Runs after a failed wait too, which would otherwise leave the endless game
                    // to the timeout.
                    if (!p.HasExited) p.Kill(true);
                }
            });
        string log = run.Output;
        // A step is added only once its wait succeeds and a failed wait throws, so the last step's
        // name stands for all before it.
        Assert.True(steps.Contains("the first-start notice closed"), $"steps done: {string.Join(", ", steps)}\noutput:\n{log}");
        string copy = Assert.Single(Directory.GetFiles(run.ConfigFolder, "prefs.json.corrupt-*"));
        // The path is escaped because its dots would match any character; a single match means the
        // notice was shown once and named the kept copy.
        Assert.Single(Regex.Matches(log, "hud: data-loss notice shown: Damaged " + Regex.Escape(copy) + "\n"));
    }

    [SkippableFact]
    public void A_preferences_file_over_the_size_cap_is_told_and_left_alone()
    {
        Skip.If(x.Display is null, x.SkipReason);
        string? prefs = null;
        using var run = GameRun.Start(x.Display, "--windowed --lang English --frames 60 --seed 3", timeoutSeconds: 90, prepare: r =>
        {
            Directory.CreateDirectory(r.ConfigFolder);
            prefs = Path.Combine(r.ConfigFolder, "prefs.json");
            using var fs = File.Create(prefs);
            // 64 × 1024 × 1024 + 1 = 67,108,865 bytes, one byte over 64 MiB, so the limit is
            // tested at its edge.
            fs.SetLength(64L * 1024 * 1024 + 1); // sparse: no disk used
        });
        string log = Log(run.LogPath, run);
        ReachedTheBattle(run, log);
        Assert.Contains("hud: data-loss notice shown: LeftAlone\n", log);
        Assert.Single(log.Split('\n'), l => l.Contains(prefs!, StringComparison.Ordinal) && l.Contains("over 64 MiB", StringComparison.Ordinal));
        // An unchanged length shows that the program did not save fresh preferences over the file
        // on its way out.
        Assert.Equal(64L * 1024 * 1024 + 1, new FileInfo(prefs!).Length);
    }

    [SkippableFact]
    public void A_log_file_that_cannot_be_opened_is_told_and_the_game_runs_on()
    {
        Skip.If(x.Display is null, x.SkipReason);
        string? log = null;
        using var run = GameRun.Start(x.Display, "--windowed --lang English --frames 90 --seed 3", timeoutSeconds: 90, prepare: r =>
        {
            log = Path.Combine(r.ConfigFolder, "kestrix.log");
            Directory.CreateDirectory(log); // a folder where the log file goes: opening it fails as a read-only folder does
        });
        // Log would fail here, as there is no log file, so the exit code and battle line are
        // checked against the console output.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Matches(@"hud: battle \d+ vs \d+ ships", run.Output);
        Assert.Contains("hud: data-loss notice shown: NoLog\n", run.Output.Replace("\r", ""));
        Assert.True(Directory.Exists(log));
    }

    /// <summary>
    /// Creates the parent folder first, which is also how the copy's Resources folder comes to
    /// exist as a real folder. Folder and file links are made by separate calls because Windows
    /// tells the two kinds apart.
    /// </summary>
    private static void Link(string at, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(at, target);
        else File.CreateSymbolicLink(at, target);
    }

    /// <summary>
    /// Gives the first match, and throws when there is none. A result of -1 would make the caller's
    /// at + 1 equal 0, flipping the opening brace and testing a wholly broken file instead of one
    /// bad entry.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("not found");
    }
}
