/*
 * Checks the timings that a scene writes into an attached FrameProfile while the host steps
 * frames. Crowd supplies a scene with moving colliders, the test attaches a profile to it, and the
 * frame length relative to the fixed step decides how many physics steps a frame runs.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Engine.Tests.PhysicsTests;

namespace Kestrix.Engine.Tests.Core;

public class FrameProfileTests
{
    /// <summary>
    /// The spheres have radius 1 and stand 3 apart, so neighbours start without overlap. The caller
    /// owns the returned host and disposes it.
    /// </summary>
    private static TestHost Crowd()
    {
        var host = TestHost.Create();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("shot" + i);
            go.Transform.Position = new Vector3(i * 3, 0, 0);
            go.AddComponent<SphereCollider>().radius = 1;
            go.AddComponent<StepMover>().velocity = new Vector3(0, 0, 40);
        }
        return host;
    }

    [Fact]
    public void An_attached_profile_holds_the_last_frame_with_the_stages_of_its_physics_steps()
    {
        using var host = Crowd();
        var profile = new FrameProfile();
        host.Scene.Profile = profile;
        host.FrameSeconds = Time.FixedDeltaTime * 2; // two steps in the frame
        host.Step();
        var two = profile.Last;
        Assert.True(two.physics > 0);
        Assert.True(two.refresh > 0 && two.grids > 0 && two.contacts > 0);
        // the stages are timed inside the steps, the steps inside the physics phase
        Assert.True(two.refresh + two.grids + two.contacts + two.callbacks <= two.physics);

        // a frame without a step starts afresh: nothing is carried over from the last one
        host.FrameSeconds = Time.FixedDeltaTime * 0.25f;
        // A quarter of a fixed step is too little time for a step to fall due, so the physics
        // timings must read zero, while the rest of the fixed phase still takes measurable time.
        host.Step();
        Assert.Equal(0, profile.Last.physics);
        Assert.Equal(0, profile.Last.refresh + profile.Last.grids + profile.Last.contacts + profile.Last.callbacks);
        Assert.True(profile.Last.fixedRest > 0);
    }

    [Fact]
    public void A_profile_taken_off_receives_nothing_more()
    {
        using var host = Crowd();
        var profile = new FrameProfile();
        host.Scene.Profile = profile;
        host.FrameSeconds = Time.FixedDeltaTime;
        host.Step();
        var seen = profile.Last;
        Assert.True(seen.physics > 0);
        host.Scene.Profile = null;
        host.Step(3);
        Assert.Equal(seen, profile.Last);
    }
}
