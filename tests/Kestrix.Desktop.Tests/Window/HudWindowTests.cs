using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// The battle screen played with the mouse in the real window: xdotool presses (down, 50 ms, up)
/// at the HUD's places in a 1280×720 window, and the game's state lines read back from its output.
/// </summary>
[Collection("window")]
public sealed partial class HudWindowTests(XServer x)
{
    // Places in window pixels (top left origin) at the 1280×720 reference, where the HUD puts them.
    private static readonly (int x, int y) ShipsTab = (64, 684), Rockets = (104, 624), CameraTool = (1240, 188), Lab = (1184, 40);
    private const int SliderLeft = 412, SliderRight = 868, SliderY = 292;
    private static readonly (int x, int y) Ok = (718, 500);

    [GeneratedRegex(@"hud: battle (\d+) vs (\d+) ships")]
    private static partial Regex BattleLine();

    [GeneratedRegex(@"lab: saved (\d+) main ships a side")]
    private static partial Regex LabLine();

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void A_player_picks_a_skill_fires_it_orbits_and_rebuilds_the_battle_at_a_new_size_from_the_lab(string lang)
    {
        Skip.If(x.Display is null, x.SkipReason);
        var xdotool = XServer.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool) to drive the window");
        var steps = new List<string>();
        using var run = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 4 --lang {lang}", timeoutSeconds: 240,
            drive: (p, output) => Play(p, output, xdotool!, x.Display!, steps));
        string log = run.Output;
        string Why() => $"steps done: {string.Join(", ", steps)}\noutput:\n{log}";

        var battles = BattleLine().Matches(log);
        Assert.True(battles.Count >= 2, "the battle was not rebuilt; " + Why());
        int first = int.Parse(battles[0].Groups[1].Value, CultureInfo.InvariantCulture);
        int saved = int.Parse(LabLine().Match(log).Groups[1].Value, CultureInfo.InvariantCulture);
        int second = int.Parse(battles[^1].Groups[1].Value, CultureInfo.InvariantCulture);
        // three ships to a main ship (two escorts each), the big ships alike in both
        Assert.InRange(saved, 40, 60);
        Assert.Equal(first - 3 * 100 + 3 * saved, second);
        Assert.Equal(battles[^1].Groups[1].Value, battles[^1].Groups[2].Value);
        Assert.DoesNotContain("[error]", log);
    }

    private static void Play(Process game, Func<string> output, string xdotool, string display, List<string> steps)
    {
        var d = new WindowDriver(game, output, xdotool, display, steps);
        string Run(string args) => d.Run(args);
        void Wait(string what, Func<string, bool> done, double seconds = 60) => d.Wait(what, done, seconds);
        void Press(int px, int py) => d.Press(px, py);
        void PressUntil(int px, int py, string what, Func<string, bool> done) => d.PressUntil(px, py, what, done);
        void Drag(int x0, int y0, int x1, int y1)
        {
            Run($"mousemove --sync {x0} {y0}");
            Run("mousedown 1");
            for (int i = 1; i <= 10; i++)
            {
                Run($"mousemove --sync {x0 + (x1 - x0) * i / 10} {y0 + (y1 - y0) * i / 10}");
                Thread.Sleep(30);
            }
            Thread.Sleep(50);
            Run("mouseup 1");
            Thread.Sleep(150);
        }

        try
        {
            Wait("the battle", o => BattleLine().IsMatch(o), 90);
            d.WaitForFleets();
            PressUntil(NoticeWindowTests.NoticeOk.x, NoticeWindowTests.NoticeOk.y, "the first-start notice closed", o => o.Contains("notice: closed", StringComparison.Ordinal));

            // the first row is open for a moment at the start, before the HUD closes every row
            int rowOpened = Regex.Matches(output(), "row 1").Count;
            PressUntil(ShipsTab.x, ShipsTab.y, "the ships row", o => Regex.Matches(o, "row 1").Count > rowOpened);
            // rockets: a skill owned from the start (lock-on rockets are won in the random unlock first)
            PressUntil(Rockets.x, Rockets.y, "rockets", o => o.Contains("weapon 10, row 1", StringComparison.Ordinal));

            // tap about the middle until a ship is hit
            var sw = Stopwatch.StartNew();
            for (int i = 0; !output().Contains("hud: shot with weapon 10", StringComparison.Ordinal); i++)
            {
                if (sw.Elapsed.TotalSeconds > 40) throw new TimeoutException("no ship was hit; steps done: " + string.Join(", ", steps));
                Press(440 + (i * 53) % 400, 260 + (i * 37) % 260);
            }
            steps.Add("a ship tapped");

            PressUntil(CameraTool.x, CameraTool.y, "the camera tool", o => o.Contains("weapon 0, row 0", StringComparison.Ordinal));
            int orbitsBefore = Regex.Matches(output(), "hud: orbit yaw").Count;
            Drag(500, 360, 800, 360);
            Wait("an orbit", o => Regex.Matches(o, "hud: orbit yaw").Count > orbitsBefore);

            PressUntil(Lab.x, Lab.y, "the lab", o => o.Contains("mode Lab", StringComparison.Ordinal));
            // the fleet slider's handle from the default (100) down to about 50
            int from = SliderLeft + (100 - 10) * (SliderRight - SliderLeft) / 990;
            int to = SliderLeft + (50 - 10) * (SliderRight - SliderLeft) / 990;
            Drag(from, SliderY, to, SliderY);
            PressUntil(Ok.x, Ok.y, "the lab's OK", o => LabLine().IsMatch(o));
            Wait("the rebuilt battle", o => BattleLine().Matches(o).Count >= 2, 90);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }
}
