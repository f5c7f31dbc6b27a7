using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// The random unlock played with the mouse in the real window: the HUD's unlock button opens the
/// skill panel, its unlock grants the next item (on the desktop at once), the item's dialog is
/// confirmed, and the weapon that was locked fires. State is read back from the game's log lines.
/// </summary>
[Collection("window")]
public sealed class UnlockWindowTests(XServer x)
{
    // Places in window pixels (top left origin) in a 1280×720 window, where the screens put them.
    private static readonly (int x, int y) HudUnlock = (1128, 40), PanelUnlock = (522, 584), ItemOk = (640, 504),
        PanelCancel = (728, 584), FlagshipTab = (168, 684), LockOnRockets = (48, 624),
        FigtherG1 = (1128, 680), BlazeSkin = (710, 275), SkinClose = (728, 544), SkinFly = (522, 544);
    private static readonly (int x0, int y0, int x1, int y1) PreviewBox = (300, 370, 532, 512), SkinText = (560, 440, 980, 512);

    /// <summary>What was printed after the last line holding the marker.</summary>
    private static string Since(string output, string marker)
    {
        int i = output.LastIndexOf(marker, StringComparison.Ordinal);
        return i < 0 ? "" : output[(i + marker.Length)..];
    }

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void A_random_unlock_from_the_panel_opens_the_won_weapons_button_without_a_reload(string lang)
    {
        Skip.If(x.Display is null, x.SkipReason);
        var xdotool = XServer.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool) to drive the window");
        var steps = new List<string>();
        string album = "";
        using var run = GameRun.Start(x.Display, $"--windowed --size 1280x720 --seed 6 --lang {lang}", timeoutSeconds: 240,
            prepare: r => album = Path.Combine(r.Pictures, "Kestrix"),
            drive: (p, output) => Play(new WindowDriver(p, output, xdotool!, x.Display!, steps), album));
        string log = run.Output;
        string Why() => $"steps done: {string.Join(", ", steps)}\noutput:\n{log}";
        Assert.True(steps.Contains("a shot of the won weapon"), Why());
        // the order a player sees: the item granted (and saved) in the panel, its button opened once it is confirmed
        int granted = log.IndexOf("unlock: item 20021 granted", StringComparison.Ordinal);
        int opened = log.IndexOf("unlock: weapon button Skill21 opened by item 20021", StringComparison.Ordinal);
        int shot = log.IndexOf("hud: shot with weapon 21", StringComparison.Ordinal);
        Assert.True(granted >= 0 && granted < opened && opened < shot, Why());
        Assert.Single(Regex.Matches(log, "hud: battle \\d+ vs \\d+ ships")); // no reload on the way
        // locked from the OK on: U right after it opens nothing
        string afterOk = Since(log, "opened by item 20021");
        Assert.Contains("unlock: cooling down", afterOk);
        Assert.DoesNotContain("mode BingGo_Skill", afterOk);
        // the skin dialog reopens on the owned skin, with Fly where it was
        Assert.True(steps.Contains("flying the owned skin after a locked one was looked at"), Why());
        // the locked Blaze skin's fighter is drawn in its preview: its orange and red, lit, in the box under the list
        var pic = new Picture(Directory.GetFiles(album, "Kestrix_*.png").Single());
        static bool Blaze(Raylib_cs.Color c) => c.R > 80 && c.R > c.B + 40;
        double painted = pic.Share(PreviewBox.x0, PreviewBox.y0, PreviewBox.x1, PreviewBox.y1, Blaze);
        Assert.True(painted > 0.01, $"{painted:P1} of the preview box in the skin's colours");
        Assert.True(pic.Share(SkinText.x0, SkinText.y0, SkinText.x1, SkinText.y1, Blaze) < 0.005, "the skin's colours beside the preview");
        Assert.DoesNotContain("[error]", log);
    }

    private static void Play(WindowDriver d, string album)
    {
        try
        {
            d.Wait("the battle", o => o.Contains("hud: battle", StringComparison.Ordinal), 90);
            Thread.Sleep(1500);
            // a fresh installation: the first-start notice comes first
            d.PressUntil(NoticeWindowTests.NoticeOk, "the first-start notice closed", o => o.Contains("notice: closed", StringComparison.Ordinal));
            // the locked skill does not fire: its padlock leads to the panel instead
            d.PressUntil(FlagshipTab, "the flagship row", o => o.Contains("row 2", StringComparison.Ordinal));
            d.PressUntil(LockOnRockets, "the padlock of lock-on rockets", o => o.Contains("mode BingGo_Skill", StringComparison.Ordinal));
            if (d.Output().Contains("weapon 21", StringComparison.Ordinal)) throw new InvalidOperationException("a locked weapon was chosen");
            d.PressUntil(PanelCancel, "the panel's cancel", o => Since(o, "mode BingGo_Skill").Contains("mode WarStatus", StringComparison.Ordinal));

            d.PressUntil(HudUnlock, "the skill panel", o => Since(o, "mode WarStatus").Contains("mode BingGo_Skill", StringComparison.Ordinal));
            d.PressUntil(PanelUnlock, "the item dialog", o => o.Contains("mode BingGo_ItemGet", StringComparison.Ordinal));
            d.PressUntil(ItemOk, "the item confirmed", o => o.Contains("opened by item 20021", StringComparison.Ordinal));
            d.Wait("the battle again", o => Since(o, "mode BingGo_ItemGet").Contains("mode WarStatus", StringComparison.Ordinal));
            d.HoldUntil("u", 100, "the unlock refused while it cools down", o => Since(o, "opened by item 20021").Contains("unlock: cooling down", StringComparison.Ordinal));

            d.PressUntil(LockOnRockets, "lock-on rockets", o => o.Contains("weapon 21, row 2", StringComparison.Ordinal));
            var sw = Stopwatch.StartNew();
            for (int i = 0; !d.Output().Contains("hud: shot with weapon 21", StringComparison.Ordinal); i++)
            {
                if (sw.Elapsed.TotalSeconds > 40) throw new TimeoutException("no ship was hit; steps done: " + string.Join(", ", d.Steps));
                d.Press(440 + (i * 53) % 400, 260 + (i * 37) % 260);
            }
            d.Steps.Add("a shot of the won weapon");

            d.PressUntil(FigtherG1, "the skin dialog", o => o.Contains("unlock: skin 30011 selected, fly shown", StringComparison.Ordinal));
            d.PressUntil(BlazeSkin, "a locked skin", o => o.Contains("unlock: skin 30013 selected, locked", StringComparison.Ordinal));
            for (int i = 0; i < 5 && !Directory.Exists(album); i++)
            {
                d.Run("key F12");
                var sw2 = Stopwatch.StartNew();
                while (!Directory.Exists(album) && sw2.Elapsed.TotalSeconds < 3) Thread.Sleep(100);
            }
            d.Wait("a picture of the skin dialog", _ => Directory.Exists(album) && Directory.GetFiles(album, "Kestrix_*.png").Length > 0, 5);
            d.PressUntil(SkinClose, "the skin dialog closed", o => o.Contains("unlock: skin dialog closed", StringComparison.Ordinal));
            d.PressUntil(FigtherG1, "the skin dialog again", o => Since(o, "unlock: skin dialog closed").Contains("unlock: skin 30011 selected, fly shown", StringComparison.Ordinal));
            d.PressUntil(SkinFly, "fighter mode", o => o.Contains("fighter: flying FighterCtrlG1", StringComparison.Ordinal));
            d.Steps.Add("flying the owned skin after a locked one was looked at");
        }
        finally
        {
            if (!d.Game.HasExited) d.Game.Kill(true);
        }
    }
}
