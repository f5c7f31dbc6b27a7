namespace Kestrix.Game.Weapons;

using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>
/// The water-drop probe: hunts ships one after another, first through its first target's fleet,
/// then through the other, from the lists it was given at launch; inert when both are exhausted.
/// </summary>
public class ZdCtrl_WP : ZdCtrl_Ship
{
    private readonly List<GunShipCtrl> liveEnemyShipG1 = new();
    private readonly List<GunShipCtrl> liveEnemyShipG2 = new();

    public void AddTargetListG1(IEnumerable<GunShipCtrl> list) => liveEnemyShipG1.AddRange(list);
    public void AddTargetListG2(IEnumerable<GunShipCtrl> list) => liveEnemyShipG2.AddRange(list);

    /// <summary>Ships left in the probe's own lists (dead ones are dropped only when it picks).</summary>
    public int TargetCountG1 => liveEnemyShipG1.Count;
    public int TargetCountG2 => liveEnemyShipG2.Count;

    protected override void Start()
    {
        mover = GetComponent<ZdMover_WP>();
        isDead = false;
        targetShip = target ? target!.GetComponent<GunShipCtrl>() : null;
    }

    protected override void Update()
    {
        if (targetShip is not null && !targetShip.IsDead()) return;
        var next = SelectNew();
        if (next is null)
        {
            targetShip = null;
            target = null;
            var m = mover;
            if (m is not null && !m.IsDestroyed)
            {
                m.StopMove();
                m.setTarget(null);
                m.Enabled = false;
                Destroy(m);
            }
            Enabled = false;
            return;
        }
        if (next.GameObject.ActiveInHierarchy) LockNew(next);
    }

    public GunShipCtrl? SelectNew()
    {
        int f = targetShip is not null ? targetShip.force : GunShipCtrl.Force1;
        return TryGetRanLiveShipByForce(f) ?? TryGetRanLiveShipByForce(GunShipCtrl.FirstEmenyForce(f));
    }

    public void LockNew(GunShipCtrl ship)
    {
        targetShip = ship;
        target = ship.GameObject;
        mover?.StartMoveLock(target);
    }

    public GunShipCtrl? TryGetRanLiveShipByForce(int force) => force switch
    {
        GunShipCtrl.Force2 => RanShip(liveEnemyShipG2),
        GunShipCtrl.Force1 => RanShip(liveEnemyShipG1),
        _ => null,
    };

    public GunShipCtrl? RanShip(List<GunShipCtrl> list)
    {
        if (list.Count == 0) return null;
        list.RemoveAll(static s => s is null || s.IsDead() || !s.GameObject.ActiveInHierarchy);
        if (list.Count == 0) return null;
        return list[Rand.Index(list.Count, 0.01f)];
    }

    /// <summary>The probe is a shot, not a ship: it retires like one.</summary>
    protected override void Retire() => RetireShot();
}
