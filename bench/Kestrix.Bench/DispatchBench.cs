/*
 * Times the per-frame cost of calling Update in a scene where one component in ten overrides it.
 * The run builds the objects, steps the host through a warm-up and then a measured stretch, and
 * adds up the components' own counters to check that no call was lost or doubled.
 */
using System.Diagnostics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Bench;

/// <summary>10,000 components of which 1,000 override Update: what does a frame of dispatch cost?</summary>
public static class DispatchBench
{
    private sealed class Idle : Component { }

    private sealed class Ticking : Component
    {
        public int ticks;
        protected internal override void Update() => ticks++;
    }

    public static int Run(string[] args)
    {
        int total = 10_000, updating = 1_000, frames = 1_000;
        using var host = TestHost.Create();
        var ticking = new List<Ticking>();
        using (Scene.Active.Batch())
        {
            for (int i = 0; i < total; i++)
            {
                var go = new GameObject("c" + i);
                // 10,000 / 1,000 gives a stride of 10, so objects 0, 10, 20 and so on get the
                // counting component.
                if (i % (total / updating) == 0) ticking.Add(go.AddComponent<Ticking>());
                else go.AddComponent<Idle>();
            }
        }
        host.Step(20); // warm up: starts, JIT
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long sum = 0;
        foreach (var t in ticking) sum += t.ticks;
        Console.WriteLine($"dispatch: {total} components, {Scene.Active.UpdateReceivers} receive Update, {frames} frames");
        Console.WriteLine($"mean frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us");
        Console.WriteLine($"allocated per frame: {(double)bytes / frames:F1} bytes");
        Console.WriteLine($"updates delivered: {sum} (expected {(long)updating * (frames + 20)})");
        // The counters also ran during the 20 warm-up frames, so 1,000 * 1,020 = 1,020,000 is
        // expected; time and allocation do not affect the exit code.
        return sum == (long)updating * (frames + 20) ? 0 : 1;
    }
}
