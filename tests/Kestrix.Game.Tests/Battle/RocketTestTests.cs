/*
 * Runs a homing rocket against a fixed target in a bare test scene and checks its offset,
 * acceleration and facing as simulated time passes.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;

public sealed class RocketTestTests
{
    [Fact]
    public void The_body_speeds_up_toward_its_target_near_an_offset_within_range_and_faces_its_travel()
    {
        RocketTest? rocket = null;
        GameObject? target = null;
        using var host = TestHost.Create(s =>
        {
            target = new GameObject("Target", s);
            target.Transform.Position = new Vector3(0, 0, 400);
            var body = new GameObject("Rocket", s);
            body.AddComponent<SphereCollider>().radius = 1f;
            body.AddComponent<Rigidbody>();
            rocket = body.AddComponent<RocketTest>();
            rocket.target = target;
        });
        // Frame length equals the physics step, so frame-driven and physics-driven code advance at
        // the same rate here.
        host.FrameSeconds = Time.FixedDeltaTime;
        host.Step();
        var first = rocket!.offset;
        // The accepted range is lopsided, -20 to 19, as with a whole-number draw whose upper bound
        // of 20 is excluded.
        Assert.All(new[] { first.X, first.Y, first.Z }, c => Assert.InRange(c, -20f, 19f));
        Assert.Equal(first, new Vector3(MathF.Round(first.X), MathF.Round(first.Y), MathF.Round(first.Z)));

        host.StepSeconds(5f);
        var p = rocket.Transform.Position;
        Assert.True(p.Z > 15f, $"moved to {p}"); // 2 u/s² for 5 s is 25 units, most of it toward +z
        var v1 = rocket.rocketRigidbody!.velocity.Length();
        host.StepSeconds(1f);
        Assert.True(rocket.rocketRigidbody.velocity.Length() > v1); // no speed limit
        Assert.True(Vector3.Dot(rocket.Transform.Forward, Vector3.Normalize(rocket.d)) > 0.99f);
        Assert.Equal(first, rocket.offset); // changes only every 10 s
        // Brings the total to a little over 10.5 s (5 + 1 + 4.5 plus the first frame), just past
        // the 10 s change.
        host.StepSeconds(4.5f);
        Assert.NotEqual(first, rocket.offset);
    }
}
