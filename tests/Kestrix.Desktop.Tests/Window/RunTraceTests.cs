/*
 * Runs the program under conditions set up beforehand and judges it by its exit code and its log
 * file. Each test starts a GameRun, which is over by the time the call returns, and then reads the
 * log through ReadLog. The faults are put in from outside: a target path that cannot exist, a
 * startup hook that throws inside the process, or a fifo laid down before the start. Stamp is the
 * shared pattern for the start of a log line.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>What a run of the real program leaves in its log, and how it ends, when things go wrong.</summary>
[Collection("window")]
public sealed class RunTraceTests(XServer x)
{
    /// <summary>
    /// Levels are padded to five characters, so INFO and WARN are followed by two spaces and ERROR
    /// by one.
    /// </summary>
    private const string Stamp = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO |WARN |ERROR) ";

    private static string ReadLog(GameRun run)
    {
        Assert.True(File.Exists(run.LogPath), "no log written; output:\n" + run.Output);
        return File.ReadAllText(run.LogPath);
    }

    [SkippableTheory]
    [InlineData("English", "1024x600")]
    [InlineData("Chinese", "1280x720")]
    public void The_log_opens_with_a_header_and_every_line_has_its_time_and_level(string language, string size)
    {
        Skip.If(x.Display is null, x.SkipReason);
        using var run = GameRun.Start(x.Display, $"--windowed --size {size} --lang {language} --frames 30 --seed 4");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var lines = ReadLog(run).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // what runs, first of all; then, once the window is open and before the game starts, how it came up
        Assert.Matches(Stamp + @"Kestrix 0\.1\.0\+[0-9a-f]{7,} on .*Linux.* \((X64|Arm64)\), \.NET 10\.\d", lines[0]);
        // FindIndex gives -1 when nothing matches, and the indexing below then fails the test.
        int window = Array.FindIndex(lines, l => l.Contains("GL renderer", StringComparison.Ordinal));
        // The \w* after the language lets the logged name be longer than the one given to --lang.
        Assert.Matches(Stamp + "window " + size + @"; GL renderer [^;]*\S, OpenGL \d+\.\d[^;]*; language " + language + @"\w*$", lines[window]);
        Assert.DoesNotContain("unknown", lines[window]);
        // A log without any CfgLoad line fails here too, since its index is then -1 and no window
        // index is below that.
        Assert.True(window < Array.FindIndex(lines, l => l.Contains("CfgLoad", StringComparison.Ordinal)), "the game logged before the header");
        // Lines that start with three spaces are continuations, as the frames of a .NET stack
        // trace are, and carry no stamp.
        Assert.All(lines, l => Assert.True(Regex.IsMatch(l, Stamp) || l.StartsWith("   ", StringComparison.Ordinal), "line without time and level: " + l));
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_exit_3_and_a_line_naming_it()
    {
        Skip.If(x.Display is null, x.SkipReason);
        const string target = "/dev/null/last.png"; // a folder that cannot be made, even by root
        using var run = GameRun.Start(x.Display, $"--windowed --frames 5 --screenshot {target}");
        Assert.True(run.ExitCode == Program.ExitScreenshotFailed, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains("screenshot could not be written: " + target, ReadLog(run));
    }

    [SkippableFact]
    public void An_exception_nobody_catches_is_logged_with_its_stack_and_the_version_before_the_process_ends()
    {
        Skip.If(x.Display is null, x.SkipReason);
        // The .NET runtime loads the assembly named in DOTNET_STARTUP_HOOKS and calls
        // StartupHook.Initialize before Main. The second variable makes the hook hold its
        // exception back until the log has the window line, or for 60 seconds at most.
        var env = new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location,
            [StartupHook.CrashAfterVariable] = "GL renderer",
        };
        // The frame count is far more than the test needs, so that the run does not end normally
        // before the hook throws.
        using var run = GameRun.Start(x.Display, "--windowed --frames 100000", environment: env, timeoutSeconds: 120);
        Assert.True(run.ExitCode != 0, "the program ended normally; output:\n" + run.Output);
        string log = ReadLog(run);
        // The report stands in the middle of the log, where ^ without the multiline option cannot
        // match, so the anchor is cut off. The stack must follow the message directly, with a
        // StartupHook frame on top.
        var crash = Regex.Match(log, Stamp.TrimStart('^') + @"Kestrix (?<version>0\.1\.0\+[0-9a-f]+) ends on an unhandled exception on thread crash-test: System\.InvalidOperationException: " + Regex.Escape(StartupHook.Message) + @"\n\s+at StartupHook\.");
        Assert.True(crash.Success, "no crash report in the log:\n" + log);
        Assert.Contains(crash.Groups["version"].Value, log.Split('\n')[0]);
        // Stamp accepts any of the three levels; this check narrows the report to ERROR.
        Assert.Contains("ERROR Kestrix", crash.Value); // the same version as the header
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [SkippableFact]
    public void A_fifo_in_place_of_the_preferences_is_named_once_and_the_game_runs_on_without_touching_it()
    {
        Skip.If(x.Display is null, x.SkipReason);
        // Set inside prepare, because the path depends on the run's own config folder.
        string? prefs = null;
        using var run = GameRun.Start(x.Display, "--windowed --frames 120 --seed 5", timeoutSeconds: 60, prepare: r =>
        {
            Directory.CreateDirectory(r.ConfigFolder);
            prefs = Path.Combine(r.ConfigFolder, "prefs.json");
            // 0x1B6 is octal 666, read and write for everyone, less what the umask takes away.
            // Opening a fifo for reading normally blocks until a writer comes, so a game that did
            // so would hang instead of reaching frame 120.
            Assert.Equal(0, mkfifo(prefs, 0x1B6));
        });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var lines = ReadLog(run).Split('\n').Where(l => l.Contains(prefs!, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("not a regular file", lines[0]);
        // The wildcard also catches a backup or temporary file written beside the fifo.
        Assert.Equal(new[] { prefs }, Directory.GetFiles(run.ConfigFolder, "prefs.json*"));
    }
}
