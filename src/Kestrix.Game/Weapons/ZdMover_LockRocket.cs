namespace Kestrix.Game.Weapons;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>A lock-on rocket's flight: a physical body kicked off, then accelerated at its target every physics step.</summary>
public class ZdMover_LockRocket : ZdMover
{
    /// <summary>Seconds of launch drag before the body settles to <see cref="LateDrag"/>.</summary>
    public const float DragSeconds = 4f;
    public const float LateDrag = 0.6f;

    private static readonly WaitForSeconds dragWait = new(DragSeconds);

    public Rigidbody? mRigidbody;
    public float drag = 0.7f;
    protected GunShipCtrl? targetShip;
    public float initDirectSpeed = 1f;
    public float maxSpeed;
    private Vector3 currDirect;

    public GunShipCtrl? TargetShip => targetShip;

    public override void setTarget(GameObject? obj)
    {
        target = obj;
        // A target without a GunShipCtrl leaves this null, so Update does not steer toward it.
        targetShip = obj ? obj!.GetComponent<GunShipCtrl>() : null;
    }

    /// <summary>Starts homing; the launch kick is normalize(direct) × initDirectSpeed in the given mode.</summary>
    public void StartMoveLockWithOffset(GameObject? target, ForceMode mode)
    {
        started = true;
        setTarget(target);
        mRigidbody = GetComponent<Rigidbody>();
        if (mRigidbody is not null)
        {
            mRigidbody.drag = drag;
            mRigidbody.AddForce(VecUtil.Norm(direct) * initDirectSpeed, mode);
        }
        if (GameObject.ActiveInHierarchy) StartCoroutine(DragLater());
    }

    private IEnumerator DragLater()
    {
        yield return dragWait;
        addDrag();
    }

    public void addDrag()
    {
        // Checked when the wait ends, since the body may have become kinematic after launch.
        if (mRigidbody is not null && !mRigidbody.isKinematic) mRigidbody.drag = LateDrag;
    }

    protected override void Update()
    {
        if (!started) return;
        var t = Transform;
        if (targetShip is not null && !targetShip.IsDead())
        {
            var at = targetShip.Transform.Position;
            t.LookAt(at);
            currDirect = at - t.Position;
        }
        speed += FrameGain(aSpeed);
        if (maxSpeed > 0f) speed = MathF.Min(speed, maxSpeed);
    }

    /// <summary>
    /// The push at the target, at every physics step: a body's acceleration lasts one step, so
    /// given once a frame it was a third as strong at 4x time (three steps a frame) and more than
    /// its value in slow motion.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!started) return;
        mRigidbody?.AddForce(VecUtil.Norm(currDirect) * speed, ForceMode.Acceleration);
    }
}
