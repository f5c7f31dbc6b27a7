using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// Base of all collision shapes. A collider takes part in physics while it is enabled on an active
/// object; its object's layer decides what it meets. Shape values may be changed at any time;
/// the physics picks them up at its next step.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    [SerializeField] private byte group;

    /// <summary>
    /// Colliders of the same nonzero group never touch each other (0, the default: no group).
    /// Thousands of shots that could only pass through one another are kept from being paired.
    /// </summary>
    public int contactGroup
    {
        get => group;
        set
        {
            var g = (byte)Math.Clamp(value, 0, 255);
            if (g == group) return;
            group = g;
            if (slot >= 0) GameObject.Scene.Physics.OnGroupChanged(this);
        }
    }

    internal int slot = -1;
    internal Shape[] shapes = new Shape[1];
    internal int shapeCount = 1;

    /// <summary>The rigid body moving this collider: on its object or the nearest ancestor.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb is not null && rb.IsActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    /// <summary>
    /// Set by kinds whose shape values are properties that report every change (<see cref="Edited"/>):
    /// the physics' per-step scan then need not read the collider to see that nothing changed.
    /// </summary>
    internal virtual bool ReportsEdits => false;

    /// <summary>A shape value changed: tells the physics, which otherwise watches only the transform.</summary>
    private protected void Edited()
    {
        if (slot >= 0) GameObject.Scene.Physics.OnShapeEdited(this);
    }

    /// <summary>The world-space box around the collider as of the last physics update.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        if (slot < 0) Rebuild();
        else GameObject.Scene.Physics.EnsureShape(slot);
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < shapeCount; i++)
        {
            min = Vector3.Min(min, shapes[i].Min);
            max = Vector3.Max(max, shapes[i].Max);
        }
    }

    /// <summary>The world point whose motion counts as the collider's motion (used for swept tests).</summary>
    internal Vector3 Anchor;

    /// <summary>True when the shape values differ from those last built into world shapes.</summary>
    internal abstract bool ParamsChanged();

    /// <summary>Rebuilds the world shapes from the transform and the current shape values.</summary>
    internal void Rebuild() => Rebuild(Transform);

    /// <summary>As <see cref="Rebuild()"/>, given this collider's transform: the physics' scan holds it already.</summary>
    internal abstract void Rebuild(Transform transform);

    /// <summary>The shape's extent in the object's local space (for a body's mass distribution).</summary>
    internal abstract void LocalBounds(out Vector3 min, out Vector3 max);

    internal static Vector3 AxisVector(int direction) => direction switch
    {
        0 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    internal static Shape WorldBox(in Matrix4x4 m, Vector3 center, Vector3 size, Quaternion localRotation)
    {
        // columns of the local box scaled into the world; their lengths are the half extents
        var hx = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitX, localRotation) * (size.X * 0.5f), m);
        var hy = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, localRotation) * (size.Y * 0.5f), m);
        var hz = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitZ, localRotation) * (size.Z * 0.5f), m);
        var s = new Shape { Kind = ShapeKind.Box, C = Vector3.Transform(center, m) };
        Axis(hx, out s.X, out s.H.X, Vector3.UnitX);
        Axis(hy, out s.Y, out s.H.Y, Vector3.UnitY);
        Axis(hz, out s.Z, out s.H.Z, Vector3.UnitZ);
        s.ComputeBounds();
        return s;
    }

    private static void Axis(Vector3 v, out Vector3 unit, out float len, Vector3 fallback)
    {
        len = v.Length();
        unit = len > 1e-12f ? v / len : fallback;
    }

    internal static Shape WorldSphere(in Matrix4x4 m, Vector3 center, float radius)
    {
        float s = MaxScale(m);
        return Shape.Sphere(Vector3.Transform(center, m), MathF.Abs(radius) * s);
    }

    internal static Shape WorldCapsule(in Matrix4x4 m, Vector3 center, float radius, float height, int direction, Quaternion localRotation)
    {
        var axis = Vector3.Transform(AxisVector(direction), localRotation);
        var a1 = Vector3.Transform(AxisVector((direction + 1) % 3), localRotation);
        var a2 = Vector3.Transform(AxisVector((direction + 2) % 3), localRotation);
        float rScale = MathF.Max(Vector3.TransformNormal(a1, m).Length(), Vector3.TransformNormal(a2, m).Length());
        float r = MathF.Abs(radius) * rScale;
        var halfAxis = Vector3.TransformNormal(axis * (MathF.Abs(height) * 0.5f), m);
        float halfLen = halfAxis.Length();
        float seg = MathF.Max(0, halfLen - r);
        var c = Vector3.Transform(center, m);
        var dir = halfLen > 1e-12f ? halfAxis / halfLen : Vector3.UnitY;
        return Shape.Capsule(c - dir * seg, c + dir * seg, r);
    }

    internal static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float s = MathF.Max(sx, MathF.Max(sy, sz));
        return s == 1f ? 1f : MathF.Sqrt(s);
    }

    internal static void BoxLocalBounds(Vector3 center, Vector3 half, Quaternion rotation, out Vector3 min, out Vector3 max)
    {
        var e = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rotation)) * MathF.Abs(half.X)
              + Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation)) * MathF.Abs(half.Y)
              + Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rotation)) * MathF.Abs(half.Z);
        min = center - e;
        max = center + e;
    }
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 centerValue;
    [SerializeField] private Vector3 sizeValue = Vector3.One;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; Edited(); }
    }

    public Vector3 size
    {
        get => sizeValue;
        set { sizeValue = value; Edited(); }
    }

    internal override bool ReportsEdits => true;

    private Vector3 builtCenter, builtSize;

    internal override bool ParamsChanged() => center != builtCenter || size != builtSize;

    internal override void Rebuild(Transform transform)
    {
        builtCenter = center;
        builtSize = size;
        var m = transform.LocalToWorldMatrix;
        shapes[0] = WorldBox(m, center, size, Quaternion.Identity);
        shapeCount = 1;
        Anchor = shapes[0].C;
    }

    internal override void LocalBounds(out Vector3 min, out Vector3 max)
    {
        min = center - Vector3.Abs(size) * 0.5f;
        max = center + Vector3.Abs(size) * 0.5f;
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 centerValue;
    [SerializeField] private float radiusValue = 0.5f;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; Edited(); }
    }

    /// <summary>May change every step (a growing blast).</summary>
    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; Edited(); }
    }

    internal override bool ReportsEdits => true;

    private Vector3 builtCenter;
    private float builtRadius;

    internal override bool ParamsChanged() => center != builtCenter || radius != builtRadius;

    /// <summary>The present centre and radius, now counted as built into the world shape.</summary>
    internal Vector4 TakeValues()
    {
        builtCenter = centerValue;
        builtRadius = radiusValue;
        return new Vector4(centerValue, radiusValue);
    }

    internal override void Rebuild(Transform transform)
    {
        builtCenter = center;
        builtRadius = radius;
        // the commonest mover (shots): filled in place
        var m = transform.LocalToWorldMatrix;
        ref var s = ref shapes[0];
        s.Kind = ShapeKind.Sphere;
        s.C = Vector3.Transform(center, m);
        s.R = MathF.Abs(radius) * MaxScale(m);
        var e = new Vector3(s.R);
        s.Min = s.C - e;
        s.Max = s.C + e;
        shapeCount = 1;
        Anchor = s.C;
    }

    internal override void LocalBounds(out Vector3 min, out Vector3 max)
    {
        min = center - new Vector3(MathF.Abs(radius));
        max = center + new Vector3(MathF.Abs(radius));
    }
}

