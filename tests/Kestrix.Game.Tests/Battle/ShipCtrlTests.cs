/*
 * Checks how a ship fires, rams, resets, dies and shows on camera, and how the fly-in component
 * moves and scales it. The scene tests each build a BattleFixture, add shot templates and ships to
 * it, fire through the Shout methods and read the new shot back as the container's LastShot.
 * Nothing expires, collides or glides until the host is stepped, so checks before a step see the
 * immediate effect and checks after it see the outcome. Pool tests must call FillPool after making
 * the template and before firing.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Weapons;

public class ShipCtrlTests
{
    /// <summary>
    /// Force 3 is the case with two hostile forces, and the order matters because FirstEmenyForce
    /// must return the first entry: { 1, 2 } gives 1. Force 7 shows that a number outside 0 to 3
    /// still gets an answer, { 1 }, instead of an empty array or an exception.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1 })]
    [InlineData(1, new[] { 2 })]
    [InlineData(2, new[] { 1 })]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(7, new[] { 1 })]
    public void Hostile_forces(int force, int[] expected)
    {
        Assert.Equal(expected, GunShipCtrl.GetEmenyForceByTargetForce(force));
        Assert.Equal(expected[0], GunShipCtrl.FirstEmenyForce(force));
    }

    [Fact]
    public void Each_call_gives_a_new_array_and_the_fleet_layers_carry_the_names_G1_and_G2()
    {
        // Compares references, not contents: a caller may change the array it gets without
        // altering the answer of the next call.
        Assert.NotSame(GunShipCtrl.GetEmenyForceByTargetForce(3), GunShipCtrl.GetEmenyForceByTargetForce(3));
        // The layer is the force plus 9, so force 1 fires on 10 and force 2 on 11. Other tests
        // here pass 10 or force + 9 by hand and depend on this mapping.
        Assert.Equal(new[] { 9, 10, 11, 12 }, new[] { 0, 1, 2, 3 }.Select(GunShipCtrl.getLayerIdByForce));
        Assert.Equal(GunShipCtrl.getLayerIdByForce(1), LayerMask.NameToLayer("G1"));
        Assert.Equal(GunShipCtrl.getLayerIdByForce(2), LayerMask.NameToLayer("G2"));
    }

    [Fact]
    public void A_shield_kind_ship_never_passes_the_laser_or_rocket_check_and_a_dead_ship_passes_none()
    {
        using var f = BattleFixture.Create();
        var shot = f.ShotTemplate("zd2");
        var ss = f.Ship("ss", 1, Vector3.Zero, type: ShipType.SS);
        var m = f.Ship("m", 1, new Vector3(10, 0, 0));
        foreach (var g in new[] { ss, m })
        {
            // The same template fills every slot, so a check that answers false does so because of
            // the ship's kind or state and not because a slot is empty.
            g.zd = g.zd2 = g.zdMain = g.zdRain = g.zdNBomb = g.zdLockRocket = g.zdDefense = shot;
        }
        Assert.False(ss.ShoutLeserChk());
        Assert.False(ss.ShoutRocketChk());
        Assert.True(ss.ShoutMainLaserChk());
        Assert.True(m.ShoutLeserChk() && m.ShoutRocketChk() && m.ShoutMainLaserChk() && m.ShoutRocketRainChk()
                    && m.ShoutNBombChk() && m.ShoutLockRocketChk() && m.ShoutDEFChk() && m.ShoutDEFRocketChk());
        // Only the laser slot is emptied, and the laser check alone is asked again; the other
        // slots stay filled for the check on the dead ship.
        m.zd2 = null;
        Assert.False(m.ShoutLeserChk());
        m.Killable!.OnHit(10, 0, -1);
        // These three slots still hold their template, so the refusal can only come from the hit
        // that killed the ship.
        Assert.False(m.ShoutRocketChk() || m.ShoutMainLaserChk() || m.ShoutDEFChk());
    }

    /// <summary>
    /// Ramming needs the right type, a ZdCtrl_Ship on the ship, and that component disabled. The
    /// ship m fails on type, bare has no component, and s fails once its own component is enabled,
    /// which marks a ramming run in progress.
    /// </summary>
    [Fact]
    public void Only_an_escort_with_an_idle_ramming_controller_can_ram()
    {
        using var f = BattleFixture.Create();
        var s = f.Ship("s", 1, Vector3.Zero, type: ShipType.S);
        var m = f.Ship("m", 1, new Vector3(10, 0, 0), type: ShipType.M);
        var bare = f.Ship("bare", 1, new Vector3(20, 0, 0), type: ShipType.S);
        foreach (var g in new[] { s, m }) g.GameObject.AddComponent<ZdCtrl_Ship>().Enabled = false;
        Assert.True(s.BumpToChk());
        Assert.False(m.BumpToChk());
        Assert.False(bare.BumpToChk());
        s.GetComponent<ZdCtrl_Ship>()!.Enabled = true;
        Assert.False(s.BumpToChk());
    }

    [Fact]
    public void Rocket_rain_cycles_through_the_spawn_points_in_order_and_without_any_leaves_from_the_ship()
    {
        using var f = BattleFixture.Create();
        // With speed 0 a salvo stays where it was spawned, so its position tells which spawn point
        // was used.
        var rain = f.ShotTemplate<ZdCtrl_RocketRain, ZdMover_RocketRain>("zdRain", speed: 0f, ttl: 50f);
        var ship = f.Ship("b", 1, new Vector3(100, 0, 0));
        var points = new[] { new Vector3(101, 0, 0), new Vector3(102, 0, 0), new Vector3(103, 0, 0) };
        var bare = f.Ship("bare", 1, new Vector3(-50, 0, 0));
        var withPoints = new GameObject("withPoints", f.Scene);
        // The ship is put together inside one batch, so its spawn points, template and force are
        // all in place before the block ends and the ship is used.
        using (f.Scene.Batch())
        {
            withPoints.AddComponent<Killable>();
            var g = withPoints.AddComponent<GunShipCtrl>();
            foreach (var p in points)
            {
                var sp = new GameObject("pos", f.Scene);
                sp.Transform.SetParent(withPoints.Transform, false);
                // Set after parenting and as a world position, so the points can be compared
                // directly with the world positions of the shots.
                sp.Transform.Position = p;
                sp.AddComponent<ShipPos>();
            }
            g.zdRain = rain;
            g.force = 1;
        }
        var shooter = withPoints.GetComponent<GunShipCtrl>()!;
        bare.zdRain = rain;
        var target = f.Ship("t", 2, new Vector3(0, 0, 300));

        var at = new List<Vector3>();
        // Five shots over three points give indices 0, 1, 2, 0, 1. That shows both the wrap-around
        // and that the ship remembers its place between calls.
        for (int i = 0; i < 5; i++)
        {
            shooter.ShoutRocketRain(target.GameObject, 1, 10, 0f, -1);
            at.Add(f.Container.LastShot!.Position);
        }
        Assert.Equal(new[] { points[0], points[1], points[2], points[0], points[1] }, at);

        bare.ShoutRocketRain(target.GameObject, 1, 10, 0f, -1);
        Assert.Equal(bare.Transform.Position, f.Container.LastShot!.Position);
    }

    /// <summary>
    /// The ship faces +x while the target lies on +z, so the two ways of aiming give directions
    /// that cannot be confused. Only the row with force 2 expects a camera shake.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 1, 0)]
    [InlineData(false, 2, 1)]
    public void The_main_cannon_aims_at_the_target_or_straight_ahead_and_shakes_the_camera_for_force_2(bool withTarget, int force, int shakes)
    {
        using var f = BattleFixture.Create();
        var beam = f.ShotTemplate("zdMain", speed: 1500f);
        var ship = f.Ship("fs", force, Vector3.Zero);
        ship.Transform.Rotation = MathX.Euler(0, 90, 0); // facing +x
        ship.zdMain = beam;
        // 3 - force names the opposing side: 1 becomes 2 and 2 becomes 1.
        var target = f.Ship("t", 3 - force, new Vector3(0, 0, 500));
        ship.ShoutMainLaser(withTarget ? target.GameObject : null, force, force + 9, 0);
        var shot = f.Container.LastShot!.GetComponent<ZdCtrl>()!;
        var dir = shot.Mover!.direct;
        var expected = withTarget ? Vector3.UnitZ : Vector3.UnitX;
        Assert.True(Vector3.Distance(expected, dir) < 1e-4f, $"direction {dir}");
        Assert.Equal(force + 9, shot.GameObject.Layer);
        Assert.Equal(force, shot.force);
        Assert.Same(ship.GameObject, shot.src);
        // The shake travels as a bus message, so a frame has to pass before it can be counted.
        f.Host.Step();
        Assert.Equal(shakes, f.Msgs(Evts.MsgStr_CamShake).Count);
    }

    [Fact]
    public void A_pooled_rocket_lent_again_with_factor_one_and_a_half_does_one_and_a_half_times_the_template_damage()
    {
        // A pool of one forces the second shot onto the same object. With more instances a factor
        // applied on top of an earlier one could go unnoticed.
        using var f = BattleFixture.Create(poolInit: 1, poolMax: 1);
        var rocket = f.ShotTemplate("zd", speed: 120f, damage: 2, ttl: 0.1f);
        f.FillPool(rocket);
        var ship = f.Ship("m", 1, Vector3.Zero);
        ship.zd = rocket;

        ship.ShoutRocket(1, 10, -1, 30f, 1.5f);
        var first = f.Container.LastShot!.GetComponent<ZdCtrl>()!;
        // 2 × 1.5 = 3 damage, and the extra speed is added, not multiplied: 120 + 30 = 150.
        Assert.Equal(3, first.damage);
        Assert.Equal(150f, first.Mover!.speed);
        f.Host.StepSeconds(0.2f); // expired and back in the pool
        Assert.Contains(first, f.Pool.pool["zd"]);

        ship.ShoutRocket(1, 10, -1, 30f, 1.5f);
        var second = f.Container.LastShot!.GetComponent<ZdCtrl>()!;
        // Without this the two checks below would prove nothing, since a different instance would
        // carry fresh values anyway.
        Assert.Same(first, second);
        Assert.Equal(3, second.damage);          // not 2 × 1.5 × 1.5
        Assert.Equal(150f, second.Mover!.speed); // not 120 + 30 + 30
    }

    [Fact]
    public void A_laser_leaves_its_own_hull_without_a_contact_and_hits_the_enemy_beyond()
    {
        using var f = BattleFixture.Create();
        var laser = f.ShotTemplate("zd2");
        f.FillPool(laser);
        // The shot starts at a ship with a large hull, so it has to get out of that hull before it
        // can reach the target 60 units ahead.
        var ship = f.Ship("m", 1, Vector3.Zero, life: 10, size: 10f);
        ship.zd2 = laser;
        var target = f.Ship("t", 2, new Vector3(0, 0, 60), life: 10);
        // The counter runs on for the whole scene, so only the difference across the shot is
        // meaningful.
        long before = f.Scene.Physics.ContactEvents;
        ship.ShoutLeser(target.GameObject, Vector3.UnitZ, 1, 10, -1);
        f.Host.StepSeconds(1f);
        Assert.Equal(10, ship.Killable!.life);
        Assert.True(target.Killable!.life < 10);
        // the shooter's hull is passed over by the physics, not found and then dropped
        Assert.Equal(before + 1, f.Scene.Physics.ContactEvents);
    }

    [Fact]
    public void An_exhausted_pool_abandons_the_shot_with_a_logged_error_and_the_battle_goes_on()
    {
        // One instance is made up front and no growth is allowed, so the first laser takes the
        // only one and the second finds the pool empty.
        using var f = BattleFixture.Create(poolInit: 1, poolMax: 0);
        var laser = f.ShotTemplate("zd2");
        f.FillPool(laser);
        var ship = f.Ship("m", 1, Vector3.Zero);
        ship.zd2 = laser;
        var target = f.Ship("t", 2, new Vector3(0, 0, 100)).GameObject;
        int before = f.Host.ErrorCount;
        ship.ShoutLeser(target, Vector3.UnitZ, 1, 10, -1);
        ship.ShoutLeser(target, Vector3.UnitZ, 1, 10, -1);
        Assert.Equal(before + 1, f.Host.ErrorCount);
        Assert.Contains(f.Host.LogLines, l => l.Contains("PoolObj耗尽:zd2"));
        // No frame runs between the two shots, so the first laser is still in flight and must be
        // the only one in the container.
        Assert.Single(f.Container.GetComponentsInChildren<ZdCtrl>());
    }

    [Fact]
    public void A_template_unknown_to_the_pool_is_copied_and_destroyed_at_expiry()
    {
        // FillPool is left out on purpose here: the pool does not know the template, so the shot
        // has to be a copy. It keeps the template's name but has mgrByPool false, which is why it
        // is destroyed at expiry instead of being returned. A null target is accepted because the
        // direction is given separately.
        using var f = BattleFixture.Create();
        var laser = f.ShotTemplate("zd2", ttl: 0.1f);
        var ship = f.Ship("m", 1, Vector3.Zero);
        ship.zd2 = laser;
        ship.ShoutLeser(null, Vector3.UnitZ, 1, 10, 4);
        var shot = f.Container.LastShot!.GetComponent<ZdCtrl>()!;
        Assert.False(shot.mgrByPool);
        Assert.Equal("zd2", shot.GameObject.Name);
        Assert.Equal(4, shot.fingerId);
        f.Host.StepSeconds(0.2f);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void Reset_of_an_out_of_control_ship_restores_exactly_the_pose_recorded_at_start()
    {
        using var f = BattleFixture.Create();
        // A moved and turned parent makes the local pose differ from the world pose, so a reset
        // that mixed the two up would fail the comparison.
        var parent = new GameObject("fleet", f.Scene);
        parent.Transform.Position = new Vector3(0, 0, 500);
        parent.Transform.Rotation = MathX.Euler(0, 180, 0);
        var ship = f.Ship("m", 1, new Vector3(10, 20, 530), parent: parent);
        ship.Transform.LocalRotation = MathX.Euler(10, 20, 30);
        // The pose to restore is recorded when the ship starts, so the rotation must be set before
        // this step. A change made after it would not be part of the recorded pose.
        f.Host.Step();
        var (lp, lr) = (ship.Transform.LocalPosition, ship.Transform.LocalRotation);

        ship.CreateRigbodyAndAddForce(new Vector3(1, 1, 0), 50f, ship.Transform.Position + Vector3.UnitY, ForceMode.Impulse);
        Assert.True(ship.outOfControl);
        f.Host.StepSeconds(1f);
        // Makes sure the impulse really moved the ship; otherwise the restored position would
        // prove nothing.
        Assert.NotEqual(lp, ship.Transform.LocalPosition);
        ship.Killable!.OnHit(10, 0, -1);

        ship.ResetCtrl();
        Assert.False(ship.outOfControl);
        Assert.Null(ship.GetComponent<Rigidbody>());
        Assert.Equal(lp, ship.Transform.LocalPosition);
        Assert.Equal(lr, ship.Transform.LocalRotation);
        // A few more frames show that no leftover motion carries the ship off again after the
        // reset.
        f.Host.Step(3);
        Assert.Equal(lp, ship.Transform.LocalPosition);
    }

    [Fact]
    public void Reset_brings_back_the_live_ships_below_but_not_a_part_that_died_on_its_own()
    {
        using var f = BattleFixture.Create();
        var hull = f.Ship("hull", 1, Vector3.Zero, life: 5);
        var turret = f.Ship("turret", 1, new Vector3(0, 2, 0), life: 1, parent: hull.GameObject);
        var wing = f.Ship("wing", 1, new Vector3(2, 0, 0), life: 3, parent: hull.GameObject);
        f.Host.Step();
        // The order matters: the turret, with 1 life, dies while the hull still lives, whereas the
        // wing only drops from 3 to 2 and is alive when the hull goes. The reset must therefore
        // refill the wing to 3 and leave the turret inactive.
        turret.Killable!.OnHit(1, 0, -1);
        wing.Killable!.OnHit(1, 0, -1);
        hull.Killable!.OnHit(5, 0, -1);

        hull.ResetCtrl();
        Assert.True(hull.GameObject.ActiveSelf);
        Assert.Equal(3, wing.Killable.life);
        Assert.False(turret.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Viewport edges 0 and 1 count as visible and 1.01 does not. The last two failing rows sit at
    /// the centre of the view, so only depth can exclude them: -10 is behind the camera and 2000 is
    /// past the far plane at 1000.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10f, true)]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0.5f, 0.5f, -10f, false)]
    [InlineData(1.01f, 0.5f, 10f, false)]
    [InlineData(0.5f, 0.5f, 2000f, false)]
    public void Visible_in_camera_includes_the_bounds_and_excludes_behind_and_beyond_the_far_plane(float vx, float vy, float depth, bool expected)
    {
        using var f = BattleFixture.Create();
        var camGo = new GameObject("cam", f.Scene);
        var cam = camGo.AddComponent<Kestrix.Engine.Camera>();
        cam.farClipPlane = 1000f;
        var ship = f.Ship("m", 1, Vector3.Zero);
        // put the ship at the asked viewport point
        ship.Transform.Position = cam.ViewportToWorldPoint(new Vector3(vx, vy, depth > 0 ? depth : 10f));
        // A negative depth is reached by placing the ship 10 in front and mirroring its z. This
        // works because the camera sits unrotated at the origin.
        if (depth < 0) ship.Transform.Position = new Vector3(ship.Transform.Position.X, ship.Transform.Position.Y, -ship.Transform.Position.Z);
        Assert.Equal(expected, ship.IsVisableInCamera(cam));
    }

    [Fact]
    public void The_fly_in_starts_invisible_far_behind_shows_at_full_size_once_due_and_removes_itself_on_arrival()
    {
        using var f = BattleFixture.Create();
        var ship = f.Ship("m", 1, new Vector3(0, 0, 100));
        ship.Transform.Rotation = MathX.Euler(0, 180, 0); // facing -z, so behind is +z
        ship.Transform.LocalScale = new Vector3(2f);
        var fly = ship.GameObject.AddComponent<FastMoveFrom>();
        fly.speed = 3f;
        var trail = new GameObject("trail", f.Scene);
        trail.Transform.SetParent(ship.Transform, false);
        fly.trailRenderer = trail.AddComponent<TrailRenderer>();
        double start = Time.RealtimeSinceStartup + 0.5;
        fly.PlayAt((float)start, 4000f);

        Assert.Equal(Vector3.Zero, ship.Transform.LocalScale);
        // Facing -z, the ship has its back to +z, so 4000 behind its place at z 100 is z 4100.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4100), ship.Transform.Position) < 0.01f);
        // The start is due at 0.5 s. This step ends at 0.4 s, still hidden, and the next at 0.6 s,
        // when the ship must be at full size and already moving.
        f.Host.StepSeconds(0.4f);
        Assert.Equal(Vector3.Zero, ship.Transform.LocalScale);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(new Vector3(2f), ship.Transform.LocalScale);
        Assert.True(ship.Transform.Position.Z < 4100f);

        f.Host.StepUntil(() => fly.IsDestroyed, 5000);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 100), ship.Transform.Position) < FastMoveFrom.ArriveDistance);
        // The trail is checked a frame after the fly-in has gone, as its destruction may complete
        // later than the component's.
        f.Host.Step();
        Assert.True(trail.IsDestroyed);
    }

    [Theory]
    [InlineData(false)] // the scene's fly-in still waiting (ship scaled to zero)
    [InlineData(true)]  // the scene's fly-in under way
    public void A_reset_with_a_fly_in_replaces_the_one_under_way_by_a_fresh_one_that_starts_at_once(bool underWay)
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 1f / 60f;
        var ship = f.Ship("m", 1, new Vector3(0, 0, 100));
        ship.Transform.LocalScale = new Vector3(2f);
        var old = ship.GameObject.AddComponent<FastMoveFrom>();
        // Differs from the speed of 1 expected after the reset, so a reused fly-in or a copied
        // speed would show.
        old.speed = 3f;
        var trail = new GameObject("trail", f.Scene);
        trail.Transform.SetParent(ship.Transform, false);
        old.trailRenderer = trail.AddComponent<TrailRenderer>();
        // The waiting case is due 60 s ahead, far beyond the 2 frames stepped, so the ship is
        // still at scale zero when reset. The reset must recover the scale of 2 from there too.
        old.PlayAt((float)Time.RealtimeSinceStartup + (underWay ? 0f : 60f), 4000f);
        f.Host.Step(underWay ? 20 : 2);

        ship.ResetCtrl(new Vector3(50, 0, 0), 1000f);
        var fly = ship.GetComponent<FastMoveFrom>()!;
        Assert.NotSame(old, fly);
        Assert.True(old.IsDestroyed);
        Assert.Equal(1f, fly.speed);
        // The unrotated ship faces +z, so 1000 behind the new home is z -1000.
        Assert.Equal(new Vector3(50, 0, -1000), ship.Transform.Position);
        f.Host.Step();
        // shown at its own size at once, and gliding home at the fresh fly-in's pace
        Assert.Equal(new Vector3(2f), ship.Transform.LocalScale);
        f.Host.Step(59);
        float left = Vector3.Distance(ship.Transform.Position, new Vector3(50, 0, 0));
        // Each frame closes about speed × 1/60 of the remaining way, so after 1 + 59 = 60 frames
        // at speed 1 some 365 of the 1000 units are left. The 5% margin on the speed allows
        // roughly 347 to 384. At the old speed of 3 only about 46 would be left.
        Assert.InRange(left, 1000f * MathF.Pow(1f - 1.05f / 60f, 60), 1000f * MathF.Pow(1f - 0.95f / 60f, 60));
        f.Host.StepUntil(() => fly.IsDestroyed, 2000);
        // the old fly-in's trail went with the one that replaced it
        f.Host.Step();
        Assert.True(trail.IsDestroyed);
        Assert.Equal(new Vector3(2f), ship.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(50, 0, 0), ship.Transform.Position) < FastMoveFrom.ArriveDistance);
    }

    [Fact]
    public void A_destroyed_ship_counts_as_dead_and_cannot_be_hit()
    {
        using var f = BattleFixture.Create();
        var ship = f.Ship("m", 1, Vector3.Zero);
        EngineObject.Destroy(ship.GameObject);
        // Destruction is completed by the frame. The C# reference stays usable afterwards, and
        // both calls below must answer on it without throwing.
        f.Host.Step();
        Assert.True(ship.IsDead());
        Assert.False(ship.tryKill(1, null));
    }
}
