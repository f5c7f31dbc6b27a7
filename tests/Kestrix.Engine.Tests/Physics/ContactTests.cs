/*
 * Tests which contacts the physics engine reports, to whom and how often, by flying, resting,
 * resizing and re-parenting colliders in a small scene. A test gets its scene from Host, builds
 * objects with Make or Hull, puts a ContactLog on those it watches, drives them with a StepMover
 * or a Rigidbody, then steps the host and compares the counts. Counts add up over a whole test, so
 * later assertions include earlier touches. Objects are set up before the first step that should
 * see them, and the host is disposed when the test ends. Make and Host are internal because the
 * crowd tests build on them too.
 */
using System.Collections;
using System.Numerics;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.PhysicsTests;

/// <summary>Counts the contacts its object receives and keeps the last one.</summary>
public class ContactLog : Component
{
    /// <summary>
    /// Running totals that nothing here resets; a test with several passes expects 1, then 2, and
    /// so on.
    /// </summary>
    public int collisions, triggers;
    /// <summary>
    /// Written by collisions and triggers alike, so it holds whichever came last; null until the
    /// first.
    /// </summary>
    public Collider? lastOther;
    public Vector3 lastPoint, lastNormal;
    public int lastContactCount;
    /// <summary>
    /// Invoked last in OnCollisionEnter, when the counters and last values already describe this
    /// contact.
    /// </summary>
    public Action<Collision>? onCollision;

    protected internal override void OnCollisionEnter(Collision c)
    {
        collisions++;
        lastOther = c.collider;
        lastContactCount = c.contactCount;
        // GetContact(0) needs at least one point. With none, lastPoint and lastNormal keep the
        // values of an earlier contact while lastContactCount becomes 0.
        if (c.contactCount > 0)
        {
            lastPoint = c.GetContact(0).point;
            lastNormal = c.GetContact(0).normal;
        }
        onCollision?.Invoke(c);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        triggers++;
        lastOther = other;
    }
}

/// <summary>Moves its object in a straight line every fixed step, as shot movers do.</summary>
public class StepMover : Component
{
    /// <summary>
    /// World units per second. At the usual step of 0.02 s a velocity of 1000 moves the object 20
    /// units per step, far more than a two-unit hull is thick.
    /// </summary>
    public Vector3 velocity;
    /// <summary>
    /// Writes the position even when velocity is zero. Such a write keeps the object out of the
    /// resting colliders, which the StaticColliders counts in these tests rely on.
    /// </summary>
    protected internal override void FixedUpdate() => Transform.Position += velocity * Time.DeltaTime;
}

public class ContactTests
{
    /// <summary>
    /// The caller owns the host and disposes it with using. Frame length is copied from the fixed
    /// step once, so host.Step(n) means n physics steps only until a test changes
    /// Time.FixedDeltaTime; it must then copy the value again.
    /// </summary>
    internal static TestHost Host()
    {
        var h = TestHost.Create();
        h.FrameSeconds = Time.FixedDeltaTime; // one physics step per frame
        return h;
    }