/// <summary>A capsule along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    private Vector3 builtCenter;
    private float builtRadius, builtHeight;
    private int builtDirection;

    internal override bool ParamsChanged()
        => center != builtCenter || radius != builtRadius || height != builtHeight || direction != builtDirection;

    internal override void Rebuild(Transform transform)
    {
        builtCenter = center; builtRadius = radius; builtHeight = height; builtDirection = direction;
        shapes[0] = WorldCapsule(transform.LocalToWorldMatrix, center, radius, height, direction, Quaternion.Identity);
        shapeCount = 1;
        Anchor = shapes[0].C;
    }

    internal override void LocalBounds(out Vector3 min, out Vector3 max)
    {
        float r = MathF.Abs(radius);
        var e = new Vector3(r) + AxisVector(direction) * MathF.Max(0, MathF.Abs(height) * 0.5f - r);
        min = center - e;
        max = center + e;
    }
}

public enum CompoundPartKind { Box, Capsule, Sphere }

/// <summary>One shape of a compound collider, in the collider object's local space.</summary>
[Serializable]
public struct CompoundPart : IEquatable<CompoundPart>
{
    public CompoundPartKind kind;
    public Vector3 center;
    /// <summary>Box size.</summary>
    public Vector3 size;
    public Quaternion rotation;
    /// <summary>Capsule and sphere radius.</summary>
    public float radius;
    /// <summary>Capsule height, caps included.</summary>
    public float height;
    /// <summary>Capsule axis: 0 = x, 1 = y, 2 = z.</summary>
    public int direction;

