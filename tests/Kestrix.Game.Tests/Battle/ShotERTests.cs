/*
 * Tests how the player's chosen weapon turns a tap or a target into shots from the right fleet.
 * FireFixture supplies the scene, camera, ships and a shooter object, fx.Shot, whose weaponId must
 * be set before firing. Input enters at three depths: OnUpdate reads the mouse, tryShout takes a
 * screen point and finds a target, and Shout is given the target outright. Many weapons put
 * actions into a queue that is worked off as the host steps, so tests step before counting shots;
 * lock-on rockets skip the queue. Results are read from the shots in the container and from
 * collected messages.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Weapons;

public class ShotERTests
{
    /// <summary>
    /// A point 50 units along +z, where a tap at the screen centre finds a ship.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 0f, 50f);

    private static void Laser(FireFixture fx, GunShipCtrl g, GameObject t) => g.zd2 = t;

    /// <summary>
    /// A true answer means there is room: 99 waiting actions pass and 100 do not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(99, true)]
    [InlineData(100, false)]
    [InlineData(150, false)]
    public void IsMaxQueueCount_answers_whether_the_queue_still_has_room_below_100(int queued, bool answer)
    {
        using var fx = FireFixture.Create();
        var q = new Queue<ShotAction>();
        for (int i = 0; i < queued; i++) q.Enqueue(new ShotAction());
        Assert.Equal(answer, fx.Shot.IsMaxQueueCount(q));
    }

    [Fact]
    public void A_volley_of_250_lasers_runs_ten_actions_a_frame_and_is_done_after_25_frames()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Row("s", 2, 250, 300f, arm: g => g.zd2 = laser);
        var target = fx.Ship("t", 1, Ahead);
        fx.Shot.weaponId = WeaponIds.Laser;

        fx.Shot.Shout(target.GameObject, target, 0);
        // One volley may put far more than 100 actions in the queue, so the limit of 100 is not
        // applied to each action of a volley.
        Assert.Equal(250, fx.Shot.GetQueue().Count);
        Assert.Empty(fx.Shots("laser"));

        // Ten actions a frame for 24 frames make 240 shots and leave 10, which the 25th frame
        // clears.
        fx.Host.Step(24);
        Assert.Equal(240, fx.Shots("laser").Count);
        Assert.Equal(10, fx.Shot.GetQueue().Count);
        fx.Host.Step();
        Assert.Equal(250, fx.Shots("laser").Count);
        Assert.Empty(fx.Shot.GetQueue());
        // each shooter fired once
        Assert.Equal(250, fx.Shots("laser").Select(z => z.src).Distinct().Count());
    }

    [Fact]
    public void A_queued_laser_aims_where_the_target_is_when_the_action_runs_and_escorts_stay_out()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        var shooter = fx.Ship("m", 2, new Vector3(0f, 100f, 0f), arm: g => g.zd2 = laser);
        fx.Ship("escort", 2, new Vector3(10f, 100f, 0f), ShipType.S, arm: g => g.zd2 = laser);
        var target = fx.Ship("t", 1, Ahead);
        fx.Shot.weaponId = WeaponIds.Laser;

        fx.Shot.Shout(target.GameObject, target, 0);
        // Two ships carry the laser, yet one action is queued: the type S escort is left out of
        // the volley.
        Assert.Single(fx.Shot.GetQueue());
        // The target moves after the tap but before the action runs. It is now level with the
        // shooter at (0, 100, 0), so the aim must be +x; a direction stored at the tap would point
        // down toward (0, 0, 50).
        target.Transform.Position = new Vector3(100f, 100f, 0f);
        fx.Host.Step();

        var shot = Assert.Single(fx.Shots("laser"));
        Assert.Same(shooter.GameObject, shot.src);
        Assert.Equal(2, shot.force);
        Assert.Equal(0, shot.fingerId);
        Assert.True(Vector3.Distance(Vector3.UnitX, shot.Mover!.direct) < 1e-4f, "aimed at the moved target");
    }

    /// <summary>
    /// With a cool-down of 0.03 s the gap of 0.02 s is too short and one tap counts; with 0.015 s
    /// it is long enough and both do.
    /// </summary>
    [Theory]
    [InlineData(12, 0.03f, 1)]  // the second tap 0.02 s later falls in the cool-down
    [InlineData(11, 0.015f, 2)] // both taps are accepted
    public void Two_held_clicks_002_s_apart(int weapon, float dLen, int accepted)
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Ship("m", 2, new Vector3(0f, 100f, 0f), arm: g => g.zd2 = laser);
        fx.Ship("t", 1, Ahead);
        fx.Shot.weaponId = weapon;
        fx.Shot.dLen = dLen;
        // Clears the wait, so the first tap is accepted although it comes just 0.02 s later.
        fx.Shot.ResetCD();

        fx.Host.MoveMouse(FireFixture.Centre).MouseDown();
        fx.Host.Frame(0.02f);
        fx.Shot.OnUpdate(false);
        fx.Host.Frame(0.02f);
        fx.Shot.OnUpdate(false);
        fx.Host.MouseUp().Step(2);

        Assert.Equal(accepted, fx.Count(Evts.MsgStr_Shot_Suc));
    }

    [Fact]
    public void Without_a_held_or_released_button_nothing_is_fired()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Ship("m", 2, new Vector3(0f, 100f, 0f), arm: g => g.zd2 = laser);
        fx.Ship("t", 1, Ahead);
        fx.Shot.weaponId = WeaponIds.Laser;
        // The pointer rests on a ship that could be hit, so the missing button is what holds the
        // shot back.
        fx.Host.MoveMouse(FireFixture.Centre).Step();
        fx.Shot.OnUpdate(false);
        fx.Host.Step(2);
        Assert.Equal(0, fx.Count(Evts.MsgStr_Shot_Suc));
        Assert.Empty(fx.Shots("laser"));
    }

    [Fact]
    public void A_tap_on_a_ship_locks_it_and_reports_the_shot_with_the_weapon_and_cool_down()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Ship("m", 2, new Vector3(0f, 100f, 0f), arm: g => g.zd2 = laser);
        var target = fx.Ship("t", 1, Ahead);
        fx.Shot.weaponId = WeaponIds.Laser;
        fx.Shot.dLen = 0.03f;

        // The last argument is the finger id, which travels through the queue and ends up on the
        // shot.
        fx.Shot.tryShout(new Vector3(FireFixture.Centre, 0f), false, 3);
        fx.Host.Step(2);

        var lockMsg = Assert.Single(fx.Msgs(Evts.MsgStr_LockUnit));
        Assert.Same(target.GameObject, lockMsg.data);
        Assert.Equal((0, 0, 0), (lockMsg.intP1, lockMsg.intP2, lockMsg.intP3));
        var suc = Assert.Single(fx.Msgs(Evts.MsgStr_Shot_Suc));
        // The success message carries the weapon id, 12 for the laser, and the cool-down in its
        // first int and float; the remaining fields stay zero.
        Assert.Equal((12, 0.03f, 0f, 0, 0), (suc.intP1, suc.floatP1, suc.floatP2, suc.intP2, suc.intP3));
        Assert.Equal(3, Assert.Single(fx.Shots("laser")).fingerId);
    }

    [Fact]
    public void A_ray_stopped_by_an_unclickable_ship_fires_nothing()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Ship("m", 2, new Vector3(0f, 100f, 0f), arm: g => g.zd2 = laser);
        // A valid target stands right behind the blocker, on the same line. The ray has to end at
        // the first ship it meets, clickable or not, and the search for a nearby ship must not
        // step in either.
        fx.Ship("behind", 1, new Vector3(0f, 0f, 80f));
        var blocker = fx.Ship("t", 1, Ahead);
        blocker.playerClickable = false;
        fx.Shot.weaponId = WeaponIds.Laser;

        fx.Shot.tryShout(new Vector3(FireFixture.Centre, 0f), false, 0);
        fx.Host.Step(2);

        Assert.Empty(fx.Shot.GetQueue());
        Assert.Equal(0, fx.Count(Evts.MsgStr_LockUnit));
    }

    [Fact]
    public void A_ray_looks_past_objects_without_a_ship_controller_such_as_passing_shots()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Ship("m", 2, new Vector3(0f, 100f, 0f), arm: g => g.zd2 = laser);
        var target = fx.Ship("t", 1, Ahead);
        for (int i = 0; i < 3; i++)
        {
            var passing = new GameObject("shot" + i, fx.Scene) { Tag = GunShipCtrl.ZdTag };
            // The objects stand at z = 10, 15 and 20, in line with the target at 50. They have
            // colliders but no GunShipCtrl, so the search has to go on past each of them.
            passing.Transform.Position = new Vector3(0f, 0f, 10f + 5f * i);
            passing.AddComponent<SphereCollider>().radius = 0.6f;
        }
        fx.Shot.weaponId = WeaponIds.Laser;

        fx.Shot.tryShout(new Vector3(FireFixture.Centre, 0f), false, 0);
        fx.Host.Step(2);

        Assert.Same(target.GameObject, Assert.Single(fx.Msgs(Evts.MsgStr_LockUnit)).data);
    }

    [Fact]
    public void An_empty_space_tap_near_two_ships_targets_the_one_registered_first_and_never_one_behind_the_camera()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Ship("m", 2, new Vector3(0f, 300f, 0f), arm: g => g.zd2 = laser, collider: false);
        // Behind the camera, on the tap's mirror point: registered first but not visible.
        fx.Ship("behind", 1, new Vector3(0f, 0f, -100f), collider: false);
        // With the colliders off, the ray finds nothing and the search for a ship near the tap
        // takes over. This ship is 2 units off the line and the next one 0.5, so being registered
        // earlier outweighs being closer; the order of these calls matters.
        var first = fx.Ship("first", 1, new Vector3(2f, 0f, 100f), collider: false);
        fx.Ship("nearer", 1, new Vector3(0.5f, 0f, 100f), collider: false);
        fx.Shot.weaponId = WeaponIds.Laser;

        fx.Shot.tryShout(new Vector3(FireFixture.Centre, 0f), false, 0);
        fx.Host.Step(2);

        Assert.Same(first.GameObject, Assert.Single(fx.Msgs(Evts.MsgStr_LockUnit)).data);
    }

    [Fact]
    public void An_empty_space_tap_far_from_every_ship_only_restarts_the_cool_down()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Ship("m", 2, new Vector3(0f, 300f, 0f), arm: g => g.zd2 = laser, collider: false);
        fx.Ship("t", 1, new Vector3(300f, 0f, 100f), collider: false);
        fx.Shot.weaponId = WeaponIds.Laser;
        // A full second outlasts the few frames below, so the second tap is sure to fall inside
        // the wait that the first, empty tap began.
        fx.Shot.dLen = 1f;
        fx.Shot.ResetCD();
        fx.Host.MoveMouse(FireFixture.Centre).MouseDown().Step();
        fx.Shot.OnUpdate(false);
        // within the cool-down now: moving onto the ship fires nothing
        fx.Host.MoveMouse(new Vector2(1280f, 360f)).Step();
        fx.Shot.OnUpdate(false);
        fx.Host.Step(2);
        Assert.Equal(0, fx.Count(Evts.MsgStr_Shot_Suc));
        Assert.Empty(fx.Shot.GetQueue());
    }

    /// <summary>
    /// Force 2 fires a fixed eight, so with five ships some fire more than once. Force 1 fires one
    /// rocket from each of its five capable ships.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 100f)]  // force 2 answers with eight rockets from random shooters, narrow spread
    [InlineData(2, 5, 500f)]  // every capable force-1 ship fires one, wide spread
    public void Lock_on_rockets_fire_at_once_by_the_attacking_fleet(int targetForce, int rockets, float spread)
    {
        using var fx = FireFixture.Create();
        var lr = fx.ShotTemplate<ZdCtrl, ZdMover_LockRocket>("lock");
        int shooterForce = targetForce == 1 ? 2 : 1;
        var shooters = fx.Row("s", shooterForce, 5, 300f, arm: g => g.zdLockRocket = lr);
        // A live ship without a launcher: if it were picked, force 1 would show six shooters
        // instead of five.
        fx.Ship("noLauncher", shooterForce, new Vector3(0f, 200f, 300f));
        var target = fx.Ship("t", targetForce, Ahead);
        fx.Shot.weaponId = WeaponIds.LockRocket;

        fx.Shot.Shout(target.GameObject, target, 0);

        // No frame has run yet, so an empty queue together with existing shots shows that these
        // rockets do not pass through it.
        Assert.Empty(fx.Shot.GetQueue());
        var shots = fx.Shots("lock");
        Assert.Equal(rockets, shots.Count);
        Assert.All(shots, z => Assert.Same(target.GameObject, z.Target));
        Assert.All(shots, z => Assert.Equal(shooterForce, z.force));
        Assert.All(shots, z => Assert.Equal(GunShipCtrl.getLayerIdByForce(shooterForce), z.GameObject.Layer));
        // For these rockets direct holds the scattered launch vector and not a unit direction, so
        // its largest component measures the spread.
        float widest = shots.Max(z => MaxAbs(z.Mover!.direct));
        Assert.True(widest <= spread, $"spread {widest} above {spread}");
        if (shooterForce == 1)
        {
            // Compares in name order, so it relies on Row giving names that sort in the order the
            // ships were made.
            Assert.Equal(shooters.Select(s => s.GameObject), shots.Select(z => z.src).OrderBy(s => s!.Name));
            // A narrow spread would also pass the upper bound of 500; this lower bound tells the
            // two apart.
            Assert.True(widest > 100f, "the wide spread is used");
        }
    }

    /// <summary>
    /// Gives the size of the largest component whatever its sign: (-300, 20, 100) gives 300.
    /// </summary>
    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    [Theory]
    [InlineData(4, 4)]
    [InlineData(25, 10)]
    public void Main_cannon_fires_from_every_capable_ship_up_to_ten(int capable, int fired)
    {
        using var fx = FireFixture.Create();
        var main = fx.ShotTemplate("main");
        var shooters = fx.Row("s", 2, capable, 300f, arm: g => g.zdMain = main);
        var target = fx.Ship("t", 1, Ahead);
        fx.Shot.weaponId = WeaponIds.MainCannon;

        fx.Shot.Shout(target.GameObject, target, 0);
        fx.Host.Step(2);

        var shots = fx.Shots("main");
        Assert.Equal(fired, shots.Count);
        // Up to ten capable ships, each must fire once. Beyond that the test leaves open whether
        // one ship may be picked twice.
        if (capable <= 10) Assert.Equal(capable, shots.Select(z => z.src).Distinct().Count());
        // a force-2 cannon aims at the target
        foreach (var z in shots)
        {
            // The shooters stand in different places, so the wanted direction is worked out per
            // shot from its own source.
            var want = Vector3.Normalize(target.Transform.Position - z.src!.Transform.Position);
            Assert.True(Vector3.Distance(want, z.Mover!.direct) < 1e-3f);
        }
    }

    [Fact]
    public void Force_1_main_cannons_fire_straight_ahead()
    {
        using var fx = FireFixture.Create();
        var main = fx.ShotTemplate("main");
        var s = fx.Ship("s", 1, new Vector3(0f, 100f, 0f), arm: g => g.zdMain = main);
        // The ship faces +x while the target lies ahead in z and below it, so a cannon that aimed
        // would miss this expectation clearly.
        s.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var target = fx.Ship("t", 2, Ahead);
        fx.Shot.weaponId = WeaponIds.MainCannon;
        fx.Shot.Shout(target.GameObject, target, 0);
        fx.Host.Step();
        var z = Assert.Single(fx.Shots("main"));
        Assert.True(Vector3.Distance(s.Transform.Forward, z.Mover!.direct) < 1e-4f);
    }

    /// <summary>
    /// Force 1 queues 4 actions of two missiles, 8 in all; force 2 queues 3 actions of one missile,
    /// however many ships could fire. Both fit within the ten actions of a single frame.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 8)] // one action per capable ship, two missiles each
    [InlineData(2, 4, 3)] // three missiles in all
    public void Rocket_rain_missiles_per_tap(int shooterForce, int capable, int missiles)
    {
        using var fx = FireFixture.Create();
        var rain = fx.ShotTemplate<ZdCtrl_RocketRain, ZdMover_RocketRain>("rain");
        fx.Row("s", shooterForce, capable, 300f, arm: g => g.zdRain = rain);
        var target = fx.Ship("t", shooterForce == 1 ? 2 : 1, Ahead);
        fx.Shot.weaponId = WeaponIds.RocketRain;

        fx.Shot.Shout(target.GameObject, target, 0);
        Assert.Equal(shooterForce == 1 ? capable : 3, fx.Shot.GetQueue().Count);
        fx.Host.Step();

        Assert.Equal(missiles, fx.Shots("rain").Count);
    }

    /// <summary>
    /// The count is the smaller of the live ships and eight: 3 ships give 3 rockets and 20 give 8,
    /// few enough for one frame.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(20, 8)]
    public void Rockets_are_fired_by_at_most_eight_random_picks(int live, int rockets)
    {
        using var fx = FireFixture.Create();
        var rocket = fx.ShotTemplate("rocket");
        fx.Row("s", 2, live, 300f, arm: g => g.zd = rocket);
        var target = fx.Ship("t", 1, Ahead);
        fx.Shot.weaponId = WeaponIds.Rocket;
        fx.Shot.Shout(target.GameObject, target, 0);
        fx.Host.Step();
        Assert.Equal(rockets, fx.Shots("rocket").Count);
    }

    [Fact]
    public void Lasers_at_a_force_3_object_come_from_both_fleets()
    {
        using var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        fx.Ship("a", 1, new Vector3(0f, 100f, 0f), arm: g => g.zd2 = laser);
        fx.Ship("b", 2, new Vector3(0f, -100f, 0f), arm: g => g.zd2 = laser);
        var star = fx.Ship("star", 3, Ahead, ShipType.W);
        // Force 3 has both fleets as enemies, so each of them sends its laser ship.
        fx.Shot.weaponId = 99; // any other id fires lasers
        fx.Shot.Shout(star.GameObject, star, 0);
        fx.Host.Step();
        Assert.Equal(new[] { 1, 2 }, fx.Shots("laser").Select(z => z.force).OrderBy(f => f));
    }

    /// <summary>
    /// The message needs a finger id of 0 or more: weapon 23 reports for finger 0 and stays silent
    /// for -1. Weapons 10 and 11 stay silent even for a touch.
    /// </summary>
    [Theory]
    [InlineData(23, 0, true)]
    [InlineData(23, -1, false)]
    [InlineData(12, 0, true)]
    [InlineData(21, 0, true)]
    [InlineData(22, 2, true)]
    [InlineData(24, 0, true)]
    [InlineData(25, 0, true)]
    [InlineData(10, 0, false)] // rockets never complain
    [InlineData(11, 0, false)] // nor does ramming
    public void A_skill_without_a_capable_ship_tells_the_player_only_for_a_touch(int weapon, int fingerId, bool told)
    {
        using var fx = FireFixture.Create();
        fx.Ship("unarmed", 2, new Vector3(0f, 100f, 0f));
        var target = fx.Ship("t", 1, Ahead);
        fx.Shot.weaponId = weapon;
        fx.Shot.Shout(target.GameObject, target, fingerId);
        fx.Host.Step(2);
        var no = fx.Msgs(Evts.MsgStr_Skill_NoShip);
        Assert.Equal(told ? 1 : 0, no.Count);
        if (told) Assert.Equal("", no[0].dataStr);
    }

    [Fact]
    public void A_nuclear_bomb_is_never_fired_at_a_shot()
    {
        using var fx = FireFixture.Create();
        var bomb = fx.ShotTemplate<ZdCtrl_NBomb, ZdMover_NBomb>("bomb");
        fx.Ship("s", 2, new Vector3(0f, 100f, 0f), arm: g => g.zdNBomb = bomb);
        var shotLike = fx.Ship("zd", 1, Ahead);
        // This is a complete ship apart from its tag, so the tag alone makes the bomb refuse it.
        shotLike.Tag = GunShipCtrl.ZdTag;
        var ship = fx.Ship("t", 1, new Vector3(0f, 0f, 80f));
        fx.Shot.weaponId = WeaponIds.NBomb;

        fx.Shot.ShoutShipNBomb(shotLike.GameObject, 2, fx.Shot.GetQueue(), 0);
        Assert.Empty(fx.Shot.GetQueue());
        fx.Host.Step(2);
        // The refusal is silent: a capable ship exists, so the no-ship message would be untrue.
        // The shot at a real ship below proves that the bomber was able to fire.
        Assert.Equal(0, fx.Count(Evts.MsgStr_Skill_NoShip));

        fx.Shot.Shout(ship.GameObject, ship, 0);
        fx.Host.Step();
        Assert.Single(fx.Shots("bomb"));
    }

    /// <summary>
    /// The shield goes up around the fleet of the tapped ship, not the fleet opposing it. A force 3
    /// object belongs to neither, so both domes stay down.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    public void Shields_rise_for_the_tapped_ships_own_fleet(int tappedForce, bool g1Up, bool g2Up)
    {
        using var fx = FireFixture.Create();
        fx.Shot.ShieldG1 = ShieldGroupWithDome(fx, 1);
        fx.Shot.ShieldG2 = ShieldGroupWithDome(fx, 2);
        // Lets the domes fall into their dead starting state, which the check before the tap
        // depends on.
        fx.Host.Step(2);
        var tapped = fx.Ship("t", tappedForce, Ahead);
        fx.Shot.weaponId = WeaponIds.Shield;
        Assert.False(fx.Shot.ShieldG1.shields[0].GameObject.ActiveSelf);

        fx.Shot.Shout(tapped.GameObject, tapped, 0);
        fx.Host.Step(2);

        Assert.Equal(g1Up, fx.Shot.ShieldG1.shields[0].GameObject.ActiveSelf);
        Assert.Equal(g2Up, fx.Shot.ShieldG2.shields[0].GameObject.ActiveSelf);
    }

    private static ShieldGroup ShieldGroupWithDome(FireFixture fx, int force)
    {
        var root = new GameObject("Shields" + force, fx.Scene);
        var dome = new GameObject("dome" + force, fx.Scene) { Layer = GunShipCtrl.getLayerIdByForce(force) };
        using (fx.Scene.Batch())
        {
            dome.Transform.SetParent(root.Transform, false);
            dome.AddComponent<MeshRenderer>().material = new Material();
            dome.AddComponent<ShieldKillable>().life = 40;
            dome.AddComponent<ShieldCtrl>().force = force;
        }
        // The group is added last, when its dome is already parented under the root.
        return root.AddComponent<ShieldGroup>();
    }

    [Fact]
    public void A_star_is_summoned_once_at_a_ship_registered_as_force_3_and_never_at_a_star()
    {
        using var fx = FireFixture.Create();
        fx.Shot.zd_Star = StarTemplate(fx);
        var target = fx.Ship("t", 1, new Vector3(0f, 0f, 500f));
        fx.Shot.weaponId = WeaponIds.Star;

        fx.Shot.Shout(target.GameObject, target, 4);
        // A star is queued like other shots, so it exists only after the next step.
        Assert.Single(fx.Shot.GetQueue());
        fx.Host.Step();

        // The star registers itself as a live ship of force 3, which makes it a target for both
        // fleets.
        var star = Assert.Single(fx.Registry.GetLiveShips(3));
        Assert.Equal(3, star.GetComponent<ZdCtrl_Star>()!.force);
        Assert.Equal(4, star.GetComponent<ZdCtrl_Star>()!.fingerId);
        Assert.Same(fx.Container.Transform, star.Transform.Parent);
        // 10 units from the camera toward the target, then 50 up
        Assert.True(Vector3.Distance(new Vector3(0f, 50f, 10f), star.Transform.Position) < 1f);
        var mover = star.GetComponent<StarMover>()!;
        Assert.True(mover.started);
        Assert.Equal(50f, mover.speed);

        // The star is itself of force 3, and the star skill refuses such a target; the count
        // therefore stays at one.
        fx.Shot.Shout(star.GameObject, star, 0); // a star tapped with the star skill
        fx.Host.Step(2);
        Assert.Single(fx.Registry.GetLiveShips(3));
    }

    private static GameObject StarTemplate(FireFixture fx)
    {
        // Sets no force on either controller: the summoned copy must receive 3 when it is
        // launched, as the test above checks. It hangs under Templates to be copied, not played.
        var go = new GameObject("star", fx.Scene) { Layer = GunShipCtrl.getLayerIdByForce(3) };
        using (fx.Scene.Batch())
        {
            go.Transform.SetParent(fx.Templates.Transform, false);
            go.AddComponent<SphereCollider>().radius = 5f;
            go.AddComponent<Killable>().life = 500;
            go.AddComponent<GunShipCtrl>().shipType = ShipType.W;
            go.AddComponent<ZdCtrl_Star>();
        }
        return go;
    }

    [Fact]
    public void A_probe_takes_copies_of_both_live_lists_and_is_refused_at_a_force_3_target()
    {
        using var fx = FireFixture.Create();
        var wp = new GameObject("wp", fx.Scene);
        using (fx.Scene.Batch())
        {
            wp.Transform.SetParent(fx.Templates.Transform, false);
            wp.AddComponent<SphereCollider>().radius = 0.5f;
            wp.AddComponent<ZdCtrl_WP>().damage = 999;
            wp.AddComponent<ZdMover_WP>().speed = 10f;
        }
        fx.Shot.zd_WP = wp;
        var t = fx.Ship("t", 2, Ahead, collider: false);
        fx.Ship("u", 2, new Vector3(30f, 0f, 50f), collider: false);
        fx.Ship("v", 1, new Vector3(0f, 0f, -50f), collider: false);
        var summoned = fx.Ship("w", 3, new Vector3(0f, 0f, 80f), collider: false);
        fx.Shot.weaponId = WeaponIds.WaterDropButton;

        // The force 3 target is tried first and must leave nothing behind, so the single probe
        // found below belongs to the second call.
        fx.Shot.Shout(summoned.GameObject, summoned, 0);
        fx.Shot.Shout(t.GameObject, t, 0);
        fx.Host.Step();

        var probe = Assert.Single(fx.Container.GetComponentsInChildren<ZdCtrl_WP>());
        Assert.Equal(3, probe.force);
        Assert.Same(t.GameObject, probe.Target);
        // One live ship is in force 1 (v) and two are in force 2 (t and u). The force 3 object
        // counts in neither list.
        Assert.Equal((1, 2), (probe.TargetCountG1, probe.TargetCountG2));
        Assert.Same(t.GameObject, probe.GetComponent<ZdMover_WP>()!.target);
    }
}