    /// <summary>
    /// Layer and position are set before the collider is added, so the collider starts out in its
    /// place and not at the origin. Shape values stay at their defaults until the caller sets them,
    /// which should happen before the next step.
    /// </summary>
    internal static T Make<T>(string name, Vector3 pos, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The size is the full edge length: the default 2 gives faces 1 unit either side of pos.
    /// </summary>
    private static BoxCollider Hull(Vector3 pos, float size = 2, int layer = 0)
    {
        var b = Make<BoxCollider>("hull", pos, layer);
        b.size = new Vector3(size);
        return b;
    }

    /// <summary>
    /// The cases mix steps that jump over the hull with steps that land in it. At 300 and 50 steps
    /// per second the shot moves 6 units, from x = -2 to 4, and overlaps at neither end. At 1500
    /// and 45 it moves 33.3 and lands at x = 0, inside. Both must give one contact, at the same
    /// near face.
    /// </summary>
    [Theory]
    [InlineData(300f, 50, false)]
    [InlineData(1500f, 50, false)]
    [InlineData(1500f, 45, false)]
    [InlineData(900f, 45, true)]
    [InlineData(1500f, 50, true)]
    public void A_fast_shot_reports_exactly_one_contact_with_a_two_unit_hull(float speed, int stepsPerSecond, bool asBody)
    {
        using var host = Host();
        // Must follow Host(), which copied the previous step length; the next line brings the
        // frame back to one step.
        Time.FixedDeltaTime = 1f / stepsPerSecond;
        host.FrameSeconds = Time.FixedDeltaTime;
        // The hull spans x from -0.63 to 1.37, so the near face that the contact point is checked
        // against lies at -0.63.
        var hull = Hull(new Vector3(0.37f, 0, 0)).GameObject.AddComponent<ContactLog>();
        var shot = Make<SphereCollider>("shot", new Vector3(-200, 0.3f, 0));
        shot.radius = 0.1f;
        var log = shot.GameObject.AddComponent<ContactLog>();
        if (asBody) shot.GameObject.AddComponent<Rigidbody>().velocity = new Vector3(speed, 0, 0);
        else shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(speed, 0, 0);

        // 400 units of flight end near x = 200. The check against 150 leaves room for rounding to
        // whole steps, 33.3 units at the longest.
        host.StepSeconds(400f / speed); // well past the hull
        Assert.True(shot.Transform.Position.X > 150, "the shot did not fly");
        Assert.Equal(1, log.collisions);
        Assert.Equal(1, hull.collisions);
        Assert.Same(hull.GetComponent<BoxCollider>(), log.lastOther);
        // met on the near face, the normal pointing back at the shot
        Assert.InRange(hull.lastPoint.X, -0.64f, -0.62f);
        // Each side gets the normal that points from the other collider to itself: -X for the shot
        // on the left, +X for the hull.
        Assert.True(Vector3.Distance(log.lastNormal, -Vector3.UnitX) < 1e-3f, "normal toward the shot: " + log.lastNormal);
        Assert.True(Vector3.Distance(hull.lastNormal, Vector3.UnitX) < 1e-3f, "normal toward the hull: " + hull.lastNormal);
    }

    [Fact]
    public void A_shot_passing_beside_the_hull_reports_nothing()
    {
        using var host = Host();
        var hull = Hull(Vector3.Zero).GameObject.AddComponent<ContactLog>();
        var shot = Make<SphereCollider>("shot", new Vector3(-200, 1.15f, 0));
        shot.radius = 0.1f; // misses the top face by 0.05
        shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(1500, 0, 0);
        // 0.3 s at 1500 covers 450 units, from -200 to about 250, so the zero comes from a
        // completed pass and not from a shot still on its way.
        host.StepSeconds(0.3f);
        Assert.Equal(0, hull.collisions);
    }

    /// <summary>The blast of a nuclear bomb: the radius grows each frame from 0 toward 4000.</summary>
    public class Blast : Component
    {
        /// <summary>
        /// Index of the radius now in force, -1 until the coroutine first runs. Grow sets both
        /// together, so a contact reads the index that belongs to the radius it was found with.
        /// </summary>
        public int frameIndex = -1;
        public int touchedAt = -1;

        protected internal override void Start() => StartCoroutine(Grow());

        /// <summary>
        /// Radius i is 26.67 × i, one per frame, and the last is 149 × 26.67 = 3973.3, just under
        /// 4000. The yield lets physics see each radius before the next one replaces it.
        /// </summary>
        private IEnumerator Grow()
        {
            var sphere = GetComponent<SphereCollider>()!;
            float len = 4000f / 150;
            for (int i = 0; i < 150; i++)
            {
                sphere.radius = len * i;
                frameIndex = i;
                yield return null;
            }
        }

        protected internal override void OnCollisionEnter(Collision c)
        {
            // Keeps the first touch only; a later contact would otherwise overwrite the frame the
            // test asks for.
            if (touchedAt < 0) touchedAt = frameIndex;
        }
    }

    [Fact]
    public void A_growing_blast_first_touches_a_box_1000_away_in_frame_38()
    {
        using var host = Host();
        var box = Make<BoxCollider>("ship", new Vector3(1005, 0, 0));
        box.size = new Vector3(10, 10, 10); // near face 1000 from the blast centre
        var blast = Make<SphereCollider>("blast", Vector3.Zero);
        // Starts at zero so that the default radius plays no part before the coroutine takes over.
        blast.radius = 0;
        var b = blast.GameObject.AddComponent<Blast>();
        // Needs more than the 39 frames that bring the index to 38; the rest would show a touch
        // that came late.
        host.Step(60);
        Assert.Equal(38, b.touchedAt); // 37 × 26.67 = 986.7 falls short, 38 × 26.67 = 1013.3 reaches
    }

    [Fact]
    public void A_pair_is_reported_when_it_starts_touching_not_every_step()
    {
        using var host = Host();
        var hull = Hull(Vector3.Zero).GameObject.AddComponent<ContactLog>();
        var probe = Make<SphereCollider>("probe", new Vector3(-3, 0, 0));
        probe.radius = 0.5f;
        var mover = probe.GameObject.AddComponent<StepMover>();
        mover.velocity = new Vector3(5, 0, 0); // 0.1 per step: about 30 steps inside
        // Hull and probe overlap while the probe is between x = -1.5 and 1.5, about steps 15 to
        // 45. Fifty steps end at x = 2, clear of the hull, so the pair has parted before the way
        // back.
        host.Step(50);
        Assert.True(probe.Transform.Position.X > 1.6f);
        Assert.Equal(1, hull.collisions);
        mover.velocity = new Vector3(-5, 0, 0); // back through it: a second touch
        // Eighty steps cover 8 units, from 2 to -6, again through the hull and out of it.
        host.Step(80);
        Assert.Equal(2, hull.collisions);
        mover.velocity = Vector3.Zero;
        host.Step(30);
        Assert.Equal(2, hull.collisions);
    }

    [Fact]
    public void Nothing_is_reported_between_colliders_that_stand_still()
    {
        using var host = Host();
        var a = Hull(Vector3.Zero).GameObject.AddComponent<ContactLog>();
        var far = Hull(new Vector3(10, 0, 0));
        var b = far.GameObject.AddComponent<ContactLog>();
        host.Step(20); // both rest, in the static grid by now
        Assert.Equal(0, a.collisions + b.collisions);
        // Centres 1.5 apart with half sizes of 1 overlap by 0.5. One of the two moving is enough,
        // and both sides hear of it.
        far.Transform.Position = new Vector3(1.5f, 0, 0); // a set transform counts as a move
        host.Step();
        Assert.Equal(1, a.collisions);
        Assert.Equal(1, b.collisions);
        // The pair has to stay known as touching while both rest. If it were forgotten here, the
        // small move to 1.6 below would count as a new touch.
        host.Step(40); // overlapping, but neither moves
        Assert.Equal(1, a.collisions);
        far.Transform.Position = new Vector3(1.6f, 0, 0); // still touching after the move
        host.Step();
        Assert.Equal(1, a.collisions);
    }

    /// <summary>
    /// Switching a collider off ends its touches, so switching it on again starts a new one
    /// although nothing has moved. The test does this through the object and then through the
    /// component alone, and the count goes 1, 2, 3.
    /// </summary>
    [Fact]
    public void Enabling_a_collider_inside_another_reports_the_contact_again()
    {
        using var host = Host();
        var hull = Hull(Vector3.Zero).GameObject.AddComponent<ContactLog>();
        var shot = Make<SphereCollider>("shot", new Vector3(0.5f, 0, 0));
        host.Step(3);
        Assert.Equal(1, hull.collisions);
        shot.GameObject.SetActive(false); // back to the pool
        host.Step(3);
        shot.GameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(2, hull.collisions);
        shot.Enabled = false;
        // One step with the collider off is enough to end the pair.
        host.Step();
        shot.Enabled = true;
        host.Step();
        Assert.Equal(3, hull.collisions);
    }

    [Theory]
    [InlineData(10, 11, -1, -1, 1)]
    [InlineData(10, 11, 10, 11, 0)]
    [InlineData(10, 11, 11, 10, 0)]  // the matrix is symmetric
    [InlineData(10, 10, 10, 10, 0)]  // a fleet's own shots
    [InlineData(3, 10, 10, 11, 1)]   // another pair is ignored, not this one
    public void The_collision_matrix_decides_which_layers_meet(int shotLayer, int hullLayer, int ignoreA, int ignoreB, int expected)
    {
        using var host = Host();
        // -1 in the data means that no pair is ignored.
        if (ignoreA >= 0) Physics.IgnoreLayerCollision(ignoreA, ignoreB);
        var hull = Hull(Vector3.Zero, 2, hullLayer).GameObject.AddComponent<ContactLog>();
        var shot = Make<SphereCollider>("shot", new Vector3(-50, 0, 0), shotLayer);
        shot.radius = 0.2f;
        shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(1000, 0, 0);
        // Ten steps of 20 units take the shot from -50 to 150, right through the hull.
        host.Step(10);
        Assert.Equal(expected, hull.collisions);
    }

    /// <summary>
    /// Group 0 means no group, so two colliders that both have 0 still meet; only equal groups
    /// other than 0 pass through each other.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, 0)]  // one group: they pass through each other
    [InlineData(1, 1, true, 0)]   // ... also when one of them rests
    [InlineData(1, 2, false, 1)]
    [InlineData(0, 0, false, 1)]  // no group
    [InlineData(1, 0, true, 1)]
    public void Colliders_of_one_contact_group_never_meet(int groupA, int groupB, bool bRests, int expected)
    {
        using var host = Host();
        var b = Hull(Vector3.Zero, 2, 10);
        b.contactGroup = groupB;
        var log = b.GameObject.AddComponent<ContactLog>();
        // 0.0002 units per step is too little to matter to the hit but counts as movement, which
        // keeps this hull from resting.
        if (!bRests) b.GameObject.AddComponent<StepMover>().velocity = new Vector3(0, 0.01f, 0);
        var a = Make<SphereCollider>("shot", new Vector3(-50, 0, 0), 10);
        a.radius = 0.2f;
        a.contactGroup = groupA;
        var mover = a.GameObject.AddComponent<StepMover>();
        // The shot's velocity is still zero here. The wait gives the hull time to settle, so the
        // two values of bRests test a resting and a moving hull.
        host.Step(12);
        mover.velocity = new Vector3(1000, 0, 0);
        host.Step(10);
        Assert.Equal(expected, log.collisions);
    }

    [Fact]
    public void A_copy_keeps_its_contact_group_and_a_changed_group_takes_effect_at_the_next_step()
    {
        using var host = Host();
        var template = Make<SphereCollider>("shot", new Vector3(-50, 0, 0), 10);
        template.radius = 0.2f;
        template.contactGroup = 3;
        // The copy starts where the template stands and overlaps it for a moment. Both carry group
        // 3, and only the hull has a log, so this does not touch the count.
        var copy = EngineObject.Instantiate(template.GameObject).GetComponent<SphereCollider>()!;
        Assert.Equal(3, copy.contactGroup);
        var hull = Hull(Vector3.Zero, 2, 10);
        hull.contactGroup = 3;
        var log = hull.GameObject.AddComponent<ContactLog>();
        var mover = copy.GameObject.AddComponent<StepMover>();
        mover.velocity = new Vector3(1000, 0, 0);
        host.Step(10);
        Assert.Equal(0, log.collisions);
        // The shot is at x = 150 by now, clear of the hull. The flight back to -50 is therefore a
        // new touch, judged by the new group.
        hull.contactGroup = 0;
        mover.velocity = -mover.velocity;
        host.Step(10);
        Assert.Equal(1, log.collisions);
    }

    [Fact]
    public void Layer_changes_take_effect_at_once()
    {
        using var host = Host();
        Physics.IgnoreLayerCollision(10, 11);
        var hull = Hull(Vector3.Zero, 2, 11).GameObject.AddComponent<ContactLog>();
        // Starts on the hull's own layer 11, which would meet it. Only the change to 10 before the
        // first step makes the pair an ignored one.
        var shot = Make<SphereCollider>("shot", new Vector3(-50, 0, 0), 11);
        shot.radius = 0.2f;
        var mover = shot.GameObject.AddComponent<StepMover>();
        mover.velocity = new Vector3(1000, 0, 0);
        shot.GameObject.Layer = 10; // a bomb that changes sides keeps flying on its new layer
        host.Step(10);
        Assert.Equal(0, hull.collisions);
        // Layer 12 is not ignored against 11, so the return flight from 150 to -50 hits.
        shot.GameObject.Layer = 12;
        mover.velocity = -mover.velocity;
        host.Step(10);
        Assert.Equal(1, hull.collisions);
    }

    /// <summary>
    /// The shot is on layer 10, which ignores 11. Each row gives the hull's layer while it settles
    /// and its layer when the shot comes; only the second may decide.
    /// </summary>
    [Theory]
    [InlineData(11, 12, 1)] // starts ignored, then meets the shot
    [InlineData(12, 11, 0)]
    public void A_resting_hull_meets_shots_by_its_new_layer(int before, int after, int expected)
    {
        using var host = Host();
        Physics.IgnoreLayerCollision(10, 11);
        var hull = Hull(Vector3.Zero, 2, before).GameObject.AddComponent<ContactLog>();
        var shot = Make<SphereCollider>("shot", new Vector3(-50, 0, 0), 10);
        shot.radius = 0.2f;
        var mover = shot.GameObject.AddComponent<StepMover>();
        host.Step(12);
        // Counts the hull alone: the shot's mover writes its position each step even at zero
        // velocity, so the shot does not rest. Without this check the test might pass without
        // covering a resting hull.
        Assert.Equal(1, host.Scene.Physics.StaticColliders); // the hull rests in the static grid
        hull.GameObject.Layer = after;
        mover.velocity = new Vector3(1000, 0, 0);
        host.Step(10);
        Assert.Equal(expected, hull.collisions);
    }

    [Fact]
    public void Triggers_report_trigger_enter_on_both_sides_and_no_collision()
    {
        using var host = Host();
        var view = Make<BoxCollider>("view", new Vector3(0, 0, 250));
        // Reaches from z = 0 to 500. The ship at 600 has its near face at 599, outside; at 400 it
        // is well inside.
        view.size = new Vector3(50, 50, 500);
        view.isTrigger = true;
        var viewLog = view.GameObject.AddComponent<ContactLog>();
        var ship = Hull(new Vector3(0, 0, 600));
        var shipLog = ship.GameObject.AddComponent<ContactLog>();
        host.Step(2);
        Assert.Equal(0, viewLog.triggers);
        ship.Transform.Position = new Vector3(0, 0, 400); // the ship drifts into the camera's view box
        host.Step(2);
        Assert.Equal(1, viewLog.triggers);
        Assert.Equal(1, shipLog.triggers);
        Assert.Same(ship, viewLog.lastOther);
        Assert.Same(view, shipLog.lastOther);
        // One trigger in the pair is enough to turn the report into trigger events for both,
        // though the ship is no trigger itself.
        Assert.Equal(0, viewLog.collisions + shipLog.collisions);
    }

    [Fact]
    public void A_compound_hull_is_hit_on_its_parts_not_in_the_gaps_of_its_bounds()
    {
        using var host = Host();
        var go = new GameObject("ship");
        // The parts sit around x = -4 and x = 4, so the joint bounds also cover the empty space
        // around x = 0 where the first shot flies.
        var hull = go.AddComponent<CompoundCollider>()
            .AddBox(new Vector3(-4, 0, 0), new Vector3(2, 2, 2))
            .AddCapsule(new Vector3(4, 0, 0), 1, 6, 1);
        var log = go.AddComponent<ContactLog>();
        // Each shot flies along z at 24 units per step, so twelve steps take it from -100 to 188,
        // past the hull.
        SphereCollider Shot(float x)
        {
            var s = Make<SphereCollider>("shot", new Vector3(x, 0, -100));
            s.radius = 0.2f;
            s.GameObject.AddComponent<StepMover>().velocity = new Vector3(0, 0, 1200);
            return s;
        }
        // Flown and checked alone, so that a contact in the gap could not be mistaken for one from
        // the two aimed shots.
        Shot(0); // between the parts
        host.Step(12);
        Assert.Equal(0, log.collisions);
        Shot(-4.5f);
        Shot(4.6f);
        host.Step(12);
        Assert.Equal(2, log.collisions);
    }

    [Fact]
    public void A_growing_capsule_reaches_a_neighbour()
    {
        using var host = Host();
        var neighbour = Hull(new Vector3(6, 0, 0)).GameObject.AddComponent<ContactLog>();
        var probe = Make<CapsuleCollider>("probe", Vector3.Zero);
        probe.radius = 2;
        probe.height = 8;
        host.Step(3);
        Assert.Equal(0, neighbour.collisions);
        // The neighbour's near face is at x = 5. A radius of 2 falls 3 short, and 12 reaches past
        // it, with neither object moved.
        probe.radius = 2 * 3 * 2; // speed level 2 widens the capsule
        host.Step();
        Assert.Equal(1, neighbour.collisions);
    }

    [Theory]
    [InlineData("box size")]
    [InlineData("box centre")]
    [InlineData("sphere radius")]
    [InlineData("sphere centre")]
    public void A_resting_shape_changed_in_play_reaches_its_neighbour_at_the_next_step(string change)
    {
        using var host = Host();
        var neighbour = Hull(new Vector3(6, 0, 0)).GameObject.AddComponent<ContactLog>();
        // The first word of the case picks the collider type, and the casts in the switch below
        // depend on it; a new case name must keep to this.
        Collider probe = change.StartsWith("box") ? Make<BoxCollider>("probe", Vector3.Zero) : Make<SphereCollider>("probe", Vector3.Zero);
        // long enough to have settled among the resting colliders
        host.Step(20);
        Assert.Equal(0, neighbour.collisions);
        // Each change reaches the neighbour's near face at x = 5 without moving the transform:
        // half of 12 is 6, the radius is 5.5, and a centre at 5 lies on the face. The shape change
        // alone must bring the resting probe back into the contact search.
        switch (change)
        {
            case "box size": ((BoxCollider)probe).size = new Vector3(12, 1, 1); break;
            case "box centre": ((BoxCollider)probe).center = new Vector3(5, 0, 0); break;
            case "sphere radius": ((SphereCollider)probe).radius = 5.5f; break;
            case "sphere centre": ((SphereCollider)probe).center = new Vector3(5, 0, 0); break;
        }
        host.Step();
        Assert.Equal(1, neighbour.collisions);
    }

    [Fact]
    public void A_moving_sphere_reports_its_bounds_and_is_hit_where_the_last_step_left_it()
    {
        using var host = Host();
        var shot = Make<SphereCollider>("shot", Vector3.Zero);
        shot.radius = 0.5f;
        shot.center = new Vector3(0, 1, 0);
        shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(50, 0, 0);
        shot.Transform.LocalScale = new Vector3(2);
        host.Step(10);
        // ten steps of one unit, the centre two units above the transform at scale 2
        shot.GetBounds(out var min, out var max);
        // Scale 2 doubles the radius to 1 and the centre offset to 2, so the sphere's centre is at
        // (10, 2, 0) and its bounds reach 1 unit each way.
        Assert.Equal(new Vector3(9, 1, -1), min);
        Assert.Equal(new Vector3(11, 3, 1), max);
        Assert.True(Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit, 20));
        Assert.Same(shot, hit.collider);
        // The ray starts at y = 10 and the top of the sphere is at y = 3, which leaves 7. The last
        // argument is the number of decimals compared.
        Assert.Equal(7, hit.distance, 4);
        // At z = 3 the ray passes 2 units outside the bounds, which end at z = 1.
        Assert.False(Physics.Raycast(new Vector3(10, 10, 3), -Vector3.UnitY, out _, 20));
    }

