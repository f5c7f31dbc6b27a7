using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

public sealed partial class PhysicsWorld
{
    private struct RayState
    {
        public Vector3 origin, dir, invDir;
        public float best;
        public int bestSlot;
        public Vector3 bestNormal;
        public int mask;
        public bool triggers;
        public int stamp;
    }

    /// <summary>Brings the query structures up to date with transforms moved since the last step.</summary>
    public void SyncTransforms() => Refresh(forStep: false);

    /// <summary>Colliders enabled since the last step are read afresh: their set-up often follows the enabling.</summary>
    private void RefreshPending()
    {
        // queries come in runs (fighters looking for targets) while thousands of new shots wait
        // for the next step: read them again only once something has moved or been enabled
        if (Transform.Edits == seenTransformEdits && pendingEdits == seenPendingEdits) return;
        for (int i = 0; i < pendingCount; i++)
        {
            // a volley leaves thousands here, their objects all over the heap: fetch a few ahead
            if (i + 4 < pendingCount)
            {
                ref var ea = ref entries[pending[i + 4]];
                if (ea.collider is not null) Ahead.Fetch(active[ea.activeIndex].transform, 3);
            }
            int slot = pending[i];
            ref var e = ref entries[slot];
            ref var h = ref hot[slot];
            var c = e.collider;
            if (c is null) continue;
            ref var w = ref active[e.activeIndex];
            int v = w.transform.Version;
            if (v == w.version && !ShapeValuesChanged(w)) continue;
            w.version = v;
            Reread(ref w, slot, ref h);
            h.smin = h.min;
            h.smax = h.max;
            e.movedSinceStep = true;
        }
        seenTransformEdits = Transform.Edits;
        seenPendingEdits = pendingEdits;
    }

    private void BeforeQuery()
    {
        if (Physics.AutoSyncTransforms) SyncTransforms();
        else RefreshPending();
    }

