using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// Finds what changed since the last look: a collider whose transform's version or shape values
/// changed is read again, and at a step it joins the moved list with its box swept over the step.
/// A resting collider that sat still long enough is handed to the static grid.
/// <para>
/// The scan walks every enabled collider every step, and with thousands of shots their colliders
/// and transforms lie all over the heap: most of its time would go to waiting for memory. It
/// asks for the objects of the colliders a few places ahead while working on the current one, the
/// far ones' transforms and colliders first, the nearer ones' shapes and slots next, so that
/// each is in the cache when its turn comes.
/// </para>
/// </summary>
internal sealed class ChangeScan
{
    /// <summary>How far ahead in the enabled list the scan fetches transforms and colliders.</summary>
    private const int FetchObjectsAhead = 8;
    /// <summary>How far ahead it fetches what those lead to: shapes and the per-slot state.</summary>
    private const int FetchSlotsAhead = 4;
    /// <summary>How far ahead the queries' re-read of the pending colliders fetches their transforms.</summary>
    private const int FetchPendingAhead = 4;
    /// <summary>Cache lines fetched of a transform: the scan reads its version and its matrix.</summary>
    private const int TransformLines = 3;

    private readonly ColliderTable table;
    private readonly BroadPhase broad;

    /// <summary>The slots that moved this step, in the order found; Hot.moveOrder is the index here.</summary>
    public int[] moved = new int[64];
    public int movedCount;

    // what the queries last read the pending colliders at
    private int seenPendingEdits = -1, seenTransformEdits = -1;

    public ChangeScan(ColliderTable table, BroadPhase broad)
    {
        this.table = table;
        this.broad = broad;
    }

    public void Reserve(int colliders, int activeCount) => Growable.Grow(ref moved, activeCount + colliders);

    /// <summary>
    /// Picks up moved transforms and changed shapes. For a step it also builds the moved list and
    /// the sweeps; between steps (a query's sync) a changed collider goes back to the pending list.
    /// </summary>
    public void Refresh(bool forStep)
    {
        if (forStep) Refresh<AtStep>();
        else Refresh<BetweenSteps>();
    }

    // The loop is compiled once for each kind of scan, with the kind a constant: the step's scan
    // then carries neither the flag nor the other kind's branch through its thousands of rounds,
    // and keeps a register free for its own values.
    private interface IScanKind { bool ForStep { get; } }
    private struct AtStep : IScanKind { public readonly bool ForStep => true; }
    private struct BetweenSteps : IScanKind { public readonly bool ForStep => false; }

    private void Refresh<TKind>() where TKind : struct, IScanKind
    {
        bool forStep = default(TKind).ForStep;
        var t = table;
        if (forStep) movedCount = 0;
        t.KeepActiveInOrder();
        float maxSweep = Physics.MaxSweepDistance;
        for (int i = 0; i < t.activeCount; i++)
        {
            if (i + FetchObjectsAhead < t.activeCount)
            {
                ref var wa = ref t.active[i + FetchObjectsAhead];
                Ahead.Fetch(wa.transform, TransformLines);
                if (!wa.reports) Ahead.Fetch(wa.collider);
            }
            if (i + FetchSlotsAhead < t.activeCount)
            {
                ref var wb = ref t.active[i + FetchSlotsAhead];
                if (!wb.reports) Ahead.Fetch(wb.collider.shapes);
                Ahead.Fetch(ref t.entries[wb.slot]);
                Ahead.Fetch(ref t.hot[wb.slot]);
                if (wb.sphere) Ahead.Fetch(ref t.sphereLocal[wb.slot]);
            }
            ref var w = ref t.active[i];
            int v = w.transform.Version;
            bool changed = v != w.version || ColliderTable.ShapeValuesChanged(w);
            if (!changed && w.settled) continue;
            int slot = w.slot;
            ref var e = ref t.entries[slot];
            ref var h = ref t.hot[slot];
            var c = w.collider;
            if (changed)
            {
                w.version = v;
                w.settled = false;
                t.Reread(ref w, slot, ref h);
                e.movedSinceStep = true;
                if (!forStep)
                {
                    if (h.state == GridState.Static) broad.Demote(slot);
                    h.smin = h.min;
                    h.smax = h.max;
                    if (!e.inPending) broad.PushPending(slot);
                    else broad.pendingEdits++; // its box changed
                }
            }
            if (!forStep) continue;

            if (e.movedSinceStep)
            {
                h.moveOrder = movedCount;
                Growable.Push(ref moved, ref movedCount, slot);
                var anchor = w.sphere ? t.sphereWorld[slot].AsVector3() : c.Anchor;
                var sweep = e.isNew ? Vector3.Zero : anchor - e.stepAnchor;
                if (sweep.LengthSquared() > maxSweep * maxSweep) sweep = Vector3.Zero; // a teleport
                e.sweep = sweep;
                e.stepAnchor = anchor;
                h.smin = Vector3.Min(h.min, h.min - sweep);
                h.smax = Vector3.Max(h.max, h.max - sweep);
                e.restSteps = 0;
                if (h.state == GridState.Static) broad.Demote(slot);
                else if (h.state == GridState.PendingStatic) broad.BackToDynamic(ref h);
            }
            else if (h.moveOrder >= 0)
            {
                h.moveOrder = -1;
                e.sweep = Vector3.Zero;
                h.smin = h.min;
                h.smax = h.max;
                e.restSteps = 1;
            }
            else if (h.state == GridState.Dynamic && ++e.restSteps >= BroadPhase.RestStepsToStatic) broad.ToPendingStatic(ref h);
            e.movedSinceStep = false;
            e.isNew = false;
            w.settled = h.state == GridState.Static && h.moveOrder < 0;
        }
    }

    /// <summary>Colliders enabled since the last step are read afresh: their set-up often follows the enabling.</summary>
    public void RefreshPending()
    {
        // queries come in runs (fighters looking for targets) while thousands of new shots wait
        // for the next step: read them again only once something has moved or been enabled
        if (Transform.Edits == seenTransformEdits && broad.pendingEdits == seenPendingEdits) return;
        var t = table;
        var b = broad;
        for (int i = 0; i < b.pendingCount; i++)
        {
            // a volley leaves thousands here, their objects all over the heap
            if (i + FetchPendingAhead < b.pendingCount)
            {
                ref var ea = ref t.entries[b.pending[i + FetchPendingAhead]];
                if (ea.collider is not null) Ahead.Fetch(t.active[ea.activeIndex].transform, TransformLines);
            }
            int slot = b.pending[i];
            ref var e = ref t.entries[slot];
            ref var h = ref t.hot[slot];
            var c = e.collider;
            if (c is null) continue;
            ref var w = ref t.active[e.activeIndex];
            int v = w.transform.Version;
            if (v == w.version && !ColliderTable.ShapeValuesChanged(w)) continue;
            w.version = v;
            t.Reread(ref w, slot, ref h);
            h.smin = h.min;
            h.smax = h.max;
            e.movedSinceStep = true;
        }
        seenTransformEdits = Transform.Edits;
        seenPendingEdits = b.pendingEdits;
    }
}
