/*
 * Drives the bomb, the black hole, the star and the water-drop probe through a simulated battle
 * and checks what they do to the ships around them. A test creates a BattleFixture, places ships
 * and builds a weapon from a shot template, then advances f.Host and reads back life,
 * outOfControl, rigidbodies and registry lists. Weapon effects show up while the host steps, so
 * the number of frames or seconds stepped is part of what is being tested. The bomb is launched by
 * a ship, while the other three are instantiated by hand into f.Container with force 3, which
 * belongs to neither fleet.
 */
namespace Kestrix.Game.Tests.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Tests.Battle;
using Kestrix.Game.Weapons;

public class AreaWeaponTests
{
    /// <summary>
    /// The numbers set here carry the assertions further down: damage 50 turns a life of 100 into
    /// 50, life 3 lets a single hit of 5 bring the bomb down, and ttl 30 is the lifetime that the
    /// late-blast test runs up against.
    /// </summary>
    private static GameObject BombTemplate(BattleFixture f, float speed = 40f)
    {
        var t = f.ShotTemplate<ZdCtrl_NBomb, ZdMover_NBomb>("zdNBomb", speed: speed, damage: 50, ttl: 30f);
        var k = t.AddComponent<Killable_NBomb>();
        k.life = 3;
        t.AddComponent<GunShipCtrl>().shipType = ShipType.W;
        t.GetComponent<SphereCollider>()!.radius = 1f;
        return t;
    }

    /// <summary>
    /// The launcher's zdNBomb must be set before this is called, since ShoutNBomb is given no
    /// template. The new bomb is then picked up as the container's last shot, so no other shot may
    /// be fired in between. Force plus 9 gives 10 for fleet 1 and 11 for fleet 2, the same 11 that
    /// is expected as the layer of a bomb that has gone over to fleet 2.
    /// </summary>
    private static ZdCtrl_NBomb Launch(BattleFixture f, GunShipCtrl from, GameObject at)
    {
        from.ShoutNBomb(at, from.force, from.force + 9, -1);
        return f.Container.LastShot!.GetComponent<ZdCtrl_NBomb>()!;
    }

    [Fact]
    public void A_bomb_shot_down_in_flight_changes_sides_and_goes_off_where_it_is_against_its_launchers_fleet()
    {
        using var f = BattleFixture.Create();
        var fs = f.Ship("fs1", 1, new Vector3(0, 0, -100), life: 300);
        fs.zdNBomb = BombTemplate(f);
        // With speed 40 the bomb covers only about 40 of the 2100 units to this ship in the first
        // second, so it is still in open space when it is hit. The ship is also within the blast's
        // final reach, so its untouched life shows that the converted bomb spares fleet 2.
        var target = f.Ship("far", 2, new Vector3(0, 0, 2000));
        var own = f.Ship("own", 1, new Vector3(300, 0, -50), life: 100);
        var enemy = f.Ship("enemy", 2, new Vector3(-300, 0, 50), life: 100);
        var bomb = Launch(f, fs, target.GameObject);
        f.Host.StepSeconds(1f);
        Assert.Equal(NBombStatus.Move, bomb.bombStatus);
        Assert.Equal(1, bomb.GetComponent<GunShipCtrl>()!.force);

        // an enemy shot brings it down
        bomb.GetComponent<Killable>()!.OnHit(5, 0, -1);
        // Taken before the next step so that the final position can be compared with it: the blast
        // must stay where the bomb was hit instead of travelling on towards the target.
        var at = bomb.Transform.Position;
        f.Host.Step();
        Assert.Equal(NBombStatus.Bombing, bomb.bombStatus);
        Assert.Equal(2, bomb.force);
        Assert.Equal(2, bomb.GetComponent<GunShipCtrl>()!.force);
        Assert.Equal(11, bomb.GameObject.Layer);
        // The growth takes 150 frames, so 160 leaves a margin for the blast to finish.
        f.Host.Step(160);
        Assert.Equal(NBombStatus.Bombed, bomb.bombStatus);
        Assert.True(Vector3.Distance(at, bomb.Transform.Position) < 1f);
        Assert.Equal(50, own.Killable!.life);
        Assert.Equal(300, fs.Killable!.life); // the launcher itself is never the bomb's target
        Assert.Equal(100, enemy.Killable!.life);
        Assert.Equal(2, target.Killable!.life);
        Assert.True(own.outOfControl && enemy.outOfControl); // both sides are flung
        Assert.True(fs.outOfControl, "the blast flings its own launcher too");
    }

