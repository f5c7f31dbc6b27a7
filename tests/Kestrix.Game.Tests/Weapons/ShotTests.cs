/*
 * Checks what a shot does from firing to its end: whom it hits, whether it flies on, bounces or
 * retires, when its lifetime returns it to the pool, and how its mover steers. Most battle tests
 * build a template, place ships with Wall, launch through Fire and then step f.Host, which moves
 * both the game time and the shots. The clock tests use ClockProbe instead, a shot that records
 * its wakings. The mover tests drive a bare ZdMover on its own object, without a ship. Pooled
 * tests must call FillPool with the finished template before the first Fire.
 */
namespace Kestrix.Game.Tests.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Tests.Battle;
using Kestrix.Game.Weapons;

public class ShotTests
{
    /// <summary>A shooter at the origin facing +z, and a shot of the template fired straight at +z.</summary>
    private static ZdCtrl Fire(BattleFixture f, GameObject template, int force = 1, int fingerId = -1)
    {
        // The shooter is looked up by name and reused, so several shots in one test come from one
        // ship. It stands at x = force × 100, which for force 1 is the x = 100 that Wall uses by
        // default; change one and the shots miss.
        var shooter = f.Registry.gunShips.FirstOrDefault(g => g.GameObject.Name == "shooter" + force)
                      ?? f.Ship("shooter" + force, force, new Vector3(force * 100, 0, 0));
        // Set on each call, since a reused shooter may still hold the template of an earlier one.
        shooter.zd = template;
        shooter.ShoutRocket(Vector3.UnitZ, force, force + 9, fingerId, 0f, 1f);
        return f.Container.LastShot!.GetComponent<ZdCtrl>()!;
    }

    private static GunShipCtrl Wall(BattleFixture f, int force, float z, int life, float x = 100f)
        => f.Ship("wall" + z, force, new Vector3(x, 0, z), life: life, size: 4f);