    public class SecondListener : Component
    {
        public int calls;
        protected internal override void OnCollisionEnter(Collision c) => calls++;
    }

    public class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Every_listening_component_hears_the_contact_and_a_throwing_one_is_logged()
    {
        using var host = Host();
        var hull = Hull(Vector3.Zero);
        // Added ahead of the two counters, so that an exception that stopped the remaining
        // listeners would show in second.calls.
        hull.GameObject.AddComponent<Thrower>();
        var second = hull.GameObject.AddComponent<SecondListener>();
        var off = hull.GameObject.AddComponent<SecondListener>();
        off.Enabled = false;
        var shot = Make<SphereCollider>("shot", new Vector3(-30, 0, 0));
        shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(600, 0, 0);
        var shotLog = shot.GameObject.AddComponent<ContactLog>();
        host.Step(10);
        Assert.Equal(1, second.calls);
        Assert.Equal(0, off.calls);
        Assert.Equal(1, shotLog.collisions); // the other side still hears it
        // One contact gives one logged error: the exception is caught and logged, and does not
        // escape from host.Step.
        Assert.Equal(1, host.ErrorCount);
        Assert.Contains(host.LogLines, l => l.Contains("boom"));
    }

    [Fact]
    public void A_listener_hears_contacts_only_while_switched_on_through_any_number_of_switches()
    {
        using var host = Host();
        var hull = Hull(Vector3.Zero);
        var ear = hull.GameObject.AddComponent<SecondListener>();
        ear.Enabled = false;
        int shots = 0;
        // Sends a new shot through the hull, from -30 to 90 in ten steps, for one contact per
        // pass. The step after Destroy lets the shot leave the scene before the next pass or
        // switch.
        void Pass()
        {
            var shot = Make<SphereCollider>("shot" + shots++, new Vector3(-30, 0, 0));
            shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(600, 0, 0);
            host.Step(10);
            EngineObject.Destroy(shot.GameObject);
            host.Step();
        }
        Pass();
        Assert.Equal(0, ear.calls);
        ear.Enabled = true;
        Pass();
        Assert.Equal(1, ear.calls);
        // the whole object switched off and on, and the listener switched twice on the way
        hull.GameObject.SetActive(false);
        // Switching the listener while its object is off must neither lose it nor enter it twice:
        // the next pass has to raise the count from 1 to exactly 2.
        ear.Enabled = false;
        ear.Enabled = true;
        hull.GameObject.SetActive(true);
        Pass();
        Assert.Equal(2, ear.calls);
        ear.Enabled = false;
        Pass();
        Assert.Equal(2, ear.calls);
    }

