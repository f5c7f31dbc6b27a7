using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>
/// How a shot flies: straight along <see cref="direct"/>, gaining <see cref="aSpeed"/> every frame,
/// or homing on <see cref="target"/> (always straight at its current position).
/// </summary>
public class ZdMover : Mover
{
    public Vector3 srcDirect;
    public Vector3 direct;
    public float speed;
    public float aSpeed;
    private float currSpeed;
    public bool started;
    public GameObject? target;

    // The shot's parent (its group under the shot container) does not move, so its matrix and
    // inverse are kept: thousands of shots then move without rebuilding their world transform
    // several times a frame.
    private Transform? cachedParent;
    private int cachedVersion = -1;
    private Matrix4x4 parentToWorld, worldToParent;
    private Quaternion parentRotation = Quaternion.Identity;

    /// <summary>The speed of this frame's step.</summary>
    public float CurrSpeed => currSpeed;

    public virtual void setTarget(GameObject? obj) => target = obj;

    public virtual void StartMove()
    {
        started = true;
        srcDirect = direct;
        currSpeed = speed;
        direct = VecUtil.Norm(direct);
    }

    public virtual void StartMoveLookAtButNoLock(GameObject target)
    {
        StartMove();
        if (target) TurnTarget.Transform.LookAt(target.Transform.Position);
    }

    public virtual void StartMoveLookAtButNoLock(Vector3 point)
    {
        StartMove();
        TurnTarget.Transform.LookAt(point);
    }

    public virtual void StartMoveLock(GameObject? target)
    {
        StartMove();
        setTarget(target);
    }

    protected override void Update()
    {
        if (!started) return;
        var t = Transform;
        bool framed = ParentKnown();
        var local = t.LocalPosition;
        bool turned = false;
        Quaternion rotation = default;
        if (target)
        {
            var at = target!.Transform.Position;
            var from = framed ? Vector3.Transform(local, parentToWorld) : local;
            direct = VecUtil.Dir(from, at);
            if (direct != Vector3.Zero) turned = TryLook(from, at, Vector3.UnitY, framed, out rotation);
        }
        var moved = local + LocalOffset(direct * (currSpeed * Time.SmoothDeltaTime), framed);
        // one write a frame: each write marks the shot (and whatever watches it) changed
        if (turned) t.SetLocalPositionAndRotation(moved, rotation);
        else t.LocalPosition = moved;
        currSpeed += aSpeed;
    }

    private bool ParentKnown()
    {
        var parent = Transform.Parent;
        if (parent is null) return false;
        if (!ReferenceEquals(parent, cachedParent) || parent.Version != cachedVersion)
        {
            cachedParent = parent;
            cachedVersion = parent.Version;
            parentToWorld = parent.LocalToWorldMatrix;
            parentRotation = parent.Rotation;
            Matrix4x4.Invert(parentToWorld, out worldToParent);
        }
        return true;
    }

    /// <summary>The world position, from the local one and the kept parent matrix.</summary>
    protected Vector3 WorldPosition()
    {
        var t = Transform;
        return ParentKnown() ? Vector3.Transform(t.LocalPosition, parentToWorld) : t.LocalPosition;
    }

    /// <summary>A world-space offset in the parent's frame.</summary>
    private Vector3 LocalOffset(Vector3 delta, bool framed) => framed ? Vector3.TransformNormal(delta, worldToParent) : delta;

    /// <summary>The local rotation that looks from a world point at another, as the transform's LookAt turns it.</summary>
    private bool TryLook(Vector3 from, Vector3 at, Vector3 up, bool framed, out Quaternion local)
    {
        var dir = at - from;
        if (dir.LengthSquared() < 1e-12f) { local = default; return false; }
        var world = MathX.LookRotation(dir, up);
        local = framed ? Quaternion.Normalize(Quaternion.Inverse(parentRotation) * world) : world;
        return true;
    }

    /// <summary>
    /// One flight step of a rain missile, written to the transform once: optionally turned to look
    /// up, then (if given) at a point, then moved by a world-space offset.
    /// </summary>
    protected void StepWorld(bool lookUp, bool lookAtPoint, Vector3 point, Vector3 delta)
    {
        var t = Transform;
        bool framed = ParentKnown();
        var local = t.LocalPosition;
        bool turned = false;
        Quaternion rotation = default;
        if (lookUp || lookAtPoint)
        {
            var from = framed ? Vector3.Transform(local, parentToWorld) : local;
            if (lookUp && TryLook(from, from + Vector3.UnitY, Vector3.UnitY, framed, out var up)) { rotation = up; turned = true; }
            if (lookAtPoint && TryLook(from, point, Vector3.UnitY, framed, out var look)) { rotation = look; turned = true; }
        }
        var moved = local + LocalOffset(delta, framed);
        if (turned) t.SetLocalPositionAndRotation(moved, rotation);
        else t.LocalPosition = moved;
    }

    public virtual void StopMove()
    {
        started = false;
        currSpeed = speed;
    }
}
