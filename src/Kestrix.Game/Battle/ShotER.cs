namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.Fighter;

/// <summary>Selects the ships able to fire a skill.</summary>
public delegate bool ChkSkill(GunShipCtrl g);

/// <summary>
/// One pending firing action. A value, so queueing a volley of hundreds of lasers makes no garbage.
/// It holds its shooter and target and runs whatever state they are in by then.
/// </summary>
public struct ShotAction
{
    /// <summary>The skill whose action this is; it runs it.</summary>
    public SkillOp op;
    public GunShipCtrl? shooter;
    public GameObject? target;
    public GunShipCtrl? targetShip;
    public FigtherAutoCtrl? carrier;
    public int force;
    public int count;
    public int fingerId;
}

/// <summary>
/// Turns the player's taps into fire. A tap on a ship (or close to one on screen) makes the fleets
/// hostile to it fire the current skill at it. Most shots are queued and drained ten a frame, so a
/// volley of hundreds of lasers ripples out over several frames. Automatic fire and the piloted
/// fighter's command skills use the same per-skill operations with finger id -1.
/// </summary>
public sealed class ShotER : Component, IEvtHandle
{
    /// <summary>Actions run per frame.</summary>
    public const int ActionsPerFrame = 10;

    public const float RayLength = 20000f;
    public const float NeedDistance = 0.06f;

    /// <summary>Objects without a ship controller a tap's ray looks past, and the step beyond each.</summary>
    private const int MaxSeeThrough = 16;
    private const float SeeThroughGap = 0.01f;

    public GameObject? zd_Star;
    public GameObject? zd_BH;
    public GameObject? zd_WP;
    public GameObject? containerZD;
    public ShieldGroup? ShieldG1;
    public ShieldGroup? ShieldG2;
    public BuildingKill? buildingKill;
    public float dLen = 0.15f;
    // Real time in double: a float clock loses the 15 ms cool-downs after a long session.
    private double st;
    public int weaponId;
    private readonly Queue<ShotAction> queue;

    // Reused by the per-skill operations; GetCanshoot hands out its own list.
    private readonly List<GunShipCtrl> shooters = new();
    private readonly List<FigtherAutoCtrl> carriers = new();
    private readonly List<GunShipCtrl> taken = new(1);
    // Keeps "each once" linear for fleets of thousands.
    private readonly HashSet<GunShipCtrl> once = new(ReferenceEqualityComparer.Instance);

