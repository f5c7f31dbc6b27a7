/*
 * Checks how a ship with a ramming controller flies at an enemy, deals its damage and dies with
 * it. The tests put an escort in fleet 1 and targets in fleet 2, start the attack with BumpTo,
 * then step the fixture's host so that flight, contact and death messages play out in game time.
 * Results are read from the targets' life, the registry's live ships and the recorded death
 * messages.
 */
namespace Kestrix.Game.Tests.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Tests.Battle;
using Kestrix.Game.Weapons;

public class RammingTests
{
    /// <summary>
    /// Builds a rammer with 3 damage and a speed of 150 units a second. Both added components start
    /// switched off, so the ship stays put until BumpTo. The single step at the end lets a frame
    /// pass before a test uses the ship.
    /// </summary>
    private static GunShipCtrl Escort(BattleFixture f, Vector3 at)
    {
        var s = f.Ship("S_1", 1, at, life: 2, type: ShipType.S);
        var ram = s.GameObject.AddComponent<ZdCtrl_Ship>();
        ram.damage = 3;
        ram.Enabled = false;
        var m = s.GameObject.AddComponent<ZdMover>();
        m.speed = 150f;
        m.Enabled = false;
        s.Killable!.boomObj = f.Fx("boom");
        f.Host.Step();
        return s;
    }

    /// <summary>
    /// Counts by the message's game object, so deaths of targets in the same battle do not disturb
    /// the count.
    /// </summary>
    private static int DeathsOf(BattleFixture f, GunShipCtrl g) => f.Msgs(Evts.MsgStr_Dead).Count(m => m.data == g.GameObject);

    [Fact]
    public void A_rammer_dies_at_the_contact_once_and_a_reset_makes_it_able_to_ram_again()
    {
        using var f = BattleFixture.Create();
        var s = Escort(f, Vector3.Zero);
        var first = f.Ship("first", 2, new Vector3(0, 0, 60), life: 10, size: 4f);
        var second = f.Ship("second", 2, new Vector3(60, 0, 0), life: 10, size: 4f);
        var enemies = f.Registry.GetLiveShips(2);

        // BumpToChk is true while the ship may still start a ramming run; it turns false once
        // BumpTo has been called and true again after the reset.
        Assert.True(s.BumpToChk());
        s.BumpTo(first.GameObject, enemies, 5);
        Assert.False(s.BumpToChk());
        // The target is 60 units away, about 0.4 seconds at speed 150, so one second covers the
        // flight and the contact.
        f.Host.StepSeconds(1f);
        f.Host.Step(2);

        Assert.Equal(7, first.Killable!.life);
        Assert.True(s.IsDead());
        Assert.Equal(1, DeathsOf(f, s));
        Assert.DoesNotContain(s, f.Registry.GetLiveShips(1));
        // A further second shows that the dead rammer neither reports again nor hits again.
        f.Host.StepSeconds(1f);
        Assert.Equal(1, DeathsOf(f, s));

        s.ResetCtrl(new Vector3(0, 0, 0), 0f);
        f.Host.Step(3);
        Assert.False(s.IsDead());
        Assert.Equal(1, DeathsOf(f, s));
        Assert.Contains(s, f.Registry.GetLiveShips(1));
        Assert.NotNull(s.GetComponent<ZdMover>());
        Assert.True(s.BumpToChk());

        s.BumpTo(second.GameObject, enemies, 5);
        f.Host.StepSeconds(1f);
        f.Host.Step(2);
        Assert.Equal(7, second.Killable!.life); // the new target, not a random pick
        Assert.Equal(7, first.Killable.life);
        Assert.Equal(2, DeathsOf(f, s));
    }

    [Fact]
    public void A_rammer_whose_target_dies_in_flight_turns_to_a_live_ship_of_the_attacked_fleet()
    {
        using var f = BattleFixture.Create();
        var s = Escort(f, Vector3.Zero);
        var doomed = f.Ship("doomed", 2, new Vector3(0, 0, 300), life: 10);
        var other = f.Ship("other", 2, new Vector3(300, 0, 0), life: 10, size: 4f);
        s.BumpTo(doomed.GameObject, f.Registry.GetLiveShips(2), -1);
        f.Host.Step(5);
        // 99 damage against 10 life kills the target while the rammer is still far from it.
        doomed.Killable!.OnHit(99, 0, -1);
        f.Host.Step(2);
        var ram = s.GetComponent<ZdCtrl_Ship>()!;
        Assert.Same(other, ram.TargetShip);
        Assert.Same(other.GameObject, ram.Target);
        // About 300 units at speed 150 take two seconds; the third is margin. Life 10 less 3
        // damage leaves 7.
        f.Host.StepSeconds(3f);
        Assert.Equal(7, other.Killable!.life);
    }

    [Fact]
    public void A_rammer_with_no_enemy_left_blows_itself_up_and_reports_its_death_once()
    {
        using var f = BattleFixture.Create();
        var s = Escort(f, Vector3.Zero);
        var last = f.Ship("last", 2, new Vector3(0, 0, 300), life: 10);
        s.BumpTo(last.GameObject, f.Registry.GetLiveShips(2), -1);
        f.Host.Step(3);
        last.Killable!.OnHit(99, 0, -1);
        // No other ship of fleet 2 exists, so these frames must end in the rammer's own explosion.
        f.Host.Step(5);
        Assert.True(s.IsDead());
        Assert.True(s.Killable!.isBoomed);
        Assert.Equal(1, DeathsOf(f, s));
        Assert.DoesNotContain(s, f.Registry.GetLiveShips(1));
    }

    [Fact]
    public void Ramming_without_a_ramming_controller_only_turns_the_ship_and_lights_its_trails()
    {
        using var f = BattleFixture.Create();
        var s = f.Ship("S_1", 1, Vector3.Zero, type: ShipType.S);
        var trailGo = new GameObject("trail", f.Scene);
        trailGo.Transform.SetParent(s.Transform, false);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.emitting = false;
        s.trails = new[] { trail };
        var t = f.Ship("t", 2, new Vector3(100, 0, 0));
        s.BumpTo(t.GameObject, f.Registry.GetLiveShips(2), -1);
        Assert.True(trail.emitting);
        Assert.True(Vector3.Distance(Vector3.UnitX, s.Transform.Forward) < 1e-4f);
        Assert.Null(s.GetComponent<Rigidbody>());
        // With no mover on the ship, ten frames must leave it exactly at the origin.
        f.Host.Step(10);
        Assert.Equal(Vector3.Zero, s.Transform.Position);
    }
}