    [Fact]
    public void A_collider_on_a_child_also_reports_to_its_bodys_object()
    {
        using var host = Host();
        var rocket = new GameObject("rocket");
        var body = rocket.AddComponent<Rigidbody>();
        var rocketLog = rocket.AddComponent<ContactLog>();
        var nose = new GameObject("nose");
        // With false the child keeps its local position, so the nose sits at the rocket's origin
        // and follows it to the start point set below.
        nose.Transform.SetParent(rocket.Transform, false);
        nose.AddComponent<SphereCollider>().radius = 0.3f;
        var noseLog = nose.AddComponent<ContactLog>();
        rocket.Transform.Position = new Vector3(-40, 0, 0);
        body.velocity = new Vector3(800, 0, 0);
        var hull = Hull(Vector3.Zero);
        host.Step(10);
        Assert.Equal(1, noseLog.collisions);
        // A contact goes to the collider's own object and also to the object above it that carries
        // the Rigidbody, once each.
        Assert.Equal(1, rocketLog.collisions);
        Assert.Same(hull, rocketLog.lastOther);
    }

    [Fact]
    public void A_body_given_to_a_ship_in_play_hears_its_child_s_contacts_until_it_is_taken_away()
    {
        using var host = Host();
        // a ship whose hull is a child collider; shots from the side, one hull after another
        var ship = new GameObject("ship");
        var shipLog = ship.AddComponent<ContactLog>();
        var hull = new GameObject("hullPart");
        hull.Transform.SetParent(ship.Transform, false);
        hull.AddComponent<BoxCollider>().size = new Vector3(4);
        var hullLog = hull.AddComponent<ContactLog>();
        var bystander = Hull(new Vector3(0, 50, 0)); // a collider elsewhere whose cached body must stay right
        var bystanderLog = bystander.GameObject.AddComponent<ContactLog>();
        // Earlier shots are not removed but fly on. Each has left its hull by the end of its ten
        // steps, at x = 140, and adds nothing to later counts.
        void Fire(float y)
        {
            var shot = Make<SphereCollider>("shot", new Vector3(-60, y, 0));
            shot.radius = 0.2f;
            shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(1000, 0, 0);
        }
        Fire(0);
        Fire(50);
        host.Step(10);
        // With no body above it, the child's contact stays with the child, and the ship's own log
        // hears nothing.
        Assert.Equal((1, 0, 1), (hullLog.collisions, shipLog.collisions, bystanderLog.collisions));

        var body = ship.AddComponent<Rigidbody>();
        body.isKinematic = true;
        Fire(0);
        Fire(50);
        host.Step(10);
        // Totals since the start: each hull was hit once more, and the ship, now with a body,
        // hears its first contact.
        Assert.Equal((2, 1, 2), (hullLog.collisions, shipLog.collisions, bystanderLog.collisions));

        EngineObject.Destroy(body);
        // Gives the destruction a step to take effect before the next shot is fired.
        host.Step();
        Fire(0);
        host.Step(10);
        Assert.Equal((3, 1), (hullLog.collisions, shipLog.collisions));
    }