    public ShotER()
    {
        queue = new Queue<ShotAction>(256);
    }

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_SceneInited) ResetCD();
    }

    public bool Enable() => GameObject.ActiveInHierarchy;

    public GameObject GetObj() => GameObject;

    public void Init() => ResetCD();

    /// <summary>The next tap is accepted at once.</summary>
    public void ResetCD() => st = Time.RealtimeSinceStartup - dLen;

    public bool HasWeapon() => weaponId > 0;

    public Queue<ShotAction> GetQueue() => queue;

    /// <summary>True while the queue holds fewer than 100 actions.</summary>
    public bool IsMaxQueueCount(Queue<ShotAction> q) => q.Count < 100;

    /// <summary>Drops pending actions when the first touch ends or the mouse button comes up.</summary>
    public void try2ClearQueue()
    {
        bool ended = Input.TouchCount > 0
            ? Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled
            : Input.GetMouseButtonUp(0);
        if (ended) queue.Clear();
    }

    // actions owed to the queue: ten a frame at 60 frames a second of game time
    private double drainBudget;

    /// <summary>
    /// Drains the queue by game time: ten actions in a sixtieth of a second, as ten a frame at 60
    /// frames a second. Counted per frame, a volley at 4x time took four times as long in game time
    /// and the automatic fire's next turns queued behind it; paused, nothing is fired.
    /// </summary>
    protected override void Update()
    {
        if (queue.Count == 0)
        {
            drainBudget = 0;
            return;
        }
        drainBudget = Math.Min(drainBudget + ActionsPerFrame * Time.DeltaTime * (double)Mover.ReferenceRate, 64.0 * ActionsPerFrame);
        int n = (int)(drainBudget + 1e-4);
        drainBudget -= n;
        for (int i = 0; i < n && queue.Count > 0; i++)
        {
            var a = queue.Dequeue();
            try
            {
                Run(ref a);
            }
            catch (Exception e)
            {
                // One broken action must not stall the volley behind it.
                Debug.LogException(e, this);
            }
        }
    }

    // ---- taps ----

    /// <summary>Called each frame by the camera in weapon mode.</summary>
    public void OnUpdate(bool isShortClick)
    {
        if (Utils.isPhone())
        {
            if (Input.TouchCount == 0) return;
            if (Input.GetTouch(0).phase == TouchPhase.Ended) return;
        }
        Vector3 tap;
        int fingerId;
        if (Input.TouchCount > 0)
        {
            if (Time.RealtimeSinceStartup - st < dLen) return;
            var t = Input.GetTouch(0);
            tap = new Vector3(t.position, 0f);
            fingerId = t.fingerId;
        }
        else
        {
            if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) return;
            if (Time.RealtimeSinceStartup - st < dLen) return;
            tap = new Vector3(Input.MousePosition, 0f);
            fingerId = 0;
        }
        tryShout(tap, false, fingerId);
        st = Time.RealtimeSinceStartup;
    }

    /// <summary>Fires at the ship under the screen point, or at the first one drawn close to it.</summary>
    public void tryShout(Vector3 tPos, bool isShortClick, int fingerId)
    {
        var cam = Camera.main;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(tPos);
        var origin = ray.Origin;
        float left = RayLength;
        // Objects without a ship controller (shots crossing the view, mostly) are seen through:
        // in a heavy battle a tap would otherwise often die on a passing laser.
        for (int i = 0; i < MaxSeeThrough; i++)
        {
            if (!Physics.Raycast(origin, ray.Direction, out var hit, left, Physics.AllLayers, QueryTriggerInteraction.Ignore)) break;
            var go = hit.gameObject;
            var ship = go?.GetComponent<GunShipCtrl>();
            if (ship is not null)
            {
                if (ship.playerClickable) Shout(go, ship, fingerId);
                return;
            }
            float step = hit.distance + SeeThroughGap;
            left -= step;
            if (left <= 0f) break;
            origin += ray.Direction * step;
        }
        ShoutNeed(tPos, NeedDistance, 1, fingerId);
    }

    /// <summary>
    /// Targets up to <paramref name="count"/> ships drawn within <paramref name="needDistance"/>
    /// viewport units of the tap, in registration order (not the nearest first).
    /// </summary>
    public void ShoutNeed(Vector3 tPos, float needDistance, int count, int fingerId)
    {
        var cam = Camera.main;
        if (cam is null || buildingKill is null) return;
        var vp = cam.ScreenToViewportPoint(tPos);
        var tap = new Vector2(vp.X, vp.Y);
        taken.Clear();
        var all = buildingKill.gunShips;
        for (int i = 0; i < all.Count && taken.Count < count; i++)
        {
            var g = all[i];
            if (g is null || g.IsDead() || !g.playerClickable || g.CompareTag(GunShipCtrl.ZdTag)) continue;
            var p = cam.WorldToViewportPoint(g.Transform.Position);
            // Behind the camera a point mirrors onto the screen; the player cannot have meant it.
            if (p.Z < 0f) continue;
            if (Vector2.Distance(new Vector2(p.X, p.Y), tap) < needDistance) taken.Add(g);
        }
        for (int i = 0; i < taken.Count; i++) Shout(taken[i].GameObject, taken[i], fingerId);
        taken.Clear();
    }

    /// <summary>Makes every force hostile to <paramref name="k"/> fire the current skill at it.</summary>
    public void Shout(GameObject? target, GunShipCtrl? k, int fingerId)
    {
        if (k is null) return;
        SkillDefs.For(weaponId).Op.Tap(this, target, k, fingerId);
        if (target is not null)
        {
            var bus = EventBus.instance;
            if (bus is not null)
            {
                bus.broadcast(new VeskMsg(Evts.MsgStr_LockUnit, target, 0, 0, 0));
                bus.broadcast(new VeskMsg(Evts.MsgStr_Shot_Suc, weaponId, dLen, 0f));
            }
        }
    }

    // ---- the skills' operations by name (the automatic fire and the piloted fighter call these) ----

    public void ShoutShipLeser(GameObject? target, int srcForce, Queue<ShotAction>? q, int fingerId) => Ops.Laser.Volley(this, target, srcForce, q, fingerId);
    public void ShoutShipRocket(int force, Queue<ShotAction>? q, int fingerId) => Ops.Rocket.Volley(this, null, force, q, fingerId);
    public void ShipHitBySelf(GameObject? target, int force, Queue<ShotAction>? q, int fingerId) => Ops.Ram.Volley(this, target, force, q, fingerId);
    public void ShieldUp(int f) => ShieldOp.Up(this, f);
    public void ShoutLockRocket(GameObject? target, int srcForce, Queue<ShotAction>? q, int fingerId) => Ops.LockRocket.Volley(this, target, srcForce, q, fingerId);
    public void ShoutShipRocketRain(GameObject? target, int force, Queue<ShotAction>? q, int fingerId) => Ops.Rain.Volley(this, target, force, q, fingerId);
    public void ShoutShipMainLeser(GameObject? target, int force, Queue<ShotAction>? q, int fingerId) => Ops.MainCannon.Volley(this, target, force, q, fingerId);
    public void ShoutShipNBomb(GameObject? target, int srcForce, Queue<ShotAction>? q, int fingerId) => Ops.NBomb.Volley(this, target, srcForce, q, fingerId);
    public void ShoutFigtherAuto(GameObject? target, int force, Queue<ShotAction>? q, int fingerId) => Ops.Fighters.Volley(this, target, force, q, fingerId);
    public void ShoutStar(GameObject? target, int force, int fingerId) => Ops.Star.Summon(this, target, force, fingerId);
    public void ShoutBlockHold(GameObject? target, int force, int fingerId) => Ops.BlackHole.Summon(this, target, force, fingerId);
    public void ShoutWP(GameObject? target, int force, int fingerId) => Ops.WaterDrop.Summon(this, target, force, fingerId);

    // ---- shooters, for the operations ----

    /// <summary>A new list of the live ships of <paramref name="force"/> that pass the check, in order.</summary>
    public List<GunShipCtrl> GetCanshoot(int force, ChkSkill chk)
    {
        var list = new List<GunShipCtrl>();
        FillCanshoot(force, chk, list);
        return list;
    }

    private void FillCanshoot(int force, ChkSkill chk, List<GunShipCtrl> into)
    {
        into.Clear();
        if (buildingKill is null) return;
        var live = buildingKill.GetLiveShips(force);
        if (live is null) return;
        once.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var g = live[i];
            if (g is null || !chk(g) || !once.Add(g)) continue;
            into.Add(g);
        }
        once.Clear();
    }

    /// <summary>
    /// The shared shooter list filled with the force's ships able to fire, which the caller clears
    /// when done; none, with the no-ship notice, when there are none.
    /// </summary>
    internal List<GunShipCtrl>? Shooters(int force, ChkSkill chk, int fingerId)
    {
        FillCanshoot(force, chk, shooters);
        if (shooters.Count > 0) return shooters;
        NoShip(fingerId);
        return null;
    }

    /// <summary>The shared shooter list, empty, for an operation that picks its own.</summary>
    internal List<GunShipCtrl> ShooterList()
    {
        shooters.Clear();
        return shooters;
    }

    /// <summary>A random live ship of the force that <paramref name="force"/> attacks, or none.</summary>
    public GunShipCtrl? TryGetEmenyShipRan(int force)
    {
        if (buildingKill is null) return null;
        var live = buildingKill.GetLiveShips(GunShipCtrl.FirstEmenyForce(force));
        if (live is null || live.Count == 0) return null;
        return live[RanIndex(live.Count)];
    }

    /// <summary>The active carriers of a fleet, or none.</summary>
    public FigtherAutoCtrl[]? TrySelectFAC(int force)
    {
        Carriers(force);
        if (carriers.Count == 0) return null;
        var r = carriers.ToArray();
        carriers.Clear();
        return r;
    }

    /// <summary>The shared carrier list filled with the fleet's active carriers; the caller clears it.</summary>
    internal List<FigtherAutoCtrl> Carriers(int force)
    {
        carriers.Clear();
        if (force == GunShipCtrl.Force2) FigtherAutoCtrl.CollectActive<FigtherAutoCtrlG2>(carriers);
        else if (force == GunShipCtrl.Force1) FigtherAutoCtrl.CollectActive<FigtherAutoCtrlG1>(carriers);
        return carriers;
    }

    /// <summary>Index into n entries: truncate a draw from [0, n - 0.01].</summary>
    internal static int RanIndex(int n) => Rand.Index(n, 0.01f);

    /// <summary>The no-ship notice, for the player's taps only.</summary>
    internal static void NoShip(int fingerId)
    {
        if (fingerId >= 0) EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_Skill_NoShip, ""));
    }

    // ---- running actions ----

    /// <summary>Queues the action, or runs it at once without a queue.</summary>
    internal void Post(Queue<ShotAction>? q, in ShotAction a)
    {
        if (q is not null)
        {
            q.Enqueue(a);
            return;
        }
        var copy = a;
        Run(ref copy);
    }

    private void Run(ref ShotAction a) => a.op?.Run(this, ref a);
}
