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

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // without spares or room every ship makes a body and grows its list
    public void Bodies_given_to_a_crowd_in_play_come_from_the_spares_made_ahead(bool ahead)
    {
        using var host = TestHost.Create();
        host.FrameSeconds = Time.FixedDeltaTime;
        var ships = new GameObject[2000];
        for (int i = 0; i < ships.Length; i++)
        {
            ships[i] = new GameObject("ship" + i);
            ships[i].Transform.Position = new Vector3(i * 3f, 0, 0);
            ships[i].AddComponent<BoxCollider>();
            ships[i].AddComponent<Drifter>();
            ships[i].AddComponent<TrailRenderer>(); // four components: the list is full
            if (ahead) ships[i].MakeRoomForComponents(1);
        }
        // the first bodies make the physics' own lists; they are not what is measured here
        for (int i = 0; i < 10; i++) ships[i].AddComponent<Rigidbody>();
        host.Scene.Physics.Reserve(ships.Length);
        host.Step();
        if (ahead) host.Scene.ReserveComponents<Rigidbody>(ships.Length);
        Assert.Equal(ahead ? ships.Length : 0, host.Scene.SpareComponents<Rigidbody>());
        var pristine = new Rigidbody();

        var bodies = new Rigidbody[ships.Length - 10];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < ships.Length; i++) bodies[i - 10] = ships[i].AddComponent<Rigidbody>();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        if (ahead) Assert.InRange(bytes, 0, 8 * 1024);
        else Assert.True(bytes > 100 * 1024, $"{bytes} bytes");
        Assert.Equal(ahead ? 10 : 0, host.Scene.SpareComponents<Rigidbody>());
        Assert.Equal(bodies.Length, bodies.Distinct().Count());
        // a spare is a new body in every respect: its defaults, its object, and it moves its object
        var b = bodies[^1];
        Assert.Same(ships[^1], b.GameObject);
        Assert.Equal((pristine.mass, pristine.drag, pristine.angularDrag, pristine.isKinematic), (b.mass, b.drag, b.angularDrag, b.isKinematic));
        Assert.Equal(Vector3.Zero, b.velocity);
        b.velocity = new Vector3(0, 0, 10);
        var z0 = ships[^1].Transform.Position.Z;
        host.Step(5);
        Assert.True(ships[^1].Transform.Position.Z > z0 + 0.5f);
        // other kinds are not served from the body spares
        if (ahead) Assert.NotNull(ships[0].AddComponent<SphereCollider>());
        Assert.Equal(ahead ? 10 : 0, host.Scene.SpareComponents<Rigidbody>());
    }
}
