/*
 * Checks what happens to hit points, active state, explosion and messages when a Killable is hit,
 * killed outright, forced dead or reset. A test calls the method directly and can read its return
 * value and the hit points at once; the messages are read after a host step, filtered through
 * LifeMsgs. The order of those messages is part of the contract. The last two tests cover
 * KillableWithEvt and Killable_NBomb, which react to death differently from the base behaviour.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

public class KillableTests
{
    /// <summary>
    /// The messages that make up a life cycle. Filtering by them keeps unrelated traffic on the bus
    /// out of the exact sequence checks.
    /// </summary>
    private static readonly Evts[] LifeMsgs = { Evts.MsgStr_UnitHit, Evts.MsgStr_CamShakeByDis, Evts.MsgStr_Dead, Evts.MsgStr_Reset };

    [Fact]
    public void Two_hits_of_one_on_two_points_send_a_hit_then_shake_death_and_hit_in_that_order()
    {
        using var f = BattleFixture.Create();
        var ship = f.Ship("a", 1, Vector3.Zero, life: 2);
        var k = ship.Killable!;

        // OnHit returns false while the object survives and true once it is dead. The third
        // argument comes back as intP1 in the messages.
        Assert.False(k.OnHit(1, 0, 7));
        f.Host.Step();
        Assert.Equal(new[] { Evts.MsgStr_UnitHit }, f.Got(LifeMsgs));
        Assert.Equal(1, k.life);
        Assert.True(ship.GameObject.ActiveSelf);

        Assert.True(k.OnHit(1, 0, 7));
        f.Host.Step();
        // The recorder keeps the first hit, so the list shows both hits: one UnitHit from the
        // first, then shake, death and UnitHit from the killing one. Listeners therefore hear of
        // the death before the hit that caused it.
        Assert.Equal(new[] { Evts.MsgStr_UnitHit, Evts.MsgStr_CamShakeByDis, Evts.MsgStr_Dead, Evts.MsgStr_UnitHit }, f.Got(LifeMsgs));
        // the finger that caused the hit travels into the death and the hit, so the war log can count it
        Assert.All(f.Rec.Got.Where(m => m.name is Evts.MsgStr_Dead or Evts.MsgStr_UnitHit), m => Assert.Equal(7, m.intP1));
        Assert.All(f.Rec.Got.Where(m => LifeMsgs.Contains(m.name)), m => Assert.Same(ship.GameObject, m.data));
        Assert.False(ship.GameObject.ActiveSelf);
        Assert.True(ship.IsDead());
    }

    /// <summary>
    /// WillKill asks whether the hit points would fall below zero: 2 - 3 = -1 gives true, 2 - 2 = 0
    /// gives false. OnHit itself already kills at zero, so the two answers differ when damage
    /// equals life.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, false)] // exactly to zero kills but is not foreseen
    [InlineData(2, 3, true)]
    [InlineData(1, 2, true)]
    public void WillKill_is_strict(int life, int damage, bool expected)
    {
        using var f = BattleFixture.Create();
        var k = f.Ship("a", 1, Vector3.Zero, life: life).Killable!;
        Assert.Equal(expected, k.WillKill(damage));
    }

    [Fact]
    public void Hit_points_are_not_clamped_and_a_hit_on_an_exploded_object_changes_and_sends_nothing()
    {
        using var f = BattleFixture.Create();
        var ship = f.Ship("a", 1, Vector3.Zero, life: 2);
        var k = ship.Killable!;
        // isBoomed is set only on a death with an explosion template, and that mark is what makes
        // later hits have no effect.
        k.boomObj = f.Fx("boom");
        Assert.True(k.OnHit(5, 0, -1));
        Assert.Equal(-3, k.life);
        Assert.True(k.isBoomed);
        f.Host.Step();
        int sent = f.Got(LifeMsgs).Count;

        // Still answers true because the object is dead, but subtracts nothing: life stays at 2 -
        // 5 = -3 and does not become -4.
        Assert.True(k.OnHit(1, 0, -1));
        f.Host.Step(2);
        Assert.Equal(-3, k.life);
        Assert.Equal(sent, f.Got(LifeMsgs).Count);
    }

    /// <summary>
    /// With no boomObj the object dies and is deactivated, yet isBoomed stays false. Code that
    /// needs to know about a death must use IsDead and not the explosion mark alone.
    /// </summary>
    [Fact]
    public void Without_an_explosion_template_death_proceeds_but_is_never_marked_exploded()
    {
        using var f = BattleFixture.Create();
        var ship = f.Ship("a", 1, Vector3.Zero, life: 1);
        Assert.True(ship.Killable!.OnHit(1, 0, -1));
        Assert.False(ship.Killable.isBoomed);
        Assert.True(ship.IsDead()); // dead by deactivation
    }

    [Fact]
    public void OnDead_calls_the_death_callback_and_Seckill_does_not()
    {
        using var f = BattleFixture.Create();
        int calls = 0;
        var a = f.Ship("a", 1, Vector3.Zero, life: 1).Killable!;
        var b = f.Ship("b", 1, new Vector3(10, 0, 0), life: 5).Killable!;
        // The different weights tell the callbacks apart in one counter: 1 means a's alone ran,
        // 100 b's alone, 101 both.
        a.mEvtOnDead = () => calls++;
        b.mEvtOnDead = () => calls += 100;

        a.OnHit(1, 0, 3);
        Assert.True(b.Seckill());
        f.Host.Step();

        Assert.Equal(1, calls);
        // Seckill brings life to exactly zero, from 5 here, where a large hit would leave it
        // negative.
        Assert.Equal(0, b.life);
        // Both ships died before the step, so the messages are narrowed to b by its object.
        // Without a finger behind the kill, intP1 is -1.
        var bMsgs = f.Rec.Got.Where(m => m.data == b.GameObject && LifeMsgs.Contains(m.name)).ToList();
        Assert.Equal(new[] { Evts.MsgStr_CamShakeByDis, Evts.MsgStr_Dead, Evts.MsgStr_UnitHit }, bMsgs.Select(m => m.name));
        Assert.Equal(-1, bMsgs[1].intP1);
        Assert.Equal(-1, bMsgs[2].intP1);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void forceDead_sends_one_death_without_shake_and_plays_the_explosion_only_when_asked(bool boomAni, int effects)
    {
        using var f = BattleFixture.Create();
        var k = f.Ship("a", 1, Vector3.Zero).Killable!;
        k.boomObj = f.Fx("boom");
        k.forceDead(boomAni);
        f.Host.Step();
        // A forced death sends neither a camera shake nor a hit, unlike OnHit and Seckill.
        Assert.Equal(new[] { Evts.MsgStr_Dead }, f.Got(LifeMsgs));
        Assert.Equal(-1, f.Msgs(Evts.MsgStr_Dead)[0].intP1);
        Assert.False(k.GameObject.ActiveSelf);
        // The count of 0 in the silent case shows that this listing leaves out the template, so a
        // 1 can only be the played copy.
        Assert.Equal(effects, f.Scene.AllObjects(false).Count(o => o.Name == "boom"));
    }

    [Fact]
    public void The_explosion_copy_lives_boomTime_seconds()
    {
        using var f = BattleFixture.Create();
        var k = f.Ship("a", 1, new Vector3(3, 4, 5), life: 1).Killable!;
        k.boomObj = f.Fx("boom");
        k.boomTime = 1f;
        k.OnHit(1, 0, -1);
        // The copy exists as soon as OnHit returns, at the position where the ship died.
        var copy = f.Scene.AllObjects(false).Single(o => o.Name == "boom");
        Assert.Equal(new Vector3(3, 4, 5), copy.Transform.Position);
        // With boomTime at 1 second the copy is still there after 0.9 and gone after 1.1, which
        // leaves a margin for step rounding on both sides.
        f.Host.StepSeconds(0.9f);
        Assert.True(copy.ActiveInHierarchy);
        f.Host.StepSeconds(0.2f);
        Assert.DoesNotContain(f.Scene.AllObjects(false), o => o.Name == "boom");
    }

    [Fact]
    public void Reset_brings_the_object_back_with_full_hit_points_and_says_so()
    {
        using var f = BattleFixture.Create();
        var k = f.Ship("a", 1, Vector3.Zero, life: 3).Killable!;
        f.Host.Step();
        k.boomObj = f.Fx("boom");
        k.OnHit(4, 0, -1);
        // Called before the death messages are delivered. The reset message must still arrive
        // after them, or listeners would end up believing the ship dead.
        k.ResetCtrl();
        f.Host.Step();
        Assert.True(k.GameObject.ActiveSelf);
        Assert.False(k.isBoomed);
        Assert.Equal(3, k.life);
        Assert.Equal(Evts.MsgStr_Reset, f.Got(LifeMsgs).Last());
    }

    [Fact]
    public void A_fighter_killable_stays_active_and_runs_its_own_callback()
    {
        using var f = BattleFixture.Create();
        var go = new GameObject("fighter", f.Scene);
        var k = go.AddComponent<KillableWithEvt>();
        k.life = 1;
        bool own = false, carrier = false;
        // On this type onDeadEvt runs in place of mEvtOnDead, and the object is not deactivated.
        // The messages are the same as for an ordinary death.
        k.onDeadEvt = () => own = true;
        k.mEvtOnDead = () => carrier = true;
        Assert.True(k.OnHit(1, 0, 2));
        f.Host.Step();
        Assert.True(go.ActiveSelf);
        Assert.True(own);
        Assert.False(carrier);
        Assert.Equal(new[] { Evts.MsgStr_CamShakeByDis, Evts.MsgStr_Dead, Evts.MsgStr_UnitHit }, f.Got(LifeMsgs));
        Assert.Equal(2, f.Msgs(Evts.MsgStr_Dead)[0].intP1);
    }

    [Fact]
    public void A_shot_down_bomb_is_only_marked()
    {
        using var f = BattleFixture.Create();
        var go = new GameObject("bomb", f.Scene);
        var k = go.AddComponent<Killable_NBomb>();
        k.life = 1;
        // A template is set on purpose: the bomb is marked as exploded, but no copy appears and no
        // death or shake is sent. Whatever reacts to the bomb has to look at isBoomed.
        k.boomObj = f.Fx("boom");
        Assert.True(k.OnHit(1, 0, -1));
        f.Host.Step();
        Assert.True(k.isBoomed);
        Assert.True(go.ActiveSelf);
        Assert.Empty(f.Got(Evts.MsgStr_Dead, Evts.MsgStr_CamShakeByDis));
        Assert.DoesNotContain(f.Scene.AllObjects(false), o => o.Name == "boom");
    }
}
