using Kestrix.Desktop.Rendering;

namespace Kestrix.Desktop.Tests.Rendering;

public sealed class BatchTableTests
{
    private sealed class Batch(object material) : SweptBatch<object>(material);

    private const int Idle = BatchTable<object, Batch>.IdleFrames;

    /// <summary>A renderer's use of its batch this frame, as the mesh pass does it: bound once, then stamped.</summary>
    private static Batch Use(BatchTable<object, Batch> table, object material, int frame)
    {
        if (!table.TryGet(material, out var b)) table.Add(b = new Batch(material), frame);
        b.LastUsed = frame;
        return b;
    }

    [Fact]
    public void Every_reload_makes_new_materials_and_the_batches_of_the_old_ones_are_dropped()
    {
        var table = new BatchTable<object, Batch>();
        var shared = new object(); // a material that outlives reloads
        var firstBatches = new List<Batch>();
        int frame = 0;
        for (int reload = 0; reload < 50; reload++)
        {
            var materials = Enumerable.Range(0, 10).Select(_ => new object()).ToArray();
            for (int f = 0; f < 900; f++, frame++)
            {
                table.Sweep(frame);
                Use(table, shared, frame);
                foreach (var m in materials)
                {
                    var b = Use(table, m, frame);
                    if (reload == 0) firstBatches.Add(b);
                }
            }
            // this scene's ten and the shared one, and at most the ten of the scene before
            Assert.InRange(table.Count, 11, 21);
        }
        Assert.All(firstBatches, b => Assert.True(b.Retired));
        Assert.Single(table.Items, b => b.Key == shared);
        Assert.True(table.TryGet(shared, out var kept) && !kept.Retired);
    }

    [Fact]
    public void A_batch_is_dropped_once_unused_for_the_idle_time_at_the_next_look_and_the_rest_keep_their_order()
    {
        var table = new BatchTable<object, Batch>();
        var a = new object();
        var b = new object();
        var c = new object();
        var first = new[] { new Batch(a), new Batch(b), new Batch(c) };
        foreach (var x in first) table.Add(x, 0);

        Assert.Equal(0, table.Sweep(Idle - 1)); // one frame short of the idle time
        Use(table, a, Idle + 50);
        Use(table, c, Idle + 50);
        Assert.Equal(0, table.Sweep(Idle + 100)); // b is idle long enough, but the next look is later
        Assert.Equal(1, table.Sweep(2 * Idle - 1));
        Assert.True(first[1].Retired);
        Assert.False(table.TryGet(b, out _));
        Assert.Equal(new[] { a, c }, table.Items.Select(x => x.Key));
        Assert.Equal(2, table.Sweep(3 * Idle));
        Assert.Empty(table.Items);

        // a renderer coming back binds a fresh batch
        var again = Use(table, b, 3 * Idle + 1);
        Assert.False(again.Retired);
        Assert.NotSame(first[1], again);
        Assert.Same(again, table.Items.Single());
    }

    [Fact]
    public void After_the_clock_starts_again_the_old_stamps_do_not_keep_batches_for_ever()
    {
        var table = new BatchTable<object, Batch>();
        var old = new object();
        Use(table, old, 5000);
        table.Sweep(5000);
        // the frame count is back at zero: the batch of frame 5000 is stale, not 5000 frames ahead
        Assert.Equal(1, table.Sweep(0));
        Assert.Empty(table.Items);
    }
}
