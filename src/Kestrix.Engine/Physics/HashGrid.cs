using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

/// <summary>A collider listed in a grid bucket, with its box as of the grid's build.</summary>
internal struct GridItem
{
    public Vector3 Min;
    public int Slot;
    public Vector3 Max;
    /// <summary>The collider's layer (low five bits), plus <see cref="MovesFlag"/> when it moves this
    /// step: lets a pair walk reject pairs without reading either collider's state.</summary>
    public int Tag;

    public const int LayerBits = 31;
    public const int MovesFlag = 32;
    /// <summary>The contact group sits above the layer and motion bits.</summary>
    public const int GroupShift = 6;
}

/// <summary>What a walk over a grid's cells does with each item it meets.</summary>
internal interface IGridVisitor
{
    /// <summary>Looks at one item (possibly again: an item lies in several cells); true ends the walk.</summary>
    bool Visit(in GridItem item);
}

/// <summary>What a walk along a ray does with each item it meets; the walk ends once Best lies behind the cells left.</summary>
internal interface IRayVisitor
{
    void Visit(in GridItem item);
    float Best { get; }
}

/// <summary>
/// A spatial hash of axis-aligned boxes, rebuilt in one pass (counting sort into buckets).
/// Cells hash into a table; cells that share a bucket only cost extra candidates, which the box
/// and exact tests reject. Each bucket lists its boxes inline, so a query walks contiguous memory
/// and touches a collider's own data only when the boxes meet. Boxes covering too many cells are
/// kept aside and tested by every query.
/// </summary>
internal sealed class HashGrid
{
    public const int MaxCellsPerItem = 512;

    public float CellSize { get; private set; } = 1;
    private float inv = 1;
    private int mask;
    private int[] start = new int[2];
    private GridItem[] items = Array.Empty<GridItem>();
    private int itemCount;

    // building scratch: (bucket, member) pairs
    private int[] tmpBucket = new int[256];
    private int[] tmpMember = new int[256];
    private int tmpCount;

    /// <summary>Every box of the grid (oversize ones included), for queries that cover most of it.</summary>
    public GridItem[] Members = new GridItem[64];
    public int MemberCount;
    public GridItem[] Oversize = new GridItem[16];
    public int OversizeCount;
    public Vector3 BoundsMin, BoundsMax;

    public bool IsEmpty => MemberCount == 0;

    // the one nonzero contact group among the members so far, -1 once there are several
    private int soleGroup;

    /// <summary>
    /// True when the members carry at most one nonzero contact group. Built with grouped boxes
    /// last, each bucket then ends in a run of boxes that can never meet each other.
    /// </summary>
    public bool OneGroup => soleGroup >= 0;

    /// <summary>
    /// Room for this many boxes, so a growing crowd does not grow the arrays step by step. Cells
    /// are about as large as the boxes or larger, so a box mostly lies in at most two cells along each axis.
    /// </summary>
    public void Reserve(int boxes)
    {
        if (Members.Length < boxes) Array.Resize(ref Members, boxes);
        int entries = boxes * 8;
        EnsureTmp(entries);
        if (items.Length < entries) items = new GridItem[entries];
        int size = 1024;
        while (size < entries * 2) size <<= 1;
        if (start.Length < size + 1) start = new int[size + 1];
    }

    public void Begin(float cellSize)
    {
        CellSize = MathF.Max(cellSize, 1e-3f);
        inv = 1f / CellSize;
        MemberCount = 0;
        OversizeCount = 0;
        tmpCount = 0;
        soleGroup = 0;
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
    }

