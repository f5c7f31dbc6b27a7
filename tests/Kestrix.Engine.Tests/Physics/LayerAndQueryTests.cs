/*
 * Pins down the rules of layers and physics queries on small scenes whose answers can be worked
 * out by hand. Each test opens its own TestHost, places colliders, and then queries through the
 * static Physics class; most use Wall to put a slab across the z axis. Stepping the host is part
 * of the setup: it decides whether a collider is freshly enabled, resting or moving when the query
 * runs, and which pose the query sees.
 */
using System.Numerics;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.PhysicsTests;

public class LayerAndQueryTests
{
    /// <summary>
    /// An unknown name gives -1 from NameToLayer and adds no bit in GetMask, so the mask below is
    /// 1024 + 2048 = 3072. An index past the last layer gives an empty name.
    /// </summary>
    [Fact]
    public void The_fleet_layers_are_named_G1_and_G2()
    {
        using var host = TestHost.Create();
        Assert.Equal(10, LayerMask.NameToLayer("G1"));
        Assert.Equal(11, LayerMask.NameToLayer("G2"));
        Assert.Equal("G2", LayerMask.LayerToName(11));
        Assert.Equal(-1, LayerMask.NameToLayer("G9"));
        Assert.Equal((1 << 10) | (1 << 11), LayerMask.GetMask("G1", "G2", "nothing"));
        Assert.Equal("", LayerMask.LayerToName(40));
    }

