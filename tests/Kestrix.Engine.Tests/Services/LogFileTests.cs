/*
 * Checks how messages sent through Debug end up in the log file and on the console. The file tests
 * open LogFile on a path in a temporary folder, log some messages, and read the file back, mostly
 * after disposing the log so that pending repeat counts are written. Where timing matters, a Clock
 * moved by hand is passed to LogFile.Open, so minutes of logging pass without waiting. The console
 * test swaps the process-wide output writers for strings and puts them back afterwards.
 */
using System.Text;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Services;

public class LogFileTests
{
    /// <summary>The start of every line: its UTC time to the millisecond.</summary>
    private const string Stamp = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ";

    /// <summary>A clock the test moves.</summary>
    private sealed class Clock
    {
        /// <summary>
        /// A fixed UTC start makes whole stamped lines predictable. The log is given a delegate
        /// that reads this field, so each change shows in the lines that follow.
        /// </summary>
        public DateTime Now = new(2026, 12, 25, 20, 0, 0, DateTimeKind.Utc);
        public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
    }

    /// <summary>
    /// One message of three lines. The place appears in the first line and in the stack, so errors
    /// from two places differ and must be counted separately.
    /// </summary>
    private static string Stack(string where) => $"NullReferenceException: Object reference not set to an instance of an object. (in {where})\n   at Kestrix.Game.Battle.{where}.Update()\n   at Kestrix.Engine.Scene.RunUpdate()";