    public void Add(int slot, in Vector3 min, in Vector3 max, int tag = 0)
    {
        var item = new GridItem { Min = min, Max = max, Slot = slot, Tag = tag };
        int member = MemberCount;
        Growable.Push(ref Members, ref MemberCount, item);
        int group = tag >> GridItem.GroupShift;
        if (group != 0 && group != soleGroup && soleGroup >= 0) soleGroup = soleGroup == 0 ? group : -1;
        BoundsMin = Vector3.Min(BoundsMin, min);
        BoundsMax = Vector3.Max(BoundsMax, max);
        Cell(min, out int x0, out int y0, out int z0);
        Cell(max, out int x1, out int y1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerItem)
        {
            Growable.Push(ref Oversize, ref OversizeCount, item);
            return;
        }
        // the bucket index is masked in End, once the table size is known
        EnsureTmp(tmpCount + (int)cells);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    tmpBucket[tmpCount] = (int)Hash(x, y, z);
                    tmpMember[tmpCount++] = member;
                }
    }

    /// <summary>Sorts the boxes into their buckets; with groupsLast, each bucket lists its ungrouped boxes first.</summary>
    public void End(bool groupsLast = false)
    {
        int size = 1024;
        while (size < tmpCount * 2) size <<= 1;
        mask = size - 1;
        if (start.Length < size + 1) start = new int[size + 1];
        else Array.Clear(start, 0, size + 1);
        if (items.Length < tmpCount) items = new GridItem[Math.Max(tmpCount, items.Length * 2)];
        for (int i = 0; i < tmpCount; i++)
        {
            int b = tmpBucket[i] & mask;
            tmpBucket[i] = b;
            start[b + 1]++;
        }
        for (int i = 0; i < size; i++) start[i + 1] += start[i];
        // fill using start[b] as a moving cursor, then shift the starts back into place
        if (!groupsLast)
            for (int i = 0; i < tmpCount; i++) items[start[tmpBucket[i]]++] = Members[tmpMember[i]];
        else
        {
            for (int i = 0; i < tmpCount; i++)
                if (Members[tmpMember[i]].Tag >> GridItem.GroupShift == 0) items[start[tmpBucket[i]]++] = Members[tmpMember[i]];
            for (int i = 0; i < tmpCount; i++)
                if (Members[tmpMember[i]].Tag >> GridItem.GroupShift != 0) items[start[tmpBucket[i]]++] = Members[tmpMember[i]];
        }
        for (int i = size; i > 0; i--) start[i] = start[i - 1];
        start[0] = 0;
        itemCount = tmpCount;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Cell(in Vector3 p, out int x, out int y, out int z)
    {
        x = ToCell(p.X); y = ToCell(p.Y); z = ToCell(p.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ToCell(float v)
    {
        float c = MathF.Floor(v * inv);
        return c < -1e9f ? -1_000_000_000 : c > 1e9f ? 1_000_000_000 : (int)c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(int x, int y, int z)
        => unchecked((uint)x * 73856093u ^ (uint)y * 19349663u ^ (uint)z * 83492791u);

    public int BucketCount => itemCount == 0 ? 0 : mask + 1;

    /// <summary>The items of one bucket, by bucket index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<GridItem> BucketAt(int b) => new(items, start[b], start[b + 1] - start[b]);

    /// <summary>The items listed in the bucket of one cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<GridItem> Bucket(int x, int y, int z)
    {
        if (itemCount == 0) return default;
        int b = (int)(Hash(x, y, z) & (uint)mask);
        return new ReadOnlySpan<GridItem>(items, start[b], start[b + 1] - start[b]);
    }

    /// <summary>The bucket index of the cell holding a point.</summary>
    public int BucketIndexOf(in Vector3 p)
    {
        Cell(p, out int x, out int y, out int z);
        return (int)(Hash(x, y, z) & (uint)mask);
    }

    /// <summary>Whether a box would be set aside as oversize (in no bucket).</summary>
    public bool IsOversize(in Vector3 min, in Vector3 max)
    {
        Cell(min, out int x0, out int y0, out int z0);
        Cell(max, out int x1, out int y1, out int z1);
        return (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerItem;
    }

    /// <summary>Number of cells an AABB covers within the grid's bounds (0 when outside them).</summary>
    public long CellsCovered(in Vector3 min, in Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        var lo = Vector3.Max(min, BoundsMin);
        var hi = Vector3.Min(max, BoundsMax);
        Cell(lo, out x0, out y0, out z0);
        Cell(hi, out x1, out y1, out z1);
        if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z) return 0;
        return (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
    }

    /// <summary>
    /// Shows the visitor every item that may meet the box: the oversize ones, then those in the
    /// buckets of the cells the box covers, or every member when it covers more cells than there
    /// are members. An item can come more than once. True when the visitor ended the walk.
    /// </summary>
    public bool Walk<T>(in Vector3 min, in Vector3 max, ref T visitor) where T : struct, IGridVisitor
    {
        if (IsEmpty) return false;
        if (WalkOversize(ref visitor)) return true;
        long cells = CellsCovered(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (cells == 0) return false;
        if (cells > MemberCount)
        {
            var members = Members;
            for (int i = 0; i < MemberCount; i++)
                if (visitor.Visit(members[i])) return true;
            return false;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    var bucket = Bucket(x, y, z);
                    for (int i = 0; i < bucket.Length; i++)
                        if (visitor.Visit(bucket[i])) return true;
                }
        return false;
    }

    /// <summary>Shows the visitor the oversize items alone; true when it ended the walk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WalkOversize<T>(ref T visitor) where T : struct, IGridVisitor
    {
        for (int i = 0; i < OversizeCount; i++)
            if (visitor.Visit(Oversize[i])) return true;
        return false;
    }

    /// <summary>
    /// Shows the visitor the oversize items, then the items of the cells along the ray in the order
    /// it enters them (3-D DDA), until the visitor's best hit lies before the next cell.
    /// </summary>
    public void WalkRay<T>(in Vector3 origin, in Vector3 dir, in Vector3 invDir, ref T visitor) where T : struct, IRayVisitor
    {
        if (IsEmpty) return;
        for (int i = 0; i < OversizeCount; i++) visitor.Visit(Oversize[i]);
        if (!Geometry.RayAabb(origin, invDir, BoundsMin, BoundsMax, visitor.Best, out float t, out float tExit)) return;
        var p = origin + dir * t;
        Cell(p, out int x, out int y, out int z);
        Cell(BoundsMin, out int minX, out int minY, out int minZ);
        Cell(BoundsMax, out int maxX, out int maxY, out int maxZ);
        x = Math.Clamp(x, minX, maxX); y = Math.Clamp(y, minY, maxY); z = Math.Clamp(z, minZ, maxZ);
        float cs = CellSize;
        var d = dir;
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
            var bucket = Bucket(x, y, z);
            for (int i = 0; i < bucket.Length; i++) visitor.Visit(bucket[i]);
            float next = MathF.Min(nx, MathF.Min(ny, nz));
            // everything not yet shown lies in cells the ray enters after `next`
            if (visitor.Best <= next || next > tExit) return;
            if (nx <= ny && nx <= nz) { x += sx; nx += dx; if (x < minX || x > maxX) return; }
            else if (ny <= nz) { y += sy; ny += dy; if (y < minY || y > maxY) return; }
            else { z += sz; nz += dz; if (z < minZ || z > maxZ) return; }
        }
    }

    private void EnsureTmp(int n)
    {
        if (n <= tmpBucket.Length) return;
        int size = Math.Max(n, tmpBucket.Length * 2);
        Array.Resize(ref tmpBucket, size);
        Array.Resize(ref tmpMember, size);
    }
}
