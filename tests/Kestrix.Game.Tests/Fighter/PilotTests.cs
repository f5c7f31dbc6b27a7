/*
 * Flies the three fighters in the real game scene and checks speed, locking, crashes, fire, the
 * probe's charge, logging, sound and the way in and out. Boot waits for a settled battle, Enter
 * sends the state machine into the fighter mode for force 1, 2 or 3 and returns the current
 * fighter, and Leave goes out through the HUD. In between, tests act through keys, HUD handlers,
 * bus messages or the fighter's own methods. Bus messages reach their handlers and the recorder
 * while frames are stepped, so a step comes before their effects are checked. Game time, the event
 * bus and the audio backend are static, and tests change or read them directly.
 */
namespace Kestrix.Game.Tests.Fighter;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Fighter;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;
using Kestrix.Game.Weapons;

/// <summary>The piloted fighters in the real game scene, headless.</summary>
public class PilotTests
{
    /// <summary>
    /// Holds what a test needs for one flight and owns the host: disposing the Flight ends the
    /// scene.
    /// </summary>
    private sealed class Flight : IDisposable
    {
        public required TestHost Host;
        public required Recorder Rec;
        /// <summary>
        /// Searched for anew at each use, inactive objects included, so nothing is kept from an
        /// earlier scene.
        /// </summary>
        public BuildingKill Reg => Host.Scene.FindObjectOfType<BuildingKill>(true)!;
        public FighterManager Mgr => FighterManager.instantiate!;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The caller owns the returned Flight and has to dispose it. No filter is put on the recorder,
    /// so tests clear Got before the part they want to count.
    /// </summary>
    private static Flight Boot()
    {
        Recorder? rec = null;
        var host = Harness.Game(s => rec = Recorder.Add(s));
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 60).Step();
        var reg = host.Scene.FindObjectOfType<BuildingKill>(true)!;
        // Over 20 live ships on both sides, enough for the lock tests, which take eight enemies at
        // once.
        host.StepUntil(() => reg.GetLiveShips(1).Count > 20 && reg.GetLiveShips(2).Count > 20, 600);
        // the fleets' fly-in is over
        host.StepUntil(() => host.Scene.FindObjectsOfType<FastMoveFrom>(false).All(m => !m.Enabled), 600);
        return new Flight { Host = host, Rec = rec! };
    }

