using System.Numerics;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests;

public class ReserveTests
{
    private sealed class Drifter : Component
    {
        protected internal override void Update() => Transform.LocalPosition += new Vector3(0.1f, 0, 0);
    }

    /// <summary>A parked crowd of shots: each moves every frame, draws a trail and has a collider.</summary>
    private static GameObject[] Crowd(int n, float y = 0f)
    {
        var all = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("s" + i);
            go.Transform.Position = new Vector3(i * 3f, y, 0);
            go.AddComponent<SphereCollider>().radius = 0.5f;
            go.AddComponent<Drifter>();
            go.AddComponent<TrailRenderer>().Reserve(64);
            go.SetActive(false);
            all[i] = go;
        }
        return all;
    }

    private static long WakeAndRun(TestHost host, GameObject[] crowd)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in crowd) go.SetActive(true);
        host.Step(3);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the same crowd without it grows them: the check can fail
    public void A_crowd_woken_after_a_reserve_grows_no_list_of_the_frame_the_drawing_or_the_physics(bool reserve)
    {
        using var host = TestHost.Create();
        host.FrameSeconds = Time.FixedDeltaTime;
        // a few first, so that nothing the runtime sets up on first use is counted
        foreach (var go in Crowd(10, 100f)) go.SetActive(true);
        var crowd = Crowd(3000);
        host.Step(3);
        if (reserve) host.Scene.Reserve(3000);
        long bytes = WakeAndRun(host, crowd);
        // Any list left to grow for 3000 entries costs tens of kilobytes; the runtime itself now
        // and then allocates a little on this thread (its code tiering), which is not ours.
        if (reserve) Assert.InRange(bytes, 0, 8 * 1024);
        else Assert.True(bytes > 64 * 1024, $"{bytes} bytes");
    }
}
