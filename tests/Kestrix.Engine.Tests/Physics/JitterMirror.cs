/*
 * Rebuilds a set of Kestrix colliders as Jitter2 bodies, so that a test can put one question to
 * both engines and compare the answers. The constructor reads each collider's pose, size and scale
 * once and never again; build the mirror after the scene has stopped changing. AddCollider picks
 * the shapes, and Add turns each shape into a body and records it in the parts list. Raycast then
 * searches the world's tree, while Inside and Overlap walk the parts list and test one shape at a
 * time.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrix.Engine.Tests.PhysicsTests;

/// <summary>
/// The same colliders as static bodies in a Jitter2 world: an independent answer for ray casts and
/// sphere overlaps. One body per primitive, tagged with the collider it mirrors.
/// </summary>
internal sealed class JitterMirror
{
    public readonly World World = new();
    /// <summary>
    /// One entry per shape, so a compound collider fills several entries that share the same
    /// collider.
    /// </summary>
    private readonly List<(RigidBody body, RigidBodyShape shape, Collider collider)> parts = new();

    public JitterMirror(IEnumerable<Collider> colliders)
    {
        foreach (var c in colliders) AddCollider(c);
    }

    private void AddCollider(Collider c)
    {
        var t = c.Transform;
        var s = t.LossyScale.X; // scenes built for the mirror use uniform scale
        switch (c)
        {
            case BoxCollider b:
                Add(c, new BoxShape(b.size * s), t.TransformPoint(b.center), t.Rotation);
                break;
            case SphereCollider sp:
                Add(c, new SphereShape(sp.radius * s), t.TransformPoint(sp.center), t.Rotation);
                break;
            case CapsuleCollider cap:
                // Jitter takes the length of the straight middle, without the caps: height 10 and
                // radius 2 give 6. A height below the diameter gives 0, which leaves a sphere. The
                // right-hand rotation acts first, so the capsule is laid along its own axis before
                // it turns with the transform.
                Add(c, new CapsuleShape(cap.radius * s, MathF.Max(0, cap.height - 2 * cap.radius) * s),
                    t.TransformPoint(cap.center), t.Rotation * AxisToY(cap.direction));
                break;
            case CompoundCollider comp:
                // Each part becomes a body of its own, turned by its own rotation first and then
                // by the collider's. All carry the same tag, so a hit on any part names the whole
                // compound.
                foreach (var p in comp.parts)
                {
                    var rot = t.Rotation * p.rotation;
                    var pos = t.TransformPoint(p.center);
                    switch (p.kind)
                    {
                        case CompoundPartKind.Box: Add(c, new BoxShape(p.size * s), pos, rot); break;
                        case CompoundPartKind.Sphere: Add(c, new SphereShape(p.radius * s), pos, rot); break;
                        default:
                            Add(c, new CapsuleShape(p.radius * s, MathF.Max(0, p.height - 2 * p.radius) * s), pos, rot * AxisToY(p.direction));
                            break;
                    }
                }
                break;
        }
    }

    /// <summary>Jitter capsules run along y: turn y onto the collider's axis.</summary>
    private static Quaternion AxisToY(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private void Add(Collider c, RigidBodyShape shape, Vector3 pos, Quaternion rot)
    {
        var body = World.CreateRigidBody();
        body.AddShape(shape);
        body.Position = pos;
        body.Orientation = Quaternion.Normalize(rot);
        body.MotionType = MotionType.Static;
        body.Tag = c;
        parts.Add((body, shape, c));
    }

    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, Func<Collider, bool> accept, out Collider? hit, out float distance, out Vector3 normal)
    {
        // The first filter rejects colliders before they can hide something behind them. Lambda
        // counts in lengths of dir, so it is a distance only when dir has length one, as the
        // callers ensure.
        bool ok = World.DynamicTree.RayCast(origin, dir, maxDistance,
            proxy => accept((Collider)((RigidBodyShape)proxy).RigidBody.Tag!),
            result => result.Lambda > 0, // a ray that starts inside a shape does not report it
            out var proxy, out var n, out float lambda);
        hit = ok ? (Collider)((RigidBodyShape)proxy!).RigidBody.Tag! : null;
        distance = lambda;
        normal = n;
        return ok;
    }

    /// <summary>
    /// Applies no layer or trigger filter: any mirrored shape that holds the point counts.
    /// </summary>
    public bool Inside(Vector3 p)
    {
        JVector jp = p;
        foreach (var (body, shape, _) in parts)
        {
            JQuaternion ori = body.Orientation;
            JVector bp = body.Position;
            if (NarrowPhase.PointTest(shape, JMatrix.CreateFromQuaternion(ori), bp, jp)) return true;
        }
        return false;
    }

    /// <summary>Every collider with a primitive that overlaps the sphere (brute force over the narrow phase).</summary>
    public HashSet<Collider> Overlap(Vector3 center, float radius, Func<Collider, bool> accept)
    {
        var set = new HashSet<Collider>();
        if (radius <= 0) return set;
        var sphere = new SphereShape(radius);
        JVector pos = center;
        JQuaternion id = JQuaternion.Identity;
        foreach (var (body, shape, c) in parts)
        {
            // Once one part of a compound has touched, its other parts are skipped.
            if (!accept(c) || set.Contains(c)) continue;
            JQuaternion ori = body.Orientation;
            JVector bp = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, id, ori, pos, bp)) set.Add(c);
        }
        return set;
    }
}
