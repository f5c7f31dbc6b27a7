/*
 * Each physics step checks the ship cached by SetTarget; once that is missing or dead, a
 * replacement from BuildingKill goes back through SetTarget, which also re-aims the mover.
 */
namespace Kestrix.Game.Weapons;

using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>A lock-on rocket: retargets while its target is dead and knocks a doomed target into a tumble.</summary>
public class ZdCtrl_LockRockets : ZdCtrl
{
    private Rigidbody? mRigidbody;
    private GunShipCtrl? mShipCtrl;
    public float addForceValue = 10f;
    private BuildingKill? mBuildingKill;

    protected override void Start()
    {
        base.Start();
        mRigidbody = GetComponent<Rigidbody>();
        mBuildingKill = BuildingKill.Find(GameObject.Scene);
    }

    public override void SetTarget(GameObject? obj)
    {
        target = obj;
        // A null target clears only the base field: the cached ship and the mover's aim stay as
        // they were.
        if (!obj) return;
        mShipCtrl = obj!.GetComponent<GunShipCtrl>();
        mover ??= GetComponent<ZdMover_LockRocket>();
        mover?.setTarget(obj);
    }

    protected override void FixedUpdate()
    {
        // A target without a GunShipCtrl leaves the cache null, so it is replaced just like a dead
        // ship.
        if (mShipCtrl is not null && !mShipCtrl.IsDead()) return;
        mBuildingKill ??= BuildingKill.Find(GameObject.Scene);
        var next = mBuildingKill?.TryGetRanLiveShip(GunShipCtrl.FirstEmenyForce(force));
        if (next is not null) SetTarget(next.GameObject);
    }

    /// <summary>
    /// OnHitColl calls this before it applies the damage, so the ship is pushed while still alive.
    /// </summary>
    public override void OnTargetWillKill(GunShipCtrl target, IReadOnlyList<ContactPoint> contacts)
    {
        var at = contacts.Count > 0 ? contacts[0].point : target.Transform.Position;
        target.CreateRigbodyAndAddForce(target.Transform.Position - Transform.Position, addForceValue, at, ForceMode.Impulse);
    }
}