    [Fact]
    public void Every_line_has_its_time_and_level_and_a_message_of_several_lines_keeps_them()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("kestrix.log");
        var clock = new Clock();
        using (LogFile.Open(path, LogFile.DefaultMaxBytes, () => clock.Now))
        {
            Debug.Log("start");
            clock.Advance(0.25);
            Debug.LogWarning("unknown language 'xx'");
            Debug.LogError(Stack("ShipIniter"));
        }
        // Only the first line of a message gets a time and level; its stack lines follow
        // unchanged. INFO and WARN are padded to the width of ERROR, so the texts line up. The
        // quarter second on the clock appears as .250.
        Assert.Equal(new[]
        {
            "2026-12-25T20:00:00.000Z INFO  start",
            "2026-12-25T20:00:00.250Z WARN  unknown language 'xx'",
            "2026-12-25T20:00:00.250Z ERROR NullReferenceException: Object reference not set to an instance of an object. (in ShipIniter)",
            "   at Kestrix.Game.Battle.ShipIniter.Update()",
            "   at Kestrix.Engine.Scene.RunUpdate()",
        }, File.ReadAllLines(path));
        // the console and the tests' record keep their plain form
        Assert.Contains("[warn] unknown language 'xx'", host.LogLines);
    }

    /// <summary>The lines of a log without their time stamps and without stack lines.</summary>
    private static List<string> Texts(string path) => File.ReadAllLines(path)
        .Where(l => !l.StartsWith("   at ", StringComparison.Ordinal))
        .Select(l => System.Text.RegularExpressions.Regex.Replace(l, Stamp, "")).ToList();

    [Fact]
    public void Errors_repeated_every_frame_are_written_once_and_then_counted()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("kestrix.log");
        var clock = new Clock();
        using (LogFile.Open(path, LogFile.DefaultMaxBytes, () => clock.Now))
        {
            // two errors every frame for 10 s at 60 frames a second, as a fleet that could not be built gave
            for (int frame = 0; frame < 600; frame++)
            {
                // The two errors alternate, so a repeat never directly follows its twin. Comparing
                // with just the previous line would therefore collapse nothing.
                Debug.LogError(Stack("ShipIniter"));
                Debug.LogError(Stack("SetForce"));
                clock.Advance(1 / 60.0);
            }
            clock.Advance(5);
            Debug.Log("CfgLoad.Network.Fail");
            clock.Advance(5);
            Debug.Log("CfgLoad.Network.Fail"); // back after a pause: written again
        }
        // Each error occurs 600 times: one is written in full and 599 are counted. The counts must
        // stand before the next new line, and the two equal INFO lines, 5 s apart, must both
        // appear in full.
        Assert.Equal(new[]
        {
            "ERROR NullReferenceException: Object reference not set to an instance of an object. (in ShipIniter)",
            "ERROR NullReferenceException: Object reference not set to an instance of an object. (in SetForce)",
            "ERROR … repeated 599 times: NullReferenceException: Object reference not set to an instance of an object. (in ShipIniter)",
            "ERROR … repeated 599 times: NullReferenceException: Object reference not set to an instance of an object. (in SetForce)",
            "INFO  CfgLoad.Network.Fail",
            "INFO  CfgLoad.Network.Fail",
        }, Texts(path));
        // Two different errors with two stack lines each; the count lines carry no stack.
        Assert.Equal(4, File.ReadAllLines(path).Count(l => l.StartsWith("   at ", StringComparison.Ordinal))); // each stack once
        Assert.Equal(1200, host.ErrorCount); // the game's own count sees every one
    }

    [Fact]
    public void A_repeat_that_goes_on_is_counted_once_a_minute_and_the_rest_at_the_flush()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("kestrix.log");
        var clock = new Clock();
        // Kept in a variable because the test calls Flush itself. Open can return null, hence the
        // exclamation mark.
        using var log = LogFile.Open(path, LogFile.DefaultMaxBytes, () => clock.Now)!;
        // five minutes of one error a frame
        const int frames = 5 * 60 * 60;
        for (int frame = 0; frame < frames; frame++)
        {
            Debug.LogError("pool exhausted: Rocket_1");
            clock.Advance(1 / 60.0);
        }
        // Read while the log is still open, so the minute counts must reach the file without a
        // flush.
        int beforeFlush = File.ReadAllLines(path).Length;
        log.Flush(); // what the crash handler does before the process ends

        var texts = Texts(path);
        Assert.Equal("ERROR pool exhausted: Rocket_1", texts[0]);
        var counts = texts.Skip(1).Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^ERROR … repeated (\d+) times: pool exhausted: Rocket_1$")).ToList();
        Assert.All(counts, m => Assert.True(m.Success));
        // One line is the first full message. The clock moves after each call, so the last error
        // comes just before the five-minute mark and the fifth count is left to Flush.
        Assert.Equal(4, beforeFlush - 1); // at one, two, three and four minutes
        Assert.Equal(5, counts.Count);
        // 18,000 errors were logged and the first was written in full, so the five counts must add
        // up to 17,999.
        Assert.Equal(frames - 1, counts.Sum(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(new FileInfo(path).Length < 1000);
    }

    [Fact]
    public void Distinct_lines_are_all_written_and_no_count_is_lost_however_many_there_are()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("kestrix.log");
        var clock = new Clock();
        // Taken from the constant so that the number of distinct messages stays well above what
        // the log tracks at once, even if that limit changes.
        int n = 3 * LogFile.MaxTracked;
        using (LogFile.Open(path, LogFile.DefaultMaxBytes, () => clock.Now))
        {
            for (int i = 0; i < n; i++)
            {
                Debug.Log("screenshot saved: Kestrix_" + i + ".png");
                Debug.Log("screenshot saved: Kestrix_" + i + ".png");
                clock.Advance(0.001);
            }
        }
        var texts = Texts(path);
        Assert.Equal(Enumerable.Range(0, n).Select(i => "INFO  screenshot saved: Kestrix_" + i + ".png"), texts.Where(l => !l.Contains("repeated", StringComparison.Ordinal)));
        // Both sides are sorted because only the presence of each count matters here, not its
        // place. One repeat is written as "1 time", in the singular.
        Assert.Equal(Enumerable.Range(0, n).Select(i => "INFO  … repeated 1 time: screenshot saved: Kestrix_" + i + ".png").Order(),
            texts.Where(l => l.Contains("repeated", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void Log_lines_go_to_the_file_and_the_previous_run_is_kept()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("kestrix.log");
        // Stands for the log of an earlier run; it must exist before Open, which moves its text to
        // kestrix.prev.log.
        File.WriteAllText(path, "last run\n");

        using (var log = LogFile.Open(path))
        {
            Assert.NotNull(log);
            Debug.Log("CfgLoad.Network.Fail");
            Debug.LogError("清理所有本地存储");
        }
        // Logged after the log is disposed. The check for exactly two lines fails if this one
        // still reaches the file.
        Debug.Log("after close");

        var lines = File.ReadAllLines(path, Encoding.UTF8);
        Assert.Equal(2, lines.Length);
        Assert.Matches(Stamp + "INFO  CfgLoad.Network.Fail$", lines[0]);
        Assert.Matches(Stamp + "ERROR 清理所有本地存储$", lines[1]);
        Assert.Equal("last run\n", File.ReadAllText(tmp.File("kestrix.prev.log")));
    }

    [Fact]
    public void The_file_stops_growing_at_its_limit()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("kestrix.log");
        using (LogFile.Open(path, maxBytes: 1000))
        {
            // The number makes each message different, so they are not folded into a repeat count.
            // At about 60 bytes a line, the 500 lines would come to some 30,000 bytes, far over
            // the limit of 1000.
            for (int i = 0; i < 500; i++) Debug.Log("the same error every frame " + i);
        }
        var lines = File.ReadAllLines(path);
        // The 100 bytes above the limit leave room for the closing notice, which must be the last
        // line.
        Assert.True(new FileInfo(path).Length < 1100);
        Assert.StartsWith("[log file full", lines[^1]);
        Assert.Matches(Stamp + "INFO  the same error every frame 0$", lines[0]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_does_not_stop_the_game()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        // An ordinary file takes the place where the path needs a folder, so opening the log must
        // fail. Open reports that with null instead of an exception.
        File.WriteAllText(tmp.File("blocker"), "");
        Assert.Null(LogFile.Open(Path.Combine(tmp.File("blocker"), "kestrix.log")));
        Debug.Log("still logging");
        Assert.Contains("still logging", host.LogLines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_gets_warnings_and_errors_and_plain_lines_only_when_verbose(bool verbose)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        // Console writers belong to the whole process, so they are restored in the finally block
        // even if logging throws.
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            ConsoleLog.Attach(verbose);
            Debug.Log("FireBackG1.Try2Fire..");
            Debug.LogWarning("slow disk");
            Debug.LogError("lost the window");
        }
        finally
        {
            ConsoleLog.Detach();
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Debug.Log("after detach");
        Assert.Equal(verbose ? "FireBackG1.Try2Fire.." + Environment.NewLine : "", stdout.ToString());
        // The same text is expected for both values of verbose: warnings and errors go to the
        // error stream either way, with a level prefix that plain lines lack.
        Assert.Equal("[warn] slow disk" + Environment.NewLine + "[error] lost the window" + Environment.NewLine, stderr.ToString());
        // Also holds after the verbose run, so Detach must reset the setting and not carry it into
        // the next Attach.
        Assert.False(ConsoleLog.Verbose);
    }
}
