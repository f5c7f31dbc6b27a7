using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

internal enum DispatchKind { Update, FixedUpdate, LateUpdate }

/// <summary>
/// The components that receive one callback. Removal leaves a hole, so a component may disable
/// itself or another during a pass. Holes are closed only once they are a good part of the list:
/// thousands of pooled shots come and go every frame, and closing the holes after every pass
/// would move (and write the slot of) every component behind the first hole each time.
/// </summary>
internal sealed class DispatchList
{
    // a struct around the reference: stores into it skip the covariant array store check
    private struct Item
    {
        public Component? c;
    }

    private readonly DispatchKind kind;
    private Item[] items = new Item[64];
    private int count;
    private int holes;
    private int firstHole = int.MaxValue;
    private int iterating;

    public DispatchList(DispatchKind kind) => this.kind = kind;

    public int Count => count - holes;

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case DispatchKind.Update: return ref c.updateSlot;
            case DispatchKind.FixedUpdate: return ref c.fixedSlot;
            default: return ref c.lateSlot;
        }
    }

    /// <summary>Makes room for this many receivers at once.</summary>
    public void Reserve(int n)
    {
        if (items.Length < n) Array.Resize(ref items, n);
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (count == items.Length)
        {
            // close holes first; grow only when the list is really full
            if (holes > 0 && iterating == 0) Compact();
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        }
        slot = count;
        items[count++].c = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot].c = null;
        if (slot < firstHole) firstHole = slot;
        slot = -1;
        holes++;
        if (iterating == 0 && TooHoley()) Compact();
    }

    private bool TooHoley() => holes > 32 && holes * 4 > count;

    public void Run()
    {
        iterating++;
        int n = count;
        int i = 0;
        try
        {
            // one try around the loop, re-entered after a failure: cheaper than a try per call
            while (i < n)
            {
                try
                {
                    switch (kind)
                    {
                        case DispatchKind.Update:
                            for (; i < n; i++)
                            {
                                Ahead(i, n, true);
                                items[i].c?.Update();
                            }
                            break;
                        case DispatchKind.FixedUpdate:
                            for (; i < n; i++) items[i].c?.FixedUpdate();
                            break;
                        default:
                            for (; i < n; i++)
                            {
                                Ahead(i, n, false);
                                items[i].c?.LateUpdate();
                            }
                            break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e, items[i].c);
                    i++;
                }
            }
        }
        finally
        {
            iterating--;
        }
        if (iterating == 0 && TooHoley()) Compact();
    }

    private const int ComponentAhead = 8, TransformAhead = 4, ChildAhead = 2;

    /// <summary>
    /// Fetches the components a few calls ahead, then their transforms and (for Update, where a
    /// move marks it too) a transform's first child. Pooled shots lie all over the heap, so
    /// without this nearly every call starts with a wait for memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ahead(int i, int n, bool child)
    {
        if (i + ComponentAhead < n) Engine.Ahead.Fetch(items[i + ComponentAhead].c, 3);
        if (i + TransformAhead < n) Engine.Ahead.Fetch(items[i + TransformAhead].c?.TransformOrNull, 3);
        if (child && i + ChildAhead < n) Engine.Ahead.Fetch(items[i + ChildAhead].c?.TransformOrNull?.firstChild, 2);
    }

    private void Compact()
    {
        if (holes == 0) return;
        int w = firstHole;
        for (int r = firstHole; r < count; r++)
        {
            var c = items[r].c;
            if (c is null) continue;
            items[w].c = c;
            Slot(c) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
        firstHole = int.MaxValue;
    }
}
