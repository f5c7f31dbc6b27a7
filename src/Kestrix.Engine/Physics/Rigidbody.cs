using System.Numerics;

namespace Kestrix.Engine;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons): spread over the next step, scaled by mass.</summary>
    Force,
    /// <summary>An instant push (newton-seconds): changes velocity at once by force / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>A continuous acceleration over the next step, whatever the mass.</summary>
    Acceleration,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>
/// A moving body integrated in the fixed step: it moves its object's transform. Bodies do not push
/// each other; contacts are only reported. Angular velocity is in radians per second, world space.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity;
    public bool isKinematic;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float maxAngularVelocity = 7f;
    /// <summary>Fast movers are always swept; kept so scene set-up can state its intent.</summary>
    public CollisionDetectionMode collisionDetectionMode;
    /// <summary>Drawing may interpolate between steps; the simulation ignores it.</summary>
    public RigidbodyInterpolation interpolation;

    internal int index = -1;
    private Vector3 force, torque;           // continuous, scaled by mass / inertia at the step
    private Vector3 acceleration, angularAcceleration; // continuous, mass-free
    private Vector3 localCom;
    private Vector3 unitInertia = new(0.4f);  // principal inertia per unit mass, body axes
    private bool massShapeKnown;

    /// <summary>Centre of mass in the object's local space (centre of its colliders' bounds).</summary>
    public Vector3 centerOfMass
    {
        get { EnsureMassShape(); return localCom; }
        set { localCom = value; massShapeKnown = true; }
    }

    public Vector3 worldCenterOfMass => Transform.TransformPoint(centerOfMass);

    /// <summary>Principal moments of inertia in the body's axes.</summary>
    public Vector3 inertiaTensor
    {
        get { EnsureMassShape(); return unitInertia * SafeMass; }
    }

    private float SafeMass => mass > 1e-7f ? mass : 1e-7f;

    /// <summary>Recomputes centre of mass and inertia from the colliders (after adding or changing them).</summary>
    public void ResetInertiaTensor()
    {
        massShapeKnown = false;
        EnsureMassShape();
    }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(f)) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: acceleration += f; break;
            case ForceMode.Impulse: if (!isKinematic) velocity += f / SafeMass; break;
            case ForceMode.VelocityChange: if (!isKinematic) velocity += f; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(f) || !Finite(worldPoint)) return;
        AddForce(f, mode);
        var arm = worldPoint - worldCenterOfMass;
        AddTorque(Vector3.Cross(arm, f), mode);
    }

    /// <summary>A world-space torque; Impulse and Force modes divide by the inertia about each axis.</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(t)) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularAcceleration += t; break;
            case ForceMode.Impulse: if (!isKinematic) angularVelocity += ApplyInverseInertia(t); break;
            case ForceMode.VelocityChange: if (!isKinematic) angularVelocity += t; break;
        }
        ClampSpin();
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force)
        => AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>Velocity of the body at a world point (linear plus the spin about the centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (isKinematic)
        {
            // a kinematic body is placed by code; what was pushed into it is dropped
            velocity = angularVelocity = Vector3.Zero;
            force = torque = acceleration = angularAcceleration = Vector3.Zero;
            return;
        }
        var a = acceleration + force / SafeMass;
        if (useGravity) a += gravity;
        velocity += a * dt;
        if (torque != Vector3.Zero || angularAcceleration != Vector3.Zero)
            angularVelocity += (ApplyInverseInertia(torque) + angularAcceleration) * dt;
        force = torque = acceleration = angularAcceleration = Vector3.Zero;
        if (drag > 0) velocity *= 1f / (1f + drag * dt);
        if (angularDrag > 0) angularVelocity *= 1f / (1f + angularDrag * dt);
        ClampSpin();
        if (!Finite(velocity)) velocity = Vector3.Zero;
        if (!Finite(angularVelocity)) angularVelocity = Vector3.Zero;

        bool moves = velocity != Vector3.Zero;
        bool spins = angularVelocity != Vector3.Zero;
        if (!moves && !spins) return; // resting bodies leave their transform alone
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (spins)
        {
            float w = angularVelocity.Length();
            var dq = Quaternion.CreateFromAxisAngle(angularVelocity / w, w * dt);
            // turn about the centre of mass, not the pivot
            var com = Vector3.Transform(centerOfMass * t.LossyScale, rot) + pos;
            pos = com + Vector3.Transform(pos - com, dq);
            rot = Quaternion.Normalize(dq * rot);
        }
        if (moves) pos += velocity * dt;
        t.SetPositionAndRotation(pos, rot);
    }

    private void ClampSpin()
    {
        float max = maxAngularVelocity;
        if (max < 0) return;
        float l2 = angularVelocity.LengthSquared();
        if (l2 > max * max) angularVelocity *= max / MathF.Sqrt(l2);
    }

    private Vector3 ApplyInverseInertia(Vector3 worldTorque)
    {
        EnsureMassShape();
        var rot = Transform.Rotation;
        var local = Vector3.Transform(worldTorque, Quaternion.Conjugate(rot));
        var i = unitInertia * SafeMass;
        local = new Vector3(local.X / i.X, local.Y / i.Y, local.Z / i.Z);
        return Vector3.Transform(local, rot);
    }

    private void EnsureMassShape()
    {
        if (massShapeKnown) return;
        massShapeKnown = true;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        var comps = GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.destroyed || c.isTrigger) continue;
            c.LocalBounds(out var lo, out var hi);
            if (lo.X > hi.X) continue;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            any = true;
        }
        if (!any)
        {
            localCom = Vector3.Zero;
            unitInertia = new Vector3(0.4f); // unit solid sphere
            return;
        }
        localCom = (min + max) * 0.5f;
        var s = (max - min) * Transform.LossyScale;
        s = Vector3.Max(Vector3.Abs(s), new Vector3(1e-3f));
        // solid box: I = m (b² + c²) / 12 about each axis
        unitInertia = new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) / 12f;
    }

    internal void OnAddedToWorld() => massShapeKnown = false;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
