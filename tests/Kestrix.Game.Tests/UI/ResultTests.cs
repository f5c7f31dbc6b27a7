/*
 * Plays short scripted battles and checks what BattleTally counts and what DigResultCtrl shows of
 * it. Start brings up the game with automatic fire off and hands out the tally, the panel and the
 * ship registry; Shot and Kill then produce the events the tally counts. A kill is credited to the
 * skill of the latest shot, so Shot has to come before the kills meant for it. Other tests cover
 * ships removed in the editor, the Reset button with Play again, and the clock text.
 */
namespace Kestrix.Game.Tests.UI;

using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

/// <summary>
/// The battle's result against a scripted battle: automatic fire off, the player's kills made by
/// hand after shots of known skills, the rest of the red fleet removed without the player.
/// </summary>
public sealed class ResultTests
{
    /// <summary>
    /// The waits let the battle start before automatic fire is switched off and let that setting
    /// take hold before the tests begin. They add about three seconds to the battle time checked
    /// later. The caller must dispose the returned host.
    /// </summary>
    private static (TestHost host, BattleTally tally, DigResultCtrl result, BuildingKill reg) Start()
    {
        var host = Harness.Game(s => Recorder.Add(s));
        host.StepSeconds(2f);
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SetAutoFire) { intP1 = (int)AutoFireType.None });
        host.StepSeconds(1f);
        var reg = BuildingKill.Find(host.Scene)!;
        return (host, BattleTally.instance!, DigResultCtrl.instance!, reg);
    }

    private static void Shot(TestHost host, int skill)
    {
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_Shot_Suc) { intP1 = skill });
        host.Step();
    }

    private static void Kill(TestHost host, GunShipCtrl ship, int fingerId)
    {
        var k = ship.GetComponent<Killable>()!;
        // The damage exceeds the remaining life, so one hit kills whatever the ship has left, and
        // the attacker is the opposing force. A fingerId of 0 counts as the player's kill, -1 does
        // not.
        k.OnHit(k.life + 1000, ship.force == 1 ? 2 : 1, fingerId);
        host.Step();
    }

    [Fact]
    public void A_scripted_battle_ends_with_its_figures_on_the_panel()
    {
        var (host, tally, result, reg) = Start();
        using var _ = host;
        Assert.False(tally.Over);
        Assert.False(result.IsOpen);
        // Copied before the first kill, because the full count is compared with the losses at the
        // end.
        var red = reg.GetLiveShips(2).ToList();
        var blue = reg.GetLiveShips(1).ToList();
        var flagship = red.First(s => s.shipType == ShipType.FS);
        var escorts = red.Where(s => s.shipType == ShipType.S).Take(3).ToList();
        var blueEscort = blue.First(s => s.shipType == ShipType.S);

        Shot(host, WeaponIds.Rocket);
        foreach (var e in escorts) { Kill(host, e, 0); host.StepSeconds(1f); }   // a streak of three
        host.StepSeconds(7f);                                                  // the streak is over
        Shot(host, WeaponIds.MainCannon);
        // The seven seconds before this kill broke the streak, so the flagship starts a new one
        // and the longest stays 3, not 4.
        Kill(host, flagship, 0);
        Kill(host, blueEscort, -1);                                            // not the player's
        host.StepSeconds(10f);

        // These deaths end the battle without adding to the player's kills. The list is copied so
        // that ships dying don't disturb the loop.
        foreach (var s in reg.GetLiveShips(2).ToList()) s.GetComponent<Killable>()!.forceDead(false);
        host.Step(3);

        Assert.True(tally.Over);
        Assert.Equal(GunShipCtrl.Force1, tally.Winner);
        // the fleets' own fighters die too; the ships of the lists are all counted
        Assert.Equal(red.Count, tally.LostOf(2) - tally.Lost(2, ShipType.Fighter));
        Assert.Equal(1, tally.LostOf(1) - tally.Lost(1, ShipType.Fighter));
        Assert.Equal(1, tally.Lost(2, ShipType.FS));
        Assert.Equal(red.Count(s => s.shipType == ShipType.S), tally.Lost(2, ShipType.S));
        Assert.Equal(1, tally.Lost(1, ShipType.S));
        // The three escorts fall to the rocket and the flagship to the main cannon; the blue
        // escort and the forced deaths appear under no skill.
        Assert.Equal(new[] { (WeaponIds.Rocket, 3), (WeaponIds.MainCannon, 1) }, tally.KillsBySkill);
        Assert.Equal(3, tally.LongestStreak);
        // Start takes 3 s, the escorts 3 × 1 s, and the waits 7 s and 10 s: 23 s, plus a few
        // single steps.
        Assert.InRange(tally.Seconds, 23f, 27f);

        Assert.True(result.IsOpen);
        Assert.Contains(Kestrix.Game.Data.LocalizationManager.Text("火箭弹") + " 3", result.killsText!.text);
        Assert.Contains(Kestrix.Game.Data.LocalizationManager.Text("主炮") + " 1", result.killsText.text);
        Assert.Contains("3", result.streakText!.text);
        // The panel shows the total with fighters included, unlike the ship counts compared above.
        Assert.EndsWith(tally.LostOf(2).ToString(), result.lostRed!.text);
        Assert.EndsWith(tally.LostOf(1).ToString(), result.lostBlue!.text);
        Assert.Contains(host.LogLines, l => l.Contains("result: battle over") && l.Contains("winner 1"));

        // the figures stop with the battle
        int blueLost = tally.LostOf(1);
        Kill(host, reg.GetLiveShips(1).First(s => s.shipType == ShipType.S), 0);
        host.StepSeconds(5f);
        Assert.InRange(tally.Seconds, 23f, 27f);
        Assert.Equal(blueLost, tally.LostOf(1));
        // Three escorts and the flagship; the kill made after the end is not added, though it
        // carries the player's finger.
        Assert.Equal(4, tally.PlayerKills);
    }

    [Fact]
    public void Ships_cleared_in_the_editor_are_no_losses_and_no_end()
    {
        var (host, tally, result, reg) = Start();
        using var _ = host;
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toShipEditor, new Dictionary<string, object> { ["force"] = 2 }));
        host.Step(3);
        Assert.Equal(FsmEnumStatus.ShipEditor, Harness.Mode);
        // Compared with the count before the clearing and not with zero, so losses from the first
        // seconds don't matter.
        int lostBefore = tally.LostOf(2);
        foreach (var s in reg.GetLiveShips(2).ToList()) s.GetComponent<Killable>()!.forceDead(false);
        host.Step(3);
        Assert.Equal(lostBefore, tally.LostOf(2));
        Assert.False(tally.Over); // emptied in the editor: not an end
        Assert.False(result.IsOpen);
    }

    [Fact]
    public void Reset_opens_the_result_mid_battle_and_Play_again_rebuilds_the_lab_battle()
    {
        var (host, tally, result, _) = Start();
        using var _h = host;
        // a battle built from the lab's values, as the start-up does after the lab's OK
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_ShipCreate) { intP1 = 77 });
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SetAutoFire) { intP1 = 3 });
        host.Step();
        Assert.Equal(77, tally.BuiltMain);

        var reset = host.Scene.FindObjectsOfType<Button>(true).First(b => b.GameObject.Name == "Reset");
        reset.Click();
        host.Step();
        Assert.True(result.IsOpen);
        Assert.False(tally.Over);

        host.PressKey(KeyCode.Escape);
        Assert.False(result.IsOpen);

        reset.Click();
        host.Step();
        var rec = host.Scene.FindObjectOfType<Recorder>()!;
        // Emptied so that the reset message found below can only come from PlayAgain.
        rec.Got.Clear();
        result.PlayAgain();
        host.Step();
        Assert.Contains(rec.Got, m => m.name == Evts.MsgStr_SceneReset);
        // PlayAgain writes the remembered values back to the lab's preferences, together with the
        // key that marks them as in use.
        Assert.Equal(77, Prefs.GetInt(DigLabCtrl.MShipCountKey, 0));
        Assert.Equal(3, Prefs.GetInt(DigLabCtrl.AutoFireKey, 0));
        Assert.True(Prefs.HasKey(DigLabCtrl.OnKey));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.9 reads 0:59. 3725 is 3600 + 2 × 60 + 5, and minutes
    /// get a leading zero only when hours stand before them.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(61f, "1:01")]
    [InlineData(3725f, "1:02:05")]
    public void The_battle_time_reads_as_a_clock(float seconds, string text) => Assert.Equal(text, DigResultCtrl.Clock(seconds));
}
