using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// The pause menu in the real window: Esc stops the battle (two pictures a second apart are the
/// same over the battle), the settings change the language and the UI scale and the HUD follows at
/// once, Resume lets the battle move again, and Quit ends the program.
/// </summary>
[Collection("window")]
public sealed partial class PauseWindowTests(XServer x)
{
    // window pixels (top left origin) at 1280×720 and a UI scale of 1
    private static readonly (int x, int y) Resume = (640, 288), Settings = (640, 336), Quit = (640, 480);
    private static readonly (int x, int y) LanguageDown = (366, 418), LanguageUp = (614, 418), UiScaleUp = (614, 286), Back = (640, 566);
    private const float ScaleAfter = 1.05f;

    [GeneratedRegex(@"screenshot saved: (\S+\.png)")]
    private static partial Regex SavedLine();

    /// <summary>A point of the 1280×720 layout after the UI grew from the window's centre.</summary>
    private static (int x, int y) Scaled((int x, int y) p) => ((int)(640 + (p.x - 640) * ScaleAfter), (int)(360 + (p.y - 360) * ScaleAfter));

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void Esc_stops_the_battle_the_settings_apply_at_once_and_Resume_lets_it_move_again(string lang)
    {
        Skip.If(x.Display is null, x.SkipReason);
        var xdotool = XServer.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool) to drive the window");
        var steps = new List<string>();
        var shots = new List<string>();
        using var run = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 5 --lang {lang}", timeoutSeconds: 240,
            drive: (p, output) => Play(new WindowDriver(p, output, xdotool!, x.Display!, steps), shots, lang));
        string log = run.Output;
        string Why() => $"steps done: {string.Join(", ", steps)}\noutput:\n{log}";

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; " + Why());
        Assert.Contains("menu: quit", log);
        Assert.Equal(4, shots.Count);
        var paused = (new Picture(shots[0]), new Picture(shots[1]));
        var running = (new Picture(shots[2]), new Picture(shots[3]));
        // the battle beside the menu: left and right of it, under the toasts and above the skill rows
        double still = Changed(paused.Item1, paused.Item2);
        double moving = Changed(running.Item1, running.Item2);
        Assert.True(still < 0.002, $"{still:P2} of the battle changed while paused; " + Why());
        Assert.True(moving > 0.01, $"only {moving:P2} of the battle changed after Resume; " + Why());
        Assert.DoesNotContain("[error]", log);
    }

    /// <summary>Share of the battle area's pixels (beside the menu's panel) that differ between two pictures.</summary>
    private static double Changed(Picture a, Picture b)
    {
        int diff = 0, all = 0;
        foreach (var (x0, x1) in new[] { (60, 430), (850, 1150) })
            for (int y = 120; y < 560; y += 2)
                for (int x = x0; x < x1; x += 2)
                {
                    all++;
                    var p = a[x, y];
                    var q = b[x, y];
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) diff++;
                }
        return diff / (double)all;
    }

    private static void Play(WindowDriver d, List<string> shots, string lang)
    {
        var game = d.Game;
        try
        {
            d.Wait("the battle", o => o.Contains("hud: battle", StringComparison.Ordinal), 90);
            Thread.Sleep(2000);
            d.PressUntil(NoticeWindowTests.NoticeOk, "the first-start notice closed", o => o.Contains("notice: closed", StringComparison.Ordinal));
            // the fly-in's start is real time: a ship whose start came during the pause would show up
            d.WaitForFleets();
            Thread.Sleep(1000);

            d.HoldUntil("Escape", 100, "the menu", o => o.Contains("menu: open", StringComparison.Ordinal));
            Shot(d, shots);
            Thread.Sleep(1000);
            Shot(d, shots);

            d.PressUntil(Settings, "the settings", o => o.Contains("menu: settings", StringComparison.Ordinal));
            // the command line's language is stepped to the other one
            string other = lang == "English" ? "Chinese" : "English";
            var (lx, ly) = lang == "English" ? LanguageDown : LanguageUp;
            d.PressUntil(lx, ly, "the language " + other, o => o.Contains("hud: language " + other, StringComparison.Ordinal));
            d.PressUntil(UiScaleUp, "a larger UI", o => o.Contains("ui scale 105%", StringComparison.Ordinal));
            d.PressUntil(Scaled(Back), "back to the menu", o => o.Contains("menu: back from the settings", StringComparison.Ordinal));
            d.PressUntil(Scaled(Resume), "resumed", o => o.Contains("menu: resumed", StringComparison.Ordinal));
            Thread.Sleep(500);
            Shot(d, shots);
            Thread.Sleep(1000);
            Shot(d, shots);

            d.HoldUntil("Escape", 100, "the menu again", o => Regex.Matches(o, "menu: open").Count >= 2);
            d.PressUntil(Scaled(Quit), "quit", o => o.Contains("menu: quit", StringComparison.Ordinal));
            var sw = Stopwatch.StartNew();
            while (!game.HasExited && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(100);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }

    private static void Shot(WindowDriver d, List<string> shots)
    {
        int before = SavedLine().Matches(d.Output()).Count;
        d.HoldUntil("F12", 100, "screenshot " + (shots.Count + 1), o => SavedLine().Matches(o).Count > before);
        var m = SavedLine().Matches(d.Output());
        shots.Add(m[^1].Groups[1].Value);
    }
}
