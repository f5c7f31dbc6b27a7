using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrix.Engine;

/// <summary>
/// The contact search of a step and its callbacks: tests only the colliders that moved against
/// their neighbours along their path, keeps the table of pairs touching, and reports each pair
/// once, when it starts touching. Callbacks run after the search, so that user code sees the
/// step's contacts complete and the pair tests only fill the pair table.
/// </summary>
internal sealed class Contacts
{
    private const int MaxContactsPerPair = 8;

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

    private readonly ColliderTable table;
    private readonly BroadPhase broad;
    private readonly ChangeScan scan;

    private int[] candidates = new int[64];
    private int candidateCount;

    // sized so that a battle's bursts of contacts do not grow them step after step
    private readonly Dictionary<long, Pair> pairs = new(1024);
    private readonly List<ContactEvent> events = new(256);
    private readonly List<ContactPoint> eventPoints = new(256);
    private readonly List<Collision> collisionPool = new(64);
    private int collisionsUsed;

    // Collision records a reserve makes ahead (two for each contact of a step): the busiest step of
    // a fight at 300 a side needed between 64 and 128, and growing them then was most of the
    // battle's garbage after the fly-in.
    private const int CollisionsAhead = 256;

    private int stepIndex;
    private float stepDt = 0.02f;

    public Contacts(ColliderTable table, BroadPhase broad, ChangeScan scan)
    {
        this.table = table;
        this.broad = broad;
        this.scan = scan;
    }

    /// <summary>Pairs touching as of the last step.</summary>
    public int TouchingPairs => pairs.Count;

    /// <summary>Contact and trigger callbacks delivered since the scene started.</summary>
    public long Delivered { get; private set; }

    public void Reserve(int colliders, int activeCount)
    {
        Growable.Grow(ref candidates, activeCount + colliders);
        pairs.EnsureCapacity(pairs.Count + colliders / 2);
        if (events.Capacity < colliders / 2) events.Capacity = colliders / 2;
        if (eventPoints.Capacity < colliders / 2) eventPoints.Capacity = colliders / 2;
        int records = Math.Min(colliders, CollisionsAhead);
        if (collisionPool.Capacity < records) collisionPool.Capacity = records;
        while (collisionPool.Count < records) collisionPool.Add(new Collision());
    }

    public void BeginStep(int index, float dt)
    {
        stepIndex = index;
        stepDt = dt;
        collisionsUsed = 0;
        events.Clear();
        eventPoints.Clear();
    }

    // ---- the search ----

