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

    private struct Entry
    {
        public Collider? collider;
        public Transform? transform;
        public GameObject? go;
        public int id;
        public int version;
        public int layer;
        public GridState state;
        public bool isNew;
        public bool movedSinceStep;
        public bool moved;
        public bool inPending;
        public int moveOrder;
        public int restSteps;
        public int activeIndex, dynIndex;
        public int stamp;
        public Vector3 min, max;     // bounds now
        public Vector3 smin, smax;   // bounds swept over the current step
        public Vector3 stepAnchor;
        public Vector3 sweep;
        public Rigidbody? body;
        public int bodyVersion;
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
    private int slotHigh;
    private int[] freeSlots = new int[16];
    private int freeCount;
    private int[] active = new int[64];
    private int activeCount;
    private int[] dynamicList = new int[64];
    private int dynamicCount;
    private int[] pending = new int[16];
    private int pendingCount;
    private int[] movedList = new int[64];
    private int movedCount;
    private int[] candidates = new int[64];
    private int candidateCount;

    private readonly HashGrid staticGrid = new();
    private readonly HashGrid dynamicGrid = new();
    private int staticMembers, staticStale, pendingStatic;
    private int lastStaticBuild = int.MinValue / 2;

    private readonly List<Rigidbody> bodies = new();
    private int bodyVersion = 1;

    private readonly Dictionary<long, Pair> pairs = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<ContactPoint> eventPoints = new();
    private readonly List<Collision> collisionPool = new();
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

    internal void Add(Collider c)
    {
        if (c.slot >= 0) return;
        int slot = freeCount > 0 ? freeSlots[--freeCount] : slotHigh++;
        if (slot >= entries.Length) Array.Resize(ref entries, entries.Length * 2);
        c.slot = slot;
        c.Rebuild();
        ref var e = ref entries[slot];
        e = default;
        e.collider = c;
        e.transform = c.Transform;
        e.go = c.GameObject;
        e.id = nextId++;
        e.version = e.transform.Version;
        e.layer = e.go.Layer;
        e.isNew = true;
        e.movedSinceStep = true;
        e.stepAnchor = c.Anchor;
        e.state = GridState.Dynamic;
        Bounds(c, out e.min, out e.max);
        e.smin = e.min;
        e.smax = e.max;
        e.activeIndex = activeCount;
        Push(ref active, ref activeCount, slot);
        e.dynIndex = dynamicCount;
        Push(ref dynamicList, ref dynamicCount, slot);
        e.inPending = true;
        Push(ref pending, ref pendingCount, slot);
    }

    internal void Remove(Collider c)
    {
        int slot = c.slot;
        if (slot < 0) return;
        ref var e = ref entries[slot];
        int last = active[--activeCount];
        active[e.activeIndex] = last;
        entries[last].activeIndex = e.activeIndex;
        if (e.state == GridState.Static)
        {
            staticMembers--;
            staticStale++;
        }
        else
        {
            if (e.state == GridState.PendingStatic) pendingStatic--;
            RemoveDynamic(slot);
        }
        e.collider = null;
        e.transform = null;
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
        bodyVersion++;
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
        bodyVersion++;
    }

    internal void OnLayerChanged(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.slot >= 0) entries[c.slot].layer = go.Layer;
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
        ref var e = ref entries[slot];
        e.state = GridState.Dynamic;
        staticMembers--;
        staticStale++;
        e.dynIndex = dynamicCount;
        Push(ref dynamicList, ref dynamicCount, slot);
    }

    private static void Bounds(Collider c, out Vector3 min, out Vector3 max)
    {
        var shapes = c.shapes;
        int n = c.shapeCount;
        if (n == 0)
        {
            min = max = c.Anchor;
            return;
        }
        min = shapes[0].Min;
        max = shapes[0].Max;
        for (int i = 1; i < n; i++)
        {
            min = Vector3.Min(min, shapes[i].Min);
            max = Vector3.Max(max, shapes[i].Max);
        }
    }

    private static void Push(ref int[] arr, ref int count, int v)
    {
        if (count == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[count++] = v;
    }

    private Rigidbody? BodyOf(ref Entry e)
    {
        if (e.bodyVersion != bodyVersion)
        {
            e.body = e.collider!.attachedRigidbody;
            e.bodyVersion = bodyVersion;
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

        var gravity = Physics.Gravity;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt, gravity);

        Refresh(forStep: true);
        if (NeedStaticRebuild()) RebuildStatic();
        BuildDynamic();
        DetectContacts();
        PrunePairs();
        Dispatch();
    }

    /// <summary>Picks up moved transforms and changed shapes.</summary>
    private void Refresh(bool forStep)
    {
        if (forStep) movedCount = 0;
        float maxSweep = Physics.MaxSweepDistance;
        for (int i = 0; i < activeCount; i++)
        {
            int slot = active[i];
            ref var e = ref entries[slot];
            var c = e.collider!;
            int v = e.transform!.Version;
            if (v != e.version || c.ParamsChanged())
            {
                e.version = v;
                c.Rebuild();
                Bounds(c, out e.min, out e.max);
                e.movedSinceStep = true;
                if (!forStep)
                {
                    if (e.state == GridState.Static) Demote(slot);
                    e.smin = e.min;
                    e.smax = e.max;
                    if (!e.inPending)
                    {
                        e.inPending = true;
                        Push(ref pending, ref pendingCount, slot);
                    }
                }
            }
            if (!forStep) continue;

            if (e.movedSinceStep)
            {
                e.moved = true;
                e.moveOrder = movedCount;
                Push(ref movedList, ref movedCount, slot);
                var sweep = e.isNew ? Vector3.Zero : c.Anchor - e.stepAnchor;
                if (sweep.LengthSquared() > maxSweep * maxSweep) sweep = Vector3.Zero; // a teleport
                e.sweep = sweep;
                e.stepAnchor = c.Anchor;
                e.smin = Vector3.Min(e.min, e.min - sweep);
                e.smax = Vector3.Max(e.max, e.max - sweep);
                e.restSteps = 0;
                if (e.state == GridState.Static) Demote(slot);
                else if (e.state == GridState.PendingStatic) { e.state = GridState.Dynamic; pendingStatic--; }
            }
            else
            {
                e.moved = false;
                e.sweep = Vector3.Zero;
                e.smin = e.min;
                e.smax = e.max;
                if (e.state == GridState.Dynamic && ++e.restSteps >= RestStepsToStatic)
                {
                    e.state = GridState.PendingStatic;
                    pendingStatic++;
                }
            }
            e.movedSinceStep = false;
            e.isNew = false;
        }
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
            ref var e = ref entries[active[i]];
            if (e.state == GridState.Dynamic) continue;
            var size = e.max - e.min;
            extent += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            lo = Vector3.Min(lo, e.min);
            hi = Vector3.Max(hi, e.max);
            n++;
        }
        staticGrid.Begin(CellSizeFor(extent, n, lo, hi));
        for (int i = 0; i < activeCount; i++)
        {
            int slot = active[i];
            ref var e = ref entries[slot];
            if (e.state == GridState.Dynamic) continue;
            if (e.state == GridState.PendingStatic) RemoveDynamic(slot);
            e.state = GridState.Static;
            staticGrid.Add(slot, e.min, e.max);
        }
        staticGrid.End();
        staticMembers = n;
        staticStale = 0;
        pendingStatic = 0;
        lastStaticBuild = stepIndex;
    }

    private static float CellSizeFor(double extentSum, int n, Vector3 lo, Vector3 hi)
    {
        if (n == 0) return 1;
        float avg = (float)(extentSum / n);
        var span = hi - lo;
        float world = MathF.Max(span.X, MathF.Max(span.Y, span.Z));
        // about one object per cell, but not so fine that a long ray walks thousands of cells
        return Math.Clamp(MathF.Max(avg, world / 200f), 0.5f, 1e6f);
    }

    private void BuildDynamic()
    {
        double extent = 0;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < dynamicCount; i++)
        {
            ref var e = ref entries[dynamicList[i]];
            var size = e.smax - e.smin;
            float m = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            // a huge collider (a blast) goes aside instead of dictating the cell size
            extent += MathF.Min(m, 1000f);
            lo = Vector3.Min(lo, e.smin);
            hi = Vector3.Max(hi, e.smax);
        }
        dynamicGrid.Begin(CellSizeFor(extent, dynamicCount, lo, hi));
        for (int i = 0; i < dynamicCount; i++)
        {
            int slot = dynamicList[i];
            ref var e = ref entries[slot];
            dynamicGrid.Add(slot, e.smin, e.smax);
        }
        dynamicGrid.End();
        for (int i = 0; i < pendingCount; i++) entries[pending[i]].inPending = false;
        pendingCount = 0;
    }

    // ---- contacts ----

    private void DetectContacts()
    {
        var matrix = Physics.collides;
        for (int k = 0; k < movedCount; k++)
        {
            int m = movedList[k];
            if (entries[m].collider is null || entries[m].collider!.shapeCount == 0) continue;
            int stamp = ++queryStamp;
            entries[m].stamp = stamp;
            candidateCount = 0;
            var qmin = entries[m].smin;
            var qmax = entries[m].smax;
            Gather(staticGrid, qmin, qmax, stamp, true);
            Gather(dynamicGrid, qmin, qmax, stamp, false);
            uint mask = matrix[entries[m].layer];
            for (int i = 0; i < candidateCount; i++)
            {
                int o = candidates[i];
                ref var em = ref entries[m];
                ref var eo = ref entries[o];
                if (eo.moved && eo.moveOrder < em.moveOrder) continue; // tested from its side
                if ((mask & (1u << eo.layer)) == 0) continue;
                if (ReferenceEquals(em.go, eo.go)) continue;
                if (!Geometry.AabbOverlap(em.smin, em.smax, eo.smin, eo.smax)) continue;
                var bm = BodyOf(ref em);
                if (bm is not null && ReferenceEquals(bm, BodyOf(ref eo))) continue;
                TestPair(m, o);
            }
        }
    }

    /// <summary>Collects candidate slots of a grid whose cells meet the box, once per query stamp.</summary>
    private void Gather(HashGrid grid, in Vector3 min, in Vector3 max, int stamp, bool staticGridWanted)
    {
        if (grid.IsEmpty) return;
        for (int i = 0; i < grid.OversizeCount; i++) Consider(grid.Oversize[i], stamp, staticGridWanted);
        long cells = grid.CellsCovered(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (cells == 0) return;
        if (cells > grid.MemberCount)
        {
            var members = grid.Members;
            for (int i = 0; i < grid.MemberCount; i++)
            {
                int s = members[i];
                if (Geometry.AabbOverlap(entries[s].smin, entries[s].smax, min, max)) Consider(s, stamp, staticGridWanted);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    var bucket = grid.Bucket(x, y, z);
                    for (int i = 0; i < bucket.Length; i++) Consider(bucket[i], stamp, staticGridWanted);
                }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consider(int slot, int stamp, bool staticGridWanted)
    {
        ref var e = ref entries[slot];
        if (e.stamp == stamp || e.collider is null) return;
        if ((e.state == GridState.Static) != staticGridWanted) return;
        e.stamp = stamp;
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[candidateCount++] = slot;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void TestPair(int m, int o)
    {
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
            velA = VelocityOf(ref em), velB = VelocityOf(ref eo),
        });
    }

    private Vector3 VelocityOf(ref Entry e)
    {
        var b = BodyOf(ref e);
        if (b is not null && !b.isKinematic) return b.velocity;
        return e.sweep / stepDt;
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
            ref var ea = ref entries[p.slotA];
            ref var eb = ref entries[p.slotB];
            // untested pairs whose sides both rested are still touching
            if (ea.id == p.idA && eb.id == p.idB && !ea.moved && !eb.moved) continue;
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
                SendTrigger(ca, cb);
                if (Alive(ev.b, ev.idB) && Alive(ev.a, ev.idA)) SendTrigger(cb, ca);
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
            SendCollision(ca, forA);
            if (Alive(ev.b, ev.idB) && Alive(ev.a, ev.idA)) SendCollision(cb, forB);
        }
    }

    private bool Alive(int slot, int id) => entries[slot].id == id;

    private Collision Rent(Collider other, Collider self, Vector3 relativeVelocity)
    {
        Collision c;
        if (collisionsUsed < collisionPool.Count) c = collisionPool[collisionsUsed];
        else
        {
            c = new Collision();
            collisionPool.Add(c);
        }
        collisionsUsed++;
        c.points.Clear();
        c.collider = other;
        c.thisCollider = self;
        c.relativeVelocity = relativeVelocity;
        return c;
    }

    private static void SendCollision(Collider self, Collision collision)
    {
        var go = self.GameObject;
        CallCollision(go, collision);
        var rb = self.attachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) CallCollision(rb.GameObject, collision);
    }

    private static void SendTrigger(Collider self, Collider other)
    {
        var go = self.GameObject;
        CallTrigger(go, other);
        var rb = self.attachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) CallTrigger(rb.GameObject, other);
    }

    private static void CallCollision(GameObject go, Collision collision)
    {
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
