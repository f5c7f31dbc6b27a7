using System.Numerics;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.PhysicsTests;

/// <summary>
/// Contacts in crowds: many more movers than resting colliders, crowds of one contact group
/// sharing cells with ungrouped colliders, and colliders coming and going by the hundred.
/// </summary>
public class CrowdContactTests
{
    private static TestHost Host() => ContactTests.Host();

    private static T Make<T>(string name, Vector3 pos, int layer = 0) where T : Collider, new() => ContactTests.Make<T>(name, pos, layer);

    private static ContactLog Hull(Vector3 pos, int layer = 0, int group = 0)
    {
        var b = Make<BoxCollider>("hull", pos, layer);
        b.size = new Vector3(4);
        b.contactGroup = group;
        return b.GameObject.AddComponent<ContactLog>();
    }

    /// <summary>Shots waiting at x = -60 in a column of lanes at the given z, to be sent along +x.</summary>
    private static List<(StepMover mover, ContactLog log)> Shots(float z, int count, int layer = 0, int group = 1)
    {
        var list = new List<(StepMover, ContactLog)>();
        for (int i = 0; i < count; i++)
        {
            // lanes 0.1 apart in y all cross the 4-unit hull at (0, 0, z)
            var s = Make<SphereCollider>("shot", new Vector3(-60, -1 + i * 0.1f, z), layer);
            s.radius = 0.2f;
            s.contactGroup = group;
            list.Add((s.GameObject.AddComponent<StepMover>(), s.GameObject.AddComponent<ContactLog>()));
        }
        return list;
    }

    [Fact]
    public void Resting_hulls_outnumbered_by_shots_meet_exactly_the_shots_their_layers_and_groups_allow()
    {
        using var host = Host();
        Physics.IgnoreLayerCollision(10, 11);
        var open = Hull(new Vector3(0, 0, 0), 11);
        var ignored = Hull(new Vector3(0, 0, 40), 10);
        var sameGroup = Hull(new Vector3(0, 0, 80), 11, group: 1);
        var turned = Hull(new Vector3(0, 0, 120), 10);
        var all = new[] { Shots(0, 20, 11), Shots(40, 20, 11), Shots(80, 20, 11), Shots(120, 20, 11), Shots(160, 20, 11) };
        host.Step(12);
        Assert.Equal(4, host.Scene.Physics.StaticColliders); // the hulls rest, the shots beside them are moved every step
        // a hull changing layer after its grid was built meets by its new layer
        turned.GameObject.Layer = 12;
        foreach (var lane in all)
            foreach (var (mover, _) in lane) mover.velocity = new Vector3(1000, 0, 0);
        host.Step(10);

        Assert.Equal(20, open.collisions);
        Assert.Equal(0, ignored.collisions);
        Assert.Equal(0, sameGroup.collisions);
        Assert.Equal(20, turned.collisions);
        int[] perShot = { 1, 0, 0, 1, 0 };
        for (int k = 0; k < all.Length; k++)
            Assert.All(all[k], s => Assert.Equal(perShot[k], s.log.collisions));
    }

    [Fact]
    public void Among_many_movers_two_colliders_standing_still_in_each_other_meet_only_once_one_moves()
    {
        using var host = Host();
        Physics.IgnoreLayerCollision(10, 11);
        var hull = Hull(new Vector3(0, 0, 0), 11);
        var shots = Shots(40, 50, 11);
        var parkedBox = Make<BoxCollider>("parked", new Vector3(20, 0, 0), 10);
        var parked = parkedBox.GameObject.AddComponent<ContactLog>();
        host.Step(12);
        Assert.Equal(2, host.Scene.Physics.StaticColliders);
        // the box parks in the hull on an ignored layer, then takes a layer that meets it:
        // a new layer alone moves nothing
        parkedBox.Transform.Position = new Vector3(1, 0, 0);
        host.Step(1);
        parkedBox.GameObject.Layer = 12;
        host.Step(3);
        Assert.Equal(0, parked.collisions);
        parkedBox.Transform.Position += new Vector3(0.1f, 0, 0);
        host.Step(1);
        Assert.Equal(1, parked.collisions);
        Assert.Equal(1, hull.collisions);
        GC.KeepAlive(shots);
    }