    /// <summary>
    /// The nearest collider on the ray within maxDistance. A ray starting inside a collider does not
    /// report that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        BeforeQuery();
        var d = direction / len;
        var rs = new RayState
        {
            origin = origin, dir = d,
            invDir = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z),
            best = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue,
            bestSlot = -1,
            mask = layerMask,
            triggers = Physics.ResolveTriggers(queryTriggerInteraction),
            stamp = ++queryStamp,
        };
        for (int i = 0; i < pendingCount; i++)
        {
            int slot = pending[i];
            if (hot[slot].alive && Geometry.RayAabb(rs.origin, rs.invDir, hot[slot].min, hot[slot].max, rs.best, out _, out _))
                RayTest(ref rs, slot, -1);
        }
        RayGrid(ref rs, staticGrid, 1);
        RayGrid(ref rs, dynamicGrid, 0);
        if (rs.bestSlot < 0) return false;
        hit.collider = entries[rs.bestSlot].collider!;
        hit.distance = rs.best;
        hit.point = origin + d * rs.best;
        hit.normal = rs.bestNormal;
        return true;
    }

    /// <summary>Walks the grid's cells along the ray (3-D DDA), stopping once the best hit lies behind.</summary>
    private void RayGrid(ref RayState rs, HashGrid grid, int wantStatic)
    {
        if (grid.IsEmpty) return;
        for (int i = 0; i < grid.OversizeCount; i++) RayItem(ref rs, grid.Oversize[i], wantStatic);
        if (!Geometry.RayAabb(rs.origin, rs.invDir, grid.BoundsMin, grid.BoundsMax, rs.best, out float t, out float tExit)) return;
        var p = rs.origin + rs.dir * t;
        grid.Cell(p, out int x, out int y, out int z);
        grid.Cell(grid.BoundsMin, out int minX, out int minY, out int minZ);
        grid.Cell(grid.BoundsMax, out int maxX, out int maxY, out int maxZ);
        x = Math.Clamp(x, minX, maxX); y = Math.Clamp(y, minY, maxY); z = Math.Clamp(z, minZ, maxZ);
        float cs = grid.CellSize;
        var d = rs.dir;
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        int sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float nx = sx == 0 ? float.MaxValue : t + ((x + (sx > 0 ? 1 : 0)) * cs - p.X) / d.X;
        float ny = sy == 0 ? float.MaxValue : t + ((y + (sy > 0 ? 1 : 0)) * cs - p.Y) / d.Y;
        float nz = sz == 0 ? float.MaxValue : t + ((z + (sz > 0 ? 1 : 0)) * cs - p.Z) / d.Z;
        float dx = sx == 0 ? float.MaxValue : cs / MathF.Abs(d.X);
        float dy = sy == 0 ? float.MaxValue : cs / MathF.Abs(d.Y);
        float dz = sz == 0 ? float.MaxValue : cs / MathF.Abs(d.Z);
        while (true)
        {
            var bucket = grid.Bucket(x, y, z);
            for (int i = 0; i < bucket.Length; i++) RayItem(ref rs, bucket[i], wantStatic);
            float next = MathF.Min(nx, MathF.Min(ny, nz));
            // everything not yet tested lies in cells the ray enters after `next`
            if (rs.best <= next || next > tExit) return;
            if (nx <= ny && nx <= nz) { x += sx; nx += dx; if (x < minX || x > maxX) return; }
            else if (ny <= nz) { y += sy; ny += dy; if (y < minY || y > maxY) return; }
            else { z += sz; nz += dz; if (z < minZ || z > maxZ) return; }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RayItem(ref RayState rs, in GridItem item, int wantStatic)
    {
        if (Geometry.RayAabb(rs.origin, rs.invDir, item.Min, item.Max, rs.best, out _, out _)) RayTest(ref rs, item.Slot, wantStatic);
    }

    /// <param name="wantStatic">1: only static-grid entries; 0: only others; -1: either.</param>
    private void RayTest(ref RayState rs, int slot, int wantStatic)
    {
        ref var h = ref hot[slot];
        if (h.stamp == rs.stamp || !h.alive) return;
        if (wantStatic >= 0 && (h.state == GridState.Static) != (wantStatic == 1)) return;
        h.stamp = rs.stamp;
        if ((rs.mask & (1 << h.layer)) == 0) return;
        var c = entries[slot].collider!;
        if (c.isTrigger && !rs.triggers) return;
        EnsureShape(slot);
        var shapes = c.shapes;
        for (int i = 0; i < c.shapeCount; i++)
        {
            if (Geometry.Ray(shapes[i], rs.origin, rs.dir, rs.best, out float t, out var n) && t < rs.best)
            {
                rs.best = t;
                rs.bestSlot = slot;
                rs.bestNormal = n;
            }
        }
    }

    private ref struct OverlapState
    {
        public Shape sphere;
        public int stamp;
        public int layerMask;
        public bool triggers;
        public Collider[] results;
        public int count;
    }

    /// <summary>Colliders touching the sphere, written into results (at most its length); returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results.Length == 0 || !(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        BeforeQuery();
        // Candidates are tested as they are found, in the order of the grids, and the search stops
        // once the results are full: a small buffer (a fighter looking for something to shoot)
        // then costs a few cells, not every shot around it.
        var q = new OverlapState
        {
            sphere = Shape.Sphere(center, radius),
            stamp = ++queryStamp,
            layerMask = layerMask,
            triggers = Physics.ResolveTriggers(queryTriggerInteraction),
            results = results,
        };
        if (pendingCount >= PendingGridMin)
        {
            if (OverlapPendingGrid(ref q)) return q.count;
        }
        else
        {
            for (int i = 0; i < pendingCount; i++)
            {
                int slot = pending[i];
                ref var h = ref hot[slot];
                if (h.stamp == q.stamp || !h.alive) continue;
                h.stamp = q.stamp;
                if (!Geometry.AabbOverlap(h.min, h.max, q.sphere.Min, q.sphere.Max)) continue;
                if (OverlapTest(slot, ref q)) return q.count;
            }
        }
        // grid tags are only a first filter; a layer changed since a grid was built is let through
        uint staticMask = staticTagsStale ? uint.MaxValue : (uint)layerMask;
        if (OverlapGrid(staticGrid, true, staticMask, ref q)) return q.count;
        if (OverlapGrid(dynamicGrid, false, dynamicTagsStale ? uint.MaxValue : (uint)layerMask, ref q)) return q.count;
        return q.count;
    }

    // A volley enables thousands of shots at once, and a run of queries (every fighter looking
    // for a target) follows before the next step: each would walk them all. Past this many they
    // are put in a grid of their own, built once while nothing moves or is enabled.
    private const int PendingGridMin = 256;
    private readonly HashGrid pendingGrid = new();
    private int pendingGridEdits = -1, pendingGridTransformEdits = -1;
    private int[] pendingHits = new int[64];

    /// <summary>
    /// The pending colliders meeting the sphere's box, tested in the pending list's order as a
    /// walk of the list would test them; true once the results are full.
    /// </summary>
    private bool OverlapPendingGrid(ref OverlapState q)
    {
        // cells about as wide as the query, so that it covers a few of them
        float width = MathF.Max(q.sphere.Max.X - q.sphere.Min.X, 1e-3f);
        if (pendingGridEdits != pendingEdits || pendingGridTransformEdits != Transform.Edits
            || width > pendingGrid.CellSize * 2f || width < pendingGrid.CellSize * 0.5f)
        {
            pendingGrid.Begin(width);
            for (int i = 0; i < pendingCount; i++)
            {
                ref var h = ref hot[pending[i]];
                if (h.alive) pendingGrid.Add(i, h.min, h.max);
            }
            pendingGrid.End();
            pendingGridEdits = pendingEdits;
            pendingGridTransformEdits = Transform.Edits;
        }
        if (pendingGrid.IsEmpty) return false;

        int n = 0;
        for (int i = 0; i < pendingGrid.OversizeCount; i++) PendingHit(pendingGrid.Oversize[i], ref q, ref n);
        long cells = pendingGrid.CellsCovered(q.sphere.Min, q.sphere.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (cells > pendingGrid.MemberCount)
        {
            for (int i = 0; i < pendingGrid.MemberCount; i++) PendingHit(pendingGrid.Members[i], ref q, ref n);
        }
        else if (cells > 0)
        {
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        var bucket = pendingGrid.Bucket(x, y, z);
                        for (int i = 0; i < bucket.Length; i++) PendingHit(bucket[i], ref q, ref n);
                    }
        }
        // the order of the list decides which colliders fill a short result buffer
        SortAscending(pendingHits, n);
        for (int i = 0; i < n; i++)
            if (OverlapTest(pending[pendingHits[i]], ref q)) return true;
        return false;
    }

    /// <summary>Sorts the first n entries in place without allocating (the runtime's sort makes its helper on first use).</summary>
    internal static void SortAscending(int[] a, int n)
    {
        if (n <= 16)
        {
            for (int i = 1; i < n; i++)
            {
                int v = a[i], j = i - 1;
                while (j >= 0 && a[j] > v) { a[j + 1] = a[j]; j--; }
                a[j + 1] = v;
            }
            return;
        }
        // heap sort: a max-heap, its top moved to the end one by one
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(a, i, n);
        for (int end = n - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            SiftDown(a, 0, end);
        }
    }

    private static void SiftDown(int[] a, int i, int n)
    {
        int v = a[i];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && a[c + 1] > a[c]) c++;
            if (a[c] <= v) break;
            a[i] = a[c];
            i = c;
        }
        a[i] = v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PendingHit(in GridItem item, ref OverlapState q, ref int n)
    {
        if (!Geometry.AabbOverlap(item.Min, item.Max, q.sphere.Min, q.sphere.Max)) return;
        ref var h = ref hot[pending[item.Slot]];
        if (h.stamp == q.stamp || !h.alive || (q.layerMask & (1 << h.layer)) == 0) return;
        h.stamp = q.stamp;
        Push(ref pendingHits, ref n, item.Slot);
    }

    /// <summary>Tests the grid's colliders meeting the sphere's box; true once the results are full.</summary>
    private bool OverlapGrid(HashGrid grid, bool staticGridWanted, uint tagMask, ref OverlapState q)
    {
        if (grid.IsEmpty) return false;
        for (int i = 0; i < grid.OversizeCount; i++)
            if (OverlapItem(grid.Oversize[i], staticGridWanted, tagMask, ref q)) return true;
        long cells = grid.CellsCovered(q.sphere.Min, q.sphere.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (cells == 0) return false;
        if (cells > grid.MemberCount)
        {
            var members = grid.Members;
            for (int i = 0; i < grid.MemberCount; i++)
                if (OverlapItem(members[i], staticGridWanted, tagMask, ref q)) return true;
            return false;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    var bucket = grid.Bucket(x, y, z);
                    for (int i = 0; i < bucket.Length; i++)
                        if (OverlapItem(bucket[i], staticGridWanted, tagMask, ref q)) return true;
                }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool OverlapItem(in GridItem item, bool staticGridWanted, uint tagMask, ref OverlapState q)
    {
        if ((tagMask & (1u << (item.Tag & GridItem.LayerBits))) == 0) return false;
        if (!Geometry.AabbOverlap(item.Min, item.Max, q.sphere.Min, q.sphere.Max)) return false;
        ref var h = ref hot[item.Slot];
        if (h.stamp == q.stamp || !h.alive) return false;
        if ((h.state == GridState.Static) != staticGridWanted) return false;
        h.stamp = q.stamp;
        return OverlapTest(item.Slot, ref q);
    }

    /// <summary>The exact test of one candidate; true once the results are full.</summary>
    private bool OverlapTest(int slot, ref OverlapState q)
    {
        if ((q.layerMask & (1 << hot[slot].layer)) == 0) return false;
        var c = entries[slot].collider!;
        if (c.isTrigger && !q.triggers) return false;
        EnsureShape(slot);
        var shapes = c.shapes;
        for (int k = 0; k < c.shapeCount; k++)
        {
            if (!Geometry.AabbOverlap(q.sphere.Min, q.sphere.Max, shapes[k].Min, shapes[k].Max)) continue;
            if (Geometry.Separation(q.sphere, Vector3.Zero, shapes[k]) <= 0)
            {
                q.results[q.count++] = c;
                break;
            }
        }
        return q.count == q.results.Length;
    }
}
