using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

/// <summary>
/// Ray casts and sphere overlaps against the colliders: those in the grids as of the last step,
/// and those enabled or moved since, which wait in the pending list.
/// </summary>
internal sealed class PhysicsQueries
{
    // A volley enables thousands of shots at once, and a run of queries (every fighter looking
    // for a target) follows before the next step: each would walk them all. Past this many they
    // are put in a grid of their own, built once while nothing moves or is enabled.
    private const int PendingGridMin = 256;

    private readonly ColliderTable table;
    private readonly BroadPhase broad;
    private readonly ChangeScan scan;
    private readonly HashGrid pendingGrid = new();
    private int pendingGridEdits = -1, pendingGridTransformEdits = -1;
    private int[] pendingHits = new int[64];

    public PhysicsQueries(ColliderTable table, BroadPhase broad, ChangeScan scan)
    {
        this.table = table;
        this.broad = broad;
        this.scan = scan;
    }

    private void BeforeQuery()
    {
        if (Physics.AutoSyncTransforms) scan.Refresh(forStep: false);
        else scan.RefreshPending();
    }

    // ---- rays ----

    private struct RayState : IRayVisitor
    {
        public ColliderTable table;
        public Vector3 origin, dir, invDir;
        public float best;
        public int bestSlot;
        public Vector3 bestNormal;
        public int mask;
        public bool triggers;
        public int stamp;
        public int wantStatic;       // 1: only static-grid entries; 0: only others; -1: either

        public readonly float Best => best;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Visit(in GridItem item)
        {
            if (Geometry.RayAabb(origin, invDir, item.Min, item.Max, best, out _, out _)) Test(item.Slot);
        }

        public void Test(int slot)
        {
            ref var h = ref table.hot[slot];
            if (h.stamp == stamp || !h.alive) return;
            if (wantStatic >= 0 && (h.state == GridState.Static) != (wantStatic == 1)) return;
            h.stamp = stamp;
            if ((mask & (1 << h.layer)) == 0) return;
            var c = table.entries[slot].collider!;
            if (c.isTrigger && !triggers) return;
            table.EnsureShape(slot);
            var shapes = c.shapes;
            for (int i = 0; i < c.shapeCount; i++)
            {
                if (Geometry.Ray(shapes[i], origin, dir, best, out float t, out var n) && t < best)
                {
                    best = t;
                    bestSlot = slot;
                    bestNormal = n;
                }
            }
        }
    }