    public static CompoundPart Box(Vector3 center, Vector3 size) => Box(center, size, Quaternion.Identity);

    public static CompoundPart Box(Vector3 center, Vector3 size, Quaternion rotation)
        => new() { kind = CompoundPartKind.Box, center = center, size = size, rotation = rotation };

    public static CompoundPart Capsule(Vector3 center, float radius, float height, int direction = 1)
        => Capsule(center, radius, height, direction, Quaternion.Identity);

    public static CompoundPart Capsule(Vector3 center, float radius, float height, int direction, Quaternion rotation)
        => new() { kind = CompoundPartKind.Capsule, center = center, radius = radius, height = height, direction = direction, rotation = rotation };

    public static CompoundPart Sphere(Vector3 center, float radius)
        => new() { kind = CompoundPartKind.Sphere, center = center, radius = radius, rotation = Quaternion.Identity };

    public readonly bool Equals(CompoundPart o)
        => kind == o.kind && center == o.center && size == o.size && rotation == o.rotation
           && radius == o.radius && height == o.height && direction == o.direction;

    public override readonly bool Equals(object? obj) => obj is CompoundPart p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(kind, center, size, rotation, radius, height, direction);
    public static bool operator ==(CompoundPart a, CompoundPart b) => a.Equals(b);
    public static bool operator !=(CompoundPart a, CompoundPart b) => !a.Equals(b);
}

/// <summary>
/// A tighter hull made of several boxes, capsules and spheres: the precise ("mesh") collider of a
/// ship. Edit <see cref="parts"/> freely; a changed count is noticed by itself, an edit in place
/// after <see cref="Refresh"/>.
/// </summary>
public sealed class CompoundCollider : Collider
{
    public List<CompoundPart> parts = new();

    private int builtCount = -1;
    private List<CompoundPart>? builtList;
    private bool refreshRequested;

    public CompoundCollider AddBox(Vector3 center, Vector3 size) { parts.Add(CompoundPart.Box(center, size)); return this; }
    public CompoundCollider AddBox(Vector3 center, Vector3 size, Quaternion rotation) { parts.Add(CompoundPart.Box(center, size, rotation)); return this; }
    public CompoundCollider AddCapsule(Vector3 center, float radius, float height, int direction = 1) { parts.Add(CompoundPart.Capsule(center, radius, height, direction)); return this; }
    public CompoundCollider AddSphere(Vector3 center, float radius) { parts.Add(CompoundPart.Sphere(center, radius)); return this; }

    /// <summary>Picks up edits made to parts in place.</summary>
    public void Refresh() => refreshRequested = true;

    internal override bool ParamsChanged() => refreshRequested || parts.Count != builtCount || !ReferenceEquals(parts, builtList);

    internal override void Rebuild(Transform transform)
    {
        refreshRequested = false;
        builtList = parts;
        builtCount = parts.Count;
        if (shapes.Length < Math.Max(1, parts.Count)) shapes = new Shape[parts.Count];
        var m = transform.LocalToWorldMatrix;
        int n = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var rot = p.rotation == default ? Quaternion.Identity : Quaternion.Normalize(p.rotation);
            shapes[n++] = p.kind switch
            {
                CompoundPartKind.Box => WorldBox(m, p.center, p.size, rot),
                CompoundPartKind.Capsule => WorldCapsule(m, p.center, p.radius, p.height, p.direction, rot),
                _ => WorldSphere(m, p.center, p.radius),
            };
        }
        shapeCount = n;
        Anchor = transform.Position;
    }

    internal override void LocalBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            var rot = p.rotation == default ? Quaternion.Identity : Quaternion.Normalize(p.rotation);
            Vector3 lo, hi;
            switch (p.kind)
            {
                case CompoundPartKind.Box:
                    BoxLocalBounds(p.center, p.size * 0.5f, rot, out lo, out hi);
                    break;
                case CompoundPartKind.Capsule:
                    float r = MathF.Abs(p.radius);
                    var axis = Vector3.Transform(AxisVector(p.direction), rot) * MathF.Max(0, MathF.Abs(p.height) * 0.5f - r);
                    lo = Vector3.Min(p.center - axis, p.center + axis) - new Vector3(r);
                    hi = Vector3.Max(p.center - axis, p.center + axis) + new Vector3(r);
                    break;
                default:
                    lo = p.center - new Vector3(MathF.Abs(p.radius));
                    hi = p.center + new Vector3(MathF.Abs(p.radius));
                    break;
            }
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        if (parts.Count == 0) { min = max = Vector3.Zero; }
    }
}