    [Fact]
    public void A_resting_hull_switched_off_is_not_met_and_the_mover_taking_its_place_is()
    {
        using var host = Host();
        var gone = Hull(new Vector3(0, 0, 0));
        var target = Hull(new Vector3(0, 0, 40));
        var shots = Shots(0, 30);
        host.Step(12);
        Assert.Equal(2, host.Scene.Physics.StaticColliders);
        // the hull leaves between grid builds, and a new mover is enabled in the same frame
        gone.GameObject.SetActive(false);
        var rammer = Make<SphereCollider>("rammer", new Vector3(-60, 0, 40));
        rammer.radius = 1;
        rammer.GameObject.AddComponent<StepMover>().velocity = new Vector3(1000, 0, 0);
        var rammerLog = rammer.GameObject.AddComponent<ContactLog>();
        foreach (var (mover, _) in shots) mover.velocity = new Vector3(1000, 0, 0);
        host.Step(10);

        Assert.Equal(0, gone.collisions);
        Assert.All(shots, s => Assert.Equal(0, s.log.collisions));
        Assert.Equal(1, target.collisions);
        Assert.Equal(1, rammerLog.collisions);
    }

    [Theory]
    [InlineData(1, 0)] // one group: the shots pass through each other
    [InlineData(2, 1)] // two groups: each touching pair of different groups meets
    public void In_a_cloud_of_grouped_shots_a_ship_meets_every_shot_and_shots_meet_only_other_groups(int partnerGroup, int pairContacts)
    {
        using var host = Host();
        // pairs of touching shots flying together through a slowly moving ship in the middle of the cloud
        var first = new List<ContactLog>();
        var partner = new List<ContactLog>();
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 6; z++)
                    for (int k = 0; k < 2; k++)
                    {
                        var s = Make<SphereCollider>("shot", new Vector3(x * 3 + k * 0.8f, y * 3, z * 3 - 40));
                        s.contactGroup = k == 0 ? 1 : partnerGroup;
                        s.GameObject.AddComponent<StepMover>().velocity = new Vector3(0, 0, 600);
                        (k == 0 ? first : partner).Add(s.GameObject.AddComponent<ContactLog>());
                    }
        var shipBox = Make<BoxCollider>("ship", new Vector3(8, 3, 10));
        shipBox.size = new Vector3(20, 10, 2);
        shipBox.GameObject.AddComponent<StepMover>().velocity = new Vector3(0, 0.5f, 0);
        var ship = shipBox.GameObject.AddComponent<ContactLog>();
        host.Step(12);

