namespace Kestrix.Engine;

internal enum DispatchKind { Update, FixedUpdate, LateUpdate }

/// <summary>
/// The components that receive one callback. Removal leaves a hole that is closed after the
/// current pass, so a component may disable itself or another during the pass.
/// </summary>
internal sealed class DispatchList
{
    private readonly DispatchKind kind;
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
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
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
        // Compacting on every removal would make a burst of removals quadratic: close the holes
        // after the next pass, or now once they are most of the list.
        if (iterating == 0 && holes > 32 && holes * 2 > count) Compact();
    }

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
                            for (; i < n; i++) items[i]?.Update();
                            break;
                        case DispatchKind.FixedUpdate:
                            for (; i < n; i++) items[i]?.FixedUpdate();
                            break;
                        default:
                            for (; i < n; i++) items[i]?.LateUpdate();
                            break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e, items[i]);
                    i++;
                }
            }
        }
        finally
        {
            iterating--;
        }
        if (iterating == 0 && holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (w != r)
            {
                items[w] = c;
                items[r] = null;
                Slot(c) = w;
            }
            w++;
        }
        count = w;
        holes = 0;
    }
}
