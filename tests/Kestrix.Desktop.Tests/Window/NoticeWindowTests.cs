/*
 * Plays two runs of the game, the second starting from the preferences that the first one saved.
 * CloseNotice drives the first run with the mouse and adds each wait that succeeds to the steps
 * list, which the test reads once the run is over. The second run has no driver and ends by itself
 * after 240 frames. NoticeOk is also the place the HUD and unlock tests click to get past the same
 * dialog.
 */
using System.Diagnostics;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>The first-start notice in the real window: shown with fresh preferences, closed with the mouse, not shown again.</summary>
[Collection("window")]
public sealed class NoticeWindowTests(XServer x)
{
    /// <summary>The notice's OK in window pixels (top left origin) of a 1280×720 window.</summary>
    public static readonly (int x, int y) NoticeOk = (640, 431);

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void The_notice_shows_at_the_first_start_closes_with_a_click_on_OK_and_stays_away_at_the_next_start(string lang)
    {
        Skip.If(x.Display is null, x.SkipReason);
        Skip.If(Xdo.Path is null, Xdo.Missing);
        var steps = new List<string>();
        // Without --frames this run lasts until its driver kills it, so its exit code tells
        // nothing and is not checked.
        using var first = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 5 --lang {lang}", timeoutSeconds: 180,
            drive: (p, output) => CloseNotice(p, output, x.Display!, steps));
        string log = first.Output;
        // The three steps are the waits for the notice, the battle and the closed notice.
        // CloseNotice swallows its own timeout, so a shorter list is what shows that it gave up,
        // and where.
        Assert.True(steps.Count == 3, $"steps done: {string.Join(", ", steps)}\noutput:\n{log}");
        Assert.DoesNotContain("hud: shot with weapon", log); // the press belonged to the dialog
        var prefs = Path.Combine(first.ConfigFolder, "prefs.json");
        Assert.Contains("DigHelpCtrl.show", File.ReadAllText(prefs));

        using var second = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 5 --lang {lang} --frames 240",
            prepare: run =>
            {
                // The saved preferences must be in place before the program starts, or this run
                // would be a first start too.
                Directory.CreateDirectory(run.ConfigFolder);
                File.Copy(prefs, Path.Combine(run.ConfigFolder, "prefs.json"));
            });
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}; output:\n{second.Output}");
        Assert.Contains("notice: seen before, hidden", second.Output);
        Assert.DoesNotContain("notice: shown", second.Output);
        Assert.DoesNotContain("[error]", log + second.Output);
    }

    private static void CloseNotice(Process game, Func<string> output, string display, List<string> steps)
    {
        void Wait(string what, string line, double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (!output().Contains(line, StringComparison.Ordinal))
            {
                // A game that has ended prints nothing more, so the wait gives up without using up
                // its time.
                if (game.HasExited || sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waited for " + what);
                Thread.Sleep(100);
            }
            steps.Add(what);
        }
        try
        {
            Wait("the notice", "notice: shown (first start)", 90);
            Wait("the battle", "hud: battle", 90);
            Thread.Sleep(1000);
            // a press shorter than a busy frame can fall between two frames: press again
            for (int i = 0; i < 5 && !output().Contains("notice: closed", StringComparison.Ordinal); i++)
            {
                Xdo.Run(display, $"mousemove --sync {NoticeOk.x} {NoticeOk.y}");
                Xdo.Run(display, "mousedown 1");
                Thread.Sleep(50);
                Xdo.Run(display, "mouseup 1");
                // Each try gets 3 seconds for an answer before the next press.
                var sw = Stopwatch.StartNew();
                while (!output().Contains("notice: closed", StringComparison.Ordinal) && sw.Elapsed.TotalSeconds < 3) Thread.Sleep(100);
            }
            // The tries are over by now, so a short limit is enough: this records the third step
            // or throws.
            Wait("the notice closed", "notice: closed", 1);
            // The game is killed right after this, and the test then reads its prefs.json, so it
            // gets another half second to run.
            Thread.Sleep(500);
        }
        catch (TimeoutException) { }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }
}
