using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// The ship editor played with the mouse in the real window: the editor skill picked from the HUD,
/// a ship tapped, the fleet cleared, big ships clicked into place and small ones dragged out, Esc,
/// and the battle going on with them; the game's state lines read back from its output.
/// </summary>
[Collection("window")]
public sealed partial class EditorWindowTests(XServer x)
{
    // Places in window pixels (top left origin) at the 1280x720 reference, where the HUD and the panel put them.
    private static readonly (int x, int y) EditTab = (376, 684), EditorSkill = (48, 624);
    private static readonly (int x, int y) Flagship = (158, 672), Battleship = (270, 672), Cruiser = (382, 672), Escort = (494, 672), Clear = (1004, 672), Exit = (1126, 672);

    [GeneratedRegex(@"editor: open for force (\d), (\d+) vs (\d+) ships")]
    private static partial Regex OpenLine();

    [GeneratedRegex(@"editor: closed, (\d+) vs (\d+) ships")]
    private static partial Regex ClosedLine();

    [GeneratedRegex(@"editor: placed (\d+) (FS|B|M|S) for force (\d)")]
    private static partial Regex PlacedLine();

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void A_player_clears_a_fleet_places_ships_leaves_and_the_battle_goes_on_with_them(string lang)
    {
        Skip.If(x.Display is null, x.SkipReason);
        var xdotool = XServer.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool) to drive the window");
        var steps = new List<string>();
        using var run = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 4 --lang {lang}", timeoutSeconds: 240,
            drive: (p, output) => Play(p, output, xdotool!, x.Display!, steps), prepare: OwnTheEditor);
        string log = run.Output;
        string Why() => $"steps done: {string.Join(", ", steps)}\noutput:\n{log}";

        var opens = OpenLine().Matches(log);
        Assert.True(opens.Count >= 2, "the editor was not opened twice; " + Why());
        int force = int.Parse(opens[0].Groups[1].Value, CultureInfo.InvariantCulture);
        var placed = PlacedLine().Matches(log).Where(m => m.Groups[3].Value == opens[0].Groups[1].Value).ToList();
        int total = placed.Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        // one flagship and two battleships by click, small ones by the drags
        Assert.Equal(1, placed.Where(m => m.Groups[2].Value == "FS").Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        Assert.Equal(2, placed.Where(m => m.Groups[2].Value == "B").Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        Assert.Contains(placed, m => m.Groups[2].Value == "S" && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= 5);

        // the cleared fleet left the editor with exactly the placed ships
        var closed = ClosedLine().Match(log);
        Assert.True(closed.Success, Why());
        int left = int.Parse(closed.Groups[force].Value, CultureInfo.InvariantCulture);
        Assert.True(total == left, $"{total} placed, {left} at the close; " + Why());
        // seconds of battle later they are still there, fighting
        int later = int.Parse(opens[1].Groups[1 + force].Value, CultureInfo.InvariantCulture);
        Assert.InRange(later, 1, total);
        Assert.DoesNotContain("[error]", log);
    }

    /// <summary>A player who has won the fleet editor: the saved bag holds its item.</summary>
    private static void OwnTheEditor(GameRun run)
    {
        const string bag = "{\"keys\":[\"20041\"],\"values\":[{\"id\":\"20041\",\"type\":2,\"name\":\"Fleet Editor\",\"desc\":\"\"}]}";
        Directory.CreateDirectory(run.ConfigFolder);
        File.WriteAllText(Path.Combine(run.ConfigFolder, "prefs.json"),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, Dictionary<string, string>> { ["strings"] = new() { ["save"] = bag } }));
    }

    private static void Play(Process game, Func<string> output, string xdotool, string display, List<string> steps)
    {
        var d = new WindowDriver(game, output, xdotool, display, steps);
        string Run(string args) => d.Run(args);
        void Wait(string what, Func<string, bool> done, double seconds = 60) => d.Wait(what, done, seconds);
        void Press(int px, int py) => d.Press(px, py);
        int Count(Regex r) => r.Matches(output()).Count;
        void PressUntil(int px, int py, string what, Func<string, bool> done) => d.PressUntil(px, py, what, done);
        // a type button is pressed until the editor says it took the type
        void PickType((int x, int y) button, string type)
        {
            int had = Regex.Matches(output(), $"editor: type {type} ").Count;
            PressUntil(button.x, button.y, "type " + type, o => Regex.Matches(o, $"editor: type {type} ").Count > had);
        }
        void PlaceUntil((int x, int y) button, int px, int py, string type, int times)
        {
            PickType(button, type);
            int before = Regex.Matches(output(), $"editor: placed 1 {type} ").Count;
            int Placed() => Regex.Matches(output(), $"editor: placed 1 {type} ").Count;
            for (int i = 0; i < 5 && Placed() < before + times; i++)
            {
                int had = Placed();
                Press(px + 120 * i, py);
                // a loaded machine writes the line late: wait for it before clicking again
                var sw = Stopwatch.StartNew();
                while (Placed() == had && sw.Elapsed.TotalSeconds < 3) Thread.Sleep(100);
            }
            Wait(times + " " + type, o => Regex.Matches(o, $"editor: placed 1 {type} ").Count >= before + times, 2);
        }
        void Drag(int x0, int y0, int x1, int y1)
        {
            Run($"mousemove --sync {x0} {y0}");
            Run("mousedown 1");
            for (int i = 1; i <= 20; i++)
            {
                Run($"mousemove --sync {x0 + (x1 - x0) * i / 20} {y0 + (y1 - y0) * i / 20}");
                Thread.Sleep(30);
            }
            Thread.Sleep(50);
            Run("mouseup 1");
            Thread.Sleep(200);
        }
        void TapShips(int opensWanted)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; Count(OpenLine()) < opensWanted; i++)
            {
                if (sw.Elapsed.TotalSeconds > 40) throw new TimeoutException("no ship was tapped; steps done: " + string.Join(", ", steps));
                Press(440 + (i * 53) % 400, 260 + (i * 37) % 260);
            }
            steps.Add("a ship tapped");
        }

        try
        {
            Wait("the battle", o => o.Contains("hud: battle", StringComparison.Ordinal), 90);
            d.WaitForFleets();
            if (output().Contains("notice: shown", StringComparison.Ordinal))
                PressUntil(NoticeWindowTests.NoticeOk.x, NoticeWindowTests.NoticeOk.y, "the first-start notice closed", o => o.Contains("notice: closed", StringComparison.Ordinal));

            PressUntil(EditTab.x, EditTab.y, "the edit row", o => o.Contains("row 4", StringComparison.Ordinal));
            PressUntil(EditorSkill.x, EditorSkill.y, "the editor skill", o => o.Contains("weapon 41", StringComparison.Ordinal));
            TapShips(1);
            Wait("the editor", o => o.Contains("mode ShipEditor", StringComparison.Ordinal));

            // the closed line's count shows that the clear took: it is then exactly the ships placed
            PressUntil(Clear.x, Clear.y, "the fleet cleared", o => o.Contains("editor: cleared ", StringComparison.Ordinal));
            PlaceUntil(Flagship, 640, 250, "FS", 1);
            PlaceUntil(Battleship, 450, 300, "B", 2);
            PickType(Escort, "S");
            Drag(400, 200, 880, 220);
            Wait("escorts", o => Regex.IsMatch(o, @"editor: placed \d+ S "), 10);
            PickType(Cruiser, "M");
            Drag(420, 380, 860, 400);
            Wait("cruisers", o => Regex.IsMatch(o, @"editor: placed \d+ M "), 10);

            // the editor's Exit leaves (Esc is the pause menu's there)
            PressUntil(Exit.x, Exit.y, "the editor left", o => ClosedLine().IsMatch(o));

            Thread.Sleep(5000); // the battle goes on
            TapShips(2);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }
}
