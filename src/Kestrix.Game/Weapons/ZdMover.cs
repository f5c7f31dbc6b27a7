namespace Kestrix.Game.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;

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

    // the heading the shot was last turned to while homing
    private Vector3 lookedDir;

    /// <summary>The speed of this frame's step.</summary>
    public float CurrSpeed => currSpeed;

    public virtual void setTarget(GameObject? obj) => target = obj;

    public virtual void StartMove()
    {
        started = true;
        lookedDir = default;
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
        if (target)
        {
            var at = target!.Transform.Position;
            direct = VecUtil.Dir(WorldPosition(), at);
            // homing on a resting target, the heading hardly changes: turn only when it does
            if (direct != Vector3.Zero && Vector3.Dot(direct, lookedDir) < 1f - 1e-7f)
            {
                Transform.LookAt(at);
                lookedDir = direct;
            }
        }
        MoveWorld(direct * (currSpeed * Time.SmoothDeltaTime));
        currSpeed += FrameGain(aSpeed);
    }

    // A shot's parent (its group under the shot container) is shared by thousands of shots and
    // stays put: its matrices are read from it, warm in the cache, and the shot's own world
    // transform is not rebuilt for these reads after a turn.

    /// <summary>The world position, from the local one and the parent's matrix.</summary>
    protected Vector3 WorldPosition()
    {
        var t = Transform;
        var parent = t.Parent;
        return parent is null ? t.LocalPosition : parent.TransformPoint(t.LocalPosition);
    }

    /// <summary>Moves by a world-space offset.</summary>
    protected void MoveWorld(Vector3 delta)
    {
        var t = Transform;
        var parent = t.Parent;
        t.LocalPosition += parent is null ? delta : parent.InverseTransformVector(delta);
    }

    public virtual void StopMove()
    {
        started = false;
        currSpeed = speed;
    }
}
