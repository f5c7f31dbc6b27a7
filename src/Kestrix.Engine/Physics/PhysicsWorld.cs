using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrix.Engine;

/// <summary>
/// The physics of one scene. Colliders that stood still for a while live in a static hash grid,
/// rebuilt only when that set changes; everything else is hashed again every step with its swept
/// box. Each step integrates the bodies, finds which colliders moved (a transform's version or a
/// shape value changed), tests only those against their neighbours along their path, and reports
/// each touching pair once when it starts touching.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum GridState : byte { Dynamic, PendingStatic, Static }

    /// <summary>What the broad phase reads for every candidate: one cache line per collider.</summary>
    private struct Hot
    {
        public Vector3 min, max;     // bounds now
        public Vector3 smin, smax;   // bounds swept over the current step
        public int stamp;
        public int layer;
        public int moveOrder;        // position in this step's moved list, -1 when resting
        public GridState state;
        public bool alive;
        public bool empty;           // a compound without parts
        public byte group;           // contact group (0: none)
    }

    private struct Entry
    {
        public Collider? collider;
        public GameObject? go;
        public GameObject? ignore;   // the object's IgnoreContactsWith
        public int id;
        public bool isNew;
        public bool movedSinceStep;
        public bool inPending;
        public int restSteps;
        public int activeIndex, dynIndex;
        public Vector3 stepAnchor;
        public Vector3 sweep;
        public Rigidbody? body;
        public bool bodyKnown;       // body holds the collider's attached body
        public bool shapeStale;      // a sphere moved by the scan: its shape waits in sphereWorld
    }

    /// <summary>
    /// What the per-step scan reads for every enabled collider, densely packed: colliders that
    /// rest in the static grid cost only a look at their transform's version and shape values.
    /// </summary>
    private struct Watch
    {
        public Transform transform;
        public Collider collider;
        public int version;
        public int slot;
        public bool settled;         // static, and nothing to update while it stays put
        public bool reports;         // the collider reports changes of its shape values
        public bool sphere;          // a sphere: moved by the scan without reading the collider
        public bool edited;          // its shape values changed since they were last read
    }

    private struct Pair
    {
        public int slotA, slotB, idA, idB;
        public int lastTouch;
    }

    private struct ContactEvent
    {
        public int a, b, idA, idB;
        public bool trigger;
        public int pointStart, pointCount;
        public Vector3 velA, velB;
    }

    /// <summary>Steps a collider must rest before it moves to the static grid.</summary>
    private const int RestStepsToStatic = 8;
    private const int MaxContactsPerPair = 8;

    private readonly Scene scene;
    private Entry[] entries = new Entry[64];
    private Hot[] hot = new Hot[64];
    // Spheres, per slot: sphereLocal holds the centre (xyz) and radius (w) as set, sphereWorld the
    // centre and radius in the world as of the last scan. Thousands of moving shots are placed from
    // these and their transform alone; their collider's shape is brought up to date only when a
    // test reads it.
    private Vector4[] sphereLocal = new Vector4[64];
    private Vector4[] sphereWorld = new Vector4[64];
    private int slotHigh;
    private int[] freeSlots = new int[16];
    private int freeCount;
    private Watch[] active = new Watch[64];
    private int activeCount;
    // the scan's list put back in slot order from time to time, so that it reads the per-slot
    // arrays as streams: colliders come and go in no order
    private Watch[] activeSpare = new Watch[64];
    private int[] activeAt = new int[64];
    private int disorder;
    private int[] dynamicList = new int[64];
    private int dynamicCount;
    private int[] pending = new int[16];
    private int pendingCount;
    // the pending list's changes, and what the queries last read the pending colliders at
    private int pendingEdits, seenPendingEdits = -1, seenTransformEdits = -1;
    private int[] movedList = new int[64];
    private int movedCount;
    private int[] candidates = new int[64];
    private int candidateCount;

    private readonly HashGrid staticGrid = new();
    private readonly HashGrid dynamicGrid = new();
    private int staticMembers, staticStale, pendingStatic;
    private int lastStaticBuild = int.MinValue / 2;
    // a layer change after a grid's build leaves its item tags stale until the next build
    private bool staticTagsStale, dynamicTagsStale;

    private readonly List<Rigidbody> bodies = new();

    // sized so that a battle's bursts of contacts do not grow them step after step
    private readonly Dictionary<long, Pair> pairs = new(1024);
    private readonly List<ContactEvent> events = new(256);
    private readonly List<ContactPoint> eventPoints = new(256);
    private readonly List<Collision> collisionPool = new(64);
    private int collisionsUsed;

    private int nextId = 1;
    private int queryStamp;
    private int stepIndex;
    private float stepDt = 0.02f;

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    public Scene Scene => scene;
    public int ColliderCount => activeCount;
    public int BodyCount => bodies.Count;
    /// <summary>Pairs touching as of the last step.</summary>
    public int TouchingPairs => pairs.Count;
    /// <summary>Colliders in the static grid (resting for a while).</summary>
    public int StaticColliders => staticMembers;
    /// <summary>Contact and trigger callbacks delivered since the scene started.</summary>
    public long ContactEvents { get; private set; }

    // ---- registration ----

    /// <summary>Makes room now for this many more colliders at once, and for a burst of their contacts.</summary>
    internal void Reserve(int colliders)
    {
        if (colliders <= 0) return;
        int slots = slotHigh + colliders;
        if (entries.Length < slots) ResizeSlots(slots);
        Grow(ref freeSlots, slots);
        if (active.Length < activeCount + colliders) Array.Resize(ref active, activeCount + colliders);
        if (activeSpare.Length < active.Length) activeSpare = new Watch[active.Length];
        Grow(ref activeAt, slots);
        Grow(ref dynamicList, dynamicCount + colliders);
        Grow(ref movedList, activeCount + colliders);
        Grow(ref pending, pendingCount + colliders);
        Grow(ref candidates, activeCount + colliders);
        dynamicGrid.Reserve(activeCount + colliders);
        staticGrid.Reserve(activeCount + colliders);
        pairs.EnsureCapacity(pairs.Count + colliders / 2);
        if (events.Capacity < colliders / 2) events.Capacity = colliders / 2;
        if (eventPoints.Capacity < colliders / 2) eventPoints.Capacity = colliders / 2;
    }

    /// <summary>Makes room for this many more bodies.</summary>
    internal void ReserveBodies(int more)
    {
        if (more > 0) bodies.EnsureCapacity(bodies.Count + more);
    }

    private static void Grow(ref int[] arr, int n)
    {
        if (arr.Length < n) Array.Resize(ref arr, n);
    }

    /// <summary>Every per-slot array, to the same length.</summary>
    private void ResizeSlots(int n)
    {
        Array.Resize(ref entries, n);
        Array.Resize(ref hot, n);
        Array.Resize(ref sphereLocal, n);
        Array.Resize(ref sphereWorld, n);
    }

    private void PushPending(int slot)
    {
        entries[slot].inPending = true;
        Push(ref pending, ref pendingCount, slot);
        pendingEdits++;
    }

    internal void Add(Collider c)
    {
        if (c.slot >= 0) return;
        int slot = freeCount > 0 ? freeSlots[--freeCount] : slotHigh++;
        if (slot >= entries.Length) ResizeSlots(entries.Length * 2);
        c.slot = slot;
        c.Rebuild();
        ref var e = ref entries[slot];
        ref var h = ref hot[slot];
        e = default;
        h = default;
        e.collider = c;
        var t = c.Transform;
        e.go = c.GameObject;
        e.ignore = e.go.IgnoreContactsWith;
        e.id = nextId++;
        e.isNew = true;
        e.movedSinceStep = true;
        e.stepAnchor = c.Anchor;
        h.alive = true;
        h.layer = e.go.Layer;
        h.group = (byte)c.contactGroup;
        h.state = GridState.Dynamic;
        h.moveOrder = -1;
        h.stamp = queryStamp;
        SetBounds(c, ref h);
        h.smin = h.min;
        h.smax = h.max;
        e.activeIndex = activeCount;
        if (activeCount > 0 && active[activeCount - 1].slot > slot) disorder++;
        if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
        active[activeCount++] = new Watch { transform = t, collider = c, version = t.Version, slot = slot, reports = c.ReportsEdits, sphere = c is SphereCollider };
        if (c is SphereCollider sc) KeepSphere(slot, sc);
        e.dynIndex = dynamicCount;
        Push(ref dynamicList, ref dynamicCount, slot);
        PushPending(slot);
    }

    internal void Remove(Collider c)
    {
        int slot = c.slot;
        if (slot < 0) return;
        ref var e = ref entries[slot];
        ref var h = ref hot[slot];
        var last = active[--activeCount];
        if (e.activeIndex != activeCount) disorder++;
        active[e.activeIndex] = last;
        entries[last.slot].activeIndex = e.activeIndex;
        active[activeCount] = default;
        if (h.state == GridState.Static)
        {
            staticMembers--;
            staticStale++;
        }
        else
        {
            if (h.state == GridState.PendingStatic) pendingStatic--;
            RemoveDynamic(slot);
        }
        h.alive = false;
        h.moveOrder = -1;
        e.collider = null;
        e.go = null;
        e.body = null;
        e.id = 0;
        c.slot = -1;
        Push(ref freeSlots, ref freeCount, slot);
    }

    internal void Add(Rigidbody b)
    {
        if (b.index >= 0) return;
        b.index = bodies.Count;
        bodies.Add(b);
        b.OnAddedToWorld();
        // only the colliders below the body's object can have a new body: ships are given bodies
        // all through a battle, and forgetting every collider's would send thousands up their chains
        ForgetBodies(b.Transform);
    }

    internal void Remove(Rigidbody b)
    {
        int i = b.index;
        if (i < 0) return;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].index = i;
        bodies.RemoveAt(last);
        b.index = -1;
        ForgetBodies(b.Transform);
    }

    internal void OnLayerChanged(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.slot >= 0)
            {
                hot[c.slot].layer = go.Layer;
                if (hot[c.slot].state == GridState.Static) staticTagsStale = true;
                else dynamicTagsStale = true;
            }
    }

    internal void OnIgnoreChanged(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.slot >= 0)
            {
                ref var e = ref entries[c.slot];
                e.ignore = go.IgnoreContactsWith;
                // looked at again at the next step, as if it had moved: a pair no longer ignored
                // may already overlap
                active[e.activeIndex].version = int.MinValue;
            }
    }

    /// <summary>A subtree moved to another parent: its colliders may have another body above them now.</summary>
    internal void OnReparented(Transform t)
    {
        if (bodies.Count == 0) return; // no body anywhere: every cached answer is none, or forgotten
        // switched off, its colliders are out of the physics and start afresh when they come back
        // (a pooled shot moves from its parking place to its group this way)
        if (!t.GameObject.activeInHierarchy) return;
        ForgetBodies(t);
    }

    private void ForgetBodies(Transform t)
    {
        var comps = t.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.slot >= 0) entries[c.slot].bodyKnown = false;
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) ForgetBodies(kids[i]);
    }

    internal void OnShapeEdited(Collider c) => active[entries[c.slot].activeIndex].edited = true;

    /// <summary>Notes a sphere just rebuilt from its collider.</summary>
    private void KeepSphere(int slot, SphereCollider sc)
    {
        sphereLocal[slot] = sc.TakeValues();
        ref var s0 = ref sc.shapes[0];
        sphereWorld[slot] = new Vector4(s0.C, s0.R);
        entries[slot].shapeStale = false;
    }

    /// <summary>Places a sphere from its transform and kept values, leaving its collider alone.</summary>
    private void PlaceSphere(int slot, Transform t, ref Hot h)
    {
        var m = t.LocalToWorldMatrix;
        var local = sphereLocal[slot];
        var c = Vector3.Transform(local.AsVector3(), m);
        float r = MathF.Abs(local.W) * Collider.MaxScale(m);
        sphereWorld[slot] = new Vector4(c, r);
        var e = new Vector3(r);
        h.min = c - e;
        h.max = c + e;
        h.empty = false;
        entries[slot].shapeStale = true;
    }

    /// <summary>Whether the collider's shape values changed since they were last read: a reporting kind says so itself.</summary>
    private static bool ShapeValuesChanged(in Watch w) => w.reports ? w.edited : w.collider.ParamsChanged();

    /// <summary>Reads a moved or edited collider's box again (a sphere's from its kept values).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reread(ref Watch w, int slot, ref Hot h)
    {
        var c = w.collider;
        if (w.sphere)
        {
            if (w.edited) sphereLocal[slot] = ((SphereCollider)c).TakeValues();
            PlaceSphere(slot, w.transform, ref h);
        }
        else
        {
            c.Rebuild(w.transform);
            SetBounds(c, ref h);
        }
        w.edited = false;
    }

    /// <summary>Brings a collider's world shape up to date before a test reads it.</summary>
    internal void EnsureShape(int slot)
    {
        ref var e = ref entries[slot];
        if (!e.shapeStale) return;
        e.shapeStale = false;
        var world = sphereWorld[slot];
        var col = e.collider!;
        var center = world.AsVector3();
        col.shapes[0] = Shape.Sphere(center, world.W);
        col.shapeCount = 1;
        col.Anchor = center;
    }

    internal void OnGroupChanged(Collider c)
    {
        hot[c.slot].group = (byte)c.contactGroup;
        if (hot[c.slot].state == GridState.Static) staticTagsStale = true;
    }

    private void RemoveDynamic(int slot)
    {
        ref var e = ref entries[slot];
        int last = dynamicList[--dynamicCount];
        dynamicList[e.dynIndex] = last;
        entries[last].dynIndex = e.dynIndex;
        e.dynIndex = -1;
    }

    private void Demote(int slot)
    {
        hot[slot].state = GridState.Dynamic;
        staticMembers--;
        staticStale++;
        entries[slot].dynIndex = dynamicCount;
        Push(ref dynamicList, ref dynamicCount, slot);
    }

    private static void SetBounds(Collider c, ref Hot h)
    {
        var shapes = c.shapes;
        int n = c.shapeCount;
        h.empty = n == 0;
        if (n == 0)
        {
            h.min = h.max = c.Anchor;
            return;
        }
        ref var s0 = ref shapes[0];
        var min = s0.Min;
        var max = s0.Max;
        for (int i = 1; i < n; i++)
        {
            min = Vector3.Min(min, shapes[i].Min);
            max = Vector3.Max(max, shapes[i].Max);
        }
        h.min = min;
        h.max = max;
    }

    private static void Push(ref int[] arr, ref int count, int v)
    {
        if (count == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[count++] = v;
    }

    private Rigidbody? BodyOf(int slot)
    {
        ref var e = ref entries[slot];
        if (!e.bodyKnown)
        {
            e.body = e.collider!.attachedRigidbody;
            e.bodyKnown = true;
        }
        return e.body;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        stepIndex++;
        stepDt = dt > 0 ? dt : 1e-6f;
        collisionsUsed = 0;
        events.Clear();
        eventPoints.Clear();

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var gravity = Physics.Gravity;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt, gravity);

        Refresh(forStep: true);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (NeedStaticRebuild()) RebuildStatic();
        BuildDynamic();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        DetectContacts();
        PrunePairs();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Dispatch();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        StageTicks[0] += t1 - t0;
        StageTicks[1] += t2 - t1;
        StageTicks[2] += t3 - t2;
        StageTicks[3] += t4 - t3;
    }

    /// <summary>Stopwatch ticks spent in the steps' stages since they were last cleared: bodies and refresh, grids, contacts, callbacks.</summary>
    internal readonly long[] StageTicks = new long[4];

    /// <summary>Picks up moved transforms and changed shapes.</summary>
    private void Refresh(bool forStep)
    {
        if (forStep) movedCount = 0;
        if (disorder > 64 && disorder > activeCount / 8) PutActiveInSlotOrder();
        float maxSweep = Physics.MaxSweepDistance;
        for (int i = 0; i < activeCount; i++)
        {
            // colliders and their transforms lie all over the heap: fetch a few ahead
            if (i + 8 < activeCount)
            {
                ref var wa = ref active[i + 8];
                Ahead.Fetch(wa.transform, 3);
                if (!wa.reports) Ahead.Fetch(wa.collider);
            }
            if (i + 4 < activeCount)
            {
                ref var wb = ref active[i + 4];
                if (!wb.reports) Ahead.Fetch(wb.collider.shapes);
                Ahead.Fetch(ref entries[wb.slot]);
                Ahead.Fetch(ref hot[wb.slot]);
                if (wb.sphere) Ahead.Fetch(ref sphereLocal[wb.slot]);
            }
            ref var w = ref active[i];
            int v = w.transform.Version;
            bool changed = v != w.version || ShapeValuesChanged(w);
            if (!changed && w.settled) continue;
            int slot = w.slot;
            ref var e = ref entries[slot];
            ref var h = ref hot[slot];
            var c = w.collider;
            if (changed)
            {
                w.version = v;
                w.settled = false;
                Reread(ref w, slot, ref h);
                e.movedSinceStep = true;
                if (!forStep)
                {
                    if (h.state == GridState.Static) Demote(slot);
                    h.smin = h.min;
                    h.smax = h.max;
                    if (!e.inPending) PushPending(slot);
                    else pendingEdits++; // its box changed
                }
            }
            if (!forStep) continue;

            if (e.movedSinceStep)
            {
                h.moveOrder = movedCount;
                Push(ref movedList, ref movedCount, slot);
                var anchor = w.sphere ? sphereWorld[slot].AsVector3() : c.Anchor;
                var sweep = e.isNew ? Vector3.Zero : anchor - e.stepAnchor;
                if (sweep.LengthSquared() > maxSweep * maxSweep) sweep = Vector3.Zero; // a teleport
                e.sweep = sweep;
                e.stepAnchor = anchor;
                h.smin = Vector3.Min(h.min, h.min - sweep);
                h.smax = Vector3.Max(h.max, h.max - sweep);
                e.restSteps = 0;
                if (h.state == GridState.Static) Demote(slot);
                else if (h.state == GridState.PendingStatic) { h.state = GridState.Dynamic; pendingStatic--; }
            }
            else if (h.moveOrder >= 0)
            {
                h.moveOrder = -1;
                e.sweep = Vector3.Zero;
                h.smin = h.min;
                h.smax = h.max;
                e.restSteps = 1;
            }
            else if (h.state == GridState.Dynamic && ++e.restSteps >= RestStepsToStatic)
            {
                h.state = GridState.PendingStatic;
                pendingStatic++;
            }
            e.movedSinceStep = false;
            e.isNew = false;
            w.settled = h.state == GridState.Static && h.moveOrder < 0;
        }
    }

    private void PutActiveInSlotOrder()
    {
        disorder = 0;
        if (activeAt.Length < slotHigh) activeAt = new int[Math.Max(slotHigh, activeAt.Length * 2)];
        if (activeSpare.Length < active.Length) activeSpare = new Watch[active.Length];
        for (int i = 0; i < activeCount; i++) activeAt[active[i].slot] = i;
        int k = 0;
        for (int s = 0; s < slotHigh; s++)
        {
            if (!hot[s].alive) continue;
            activeSpare[k] = active[activeAt[s]];
            entries[s].activeIndex = k++;
        }
        (active, activeSpare) = (activeSpare, active);
        Array.Clear(activeSpare, 0, activeCount); // no references kept to gone colliders
    }

    private bool NeedStaticRebuild()
    {
        if (staticStale > Math.Max(32, staticMembers / 4)) return true;
        if (pendingStatic == 0) return false;
        return pendingStatic >= 64 || pendingStatic > staticMembers / 8 || stepIndex - lastStaticBuild >= 30;
    }

    private void RebuildStatic()
    {
        double extent = 0;
        int n = 0;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < activeCount; i++)
        {
            ref var h = ref hot[active[i].slot];
            if (h.state == GridState.Dynamic) continue;
            var size = h.max - h.min;
            extent += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            lo = Vector3.Min(lo, h.min);
            hi = Vector3.Max(hi, h.max);
            n++;
        }
        staticGrid.Begin(CellSizeFor(extent, n, lo, hi));
        for (int i = 0; i < activeCount; i++)
        {
            int slot = active[i].slot;
            ref var h = ref hot[slot];
            if (h.state == GridState.Dynamic) continue;
            if (h.state == GridState.PendingStatic) RemoveDynamic(slot);
            h.state = GridState.Static;
            active[i].settled = h.moveOrder < 0 && !entries[slot].movedSinceStep;
            staticGrid.Add(slot, h.min, h.max, h.layer | (h.group << GridItem.GroupShift));
        }
        staticGrid.End();
        staticTagsStale = false;
        staticMembers = n;
        staticStale = 0;
        pendingStatic = 0;
        lastStaticBuild = stepIndex;
    }

    private static float CellSizeFor(double extentSum, int n, Vector3 lo, Vector3 hi)
    {
        if (n == 0) return 1;
        float avg = (float)(extentSum / n);
        var span = Vector3.Max(hi - lo, new Vector3(1e-3f));
        float world = MathF.Max(span.X, MathF.Max(span.Y, span.Z));
        // about one object per cell: no finer than the objects, and no finer than their spacing,
        // so that a long ray through sparse space walks few cells
        float spacing = MathF.Cbrt(span.X * span.Y * span.Z / n);
        return Math.Clamp(MathF.Max(avg, MathF.Max(spacing, world / 256f)), 0.5f, 1e6f);
    }

    /// <summary>
    /// Movers crowd where the fighting is, so the spacing the world's span suggests is far too
    /// coarse in a dense cluster, whose bucket pair walk grows with the square of its size: cells
    /// stay within a few swept boxes.
    /// </summary>
    private static float DynamicCellSize(double extentSum, int n, Vector3 lo, Vector3 hi)
    {
        if (n == 0) return 1;
        float avg = (float)(extentSum / n);
        return MathF.Min(CellSizeFor(extentSum, n, lo, hi), MathF.Max(avg * 8, 0.5f));
    }

    private void BuildDynamic()
    {
        double extent = 0;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        // the list is in no order; when it holds most slots, walking the slots in order reads
        // the boxes as one stream
        bool bySlot = dynamicCount * 2 > slotHigh;
        int n = bySlot ? slotHigh : dynamicCount;
        for (int i = 0; i < n; i++)
        {
            int slot = bySlot ? i : dynamicList[i];
            ref var h = ref hot[slot];
            if (bySlot && (!h.alive || h.state == GridState.Static)) continue;
            var size = h.smax - h.smin;
            float m = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            // a huge collider (a blast) goes aside instead of dictating the cell size
            extent += MathF.Min(m, 1000f);
            lo = Vector3.Min(lo, h.smin);
            hi = Vector3.Max(hi, h.smax);
        }
        dynamicGrid.Begin(DynamicCellSize(extent, dynamicCount, lo, hi));
        for (int i = 0; i < n; i++)
        {
            int slot = bySlot ? i : dynamicList[i];
            ref var h = ref hot[slot];
            if (bySlot && (!h.alive || h.state == GridState.Static)) continue;
            int tag = h.layer | (h.moveOrder >= 0 ? GridItem.MovesFlag : 0) | (h.group << GridItem.GroupShift);
            dynamicGrid.Add(slot, h.smin, h.smax, tag);
        }
        dynamicGrid.End(groupsLast: true);
        dynamicTagsStale = false;
        for (int i = 0; i < pendingCount; i++) entries[pending[i]].inPending = false;
        pendingCount = 0;
        pendingEdits++;
    }

    // ---- contacts ----

    private void DetectContacts()
    {
        var matrix = Physics.collides;
        // moving against resting colliders: from whichever side has fewer to ask
        bool fromResting = movedCount > staticMembers;
        if (fromResting) RestingAgainstMovers(matrix);
        // and anything against the few oversize ones (none: no mover is oversize either)
        int asking = fromResting && dynamicGrid.OversizeCount == 0 ? 0 : movedCount;
        for (int k = 0; k < asking; k++)
        {
            int m = movedList[k];
            ref var hm = ref hot[m];
            if (hm.empty) continue;
            int stamp = ++queryStamp;
            hm.stamp = stamp;
            candidateCount = 0;
            var qmin = hm.smin;
            var qmax = hm.smax;
            uint mask = matrix[hm.layer];
            if (!fromResting) Gather(staticGrid, qmin, qmax, stamp, true, staticTagsStale ? uint.MaxValue : mask);
            if (dynamicGrid.IsOversize(qmin, qmax)) Gather(dynamicGrid, qmin, qmax, stamp, false, mask);
            else
                for (int i = 0; i < dynamicGrid.OversizeCount; i++) Consider(dynamicGrid.Oversize[i], qmin, qmax, stamp, false, mask);
            int order = hm.moveOrder;
            for (int i = 0; i < candidateCount; i++)
            {
                int o = candidates[i];
                ref var ho = ref hot[o];
                if (ho.moveOrder >= 0 && ho.moveOrder < order) continue; // tested from its side
                if ((mask & (1u << ho.layer)) == 0) continue;
                FilterAndTest(m, o);
            }
        }
        // pairs of the dynamic grid: walk its buckets, each pair handled in the bucket of the
        // first cell the two share
        int buckets = dynamicGrid.BucketCount;
        bool oneGroup = dynamicGrid.OneGroup;
        for (int b = 0; b < buckets; b++)
        {
            var items = dynamicGrid.BucketAt(b);
            if (items.Length < 2) continue;
            for (int i = 0; i < items.Length - 1; i++)
            {
                ref readonly var ia = ref items[i];
                int a = ia.Slot;
                // the grid was built this step with no user code since, so the tags hold the
                // layers and motion as of now; the pair tests only fill the pair table
                int tagA = ia.Tag;
                // a resting collider needs a mover on the other side
                int needO = (tagA & GridItem.MovesFlag) ^ GridItem.MovesFlag;
                int groupA = tagA >> GridItem.GroupShift;
                // grouped boxes come last in a bucket: with one group among them, none of the rest meet
                if (groupA != 0 && oneGroup) break;
                bool aMoves = needO == 0;
                uint maskA = matrix[tagA & GridItem.LayerBits];
                var aMin = ia.Min;
                var aMax = ia.Max;
                for (int j = i + 1; j < items.Length; j++)
                {
                    ref readonly var io = ref items[j];
                    int tagO = io.Tag;
                    if ((tagO & needO) != needO) continue;
                    if (groupA != 0 && tagO >> GridItem.GroupShift == groupA) continue;
                    if ((maskA & (1u << (tagO & GridItem.LayerBits))) == 0) continue;
                    if (!Geometry.AabbOverlap(aMin, aMax, io.Min, io.Max)) continue;
                    int o = io.Slot;
                    if (o == a) continue;
                    if (dynamicGrid.BucketIndexOf(Vector3.Max(aMin, io.Min)) != b) continue;
                    // the mover side first, so that its sweep is the one tested
                    if (aMoves) FilterAndTest(a, o); else FilterAndTest(o, a);
                }
            }
        }
    }

    /// <summary>
    /// Each resting collider looks for the movers crossing its box in the grid built this step;
    /// when movers outnumber the resting, this finds the same pairs with fewer queries.
    /// </summary>
    private void RestingAgainstMovers(uint[] matrix)
    {
        var members = staticGrid.Members;
        for (int k = 0; k < staticGrid.MemberCount; k++)
        {
            int r = members[k].Slot;
            ref var hr = ref hot[r];
            // the grid keeps slots that have since moved, gone or been taken by a new collider
            if (!hr.alive || hr.empty || hr.state != GridState.Static) continue;
            int stamp = ++queryStamp;
            hr.stamp = stamp;
            candidateCount = 0;
            uint mask = matrix[hr.layer];
            Gather(dynamicGrid, hr.min, hr.max, stamp, false, mask);
            for (int i = 0; i < candidateCount; i++)
            {
                int m = candidates[i];
                ref var hm = ref hot[m];
                if (hm.moveOrder < 0 || hm.empty) continue;
                if ((mask & (1u << hm.layer)) == 0) continue;
                FilterAndTest(m, r);
            }
        }
    }

    private void FilterAndTest(int m, int o)
    {
        int g = hot[m].group;
        if (g != 0 && g == hot[o].group) return;
        ref var em = ref entries[m];
        ref var eo = ref entries[o];
        if (ReferenceEquals(em.go, eo.go)) return;
        // a contact names the collider's own object as the other side
        if ((em.ignore is not null && ReferenceEquals(em.ignore, eo.go)) || (eo.ignore is not null && ReferenceEquals(eo.ignore, em.go))) return;
        var bm = BodyOf(m);
        if (bm is not null && ReferenceEquals(bm, BodyOf(o))) return;
        TestPair(m, o);
    }

    /// <summary>Collects the slots of a grid whose boxes meet the query box, once per query stamp.</summary>
    private void Gather(HashGrid grid, in Vector3 min, in Vector3 max, int stamp, bool staticGridWanted, uint layerMask)
    {
        if (grid.IsEmpty) return;
        for (int i = 0; i < grid.OversizeCount; i++) Consider(grid.Oversize[i], min, max, stamp, staticGridWanted, layerMask);
        long cells = grid.CellsCovered(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (cells == 0) return;
        if (cells > grid.MemberCount)
        {
            var members = grid.Members;
            for (int i = 0; i < grid.MemberCount; i++) Consider(members[i], min, max, stamp, staticGridWanted, layerMask);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    var bucket = grid.Bucket(x, y, z);
                    for (int i = 0; i < bucket.Length; i++) Consider(bucket[i], min, max, stamp, staticGridWanted, layerMask);
                }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consider(in GridItem item, in Vector3 min, in Vector3 max, int stamp, bool staticGridWanted, uint layerMask)
    {
        // the layer check is repeated on the candidates, so a mask that lets all through is safe
        if ((layerMask & (1u << (item.Tag & GridItem.LayerBits))) == 0) return;
        if (!Geometry.AabbOverlap(item.Min, item.Max, min, max)) return;
        ref var h = ref hot[item.Slot];
        if (h.stamp == stamp || !h.alive) return;
        if ((h.state == GridState.Static) != staticGridWanted) return;
        h.stamp = stamp;
        Push(ref candidates, ref candidateCount, item.Slot);
    }

    /// <summary>A collider enabled or moved since the grids were built, by its present box.</summary>
    private void ConsiderPending(int slot, in Vector3 min, in Vector3 max, int stamp)
    {
        ref var h = ref hot[slot];
        if (h.stamp == stamp || !h.alive) return;
        h.stamp = stamp;
        if (!Geometry.AabbOverlap(h.min, h.max, min, max)) return;
        Push(ref candidates, ref candidateCount, slot);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void TestPair(int m, int o)
    {
        EnsureShape(m);
        EnsureShape(o);
        ref var em = ref entries[m];
        ref var eo = ref entries[o];
        var ca = em.collider!;
        var cb = eo.collider!;
        long key = PairKey(em.id, eo.id);
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        bool isKnown = !Unsafe.IsNullRef(ref known);
        bool trigger = ca.isTrigger || cb.isTrigger;
        bool wantContacts = !isKnown && !trigger;
        var rel = em.sweep - eo.sweep;
        int pointStart = eventPoints.Count;
        if (!Touch(ca, cb, rel, wantContacts)) return;
        if (isKnown)
        {
            known.lastTouch = stepIndex;
            return;
        }
        pairs[key] = new Pair { slotA = m, slotB = o, idA = em.id, idB = eo.id, lastTouch = stepIndex };
        events.Add(new ContactEvent
        {
            a = m, b = o, idA = em.id, idB = eo.id, trigger = trigger,
            pointStart = pointStart, pointCount = eventPoints.Count - pointStart,
            velA = VelocityOf(m), velB = VelocityOf(o),
        });
    }

    private Vector3 VelocityOf(int slot)
    {
        var b = BodyOf(slot);
        if (b is not null && !b.isKinematic) return b.velocity;
        return entries[slot].sweep / stepDt;
    }

    /// <summary>Whether the two colliders touch during the step; a moves by rel relative to b.</summary>
    private bool Touch(Collider ca, Collider cb, Vector3 rel, bool wantContacts)
    {
        var sa = ca.shapes;
        var sb = cb.shapes;
        int na = ca.shapeCount, nb = cb.shapeCount;
        float len = rel.Length();
        bool any = false;
        int points = 0;
        for (int i = 0; i < na; i++)
        {
            ref var a = ref sa[i];
            var amin = Vector3.Min(a.Min, a.Min - rel);
            var amax = Vector3.Max(a.Max, a.Max - rel);
            for (int j = 0; j < nb; j++)
            {
                ref var b = ref sb[j];
                if (!Geometry.AabbOverlap(amin, amax, b.Min, b.Max)) continue;
                bool hit;
                float toi = 1;
                if (len <= a.Thickness + b.Thickness) hit = Geometry.Separation(a, Vector3.Zero, b) <= 0;
                else hit = Geometry.Sweep(a, rel, b, wantContacts, out toi);
                if (!hit) continue;
                if (!wantContacts) return true;
                any = true;
                Geometry.Contact(a, -(1 - toi) * rel, b, out var p, out var n, out float sep);
                eventPoints.Add(new ContactPoint { point = p, normal = n, separation = sep, thisCollider = ca, otherCollider = cb });
                if (++points >= MaxContactsPerPair) return true;
            }
        }
        return any;
    }

    private void PrunePairs()
    {
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.lastTouch == stepIndex) continue;
            // untested pairs whose sides both rested are still touching
            if (entries[p.slotA].id == p.idA && entries[p.slotB].id == p.idB
                && hot[p.slotA].moveOrder < 0 && hot[p.slotB].moveOrder < 0) continue;
            pairs.Remove(kv.Key);
        }
    }

    private void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (!Alive(ev.a, ev.idA) || !Alive(ev.b, ev.idB)) continue; // switched off by an earlier callback
            var ca = entries[ev.a].collider!;
            var cb = entries[ev.b].collider!;
            ContactEvents++;
            if (ev.trigger)
            {
                SendTrigger(ca, cb, BodyOf(ev.a));
                if (Alive(ev.b, ev.idB) && Alive(ev.a, ev.idA)) SendTrigger(cb, ca, BodyOf(ev.b));
                continue;
            }
            var forA = Rent(cb, ca, ev.velB - ev.velA);
            var forB = Rent(ca, cb, ev.velA - ev.velB);
            for (int k = 0; k < ev.pointCount; k++)
            {
                var p = eventPoints[ev.pointStart + k];
                forA.points.Add(p);
                forB.points.Add(new ContactPoint { point = p.point, normal = -p.normal, separation = p.separation, thisCollider = cb, otherCollider = ca });
            }
            SendCollision(ca, forA, BodyOf(ev.a));
            if (Alive(ev.b, ev.idB) && Alive(ev.a, ev.idA)) SendCollision(cb, forB, BodyOf(ev.b));
        }
    }

    private bool Alive(int slot, int id) => entries[slot].id == id;

    private Collision Rent(Collider other, Collider self, Vector3 relativeVelocity)
    {
        if (collisionsUsed == collisionPool.Count)
        {
            // grow in large steps: a new peak of contacts should be rare, not a per-step cost
            for (int i = Math.Max(32, collisionPool.Count); i > 0; i--) collisionPool.Add(new Collision());
        }
        var c = collisionPool[collisionsUsed];
        collisionsUsed++;
        c.points.Clear();
        c.collider = other;
        c.thisCollider = self;
        c.relativeVelocity = relativeVelocity;
        return c;
    }

    // rb: the collider's body, from the step's cache (kept current as bodies come and go)
    private static void SendCollision(Collider self, Collision collision, Rigidbody? rb)
    {
        var go = self.GameObject;
        CallCollision(go, collision);
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) CallCollision(rb.GameObject, collision);
    }

    private static void SendTrigger(Collider self, Collider other, Rigidbody? rb)
    {
        var go = self.GameObject;
        CallTrigger(go, other);
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) CallTrigger(rb.GameObject, other);
    }

    private static void CallCollision(GameObject go, Collision collision)
    {
        if (go.collisionTakers == 0) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.callbacks & CallbackMask.OnCollisionEnter) == 0 || !c.enabledCalled || c.destroyed) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }

    private static void CallTrigger(GameObject go, Collider other)
    {
        if (go.triggerTakers == 0) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.callbacks & CallbackMask.OnTriggerEnter) == 0 || !c.enabledCalled || c.destroyed) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }
}