    [Fact]
    public void A_collider_moved_under_a_body_reports_to_the_body_s_object_from_then_on()
    {
        using var host = Host();
        var rocket = new GameObject("rocket");
        rocket.AddComponent<Rigidbody>().isKinematic = true;
        var rocketLog = rocket.AddComponent<ContactLog>();
        // Parked far above the flight path; the rocket only serves as parent and receiver.
        rocket.Transform.Position = new Vector3(0, 500, 0);
        var nose = Make<SphereCollider>("nose", new Vector3(-40, 0, 0));
        nose.radius = 0.3f;
        var mover = nose.GameObject.AddComponent<StepMover>();
        mover.velocity = new Vector3(800, 0, 0);
        var first = Hull(Vector3.Zero).GameObject.AddComponent<ContactLog>();
        Hull(new Vector3(200, 0, 0));
        // Five steps of 16 units take the nose from -40 to 40, through the first hull and well
        // short of the second at 200. This contact is reported while no body is known for the
        // nose.
        host.Step(5); // a first contact, with no body above the nose
        Assert.Equal(0, rocketLog.collisions);
        // With true the nose keeps its world position and flies on from x = 40, reaching the
        // second hull at the end of the next ten steps.
        nose.Transform.SetParent(rocket.Transform, true);
        host.Step(10);
        Assert.Equal(1, rocketLog.collisions);

        // switched off, moved out from under the body and brought back, as a pool lends a copy:
        // its contacts are its own again
        nose.GameObject.SetActive(false);
        var parking = new GameObject("parking");
        // The parent changes while the collider is off, so the body found under the rocket must
        // not survive until it is enabled again.
        nose.Transform.SetParent(parking.Transform, true);
        host.Step();
        nose.Transform.Position = new Vector3(-40, 0, 0);
        nose.GameObject.SetActive(true);
        host.Step(5);
        // The second pass through the first hull is heard by that hull, while the rocket's count
        // stays at 1.
        Assert.Equal(2, first.collisions);
        Assert.Equal(1, rocketLog.collisions);
    }

