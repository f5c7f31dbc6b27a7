/*
 * Moves the mouse over the named buttons of the battle and fighter HUDs and checks the label that
 * pops up. Check does the measuring for whichever HoverTip it is given and returns the layout
 * faults as text, so a test compares the result with an empty string and a failure lists every
 * fault at once. Missing or wrong labels stop the test directly through assertions. The battle is
 * started through UnlockTests.Battle, with Returning keeping the first-start notice away.
 */
namespace Kestrix.Game.Tests.UI;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Data;
using Kestrix.Game.Platform;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

/// <summary>The hover names of the HUDs: inside the window, beside their button, off every other one.</summary>
public class HoverTipTests
{
    // a returning player: the first-start notice would be over the HUD
    private static void Returning(Kestrix.Engine.Scene _) => Prefs.SetInt(DigHelpCtrl.ShowKey, 1);

    /// <summary>
    /// Hovers each visible named button in turn and gathers the labels that leave the window, cover
    /// a button or sit too far off. An empty string means no fault.
    /// </summary>
    private static string Check(TestHost host, HoverTip tip)
    {
        var faults = new List<string>();
        var shown = tip.names.Where(n => n.target is { } t && t.IsActiveAndEnabled && Canvas.Of(t.Transform) is { IsActiveAndEnabled: true }).ToList();
        // Without this floor, a HUD that shows nothing would pass with no label examined.
        Assert.True(shown.Count >= 2, "too few named buttons on screen: " + shown.Count);
        foreach (var name in shown)
        {
            host.MoveMouse(name.target!.rectTransform.ScreenRect.center).Step(2);
            Assert.True(tip.box!.GameObject.ActiveSelf, name.key + " shows no name");
            Assert.Equal(LocalizationManager.Text(name.key), tip.label!.text);
            var r = tip.box.ScreenRect;
            if (r.xMin < 0 || r.yMin < 0 || r.xMax > Input.ScreenWidth || r.yMax > Input.ScreenHeight) faults.Add($"{name.key} leaves the window at {r}");
            foreach (var other in shown)
            {
                var o = other.target!.rectTransform.ScreenRect;
                // Two rectangles overlap when they share more than half a pixel on both axes, so
                // edges that merely touch are allowed. The list includes the hovered button, so a
                // label may not cover its own button either.
                if (Math.Min(r.xMax, o.xMax) - Math.Max(r.xMin, o.xMin) > 0.5f && Math.Min(r.yMax, o.yMax) - Math.Max(r.yMin, o.yMin) > 0.5f)
                    faults.Add($"{name.key} covers {other.key}");
            }
            // beside its own button: touching distance, not across the screen
            var t = name.target.rectTransform.ScreenRect;
            // The gap on an axis is zero where the two overlap. A button at x 100 to 156 with a
            // label at 164 to 240 on the same height gives dx 8 and dy 0, well under the limit of
            // 123.2.
            float dx = Math.Max(0, Math.Max(t.xMin - r.xMax, r.xMin - t.xMax)), dy = Math.Max(0, Math.Max(t.yMin - r.yMax, r.yMin - t.yMax));
            if (dx + dy > 2.2f * 56f) faults.Add($"{name.key} is {dx + dy:0} px away from its button");
        }
        // With the mouse at the middle of the window, the label has to disappear.
        host.MoveMouse(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f)).Step(2);
        Assert.False(tip.box!.GameObject.ActiveSelf);
        return string.Join("\n", faults);
    }

    [Theory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData(SystemLanguage.English, 1024, 768)]
    public void Every_battle_hud_name_stays_in_the_window_and_off_its_neighbours(SystemLanguage language, int w, int h)
    {
        using var host = UnlockTests.Battle(out _, language, Returning);
        Input.ScreenSize = new Vector2(w, h);
        host.Step(2);
        // The battle HUD's tip sits on the same object as UICtrl_R, which tells it from the
        // fighter's tip.
        var tip = host.Scene.FindObjectsOfType<HoverTip>(true).Single(t => t.GetComponent<UICtrl_R>() is not null);
        // every row open in turn, so each skill's name is tried
        var hud = host.Scene.FindObjectOfType<UICtrl_R>(true)!;
        var faults = new List<string>();
        for (int row = 1; row <= 4; row++)
        {
            hud.ShowMainMenuItem(row);
            host.Step();
            faults.Add(Check(host, tip));
        }
        // Buttons visible with every row are measured four times, so repeated faults are merged.
        Assert.Equal("", string.Join("\n", faults.Where(f => f.Length > 0).Distinct()));
    }

    [Fact]
    public void The_probe_fighters_names_stay_off_each_other()
    {
        using var host = UnlockTests.Battle(out _, SystemLanguage.English, Returning);
        // The probe fighter needs its item in the bag before it is entered.
        PlayerBag.instance!.AddItem(PlayerBag.instance.handbook[DigWPCtrl.ProbeItem]);
        UICtrl_R.EnterFigther(3, DigWPCtrl.ProbeLockTimeOut);
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.Figther, 30).Step(3);
        var tip = host.Scene.FindObjectsOfType<HoverTip>(true).Single(t => t.GetComponent<UICtrl_R>() is null);
        Assert.Equal("", Check(host, tip));
    }
}
