namespace Kestrix.Game.Fighter;

using System.Collections;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

/// <summary>
/// A carrier: owns a pool of autonomous fighters beside the carrier's ship, launches them one at a
/// time at a target, steers and turns the launched ones and rations their fire to one shot per
/// 0.01 s wait. When the carrier dies its fighters die with it.
/// </summary>
public class FigtherAutoCtrl : Component, IEvtHandle
{
    public FigtherAutoMover[] figtherAutos = Array.Empty<FigtherAutoMover>();
    public BuildingKill? buildingKill;
    public GunShipCtrl? mShipCtrl;
    public FigtherAutoMover? srcObj;
    public int initCount = 100;

    private static readonly WaitForSeconds Gap = new(0.01f);

    // Carriers active now, in the order they became active; the fire control picks from these.
    private static readonly List<FigtherAutoCtrl> active = new();

    /// <summary>Appends the active carriers of type <typeparamref name="T"/>.</summary>
    public static void CollectActive<T>(List<FigtherAutoCtrl> into) where T : FigtherAutoCtrl
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c is T && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) into.Add(c);
        }
    }

    protected override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected override void OnDisable() => active.Remove(this);

    protected override void OnDestroy() => active.Remove(this);

    protected override void Start()
    {
        mShipCtrl = GetComponent<GunShipCtrl>();
        buildingKill = BuildingKill.Find(GameObject.Scene);
        EventBus.instance?.AddEvtListener(this);
        ResetCtrl();
        var k = GetComponent<Killable>();
        if (k is not null) k.mEvtOnDead = ForceDeadAll;
    }

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_SceneInited:
                InitFigther(initCount);
                break;
            case Evts.ShipEditor_FigtherAutoCtrlCreate:
                if (ReferenceEquals(msg.data, GameObject))
                {
                    // A copy made by the editor holds its original's fighters: it builds its own.
                    figtherAutos = Array.Empty<FigtherAutoMover>();
                    InitFigther(initCount);
                }
                break;
            case Evts.MsgStr_Dead:
                if (ReferenceEquals(msg.data, GameObject)) ForceDeadAll();
                break;
            case Evts.MsgStr_Reset:
                if (ReferenceEquals(msg.data, GameObject)) ResetCtrl();
                break;
        }
    }

    /// <summary>What <see cref="OnEvt"/> acts on: the scene start and its own ship's messages.</summary>
    public bool Wants(VeskMsg msg) => msg.name switch
    {
        Evts.MsgStr_SceneInited => true,
        Evts.ShipEditor_FigtherAutoCtrlCreate or Evts.MsgStr_Dead or Evts.MsgStr_Reset => ReferenceEquals(msg.data, GameObject),
        _ => false,
    };

    public bool Enable() => Enabled && GameObject.ActiveInHierarchy;

    public GameObject GetObj() => GameObject;

    /// <summary>Stops the carrier's routines and starts its fire routine anew.</summary>
    public void ResetCtrl()
    {
        StopAllCoroutines();
        if (GameObject.ActiveInHierarchy) StartCoroutine(Try2Attack());
    }

    /// <summary>Builds the pool once: idle, hidden copies of the template beside the carrier.</summary>
    public void InitFigther(int count)
    {
        if (figtherAutos.Length > 0 || srcObj is null || count <= 0) return;
        var pool = new FigtherAutoMover[count];
        var parent = Transform.Parent;
        var at = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var go = Instantiate(srcObj.GameObject, parent);
            go.Transform.Position = at;
            pool[i] = go.GetComponent<FigtherAutoMover>()!;
        }
        figtherAutos = pool;
        for (int i = 0; i < pool.Length; i++)
        {
            pool[i].motherShip = this;
            pool[i].OnInit();
        }
    }

    /// <summary>Launches the first idle fighter at the ship; nothing when all are out.</summary>
    public void LaunchFigther(GunShipCtrl? shipCtrl, int fingerId)
    {
        if (shipCtrl is null) return;
        for (int i = 0; i < figtherAutos.Length; i++)
        {
            var f = figtherAutos[i];
            if (f is null || f.launch) continue;
            f.Launch(shipCtrl);
            return;
        }
    }

    /// <summary>Every fighter of the pool, out or not, explodes and leaves play.</summary>
    public void ForceDeadAll()
    {
        for (int i = 0; i < figtherAutos.Length; i++)
        {
            var f = figtherAutos[i];
            if (f is null || f.IsDestroyed) continue;
            var k = f.killable ?? f.GetComponent<KillableWithEvt>();
            k?.forceDead(true);
        }
    }

    protected override void Update()
    {
        var pool = figtherAutos;
        for (int i = 0; i < pool.Length; i++)
        {
            var f = pool[i];
            if (f is null || !f.launch || f.target is null) continue;
            if (f.target.IsDead())
            {
                int enemy = GunShipCtrl.FirstEmenyForce(mShipCtrl is not null ? mShipCtrl.force : f.Force);
                f.target = buildingKill?.TryGetRanLiveShip(enemy);
                if (f.target is null)
                {
                    // Nothing left to fly at: the fighter blows itself up rather than idle.
                    if (f.GameObject.ActiveInHierarchy) f.killable?.forceDead(true);
                    continue;
                }
            }
            f.OnUpdate();
        }
    }

    protected override void LateUpdate()
    {
        var pool = figtherAutos;
        for (int i = 0; i < pool.Length; i++)
        {
            var f = pool[i];
            if (f is not null && f.launch) f.OnLateUpdate();
        }
    }

    protected override void FixedUpdate()
    {
        var pool = figtherAutos;
        for (int i = 0; i < pool.Length; i++)
        {
            var f = pool[i];
            // A fighter out of play has nothing to scan for.
            if (f is not null && f.launch && f.GameObject.ActiveInHierarchy) f.Try2Lock();
        }
    }

    /// <summary>The fire routine: at most one fighter shot per wait, in pool order.</summary>
    public IEnumerator Try2Attack()
    {
        yield return Gap;
        while (true)
        {
            var pool = figtherAutos;
            for (int i = 0; i < pool.Length; i++)
            {
                var f = pool[i];
                if (f is null || !f.AttackChk()) continue;
                f.Try2Attack();
                yield return Gap;
                // The pool may have been rebuilt meanwhile.
                if (!ReferenceEquals(pool, figtherAutos)) break;
            }
            yield return Gap;
        }
    }
}