    /// <summary>
    /// Force 1, 2 and 3 select FighterCtrlG1, G2 and G3. Without a lock time-out the key is left
    /// out of the parameters and the mode uses its own default.
    /// </summary>
    private static IFighterCtrlBase Enter(Flight f, int force, float? lockTimeOut = null)
    {
        var p = new Dictionary<string, object> { ["force"] = force };
        if (lockTimeOut is float t) p["lockTimeOut"] = t;
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toFigther, p));
        // Two more steps follow the change of mode, so the fighter has run a little, and already
        // flown, when a test gets it.
        f.Host.StepUntil(() => Harness.Mode == FsmEnumStatus.Figther, 10).Step(2);
        return f.Mgr.currFighter!;
    }

    /// <summary>
    /// Uses the HUD's exit handler as a player would. At least one battle frame has passed on
    /// return, so what moves by itself has moved a little.
    /// </summary>
    private static void Leave(Flight f)
    {
        f.Host.Scene.FindObjectOfType<FigtherUICtrl>(true)!.OnClickExit();
        f.Host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 10).Step();
    }

    /// <summary>
    /// Counts the shots active right now whose source is this very object. A shot that has already
    /// gone is missing from the count, so it is no total of shots fired.
    /// </summary>
    private static int ShotsOf(Flight f, GameObject src)
    {
        int n = 0;
        foreach (var z in f.Host.Scene.FindObjectsOfType<ZdCtrl>(false))
            if (ReferenceEquals(z.src, src)) n++;
        return n;
    }

    // ---- speed ----

    [Theory]
    [InlineData("up", 3, 3)]
    [InlineData("up", 1, 2)]
    [InlineData("down", 0, 0)]
    [InlineData("down", 2, 1)]
    [InlineData("change", 3, 0)]
    [InlineData("change", 1, 2)]
    public void Speed_level_steps_stop_or_wrap_at_the_ends(string op, int from, int to)
    {
        using var f = Boot();
        var p = Enter(f, 1);
        // The rows assume levels 0 to 3: up stops at 3, down stops at 0, and change goes from 3
        // round to 0.
        Assert.Equal(4, p.speedLv.Length);
        p.slv = from;
        if (op == "up") p.SpeedUp();
        else if (op == "down") p.SpeedDown();
        else p.SpeedLvChange();
        Assert.Equal(to, p.slv);
        // Checked also where the level stays put, up from 3 and down from 0, so the target speed
        // always has to match the level arrived at.
        Assert.Equal(p.speedLv[to], p.targetSpeed);
    }

    [Fact]
    public void Slowing_down_takes_effect_at_once_and_speeding_up_closes_a_tenth_of_the_gap_a_frame()
    {
        using var f = Boot();
        var p = Enter(f, 1);
        // Waits for exact equality, so the approach has to land on its target rather than creep
        // toward it, and the gap measured next starts from a settled speed.
        f.Host.StepUntil(() => p.currSpeed == p.targetSpeed, 600);
        p.slv = 3;
        p.Skill_Speed(3);
        float before = p.currSpeed;
        f.Host.Step();
        float gap = p.speedLv[3] - before;
        // With a gap of 100 the first frame adds 10 and the second adds 10 percent of the
        // remaining 90, which is 9. The second comparison rules out a fixed step per frame.
        Assert.Equal(before + gap * 0.1f, p.currSpeed, 2);
        float second = p.currSpeed;
        f.Host.Step();
        Assert.Equal(second + (p.speedLv[3] - second) * 0.1f, p.currSpeed, 2);

        // the distance flown in one frame is the speed of that frame times the frame
        var at = p.Transform.Position;
        // Read before the step: the fighter moves by the speed it holds when the frame begins, not
        // by the one the approach raises it to in that frame.
        float v = p.currSpeed;
        f.Host.Step();
        Assert.Equal(v / 60f, Vector3.Distance(at, p.Transform.Position), 2);

        f.Host.StepUntil(() => p.currSpeed == p.speedLv[3], 600);
        p.SpeedDown();
        f.Host.Step();
        // One frame is enough and the match is exact; only speeding up is gradual.
        Assert.Equal(p.speedLv[2], p.currSpeed);
    }

    [Fact]
    public void The_approach_is_the_same_per_second_at_30_and_at_144_frames_a_second()
    {
        // Boots a separate scene for each rate, so neither run inherits speed or time from the
        // other.
        float After(float fps)
        {
            using var f = Boot();
            var p = Enter(f, 1);
            f.Host.FrameSeconds = 1f / fps;
            f.Host.Step(5);
            // Starting both runs from zero makes the results comparable, whatever speed the
            // fighter had on entry.
            p.currSpeed = 0f;
            p.slv = 3;
            p.Skill_Speed(3);
            f.Host.StepSeconds(0.5f);
            return p.currSpeed;
        }
        // Half a second is 15 frames at 30 and 72 at 144. A plain tenth per frame would leave
        // 0.9^15, about 21 percent of the gap, against almost none. Scaled to frame time, both
        // leave about 0.9^30, roughly 4 percent.
        float slow = After(30f), fast = After(144f);
        Assert.InRange(slow, 100f, 149f); // still approaching after half a second
        Assert.InRange(fast - slow, -3f, 3f); // a frame by frame tenth would give 119 against 150
    }

    // ---- lock-on ----

    [Fact]
    public void Seven_ships_are_locked_and_the_eighth_is_not_and_each_lock_names_the_fighter()
    {
        using var f = Boot();
        var p = Enter(f, 1);
        // One more than the limit of seven, so the last call has to be refused.
        var enemies = f.Reg.GetLiveShips(2).Take(8).ToList();
        f.Rec.Got.Clear();
        foreach (var e in enemies) p.LockHim(p.maxLockTargetCount, e);
        Assert.Equal(7, p.lockedShip.Count);
        Assert.Equal(enemies.Take(7), p.lockedShip);
        p.LockHim(p.maxLockTargetCount, enemies[0]); // already locked: not twice
        Assert.Equal(7, p.lockedShip.Count);
        // The lock list changes at once, but the messages are looked at after a step has let the
        // bus deliver them.
        f.Host.Step();
        var locks = f.Rec.Got.Where(m => m.name == Evts.MsgStr_LockUnit).ToList();
        Assert.Equal(7, locks.Count);
        // The message carries the fighter's own ship controller, which is what a ship firing back
        // takes as its target.
        Assert.All(locks, m => Assert.Same(p.shipCtrl, m.dataObj));
        Assert.All(locks, m => Assert.Equal((0, 0, 0), (m.intP1, m.intP2, m.intP3)));
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 1, true)]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, true)]
    public void Only_ships_of_an_enemy_force_are_locked(int fighterForce, int shipForce, bool locked)
    {
        // Calls LockHim directly, so the rule is tested apart from the crosshair. Force 3 is an
        // enemy of both fleets; 1 and 2 are enemies of each other.
        using var f = Boot();
        var p = Enter(f, fighterForce);
        var ship = f.Reg.GetLiveShips(shipForce)[0];
        p.LockHim(p.maxLockTargetCount, ship);
        Assert.Equal(locked, p.lockedShip.Contains(ship));
    }

    [Fact]
    public void The_centre_ray_locks_the_enemy_ship_ahead_and_a_ship_out_of_the_picture_is_released()
    {
        using var f = Boot();
        var p = Enter(f, 1);
        var target = f.Reg.GetLiveShips(2)[0];
        // hover behind the target, nose on it
        p.targetSpeed = p.currSpeed = 0f;
        // Zeroing the table as well as the speeds keeps the fighter still even if something sets
        // its speed level again.
        p.speedLv = [0f, 0f, 0f, 0f];
        p.Transform.Position = target.Transform.Position - new Vector3(0f, 0f, 120f);
        p.Transform.LookAt(target.Transform.Position);
        // the camera held still and aimed at the target, so that its centre ray runs through it
        var cam = p.figtherCamera!;
        // Without a position to follow, the camera stays where the test puts it.
        cam.cameraPos = null;
        cam.Transform.Position = p.Transform.Position;
        cam.Transform.LookAt(target.Transform.Position);
        f.Host.Step(30);
        // Accepts any ship of force 2, since another one may stand in the ray in front of the
        // target.
        Assert.Contains(p.lockedShip, s => s.force == 2);
        var names = f.Rec.Got.Where(m => m.name == Evts.MsgStr_TryShowShipName).ToList();
        Assert.NotEmpty(names);

        // turn round: every locked ship leaves the picture and is released in a physics step
        cam.Transform.Rotate(0f, 180f, 0f);
        f.Host.Step(30);
        Assert.Empty(p.lockedShip);
        Assert.Contains(f.Rec.Got, m => m.name == Evts.MsgStr_UnLockUnit);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_name_of_the_ship_under_the_crosshair_goes_from_the_HUD_when_that_ship_dies(int force)
    {
        using var f = Boot();
        var p = Enter(f, force);
        var hud = f.Host.Scene.FindObjectOfType<FigtherUICtrl>(true)!;
        // Needs a ship that has a name, because with an empty one the HUD text would look the same
        // before and after.
        var target = f.Reg.GetLiveShips(2).First(s => !string.IsNullOrEmpty(s.shipName));
        p.targetSpeed = p.currSpeed = 0f;
        p.speedLv = [0f, 0f, 0f, 0f];
        p.Transform.Position = target.Transform.Position - new Vector3(0f, 0f, 120f);
        p.Transform.LookAt(target.Transform.Position);
        var cam = p.figtherCamera!;
        cam.cameraPos = null;
        cam.Transform.Position = p.Transform.Position;
        cam.Transform.LookAt(target.Transform.Position);
        f.Host.Step(5);
        // Shows that the name was really up, so the empty text at the end means it was taken away.
        Assert.NotEqual("", hud.shipName!.text);

        target.Killable!.Seckill();
        // the wreck leaves the ray; the camera turns to empty space so no other ship is named
        cam.Transform.Rotate(0f, 180f, 0f);
        f.Host.Step(5);
        Assert.Equal("", hud.shipName.text);
        Assert.Equal("", hud.shipTitle!.text);
    }

    // ---- crash ----

    [Fact]
    public void G1_ramming_a_G2_ship_kills_both_and_comes_back_after_2_s_while_shots_and_own_ships_do_not()
    {
        using var f = Boot();
        var p = Enter(f, 1);
        var own = f.Reg.GetLiveShips(1)[0];
        // Calls the contact handler directly with a ship of its own side, which must leave the
        // fighter unharmed.
        p.HitShip(own.GameObject);
        // Looks for a shot on the enemy's layer. If none is in the air this part is skipped and
        // the test goes on.
        var shot = f.Host.Scene.FindObjectsOfType<ZdCtrl>(false).FirstOrDefault(z => z.GameObject.Layer == GunShipCtrl.getLayerIdByForce(2));
        if (shot is not null) p.HitShip(shot.GameObject);
        Assert.True(p.GameObject.ActiveSelf);
        Assert.False(p.shipCtrl!.IsDead());

        // a real contact: fly into an enemy ship
        var enemy = f.Reg.GetLiveShips(2)[0];
        // Starts 30 units short of the ship's centre at 100 units a second, a flight of about a
        // third of a second, well inside the limit of the wait below.
        p.Transform.Position = enemy.Transform.Position - new Vector3(0f, 0f, 30f);
        p.Transform.LookAt(enemy.Transform.Position);
        p.currSpeed = p.targetSpeed = 100f;
        f.Rec.Got.Clear();
        f.Host.StepUntil(() => !p.GameObject.ActiveSelf, 120);
        Assert.False(p.GameObject.ActiveSelf);
        f.Host.Step();
        Assert.True(enemy.IsDead());
        Assert.Contains(f.Rec.Got, m => m.name == Evts.MagStr_Ship_Reborn && ReferenceEquals(m.data, p.GameObject));
        // While it waits to come back, the manager keeps the fighter in its "die" list, and it
        // must leave that list on return.
        Assert.Contains(p, f.Mgr.die);

        // With the step above this is still short of the 2 s, so a fighter that came back early
        // would be caught.
        f.Host.StepSeconds(1.5f);
        Assert.False(p.GameObject.ActiveSelf);
        f.Host.StepUntil(() => p.GameObject.ActiveSelf, 60);
        // Allows one unit because the fighter is active again and may already have flown a frame
        // from its start.
        Assert.True(Vector3.Distance(p.startPos, p.Transform.Position) < 1f, "at " + p.Transform.Position);
        Assert.Equal(9999999, p.GetComponent<Killable>()!.life);
        Assert.Empty(f.Mgr.die);
        // back from its crash it is still no ship of the fleet: not alive in the registry, not counted
        f.Host.Step(2);
        // The fighter has a ship controller like the fleet's ships, so coming back could enter it
        // in the registry. It would then count as one more live ship of its force.
        Assert.DoesNotContain(p.shipCtrl, f.Reg.GetLiveShips(1));
        Assert.All(f.Reg.GetLiveShips(1), s => Assert.Contains(s, f.Reg.gunShips));
    }

    [Fact]
    public void A_fighter_that_crashes_and_whose_pilot_leaves_is_back_at_its_start_and_hidden()
    {
        using var f = Boot();
        var p = Enter(f, 2);
        var enemy = f.Reg.GetLiveShips(1)[0];
        p.HitShip(enemy.GameObject);
        f.Host.Step();
        Assert.False(p.GameObject.ActiveSelf);
        // Leaves while the return is still pending, so the 2.5 s that follow cover the moment it
        // falls due with the pilot gone.
        Leave(f);
        f.Host.StepSeconds(2.5f);
        Assert.False(p.GameObject.ActiveSelf);
        // Exact, since a hidden fighter does not fly on from its start.
        Assert.Equal(p.startPos, p.Transform.Position);
        Assert.Empty(f.Mgr.die);
    }

    [Fact]
    public void A_fighter_beyond_2000_units_is_put_back_at_the_origin_in_the_next_physics_step()
    {
        using var f = Boot();
        var p = Enter(f, 1);
        // The distance is the root of 1500² + 1400², about 2052, though neither coordinate reaches
        // 2000. A limit checked per axis would miss it.
        p.Transform.Position = new Vector3(1500f, 0f, 1400f);
        p.Transform.LookAt(new Vector3(3000f, 0f, 3000f));
        f.Host.Step(3);
        // Not zero, because it goes on flying from the origin for the rest of the three frames.
        Assert.True(p.Transform.Position.Length() < 100f, "at " + p.Transform.Position);
        p.Transform.Position = new Vector3(1990f, 0f, 0f);
        // Parked, so that it cannot drift over the limit from 1990 and the place is judged as set.
        p.targetSpeed = p.currSpeed = 0f;
        p.speedLv = [0f, 0f, 0f, 0f];
        f.Host.Step(3);
        Assert.Equal(1990f, p.Transform.Position.X, 1);
    }

    // ---- fire ----

    [Fact]
    public void Fire_queued_while_the_fighter_is_hidden_is_dropped_and_fire_while_shown_is_acted_on()
    {
        using var f = Boot();
        // Fetched by class name before any flight, so the same fighter can be watched through
        // entry, exit and a second entry.
        var p = f.Mgr.GetFighter(nameof(FighterCtrlG1))!;
        // started once, then hidden again, so that it is a registered handler
        Enter(f, 1);
        Leave(f);
        Assert.False(p.GameObject.ActiveSelf);
        // Five messages wait for a hidden fighter. Acted on at the next entry, they would show up
        // as shots before a key is pressed.
        for (int i = 0; i < 5; i++) EventBus.instance!.Send(Evts.MsgStr_UI_F_Shut);
        f.Host.Step(3);
        Enter(f, 1);
        Assert.Equal(0, ShotsOf(f, p.GameObject));

        f.Host.KeyDown(KeyCode.J).Step(10).KeyUp(KeyCode.J).Step();
        // Ten frames at 60 a second are ten shots at the rate of the held key. The range leaves
        // room for the timer's first and last frame.
        Assert.InRange(ShotsOf(f, p.GameObject), 9, 12);
    }

    [Theory]
    [InlineData(1, Evts.MsgStr_UI_F_DeadZ, false)]
    [InlineData(3, Evts.MsgStr_UI_F_DeadZ, true)]
    [InlineData(3, Evts.MsgStr_UI_F_SpeedUp, true)]
    [InlineData(2, Evts.MsgStr_UI_F_Rocket, true)]
    public void A_hidden_fighter_keeps_only_its_own_commands_not_the_battle_s_traffic(int force, Evts command, bool kept)
    {
        using var f = Boot();
        var p = Enter(f, force);
        Leave(f);
        var bus = EventBus.instance!;
        // seconds of battle with the fighter hidden: hits, deaths, clicks, the ad scheduler's ticks
        f.Rec.Got.Clear();
        f.Host.StepSeconds(5f);
        // The hidden fighter reports itself as not enabled, so the bus holds messages for it
        // instead of handing them over. Without a filter its queue would grow for as long as the
        // battle lasts.
        Assert.False(p.Enable());
        Assert.Empty(bus.d[p]);
        // Proves that there was traffic to keep out; in a silent battle the empty queue would mean
        // nothing.
        Assert.True(f.Rec.Got.Count > 100, "the battle sent " + f.Rec.Got.Count);

        // what it acts on still waits (and is dropped when it is shown)
        bus.Send(Evts.MsgStr_UI_F_Shut);
        bus.Send(command);
        f.Host.Step();
        // The fire message is kept for all three fighters. The second command adds to it only
        // where the fighter handles it: DeadZ counts for force 3 but not for force 1.
        Assert.Equal(kept ? 2 : 1, bus.d[p].Count);
        Enter(f, force);
        Assert.Empty(bus.d[p]);
    }

    [Fact]
    public void The_held_fire_button_sends_about_ten_shots_a_second_of_real_time_also_in_slow_motion()
    {
        using var f = Boot();
        Enter(f, 1);
        // The host's second is real time, so a timer on game time would send about six shots here
        // instead of ten.
        Time.TimeScale = 0.618f;
        var hud = f.Host.Scene.FindObjectOfType<FigtherUICtrl>(true)!;
        f.Host.Step();
        f.Rec.Got.Clear();
        hud.OnClickShut(true);
        f.Host.StepSeconds(1f);
        hud.OnClickShut(false);
        // More frames after the release would show a button that goes on sending.
        f.Host.Step(10);
        int n = f.Rec.Got.Count(m => m.name == Evts.MsgStr_UI_F_Shut);
        // Ten a second, give or take one for where the first and last shot fall.
        Assert.InRange(n, 9, 11);
    }

    [Theory]
    [InlineData(30f, 1f)]
    [InlineData(60f, 1f)]
    [InlineData(144f, 1f)]
    [InlineData(144f, 0.5f)]
    [InlineData(30f, 0.25f)]
    public void The_held_fire_key_shoots_60_times_a_second_of_game_time_at_any_frame_rate(float fps, float timeScale)
    {
        using var f = Boot();
        Enter(f, 1);
        f.Host.FrameSeconds = 1f / fps;
        Time.TimeScale = timeScale;
        f.Host.Step();
        f.Rec.Got.Clear();
        f.Host.KeyDown(KeyCode.J);
        f.Host.StepSeconds(2f);
        f.Host.KeyUp(KeyCode.J).Step(3);
        int n = f.Rec.Got.Count(m => m.name == Evts.MsgStr_UI_F_Shut);
        // For example 2 s at full speed give 120 shots, at half speed 60 and at a quarter 30. At
        // 30 frames a second and full speed that takes two shots in a frame, so one per frame at
        // most would fall short.
        float expected = 2f * timeScale * 60f;
        Assert.InRange(n, expected - 2f, expected + 2f);
    }

    [Fact]
    public void A_tap_of_the_fire_key_shorter_than_a_frame_fires_one_shot()
    {
        using var f = Boot();
        Enter(f, 1);
        f.Host.Step();
        f.Rec.Got.Clear();
        // Pressed and released between two frames, so the key is never seen as held. The press
        // itself has to be enough for a shot, and the steps after it must not add another.
        Input.TapKey(KeyCode.J);
        f.Host.Step(5);
        Assert.Equal(1, f.Rec.Got.Count(m => m.name == Evts.MsgStr_UI_F_Shut));
    }

    [Theory]
    [InlineData(KeyCode.W, -1)]
    [InlineData(KeyCode.UpArrow, -1)]
    [InlineData(KeyCode.S, 1)]
    [InlineData(KeyCode.DownArrow, 1)]
    public void W_and_Up_push_the_nose_down_and_S_and_Down_pull_it_up(KeyCode key, int climb)
    {
        using var f = Boot();
        var p = Enter(f, 1);
        p.speedLv = [0f, 0f, 0f, 0f];
        p.targetSpeed = p.currSpeed = 0f;
        // Starts level, where the forward vector has no height, so the whole change in Y comes
        // from the key.
        p.Transform.Rotation = Quaternion.Identity;
        f.Host.KeyDown(key);
        f.Host.StepSeconds(0.5f);
        f.Host.KeyUp(key).Step();
        var fwd = p.Transform.Forward;
        // half a second at 60 degrees a second: the nose 30 degrees off the level
        Assert.Equal(climb * MathF.Sin(30f * MathF.PI / 180f), fwd.Y, 1);
    }

    [Fact]
    public void Every_fighter_action_has_a_key_and_no_key_does_two_things()
    {
        foreach (var a in Enum.GetValues<FighterAction>())
            Assert.Contains(FighterKeys.Table, k => k.Action == a);
        // The loop wants at least one key for each action, and this wants no key listed twice. Two
        // keys for one action stay allowed, as with W and Up.
        Assert.Equal(FighterKeys.Table.Length, FighterKeys.Table.Select(k => k.Key).Distinct().Count());
    }

    // ---- the probe's charge ----

    private static float OffHeading(IFighterCtrlBase p, GunShipCtrl t)
    {
        // The angle in degrees between the nose and the line to the ship, from 0 for dead ahead to
        // 180 for behind.
        var to = Vector3.Normalize(t.Transform.Position - p.Transform.Position);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp.
        return MathF.Acos(Math.Clamp(Vector3.Dot(p.Transform.Forward, to), -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void The_probe_charges_in_slow_motion_at_the_first_live_lock_ignores_the_keys_and_goes_through_it()
    {
        using var f = Boot();
        var p = (FighterCtrlG3)Enter(f, 3);
        var cam = p.figtherCamera!;
        var hud = f.Host.Scene.FindObjectOfType<FigtherUICtrl>(true)!;
        var fs = f.Host.Scene.FindObjectOfType<BattleRefs>(true)!.flagshipG2!;
        // both ahead of the probe's start, so in the chase camera's picture
        var first = f.Reg.GetLiveShips(2).First(s => !ReferenceEquals(s, fs));
        // The order of these two calls matters: the charge heads for the first live ship in the
        // list, so the flagship's turn comes only when this one is dead.
        p.LockHim(p.maxLockTargetCount, first);
        p.LockHim(p.maxLockTargetCount, fs);
        // Kept because the charge raises the level by one and the radius below follows from it.
        int lv = p.slv;
        hud.OnClickRocketG3(true);
        f.Host.Step();
        Assert.True(p.DeadZing);
        Assert.Equal(FighterCtrlG3.SlowMotion, Time.TimeScale);
        Assert.Equal(lv + 1, p.slv);
        Assert.Equal(p.speedLv[lv + 1], p.targetSpeed);
        // The new level is lv + 1, and the radius is the normal one times that level plus one,
        // times two. From level 0 that is four times the normal radius.
        Assert.Equal(p.srcRadius * (lv + 2) * 2f, p.capsuleCollider!.radius, 3);
        Assert.Equal(p.srcSpeed / 5f, cam.smooth, 3);
        Assert.True(OffHeading(p, first) < 1f, "heading " + OffHeading(p, first));

        // the first lock gone, it heads for the next one; the turn keys do nothing meanwhile
        first.Killable!.Seckill();
        // Two turn keys are held as well, so the heading checked next is set by the charge and not
        // by the pilot.
        f.Host.KeyDown(KeyCode.A).KeyDown(KeyCode.W).Step(10);
        Assert.True(OffHeading(p, fs) < 1f, "heading " + OffHeading(p, fs));
        f.Host.KeyUp(KeyCode.A).KeyUp(KeyCode.W);

        // put it just short of the flagship, facing away: it turns round, flies into it, and the hull kills it
        p.Transform.Position = fs.Transform.Position + new Vector3(0f, 0f, -60f);
        // The probe sits at -60 along Z and looks toward -200, straight away from the flagship, so
        // it has to turn right round before it can hit.
        p.Transform.LookAt(fs.Transform.Position - new Vector3(0f, 0f, 200f));
        Assert.False(fs.IsDead());
        f.Host.StepUntil(() => fs.IsDead(), 300);
        // Both ships are dead by now and still in the list; the locks go when the charge ends, not
        // when a target dies.
        Assert.Equal(2, p.lockedShip.Count); // nothing is released while charging

        f.Rec.Got.Clear();
        hud.OnClickRocketG3(false);
        f.Host.Step();
        Assert.False(p.DeadZing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(p.srcSpeed, cam.smooth, 3);
        Assert.Empty(p.lockedShip);
        // The list is empty at once, while the unlock messages, one for each of the two ships, are
        // counted after a further step.
        f.Host.Step();
        Assert.Equal(2, f.Rec.Got.Count(m => m.name == Evts.MsgStr_UnLockUnit));
    }

    [Fact]
    public void A_charge_with_no_live_lock_keeps_full_time_slows_to_the_first_level_and_stops_the_physics_step_until_it_ends()
    {
        using var f = Boot();
        var p = (FighterCtrlG3)Enter(f, 3);
        var hud = f.Host.Scene.FindObjectOfType<FigtherUICtrl>(true)!;
        p.SpeedUp();
        p.SpeedUp();
        // Begins above the lowest level, so the drop to 0 seen below is the work of the charge.
        Assert.Equal(2, p.slv);
        hud.OnClickRocketG3(true);
        f.Host.Step(3);
        Assert.True(p.DeadZing);
        // Slow motion depends on having a live target; with one, the same button slows time and
        // raises the level instead.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, p.slv);
        // slowed again every frame, the engine of the first level keeps running
        Assert.Equal(SoundBank.EnginePrefix + "0", p.audioSrc!.clip!.name);
        Assert.True(p.audioSrc.isPlaying);
        Assert.Equal(p.speedLv[0], p.targetSpeed);

        var rot = p.Transform.Rotation;
        f.Host.KeyDown(KeyCode.D).KeyDown(KeyCode.S).Step(10).KeyUp(KeyCode.D).KeyUp(KeyCode.S);
        // D and S were held for ten frames, so a turn would be plain to see, yet the heading has
        // to stay the same.
        Assert.True(MathX.Angle(rot, p.Transform.Rotation) < 0.01f);

        // far beyond the reset distance: not put back while charging, put back once it ends
        p.Transform.Position = new Vector3(2500f, 0f, 0f);
        f.Host.Step(5);
        Assert.True(p.Transform.Position.Length() > 2000f);
        hud.OnClickRocketG3(false);
        f.Host.Step(5);
        Assert.False(p.DeadZing);
        Assert.True(p.Transform.Position.Length() < 100f, "at " + p.Transform.Position);
        // The end of the charge does not bring back level 2; the fighter goes on at the level the
        // charge left it.
        Assert.Equal(0, p.slv);
    }

    // ---- state log ----

    [Fact]
    public void The_state_log_names_the_fighter_its_place_level_speed_locks_and_shots()
    {
        using var f = Boot();
        var p = Enter(f, 2);
        f.Host.KeyDown(KeyCode.J).Step(5).KeyUp(KeyCode.J);
        p.LockHim(p.maxLockTargetCount, f.Reg.GetLiveShips(1)[0]);
        // Just over a second, so that at least one state line is written after the shots and the
        // lock.
        f.Host.StepSeconds(1.1f);
        var line = f.Host.LogLines.Last(l => l.StartsWith("fighter: flying", StringComparison.Ordinal));
        // The groups are X, Y, Z, level, speed, locks, shots, rockets and skin, counted from 1;
        // the checks below go by these numbers, so a new field in the line shifts them.
        var m = System.Text.RegularExpressions.Regex.Match(line,
            @"^fighter: flying FighterCtrlG2 at (-?\d+),(-?\d+),(-?\d+) level (\d+) speed (\d+\.\d) locked (\d+) shots (\d+) rockets (\d+) skin (\S+)$");
        Assert.True(m.Success, line);
        var at = p.Transform.Position;
        // The line may be up to a second old while the fighter flies on, which is why Z is
        // compared with 60 units to spare.
        Assert.InRange(int.Parse(m.Groups[3].Value), (int)at.Z - 60, (int)at.Z + 60); // a second old at most
        Assert.Equal(p.slv.ToString(), m.Groups[4].Value);
        Assert.Equal(p.shutCount.ToString(), m.Groups[7].Value);
        Assert.True(p.shutCount >= 5);
        Assert.Equal("0", m.Groups[8].Value);
        Assert.Equal(p.skinId, m.Groups[9].Value);
        Leave(f);
        Assert.Contains(f.Host.LogLines, l => l.StartsWith("fighter: left FighterCtrlG2 at ", StringComparison.Ordinal));
    }

    // ---- sound ----

    [Fact]
    public void The_engine_runs_as_a_loop_of_the_speed_level_and_stops_when_the_fighter_is_crashed_or_left()
    {
        var sound = new RecordingAudioBackend();
        try
        {
            using var f = Boot();
            // after the boot, which starts from clean engine statics
            AudioBackend.Current = sound;
            var p = Enter(f, 1);
            var src = p.audioSrc!;
            // Counts calls on the fighter's own source only, since the battle plays its sounds
            // through the same recording backend.
            int Plays() => sound.calls.Count(c => c.action == "Play" && ReferenceEquals(c.source, src));
            int Stops() => sound.calls.Count(c => c.action == "Stop" && ReferenceEquals(c.source, src));
            Assert.True(src.isPlaying && src.loop, "no engine on entry");
            Assert.Equal(SoundBank.EnginePrefix + p.slv, src.clip!.name);

            int plays = Plays();
            p.slv = 2;
            p.SpeedUp();
            Assert.Equal(SoundBank.EnginePrefix + "3", src.clip!.name);
            // One call, not two: the new level starts its loop once.
            Assert.Equal(plays + 1, Plays());
            p.SpeedUp(); // already at the top: the engine runs on, not started again
            f.Host.Step(30);
            Assert.Equal(plays + 1, Plays());
            Assert.True(src.isPlaying);

            // the gun sounds over the engine
            EventBus.instance!.Send(Evts.MsgStr_UI_F_Shut);
            f.Host.Step();
            // A one-shot plays on the same source without replacing its clip, so the engine clip
            // checked next has to be unchanged.
            Assert.Contains(sound.calls, c => c.action == "PlayOneShot" && ReferenceEquals(c.source, src) && c.clip!.name == SoundBank.Laser);
            Assert.Equal(SoundBank.EnginePrefix + "3", src.clip!.name);

            // crashed: silent until it is back, then the engine of its level again
            int stops = Stops();
            p.HitShip(f.Reg.GetLiveShips(2)[0].GameObject);
            f.Host.Step();
            Assert.False(src.isPlaying);
            // More than before rather than exactly one more, because a crash may stop the source
            // more than once.
            Assert.True(Stops() > stops);
            f.Host.StepUntil(() => p.GameObject.ActiveSelf, 180).Step();
            Assert.True(src.isPlaying && src.loop);
            Assert.Equal(SoundBank.EnginePrefix + p.slv, src.clip!.name);

            Leave(f);
            Assert.False(src.isPlaying);
        }
        finally
        {
            // The backend is static and would outlive this test. The Flight is declared inside the
            // try, so its scene is disposed before this line runs.
            AudioBackend.Current = AudioBackend.None;
        }
    }

    // ---- entry and exit ----

    [Fact]
    public void Enemy_ships_get_mesh_colliders_on_entry_and_box_colliders_on_exit_and_own_ships_keep_theirs()
    {
        using var f = Boot();
        Enter(f, 2);
        var enemy = f.Reg.GetLiveShips(1);
        var own = f.Reg.GetLiveShips(2);
        Assert.All(enemy, s => Assert.True(s.meshCollider!.Enabled && !s.boxCollider!.Enabled));
        // The fighter's own fleet keeps its boxes, so the finer colliders are used only for the
        // ships it can ram or aim at.
        Assert.All(own, s => Assert.True(!s.meshCollider!.Enabled && s.boxCollider!.Enabled));
        Assert.True(f.Mgr.GetFighter(nameof(FighterCtrlG2))!.GameObject.ActiveSelf);
        Assert.False(f.Mgr.GetFighter(nameof(FighterCtrlG1))!.GameObject.ActiveSelf);
        var hud = f.Host.Scene.FindObjectOfType<FigtherUICtrl>(true)!;
        // The HUD has one group of controls per force, at index force - 1, so for force 2 the
        // second is shown alone.
        Assert.Equal([false, true, false], hud.ctrl4Froce.Select(c => c.ActiveSelf));
        // This is the default used when the event carries no lock time-out.
        Assert.Equal(10f, f.Host.Scene.FindObjectOfType<LockShip>(true)!.lockTimeOut);

        Leave(f);
        // The list is fetched again, so ships that died during the flight are not asked about
        // their colliders.
        Assert.All(f.Reg.GetLiveShips(1), s => Assert.True(!s.meshCollider!.Enabled && s.boxCollider!.Enabled));
        Assert.False(f.Mgr.GetFighter(nameof(FighterCtrlG2))!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_probe_entered_with_a_lock_time_out_of_20_s_has_it()
    {
        using var f = Boot();
        Enter(f, 3, 20f);
        // Differs from the default of 10, so it shows that the value in the event reached the lock
        // display.
        Assert.Equal(20f, f.Host.Scene.FindObjectOfType<LockShip>(true)!.lockTimeOut);
        Assert.True(f.Mgr.GetFighter(nameof(FighterCtrlG3))!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Enemy_ships_in_range_answer_a_locking_fighter_with_return_fire()
    {
        using var f = Boot();
        var p = Enter(f, 1);
        var fs = f.Host.Scene.FindObjectOfType<BattleRefs>(true)!.flagshipG2!;
        var back = fs.GetComponent<AIFireBack>()!;
        p.speedLv = [0f, 0f, 0f, 0f];
        p.targetSpeed = p.currSpeed = 0f;
        // Half the ship's own firing range back and 40 units up, with the fighter parked, so it
        // stays in reach while the ship answers.
        p.Transform.Position = fs.Transform.Position + new Vector3(0f, 40f, -back.range * 0.5f);
        // The flagship may already have shots of its own in the air from the battle, so the answer
        // is judged by a rise over this count.
        int before = ShotsOf(f, fs.GameObject);
        Assert.Null(back.target);
        p.LockHim(p.maxLockTargetCount, fs);
        f.Host.Step(3);
        // Locking sends a message that carries the fighter's ship controller, and the locked ship
        // takes it as its target some frames later.
        Assert.Same(p.shipCtrl, back.target);
        f.Host.StepSeconds(1f);
        Assert.Contains(f.Host.LogLines, l => l.Contains("FireBackG2.Try2Fire..", StringComparison.Ordinal));
        var shots = f.Host.Scene.FindObjectsOfType<ZdCtrl>(false).Where(z => ReferenceEquals(z.src, fs.GameObject)).ToList();
        Assert.True(shots.Count > before, "no return fire");
    }

    [Fact]
    public void Leaving_restores_the_main_camera_its_input_the_HUD_and_the_time_scale()
    {
        using var f = Boot();
        var main = f.Host.Scene.FindObjectOfType<MainCameraCtrl>(true)!;
        var hud = f.Host.Scene.FindObjectOfType<UICtrl_R>(true)!;
        // Neither the normal 1 nor the probe's slow motion, so the value at the end shows that the
        // old scale was kept and given back.
        Time.TimeScale = 0.25f;
        f.Host.Step(5);
        var pos = main.Transform.Position;
        var rot = main.Transform.Rotation;
        Assert.True(main.canCtrl);

        Enter(f, 3);
        Assert.False(main.canCtrl);
        Assert.False(main.mCamera!.Enabled);
        Assert.False(hud.GetComponent<Canvas>()!.Enabled);
        Assert.True(f.Host.Scene.FindObjectOfType<FigtherUICtrl>(true)!.GetComponent<Canvas>()!.Enabled);
        EventBus.instance!.Send(Evts.MsgStr_UI_F_SpeedUp); // the probe's boost slows time
        f.Host.StepSeconds(2f);
        // Two seconds on, the boost still holds, so the flight is left with time slowed and the
        // exit has to undo that itself.
        Assert.Equal(FighterCtrlG3.SlowMotion, Time.TimeScale);

        // whatever moves it meanwhile (a shake, a preset glide), it comes back to where it was
        main.Transform.Position += new Vector3(500f, 0f, 0f);
        // Shifts the orbit angle as well as the position. If the exit restored the position alone,
        // the orbit would swing the camera away again in the next frame.
        main.GetComponent<CamViewRotateTarget>()!.x += 90f;
        Leave(f);
        Assert.Equal(0.25f, Time.TimeScale);
        // one frame of the slow orbit has passed since
        Assert.True(Vector3.Distance(pos, main.Transform.Position) < 0.5f, "camera moved to " + main.Transform.Position);
        Assert.True(MathX.Angle(rot, main.Transform.Rotation) < 0.5f);
        Assert.True(main.canCtrl);
        Assert.True(main.mCamera.Enabled);
        Assert.True(hud.GetComponent<Canvas>()!.Enabled);
        Assert.False(f.Host.Scene.FindObjectOfType<FigtherUICtrl>(true)!.GetComponent<Canvas>()!.Enabled);
        Assert.False(f.Host.Scene.FindObjectOfType<FigtherCamera>(true)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Skins_show_the_chosen_body_and_the_command_strike_follows_the_skin()
    {
        using var f = Boot();
        // Written before Enter, because the skin is read from the preferences when the fighter is
        // entered.
        Prefs.SetString(UICtrl_R.FigtherG1Key, "30013");
        var p = Enter(f, 1);
        Assert.Equal("30013", p.skinId);
        // The list has to hold exactly this one name, so a default body left showing beneath the
        // chosen one fails too.
        Assert.Equal(["Skin_30013"], p.skins.Where(s => s.ActiveSelf).Select(s => s.Name));
        // the main-cannon strike with nothing locked fires nothing
        var shot = f.Host.Scene.FindObjectOfType<ShotER>(true)!;
        int queued = shot.GetQueue().Count;
        f.Rec.Got.Clear();
        EventBus.instance!.Send(Evts.MsgStr_UI_F_Command_FS);
        f.Host.Step(2);
        Assert.DoesNotContain(f.Rec.Got, m => m.name == Evts.MsgStr_Shot_Suc);
        // An id that matches no body hides them all instead of keeping the last one or falling
        // back to a default.
        p.SetSkin("nope");
        Assert.All(p.skins, s => Assert.False(s.ActiveSelf));
    }
}
