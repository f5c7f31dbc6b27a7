using System.Numerics;

namespace Kestrix.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a parent chain. Left-handed, y up, +z forward; angles in degrees.
/// World values are cached and recomputed only after a change up the chain.
/// </summary>
public sealed class Transform : Component
{
    // The runtime lays out the struct fields after the others, in the order written here: what a
    // moving shot reads and writes every frame comes first, so it spans as few cache lines as it can.
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Vector3 worldPosition;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Vector3 lossyScale = Vector3.One;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Transform? parent;
    internal readonly List<Transform> children = new(0);
    // the list's length and first entry, kept here so that marking a leaf dirty does not read the
    // list object, and the frame loop can fetch a moving shot's model ahead
    private int childCount;
    internal Transform? firstChild;

    private bool worldDirty = true;
    private bool inverseDirty = true;
    // the world matrix is exactly the identity (valid while clean)
    private bool isIdentity = true;

    /// <summary>
    /// Bumped on every change of this transform's world placement; physics and renderers watch it.
    /// Reading it brings the placement up to date, which is what lets a parent's later moves reach it.
    /// </summary>
    public int Version
    {
        get { if (worldDirty) Recompute(); return version; }
    }
    private int version;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>Makes room for this many children, so a parent that fills up in play does not grow its list then.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => parent is null ? GameObject.Scene.RootIndexOf(GameObject) : parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
        parent.firstChild = parent.children[0];
    }

    public void SetAsFirstSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
        parent.firstChild = this;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var scene = GameObject.Scene;
        if (parent is null) scene.RemoveRoot(GameObject); else parent.RemoveChild(this);
        parent = newParent;
        if (parent is null) scene.AddRoot(GameObject);
        else
        {
            parent.children.Add(this);
            parent.childCount++;
            parent.firstChild ??= this;
        }
        if (worldPositionStays)
        {
            var pr = parent?.Rotation ?? Quaternion.Identity;
            var ps = parent?.LossyScale ?? Vector3.One;
            localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            localPosition = parent is null ? wp : parent.InverseTransformPoint(wp);
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        scene.Physics.OnReparented(this);
        scene.RefreshActive(GameObject);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => SetLocalPosition(value);
    }

    private void SetLocalPosition(Vector3 value)
    {
        localPosition = value;
        // a clean transform that only moves, at the top or under a parent at the origin: its world
        // placement follows at once (thousands of shots move so every frame) instead of being rebuilt
        if (!worldDirty && (parent is null || (!parent.worldDirty && parent.isIdentity)))
        {
            worldPosition = value;
            localToWorld.M41 = value.X;
            localToWorld.M42 = value.Y;
            localToWorld.M43 = value.Z;
            isIdentity = localToWorld.IsIdentity;
            inverseDirty = true;
            version++;
            Edits++;
            TellChildren();
            return;
        }
        MarkDirty();
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { if (worldDirty) Recompute(); return worldPosition; }
        set
        {
            SetLocalPosition(parent is null ? value : parent.InverseTransformPoint(value));
        }
    }

    public Quaternion Rotation
    {
        get { if (worldDirty) Recompute(); return worldRotation; }
        set
        {
            localRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LossyScale
    {
        get { if (worldDirty) Recompute(); return lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { if (worldDirty) Recompute(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (worldDirty) Recompute();
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    /// <summary>Rotates by Euler angles in degrees (z, then x, then y), about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathX.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = Quaternion.Normalize(localRotation * q);
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var q = MathX.AngleAxis(angleDegrees, axis);
        if (relativeTo == Space.Self) LocalRotation = Quaternion.Normalize(localRotation * q);
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Turns about an axis through a world point; both position and rotation change.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var q = MathX.AngleAxis(angleDegrees, axis);
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    /// <summary>A child by name, or a path "a/b" below this transform.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal T? FindInTree<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !GameObject.activeInHierarchy) return null;
        var c = GameObject.GetComponent<T>();
        if (c is not null) return c;
        foreach (var child in children)
        {
            var r = child.FindInTree<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    internal void CollectInTree<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !GameObject.activeInHierarchy) return;
        foreach (var c in GameObject.components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in children) child.CollectInTree(into, includeInactive);
    }

    /// <summary>Searches from the end: pools and containers mostly take back their newest child.</summary>
    internal void RemoveChild(Transform child)
    {
        // by reference, from the end: no Equals call per sibling
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        int i = span.Length - 1;
        while (i >= 0 && !ReferenceEquals(span[i], child)) i--;
        if (i >= 0)
        {
            children.RemoveAt(i);
            childCount--;
            if (i == 0) firstChild = childCount > 0 ? children[0] : null;
        }
    }

    /// <summary>Bumped by every change of any transform: lets a cache tell at a glance that nothing moved.</summary>
    internal static int Edits;

    // set while every child waits to be recomputed: a child is recomputed only after its parent,
    // so a parent that moves again need not visit them (a shot's model is not read between its moves)
    private bool childrenDirty;

    internal void MarkDirty()
    {
        version++;
        Edits++;
        worldDirty = true;
        TellChildren();
    }

    private void TellChildren()
    {
        if (childCount == 0 || childrenDirty) return;
        childrenDirty = true;
        // In the window the renderer reads every moving shot's model each frame, so each move
        // tells it again: with one child, reach it without the list object and its array, two
        // reads that missed the cache for each of thousands of shots.
        if (childCount == 1)
        {
            firstChild!.MarkDirty();
            return;
        }
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Recompute()
    {
        // scale, then rotation, then translation, written straight into the matrix
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        float sx = localScale.X, sy = localScale.Y, sz = localScale.Z;
        local.M11 *= sx; local.M12 *= sx; local.M13 *= sx;
        local.M21 *= sy; local.M22 *= sy; local.M23 *= sy;
        local.M31 *= sz; local.M32 *= sz; local.M33 *= sz;
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        if (parent is null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
            isIdentity = local.IsIdentity;
        }
        else
        {
            var pm = parent.LocalToWorldMatrix;
            parent.childrenDirty = false;
            if (parent.isIdentity)
            {
                // containers at the origin hold thousands of moving children
                localToWorld = local;
                worldPosition = localPosition;
                worldRotation = Quaternion.Normalize(localRotation);
                lossyScale = localScale;
            }
            else
            {
                localToWorld = local * pm;
                worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
                worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
                lossyScale = parent.lossyScale * localScale;
            }
            isIdentity = localToWorld.IsIdentity;
        }
        worldDirty = false;
        inverseDirty = true;
    }
}