        Assert.Equal(first.Count + partner.Count, ship.collisions);
        Assert.All(first, l => Assert.Equal(1 + pairContacts, l.collisions));
        Assert.All(partner, l => Assert.Equal(1 + pairContacts, l.collisions));
    }

    /// <summary>Moves by its velocity once a frame, as the game's shots do.</summary>
    private sealed class FrameMover : Component
    {
        public Vector3 velocity;
        protected internal override void Update() => Transform.Position += velocity * Time.DeltaTime;
    }

    /// <summary>Reads, at each fixed step, the cell size the movers were hashed with at the step before.</summary>
    private sealed class CellWatch : Component
    {
        public readonly List<float> sizes = new();
        public Action? onStep;

        protected internal override void FixedUpdate()
        {
            sizes.Add(GameObject.Scene.Physics.DynamicCellSize);
            onStep?.Invoke();
        }
    }

    [Fact]
    public void In_a_frame_of_several_steps_shots_moved_once_a_frame_keep_the_first_steps_cells_and_are_all_met_and_found()
    {
        using var host = Host();
        var hull = Hull(new Vector3(0, 0, 0));
        var shots = new List<(SphereCollider collider, ContactLog log)>();
        for (int i = 0; i < 300; i++)
        {
            // lanes 0.1 apart in y and z, all crossing the 4-unit hull
            var s = Make<SphereCollider>("shot" + i, new Vector3(-30 - i % 7 * 0.5f, -1.5f + i % 30 * 0.1f, -1.5f + i / 30 * 0.3f));
            s.radius = 0.2f;
            s.contactGroup = 1;
            s.GameObject.AddComponent<FrameMover>().velocity = new Vector3(100, 0, 0);
            shots.Add((s, s.GameObject.AddComponent<ContactLog>()));
        }
        var watch = new GameObject("watch").AddComponent<CellWatch>();
        // 0.06 s a frame: three fixed steps, the shots moving 6 units before the first
        host.FrameSeconds = 3 * Time.FixedDeltaTime;
        host.Step(3);
        var sizes = watch.sizes;
        Assert.Equal(9, sizes.Count);
        float swept = sizes[^2];
        Assert.True(swept > 0, "no cells read");
        // the later steps of the last frame read the first's grid and the second's: the same cells
        Assert.Equal(swept, sizes[^1]);
        Assert.Equal(swept, host.Scene.Physics.DynamicCellSize);
        // a step that follows no move hashes them by their bare boxes: much finer cells
        foreach (var (c, _) in shots) c.GetComponent<FrameMover>()!.velocity = Vector3.Zero;
        host.FrameSeconds = Time.FixedDeltaTime;
        host.Step(2);
        Assert.True(host.Scene.Physics.DynamicCellSize < swept / 2, $"bare-box cells {host.Scene.Physics.DynamicCellSize} against {swept} swept");
        foreach (var (c, _) in shots) c.GetComponent<FrameMover>()!.velocity = new Vector3(100, 0, 0);

        host.FrameSeconds = 3 * Time.FixedDeltaTime;
        host.Step(8);
        // every shot crossed the hull and met it once, whichever step of a frame it crossed in
        Assert.Equal(shots.Count, hull.collisions);
        Assert.All(shots, s => Assert.Equal(1, s.log.collisions));
        // sphere queries in each step of a frame (where the fighters search) find exactly the shots they touch
        var buffer = new Collider[shots.Count + 1];
        int checkedSteps = 0;
        watch.onStep = () =>
        {
            checkedSteps++;
            var mid = shots.Aggregate(Vector3.Zero, (sum, s) => sum + s.collider.Transform.Position) / shots.Count;
            Assert.True(mid.X > 20, "the shots have not passed the hull: " + mid);
            foreach (var (center, radius) in new[] { (mid, 1f), (shots[77].collider.Transform.Position, 0.5f), (Vector3.Zero, 80f) })
            {
                int n = Physics.OverlapSphereNonAlloc(center, radius, buffer, Physics.AllLayers);
                var expected = shots.Where(s => Vector3.Distance(s.collider.Transform.Position, center) <= radius + 0.2f).Select(s => (Collider)s.collider).ToHashSet();
                if (center.Length() <= radius + 2) expected.Add(hull.GetComponent<BoxCollider>()!);
                Assert.True(expected.Count > 1, $"query at {center} r {radius} meets too little");
                Assert.Equal(expected, buffer.Take(n).ToHashSet());
            }
        };
        host.Step(1);
        Assert.Equal(3, checkedSteps);
    }

    [Fact]
    public void After_hundreds_come_and_go_queries_and_contacts_still_find_each_collider()
    {
        using var host = Host();
        var rng = new Random(5);
        var crowd = new List<SphereCollider>();
        for (int i = 0; i < 400; i++)
        {
            var s = Make<SphereCollider>("c" + i, new Vector3(rng.Next(-500, 500), 200 + rng.Next(0, 50), rng.Next(-500, 500)));
            s.GameObject.AddComponent<StepMover>().velocity = new Vector3(0, 0, 5);
            crowd.Add(s);
        }
        // switched off and on in random order, a few hundred at a time, between steps
        for (int round = 0; round < 6; round++)
        {
            foreach (var c in crowd)
                if (rng.Next(3) == 0) c.GameObject.SetActive(!c.GameObject.ActiveSelf);
            host.Step();
        }
        var hull = Hull(new Vector3(0, 0, 0));
        var shot = Make<SphereCollider>("shot", new Vector3(-60, 0, 0));
        shot.radius = 0.2f;
        shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(1000, 0, 0);
        var shotLog = shot.GameObject.AddComponent<ContactLog>();
        host.Step(10);
        Assert.Equal(1, hull.collisions);
        Assert.Equal(1, shotLog.collisions);
        Assert.Equal(crowd.Count(c => c.GameObject.ActiveSelf) + 2, host.Scene.Physics.ColliderCount);

        // a collider enabled and placed between steps is found where it was placed
        var late = crowd.First(c => !c.GameObject.ActiveSelf);
        late.GameObject.SetActive(true);
        late.Transform.Position = new Vector3(0, -300, 0);
        Assert.True(Physics.Raycast(new Vector3(0, -250, 0), -Vector3.UnitY, out var hit, 100));
        Assert.Same(late, hit.collider);
        foreach (var c in crowd.Where(c => c.GameObject.ActiveSelf))
        {
            var p = c.Transform.Position;
            Assert.True(Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10), c.Name);
            Assert.Same(c, hit.collider);
        }
    }

    [Fact]
    public void Queries_between_steps_see_new_colliders_where_they_are_placed_however_many_queries_come_first()
    {
        using var host = Host();
        var crowd = new List<SphereCollider>();
        for (int i = 0; i < 300; i++) crowd.Add(Make<SphereCollider>("c" + i, new Vector3(i * 10, 0, 0)));
        host.Step();
        var results = new Collider[8];
        // fresh colliders, not yet in any grid: enabled, queried many times, then placed and queried again
        var fresh = crowd.Take(40).Select(c => { var x = EngineObject.Instantiate(c.GameObject).GetComponent<SphereCollider>()!; return x; }).ToList();
        for (int i = 0; i < fresh.Count; i++) fresh[i].Transform.Position = new Vector3(i * 10, 500, 0);
        for (int k = 0; k < 50; k++)
            Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(k % 40 * 10, 500, 0), 1, results));
        fresh[7].Transform.Position = new Vector3(70, 800, 0);
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(70, 500, 0), 1, results));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(70, 800, 0), 1, results));
        Assert.Same(fresh[7], results[0]);
        // its parent moving carries a fresh collider along as well
        var holder = new GameObject("holder");
        fresh[8].Transform.SetParent(holder.Transform, true);
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(80, 500, 0), 1, results));
        holder.Transform.Position = new Vector3(0, 100, 0);
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(80, 500, 0), 1, results));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(80, 600, 0), 1, results));
        // one placed while switched off and enabled after the run of queries is seen at once
        var late = EngineObject.Instantiate(crowd[50].GameObject).GetComponent<SphereCollider>()!;
        late.GameObject.SetActive(false);
        late.Transform.Position = new Vector3(0, -400, 0);
        Assert.False(Physics.Raycast(new Vector3(0, -300, 0), -Vector3.UnitY, out _, 200));
        late.GameObject.SetActive(true);
        late.radius = 30; // set up after the enabling
        Assert.True(Physics.Raycast(new Vector3(0, -300, 0), -Vector3.UnitY, out var hit, 200));
        Assert.Same(late, hit.collider);
        Assert.Equal(70, hit.distance, 3);
    }

    [Fact]
    public void Hundreds_of_new_colliders_are_found_after_moves_made_between_queries_wherever_they_go()
    {
        using var host = Host();
        var template = Make<SphereCollider>("t", new Vector3(0, -1000, 0));
        host.Step();
        var results = new Collider[4];
        // more than a few runs of fresh colliders, placed in a row after their enabling
        var fresh = new List<SphereCollider>();
        for (int i = 0; i < 300; i++)
        {
            var c = EngineObject.Instantiate(template.GameObject).GetComponent<SphereCollider>()!;
            c.Transform.Position = new Vector3(i * 10, 0, 0);
            fresh.Add(c);
        }
        for (int i = 0; i < 300; i += 7)
        {
            Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(i * 10, 0, 0), 1, results));
            Assert.Same(fresh[i], results[0]);
        }
        // moved far from the rest of their run: one early, one late, one carried by a parent
        fresh[3].Transform.Position = new Vector3(0, 0, 900);
        fresh[250].Transform.Position = new Vector3(-700, 0, 0);
        var holder = new GameObject("holder");
        fresh[130].Transform.SetParent(holder.Transform, true);
        holder.Transform.Position = new Vector3(0, 500, 0);
        // one enabled after the queries, in the last run
        var last = EngineObject.Instantiate(template.GameObject).GetComponent<SphereCollider>()!;
        last.Transform.Position = new Vector3(0, -300, 0);
        foreach (var (c, at) in new[] { (fresh[3], new Vector3(0, 0, 900)), (fresh[250], new Vector3(-700, 0, 0)), (fresh[130], new Vector3(1300, 500, 0)), (last, new Vector3(0, -300, 0)) })
        {
            Assert.Equal(1, Physics.OverlapSphereNonAlloc(at, 1, results));
            Assert.Same(c, results[0]);
            Assert.True(Physics.Raycast(at + new Vector3(0, 50, 0), -Vector3.UnitY, out var hit, 100));
            Assert.Same(c, hit.collider);
        }
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(30, 0, 0), 1, results));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(2500, 0, 0), 1, results));
        // and the same after the step has put them in the grid
        host.Step();
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(-700, 0, 0), 1, results));
        Assert.Same(fresh[250], results[0]);
    }
}
