namespace Kestrix.Game.Weapons;

using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>
/// Ramming: switched on by <see cref="GunShipCtrl.BumpTo"/>, it makes an escort its own projectile
/// that homes on enemies. The rammer dies at the contact itself; a reset makes it a plain ship again.
/// </summary>
public class ZdCtrl_Ship : ZdCtrl
{
    private GunShipCtrl? g;
    private Killable? k;
    protected GunShipCtrl? targetShip;
    public IReadOnlyList<GunShipCtrl>? liveEnemyShip;

    /// <summary>The ship being rammed (or hunted).</summary>
    public GunShipCtrl? TargetShip => targetShip;

    /// <summary>The controller has been switched on by a ram (and not yet restored by a reset).</summary>
    public bool HasRammed => Enabled || isDead;

    protected override void Start()
    {
        mover = GetComponent<ZdMover>();
        isDead = false;
        g = GetComponent<GunShipCtrl>();
        k = GetComponent<Killable>();
        targetShip = target ? target!.GetComponent<GunShipCtrl>() : null;
    }

    // Start runs only for the first ram; a ship reset after ramming is aimed again through here.
    public override void SetTarget(GameObject? obj)
    {
        base.SetTarget(obj);
        targetShip = obj ? obj!.GetComponent<GunShipCtrl>() : null;
    }

    protected override void Update()
    {
        g ??= GetComponent<GunShipCtrl>();
        k ??= GetComponent<Killable>();
        if (isDead)
        {
            if (g is not null && !g.IsDead()) k?.forceDead(true);
            return;
        }
        if (targetShip is null || targetShip.IsDead())
        {
            var next = TryGetRanLiveShip();
            if (next is null)
            {
                // no enemy left: the rammer blows itself up
                StopRam();
                isDead = true;
                k?.forceDead(true);
                return;
            }
            targetShip = next;
            target = next.GameObject;
            mover?.StartMoveLock(target);
        }
    }

    public virtual GunShipCtrl? TryGetRanLiveShip()
    {
        var list = liveEnemyShip;
        if (list is null || list.Count == 0) return null;
        int i = Rand.Index(list.Count, 0.01f);
        return list[i];
    }

    /// <summary>The rammer dies at the contact: one explosion, one death message, out of its live list.</summary>
    protected override void Retire()
    {
        StopRam();
        isDead = true;
        k ??= GetComponent<Killable>();
        if (k is not null) k.forceDead(true);
        else GameObject.SetActive(false);
    }

    private void StopRam()
    {
        if (mover is not null && !mover.IsDestroyed)
        {
            mover.StopMove();
            mover.Enabled = false;
        }
        var rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.isKinematic = true;
    }

    /// <summary>Back to a plain ship: controller off, mover stopped and off, ready to ram again.</summary>
    public void RestoreShip()
    {
        Enabled = false;
        isDead = false;
        target = null;
        targetShip = null;
        liveEnemyShip = null;
        if (mover is not null && !mover.IsDestroyed)
        {
            mover.StopMove();
            mover.setTarget(null);
            mover.Enabled = false;
        }
    }
}