    /// <summary>
    /// Pairs are set in one order and read in the other to show that the order does not matter.
    /// </summary>
    [Fact]
    public void The_matrix_is_symmetric_and_comes_back_with_a_fresh_host()
    {
        using (TestHost.Create())
        {
            Assert.False(Physics.GetIgnoreLayerCollision(10, 11));
            Physics.IgnoreLayerCollision(11, 10);
            Assert.True(Physics.GetIgnoreLayerCollision(10, 11));
            Assert.Equal(0, Physics.GetLayerCollisionMask(10) & (1 << 11));
            Physics.IgnoreLayerCollision(10, 11, false);
            Assert.False(Physics.GetIgnoreLayerCollision(11, 10));
            // Left switched on when the host is disposed, so the second host can show that
            // creating one restores the matrix.
            Physics.IgnoreLayerCollision(10, 10);
            Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(10, 32));
        }
        using (TestHost.Create())
            Assert.False(Physics.GetIgnoreLayerCollision(10, 10));
    }

    /// <summary>
    /// The slab is 1 thick and centred on z, so a ray coming from the origin meets its face at z -
    /// 0.5: a wall at 10 is hit at 9.5. The default name carries z, as in "wall10".
    /// </summary>
    private static BoxCollider Wall(float z, int layer, bool trigger = false)
    {
        var go = new GameObject("wall" + z) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        var b = go.AddComponent<BoxCollider>();
        b.size = new Vector3(10, 10, 1);
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>
    /// The trigger stands in front of the solid wall, so the name of the nearest hit tells whether
    /// triggers counted. The first two rows set the global switch against the explicit mode to show
    /// that the explicit mode wins.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Ignore, true, "solid")]
    [InlineData(QueryTriggerInteraction.Collide, false, "trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "solid")]
    public void Rays_skip_triggers_when_told_to(QueryTriggerInteraction q, bool globalHits, string expected)
    {
        using var host = TestHost.Create();
        Physics.QueriesHitTriggers = globalHits;
        Wall(10, 0, trigger: true).Name = "trigger";
        Wall(20, 0).Name = "solid";
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 20000, Physics.AllLayers, q));
        Assert.Equal(expected, hit.collider.Name);
    }

    [Theory]
    [InlineData(1 << 10, "g1", 9.5f)]
    [InlineData(1 << 11, "g2", 19.5f)]
    [InlineData((1 << 10) | (1 << 11), "g1", 9.5f)]
    [InlineData(1 << 12, null, 0f)]
    public void Rays_see_only_the_layers_in_their_mask(int mask, string? expected, float distance)
    {
        using var host = TestHost.Create();
        Wall(10, 10).Name = "g1";
        Wall(20, 11).Name = "g2";
        host.Step(20); // resting colliders: the static grid answers
        // The ray runs off centre, at x 1 and y 2, so that the hit point is told apart from the
        // centre of the wall's face.
        bool hit = Physics.Raycast(new Ray(new Vector3(1, 2, 0), Vector3.UnitZ), out var h, 1000, mask);
        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.collider.Name);
        Assert.Equal(distance, h.distance, 4);
        Assert.Equal(new Vector3(1, 2, distance), h.point);
        Assert.Equal(-Vector3.UnitZ, h.normal);
        Assert.Same(h.collider.Transform, h.transform);
    }

    /// <summary>
    /// Both directions start inside the 4-unit box around the origin. Forward, the wall's face at
    /// 9.5 lies beyond a length of 9.4 and within 9.6. Backward, the ray only leaves the box
    /// through its far side, and that must not count as a hit.
    /// </summary>
    [Fact]
    public void A_ray_ends_at_its_length_and_does_not_report_the_collider_it_starts_in()
    {
        using var host = TestHost.Create();
        Wall(10, 0);
        var around = new GameObject("camera").AddComponent<BoxCollider>();
        around.size = new Vector3(4, 4, 4);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.False(Physics.Raycast(ray, out _, 9.4f));
        Assert.True(Physics.Raycast(ray, out var hit, 9.6f));
        Assert.Equal("wall10", hit.collider.Name);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _, 1000));
    }

    [Fact]
    public void Sphere_overlaps_honour_layers_and_triggers()
    {
        using var host = TestHost.Create();
        Wall(10, 10).Name = "g1";
        Wall(12, 11).Name = "g2";
        Wall(14, 11, trigger: true).Name = "g2 trigger";
        var buffer = new Collider[3];
        // All three walls are within reach. The mask drops g1 and the trigger mode drops the
        // second wall on layer 11, which leaves one.
        int n = Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 12), 100, buffer, 1 << 11, QueryTriggerInteraction.Ignore);
        Assert.Equal(1, n);
        Assert.Equal("g2", buffer[0].Name);
        n = Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 12), 100, buffer, LayerMask.GetMask("G1", "G2"), QueryTriggerInteraction.Collide);
        Assert.Equal(3, n);
    }

    /// <summary>
    /// The layer changes after the last step and no step follows, so the query has to go by the
    /// collider's present layer and not by one remembered from the step. The wall is within the
    /// sphere's reach at z 10 and at z 11 alike, so only the mask decides the result.
    /// </summary>
    [Theory]
    [InlineData(true)]  // resting, in the static grid
    [InlineData(false)] // moving, in the grid rebuilt every step
    public void A_sphere_overlap_finds_a_collider_by_the_layer_it_was_given_after_the_step(bool resting)
    {
        using var host = TestHost.Create();
        var wall = Wall(10, 10);
        host.Step(resting ? 20 : 1);
        if (!resting) wall.Transform.Position = new Vector3(0, 0, 11);
        host.Step();
        wall.GameObject.Layer = 11; // a shot-down bomb changing sides between steps
        var buffer = new Collider[2];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 10), 5, buffer, 1 << 11));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 10), 5, buffer, 1 << 10));
    }

    /// <summary>
    /// The sphere spans z 20 to 100 and so touches walls 7 to 33, 27 in all. Every third wall is
    /// nudged after the rest have settled, which mixes resting and moving colliders in one answer.
    /// The short buffer must still begin with the same three as the long one, and the count stops
    /// at its length.
    /// </summary>
    [Fact]
    public void A_full_overlap_buffer_holds_the_first_colliders_of_the_whole_answer()
    {
        using var host = TestHost.Create();
        for (int i = 0; i < 40; i++) Wall(i * 3f, 10 + i % 2).Name = "w" + i;
        host.Step(20);
        for (int i = 0; i < 40; i += 3) host.Scene.Find("w" + i)!.Transform.Position += new Vector3(0.5f, 0, 0);
        host.Step();
        var all = new Collider[64];
        int n = Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 60), 40, all);
        Assert.True(n > 20, $"{n} found");
        var few = new Collider[3];
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 60), 40, few));
        Assert.Equal(all.Take(3), few);
    }

    /// <summary>
    /// Walks one wall through three poses. Before a sync the ray still meets it at 9.5 although its
    /// transform says 50, SyncTransforms brings the hit to 49.5, and with AutoSyncTransforms on,
    /// the query picks up the move to 70 by itself.
    /// </summary>
    [Fact]
    public void Queries_see_colliders_moved_this_frame_after_a_sync()
    {
        using var host = TestHost.Create();
        var wall = Wall(10, 0);
        host.Step(20);
        wall.Transform.Position = new Vector3(0, 0, 50);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var before, 1000));
        Assert.Equal(9.5f, before.distance, 3); // the pose of the last step
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(ray, out var after, 1000));
        Assert.Equal(49.5f, after.distance, 3);
        Physics.AutoSyncTransforms = true;
        wall.Transform.Position = new Vector3(0, 0, 70);
        Assert.True(Physics.Raycast(ray, out var auto, 1000));
        Assert.Equal(69.5f, auto.distance, 3);
    }

    [Fact]
    public void A_collider_shaped_after_it_was_enabled_is_queried_with_its_shape()
    {
        using var host = TestHost.Create();
        var go = new GameObject("ship");
        var s = go.AddComponent<SphereCollider>();
        s.radius = 40; // set after AddComponent, as scene code does
        var buffer = new Collider[1];
        // The centres are 60 apart and the radii add up to 65, so they touch only because the
        // radius of 40 is in use; anything below 35 would miss.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 60), 25, buffer));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -100), Vector3.UnitZ), out var hit, 1000));
        Assert.Equal(60, hit.distance, 3);
    }

    /// <summary>
    /// The ships stay below y 310 while the ray flies at y 2000, so nothing but the target is in
    /// its way. The target's near face is at z 16990, which is 18990 from the origin at -2000, and
    /// a ray of 18980 stops 10 short. The fixed seed keeps the layout the same in each run.
    /// </summary>
    [Fact]
    public void A_long_ray_finds_a_ship_across_a_sparse_battle()
    {
        using var host = TestHost.Create();
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("s" + i) { Layer = 10 + i % 2 };
            go.Transform.Position = new Vector3(rng.Next(-3000, 3000), rng.Next(-300, 300), rng.Next(-3000, 3000));
            go.AddComponent<BoxCollider>().size = new Vector3(20, 10, 40);
        }
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(0, 2000, 17000);
        target.AddComponent<BoxCollider>().size = new Vector3(20, 20, 20);
        host.Step(20);
        var origin = new Vector3(0, 2000, -2000);
        Assert.True(Physics.Raycast(new Ray(origin, Vector3.UnitZ), out var hit, 20000));
        Assert.Equal("target", hit.collider.Name);
        Assert.Equal(18990, hit.distance, 1);
        Assert.False(Physics.Raycast(new Ray(origin, Vector3.UnitZ), out _, 18980));
    }
}