    [Fact]
    public void A_bomb_goes_off_at_the_first_ship_it_touches_but_not_at_its_launcher()
    {
        using var f = BattleFixture.Create();
        var fs = f.Ship("fs1", 1, Vector3.Zero, life: 300, size: 10f);
        fs.zdNBomb = BombTemplate(f, speed: 100f);
        var target = f.Ship("t", 2, new Vector3(0, 0, 100), life: 100, size: 4f);
        var bomb = Launch(f, fs, target.GameObject);
        // At speed 100 the bomb has flown about 30 units by now and has left the launcher's own
        // hull behind. Still being in Move proves that this contact did not set it off.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(NBombStatus.Move, bomb.bombStatus);
        f.Host.StepUntil(() => bomb.bombStatus != NBombStatus.Move, 200);
        // The bomb stops short of the target's centre at 100 because the two hulls touch first.
        // The range allows for the target's size, the bomb's radius of 1 and the distance flown in
        // one physics step.
        Assert.InRange(bomb.Transform.Position.Z, 90f, 100f);
        f.Host.Step(3);
        Assert.Equal(50, target.Killable!.life);
        Assert.Equal(300, fs.Killable!.life);
    }

    [Fact]
    public void The_blast_sphere_grows_by_targetSize_over_step_each_frame_and_ends_after_frame_149()
    {
        using var f = BattleFixture.Create();
        var fs = f.Ship("fs1", 1, Vector3.Zero);
        fs.zdNBomb = BombTemplate(f, speed: 0f);
        var bomb = Launch(f, fs, f.Ship("t", 2, new Vector3(0, 0, 100)).GameObject);
        f.Host.Step();
        // Starts the blast directly, without a hit or a contact. Together with speed 0 this ties
        // frame 0 of the growth to a known moment, so each later step can be matched to one
        // radius.
        bomb.BoomBoomBoom();
        var radii = new List<float> { bomb.Sphere!.radius };
        for (int k = 1; k < 150; k++)
        {
            f.Host.Step();
            radii.Add(bomb.Sphere.radius);
            Assert.Equal(NBombStatus.Bombing, bomb.bombStatus);
        }
        // Entry 0 was read before any step and must be 0; after that the radius gains 4000 / 150,
        // about 26.67, per frame. Frame 3 therefore gives 80 and frame 149 gives about 3973.33.
        for (int k = 0; k < 150; k++) Assert.Equal(4000f / 150f * k, radii[k], 2);
        f.Host.Step();
        Assert.Equal(NBombStatus.Bombed, bomb.bombStatus);
        // The frame that ends the blast adds no further growth, so the radius stays at about
        // 3973.33 and the full 4000 is never reached.
        Assert.Equal(149 * 4000f / 150f, bomb.Sphere.radius, 2);
    }

    [Theory]
    [InlineData(ShipType.M, 25f)]    // impulse 500 on mass 20
    [InlineData(ShipType.B, 0.5f)]   // force 500 over one 1/50 s step on mass 20
    public void The_blast_flings_ordinary_ships_and_only_nudges_battleships(ShipType type, float speed)
    {
        using var f = BattleFixture.Create();
        var fs = f.Ship("fs1", 1, Vector3.Zero);
        fs.zdNBomb = BombTemplate(f, speed: 0f);
        var ship = f.Ship("b", 2, new Vector3(200, 0, 0), life: 100, type: type);
        var bomb = Launch(f, fs, ship.GameObject);
        f.Host.Step();
        bomb.BoomBoomBoom();
        // The ship has no rigidbody until the blast reaches it, so the appearance of one marks the
        // moment of impact. At 200 units that is around the eighth frame of growth. The two steps
        // that follow give physics time to turn the push into velocity.
        f.Host.StepUntil(() => ship.GetComponent<Rigidbody>() is not null, 200);
        f.Host.Step(2);
        var rb = ship.GetComponent<Rigidbody>()!;
        Assert.Equal(20f, rb.mass);
        Assert.Equal(speed, rb.velocity.Length(), 2);
        // The bomb sits at the origin and the ship at x = 200, so a push away from the centre must
        // point along positive x with no lift.
        Assert.True(rb.velocity.X > 0 && MathF.Abs(rb.velocity.Y) < 1e-3f);
        Assert.True(ship.outOfControl);
        Assert.Equal(50, ship.Killable!.life);
    }

