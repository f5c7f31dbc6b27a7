namespace Kestrix.Desktop.Rendering;

/// <summary>A batch a <see cref="BatchTable{TKey, TBatch}"/> keeps while it is used.</summary>
internal abstract class SweptBatch<TKey>(TKey key) where TKey : notnull
{
    public readonly TKey Key = key;

    /// <summary>The last frame a renderer drew through it.</summary>
    public int LastUsed;

    /// <summary>Dropped by the sweep: a renderer still pointing at it must bind again.</summary>
    public bool Retired;
}

/// <summary>
/// Batches by key, in the order they were made, forgetting those no renderer used for
/// <see cref="IdleFrames"/> frames. Mesh batches are keyed by material objects and every scene
/// reload makes new materials: without the sweep each reload's batches stayed for good, about
/// 80 kB and ten more batches walked every frame per reload.
/// </summary>
internal sealed class BatchTable<TKey, TBatch> where TKey : notnull where TBatch : SweptBatch<TKey>
{
    public const int IdleFrames = 600;

    private readonly Dictionary<TKey, TBatch> byKey = new();
    private readonly List<TBatch> items = new();
    private int nextSweep;

    /// <summary>The live batches, oldest first (the drawing order).</summary>
    public List<TBatch> Items => items;

    public int Count => items.Count;

    public bool TryGet(TKey key, out TBatch batch) => byKey.TryGetValue(key, out batch!);

    public void Add(TBatch batch, int frame)
    {
        batch.LastUsed = frame;
        byKey.Add(batch.Key, batch);
        items.Add(batch);
    }

    /// <summary>Drops the batches unused for <see cref="IdleFrames"/> frames; looks at most once in that time.</summary>
    /// <returns>How many were dropped.</returns>
    public int Sweep(int frame)
    {
        // the frame count starts again when the clock is reset
        if (frame < nextSweep && frame >= nextSweep - IdleFrames) return 0;
        nextSweep = frame + IdleFrames;
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            int idle = frame - b.LastUsed;
            if (idle >= IdleFrames || idle < 0)
            {
                byKey.Remove(b.Key);
                b.Retired = true;
                continue;
            }
            items[kept++] = b;
        }
        int dropped = items.Count - kept;
        if (dropped > 0) items.RemoveRange(kept, dropped);
        return dropped;
    }
}