    [Fact]
    public void In_a_dense_moving_cloud_every_touching_pair_is_reported_once_a_wide_mover_included()
    {
        using var host = Host();
        // pairs of touching shots flying together in a tight cloud, all inside one slow wide blast:
        // small cells for the cloud leave the blast spanning too many of them to be bucketed
        var logs = new List<ContactLog>();
        // Makes 800 shots. The two of a pair are 0.8 apart and overlap; the nearest shot of
        // another pair is 2.2 away and does not touch. All share one velocity, so no pair forms or
        // parts during the flight.
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 4; y++)
                for (int z = 0; z < 10; z++)
                    for (int k = 0; k < 2; k++)
                    {
                        var s = Make<SphereCollider>("shot", new Vector3(x * 3 + k * 0.8f, y * 3, z * 3));
                        s.GameObject.AddComponent<StepMover>().velocity = new Vector3(0, 0, 30);
                        logs.Add(s.GameObject.AddComponent<ContactLog>());
                    }
        var blast = Make<SphereCollider>("blast", new Vector3(15, 5, 15));
        blast.radius = 300;
        blast.GameObject.AddComponent<StepMover>().velocity = new Vector3(0, 0, 1);
        var blastLog = blast.GameObject.AddComponent<ContactLog>();
        host.Step(6);
        // Two per shot: its partner and the blast around them. The blast in turn counts each of
        // the 800 shots once.
        Assert.All(logs, l => Assert.Equal(2, l.collisions));
        Assert.Equal(logs.Count, blastLog.collisions);
    }

    [Fact]
    public void A_moving_target_is_swept_too()
    {
        using var host = Host();
        // a rammer and a shot closing at 2400 u/s: 48 units per step, neither is thick
        var rammer = Hull(new Vector3(100, 0, 0));
        rammer.GameObject.AddComponent<StepMover>().velocity = new Vector3(-1200, 0, 0);
        var log = rammer.GameObject.AddComponent<ContactLog>();
        var shot = Make<SphereCollider>("shot", new Vector3(-100, 0, 0));
        shot.radius = 0.1f;
        shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(1200, 0, 0);
        // Each moves 24 units per step. After four steps they stand at x = 4 and -4, after five at
        // -20 and 20, so they overlap at the end of neither step. Only a sweep that uses both
        // movements finds the contact.
        host.Step(8);
        Assert.Equal(1, log.collisions);
    }

    [Fact]
    public void An_ignored_object_is_never_met_in_contacts_either_way_but_still_by_queries()
    {
        using var host = Host();
        // a shot leaving from inside the ship that fired it, through a second ship behind
        var ship = Hull(Vector3.Zero, size: 4);
        var shipLog = ship.GameObject.AddComponent<ContactLog>();
        var other = Hull(new Vector3(20, 0, 0), size: 4);
        var otherLog = other.GameObject.AddComponent<ContactLog>();
        var shot = Make<SphereCollider>("shot", Vector3.Zero);
        shot.radius = 0.5f;
        // Set on the shot alone, yet it must silence the report on both sides.
        shot.GameObject.IgnoreContactsWith = ship.GameObject;
        var shotLog = shot.GameObject.AddComponent<ContactLog>();
        shot.GameObject.AddComponent<StepMover>().velocity = new Vector3(60, 0, 0);

        // One step moves the shot 1.2 units, so it is still inside the ship, which reaches to x =
        // 2.
        host.Step(1);
        Assert.Equal(0, shipLog.collisions);
        Assert.Equal(0, shotLog.collisions);
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out var hit, 100f));
        Assert.Same(ship, hit.collider);

        // Brings the shot to x = 37.2, out of its own ship and through the second, which spans 18
        // to 22.
        host.Step(30);
        Assert.Equal(0, shipLog.collisions);
        Assert.Equal(1, otherLog.collisions);
        Assert.Same(other, shotLog.lastOther);
        Assert.Equal(1, shotLog.collisions);
    }

    [Theory]
    [InlineData(false)] // the ignore taken back while they overlap: they meet at the next step
    [InlineData(true)]  // the other side ignores instead, set before its collider is enabled
    public void Ignoring_works_from_either_side_and_ends_when_taken_back(bool fromOtherSide)
    {
        using var host = Host();
        var ship = Hull(Vector3.Zero, size: 4);
        var shipLog = ship.GameObject.AddComponent<ContactLog>();
        var shot = Make<SphereCollider>("shot", Vector3.Zero);
        // Kept off until the ignore is set, so the overlapping pair has no chance to meet first.
        shot.Enabled = false;
        var shotLog = shot.GameObject.AddComponent<ContactLog>();
        if (fromOtherSide) ship.GameObject.IgnoreContactsWith = shot.GameObject;
        else shot.GameObject.IgnoreContactsWith = ship.GameObject;
        shot.Enabled = true;
        host.Step(3);
        Assert.Equal(0, shipLog.collisions + shotLog.collisions);

        // Clears both sides, since the case decides which one was set; the other is null already.
        ship.GameObject.IgnoreContactsWith = null;
        shot.GameObject.IgnoreContactsWith = null;
        // Neither object moves, so taking the ignore back must by itself bring the overlapping
        // pair up again within one step.
        host.Step(1);
        Assert.Equal(1, shipLog.collisions);
        Assert.Equal(1, shotLog.collisions);
    }

    [Fact]
    public void Collision_data_describes_the_other_side()
    {
        using var host = Host();
        var hull = Hull(Vector3.Zero);
        Collision? seen = null;
        Vector3 relative = default;
        GameObject? otherObject = null;
        var log = hull.GameObject.AddComponent<ContactLog>();
        // The velocity and object are read during the callback, and the collision itself is kept
        // so that its transform and body can be read after the step.
        log.onCollision = c => { seen = c; relative = c.relativeVelocity; otherObject = c.gameObject; };
        var shot = Make<SphereCollider>("shot", new Vector3(-30, 0, 0));
        var body = shot.GameObject.AddComponent<Rigidbody>();
        body.velocity = new Vector3(500, 0, 0);
        host.Step(10);
        Assert.NotNull(seen);
        Assert.Same(shot.GameObject, otherObject);
        // For the hull at rest this is the other side's velocity as it stands, +500 along x, not
        // its negative.
        Assert.True(Vector3.Distance(relative, new Vector3(500, 0, 0)) < 1e-3f, "relative velocity " + relative);
        Assert.Same(shot.Transform, seen!.transform);
        Assert.Same(body, seen.rigidbody);
    }
}