    [Theory]
    // which ships a non-penetratable hull is given: it survives the blast and would retire a plain shot
    [InlineData(true, false)]  // the ship the bomb ran into
    [InlineData(false, true)]  // the first ship the growing sphere meets
    [InlineData(true, true)]
    public void The_blast_reaches_every_ship_in_its_sphere_whatever_hull_it_met_first(bool hardTarget, bool hardFirst)
    {
        using var f = BattleFixture.Create();
        var fs = f.Ship("fs1", 1, new Vector3(0, 0, -300));
        fs.zdNBomb = BombTemplate(f, speed: 200f);
        var target = f.Ship("target", 2, Vector3.Zero, life: 100, size: 4f);
        target.penetratable = !hardTarget;
        // met by the sphere in one and the same physics step, the first of them hard
        var first = f.Ship("first", 2, new Vector3(300, 0, 0), life: 100);
        first.penetratable = !hardFirst;
        var twin = f.Ship("twin", 2, new Vector3(-300, 0, 0), life: 100);
        // Lies much further out than the twins, and the sphere needs about 57 frames to get there.
        // It would stay unharmed if meeting a hard hull ended the blast early.
        var far = f.Ship("far", 2, new Vector3(0, 1500, 0), life: 100);
        var bomb = Launch(f, fs, target.GameObject);
        f.Host.StepUntil(() => bomb.bombStatus == NBombStatus.Bombed, 600);
        foreach (var g in new[] { target, first, twin, far })
        {
            Assert.Equal(50, g.Killable!.life);
            Assert.True(g.outOfControl, g.GameObject.Name + " was not flung");
        }
        // A plain shot retires on a hull it cannot penetrate. The bomb must be neither marked dead
        // nor have its sphere switched off, or ships met later would be missed.
        Assert.False(bomb.isDead);
        Assert.True(bomb.Sphere!.Enabled);
    }

