/*
 * Drives AutoFire and the return-fire component with small fleets from FireFixture, advancing time
 * in fixed frames and counting the shots that appear. MakeDuel sets up the automatic loops with
 * one armed ship a side, and ReturnFire sets up one big ship that answers a fighter's lock. Each
 * side and weapon has a shot template of its own name, so a count by name tells who fired what.
 * Automatic fire starts with SetAutoFireType, laser volleys are also ordered directly through
 * RunFire_ShoutLaser, and return fire starts from a lock message or OnLock. Each test disposes the
 * fixture it gets from these helpers.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

public class AutoFireTests
{
    /// <summary>
    /// Holds the fixture without disposing it; the test that receives the duel does that through
    /// its own using variable.
    /// </summary>
    private sealed class Duel
    {
        public required FireFixture Fx;
        public required AutoFire Auto;
        public required GunShipCtrl A;
        public required GunShipCtrl B;
    }

    /// <summary>One ship a side, each with a rocket and a laser template of its own name.</summary>
    private static Duel MakeDuel(float frame)
    {
        // The frame is the game time in seconds that one Host.Step advances, so it also sets how
        // finely a shot can be timed.
        var fx = FireFixture.Create(frame);
        var r1 = fx.ShotTemplate("r1");
        var r2 = fx.ShotTemplate("r2");
        var l1 = fx.ShotTemplate("l1");
        var l2 = fx.ShotTemplate("l2");
        var a = fx.Ship("a", 1, new Vector3(-100f, 0f, 0f), arm: g => { g.zd = r1; g.zd2 = l1; }, collider: false);
        var b = fx.Ship("b", 2, new Vector3(100f, 0f, 0f), arm: g => { g.zd = r2; g.zd2 = l2; }, collider: false);
        var auto = new GameObject("AutoFire", fx.Scene).AddComponent<AutoFire>();
        auto.buildingKill = fx.Registry;
        auto.shotER = fx.Shot;
        // The ships and the AutoFire component have been through one frame before a test sets a
        // level, and no level is set here.
        fx.Host.Step();
        return new Duel { Fx = fx, Auto = auto, A = a, B = b };
    }

    [Fact]
    public void At_the_low_level_each_side_fires_one_rocket_every_02_s_give_or_take_15_percent_after_a_second()
    {
        // Frames of 2.5 ms keep the rounding of a shot to its frame small beside the spread under
        // test: 0.2 s give or take 15 percent is 0.17 to 0.23 s.
        const float frame = 1f / 400f;
        var d = MakeDuel(frame);
        using var fx = d.Fx;
        double t0 = Time.GameTime;
        d.Auto.SetAutoFireType(AutoFireType.FireLow);

        var times1 = new List<double>();
        var times2 = new List<double>();
        int n1 = 0, n2 = 0;
        for (int i = 0; i < 4 * 400; i++)
        {
            fx.Host.Step();
            int c1 = fx.Shots("r1").Count, c2 = fx.Shots("r2").Count;
            // At most one new shot a frame and side, so each recorded time stands for exactly one
            // shot. A falling count would fail here as well.
            Assert.InRange(c1 - n1, 0, 1);
            Assert.InRange(c2 - n2, 0, 1);
            if (c1 > n1) times1.Add(Time.GameTime - t0);
            if (c2 > n2) times2.Add(Time.GameTime - t0);
            n1 = c1; n2 = c2;
        }

        Assert.Equal(times1, times2); // force 1 then force 2 in the same pass
        Assert.InRange(times1[0], 1.0, 1.0 + 2 * frame);
        // The run lasts 4 s and the first shot comes after 1 s. Even if each gap were the longest,
        // 3 / 0.23 gives about 13 shots.
        Assert.True(times1.Count >= 13, "about one every 0.2 s over 3 s");
        for (int i = 1; i < times1.Count; i++)
            Assert.InRange(times1[i] - times1[i - 1], 0.17 - 1e-6, 0.23 + 2 * frame);
        Assert.Empty(fx.Shots("l1")); // no lasers at this level
    }

    [Fact]
    public void A_loop_ends_for_good_when_a_side_is_wiped_out_and_only_a_new_level_restarts_it()
    {
        var d = MakeDuel(1f / 60f);
        using var fx = d.Fx;
        d.Auto.SetAutoFireType(AutoFireType.FireLow);
        fx.Host.StepSeconds(2f);
        Assert.NotEmpty(fx.Shots("r2"));

        d.B.Killable!.forceDead(false);
        // Counted after the loss, so the single further rocket of force 1 shows up as before1 + 1.
        int before1 = fx.Shots("r1").Count, before2 = fx.Shots("r2").Count;
        fx.Host.StepSeconds(2f);
        // the pass after the loss: force 1 still fires, force 2's turn ends the loop
        Assert.Equal(before1 + 1, fx.Shots("r1").Count);
        Assert.Equal(before2, fx.Shots("r2").Count);

        // The side is live again, as the registry confirms, yet the counts stay put: the loop has
        // ended and does not watch for ships coming back.
        d.B.ResetCtrl();
        fx.Host.StepSeconds(2f);
        Assert.Contains(d.B, fx.Registry.GetLiveShips(2));
        Assert.Equal(before1 + 1, fx.Shots("r1").Count);
        Assert.Equal(before2, fx.Shots("r2").Count);

        d.Auto.SetAutoFireType(AutoFireType.FireLow);
        // The first rockets wait 1 s after a level is set, which leaves about half a second of
        // firing to see.
        fx.Host.StepSeconds(1.5f);
        Assert.True(fx.Shots("r1").Count > before1 + 1);
        Assert.True(fx.Shots("r2").Count > before2);
    }

    /// <summary>
    /// Each case gives the new level, the log line it must write (null for none), and whether
    /// rockets and lasers go on. The value 7 behaves like None: it is stored as the level, but no
    /// loop starts. Starting from the very high level, with rockets and lasers already running,
    /// lets the None cases show that old loops stop.
    /// </summary>
    [Theory]
    [InlineData(AutoFireType.None, null, false, false)]
    [InlineData((AutoFireType)7, null, false, false)]
    [InlineData(AutoFireType.FireLow, "只射弹幕", true, false)]
    [InlineData(AutoFireType.FireMid, "弹幕+激光+自杀飞机", true, true)]
    [InlineData(AutoFireType.FireHigh, "弹幕+激光+弹雨", true, true)]
    [InlineData(AutoFireType.FireVeryHigh, "弹幕+激光+飞机大战", true, true)]
    public void Switching_the_level_stops_every_loop_and_starts_the_new_set(AutoFireType type, string? line, bool rockets, bool lasers)
    {
        var d = MakeDuel(1f / 60f);
        using var fx = d.Fx;
        d.Auto.SetAutoFireType(AutoFireType.FireVeryHigh);
        fx.Host.StepSeconds(2f);
        Assert.NotEmpty(fx.Shots("l1"));
        // The very high level has already logged its own line, so only lines after this point may
        // count for the new level.
        int linesBefore = fx.Host.LogLines.Count;

        d.Auto.SetAutoFireType(type);
        int r = fx.Shots("r1").Count, l = fx.Shots("l1").Count;
        fx.Host.StepSeconds(3f);

        Assert.Equal(type, d.Auto.autoFireType);
        Assert.Equal(rockets, fx.Shots("r1").Count > r);
        Assert.Equal(lasers, fx.Shots("l1").Count > l);
        var newLines = fx.Host.LogLines.Skip(linesBefore).ToList();
        string[] all = { "只射弹幕", "弹幕+激光+自杀飞机", "弹幕+激光+弹雨", "弹幕+激光+飞机大战" };
        // Each of the four lines is checked both ways: the expected one must appear and the other
        // three must not. With null, none may appear.
        foreach (var a in all) Assert.Equal(a == line, newLines.Any(x => x.Contains(a, StringComparison.Ordinal)));
        Assert.Equal(0, fx.Host.ErrorCount);
    }

    [Fact]
    public void Automatic_lasers_include_escorts_and_fire_at_one_enemy_for_everyone()
    {
        var d = MakeDuel(1f / 60f);
        using var fx = d.Fx;
        var l1 = d.A.zd2!;
        fx.Ship("escort", 1, new Vector3(-100f, 10f, 0f), ShipType.S, arm: g => g.zd2 = l1, collider: false);
        // A second enemy gives the volley a real choice, so a common target is not just the only
        // one there is.
        fx.Ship("b2", 2, new Vector3(100f, 50f, 0f), collider: false);
        d.Auto.SetAutoFireType(AutoFireType.FireMid);
        // Long enough for the first volley and too short for a second, so two shots mean one each
        // from the ship and its escort.
        fx.Host.StepSeconds(1.05f);

        var shots = fx.Shots("l1");
        Assert.Equal(2, shots.Count);
        Assert.Equal(-1, shots[0].fingerId);
        Assert.Equal(shots[0].Mover!.target, shots[1].Mover!.target);
        // both aim at the same enemy
        var aim0 = shots[0].Mover!.srcDirect + shots[0].src!.Transform.Position;
        // srcDirect is the offset from shooter to aim point, so adding the shooter's position
        // gives the point itself. For an enemy at (100, 0, 0), the ship at (-100, 0, 0) holds
        // (200, 0, 0) and the escort at (-100, 10, 0) holds (200, -10, 0).
        var aim1 = shots[1].Mover!.srcDirect + shots[1].src!.Transform.Position;
        Assert.True(Vector3.Distance(aim0, aim1) < 1e-3f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_laser_volley_is_spread_over_a_few_frames_within_a_tenth_of_a_second_and_the_other_side_answers_after_it(int fps)
    {
        float frame = 1f / fps;
        var d = MakeDuel(frame);
        using var fx = d.Fx;
        var l1 = d.A.zd2!;
        fx.Row("a", 1, 59, 0f, arm: g => g.zd2 = l1); // 60 shooters on force 1, one on force 2
        d.Auto.SetAutoFireType(AutoFireType.FireLow); // rockets only: the lasers below are this test's own
        fx.Host.Step();
        int before1 = fx.Shots("l1").Count;
        // Both volleys are ordered in the same frame, force 1 first. The order matters, as the
        // second one must wait for the first to finish.
        d.Auto.RunFire_ShoutLaser(fx.Registry.GetLiveShips(1), fx.Registry.GetLiveShips(2));
        d.Auto.RunFire_ShoutLaser(fx.Registry.GetLiveShips(2), fx.Registry.GetLiveShips(1));
        double t0 = Time.GameTime;
        // These shots were fired inside the calls themselves, before any step, so they are missing
        // from the times gathered below.
        int atOnce = fx.Shots("l1").Count - before1;
        var fired1 = new List<double>();
        var fired2 = new List<double>();
        int seen1 = fx.Shots("l1").Count, seen2 = fx.Shots("l2").Count;
        int framesWith1 = 0;
        for (int i = 0; i < (int)(0.5f * fps); i++)
        {
            fx.Host.Step();
            int n1 = fx.Shots("l1").Count, n2 = fx.Shots("l2").Count;
            // Several shots can appear in one frame, so the time is added once for each of them
            // and the list length stays a count of shots.
            for (int k = seen1; k < n1; k++) fired1.Add(Time.GameTime - t0);
            for (int k = seen2; k < n2; k++) fired2.Add(Time.GameTime - t0);
            if (n1 > seen1) framesWith1++;
            seen1 = n1; seen2 = n2;
        }

        Assert.Equal(60, atOnce + fired1.Count); // every shooter once
        // A volley lasts 0.1 s, so one frame's share is shooters * frame / 0.1, with one more
        // allowed for rounding. For 60 shooters that allows 21 at 30 fps, 11 at 60 fps and about 5
        // at 144 fps.
        Assert.InRange(atOnce, 1, 60 * frame / 0.1f + 1); // only this frame's share at once
        // At 30 fps a tenth of a second is only three frames, and the first share goes out during
        // the call, which is why two is the floor.
        Assert.True(framesWith1 >= 2, $"spread over frames, not fired at once ({framesWith1} frames)");
        Assert.InRange(fired1.Max(), 0, 0.1 + frame + 1e-6); // still one salvo
        var two = Assert.Single(fired2);
        Assert.InRange(two, fired1.Max(), 0.2 + frame + 1e-6); // force 2's volley follows force 1's
        // all of a volley aim at the point where the enemy stood
        var aims = fx.Shots("l1").Skip(before1).Select(z => z.Mover!.srcDirect + z.src!.Transform.Position).ToList();
        Assert.All(aims, a => Assert.True(Vector3.Distance(a, aims[0]) < 1e-3f));
        Assert.Equal(0, fx.Host.ErrorCount);
    }

    [Theory]
    [InlineData("die")]
    [InlineData("level")]
    public void A_shooter_that_dies_before_its_turn_fires_nothing_and_a_new_level_drops_the_rest_of_a_volley(string what)
    {
        var d = MakeDuel(1f / 60f);
        using var fx = d.Fx;
        var l1 = d.A.zd2!;
        // The row holds 59 ships and leaves out the duel's own ship, which makes the sixtieth
        // shooter.
        var row = fx.Row("a", 1, 59, 0f, arm: g => g.zd2 = l1);
        d.Auto.SetAutoFireType(AutoFireType.FireLow);
        fx.Host.Step();
        d.Auto.RunFire_ShoutLaser(fx.Registry.GetLiveShips(1), fx.Registry.GetLiveShips(2));
        fx.Host.Step();
        var fired = fx.Shots("l1").Select(z => z.src).ToHashSet();
        Assert.InRange(fired.Count, 1, 59);
        // Two shares at 60 fps cover about 20 of the 60 shooters, so there are well over ten left
        // here to kill.
        var waiting = row.Where(g => !fired.Contains(g.GameObject)).ToList();
        if (what == "die") foreach (var g in waiting.Take(10)) g.Killable!.forceDead(false);
        else d.Auto.SetAutoFireType(AutoFireType.FireLow);
        fx.Host.StepSeconds(0.3f);

        // Killing ten waiting ships costs just their ten shots and the other 50 still fire,
        // whereas a new level freezes the count at what had already been fired.
        int expected = what == "die" ? 60 - 10 : fired.Count;
        Assert.Equal(expected, fx.Shots("l1").Count);
        // As many distinct shooters as shots means that nobody fired twice.
        Assert.Equal(fx.Shots("l1").Count, fx.Shots("l1").Select(z => z.src).Distinct().Count());
    }

    // ---- return fire ----

    private static (FireFixture fx, GunShipCtrl fighter, AIFireBack back) ReturnFire(float distance, float frame = 0.01f)
    {
        var fx = FireFixture.Create(frame);
        var def = fx.ShotTemplate("def");
        AIFireBack? back = null;
        // The big ship stands at the origin, so the distance given to the fighter is exactly the
        // gap between them. The callback hands out the return-fire component, which is why it has
        // to run before this helper returns.
        fx.Ship("big", 2, Vector3.Zero, ShipType.B, arm: g =>
        {
            g.zdDefense = def;
            back = g.GameObject.AddComponent<FireBackG2>();
        }, collider: false);
        var fighter = fx.Ship("fighter", 1, new Vector3(distance, 0f, 0f), ShipType.Fighter, collider: false, register: false);
        fx.Host.Step();
        return (fx, fighter, back!);
    }

    [Fact]
    public void A_locking_fighter_within_range_gets_bursts_of_three_shots_001_s_apart_every_05_to_1_s()
    {
        var (fx, fighter, back) = ReturnFire(100f);
        using var _ = fx;
        // dataObj names the locking ship, and without it there is no return fire. The fighter
        // stands at exactly 100, which still counts as in range, while 101 does not.
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_LockUnit, fighter.GameObject, 0, 0, 0) { dataObj = fighter });
        var times = new List<double>();
        int n = 0;
        for (int i = 0; i < 500; i++)
        {
            fx.Host.Step();
            int c = fx.Shots("def").Count;
            for (int k = n; k < c; k++) times.Add(Time.GameTime);
            n = c;
        }
        Assert.Same(fighter, back.target);
        // A burst and the pause after it take at most about 1.1 s, so 5 s hold at least four
        // bursts of three.
        Assert.True(times.Count >= 12, $"only {times.Count} shots in 5 s");
        var bursts = new List<List<double>>();
        foreach (var t in times)
        {
            // A gap over 0.1 s opens a new burst. That lies well between the 0.02 s at most inside
            // a burst and the 0.5 s at least between two.
            if (bursts.Count == 0 || t - bursts[^1][^1] > 0.1) bursts.Add(new List<double>());
            bursts[^1].Add(t);
        }
        // The last burst is left out, because the 5 s may end in the middle of it.
        foreach (var b in bursts.Take(bursts.Count - 1))
        {
            Assert.Equal(3, b.Count);
            // With frames of 0.01 s, a wait of 0.01 s ends one or two frames later, hence 0.01 or
            // 0.02 s with a little room for rounding.
            Assert.InRange(b[1] - b[0], 0.0099, 0.0201);
            Assert.InRange(b[2] - b[1], 0.0099, 0.0201);
        }
        for (int i = 1; i < bursts.Count; i++)
            Assert.InRange(bursts[i][0] - bursts[i - 1][^1], 0.5, 1.06);
        Assert.Contains("FireBackG2.Try2Fire..", fx.Host.LogLines);
        var shot = fx.Shots("def")[0];
        Assert.Equal((2, -1), (shot.force, shot.fingerId));
        Assert.True(Vector3.Distance(Vector3.UnitX, shot.Mover!.direct) < 1e-4f);
    }

    [Theory]
    [InlineData(101f, true, 1)]   // out of range
    [InlineData(50f, false, 1)]   // a player's tap carries no locking ship
    [InlineData(50f, true, 2)]    // a lock by a ship of the same force
    public void No_return_fire(float distance, bool withLocker, int lockerForce)
    {
        var (fx, fighter, back) = ReturnFire(distance);
        using var _ = fx;
        // Set after the ship is built, so one case can put the locker on the big ship's own side.
        // Each case breaks just one condition for return fire.
        fighter.force = lockerForce;
        var msg = new VeskMsg(Evts.MsgStr_LockUnit, fighter.GameObject, 0, 0, 0);
        if (withLocker) msg.dataObj = fighter;
        EventBus.instance!.broadcast(msg);
        // 300 frames of 0.01 s are 3 s, well beyond the longest pause between bursts, so silence
        // is not merely waiting.
        fx.Host.Step(300);
        Assert.Empty(fx.Shots("def"));
    }

    [Fact]
    public void A_target_that_dies_ends_the_burst_and_one_that_comes_back_into_range_is_fired_at_again()
    {
        var (fx, fighter, back) = ReturnFire(300f);
        using var _ = fx;
        // The lock is taken while the fighter is out of range. It is kept, so moving the fighter
        // closer is enough to start the fire without a second lock.
        back.OnLock(fighter);
        fx.Host.Step(100);
        Assert.Empty(fx.Shots("def"));
        fighter.Transform.Position = new Vector3(80f, 0f, 0f);
        fx.Host.Step(2);
        fighter.Killable!.forceDead(false);
        fx.Host.Step(200);
        // The fighter died two frames after coming into range, so the burst had begun but its
        // third shot must not follow.
        Assert.InRange(fx.Shots("def").Count, 1, 2);
        back.OnUnLock();
        Assert.Null(back.target);
    }
}
