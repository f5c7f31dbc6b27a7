using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

/// <summary>
/// The grids the contact search and the queries look colliders up in. Colliders that stood still
/// for a while live in a static hash grid, rebuilt only when that set changes; everything else is
/// hashed again every step with its box swept over the step. Colliders enabled or moved since the
/// grids were built wait in the pending list, which queries walk besides the grids.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>Steps a collider must rest before it moves to the static grid.</summary>
    public const int RestStepsToStatic = 8;

    private readonly ColliderTable table;
    public readonly HashGrid staticGrid = new();
    public readonly HashGrid dynamicGrid = new();
    private int[] dynamicList = new int[64];
    private int dynamicCount;

    public int[] pending = new int[16];
    public int pendingCount;
    /// <summary>Counts changes of the pending list and of its colliders' boxes, for whoever keeps something built from it.</summary>
    public int pendingEdits;

    public int staticMembers;
    private int staticStale, pendingStatic;
    private int lastStaticBuild = int.MinValue / 2;
    // a layer change after a grid's build leaves its item tags stale until the next build
    public bool staticTagsStale, dynamicTagsStale;

    public BroadPhase(ColliderTable table) => this.table = table;

    public void Reserve(int colliders, int activeCount)
    {
        Growable.Grow(ref dynamicList, dynamicCount + colliders);
        Growable.Grow(ref pending, pendingCount + colliders);
        dynamicGrid.Reserve(activeCount + colliders);
        staticGrid.Reserve(activeCount + colliders);
    }

    /// <summary>A collider just given its slot: it moves, and waits for the next build.</summary>
    public void Add(int slot)
    {
        table.entries[slot].dynIndex = dynamicCount;
        Growable.Push(ref dynamicList, ref dynamicCount, slot);
        PushPending(slot);
    }

    /// <summary>A collider about to leave its slot.</summary>
    public void Remove(int slot)
    {
        var state = table.hot[slot].state;
        if (state == GridState.Static)
        {
            staticMembers--;
            staticStale++;
        }
        else
        {
            if (state == GridState.PendingStatic) pendingStatic--;
            RemoveDynamic(slot);
        }
    }

    public void PushPending(int slot)
    {
        table.entries[slot].inPending = true;
        Growable.Push(ref pending, ref pendingCount, slot);
        pendingEdits++;
    }

    // a grid's item tags are a first filter only: a change after its build is let through until the next
    public void LayerChanged(GridState state)
    {
        if (state == GridState.Static) staticTagsStale = true;
        else dynamicTagsStale = true;
    }

    // the dynamic grid is built again, groups and all, before the contact search reads it
    public void GroupChanged(GridState state)
    {
        if (state == GridState.Static) staticTagsStale = true;
    }

    private void RemoveDynamic(int slot)
    {
        ref var e = ref table.entries[slot];
        int last = dynamicList[--dynamicCount];
        dynamicList[e.dynIndex] = last;
        table.entries[last].dynIndex = e.dynIndex;
        e.dynIndex = -1;
    }

    /// <summary>A static collider moved: back to the colliders hashed every step.</summary>
    public void Demote(int slot)
    {
        table.hot[slot].state = GridState.Dynamic;
        staticMembers--;
        staticStale++;
        table.entries[slot].dynIndex = dynamicCount;
        Growable.Push(ref dynamicList, ref dynamicCount, slot);
    }

    /// <summary>Rested long enough: joins the static grid at its next build.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ToPendingStatic(ref ColliderTable.Hot h)
    {
        h.state = GridState.PendingStatic;
        pendingStatic++;
    }

    /// <summary>Moved again before the static grid took it in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void BackToDynamic(ref ColliderTable.Hot h)
    {
        h.state = GridState.Dynamic;
        pendingStatic--;
    }

    /// <summary>Builds the grids for this step: the static one when its set changed enough, the dynamic one always.</summary>
    public void Build(int stepIndex)
    {
        if (NeedStaticRebuild(stepIndex)) RebuildStatic(stepIndex);
        BuildDynamic();
    }

    private bool NeedStaticRebuild(int stepIndex)
    {
        if (staticStale > Math.Max(32, staticMembers / 4)) return true;
        if (pendingStatic == 0) return false;
        return pendingStatic >= 64 || pendingStatic > staticMembers / 8 || stepIndex - lastStaticBuild >= 30;
    }

    private void RebuildStatic(int stepIndex)
    {
        var t = table;
        double extent = 0;
        int n = 0;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < t.activeCount; i++)
        {
            ref var h = ref t.hot[t.active[i].slot];
            if (h.state == GridState.Dynamic) continue;
            var size = h.max - h.min;
            extent += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            lo = Vector3.Min(lo, h.min);
            hi = Vector3.Max(hi, h.max);
            n++;
        }
        staticGrid.Begin(CellSizeFor(extent, n, lo, hi));
        for (int i = 0; i < t.activeCount; i++)
        {
            int slot = t.active[i].slot;
            ref var h = ref t.hot[slot];
            if (h.state == GridState.Dynamic) continue;
            if (h.state == GridState.PendingStatic) RemoveDynamic(slot);
            h.state = GridState.Static;
            t.active[i].settled = h.moveOrder < 0 && !t.entries[slot].movedSinceStep;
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

    private int cellFrame = -1;
    private float frameCell;

    /// <summary>
    /// A frame that runs more than one fixed step runs its Update, which moves the shots, only
    /// before the first: in the later steps the shots have not moved, their swept boxes shrink to
    /// their bare boxes and the cell size taken from them to a sixth of the first step's. Every
    /// query then walked that many more cells: at 3000 a side at 30 frames a second a fighter's
    /// 100 m target search took some 4,000 cells instead of 15-50, 1.2 ms of a 3 ms step. The
    /// later steps of a frame keep the frame's largest cell size so far; a frame of one step (60
    /// frames a second) is built as before.
    /// </summary>
    private float FrameCellSize(float cell)
    {
        int frame = Time.FrameCount;
        if (frame == cellFrame && cell < frameCell) return frameCell;
        cellFrame = frame;
        frameCell = cell;
        return cell;
    }

    private void BuildDynamic()
    {
        var hot = table.hot; // nothing here adds a slot
        double extent = 0;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        // the list is in no order; when it holds most slots, walking the slots in order reads
        // the boxes as one stream
        bool bySlot = dynamicCount * 2 > table.slotHigh;
        int n = bySlot ? table.slotHigh : dynamicCount;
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
        dynamicGrid.Begin(FrameCellSize(DynamicCellSize(extent, dynamicCount, lo, hi)));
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
        var entries = table.entries;
        for (int i = 0; i < pendingCount; i++) entries[pending[i]].inPending = false;
        pendingCount = 0;
        pendingEdits++;
    }
}
