using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// Fighter mode flown in the real window: the blue fighter's HUD button pressed with the mouse
/// (down, 50 ms, up), five seconds of flight on the keys, locks and fire, and the way back to the
/// battle; the flight is read back from the game's "fighter:" state lines.
/// </summary>
[Collection("window")]
public sealed partial class FighterWindowTests(XServer x)
{
    // Places in window pixels (top left origin) at the 1280×720 reference, where the HUDs put them.
    private static readonly (int x, int y) FigtherG1 = (1128, 680), SkinToFigther = (522, 544), Exit = (1194, 36);

    [GeneratedRegex(@"fighter: (flying|left) (\w+) at (-?\d+),(-?\d+),(-?\d+) level (\d+) speed ([\d.]+) locked (\d+) shots (\d+) rockets (\d+)")]
    private static partial Regex StateLine();

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void A_player_enters_the_blue_fighter_from_the_HUD_flies_locks_fires_and_leaves(string lang)
    {
        Skip.If(x.Display is null, x.SkipReason);
        var xdotool = XServer.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool) to drive the window");
        var steps = new List<string>();
        using var run = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 4 --lang {lang}", timeoutSeconds: 240,
            drive: (p, output) => Play(p, output, xdotool!, x.Display!, steps));
        string log = run.Output;
        string Why() => $"steps done: {string.Join(", ", steps)}\noutput:\n{log}";

        var lines = StateLine().Matches(log).Cast<Match>().ToList();
        Assert.True(lines.Count >= 6, "too few fighter lines; " + Why());
        Assert.All(lines, m => Assert.Equal("FighterCtrlG1", m.Groups[2].Value));
        var first = lines[0];
        var last = lines[^1];
        Assert.Equal("left", last.Groups[1].Value);
        static (float, float, float) At(Match m) => (F(m, 3), F(m, 4), F(m, 5));
        static float F(Match m, int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        // it flew: far from where it was shown, and faster after the speed keys
        // (a fighter that rams the flagship is back at its start two seconds later, so the farthest point counts)
        var (x0, y0, z0) = At(first);
        float moved = lines.Select(m =>
        {
            var (x1, y1, z1) = At(m);
            return MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0) + (z1 - z0) * (z1 - z0));
        }).Max();
        Assert.True(moved > 150f, $"flew only {moved}; " + Why());
        Assert.Contains(lines, m => int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture) >= 2);
        Assert.Contains(lines, m => int.Parse(m.Groups[8].Value, CultureInfo.InvariantCulture) > 0);
        Assert.True(int.Parse(last.Groups[9].Value, CultureInfo.InvariantCulture) >= 10, "the gun hardly fired; " + Why());
        Assert.True(int.Parse(last.Groups[10].Value, CultureInfo.InvariantCulture) >= 1, "no lock-on rocket; " + Why());
        Assert.Contains("hud: mode WarStatus", log[log.LastIndexOf("hud: mode Figther", StringComparison.Ordinal)..]);
        Assert.DoesNotContain("[error]", log);
    }

    private static void Play(Process game, Func<string> output, string xdotool, string display, List<string> steps)
    {
        var d = new WindowDriver(game, output, xdotool, display, steps);
        string Run(string args) => d.Run(args);
        void Wait(string what, Func<string, bool> done, double seconds = 60) => d.Wait(what, done, seconds);
        void Press(int px, int py) => d.Press(px, py);
        void PressUntil(int px, int py, string what, Func<string, bool> done) => d.PressUntil(px, py, what, done);
        void Hold(string key, int ms)
        {
            Run("keydown " + key);
            Thread.Sleep(ms);
            Run("keyup " + key);
        }
        // the last state line's field, and the highest speed level so far (the lines come once a second)
        int Last(string o, int group) => StateLine().Matches(o).Cast<Match>().Select(m => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture)).LastOrDefault();
        int Level(string? o = null) => Last(o ?? output(), 6);
        int Locked() => StateLine().Matches(output()).Cast<Match>().Select(m => int.Parse(m.Groups[8].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();

        try
        {
            Wait("the battle", o => o.Contains("hud: battle", StringComparison.Ordinal), 90);
            d.WaitForFleets();

            PressUntil(NoticeWindowTests.NoticeOk.x, NoticeWindowTests.NoticeOk.y, "the first-start notice closed", o => o.Contains("notice: closed", StringComparison.Ordinal));
            // the blue fighter's button opens the skin dialog; its fly button (the default skin is owned) enters fighter mode
            bool Flying(string o) => o.Contains("fighter: flying FighterCtrlG1", StringComparison.Ordinal);
            for (int i = 0; i < 5 && !Flying(output()); i++)
            {
                Press(FigtherG1.x, FigtherG1.y);
                Thread.Sleep(800);
                Press(SkinToFigther.x, SkinToFigther.y);
                var wait = Stopwatch.StartNew();
                while (!Flying(output()) && wait.Elapsed.TotalSeconds < 3) Thread.Sleep(100);
            }
            Wait("fighter mode", Flying, 1);

            // two levels up, then straight on at the enemy flagship it started facing until the centre ray locks it
            int start = Level();
            d.HoldUntil("q", 100, "one level up", o => Level(o) > start);
            d.HoldUntil("q", 100, "two levels up", o => Level(o) > start + 1);
            var sw = Stopwatch.StartNew();
            while (Locked() == 0)
            {
                if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("no ship was locked; steps done: " + string.Join(", ", steps));
                Thread.Sleep(100);
            }
            steps.Add("a ship locked");
            d.HoldUntil("k", 100, "a lock-on rocket", o => Last(o, 10) > 0);
            int shots = Last(output(), 9);
            Hold("j", 1000);
            Wait("fired", o => Last(o, 9) > shots, 10);

            // five seconds on the turn keys: each way, a climb and a dive, with the gun
            Hold("a", 1200);
            Hold("d", 1200);
            Hold("w", 800);
            Hold("s", 800);
            int lines = StateLine().Matches(output()).Count;
            Hold("j", 1000);
            Wait("five seconds of flight", o => StateLine().Matches(o).Count > lines, 10); // a state line after the turns

            PressUntil(Exit.x, Exit.y, "back in the battle", o => o.Contains("fighter: left", StringComparison.Ordinal));
            Wait("the battle's HUD", o => o[o.LastIndexOf("hud: mode Figther", StringComparison.Ordinal)..].Contains("hud: mode WarStatus", StringComparison.Ordinal), 5);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }
}
