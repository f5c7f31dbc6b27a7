using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// A small battle at the highest fire played to its end in the real window: the result panel
/// opens by itself, and its Play Again builds the same battle anew.
/// </summary>
[Collection("window")]
public sealed partial class ResultWindowTests(XServer x)
{
    // Play Again in window pixels at the 1280×720 reference: the panel's first button.
    private static readonly (int x, int y) PlayAgain = (476, 530);

    [GeneratedRegex(@"hud: battle (\d+) vs (\d+) ships")]
    private static partial Regex BattleLine();

    // One language: the battle takes one to three minutes of game time to end (seeds 1-6 headless:
    // 54 to 179 s), and the panel's texts in both languages are covered headless.
    [SkippableTheory]
    [InlineData("English")]
    public void A_battle_played_to_its_end_shows_the_result_and_Play_again_starts_it_anew(string lang)
    {
        Skip.If(x.Display is null, x.SkipReason);
        var xdotool = XServer.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool) to drive the window");
        var steps = new List<string>();
        using var run = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 7 --lang {lang} --main 10 --fire 4", timeoutSeconds: 480,
            drive: (p, output) => Play(p, output, xdotool!, x.Display!, steps));
        string log = run.Output;
        string Why() => $"steps done: {string.Join(", ", steps)}\noutput:\n{log}";

        Assert.Contains("result: battle over", log);
        Assert.Matches(@"result: battle over after \d+\.\d s, winner [012]", log);
        Assert.Contains("result: play again (10 main ships a side, fire 4)", log);
        var battles = BattleLine().Matches(log);
        Assert.True(battles.Count >= 2, "the battle was not built anew; " + Why());
        Assert.Equal(battles[0].Value, battles[^1].Value); // the same fleets
        Assert.DoesNotContain("[error]", log);
    }

    private static void Play(Process game, Func<string> output, string xdotool, string display, List<string> steps)
    {
        var d = new WindowDriver(game, output, xdotool, display, steps);
        try
        {
            d.Wait("the battle", o => BattleLine().IsMatch(o), 90);
            Thread.Sleep(2000);
            d.PressUntil(NoticeWindowTests.NoticeOk, "the first-start notice closed", o => o.Contains("notice: closed", StringComparison.Ordinal));
            // 30 ships a side at the highest fire: a fleet is gone in one to three minutes of game time. The
            // player's lasers (the start's skill) at the middle of the battle see that it does not drag
            // on with a few ships that miss each other.
            var sw = Stopwatch.StartNew();
            for (int i = 0; !output().Contains("result: shown", StringComparison.Ordinal); i++)
            {
                if (game.HasExited || sw.Elapsed.TotalSeconds > 330) throw new TimeoutException("no result; steps done: " + string.Join(", ", steps));
                d.Press(480 + (i * 53) % 320, 240 + (i * 37) % 240);
                Thread.Sleep(800);
            }
            steps.Add("the result");
            d.PressUntil(PlayAgain, "play again", o => o.Contains("result: play again", StringComparison.Ordinal));
            d.Wait("the battle built anew", o => BattleLine().Matches(o).Count >= 2, 90);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }
}
