namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Fighter;
using Kestrix.Game.States;
using Kestrix.Game.Weapons;

/// <summary>Selects the ships able to fire a skill.</summary>
public delegate bool ChkSkill(GunShipCtrl g);

/// <summary>What a queued firing action does.</summary>
public enum ShotActionKind
{
    Laser,
    Rocket,
    Bump,
    Rain,
    MainLaser,
    NBomb,
    Figther,
    Star,
    BlockHold,
    WP,
}

/// <summary>
/// One pending firing action. A value, so queueing a volley of hundreds of lasers makes no garbage.
/// It holds its shooter and target and runs whatever state they are in by then.
/// </summary>
public struct ShotAction
{
    public ShotActionKind kind;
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

    private static readonly ChkSkill LaserNotS = static g => g.shipType != ShipType.S && g.ShoutLeserChk();
    private static readonly ChkSkill LockRocketChk = static g => g.ShoutLockRocketChk();
    private static readonly ChkSkill RainChk = static g => g.ShoutRocketRainChk();
    private static readonly ChkSkill MainLaserChk = static g => g.ShoutMainLaserChk();
    private static readonly ChkSkill NBombChk = static g => g.ShoutNBombChk();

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

    protected override void Update()
    {
        for (int i = 0; i < ActionsPerFrame && queue.Count > 0; i++)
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
        var fs = GunShipCtrl.GetEmenyForceByTargetForce(k.force);
        switch (weaponId)
        {
            case WeaponIds.Rocket:
                foreach (var f in fs) ShoutShipRocket(f, queue, fingerId);
                break;
            case WeaponIds.Ramming:
                foreach (var f in fs) ShipHitBySelf(target, f, queue, fingerId);
                break;
            case WeaponIds.Shield:
                for (int i = 0; i < fs.Length; i++) ShieldUp(k.force);
                break;
            case WeaponIds.LockRocket:
                foreach (var f in fs) ShoutLockRocket(target, f, queue, fingerId);
                break;
            case WeaponIds.RocketRain:
                foreach (var f in fs) ShoutShipRocketRain(target, f, queue, fingerId);
                break;
            case WeaponIds.MainCannon:
                foreach (var f in fs) ShoutShipMainLeser(target, f, queue, fingerId);
                break;
            case WeaponIds.NBomb:
                foreach (var f in fs) ShoutShipNBomb(target, f, queue, fingerId);
                break;
            case WeaponIds.Fighters:
                foreach (var f in fs) ShoutFigtherAuto(target, f, queue, fingerId);
                break;
            case WeaponIds.Star:
                queue.Enqueue(new ShotAction { kind = ShotActionKind.Star, target = target, force = k.force, fingerId = fingerId });
                break;
            case WeaponIds.BlackHole:
                queue.Enqueue(new ShotAction { kind = ShotActionKind.BlockHold, target = target, force = k.force, fingerId = fingerId });
                break;
            case WeaponIds.WaterDrop:
            case WeaponIds.WaterDropButton:
                queue.Enqueue(new ShotAction { kind = ShotActionKind.WP, target = target, force = k.force, fingerId = fingerId });
                break;
            case WeaponIds.Editor:
                var p = new Dictionary<string, object> { ["force"] = k.force };
                FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toShipEditor, p));
                break;
            default:
                foreach (var f in fs) ShoutShipLeser(target, f, queue, fingerId);
                break;
        }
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

    // ---- shooters ----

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
        SelectFAC(force, carriers);
        if (carriers.Count == 0) return null;
        var r = carriers.ToArray();
        carriers.Clear();
        return r;
    }

    private static void SelectFAC(int force, List<FigtherAutoCtrl> into)
    {
        into.Clear();
        if (force == GunShipCtrl.Force2) FigtherAutoCtrl.CollectActive<FigtherAutoCtrlG2>(into);
        else if (force == GunShipCtrl.Force1) FigtherAutoCtrl.CollectActive<FigtherAutoCtrlG1>(into);
    }

    /// <summary>Index into n entries: truncate a draw from [0, n - 0.01].</summary>
    private static int RanIndex(int n) => Rand.Index(n, 0.01f);

    /// <summary>Fills the shooter list with the force's ships able to fire; false, with the no-ship notice, when there are none.</summary>
    private bool Shooters(int force, ChkSkill chk, int fingerId)
    {
        FillCanshoot(force, chk, shooters);
        if (shooters.Count > 0) return true;
        NoShip(fingerId);
        return false;
    }

    private static void NoShip(int fingerId)
    {
        if (fingerId >= 0) EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_Skill_NoShip, ""));
    }

    // ---- per-skill operations ----

    /// <summary>Lasers from every capable ship of the force except escorts, aimed when each action runs.</summary>
    public void ShoutShipLeser(GameObject? target, int srcForce, Queue<ShotAction>? q, int fingerId)
    {
        if (!Shooters(srcForce, LaserNotS, fingerId)) return;
        for (int i = 0; i < shooters.Count; i++)
            Post(q, new ShotAction { kind = ShotActionKind.Laser, shooter = shooters[i], target = target, fingerId = fingerId });
        shooters.Clear();
    }

    /// <summary>Up to eight random picks of the force fire a rocket; a pick that cannot fire is lost.</summary>
    public void ShoutShipRocket(int force, Queue<ShotAction>? q, int fingerId)
    {
        if (buildingKill is null) return;
        var live = buildingKill.GetLiveShips(force);
        if (live is null) return;
        int n = Math.Min(live.Count, 8);
        for (int i = 0; i < n; i++)
        {
            if (live.Count == 0) break;
            var g = live[RanIndex(live.Count)];
            if (g is null || !g.ShoutRocketChk()) continue;
            Post(q, new ShotAction { kind = ShotActionKind.Rocket, shooter = g, force = force, fingerId = fingerId });
        }
    }

    /// <summary>One escort of the force (from every registered ship, not only the live ones) rams the target.</summary>
    public void ShipHitBySelf(GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        if (buildingKill is null || target is null) return;
        shooters.Clear();
        var all = buildingKill.gunShips;
        for (int i = 0; i < all.Count; i++)
        {
            var g = all[i];
            if (g is null || g.force == GunShipCtrl.Force3 || g.force != force) continue;
            if (!g.GameObject.ActiveInHierarchy || !g.BumpToChk()) continue;
            shooters.Add(g);
        }
        if (shooters.Count == 0) return;
        var pick = shooters[RanIndex(shooters.Count)];
        shooters.Clear();
        Post(q, new ShotAction { kind = ShotActionKind.Bump, shooter = pick, target = target, force = force, fingerId = fingerId });
    }

    /// <summary>Raises the shield group of a fleet; other forces have none.</summary>
    public void ShieldUp(int f)
    {
        var group = f == GunShipCtrl.Force2 ? ShieldG2 : f == GunShipCtrl.Force1 ? ShieldG1 : null;
        if (group is null || !group.GameObject.ActiveInHierarchy) return;
        group.RestShields();
    }

    /// <summary>
    /// Lock-on rockets, fired at once: every capable force-1 ship with a wide spread, or eight
    /// random force-2 shooters with a narrow one.
    /// </summary>
    public void ShoutLockRocket(GameObject? target, int srcForce, Queue<ShotAction>? q, int fingerId)
    {
        if (!Shooters(srcForce, LockRocketChk, fingerId)) return;
        if (target is not null)
        {
            if (srcForce == GunShipCtrl.Force1)
            {
                for (int i = 0; i < shooters.Count; i++)
                    shooters[i].ShoutLockRocket(target, GunShipCtrl.Force1, GunShipCtrl.getLayerIdByForce(GunShipCtrl.Force1), 500f, fingerId);
            }
            else if (srcForce == GunShipCtrl.Force2)
            {
                int n = shooters.Count;
                for (int i = 0; i < 8; i++)
                {
                    var g = shooters[Rand.Index(n, 0.0001f)];
                    g.ShoutLockRocket(target, GunShipCtrl.Force2, GunShipCtrl.getLayerIdByForce(GunShipCtrl.Force2), 100f, fingerId);
                }
            }
        }
        shooters.Clear();
    }

    /// <summary>Rocket rain at random enemies; the tapped ship is not the target.</summary>
    public void ShoutShipRocketRain(GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        if (!Shooters(force, RainChk, fingerId)) return;
        if (force == GunShipCtrl.Force2)
        {
            for (int i = 0; i < 3; i++)
                Post(q, new ShotAction { kind = ShotActionKind.Rain, shooter = shooters[RanIndex(shooters.Count)], force = force, count = 1, fingerId = fingerId });
        }
        else if (force == GunShipCtrl.Force1)
        {
            for (int i = 0; i < shooters.Count; i++)
                Post(q, new ShotAction { kind = ShotActionKind.Rain, shooter = shooters[i], force = force, count = 2, fingerId = fingerId });
        }
        shooters.Clear();
    }

    /// <summary>Main cannon from at most ten shooters (all of them when there are ten or fewer).</summary>
    public void ShoutShipMainLeser(GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        if (!Shooters(force, MainLaserChk, fingerId)) return;
        int n = shooters.Count;
        for (int i = 0; i <= 9 && i < n; i++)
        {
            var g = n <= 10 ? shooters[i] : shooters[RanIndex(n)];
            Post(q, new ShotAction { kind = ShotActionKind.MainLaser, shooter = g, target = target, fingerId = fingerId });
        }
        shooters.Clear();
    }

    /// <summary>A nuclear bomb from every capable ship; never at a shot or at a dead ship.</summary>
    public void ShoutShipNBomb(GameObject? target, int srcForce, Queue<ShotAction>? q, int fingerId)
    {
        if (target is null || !target.ActiveInHierarchy || target.CompareTag(GunShipCtrl.ZdTag)) return;
        if (!Shooters(srcForce, NBombChk, fingerId)) return;
        for (int i = 0; i < shooters.Count; i++)
            Post(q, new ShotAction { kind = ShotActionKind.NBomb, shooter = shooters[i], target = target, fingerId = fingerId });
        shooters.Clear();
    }

    /// <summary>Every carrier of the fleet launches one fighter at the target ship.</summary>
    public void ShoutFigtherAuto(GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        SelectFAC(force, carriers);
        if (carriers.Count == 0)
        {
            NoShip(fingerId);
            return;
        }
        var targetShip = target?.GetComponent<GunShipCtrl>();
        for (int i = 0; i < carriers.Count; i++)
        {
            var c = carriers[i];
            if (c is null || c.figtherAutos.Length == 0) break;
            if (c.mShipCtrl is not null && c.mShipCtrl.IsDead()) break;
            Post(q, new ShotAction { kind = ShotActionKind.Figther, carrier = c, targetShip = targetShip, fingerId = fingerId });
        }
        carriers.Clear();
    }

    /// <summary>Summons a star near the camera and sends it at the target; both fleets can shoot it.</summary>
    public void ShoutStar(GameObject? target, int force, int fingerId)
    {
        if (target is null || zd_Star is null) return;
        if (target.GetComponent<ZdCtrl_Star>() is not null) return;
        var cam = Camera.main;
        var from = cam is not null ? cam.Transform.Position : Vector3.Zero;
        var to = target.Transform.Position;
        var at = from + Direction(from, to) * 10f + new Vector3(0f, 50f, 0f);

        var star = Instantiate(zd_Star, containerZD?.Transform);
        star.Transform.Position = at;
        star.SetActive(true);
        var z = star.GetComponent<ZdCtrl_Star>();
        if (z is not null)
        {
            z.force = GunShipCtrl.Force3;
            z.fingerId = fingerId;
        }
        var g = star.GetComponent<GunShipCtrl>();
        if (g is not null)
        {
            g.force = GunShipCtrl.Force3;
            buildingKill?.AddShip(g);
        }
        var m = star.AddComponent<StarMover>();
        m.direct = Direction(at, to);
        m.speed = 50f;
        m.StartMove();
    }

    /// <summary>Summons a black hole at the target.</summary>
    public void ShoutBlockHold(GameObject? target, int force, int fingerId)
    {
        if (target is null || zd_BH is null) return;
        if (target.GetComponent<ZdCtrl_BH>() is not null) return;
        var bh = Instantiate(zd_BH, containerZD?.Transform);
        bh.SetActive(true);
        var z = bh.GetComponent<ZdCtrl_BH>();
        if (z is not null)
        {
            z.force = GunShipCtrl.Force3;
            z.fingerId = fingerId;
        }
        var m = bh.GetComponent<ZdMover_BH>();
        if (m is null) return;
        m.MoveTo(target.Transform.Position);
        m.StartMove();
    }

    /// <summary>Launches a water-drop probe at the target with its own copies of both fleets' live lists.</summary>
    public void ShoutWP(GameObject? target, int force, int fingerId)
    {
        if (target is null || zd_WP is null) return;
        if (target.GetComponent<ZdCtrl_BH>() is not null) return;
        var ship = target.GetComponent<GunShipCtrl>();
        if (ship is not null && ship.force == GunShipCtrl.Force3) return;
        var wp = Instantiate(zd_WP, containerZD?.Transform);
        wp.SetActive(true);
        var z = wp.GetComponent<ZdCtrl_WP>();
        if (z is null) return;
        z.force = GunShipCtrl.Force3;
        z.fingerId = fingerId;
        z.SetTarget(target);
        if (buildingKill is not null)
        {
            z.AddTargetListG1(buildingKill.GetLiveShips(GunShipCtrl.Force1));
            z.AddTargetListG2(buildingKill.GetLiveShips(GunShipCtrl.Force2));
        }
        var m = wp.GetComponent<ZdMover_WP>();
        m?.StartMoveLock(target);
    }

    // ---- running actions ----

    private void Post(Queue<ShotAction>? q, in ShotAction a)
    {
        if (q is not null)
        {
            q.Enqueue(a);
            return;
        }
        var copy = a;
        Run(ref copy);
    }

    private void Run(ref ShotAction a)
    {
        var s = a.shooter;
        switch (a.kind)
        {
            case ShotActionKind.Laser:
                if (s is null) return;
                var dir = a.target is not null ? a.target.Transform.Position - s.Transform.Position : s.Transform.Forward;
                s.ShoutLeser(a.target, dir, s.force, GunShipCtrl.getLayerIdByForce(s.force), a.fingerId);
                break;
            case ShotActionKind.Rocket:
                s?.ShoutRocket(a.force, GunShipCtrl.getLayerIdByForce(a.force), a.fingerId, 0f, 1f);
                break;
            case ShotActionKind.Bump:
                if (s is null || a.target is null || buildingKill is null) return;
                s.BumpTo(a.target, buildingKill.GetLiveShips(GunShipCtrl.FirstEmenyForce(a.force)), a.fingerId);
                break;
            case ShotActionKind.Rain:
                if (s is null) return;
                for (int i = 0; i < a.count; i++)
                {
                    var enemy = TryGetEmenyShipRan(a.force);
                    if (enemy is null) break;
                    s.ShoutRocketRain(enemy.GameObject, a.force, GunShipCtrl.getLayerIdByForce(a.force), Rand.Range(0f, 2f), a.fingerId);
                }
                break;
            case ShotActionKind.MainLaser:
                if (s is null) return;
                var aim = s.force == GunShipCtrl.Force1 ? null : a.target;
                s.ShoutMainLaser(aim, s.force, GunShipCtrl.getLayerIdByForce(s.force), a.fingerId);
                break;
            case ShotActionKind.NBomb:
                if (s is null || a.target is null) return;
                s.ShoutNBomb(a.target, s.force, GunShipCtrl.getLayerIdByForce(s.force), a.fingerId);
                break;
            case ShotActionKind.Figther:
                if (a.carrier is null || a.targetShip is null) return;
                a.carrier.LaunchFigther(a.targetShip, a.fingerId);
                break;
            case ShotActionKind.Star:
                ForEachHostile(a.force, ShotActionKind.Star, a.target, a.fingerId);
                break;
            case ShotActionKind.BlockHold:
                ForEachHostile(a.force, ShotActionKind.BlockHold, a.target, a.fingerId);
                break;
            case ShotActionKind.WP:
                ForEachHostile(a.force, ShotActionKind.WP, a.target, a.fingerId);
                break;
        }
    }

    /// <summary>One summon per force hostile to the tapped ship's force (two for a force-3 target).</summary>
    private void ForEachHostile(int targetForce, ShotActionKind kind, GameObject? target, int fingerId)
    {
        int n = targetForce == GunShipCtrl.Force3 ? 2 : 1;
        for (int i = 0; i < n; i++)
        {
            int f = targetForce == GunShipCtrl.Force3 ? (i == 0 ? GunShipCtrl.Force1 : GunShipCtrl.Force2) : GunShipCtrl.FirstEmenyForce(targetForce);
            switch (kind)
            {
                case ShotActionKind.Star: ShoutStar(target, f, fingerId); break;
                case ShotActionKind.BlockHold: ShoutBlockHold(target, f, fingerId); break;
                default: ShoutWP(target, f, fingerId); break;
            }
        }
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }
}
