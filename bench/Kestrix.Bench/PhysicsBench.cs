/*
 * Measures the engine's physics step, ray casts and sphere overlaps against Jitter2 on identical,
 * pre-drawn input. Run builds a Layout for each fleet size with MakeLayout, hands it to RunOurs
 * and to RunJitter with and without continuous collision, and prints the Result that Summarise
 * reduces from each Timer. Both loops share one shape: warm-up steps carry the full load, then
 * counters are cleared and each step is timed in three parts, moves with the physics step, rays
 * and overlaps. Diff follows a separate path that steps both engines side by side and sorts the
 * rays on which they disagree. Layers 10 and 11 are the two fleets, and each engine is told to
 * ignore pairs within one fleet.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Bench;

/// <summary>
/// The battle's physics load: static ship boxes with random rotations, 3000 small fast shots moved
/// every step, 100 ray casts of 20000 units and 50 sphere overlaps of radius 100 per step at 1/45 s.
/// The same scene is driven through Jitter2 (single-threaded, contacts found but not solved) as the
/// baseline: with continuous collision on the shots, which is what keeps them from passing through
/// hulls as ours do, and without it for reference. "physics diff" compares the two ray by ray.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 1f / 45f;
    /// <summary>
    /// The counts of rays and overlaps are per step. The warm-up steps consume their own share of
    /// the layout's rays and overlaps, so a layout must be made for warm-up plus measured steps.
    /// </summary>
    private const int Shots = 3000, Rays = 100, Overlaps = 50, WarmUp = 200;
    private const float RayLength = 20000, OverlapRadius = 100, ShotRadius = 0.5f;
    /// <summary>
    /// The overlaps look for this fleet only, through a layer mask on our side and a tag comparison
    /// on the Jitter2 side; the two must stay in step for the "found" column to be comparable.
    /// </summary>
    private const int EnemyLayer = 11;

    /// <summary>
    /// Holds everything random about a run, drawn before any clock starts, so that the engines get
    /// the same scene and number generation costs no measured time.
    /// </summary>
    private sealed class Layout
    {
        /// <summary>
        /// Half the side lengths of the battle box, which is centred on the origin; Wrap sends
        /// shots that leave it to the opposite face.
        /// </summary>
        public Vector3 Half;
        public readonly List<(Vector3 pos, Quaternion rot, Vector3 size, int layer)> Ships = new();
        public readonly List<(Vector3 pos, Vector3 vel, int layer)> ShotStart = new();
        /// <summary>
        /// Flat arrays with one slice per step: ray i of a step is at step * Rays + i, so step 2
        /// reads rays 200 to 299.
        /// </summary>
        public Vector3[] RayFrom = Array.Empty<Vector3>(), RayDir = Array.Empty<Vector3>(), OverlapAt = Array.Empty<Vector3>();
    }

    /// <summary>
    /// Times and bytes are averages per measured step, while ray hits, overlaps found and contacts
    /// are totals over the measured steps.
    /// </summary>
    private struct Result
    {
        public double MeanMs, P95Ms, StepMs, RaysMs, OverlapsMs;
        public double BytesPerStep;
        public long RayHits, OverlapFound, Contacts;
    }

    /// <summary>
    /// Returns 0 only if our engine allocated nothing in the measured steps at both fleet sizes;
    /// the speed ratios are printed but do not decide the result. A first argument that is no
    /// number leaves the default of 400 steps.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "diff") return Diff();
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 400;
        Console.WriteLine($"physics: {Shots} shots (radius {ShotRadius}, 300-1500 u/s) moved every step, {Rays} rays of {RayLength} and {Overlaps} overlaps of radius {OverlapRadius} per step, dt 1/45 s;");
        Console.WriteLine($"{WarmUp} warm-up steps, then {steps} measured. Times per step in ms (step = moves + physics step; rays and overlaps are parts of the total).");
        Console.WriteLine($"{"ships",6} {"engine",-15} {"mean",7} {"p95",7} {"step",7} {"rays",7} {"overlap",7} {"B/step",7} {"ray hits",9} {"found",7} {"contacts",9}");
        bool ok = true;
        // The large case has ten times the ships in ten times the volume, so density stays the
        // same: each side grows by the cube root of 10, about 2.154, taking 1500 to about 3232 and
        // 400 to about 862.
        foreach (var (ships, half) in new[] { (600, new Vector3(1500, 400, 1500)), (6000, new Vector3(1500, 400, 1500) * MathF.Cbrt(10)) })
        {
            // Seeding with the ship count repeats the same layout on each run, so results of two
            // runs can be compared.
            var layout = MakeLayout(ships, half, steps + WarmUp, seed: ships);
            var ours = RunOurs(layout, steps);
            var ccd = RunJitter(layout, steps, ccd: true);
            var plain = RunJitter(layout, steps, ccd: false);
            Print(ships, "kestrix", ours);
            Print(ships, "jitter2 ccd", ccd);
            Print(ships, "jitter2 no ccd", plain);
            Console.WriteLine($"{"",6} ours vs jitter2 with ccd: mean {ccd.MeanMs / ours.MeanMs:F1}x, p95 {ccd.P95Ms / ours.P95Ms:F1}x faster;"
                + $" vs no ccd: mean {plain.MeanMs / ours.MeanMs:F1}x, p95 {plain.P95Ms / ours.P95Ms:F1}x");
            ok &= ours.BytesPerStep == 0;
        }
        Console.WriteLine("contacts: ours = contact-enter callbacks; jitter2 = pairs its narrow phase found, counted every step they touch.");
        Console.WriteLine("ray hits: jitter2's ray test is approximate on the small shots thousands of units out, so its hits on shots are");
        Console.WriteLine("checked exactly, as ours are; what is left is the few shots it misses (see \"physics diff\").");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// "physics diff": both engines on the same moving scene, ray by ray, every disagreement checked
    /// against the exact geometry. This is how the count difference was found: every one was a
    /// shot sphere that Jitter2's support-mapped ray test hit while the ray passed up to about two
    /// units wide of its 0.5 radius, thousands of units out, or missed while the ray went through it.
    /// </summary>
    private static int Diff()
    {
        const int steps = 600;
        // Seed and box match the 600-ship case of Run. MakeLayout draws ships and shots before
        // anything that depends on the step count, so this is the same fleet and the same shots.
        var layout = MakeLayout(600, new Vector3(1500, 400, 1500), steps, seed: 600);
        using var host = TestHost.Create();
        Kestrix.Engine.Physics.IgnoreLayerCollision(10, 10);
        Kestrix.Engine.Physics.IgnoreLayerCollision(11, 11);
        foreach (var (pos, rot, size, layer) in layout.Ships)
        {
            var go = new GameObject("ship") { Layer = layer };
            go.Transform.SetPositionAndRotation(pos, rot);
            go.AddComponent<BoxCollider>().size = size;
        }
        var shots = new Transform[Shots];
        for (int i = 0; i < Shots; i++)
        {
            var go = new GameObject("shot") { Layer = layout.ShotStart[i].layer };
            go.Transform.Position = layout.ShotStart[i].pos;
            go.AddComponent<SphereCollider>().radius = ShotRadius;
            shots[i] = go.Transform;
        }
        var world = new World { Gravity = JVector.Zero, NarrowPhaseFilter = new CountingFilter(), BroadPhaseFilter = new LayerFilter() };
        // Tag is an object, so each layer number is boxed once here and shared by all bodies;
        // LayerFilter unboxes it as an int.
        object l10 = 10, l11 = 11;
        foreach (var (pos, rot, size, layer) in layout.Ships)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(size));
            b.Position = pos; b.Orientation = rot; b.MotionType = MotionType.Static; b.Tag = layer == 10 ? l10 : l11;
        }
        var jshots = new RigidBody[Shots];
        for (int i = 0; i < Shots; i++)
        {
            var (pos, v, layer) = layout.ShotStart[i];
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(ShotRadius));
            b.Position = pos; b.Velocity = v; b.AffectedByGravity = false; b.Damping = (0, 0); b.Tag = layer == 10 ? l10 : l11;
            jshots[i] = b;
        }
        DynamicTree.RayCastFilterPre pre = static _ => true;
        // Disagreements are split by which engine alone reported a hit and whether Passes confirms
        // it; a lone hit on something other than a shot goes to onShips instead.
        long ours = 0, theirs = 0, onlyOursExact = 0, onlyOursWrong = 0, onlyTheirsExact = 0, onlyTheirsWrong = 0, onShips = 0;
        for (int step = 0; step < steps; step++)
        {
            for (int i = 0; i < Shots; i++) shots[i].Position = Wrap(shots[i].Position + layout.ShotStart[i].vel * Dt, layout.Half);
            host.Scene.Physics.Step(Dt);
            for (int i = 0; i < Shots; i++)
            {
                Vector3 p = jshots[i].Position;
                var w = Wrap(p, layout.Half);
                if (w != p) jshots[i].Position = w;
            }
            world.Step(Dt, multiThread: false);
            for (int r = step * Rays; r < (step + 1) * Rays; r++)
            {
                var from = layout.RayFrom[r];
                var dir = layout.RayDir[r];
                bool a = Kestrix.Engine.Physics.Raycast(new Ray(from, dir), out var hit, RayLength, Kestrix.Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore);
                // No post filter is passed, unlike in RunJitter, because Jitter2's raw answers are
                // what is being examined here.
                bool b = world.DynamicTree.RayCast(from, dir, RayLength, pre, null, out var proxy, out _, out _);
                if (a) ours++;
                if (b) theirs++;
                // Only hit or no hit is compared; two hits on different objects or at different
                // distances count as agreement.
                if (a == b) continue;
                // Exactly one of a and b is true from here on, so this tests the object hit by
                // whichever engine reported something.
                if (a && hit.collider is not SphereCollider || b && proxy is not SphereShape) onShips++;
                else if (a) { if (Passes(from, dir, hit.collider!.Transform.Position)) onlyOursExact++; else onlyOursWrong++; }
                else { if (Passes(from, dir, ((SphereShape)proxy!).RigidBody.Position)) onlyTheirsExact++; else onlyTheirsWrong++; }
            }
        }
        Console.WriteLine($"physics diff: {steps} steps, {steps * Rays} rays on the same moving scene (600 ships, {Shots} shots)");
        Console.WriteLine($"  hits: kestrix {ours}, jitter2 {theirs}");
        Console.WriteLine($"  only kestrix: {onlyOursExact} through a shot, {onlyOursWrong} past it; only jitter2: {onlyTheirsExact} through a shot, {onlyTheirsWrong} past it; on ships: {onShips}");
        world.Dispose();
        // Fails when our engine alone reports a shot the ray does not pass through, or when the
        // engines differ over a ship. Jitter2's own wrong or missed shot hits are expected and do
        // not fail the run.
        return onlyOursWrong == 0 && onShips == 0 ? 0 : 1;
    }

    /// <summary>Whether the ray goes through a shot sphere at <paramref name="centre"/> within its length.</summary>
    private static bool Passes(Vector3 from, Vector3 dir, Vector3 centre)
    {
        // Distance along the ray to the point nearest the centre, which holds only while dir has
        // length 1. From the origin along X, a centre at (10, 0.4, 0) gives t = 10 and a squared
        // distance of 0.16, within 0.25, so it is hit; at (10, 0.6, 0) the 0.36 is a miss.
        float t = Vector3.Dot(centre - from, dir);
        return t >= -ShotRadius && t <= RayLength + ShotRadius && Vector3.DistanceSquared(from + dir * t, centre) <= ShotRadius * ShotRadius;
    }

    // the ray of the cast under way, for the exact check of Jitter2's shot hits without a closure a ray
    private static Vector3 castFrom, castDir;

    /// <summary>Keeps a Jitter2 hit on a shot only if the ray goes through it, as ours counts.</summary>
    private static readonly DynamicTree.RayCastFilterPost ExactShotHit =
        static r => r.Entity is not SphereShape s || Passes(castFrom, castDir, s.RigidBody.Position);

    /// <summary>
    /// The column widths repeat those of the header line in Run and must change together with them.
    /// </summary>
    private static void Print(int ships, string name, Result r)
        => Console.WriteLine($"{ships,6} {name,-15} {r.MeanMs,7:F3} {r.P95Ms,7:F3} {r.StepMs,7:F3} {r.RaysMs,7:F3} {r.OverlapsMs,7:F3} {r.BytesPerStep,7:F0} {r.RayHits,9} {r.OverlapFound,7} {r.Contacts,9}");

    /// <summary>
    /// One generator feeds every draw in sequence, so adding, removing or reordering a draw changes
    /// all that follows and makes results incomparable with earlier ones.
    /// </summary>
    private static Layout MakeLayout(int ships, Vector3 half, int totalSteps, int seed)
    {
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 In(Vector3 h) => new(R(-h.X, h.X), R(-h.Y, h.Y), R(-h.Z, h.Z));
        // Picks a uniform direction by drawing points in a cube and keeping those inside the unit
        // ball. Keeping the corners would favour diagonals: (0.9, 0.9, 0.9) has length 1.56 and is
        // drawn again. Very short vectors are rejected too, so the division stays accurate.
        Vector3 Dir()
        {
            while (true)
            {
                var v = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
                float l = v.Length();
                if (l > 0.1f && l <= 1) return v / l;
            }
        }
        var layout = new Layout { Half = half };
        for (int i = 0; i < ships; i++)
        {
            var rot = Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
            // Even indices go to layer 10 and odd ones to layer 11, which splits ships, and the
            // shots below, evenly between the fleets.
            layout.Ships.Add((In(half), rot, new Vector3(R(5, 30), R(3, 15), R(10, 80)), 10 + i % 2));
        }
        // At 1/45 s a shot covers about 6.7 to 33 units a step, far more than its diameter of 1,
        // which is why it can jump past a hull without continuous collision.
        for (int i = 0; i < Shots; i++) layout.ShotStart.Add((In(half), Dir() * R(300, 1500), 10 + i % 2));
        int nr = totalSteps * Rays, no = totalSteps * Overlaps;
        layout.RayFrom = new Vector3[nr];
        layout.RayDir = new Vector3[nr];
        // Puts ray starts on a sphere outside the box's corners. For the small box the half
        // diagonal is about 2159, so rays start about 4159 from the centre, and 20000 units are
        // enough to cross the whole battle.
        float around = half.Length() + 2000;
        for (int i = 0; i < nr; i++)
        {
            var from = Dir() * around;
            layout.RayFrom[i] = from;
            // Aiming at a random point inside the box makes every ray enter the battle; the start
            // lies outside the box, so the difference is never zero.
            layout.RayDir[i] = Vector3.Normalize(In(half) - from);
        }
        layout.OverlapAt = new Vector3[no];
        for (int i = 0; i < no; i++) layout.OverlapAt[i] = In(half);
        return layout;
    }

    /// <summary>
    /// Shifts by one box width per axis, which suffices because a shot moves at most about 33 units
    /// a step and the narrowest box is 800 wide. With a half of 1500, an X of 1510 becomes -1490; a
    /// value exactly on the edge stays.
    /// </summary>
    private static Vector3 Wrap(Vector3 p, Vector3 half)
    {
        if (p.X > half.X) p.X -= 2 * half.X; else if (p.X < -half.X) p.X += 2 * half.X;
        if (p.Y > half.Y) p.Y -= 2 * half.Y; else if (p.Y < -half.Y) p.Y += 2 * half.Y;
        if (p.Z > half.Z) p.Z -= 2 * half.Z; else if (p.Z < -half.Z) p.Z += 2 * half.Z;
        return p;
    }

    private sealed class ShotHits : Component
    {
        /// <summary>
        /// Static, so it sums over all shots and outlives a run; RunOurs must clear it when
        /// measuring begins.
        /// </summary>
        public static long Count;
        protected internal override void OnCollisionEnter(Collision collision) => Count++;
    }

    /// <summary>
    /// Total keeps each step on its own because the 95th percentile needs the single values; the
    /// three parts are only averaged, so running sums do.
    /// </summary>
    private sealed class Timer
    {
        public readonly double[] Total;
        public double Step, Rays, Overlaps;
        public Timer(int steps) => Total = new double[steps];
    }

    /// <summary>
    /// Fills a test scene from the layout, then moves the shots by hand through their transforms,
    /// as they have no body that would carry a velocity.
    /// </summary>
    private static Result RunOurs(Layout layout, int steps)
    {
        using var host = TestHost.Create();
        var scene = host.Scene;
        // a fleet's shots pass through its own ships
        Kestrix.Engine.Physics.IgnoreLayerCollision(10, 10);
        Kestrix.Engine.Physics.IgnoreLayerCollision(11, 11);
        foreach (var (pos, rot, size, layer) in layout.Ships)
        {
            var go = new GameObject("ship") { Layer = layer };
            go.Transform.SetPositionAndRotation(pos, rot);
            go.AddComponent<BoxCollider>().size = size;
        }
        var shots = new Transform[Shots];
        var vel = new Vector3[Shots];
        for (int i = 0; i < Shots; i++)
        {
            var (pos, v, layer) = layout.ShotStart[i];
            var go = new GameObject("shot") { Layer = layer };
            go.Transform.Position = pos;
            go.AddComponent<SphereCollider>().radius = ShotRadius;
            go.AddComponent<ShotHits>();
            shots[i] = go.Transform;
            vel[i] = v;
        }
        // Room for three colliders per query; RunJitter stops counting at three to do the same
        // work. It is allocated once, outside the loop, to keep the steps free of allocations.
        var buffer = new Collider[3];
        var timer = new Timer(steps);
        long rayHits = 0, found = 0, bytes = 0;
        // One bit per layer: 1 << 11 is 2048.
        int enemyMask = 1 << EnemyLayer;
        for (int step = 0; step < WarmUp + steps; step++)
        {
            // Clears what the warm-up counted, before the first measured step's clock starts. From
            // here bytes holds the thread's allocation total as a baseline, which is subtracted
            // after the loop.
            if (step == WarmUp)
            {
                rayHits = found = 0;
                ShotHits.Count = 0;
                bytes = GC.GetAllocatedBytesForCurrentThread();
            }
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Shots; i++) shots[i].Position = Wrap(shots[i].Position + vel[i] * Dt, layout.Half);
            scene.Physics.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            int rb = step * Rays;
            for (int i = 0; i < Rays; i++)
                if (Kestrix.Engine.Physics.Raycast(new Ray(layout.RayFrom[rb + i], layout.RayDir[rb + i]), out _, RayLength,
                        Kestrix.Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore)) rayHits++;
            long t2 = Stopwatch.GetTimestamp();
            int ob = step * Overlaps;
            for (int i = 0; i < Overlaps; i++)
                found += Kestrix.Engine.Physics.OverlapSphereNonAlloc(layout.OverlapAt[ob + i], OverlapRadius, buffer, enemyMask);
            long t3 = Stopwatch.GetTimestamp();
            // Runs inside the span in which allocations are counted, so Record must not allocate,
            // or our engine would be charged for it.
            if (step >= WarmUp) Record(timer, step - WarmUp, t0, t1, t2, t3);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return Summarise(timer, bytes, rayHits, found, ShotHits.Count);
    }

    private static void Record(Timer timer, int i, long t0, long t1, long t2, long t3)
    {
        timer.Total[i] = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
        timer.Step += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        timer.Rays += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        timer.Overlaps += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }

    /// <summary>Counts the pairs the narrow phase found and drops them, so that no solver runs.</summary>
    private sealed class CountingFilter : INarrowPhaseFilter
    {
        /// <summary>
        /// A plain increment is enough because the world is stepped with multiThread false;
        /// RunJitter sets it back to zero after the warm-up.
        /// </summary>
        public long Count;
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            Count++;
            return false;
        }
    }

    /// <summary>
    /// Lets a pair through only if the layers differ, the counterpart of the IgnoreLayerCollision
    /// calls on our side.
    /// </summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            // Needs a boxed int in the Tag of every body, so a body added to these worlds without
            // one would throw here.
            return (int)sa.RigidBody.Tag! != (int)sb.RigidBody.Tag!;
        }
    }

    /// <summary>
    /// Collects the tree's candidates in an array that is reused from query to query; the struct is
    /// passed by reference so that Count and a regrown array reach the caller.
    /// </summary>
    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public IDynamicTreeProxy[] Items;
        public int Count;
        public void Add(in IDynamicTreeProxy item)
        {
            // Doubles when full, 64 to 128 and so on. The array must start with at least one slot,
            // since doubling zero gives zero.
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = item;
        }
    }

    /// <summary>
    /// The Jitter2 twin of RunOurs, with the same layout, warm-up, timing points and slices of rays
    /// and overlaps; a change to the load in one must be made in the other.
    /// </summary>
    private static Result RunJitter(Layout layout, int steps, bool ccd)
    {
        var world = new World();
        var filter = new CountingFilter();
        world.NarrowPhaseFilter = filter;
        world.BroadPhaseFilter = new LayerFilter();
        world.Gravity = JVector.Zero;
        object l10 = 10, l11 = 11;
        foreach (var (pos, rot, size, layer) in layout.Ships)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(size));
            b.Position = pos;
            b.Orientation = rot;
            b.MotionType = MotionType.Static;
            b.Tag = layer == 10 ? l10 : l11;
        }
        var shots = new RigidBody[Shots];
        for (int i = 0; i < Shots; i++)
        {
            var (pos, v, layer) = layout.ShotStart[i];
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(ShotRadius));
            b.Position = pos;
            b.Velocity = v;
            // Without gravity and damping a shot keeps its starting velocity, which matches the
            // straight, constant motion that RunOurs computes by hand.
            b.AffectedByGravity = false;
            b.Damping = (0, 0);
            b.EnableCcd = ccd;
            b.Tag = layer == 10 ? l10 : l11;
            shots[i] = b;
        }
        DynamicTree.RayCastFilterPre pre = static _ => true;
        var sink = new ProxySink { Items = new IDynamicTreeProxy[64] };
        // Belongs to no body and is never added to the world; it only serves as the query shape
        // for the exact overlap test.
        var sphere = new SphereShape(OverlapRadius);
        var timer = new Timer(steps);
        long rayHits = 0, found = 0, bytes = 0;
        for (int step = 0; step < WarmUp + steps; step++)
        {
            if (step == WarmUp)
            {
                rayHits = found = 0;
                filter.Count = 0;
                bytes = GC.GetAllocatedBytesForCurrentThread();
            }
            long t0 = Stopwatch.GetTimestamp();
            // the bodies fly by their velocity; only the wrap at the edge of the battle is set
            for (int i = 0; i < Shots; i++)
            {
                Vector3 p = shots[i].Position;
                var w = Wrap(p, layout.Half);
                // Writes the position only for a shot that crossed an edge; the others keep what
                // the world integrated.
                if (w != p) shots[i].Position = w;
            }
            // Single-threaded stepping also keeps the byte count meaningful, as it covers the
            // calling thread alone.
            world.Step(Dt, multiThread: false);
            long t1 = Stopwatch.GetTimestamp();
            int rb = step * Rays;
            for (int i = 0; i < Rays; i++)
            {
                // Both fields must be set before the cast, because ExactShotHit reads them while
                // the cast runs.
                castFrom = layout.RayFrom[rb + i];
                castDir = layout.RayDir[rb + i];
                if (world.DynamicTree.RayCast(castFrom, castDir, RayLength, pre, ExactShotHit, out _, out _, out _)) rayHits++;
            }
            long t2 = Stopwatch.GetTimestamp();
            int ob = step * Overlaps;
            JQuaternion id = JQuaternion.Identity;
            for (int i = 0; i < Overlaps; i++)
            {
                JVector c = layout.OverlapAt[ob + i];
                // The tree is searched by box, so this one encloses the sphere and returns too
                // much: a small shape at (90, 90, 90) from the centre lies in the box but about
                // 156 units away, outside the radius of 100.
                var box = new JBoundingBox(c - new JVector(OverlapRadius), c + new JVector(OverlapRadius));
                // Only the count is reset; the array keeps the size it has grown to, so later
                // queries rarely need a new one.
                sink.Count = 0;
                world.DynamicTree.Query(ref sink, box);
                int n = 0;
                for (int k = 0; k < sink.Count && n < 3; k++)
                {
                    // The cheap layer check comes before the exact test, so ships and shots of
                    // layer 10 never reach it.
                    if (sink.Items[k] is not RigidBodyShape shape || (int)shape.RigidBody.Tag! != EnemyLayer) continue;
                    JQuaternion ori = shape.RigidBody.Orientation;
                    JVector pos = shape.RigidBody.Position;
                    if (NarrowPhase.Overlap(sphere, shape, id, ori, c, pos)) n++;
                }
                found += n;
            }
            long t3 = Stopwatch.GetTimestamp();
            if (step >= WarmUp) Record(timer, step - WarmUp, t0, t1, t2, t3);
        }
        // Taken before Dispose, so tearing the world down is not charged to the steps.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        world.Dispose();
        return Summarise(timer, bytes, rayHits, found, filter.Count);
    }

    private static Result Summarise(Timer timer, long bytes, long rayHits, long found, long contacts)
    {
        var times = timer.Total;
        // Sorts a copy, which leaves the timer's values in step order.
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var t in times) sum += t;
        int n = times.Length;
        // The percentile takes the value at index n * 0.95 of the ascending times, capped at the
        // last: with 400 steps that is index 380, leaving 19 slower steps above it.
        return new Result
        {
            MeanMs = sum / n,
            P95Ms = sorted[Math.Min(n - 1, (int)(n * 0.95))],
            StepMs = timer.Step / n, RaysMs = timer.Rays / n, OverlapsMs = timer.Overlaps / n,
            BytesPerStep = (double)bytes / n,
            RayHits = rayHits, OverlapFound = found, Contacts = contacts,
        };
    }
}
