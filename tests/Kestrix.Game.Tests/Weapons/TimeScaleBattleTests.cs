namespace Kestrix.Game.Tests.Weapons;

using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Xunit.Abstractions;

/// <summary>The battle at the time control's speeds, headless: what dies must not depend on the speed.</summary>
public class TimeScaleBattleTests(ITestOutputHelper output)
{
    /// <summary>Counts deaths per force as the bus delivers them.</summary>
    private sealed class DeathCount : Component, IEvtHandle
    {
        public readonly int[] deaths = new int[4];
        public int hits;

        protected internal override void Start() => EventBus.instance?.AddEvtListener(this);

        public void OnEvt(VeskMsg msg)
        {
            if (msg.name == Evts.MsgStr_Dead && msg.data?.GetComponent<GunShipCtrl>() is { } g) deaths[Math.Clamp(g.force, 0, 3)]++;
            else if (msg.name == Evts.MsgStr_UnitHit) hits++;
        }

        public bool Enable() => true;

        public GameObject GetObj() => GameObject;
    }

    /// <summary>Sixty seconds of game time of the default battle at high automatic fire, at a speed.</summary>
    private (int f1, int f2, int hits, int frames) Run(float speed, int seed = 0)
    {
        DeathCount? log = null;
        using var host = Harness.Game(s => log = new GameObject("DeathCount", s).AddComponent<DeathCount>());
        if (seed != 0) Rand.Seed(seed);
        host.FrameSeconds = 1f / 60f;
        var reg = host.Scene.FindObjectOfType<BattleRefs>(true)!.buildingKill!;
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus && reg.GetLiveShips(1).Count > 10 && reg.GetLiveShips(2).Count > 10, 600);
        host.Scene.FindObjectOfType<AutoFire>()!.SetAutoFireType(AutoFireType.FireHigh);
        // after the fly-in, from the same moment
        host.StepSeconds(4f);
        Array.Clear(log!.deaths);
        log.hits = 0;
        GamePause.SetRunningScale(speed);
        double t0 = Time.GameTime;
        int frames = 0;
        while (Time.GameTime - t0 < 60.0)
        {
            host.Step();
            frames++;
        }
        Assert.Equal(0, host.ErrorCount);
        return (log.deaths[1], log.deaths[2], log.hits, frames);
    }

    /// <summary>
    /// Three seeds of the same battle at 1x and at 4x. One battle's course wanders with its seed
    /// (398 to 493 deaths at 1x), so the speeds are compared seed by seed and over the three. Counted
    /// per frame, the rockets' speed gain, the lock-on rockets' push and the automatic fire's rhythm
    /// made 4x kill about a sixth fewer ships (369 a battle against 439).
    /// </summary>
    [Fact]
    public void Four_times_the_speed_kills_as_many_ships_in_sixty_seconds_of_game_time()
    {
        int total1 = 0, total4 = 0;
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var one = Run(1f, seed);
            var four = Run(4f, seed);
            int a = one.f1 + one.f2, b = four.f1 + four.f2;
            output.WriteLine($"seed {seed}: 1x {one.f1} + {one.f2} deaths in {one.frames} frames; 4x {four.f1} + {four.f2} in {four.frames}");
            Assert.True(a > 100, $"{a} deaths at 1x");
            Assert.InRange(b, a * 0.9, a * 1.1);
            total1 += a;
            total4 += b;
        }
        Assert.InRange(total4, total1 * 0.95, total1 * 1.05);
    }

    [Theory]
    [InlineData(1f / 30f, 1f)]
    [InlineData(1f / 144f, 1f)]
    [InlineData(1f / 60f, 4f)]
    [InlineData(1f / 60f, 0.25f)]
    public void A_rocket_gains_the_same_speed_a_second_of_game_time_at_any_frame_rate_and_time_speed(float frame, float speed)
    {
        float Flown(float f, float s)
        {
            using var host = TestHost.Create();
            host.FrameSeconds = f;
            var mover = new GameObject("zd", host.Scene).AddComponent<Kestrix.Game.Weapons.ZdMover>();
            mover.speed = BattleDefs.Rocket.Speed;
            mover.aSpeed = BattleDefs.Rocket.ASpeed;
            mover.direct = System.Numerics.Vector3.UnitZ;
            mover.StartMove();
            Time.TimeScale = s;
            host.Step();
            double t0 = Time.GameTime;
            float z0 = mover.Transform.Position.Z;
            while (Time.GameTime - t0 < 4.0 - 1e-6) host.Step();
            return (mover.Transform.Position.Z - z0) / (float)(Time.GameTime - t0);
        }
        float reference = Flown(1f / 60f, 1f);
        // 120 u/s plus 0.3 a sixtieth of a second: about 120 + 18 t, some 156 u/s on average over four seconds
        Assert.InRange(reference, 150f, 162f);
        Assert.InRange(Flown(frame, speed), reference * 0.98f, reference * 1.02f);
    }

    [Fact]
    public void The_automatic_fires_rhythm_counts_from_each_turns_time_not_from_the_frame_that_noticed_it()
    {
        using var host = TestHost.Create();
        host.FrameSeconds = 1f / 15f; // a 60 fps frame at 4x time
        var delay = new GameDelay(0.17f);
        int turns = 0;
        while (Time.GameTime < 30.0)
        {
            host.Step();
            if (delay.KeepWaiting) continue;
            turns++;
            delay.Then(0.17f);
        }
        // 176 turns of 0.17 s in 30 s; counted from the frame that noticed, each took three frames: 150
        Assert.InRange(turns, 174, 178);
    }
}
