/*
 * Checks how ballistic arcs, lock-on rockets and rain missiles fly. The first tests call the
 * PhysicsUtil parabola functions directly with plain numbers. The others create a BattleFixture,
 * build a shot template, hang it on a ship, fire it at a target ship and read the new shot back
 * from f.Container.LastShot. The flight advances only as f.Host is stepped, so whatever is
 * asserted before a step is the state at launch. Frame length, lifetime and pool sizes are set
 * before firing, because the expected times and positions follow from them.
 */
namespace Kestrix.Game.Tests.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Tests.Battle;
using Kestrix.Game.Weapons;

public class MissileTests
{
    /// <summary>
    /// The vertical speed alone fixes the flight time. With a height of 16, vy = sqrt(2 × 9.8 × 16)
    /// = 17.709, and up and down again takes 2 × 17.709 / 9.8 = 3.614 seconds. The horizontal parts
    /// are distance over time: 30 / 3.614 = 8.301 and 40 / 3.614 = 11.068. The second row aims at
    /// the launch point itself, so only the vertical part remains.
    /// </summary>
    [Theory]
    // from, to, heightOff -> expected velocity
    [InlineData(0f, 0f, 0f, 30f, 0f, 40f, 16f, 8.301f, 17.709f, 11.068f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 16f, 0f, 17.709f, 0f)]
    public void Launch_velocity_of_the_arc(float fx, float fy, float fz, float tx, float ty, float tz, float h, float vx, float vy, float vz)
    {
        var v = PhysicsUtil.GetParabolaInitVelocity(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), -9.8f, h, 0f);
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(vz, v.Z, 3);
    }

    [Fact]
    public void The_arc_to_a_higher_target_peaks_the_height_above_the_target_and_comes_down_on_it()
    {
        var from = Vector3.Zero;
        var to = new Vector3(30, 20, 40);
        var v = PhysicsUtil.GetParabolaInitVelocity(from, to, -9.8f, 16f, 0f);
        // The height is added to the higher end of the arc: the target is 20 up and the height is
        // 16, which gives 36.
        Assert.Equal(MathF.Sqrt(2f * 9.8f * 36f), v.Y, 4); // apex 36 above the start
        // fly it in small steps: the highest point is 36, and it comes down at the target
        var p = from;
        var vel = v;
        float top = 0, dt = 0.0005f;
        // Being above the target is not enough as a condition, since the missile starts 20 below
        // it; the rising half has to keep the loop going too.
        while (vel.Y > 0 || p.Y > to.Y)
        {
            // The position step adds gravity to the speed it is given, so it must get the speed
            // from before this step. Updating vel.Y first would count gravity twice.
            p = PhysicsUtil.GetParabolaNextPosition(p, vel, -9.8f, dt);
            vel.Y += dt * -9.8f;
            top = MathF.Max(top, p.Y);
        }
        Assert.Equal(36f, top, 0);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(30, 40)) < 0.2f, $"landed at {p}");
    }

    [Fact]
    public void The_next_position_uses_v_plus_g_t_times_t()
    {
        // Gravity is applied to the speed first, and the whole step is flown at the new speed: 5 -
        // 10 × 0.5 = 0, so y stays 2. The exact parabola would give 3.25, so this pins the
        // stepwise formula.
        var p = PhysicsUtil.GetParabolaNextPosition(new Vector3(1, 2, 3), new Vector3(4, 5, 6), -10f, 0.5f);
        Assert.Equal(new Vector3(3, 2 + (5 - 5) * 0.5f, 6), p);
    }

    [Fact]
    public void A_level_arc_without_height_does_not_divide_by_zero()
    {
        // Equal heights and no arc height give a vertical speed of 0 and with it a flight time of
        // 0, by which the 10 units of distance would be divided.
        var v = PhysicsUtil.GetParabolaInitVelocity(Vector3.Zero, new Vector3(10, 0, 0), -9.8f, 0f, 0f);
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), v.ToString());
    }

    // ---- lock-on rockets ----

    private static GameObject LockRocketTemplate(BattleFixture f, float speed = 150f, float aSpeed = 0f, float maxSpeed = 0f)
    {
        // Speed, acceleration and its limit are parameters because the tests below each need a
        // different flight; the kick of 40 is the same for all of them.
        var t = f.ShotTemplate<ZdCtrl_LockRockets, ZdMover_LockRocket>("zdLockRocket", speed: speed, damage: 3, ttl: 8f);
        var rb = t.AddComponent<Rigidbody>();
        // Without gravity the body's speed comes from the kick, the drag and the mover alone.
        rb.useGravity = false;
        var m = t.GetComponent<ZdMover_LockRocket>()!;
        m.initDirectSpeed = 40f;
        m.aSpeed = aSpeed;
        m.maxSpeed = maxSpeed;
        return t;
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(500f)]
    public void The_launch_kick_has_its_set_size_whatever_the_spread(float spread)
    {
        using var f = BattleFixture.Create();
        // With a speed of 0 the mover adds no thrust of its own, which leaves the launch kick as
        // the only source of velocity.
        var t = LockRocketTemplate(f, speed: 0f);
        var ship = f.Ship("fs", 1, Vector3.Zero);
        ship.zdLockRocket = t;
        var target = f.Ship("t", 2, new Vector3(0, 0, 5000));
        ship.ShoutLockRocket(target.GameObject, 1, 10, spread, -1);
        var rocket = f.Container.LastShot!.GetComponent<ZdCtrl>()!;
        // Read before any frame is stepped, as drag would already have eaten into the 40. The
        // spread may turn the kick but must not lengthen it, hence the same result for 100 and
        // 500.
        Assert.Equal(40f, rocket.GetComponent<Rigidbody>()!.velocity.Length(), 3);
        Assert.Same(target.GameObject, rocket.Target);
        Assert.Equal(0.7f, rocket.GetComponent<Rigidbody>()!.drag);
    }

    /// <summary>
    /// A maxSpeed of 0 means no limit. The speed grows by aSpeed once a frame, so 60 frames make 10
    /// + 60 × 2 = 130; with a limit of 50 it gets there after 20 frames and stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 130f)]
    [InlineData(50f, 50f)]
    public void Acceleration_grows_without_limit_or_stops_at_maxSpeed(float maxSpeed, float expected)
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 1f / 60f;
        var t = LockRocketTemplate(f, speed: 10f, aSpeed: 2f, maxSpeed: maxSpeed);
        var ship = f.Ship("fs", 1, Vector3.Zero);
        ship.zdLockRocket = t;
        // Far enough away that the rocket cannot arrive, and so retire, within the frames stepped
        // here.
        var target = f.Ship("t", 2, new Vector3(0, 0, 50000));
        ship.ShoutLockRocket(target.GameObject, 1, 10, 100f, -1);
        var m = f.Container.LastShot!.GetComponent<ZdMover_LockRocket>()!;
        f.Host.Step(60);
        Assert.Equal(expected, m.speed, 3);
    }

    [Fact]
    public void The_launch_drag_gives_way_after_four_seconds()
    {
        using var f = BattleFixture.Create();
        var t = LockRocketTemplate(f);
        var ship = f.Ship("fs", 1, Vector3.Zero);
        ship.zdLockRocket = t;
        var target = f.Ship("t", 2, new Vector3(0, 0, 50000));
        ship.ShoutLockRocket(target.GameObject, 1, 10, 100f, -1);
        var rb = f.Container.LastShot!.GetComponent<Rigidbody>()!;
        // The two checks stand at 3.9 and 4.1 seconds, on either side of the change at four.
        f.Host.StepSeconds(3.9f);
        Assert.Equal(0.7f, rb.drag);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(0.6f, rb.drag);
    }

    [Fact]
    public void A_lock_on_rocket_retargets_to_a_live_enemy_and_knocks_a_doomed_target_out_of_control()
    {
        using var f = BattleFixture.Create();
        var t = LockRocketTemplate(f, speed: 200f);
        // The delay leaves a gap between the touch and the damage, in which the push can be seen
        // on a ship that is still alive.
        t.GetComponent<ZdCtrl>()!.damageWait = 0.5f;
        var ship = f.Ship("fs", 1, Vector3.Zero);
        ship.zdLockRocket = t;
        var gone = f.Ship("gone", 2, new Vector3(0, 0, 200));
        // A life of 2 against the template's damage of 3 means the hit will kill, and that is what
        // makes this ship a doomed target. It stands off the line to the first target, so the
        // rocket has to turn to reach it.
        var victim = f.Ship("victim", 2, new Vector3(80, 0, 60), life: 2, size: 4f);
        ship.ShoutLockRocket(gone.GameObject, 1, 10, 100f, -1);
        var rocket = f.Container.LastShot!.GetComponent<ZdCtrl>()!;
        // Killed after the launch, so the rocket already holds a target that is now dead and has
        // to look for another by itself.
        gone.Killable!.OnHit(99, 0, -1);
        f.Host.Step(2);
        Assert.Same(victim.GameObject, rocket.Target);
        Assert.Same(victim, rocket.GetComponent<ZdMover_LockRocket>()!.TargetShip);

        f.Host.StepUntil(() => victim.outOfControl, 600);
        // pushed before the delayed hit lands
        Assert.False(victim.IsDead());
        Assert.NotNull(victim.GetComponent<Rigidbody>());
        // Just longer than the damageWait of 0.5, so the delayed damage has landed by now.
        f.Host.StepSeconds(0.6f);
        Assert.True(victim.IsDead());
    }

    [Fact]
    public void A_reused_lock_on_rocket_starts_from_rest()
    {
        using var f = BattleFixture.Create(poolInit: 1, poolMax: 0);
        var t = LockRocketTemplate(f, speed: 300f);
        // Shorter than the 0.7 seconds stepped below, so the first flight is over before the
        // second launch takes a rocket from the pool.
        t.GetComponent<ZdCtrl>()!.ttl = 0.5f;
        f.FillPool(t);
        var ship = f.Ship("fs", 1, Vector3.Zero);
        ship.zdLockRocket = t;
        var target = f.Ship("t", 2, new Vector3(0, 0, 50000));
        ship.ShoutLockRocket(target.GameObject, 1, 10, 100f, -1);
        f.Host.StepSeconds(0.7f);
        ship.ShoutLockRocket(target.GameObject, 1, 10, 100f, -1);
        var rb = f.Container.LastShot!.GetComponent<Rigidbody>()!;
        // Speed left from the first flight would add to the new kick and give something other than
        // 40.
        Assert.Equal(40f, rb.velocity.Length(), 3);
    }

    // ---- rocket rain ----

    [Fact]
    public void A_rain_missile_waits_its_delay_climbs_three_seconds_then_turns_once_toward_the_target()
    {
        using var f = BattleFixture.Create();
        // A 64th of a second is exact in binary, so the summed frame times do not drift against
        // the delay and the climb.
        f.Host.FrameSeconds = 1f / 64f;
        var t = f.ShotTemplate<ZdCtrl_RocketRain, ZdMover_RocketRain>("zdRain", speed: 60f, ttl: 30f);
        var ship = f.Ship("b", 1, Vector3.Zero);
        ship.zdRain = t;
        var target = f.Ship("t", 2, new Vector3(0, 0, 400), life: 50, size: 4f);
        double t0 = Time.RealtimeSinceStartup;
        ship.ShoutRocketRain(target.GameObject, 1, 10, 1.2f, -1);
        var rain = f.Container.LastShot!;
        var mover = rain.GetComponent<ZdMover_RocketRain>()!;

        f.Host.StepSeconds(1.15f);
        // 1.15 seconds is still inside the delay of 1.2, and 0.2 later the climb has begun.
        Assert.Equal(Vector3.Zero, rain.Position);
        f.Host.StepSeconds(0.2f);
        Assert.True(rain.Position.Y > 0f && rain.Position.Z == 0f, $"climbing {rain.Position}");
        Assert.True(Vector3.Distance(rain.Forward, Vector3.UnitY) < 1e-3f, $"facing {rain.Forward}");
        f.Host.StepUntil(() => mover.rightDirect, 1000);
        // The delay of 1.2 and the climb of 3 seconds put the turn at 4.2; the range leaves room
        // for whole frames.
        Assert.InRange(Time.RealtimeSinceStartup - t0, 4.15, 4.3);
        var turnedAt = rain.Position;
        f.Host.Step(5);
        // The course is taken from two positions, not from the mover's own direction, so it shows
        // where the missile really went.
        var dir = Vector3.Normalize(rain.Position - turnedAt);
        Assert.True(Vector3.Distance(dir, Vector3.Normalize(target.Transform.Position - turnedAt)) < 0.01f);
        // climbing it faced up; once turned it faces the (resting) target, frame after frame
        Assert.True(Vector3.Distance(rain.Forward, Vector3.Normalize(target.Transform.Position - rain.Position)) < 0.01f, $"facing {rain.Forward}");
        // it hits, retires and is destroyed three seconds later
        f.Host.StepUntil(() => rain.GetComponent<ZdCtrl>()!.isDead, 2000);
        Assert.Equal(49, target.Killable!.life);
        f.Host.StepSeconds(3.1f);
        Assert.True(rain.IsDestroyed);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void A_rain_missile_reaches_a_far_target_whatever_the_frame_rate(int fps)
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 1f / fps;
        // the shipped speeds; its speed grows per frame, so at 30 frames a second it is slow to arrive
        var t = f.ShotTemplate<ZdCtrl_RocketRain, ZdMover_RocketRain>("zdRain", speed: 60f, damage: 4, ttl: 12f);
        t.GetComponent<ZdMover_RocketRain>()!.aSpeed = 0.5f;
        var ship = f.Ship("b", 1, Vector3.Zero);
        ship.zdRain = t;
        var target = f.Ship("t", 2, new Vector3(0, 0, 1400), life: 50, size: 10f);
        ship.ShoutRocketRain(target.GameObject, 1, 10, 2f, -1);
        var rain = f.Container.LastShot!.GetComponent<ZdCtrl>()!;
        // The limit is given in frames, so multiplying by fps allows 40 seconds of flight at
        // either rate. Ending on destruction as well stops the wait early if the missile is lost,
        // and the life check then fails.
        f.Host.StepUntil(() => rain.isDead || rain.IsDestroyed, 40 * fps);
        Assert.Equal(46, target.Killable!.life);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rain_missile_whose_target_died_before_the_turn_climbs_until_it_has_left_the_battle_space(bool pooled)
    {
        using var f = BattleFixture.Create(poolInit: pooled ? 1 : 0, poolMax: pooled ? 0 : 100);
        var t = f.ShotTemplate<ZdCtrl_RocketRain, ZdMover_RocketRain>("zdRain", speed: 60f, ttl: 6f);
        if (pooled) f.FillPool(t);
        var ship = f.Ship("b", 1, Vector3.Zero);
        ship.zdRain = t;
        var target = f.Ship("t", 2, new Vector3(0, 0, 400));
        f.Ship("summoned", 3, new Vector3(0, 5000, 0)); // not of a fleet: the battle is the fleets'
        // the farthest ship is 400 out on z and none above the centre: the battle space ends
        // 2 × 400 + 1000 out on z and 1000 above
        Assert.Equal(new Vector3(1000f, 1000f, 1800f), f.Registry.BattleSpace);
        // No delay, so the missile is already climbing when its target is killed five frames
        // later, long before the turn at three seconds.
        ship.ShoutRocketRain(target.GameObject, 1, 10, 0f, -1);
        var rain = f.Container.LastShot!;
        var z = rain.GetComponent<ZdCtrl>()!;
        f.Host.Step(5);
        target.Killable!.OnHit(9, 0, -1);
        // well past its lifetime it still climbs, straight up
        f.Host.StepSeconds(6f);
        Assert.False(rain.GetComponent<ZdMover_RocketRain>()!.rightDirect);
        Assert.True(rain.GameObject.ActiveInHierarchy && !rain.IsDestroyed);
        // About 6 seconds at 60 units a second make some 360 units of height, though the lifetime
        // of 6 has run out; it is still below the ceiling of 1000.
        Assert.InRange(rain.Position.Y, 200f, 1000f);
        Assert.True(MathF.Abs(rain.Position.Z) < 1e-3f);
        float lastY = 0f;
        f.Host.StepUntil(() =>
        {
            bool gone = rain.IsDestroyed || !rain.GameObject.ActiveInHierarchy;
            // Noted only while the missile is in flight, so lastY keeps the height of its last
            // frame in the battle.
            if (!gone) lastY = rain.Position.Y;
            return gone;
        }, 3000);
        // seen last inside, gone in the frame that took it out
        Assert.InRange(lastY, 980f, 1000f);
        if (pooled) Assert.Contains(z, f.Pool.pool["zdRain"]);
    }

    [Fact]
    public void A_pooled_rain_missile_goes_back_three_seconds_after_its_hit_and_flies_anew_when_lent_again()
    {
        using var f = BattleFixture.Create(poolInit: 1, poolMax: 0);
        var t = f.ShotTemplate<ZdCtrl_RocketRain, ZdMover_RocketRain>("zdRain", speed: 120f, ttl: 30f);
        f.FillPool(t);
        var ship = f.Ship("b", 1, Vector3.Zero);
        ship.zdRain = t;
        var near = f.Ship("near", 2, new Vector3(0, 0, 60), life: 50, size: 6f);
        ship.ShoutRocketRain(near.GameObject, 1, 10, 0f, -1);
        var rain = f.Container.LastShot!.GetComponent<ZdCtrl>()!;
        f.Host.StepUntil(() => rain.isDead, 2000);
        // The hidden rest after a hit lasts three seconds: 2.9 is just before its end and 3.1 just
        // after.
        f.Host.StepSeconds(2.9f);
        Assert.True(rain.GameObject.ActiveInHierarchy);
        f.Host.StepSeconds(0.2f);
        Assert.Contains(rain, f.Pool.pool["zdRain"]);

        // The second flight starts elsewhere and at another target, so a position or target kept
        // from the first one would show.
        ship.Transform.Position = new Vector3(500, 0, 0);
        var far = f.Ship("far", 2, new Vector3(500, 0, 80), life: 50, size: 6f);
        ship.ShoutRocketRain(far.GameObject, 1, 10, 0f, -1);
        Assert.Same(rain, f.Container.LastShot!.GetComponent<ZdCtrl>());
        var mover = rain.GetComponent<ZdMover_RocketRain>()!;
        // The turn flag and the speed must be back at their starting values, or the missile would
        // skip its climb.
        Assert.False(mover.rightDirect);
        Assert.Equal(120f, mover.speed);
        f.Host.StepSeconds(1f);
        Assert.True(rain.Transform.Position.Y > 50f && MathF.Abs(rain.Transform.Position.Z) < 1e-3f, $"climbing {rain.Transform.Position}");
        f.Host.StepUntil(() => rain.isDead, 2000);
        Assert.Equal(49, far.Killable!.life);
    }

    [Fact]
    public void A_ballistic_rain_template_flies_its_arc_after_the_delay()
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 1f / 64f;
        var t = f.ShotTemplate<ZdCtrl_RocketRain, ZdMover_Missile>("zdMissile", ttl: 30f);
        var ship = f.Ship("b", 1, Vector3.Zero);
        ship.zdRain = t;
        var target = f.Ship("t", 2, new Vector3(30, 0, 40), life: 50, size: 2f);
        ship.ShoutRocketRain(target.GameObject, 1, 10, 0.5f, -1);
        var missile = f.Container.LastShot!;
        f.Host.StepSeconds(0.45f);
        Assert.Equal(Vector3.Zero, missile.Position);
        float top = 0f;
        // 400 frames of a 64th are 6.25 seconds, enough for the delay of 0.5 and an arc of about
        // 3.6.
        for (int i = 0; i < 400 && !missile.GetComponent<ZdCtrl>()!.isDead; i++)
        {
            f.Host.Step();
            top = MathF.Max(top, missile.Position.Y);
        }
        // The arc peaks near 16, the height used in the launch velocity test; the margin covers
        // the stepping.
        Assert.InRange(top, 15f, 17f);
        Assert.Equal(49, target.Killable!.life);
    }

    [Fact]
    public void A_ballistic_missile_that_misses_falls_on_until_it_has_left_the_battle_space()
    {
        using var f = BattleFixture.Create();
        var t = f.ShotTemplate<ZdCtrl_RocketRain, ZdMover_Missile>("zdMissile", ttl: 5f);
        var ship = f.Ship("b", 1, Vector3.Zero);
        ship.zdRain = t;
        var target = f.Ship("t", 2, new Vector3(30, 0, 40), life: 50, size: 2f);
        var far = f.Ship("far", 2, new Vector3(0, 0, 500)); // the battle space ends 1000 below the centre
        ship.ShoutRocketRain(target.GameObject, 1, 10, 0f, -1);
        var missile = f.Container.LastShot!.GameObject;
        // One frame lets the missile begin its arc toward the old position before the target moves
        // away.
        f.Host.Step();
        target.Transform.Position = new Vector3(300, 0, 0); // it dodges
        f.Host.StepSeconds(10f);
        Assert.False(missile.IsDestroyed);
        // Ten seconds is twice the lifetime of 5. Starting at 17.7 upward, the missile is then
        // near 17.7 × 10 - 4.9 × 100 = -313.
        Assert.True(missile.Transform.Position.Y < -200f, $"at {missile.Transform.Position}");
        float lastY = 0f;
        f.Host.StepUntil(() =>
        {
            if (!missile.IsDestroyed) lastY = missile.Transform.Position.Y;
            return missile.IsDestroyed;
        }, 5000);
        // It falls at about 140 units a second by then, only a few units a frame, so its last
        // height lies close to the floor at -1000.
        Assert.InRange(lastY, -1000f, -950f);
        Assert.Equal(50, target.Killable!.life);
    }
}