    public void Detect()
    {
        var t = table;
        var b = broad;
        var staticGrid = b.staticGrid;
        var dynamicGrid = b.dynamicGrid;
        var matrix = Physics.collides;
        int movedCount = scan.movedCount;
        // moving against resting colliders: from whichever side has fewer to ask
        bool fromResting = movedCount > b.staticMembers;
        if (fromResting) RestingAgainstMovers(matrix);
        // and anything against the few oversize ones (none: no mover is oversize either)
        int asking = fromResting && dynamicGrid.OversizeCount == 0 ? 0 : movedCount;
        for (int k = 0; k < asking; k++)
        {
            int m = scan.moved[k];
            ref var hm = ref t.hot[m];
            if (hm.empty) continue;
            int stamp = t.NextStamp();
            hm.stamp = stamp;
            candidateCount = 0;
            uint mask = matrix[hm.layer];
            var gather = new Gather(this, hm.smin, hm.smax, stamp, mask);
            if (!fromResting)
            {
                gather.staticGrid = true;
                gather.layerMask = b.staticTagsStale ? uint.MaxValue : mask;
                staticGrid.Walk(gather.min, gather.max, ref gather);
                gather.staticGrid = false;
                gather.layerMask = mask;
            }
            if (dynamicGrid.IsOversize(gather.min, gather.max)) dynamicGrid.Walk(gather.min, gather.max, ref gather);
            else dynamicGrid.WalkOversize(ref gather);
            int order = hm.moveOrder;
            for (int i = 0; i < candidateCount; i++)
            {
                int o = candidates[i];
                ref var ho = ref t.hot[o];
                if (ho.moveOrder >= 0 && ho.moveOrder < order) continue; // tested from its side
                if ((mask & (1u << ho.layer)) == 0) continue;
                FilterAndTest(m, o);
            }
        }
        // pairs of the dynamic grid: walk its buckets, each pair handled in the bucket of the
        // first cell the two share
        int buckets = dynamicGrid.BucketCount;
        bool oneGroup = dynamicGrid.OneGroup;
        for (int bi = 0; bi < buckets; bi++)
        {
            var items = dynamicGrid.BucketAt(bi);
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
                    if (dynamicGrid.BucketIndexOf(Vector3.Max(aMin, io.Min)) != bi) continue;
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
        var t = table;
        var staticGrid = broad.staticGrid;
        var members = staticGrid.Members;
        for (int k = 0; k < staticGrid.MemberCount; k++)
        {
            int r = members[k].Slot;
            ref var hr = ref t.hot[r];
            // the grid keeps slots that have since moved, gone or been taken by a new collider
            if (!hr.alive || hr.empty || hr.state != GridState.Static) continue;
            int stamp = t.NextStamp();
            hr.stamp = stamp;
            candidateCount = 0;
            uint mask = matrix[hr.layer];
            var gather = new Gather(this, hr.min, hr.max, stamp, mask);
            broad.dynamicGrid.Walk(gather.min, gather.max, ref gather);
            for (int i = 0; i < candidateCount; i++)
            {
                int m = candidates[i];
                ref var hm = ref t.hot[m];
                if (hm.moveOrder < 0 || hm.empty) continue;
                if ((mask & (1u << hm.layer)) == 0) continue;
                FilterAndTest(m, r);
            }
        }
    }

    /// <summary>Collects into the candidates the slots of a grid whose boxes meet the query box, once per stamp.</summary>
    private struct Gather : IGridVisitor
    {
        private readonly Contacts owner;
        private readonly ColliderTable table;
        public readonly Vector3 min, max;
        private readonly int stamp;
        public bool staticGrid;      // which grid's colliders are wanted: a slot's state may have changed since the build
        public uint layerMask;       // checked again on the candidates, so one that lets all through is safe

        public Gather(Contacts owner, in Vector3 min, in Vector3 max, int stamp, uint layerMask)
        {
            this.owner = owner;
            table = owner.table;
            this.min = min;
            this.max = max;
            this.stamp = stamp;
            this.layerMask = layerMask;
            staticGrid = false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Visit(in GridItem item)
        {
            if ((layerMask & (1u << (item.Tag & GridItem.LayerBits))) == 0) return false;
            if (!Geometry.AabbOverlap(item.Min, item.Max, min, max)) return false;
            ref var h = ref table.hot[item.Slot];
            if (h.stamp == stamp || !h.alive) return false;
            if ((h.state == GridState.Static) != staticGrid) return false;
            h.stamp = stamp;
            Growable.Push(ref owner.candidates, ref owner.candidateCount, item.Slot);
            return false;
        }
    }

    private void FilterAndTest(int m, int o)
    {
        var t = table;
        int g = t.hot[m].group;
        if (g != 0 && g == t.hot[o].group) return;
        ref var em = ref t.entries[m];
        ref var eo = ref t.entries[o];
        if (ReferenceEquals(em.go, eo.go)) return;
        // a contact names the collider's own object as the other side
        if ((em.ignore is not null && ReferenceEquals(em.ignore, eo.go)) || (eo.ignore is not null && ReferenceEquals(eo.ignore, em.go))) return;
        var bm = t.BodyOf(m);
        if (bm is not null && ReferenceEquals(bm, t.BodyOf(o))) return;
        TestPair(m, o);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void TestPair(int m, int o)
    {
        var t = table;
        t.EnsureShape(m);
        t.EnsureShape(o);
        ref var em = ref t.entries[m];
        ref var eo = ref t.entries[o];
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
        var b = table.BodyOf(slot);
        if (b is not null && !b.isKinematic) return b.velocity;
        return table.entries[slot].sweep / stepDt;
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

    /// <summary>Forgets the pairs that stopped touching.</summary>
    public void Prune()
    {
        var t = table;
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.lastTouch == stepIndex) continue;
            // untested pairs whose sides both rested are still touching
            if (t.entries[p.slotA].id == p.idA && t.entries[p.slotB].id == p.idB
                && t.hot[p.slotA].moveOrder < 0 && t.hot[p.slotB].moveOrder < 0) continue;
            pairs.Remove(kv.Key);
        }
    }

    // ---- the callbacks ----

    /// <summary>Tells both sides of each new pair, in the order found; a side switched off by an earlier callback is skipped.</summary>
    public void Dispatch()
    {
        var t = table;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (!t.Alive(ev.a, ev.idA) || !t.Alive(ev.b, ev.idB)) continue;
            var ca = t.entries[ev.a].collider!;
            var cb = t.entries[ev.b].collider!;
            Delivered++;
            // a trigger's sides are told of the other collider, a collision's of a Collision each
            Collision? forA = null, forB = null;
            if (!ev.trigger)
            {
                forA = Rent(cb, ca, ev.velB - ev.velA);
                forB = Rent(ca, cb, ev.velA - ev.velB);
                for (int k = 0; k < ev.pointCount; k++)
                {
                    var p = eventPoints[ev.pointStart + k];
                    forA.points.Add(p);
                    forB.points.Add(new ContactPoint { point = p.point, normal = -p.normal, separation = p.separation, thisCollider = cb, otherCollider = ca });
                }
            }
            Send(ca, t.BodyOf(ev.a), forA, cb);
            if (t.Alive(ev.b, ev.idB) && t.Alive(ev.a, ev.idA)) Send(cb, t.BodyOf(ev.b), forB, ca);
        }
    }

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

    /// <summary>
    /// Tells the collider's object, and its body's object when that is another, of a collision or
    /// (collision null) of touching a trigger. rb: the collider's body, from the step's cache.
    /// </summary>
    private static void Send(Collider self, Rigidbody? rb, Collision? collision, Collider other)
    {
        var go = self.GameObject;
        Call(go, collision, other);
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) Call(rb.GameObject, collision, other);
    }

    private static void Call(GameObject go, Collision? collision, Collider other)
    {
        if ((collision is null ? go.triggerTakers : go.collisionTakers) == 0) return;
        var wanted = collision is null ? CallbackMask.OnTriggerEnter : CallbackMask.OnCollisionEnter;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.callbacks & wanted) == 0 || !c.enabledCalled || c.destroyed) continue;
            try
            {
                if (collision is null) c.OnTriggerEnter(other);
                else c.OnCollisionEnter(collision);
            }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }
}
