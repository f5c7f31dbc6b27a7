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
        if (target)
        {
            var at = target!.Transform.Position;
            direct = VecUtil.Dir(t.Position, at);
            if (direct != Vector3.Zero) t.LookAt(at);
        }
        t.Position += direct * (currSpeed * Time.SmoothDeltaTime);
        currSpeed += aSpeed;
    }

    public virtual void StopMove()
    {
        started = false;
        currSpeed = speed;
    }
}