    /// <summary>
    /// The nearest collider on the ray within maxDistance. A ray starting inside a collider does not
    /// report that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggerInteraction)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        BeforeQuery();
        var t = table;
        var d = direction / len;
        var rs = new RayState
        {
            table = t,
            origin = origin, dir = d,
            invDir = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z),
            best = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue,
            bestSlot = -1,
            mask = layerMask,
            triggers = Physics.ResolveTriggers(queryTriggerInteraction),
            stamp = t.NextStamp(),
            wantStatic = -1,
        };
        var b = broad;
        for (int i = 0; i < b.pendingCount; i++)
        {
            int slot = b.pending[i];
            if (t.hot[slot].alive && Geometry.RayAabb(rs.origin, rs.invDir, t.hot[slot].min, t.hot[slot].max, rs.best, out _, out _))
                rs.Test(slot);
        }
        rs.wantStatic = 1;
        b.staticGrid.WalkRay(rs.origin, rs.dir, rs.invDir, ref rs);
        rs.wantStatic = 0;
        b.dynamicGrid.WalkRay(rs.origin, rs.dir, rs.invDir, ref rs);
        if (rs.bestSlot < 0) return false;
        hit.collider = t.entries[rs.bestSlot].collider!;
        hit.distance = rs.best;
        hit.point = origin + d * rs.best;
        hit.normal = rs.bestNormal;
        return true;
    }

    // ---- overlaps ----

    /// <summary>A sphere overlap under way; as a grid visitor it tests what the grid shows it.</summary>
    private struct Overlap : IGridVisitor
    {
        public ColliderTable table;
        public Shape sphere;
        public int stamp;
        public int layerMask;
        public bool triggers;
        public Collider[] results;
        public int count;
        public bool staticGrid;      // which grid's colliders are wanted: a slot's state may have changed since the build
        public uint tagMask;         // the grid tags' first filter

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Visit(in GridItem item)
        {
            if ((tagMask & (1u << (item.Tag & GridItem.LayerBits))) == 0) return false;
            if (!Geometry.AabbOverlap(item.Min, item.Max, sphere.Min, sphere.Max)) return false;
            ref var h = ref table.hot[item.Slot];
            if (h.stamp == stamp || !h.alive) return false;
            if ((h.state == GridState.Static) != staticGrid) return false;
            h.stamp = stamp;
            return Test(item.Slot);
        }

        /// <summary>The exact test of one candidate; true once the results are full.</summary>
        public bool Test(int slot)
        {
            if ((layerMask & (1 << table.hot[slot].layer)) == 0) return false;
            var c = table.entries[slot].collider!;
            if (c.isTrigger && !triggers) return false;
            table.EnsureShape(slot);
            var shapes = c.shapes;
            for (int k = 0; k < c.shapeCount; k++)
            {
                if (!Geometry.AabbOverlap(sphere.Min, sphere.Max, shapes[k].Min, shapes[k].Max)) continue;
                if (Geometry.Separation(sphere, Vector3.Zero, shapes[k]) <= 0)
                {
                    results[count++] = c;
                    break;
                }
            }
            return count == results.Length;
        }
    }

    /// <summary>Colliders touching the sphere, written into results (at most its length); returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction queryTriggerInteraction)
    {
        if (results.Length == 0 || !(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        BeforeQuery();
        // Candidates are tested as they are found, in the order of the grids, and the search stops
        // once the results are full: a small buffer (a fighter looking for something to shoot)
        // then costs a few cells, not every shot around it.
        var t = table;
        var b = broad;
        var q = new Overlap
        {
            table = t,
            sphere = Shape.Sphere(center, radius),
            stamp = t.NextStamp(),
            layerMask = layerMask,
            triggers = Physics.ResolveTriggers(queryTriggerInteraction),
            results = results,
        };
        if (b.pendingCount >= PendingGridMin)
        {
            if (OverlapPendingGrid(ref q)) return q.count;
        }
        else
        {
            for (int i = 0; i < b.pendingCount; i++)
            {
                int slot = b.pending[i];
                ref var h = ref t.hot[slot];
                if (h.stamp == q.stamp || !h.alive) continue;
                h.stamp = q.stamp;
                if (!Geometry.AabbOverlap(h.min, h.max, q.sphere.Min, q.sphere.Max)) continue;
                if (q.Test(slot)) return q.count;
            }
        }
        // grid tags are only a first filter; a layer changed since a grid was built is let through
        q.staticGrid = true;
        q.tagMask = b.staticTagsStale ? uint.MaxValue : (uint)layerMask;
        if (b.staticGrid.Walk(q.sphere.Min, q.sphere.Max, ref q)) return q.count;
        q.staticGrid = false;
        q.tagMask = b.dynamicTagsStale ? uint.MaxValue : (uint)layerMask;
        b.dynamicGrid.Walk(q.sphere.Min, q.sphere.Max, ref q);
        return q.count;
    }

    /// <summary>Collects the pending list's indices of the pending colliders meeting the sphere's box, once per stamp.</summary>
    private struct PendingHits : IGridVisitor
    {
        public PhysicsQueries owner;
        public Vector3 min, max;
        public int stamp, layerMask;
        public int count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Visit(in GridItem item)
        {
            if (!Geometry.AabbOverlap(item.Min, item.Max, min, max)) return false;
            ref var h = ref owner.table.hot[owner.broad.pending[item.Slot]];
            if (h.stamp == stamp || !h.alive || (layerMask & (1 << h.layer)) == 0) return false;
            h.stamp = stamp;
            Growable.Push(ref owner.pendingHits, ref count, item.Slot);
            return false;
        }
    }

    /// <summary>
    /// The pending colliders meeting the sphere's box, tested in the pending list's order as a
    /// walk of the list would test them; true once the results are full.
    /// </summary>
    private bool OverlapPendingGrid(ref Overlap q)
    {
        var t = table;
        var b = broad;
        // cells about as wide as the query, so that it covers a few of them
        float width = MathF.Max(q.sphere.Max.X - q.sphere.Min.X, 1e-3f);
        if (pendingGridEdits != b.pendingEdits || pendingGridTransformEdits != Transform.Edits
            || width > pendingGrid.CellSize * 2f || width < pendingGrid.CellSize * 0.5f)
        {
            pendingGrid.Begin(width);
            for (int i = 0; i < b.pendingCount; i++)
            {
                ref var h = ref t.hot[b.pending[i]];
                if (h.alive) pendingGrid.Add(i, h.min, h.max);
            }
            pendingGrid.End();
            pendingGridEdits = b.pendingEdits;
            pendingGridTransformEdits = Transform.Edits;
        }
        if (pendingGrid.IsEmpty) return false;

        // items are the pending list's indices: in the grid's order, a short result buffer would
        // be filled by other colliders than a walk of the list fills it with
        var hits = new PendingHits { owner = this, min = q.sphere.Min, max = q.sphere.Max, stamp = q.stamp, layerMask = q.layerMask };
        pendingGrid.Walk(hits.min, hits.max, ref hits);
        int n = hits.count;
        Sort.Ascending(pendingHits, n);
        for (int i = 0; i < n; i++)
            if (q.Test(b.pending[pendingHits[i]])) return true;
        return false;
    }
}