    [Fact]
    public void A_shot_hurts_an_enemy_ship_plays_its_hit_effect_and_retires_hidden_for_four_seconds()
    {
        using var f = BattleFixture.Create();
        var laser = f.ShotTemplate("zd2", speed: 200f, damage: 1, ttl: 10f);
        laser.GetComponent<ZdCtrl>()!.boomObj = f.Fx("spark");
        var model = new GameObject("model", f.Scene);
        model.Transform.SetParent(laser.Transform, false);
        laser.GetComponent<ZdCtrl>()!.model = model;
        var enemy = Wall(f, 2, 40f, life: 3);
        var shot = Fire(f, laser, fingerId: 2);
        f.Host.StepSeconds(0.5f);

        Assert.Equal(2, enemy.Killable!.life);
        Assert.True(shot.isDead);
        Assert.False(shot.Mover!.Enabled);
        Assert.False(shot.model!.ActiveSelf);
        float z = shot.Transform.Position.Z;
        // The wall is 4 in size and centred at 40, so the shot stops at its near side. At 200
        // units a second it would be at 100 by now had it not retired.
        Assert.InRange(z, 30f, 40f);
        Assert.Single(f.Scene.AllObjects(false), o => o.Name == "spark");
        Assert.Equal(2, f.Msgs(Evts.MsgStr_UnitHit)[0].intP1);
        f.Host.StepSeconds(3f);
        // The hit came after about 0.2 seconds, so this is some 3.3 seconds into the rest and the
        // next check some 4.5, on either side of the four.
        Assert.Equal(z, shot.Transform.Position.Z);
        Assert.True(shot.GameObject.ActiveInHierarchy);
        f.Host.StepSeconds(1.2f);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void A_shot_passes_its_own_fleet_and_its_own_firing_ship_without_effect()
    {
        using var f = BattleFixture.Create();
        var laser = f.ShotTemplate("zd2", speed: 200f);
        var friend = Wall(f, 1, 30f, life: 1);
        // The enemy stands behind the friend on the same line, so its lost point proves that the
        // shot went through both the shooter and the friend.
        var enemy = Wall(f, 2, 80f, life: 5);
        var shot = Fire(f, laser);
        // the shot starts inside its shooter's box
        f.Host.StepSeconds(0.6f);
        Assert.Equal(1, friend.Killable!.life);
        Assert.Equal(4, enemy.Killable!.life);
    }

    /// <summary>
    /// A shot with missAfterHit retires at its first hit in any case. Otherwise it flies on if the
    /// ship can be penetrated or if the hit kills it, so only a solid survivor stops it.
    /// </summary>
    [Theory]
    // missAfterHit, penetratable, kill?, flies on
    [InlineData(false, true, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, false)]
    public void Fly_on_or_retire(bool missAfterHit, bool penetratable, bool kills, bool fliesOn)
    {
        using var f = BattleFixture.Create();
        var shotT = f.ShotTemplate("zdMain", speed: 300f, damage: 3, missAfterHit: missAfterHit);
        // The damage is 3, so a life of 3 is just killed and a life of 10 survives with 7.
        var wall = Wall(f, 2, 40f, life: kills ? 3 : 10);
        wall.penetratable = penetratable;
        var behind = Wall(f, 2, 120f, life: 10);
        var shot = Fire(f, shotT);
        // At 300 units a second this covers 240 units, well past the second wall at 120, which
        // loses 3 points only if the shot flew on.
        f.Host.StepSeconds(0.8f);
        Assert.Equal(kills, wall.IsDead());
        Assert.Equal(fliesOn, !shot.isDead);
        Assert.Equal(fliesOn ? 7 : 10, behind.Killable!.life);
    }

    [Fact]
    public void A_bounce_ship_turns_the_shot_back_even_when_it_would_retire()
    {
        using var f = BattleFixture.Create();
        var shotT = f.ShotTemplate("zd", speed: 200f, damage: 1);
        var wall = Wall(f, 2, 40f, life: 10);
        wall.bounce = true;
        var shot = Fire(f, shotT);
        f.Host.StepSeconds(0.5f);
        Assert.False(shot.isDead);
        Assert.Equal(-1f, shot.Mover!.direct.Z, 4);
        // The path flown is 100 units: nearly 40 out to the wall and the rest back, so the shot is
        // well on its way home.
        Assert.True(shot.Transform.Position.Z < 30f);
        Assert.Equal(9, wall.Killable!.life);
    }

    [Fact]
    public void A_delayed_hit_lands_later_and_the_fly_on_decision_follows_the_strict_forecast()
    {
        using var f = BattleFixture.Create();
        var shotT = f.ShotTemplate("zdLock", speed: 300f, damage: 2, missAfterHit: false);
        shotT.GetComponent<ZdCtrl>()!.damageWait = 1.5f;
        // The forecast asks for more damage than life, and 2 is not more than 2. The shot
        // therefore treats the wall as a survivor and retires, though the hit kills it later.
        var wall = Wall(f, 2, 30f, life: 2); // two points: the hit kills but is not foreseen
        wall.penetratable = false;
        var shot = Fire(f, shotT);
        f.Host.StepUntil(() => shot.isDead, 100);
        double hitAt = Time.GameTime;
        Assert.Equal(2, wall.Killable!.life);
        f.Host.StepUntil(() => wall.Killable.life != 2, 200);
        // Measured from the touch, not from the firing; the margin around the damageWait of 1.5
        // allows for whole frames.
        Assert.InRange(Time.GameTime - hitAt, 1.45, 1.55);
        Assert.True(wall.IsDead());
    }

    // ---- lifetimes (kept by the shot clock, not by a check every frame) ----

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_shot_goes_back_to_the_pool_in_the_first_frame_after_its_lifetime(float ttl)
    {
        using var f = BattleFixture.Create(poolInit: 3);
        f.Host.FrameSeconds = 1f / 50f;
        var shotT = f.ShotTemplate("zd2", speed: 1f, ttl: ttl);
        f.FillPool(shotT);
        var shots = new[] { Fire(f, shotT), Fire(f, shotT), Fire(f, shotT) };
        double firedAt = Time.GameTime;
        f.Host.StepUntil(() => !shots[0].GameObject.ActiveInHierarchy, 1000);
        double lived = Time.GameTime - firedAt;
        // the lifetime counts from the shot's start, in the frame after the firing
        Assert.InRange(lived, ttl + 0.02, ttl + 0.041);
        Assert.All(shots, s => Assert.Contains(s, f.Pool.pool["zd2"]));
    }

    [Fact]
    public void A_shot_lent_again_lives_its_new_lifetime_not_the_end_of_its_first()
    {
        using var f = BattleFixture.Create(poolInit: 1, poolMax: 0);
        var shotT = f.ShotTemplate("zd2", speed: 1f, ttl: 1f);
        f.FillPool(shotT);
        var shot = Fire(f, shotT);
        f.Host.StepSeconds(0.6f);
        // Ends the first flight at 0.6 of its 1 second, so the old wake time is still ahead when
        // the shot is lent again.
        shot.forceDead();
        f.Host.Step(2);
        Assert.Contains(shot, f.Pool.pool["zd2"]);
        Assert.Same(shot, Fire(f, shotT));
        // the first flight would have ended now
        f.Host.StepSeconds(0.6f);
        // More than 1.2 seconds after the first firing but only 0.6 into the second flight: a wake
        // time left over from the first would have ended it.
        Assert.True(shot.GameObject.ActiveInHierarchy);
        f.Host.StepSeconds(0.5f);
        Assert.False(shot.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_shot_switched_off_past_its_lifetime_expires_as_soon_as_it_is_switched_on()
    {
        using var f = BattleFixture.Create(poolInit: 1);
        var shotT = f.ShotTemplate("zd2", speed: 1f, ttl: 0.5f);
        f.FillPool(shotT);
        var shot = Fire(f, shotT);
        f.Host.Step();
        // Only the component is switched off; the object stays active, so the shot is neither run
        // nor returned while its 0.5 seconds pass.
        shot.Enabled = false;
        f.Host.StepSeconds(1f);
        Assert.True(shot.GameObject.ActiveInHierarchy);
        shot.Enabled = true;
        f.Host.Step();
        Assert.False(shot.GameObject.ActiveInHierarchy);
        Assert.Contains(shot, f.Pool.pool["zd2"]);
    }

    /// <summary>A shot that only notes when the clock wakes it.</summary>
    private sealed class ClockProbe : ZdCtrl
    {
        public readonly List<double> woken = new();
        public void Ask(double at) => WakeAt(at);
        /// <summary>
        /// The base is not called, so a waking does not end the probe's life and a second, unwanted
        /// one would be recorded too.
        /// </summary>
        protected internal override void OnClock() => woken.Add(Time.GameTime);
    }

    [Fact]
    public void The_clock_wakes_each_shot_once_at_its_latest_request_however_often_it_asked_before()
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 0.1f;
        // A fixed seed keeps the requests the same from run to run, so a failure can be repeated.
        var rng = new Random(7);
        var made = Enumerable.Range(0, 200).Select(i => new GameObject("probe" + i, f.Scene).AddComponent<ClockProbe>()).ToList();
        // started: their own lifetime request is made
        f.Host.Step();
        double t0 = Time.GameTime;
        var probes = new List<(ClockProbe p, double at)>();
        foreach (var p in made)
        {
            double at = 0;
            // earlier, later and repeated requests; only the last one counts
            for (int k = rng.Next(1, 5); k > 0; k--)
            {
                // Requests lie 0.05 to 2.95 seconds ahead, halfway between frames of 0.1, so
                // rounding cannot decide which frame wakes the probe. One at t0 + 0.25 is due in
                // the frame at t0 + 0.3.
                at = t0 + 0.05 + rng.Next(0, 30) * 0.1;
                p.Ask(at);
            }
            probes.Add((p, at));
        }
        // Four seconds, past the latest possible request, so a waking left from an overridden one
        // would have shown up as well.
        f.Host.Step(40);
        foreach (var (p, at) in probes)
        {
            var w = Assert.Single(p.woken);
            Assert.InRange(w, at, at + 0.1 + 1e-9);
        }
    }

    [Fact]
    public void A_shot_switched_off_when_its_time_comes_is_not_woken_and_can_ask_again()
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 0.1f;
        var p = new GameObject("probe", f.Scene).AddComponent<ClockProbe>();
        f.Host.Step();
        // Due in the second frame from here; the five frames stepped while the probe is off go
        // well beyond it.
        p.Ask(Time.GameTime + 0.15);
        p.Enabled = false;
        f.Host.Step(5);
        Assert.Empty(p.woken);
        p.Enabled = true;
        p.Ask(Time.GameTime + 0.15);
        f.Host.Step(3);
        Assert.Single(p.woken);
    }

    [Fact]
    public void forceDead_expires_the_shot_at_the_next_frame_in_which_time_moved()
    {
        using var f = BattleFixture.Create(poolInit: 2);
        // The lifetime of 100 seconds cannot run out here, so only forceDead can end the shot.
        var shotT = f.ShotTemplate("zd2", speed: 10f, ttl: 100f);
        f.FillPool(shotT);
        var shot = Fire(f, shotT);
        f.Host.Step();
        shot.forceDead();
        // Frames still run at a scale of 0 but game time stands still, and the shot has to outlast
        // all three of them.
        Time.TimeScale = 0f;
        f.Host.Step(3);
        Assert.True(shot.GameObject.ActiveInHierarchy);
        Time.TimeScale = 1f;
        f.Host.Step();
        Assert.False(shot.GameObject.ActiveInHierarchy);
        Assert.Contains(shot, f.Pool.pool["zd2"]);
    }

    [Fact]
    public void A_mover_gaining_half_a_unit_a_frame_at_60_fps_gains_30_units_a_second_each_second()
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 1f / 60f;
        var go = new GameObject("m", f.Scene);
        var m = go.AddComponent<ZdMover>();
        m.speed = 10f;
        m.aSpeed = 0.5f;
        m.direct = new Vector3(0, 0, 5);
        m.StartMove();
        // StartMove brings the direction to length 1, so that speed alone sets the pace, and keeps
        // the vector as given in srcDirect.
        Assert.Equal(Vector3.UnitZ, m.direct);
        Assert.Equal(new Vector3(0, 0, 5), m.srcDirect);
        f.Host.Step(60);
        // The gain is per frame, not per second: 10 + 60 × 0.5 = 40, and another 60 frames make
        // 70. At another frame rate the same aSpeed gives another acceleration.
        Assert.Equal(40f, m.CurrSpeed, 3);
        f.Host.Step(60);
        Assert.Equal(70f, m.CurrSpeed, 3);
        m.StopMove();
        // Stopping drops what was gained and goes back to the set speed of 10.
        Assert.Equal(10f, m.CurrSpeed);
    }