    [Fact]
    public void A_blast_set_off_near_the_end_of_the_bombs_lifetime_runs_its_course()
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 1f / 30f; // 150 frames of growth take 5 s
        var fs = f.Ship("fs1", 1, new Vector3(0, 0, -300));
        fs.zdNBomb = BombTemplate(f, speed: 0f);
        var far = f.Ship("far", 2, new Vector3(0, 3500, 0), life: 100);
        var bomb = Launch(f, fs, far.GameObject);
        // The blast starts at 28 s and needs 5 s, so it would end at 33 s, beyond the lifetime of
        // 30 s. The far ship is reached at about frame 132, or 4.4 s into the blast, which is also
        // past that limit.
        f.Host.StepSeconds(28f); // lifetime 30 s
        bomb.BoomBoomBoom();
        // Waits for either outcome, so a bomb removed too early ends the wait at once and then
        // fails on the ship's life or on the status.
        f.Host.StepUntil(() => bomb.IsDestroyed || bomb.bombStatus == NBombStatus.Bombed, 400);
        Assert.Equal(50, far.Killable!.life);
        Assert.Equal(NBombStatus.Bombed, bomb.bombStatus);
        // afterwards it leaves as a spent bomb does
        f.Host.Step(2);
        Assert.True(bomb.IsDestroyed);
    }

    // ---- black hole ----

    private static ZdCtrl_BH Hole(BattleFixture f, Vector3 at, float ttl = 15f)
    {
        // Builds the hole without a launcher. The copy is placed with MoveTo before StartMove and
        // has speed 0, so it stays at the given point and distances can be measured from there.
        // Force is set on the template's GunShipCtrl and again on the copied ZdCtrl_BH, because
        // the two components hold separate values.
        var t = f.ShotTemplate<ZdCtrl_BH, ZdMover_BH>("zdBH", speed: 0f, ttl: ttl);
        var model = new GameObject("model", f.Scene);
        model.Transform.SetParent(t.Transform, false);
        t.GetComponent<ZdCtrl_BH>()!.model = model;
        var g = t.AddComponent<GunShipCtrl>();
        g.force = 3;
        g.shipType = ShipType.W;
        var copy = EngineObject.Instantiate(t, f.Container.Transform);
        var bh = copy.GetComponent<ZdCtrl_BH>()!;
        bh.force = 3;
        copy.GetComponent<ZdMover_BH>()!.MoveTo(at);
        copy.GetComponent<ZdMover_BH>()!.StartMove();
        return bh;
    }

    [Fact]
    public void A_black_hole_catches_a_ship_3999_away_but_not_one_4000_away_one_per_frame()
    {
        using var f = BattleFixture.Create();
        var near = f.Ship("near", 1, new Vector3(0, 0, 100));
        var edge = f.Ship("edge", 2, new Vector3(3999, 0, 0));
        var outside = f.Ship("outside", 2, new Vector3(0, 4000, 0));
        var dead = f.Ship("dead", 1, new Vector3(0, 0, 50));
        // Killed before the hole exists. It is closer than the other ships, so only being dead can
        // keep it from being caught.
        dead.Killable!.OnHit(9, 0, -1);
        var bh = Hole(f, Vector3.Zero);
        f.Host.Step();
        Assert.NotNull(near.GetComponent<ShipMoverByBH>());
        // Well within reach, yet still free after the first frame, because one frame catches one
        // ship.
        Assert.Null(edge.GetComponent<ShipMoverByBH>());
        f.Host.Step();
        Assert.NotNull(edge.GetComponent<ShipMoverByBH>());
        // Ten more frames give every remaining candidate a turn, so a ship still free afterwards
        // was refused and not merely waiting. The exact distance of 4000 is already out of reach.
        f.Host.Step(10);
        Assert.Null(outside.GetComponent<ShipMoverByBH>());
        Assert.Null(dead.GetComponent<ShipMoverByBH>());
        Assert.Null(bh.GetComponent<ShipMoverByBH>());
        Assert.True(near.outOfControl && edge.outOfControl);
        Assert.False(bh.Sphere!.Enabled);
        // the hole grows to full size in a second
        f.Host.StepSeconds(1.1f);
        Assert.Equal(new Vector3(200f), bh.model!.Transform.LocalScale);
    }

    [Fact]
    public void A_caught_ship_drifts_to_the_centre_and_explodes_there_and_a_reset_frees_it()
    {
        using var f = BattleFixture.Create();
        var ship = f.Ship("m", 1, new Vector3(0, 0, 6));
        ship.Killable!.boomObj = f.Fx("boom");
        f.Host.Step();
        // Recorded before the hole appears, as the reference for what ResetCtrl must restore.
        var rot = ship.Transform.LocalRotation;
        var bh = Hole(f, Vector3.Zero);
        f.Host.Step(2);
        Assert.True(Tween.Count(ship.GameObject) > 0);
        f.Host.StepSeconds(0.5f);
        Assert.True(ship.IsDead());
        Assert.True(ship.Killable.isBoomed);
        // Exactly one death message may be sent for the ship, even though it remains at the centre
        // of a live hole for the rest of the half second.
        Assert.Single(f.Msgs(Evts.MsgStr_Dead), m => m.data == ship.GameObject);
        Assert.DoesNotContain(ship, f.Registry.GetLiveShips(1));

        EngineObject.Destroy(bh.GameObject); // a live hole would catch it again
        f.Host.Step();
        ship.ResetCtrl();
        Assert.Null(ship.GetComponent<ShipMoverByBH>());
        Assert.Equal(0, Tween.Count(ship.GameObject));
        Assert.Equal(new Vector3(0, 0, 6), ship.Transform.LocalPosition);
        Assert.Equal(rot, ship.Transform.LocalRotation);
        // Runs on for 30 frames to show that no leftover tween or late explosion moves or kills
        // the ship after its reset.
        f.Host.Step(30);
        Assert.False(ship.IsDead());
        Assert.Equal(new Vector3(0, 0, 6), ship.Transform.LocalPosition);
    }

    [Fact]
    public void A_caught_ship_stops_its_fly_in()
    {
        using var f = BattleFixture.Create();
        var ship = f.Ship("m", 1, new Vector3(0, 0, 100));
        var fly = ship.GameObject.AddComponent<FastMoveFrom>();
        // Started before the hole is created, so the catch meets a ship that already has a fly-in
        // component at work and must disable it.
        fly.PlayAt(0f, 500f);
        f.Host.Step(2);
        Hole(f, Vector3.Zero);
        f.Host.Step(3);
        Assert.False(fly.Enabled);
    }

    // ---- star ----

    private static GunShipCtrl Star(BattleFixture f, Vector3 at, Vector3 toward)
    {
        // Gives the star speed 50, damage 10 and a contact radius of 20, and passes no ttl.
        // AddShip is called by hand once the force is 3, which is how the tests find the star
        // through GetLiveShips(3). The direction is not normalised, and its length does not affect
        // speed: a direction 1000 long still yields 50 units per second.
        var t = f.ShotTemplate<ZdCtrl_Star, StarMover>("zdStar", speed: 50f, damage: 10, missAfterHit: false);
        t.GetComponent<SphereCollider>()!.radius = 20f;
        var model = new GameObject("model", f.Scene);
        model.Transform.SetParent(t.Transform, false);
        t.GetComponent<ZdCtrl_Star>()!.model = model;
        t.AddComponent<Killable>().life = 500;
        var g = t.AddComponent<GunShipCtrl>();
        g.shipType = ShipType.W;
        var copy = EngineObject.Instantiate(t, f.Container.Transform);
        copy.Transform.Position = at;
        copy.Layer = 12;
        var star = copy.GetComponent<ZdCtrl_Star>()!;
        star.force = 3;
        var sg = copy.GetComponent<GunShipCtrl>()!;
        sg.force = 3;
        f.Registry.AddShip(sg);
        var m = copy.GetComponent<StarMover>()!;
        m.direct = toward - at;
        m.StartMove();
        return sg;
    }

    [Theory]
    [InlineData(ShipType.M, true)]
    [InlineData(ShipType.B, false)]
    public void A_star_damages_every_ship_it_meets_and_shoves_all_but_battleships(ShipType type, bool pushed)
    {
        using var f = BattleFixture.Create();
        var ship = f.Ship("victim", 1, new Vector3(0, 0, 60), life: 100, type: type, size: 4f);
        var star = Star(f, Vector3.Zero, new Vector3(0, 0, 60));
        // Contact comes before 0.8 s, when the star's leading edge has covered the 40 units to the
        // ship's centre. The rest of the second checks that lasting contact costs 10 life once,
        // not once per frame.
        f.Host.StepSeconds(1f);
        Assert.Equal(90, ship.Killable!.life);
        var rb = ship.GetComponent<Rigidbody>();
        Assert.NotNull(rb);
        // A pushed ship takes on the star's own speed of 50. A battleship also receives a
        // rigidbody but stays at rest, and neither is thrown out of control as it would be by a
        // bomb.
        Assert.Equal(pushed ? 50f : 0f, rb!.velocity.Length(), 2);
        Assert.False(ship.outOfControl);
        Assert.Contains(star, f.Registry.GetLiveShips(3));
    }

    [Fact]
    public void A_star_ploughs_on_through_a_hard_hull_that_survives_it_hurting_and_shoving_what_lies_beyond()
    {
        using var f = BattleFixture.Create();
        var hard = f.Ship("hard", 1, new Vector3(0, 0, 60), life: 100, size: 4f);
        hard.penetratable = false;
        var beyond = f.Ship("beyond", 2, new Vector3(0, 0, 120), life: 100, size: 4f);
        var star = Star(f, Vector3.Zero, new Vector3(0, 0, 1000));
        // Three seconds at 50 per second bring the star to about 150, past both ships. Stopping or
        // retiring at the hard hull near 60 would leave it short of the 140 checked below.
        f.Host.StepSeconds(3f);
        var z = star.GetComponent<ZdCtrl_Star>()!;
        Assert.False(z.isDead);
        Assert.True(star.GetComponent<SphereCollider>()!.Enabled);
        Assert.True(z.model!.ActiveSelf);
        Assert.True(star.Transform.Position.Z > 140f, $"star at {star.Transform.Position}");
        foreach (var g in new[] { hard, beyond })
        {
            Assert.Equal(90, g.Killable!.life);
            Assert.Equal(50f, g.GetComponent<Rigidbody>()!.velocity.Length(), 2);
        }
    }

    [Fact]
    public void A_star_has_no_lifetime_and_spins_only_its_model()
    {
        using var f = BattleFixture.Create();
        f.Ship("far", 1, new Vector3(0, 0, -2000)); // a battle space wide enough for the whole flight
        var star = Star(f, Vector3.Zero, new Vector3(0, 0, 1000));
        f.Host.StepSeconds(20f);
        Assert.True(star.GameObject.ActiveInHierarchy);
        Assert.Equal(1000f, star.Transform.Position.Z, 0);
        // The spin belongs to the child model. The root must keep its rotation while the tween
        // turns the model.
        Assert.Equal(Quaternion.Identity, star.Transform.Rotation);
        var model = star.GetComponent<ZdCtrl_Star>()!.model!;
        Assert.NotEqual(Quaternion.Identity, model.Transform.LocalRotation);
        var spin = model.GetComponent<Tween>()!;
        Assert.Equal(20f, spin.Duration);
        Assert.Equal(LoopType.loop, spin.LoopType);
        Assert.All(new[] { spin.To.X, spin.To.Y, spin.To.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Theory]
    [InlineData(0f, 1f)]   // straight out along z
    [InlineData(1f, 0f)]   // out along x
    [InlineData(-1f, -1f)] // out through a corner
    public void A_star_that_missed_ends_once_it_has_left_the_battle_space_without_a_death(float x, float z)
    {
        using var f = BattleFixture.Create();
        f.Ship("a", 1, new Vector3(100, 0, -100)); // beside every path: the star misses
        f.Ship("b", 2, new Vector3(-100, 0, 100));
        var space = f.Registry.BattleSpace; // 1200 each way in x and z
        var dir = Vector3.Normalize(new Vector3(x, 0, z));
        var star = Star(f, Vector3.Zero, dir * 100f);
        // Fetched while the star is alive, because it is needed after the star's destruction to
        // check that the registry has let go of it.
        var k = star.Killable!;
        // Time to the nearest face of the space along the flight path. An axis without movement
        // counts as infinitely far, which avoids dividing by zero. Straight along z this is 1200 /
        // 50 = 24 s; through the corner each axis moves at about 0.707 of the speed, giving about
        // 33.9 s.
        float inside = MathF.Min(x != 0 ? space.X / MathF.Abs(dir.X) : float.MaxValue, z != 0 ? space.Z / MathF.Abs(dir.Z) : float.MaxValue) / 50f;
        f.Host.StepSeconds(inside - 0.5f);
        Assert.True(star.GameObject.ActiveInHierarchy);
        Assert.Contains(star, f.Registry.GetLiveShips(3));

        // Moves from half a second before the crossing to half a second after it, so the star must
        // end close to the boundary and not at some later time.
        f.Host.StepSeconds(1f);
        Assert.True(star.IsDestroyed);
        Assert.DoesNotContain(star, f.Registry.GetLiveShips(3));
        Assert.DoesNotContain(star, f.Registry.gunShips);
        Assert.DoesNotContain(k, f.Registry.killables);
        Assert.Empty(f.Msgs(Evts.MsgStr_Dead)); // it left; nobody killed it
        Assert.Equal(0, f.Host.ErrorCount);
        f.Host.StepSeconds(1f); // the fleets carry on without it
        Assert.Equal(0, f.Host.ErrorCount);
    }

    [Fact]
    public void A_star_summoned_outside_the_battle_space_flies_in_and_ends_only_on_its_way_out()
    {
        using var f = BattleFixture.Create();
        f.Ship("a", 1, new Vector3(0, 0, 100));
        var space = f.Registry.BattleSpace;
        // Starts 100 units beyond the near face, which takes two seconds to cross. A rule that
        // ended every star found outside the space would remove it during that stretch.
        var from = new Vector3(0, 0, -space.Z - 100f);
        var star = Star(f, from, Vector3.Zero);
        f.Host.StepSeconds(5f);
        Assert.True(star.GameObject.ActiveInHierarchy); // outside, but on its way in
        // This is the time for the whole path from the start to the far face. With the five
        // seconds already flown, the star ends up about 250 units beyond that face.
        f.Host.StepSeconds((2 * space.Z + 100f) / 50f);
        Assert.True(star.IsDestroyed);
    }

    // ---- water-drop probe ----

    private static ZdCtrl_WP Probe(BattleFixture f, GunShipCtrl target)
    {
        // Speed 0 keeps the probe away from the ships, so in tests using this helper they die only
        // when the test hits them. The target lists are filled from the ships alive at this
        // moment, and the target is set before StartMoveLock sends the mover after it.
        var t = f.ShotTemplate<ZdCtrl_WP, ZdMover_WP>("zdWP", speed: 0f, damage: 999, missAfterHit: false);
        var copy = EngineObject.Instantiate(t, f.Container.Transform);
        copy.Layer = 12;
        var wp = copy.GetComponent<ZdCtrl_WP>()!;
        wp.force = 3;
        wp.SetTarget(target.GameObject);
        wp.AddTargetListG1(f.Registry.GetLiveShips(1));
        wp.AddTargetListG2(f.Registry.GetLiveShips(2));
        copy.GetComponent<ZdMover_WP>()!.StartMoveLock(target.GameObject);
        return wp;
    }

    [Fact]
    public void A_probe_sent_at_the_second_fleet_hunts_it_to_the_end_then_turns_to_the_first()
    {
        using var f = BattleFixture.Create();
        var ones = Enumerable.Range(0, 3).Select(i => f.Ship("one" + i, 1, new Vector3(i * 10, 0, -100))).ToList();
        var twos = Enumerable.Range(0, 4).Select(i => f.Ship("two" + i, 2, new Vector3(i * 10, 0, 100))).ToList();
        // Starts from the third ship of the fleet, so the hunt must also come back for those
        // listed before it.
        var probe = Probe(f, twos[2]);
        f.Host.Step();
        var picked = new List<GunShipCtrl>();
        for (int i = 0; i < 7; i++)
        {
            var current = probe.TargetShip!;
            picked.Add(current);
            // Killing the current target makes the probe choose another on the next step. Seven
            // rounds match the 4 + 3 ships, and the distinct count below proves that no ship is
            // picked twice.
            current.Killable!.OnHit(999, 0, -1);
            f.Host.Step();
        }
        Assert.Equal(twos[2], picked[0]);
        Assert.All(picked.Take(4), g => Assert.Equal(2, g.force));
        Assert.All(picked.Skip(4), g => Assert.Equal(1, g.force));
        Assert.Equal(7, picked.Distinct().Count());
        // nothing left: inert
        Assert.False(probe.Enabled);
        Assert.Null(probe.TargetShip);
        f.Host.Step();
        Assert.Null(probe.GetComponent<ZdMover_WP>());
    }

    [Fact]
    public void A_probe_does_not_chase_ships_made_after_its_launch_and_goes_inert_when_its_lists_are_dead()
    {
        using var f = BattleFixture.Create();
        var only = f.Ship("two", 2, new Vector3(0, 0, 100));
        var probe = Probe(f, only);
        f.Host.Step();
        // Created after the probe took its lists, when fleet 1 was still empty. It is alive and
        // would be a valid target, so the probe going inert shows that it keeps to those lists.
        var late = f.Ship("late", 1, new Vector3(0, 0, -100));
        only.Killable!.OnHit(999, 0, -1);
        f.Host.Step();
        Assert.False(probe.Enabled);
        Assert.False(late.IsDead());
    }

    [Fact]
    public void A_probe_kills_what_it_touches_of_either_fleet_and_flies_on()
    {
        using var f = BattleFixture.Create();
        var t = f.ShotTemplate<ZdCtrl_WP, ZdMover_WP>("zdWP", speed: 300f, damage: 999, missAfterHit: false);
        var inTheWay = f.Ship("one", 1, new Vector3(0, 0, 50), life: 5, size: 4f);
        var target = f.Ship("two", 2, new Vector3(0, 0, 150), life: 5, size: 4f);
        var copy = EngineObject.Instantiate(t, f.Container.Transform);
        copy.Layer = 12;
        var wp = copy.GetComponent<ZdCtrl_WP>()!;
        wp.force = 3;
        wp.SetTarget(target.GameObject);
        // Only fleet 2 is listed, so the fleet 1 ship at z = 50 is never a chosen target. It dies
        // purely because it lies on the path to z = 150, which the probe covers in about half a
        // second at speed 300.
        wp.AddTargetListG2(f.Registry.GetLiveShips(2));
        copy.GetComponent<ZdMover_WP>()!.StartMoveLock(target.GameObject);
        f.Host.StepSeconds(1f);
        Assert.True(inTheWay.IsDead());
        Assert.True(target.IsDead());
        Assert.False(wp.isDead);
    }
}
