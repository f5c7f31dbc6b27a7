/*
 * Checks how a rigid body turns pushes, torques, drag and kinematic switching into motion, by
 * stepping a headless host and reading velocity and position back. Most tests start from Ship,
 * which returns the host with the body; the test must dispose that host. Frames last one fixed
 * step, so the expected numbers can be worked out by hand. The last test builds its own scene,
 * because there the body arrives after the collider.
 */
using System.Numerics;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.PhysicsTests;

public class RigidbodyTests
{
    /// <summary>
    /// The host is made before the object, and its frame equals the fixed step so that one Step
    /// call advances physics by 1/50 s. Angular drag is zeroed so that nothing but the test's own
    /// pushes changes the spin.
    /// </summary>
    private static (TestHost host, Rigidbody body) Ship(float mass = 20, Vector3? size = null)
    {
        var host = TestHost.Create();
        host.FrameSeconds = Time.FixedDeltaTime;
        var go = new GameObject("ship");
        go.AddComponent<BoxCollider>().size = size ?? new Vector3(4, 2, 8);
        var body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        body.angularDrag = 0;
        return (host, body);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 25f)]                 // 500 / 20
    [InlineData(ForceMode.VelocityChange, 500f)]
    [InlineData(ForceMode.Force, 500f / 20 / 50)]        // spread over one step of 1/50 s
    [InlineData(ForceMode.Acceleration, 500f / 50)]
    public void A_push_of_500_on_mass_20_changes_velocity_by_mode(ForceMode mode, float expected)
    {
        var (host, body) = Ship();
        using var _ = host;
        body.AddForce(new Vector3(0, 0, 500), mode);
        // The two continuous modes are scaled by the step: Force gives 500 / 20 / 50 = 0.5 and
        // Acceleration, which ignores mass, gives 500 / 50 = 10.
        host.Step();
        Assert.Equal(expected, body.velocity.Z, 3);
        Assert.Equal(0, body.velocity.X, 5);
        host.Step(); // a continuous force lasts one step only
        Assert.Equal(expected, body.velocity.Z, 3);
    }

    [Fact]
    public void A_body_moves_its_transform_and_drag_slows_it()
    {
        var (host, body) = Ship();
        using var _ = host;
        body.velocity = new Vector3(10, 0, 0);
        host.Step(50);
        Assert.Equal(10, body.Transform.Position.X, 2); // one second at 10 u/s
        body.drag = 0.7f;
        host.Step(50);
        // The range is wide enough for a per-step approximation: multiplying by 1 - 0.7 / 50 fifty
        // times gives about 4.94, against 4.97 for the exact exponential.
        Assert.InRange(body.velocity.X, 4.5f, 5.5f); // e^-0.7 of 10
        Assert.Equal(0, body.Transform.Position.Y, 4); // no gravity for space ships
    }

    [Fact]
    public void A_push_off_the_centre_of_mass_spins_the_body()
    {
        var (host, body) = Ship();
        using var _ = host;
        var t = body.Transform;
        // a blast from the side hits the ship's nose: it drifts away and turns
        body.AddForceAtPosition(new Vector3(100, 0, 0), t.Position + new Vector3(0, 0, 4), ForceMode.Impulse);
        // Read before any step, so an impulse must change the velocity at once: 100 / 20 = 5. The
        // arm (0, 0, 4) crossed with the push (100, 0, 0) gives (0, 400, 0), hence spin about +y
        // only.
        Assert.Equal(5, body.velocity.X, 3);
        Assert.True(body.angularVelocity.Y > 0.1f, "spin about +y expected, got " + body.angularVelocity);
        Assert.Equal(0, body.angularVelocity.X, 5);
        // Subtracting the position removes the drift, leaving only the turn. The equal lengths
        // checked below show that the rotation does not stretch the offset.
        var noseBefore = t.TransformPoint(new Vector3(0, 0, 4)) - t.Position;
        host.Step(10);
        var noseAfter = t.TransformPoint(new Vector3(0, 0, 4)) - t.Position;
        Assert.True(noseAfter.X > noseBefore.X + 0.1f, "the nose swings toward the push");
        Assert.Equal(noseBefore.Length(), noseAfter.Length(), 3);
    }

    [Fact]
    public void A_push_through_the_centre_of_mass_does_not_spin()
    {
        var (host, body) = Ship();
        using var _ = host;
        // The body is tilted so that mixing up local and world space would give the push an arm
        // and show up as spin.
        body.Transform.Rotation = MathX.Euler(10, 30, 0);
        body.AddForceAtPosition(new Vector3(3, -2, 7), body.worldCenterOfMass, ForceMode.Impulse);
        Assert.True(body.angularVelocity.Length() < 1e-6f, "spin " + body.angularVelocity);
        body.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // The cap is lowered between two equal torques. The second alone asks for 5, so a length
        // of 2 shows that adding torque applies the current limit without waiting for a step.
        body.maxAngularVelocity = 2;
        body.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Assert.Equal(2, body.angularVelocity.Length(), 4);
    }

    [Fact]
    public void A_kinematic_body_stays_put_and_drops_what_it_was_given()
    {
        var (host, body) = Ship();
        using var _ = host;
        // Speed and a pending force are both given around the switch to kinematic; neither may
        // move the body now or come back when the switch is undone.
        body.velocity = new Vector3(0, 0, 30);
        body.isKinematic = true;
        body.AddForce(new Vector3(0, 0, 1000));
        host.Step(10);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        body.AddForce(new Vector3(0, 0, 500), ForceMode.Impulse); // ignored while kinematic
        body.isKinematic = false;
        host.Step(10);
        Assert.Equal(Vector3.Zero, body.velocity);
        body.AddForce(new Vector3(0, 0, 500), ForceMode.Impulse);
        host.Step();
        Assert.Equal(25, body.velocity.Z, 3);
    }

    [Fact]
    public void A_body_added_at_run_time_carries_the_ship_into_a_contact()
    {
        using var host = TestHost.Create();
        host.FrameSeconds = Time.FixedDeltaTime;
        var ship = new GameObject("ship");
        ship.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var log = ship.AddComponent<ContactLog>();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(30, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 20, 20);
        // Stepping first lets the colliders exist without a body, so the body added next has to
        // take over a collider that is already in the scene.
        host.Step(20); // both at rest
        Assert.Equal(0, log.collisions);
        var body = ship.AddComponent<Rigidbody>();
        body.mass = 20;
        body.AddForceAtPosition(new Vector3(10000, 0, 0), ship.Transform.Position, ForceMode.Impulse); // 500 u/s
        // At 500 u/s the ship covers 10 units a step. Its front starts at x = 1 and the wall's
        // near face is at 29.5, so contact falls in the third step, and the remaining steps must
        // not count it again.
        host.Step(10);
        Assert.Equal(1, log.collisions);
    }
}