    [Fact]
    public void A_homing_mover_follows_a_moving_target_and_flies_on_straight_once_the_target_is_gone()
    {
        using var f = BattleFixture.Create();
        var target = new GameObject("t", f.Scene);
        target.Transform.Position = new Vector3(0, 0, 100);
        var go = new GameObject("m", f.Scene);
        var m = go.AddComponent<ZdMover>();
        m.speed = 20f;
        m.StartMoveLock(target);
        f.Host.Step(10);
        target.Transform.Position = new Vector3(100, 0, 0);
        f.Host.Step();
        // The mover has moved since it took its aim, but along the line to the target, so the
        // direction seen from its new place is still the same.
        Assert.True(Vector3.Distance(VecUtilDir(go.Transform.Position, target.Transform.Position), m.direct) < 1e-3f);
        Assert.True(Vector3.Distance(m.direct, go.Transform.Forward) < 1e-3f);
        EngineObject.Destroy(target);
        // Destruction takes effect only at the end of a frame, so the last course is read after
        // this step and not before it.
        f.Host.Step(); // gone at the end of this frame
        var last = m.direct;
        var at = go.Transform.Position;
        f.Host.Step(5);
        Assert.True(Vector3.Distance(VecUtilDir(at, go.Transform.Position), last) < 1e-3f);
        Assert.Equal(last, m.direct);
    }

    /// <summary>
    /// The two points must differ: a zero difference normalizes to NaN, and the distance checks
    /// would then fail.
    /// </summary>
    private static Vector3 VecUtilDir(Vector3 a, Vector3 b) => Vector3.Normalize(b - a);

    [Fact]
    public void A_zero_direction_leaves_the_shot_standing()
    {
        using var f = BattleFixture.Create();
        var go = new GameObject("m", f.Scene);
        go.Transform.Position = new Vector3(1, 2, 3);
        var m = go.AddComponent<ZdMover>();
        m.speed = 100f;
        // Too short to count as a direction. Plainly normalized it would become a full unit
        // upward, and at speed 100 the object would leave its place.
        m.direct = new Vector3(0, 0.000001f, 0);
        m.StartMove();
        f.Host.Step(5);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }
}
