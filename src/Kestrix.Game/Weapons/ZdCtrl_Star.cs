namespace Kestrix.Game.Weapons;

using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>
/// The summoned star: a huge body of force 3 ploughing toward its target, hurting and shoving
/// aside the ships it meets, until it has left the battle space. It is a ship itself, so both
/// fleets shoot at it.
/// </summary>
public class ZdCtrl_Star : ZdCtrl
{
    public float hitForce = 50f;

    private bool left;

    /// <summary>
    /// Out of the battle space: it leaves the registry and the scene. It was not killed, so no
    /// death is told; a star made per summon would otherwise stay in the scene for good.
    /// </summary>
    public void LeftBattleSpace()
    {
        if (left) return;
        left = true;
        var g = GetComponent<GunShipCtrl>();
        if (g is not null) BuildingKill.Find(GameObject.Scene)?.Forget(g);
        Destroy(GameObject);
    }

    protected override void Start()
    {
        base.Start();
        if (!model) return;
        Tween.RotateBy(model!, TweenArgs.Hash(
            "x", Rand.Range(0f, 1f), "y", Rand.Range(0f, 1f), "z", Rand.Range(0f, 1f),
            "time", 20f, "easetype", "linear", "loopType", "loop", "islocal", true));
    }

    /// <summary>The star never expires by time.</summary>
    protected override void Update() { }

    /// <summary>Only a template that says so stops the star at a contact; no hull it survives does.</summary>
    protected override void Retire()
    {
        if (missAfterHit) RetireShot();
    }

    // it shoves every object it touches
    protected override bool SrcContactsIgnored => false;

    protected override void OnCollisionEnter(Collision collision)
    {
        OnHitColl(collision);
        if (collision.contactCount == 0 || collision.collider is CompoundCollider) return;
        var other = collision.gameObject;
        var rb = other.GetComponent<Rigidbody>();
        if (rb is null)
        {
            rb = other.AddComponent<Rigidbody>();
            rb.drag = 0f;
            rb.angularDrag = 0f;
            rb.useGravity = false;
        }
        var ship = other.GetComponent<GunShipCtrl>();
        if (ship is null || ship.shipType == ShipType.B) return;
        var dir = VecUtil.Dir(Transform.Position, other.Transform.Position);
        rb.AddForceAtPosition(dir * hitForce, collision.contacts[0].point, ForceMode.Impulse);
    }
}
