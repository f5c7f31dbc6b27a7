namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// The registry of the battle: every ship and killable it was told about and, per force, the
/// ships alive now. All firing logic picks shooters and targets from these lists, which are
/// shared: a caller holding one sees later deaths and resets.
/// </summary>
public class BuildingKill : Component, IEvtHandle
{
    public List<Killable> killables = new();
    public readonly List<GunShipCtrl> gunShips = new();
    public Dictionary<int, List<GunShipCtrl>> liveShip = new();

    /// <summary>
    /// The battle space is a box about the scene's centre, on each axis this many times as far out
    /// as the farthest place a fleet ship was given, plus <see cref="BattleSpaceMargin"/>: a shot
    /// beyond it can reach no ship. A box, not a ball: the fleets are far wider than they are
    /// tall, and a missile that climbs out of the fight should leave as soon as it is above it.
    /// </summary>
    public const float BattleSpaceFactor = 2f;
    public const float BattleSpaceMargin = 1000f;

    // on each axis, the farthest place from the scene's centre a fleet ship was given
    private Vector3 reach;

    // Mirrors gunShips for the "unless already there" checks of thousands of registrations.
    private readonly HashSet<GunShipCtrl> known = new(ReferenceEqualityComparer.Instance);
    private static BuildingKill? current;
    private static readonly List<Killable> killableScratch = new();
    private static readonly List<GunShipCtrl> shipScratch = new();

    protected override void Awake()
    {
        current = this;
        killables = new List<Killable>();
        liveShip = new Dictionary<int, List<GunShipCtrl>>
        {
            [GunShipCtrl.Force0] = new(),
            [GunShipCtrl.Force1] = new(),
            [GunShipCtrl.Force2] = new(),
            [GunShipCtrl.Force3] = new(),
        };
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    /// <summary>The registry of the scene (the last one that woke).</summary>
    public static BuildingKill? Find(Scene scene)
    {
        var c = current;
        if (c is not null && !c.IsDestroyed && ReferenceEquals(c.GameObject.Scene, scene)) return c;
        c = scene.FindObjectOfType<BuildingKill>(true);
        current = c;
        return c;
    }

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_SceneInited:
                Init();
                break;
            case Evts.MsgStr_Dead:
                if (msg.data && msg.data!.GetComponent<GunShipCtrl>() is { } dead) OnShipDead(dead);
                break;
            case Evts.MsgStr_Reset:
                if (msg.data && msg.data!.GetComponent<GunShipCtrl>() is { } back) OnShipReset(back);
                break;
        }
    }

    public bool Enable() => GameObject.ActiveInHierarchy;

    public GameObject GetObj() => GameObject;

    /// <summary>Takes in the ships already in the scene.</summary>
    public void Init()
    {
        foreach (var root in GameObject.Scene.Roots)
        {
            root.GetComponentsInChildren(killableScratch, includeInactive: false);
            killables.AddRange(killableScratch);
            root.GetComponentsInChildren(shipScratch, includeInactive: false);
            foreach (var g in shipScratch)
            {
                gunShips.Add(g);
                known.Add(g);
                Reaches(g);
            }
        }
        killableScratch.Clear();
        shipScratch.Clear();
        foreach (var g in gunShips)
        {
            var list = LiveList(g.force);
            if (list is not null && !list.Contains(g)) list.Add(g);
        }
    }

    public void AddShip(GunShipCtrl? g)
    {
        if (g is null) return;
        var k = g.GetComponent<Killable>() ?? throw new InvalidOperationException(string.Format("{0}的Killable为空", g.GameObject.Name));
        if (known.Add(g)) gunShips.Add(g);
        Reaches(g);
        // A ship placed in the scene is taken in at scene start and again by its fleet's creation;
        // listed twice it would stay "alive" after its death, in the counts and as a target.
        var live = LiveList(g.force);
        if (live is not null && !live.Contains(g)) live.Add(g);
        killables.Add(k);
    }

    /// <summary>Half-extents of the battle space about the scene's centre.</summary>
    public Vector3 BattleSpace => BattleSpaceFactor * reach + new Vector3(BattleSpaceMargin);

    /// <summary>A battle space without end, where a scene has no registry.</summary>
    public static readonly Vector3 Unbounded = new(float.PositiveInfinity);

    /// <summary>
    /// The battle space of the scene's registry, which made itself known when it woke; without one
    /// it has no end. Every missile asks at launch, so the scene is never searched here.
    /// </summary>
    public static Vector3 BattleSpaceOf(Scene scene)
    {
        var c = current;
        return c is not null && !c.IsDestroyed && ReferenceEquals(c.GameObject.Scene, scene) ? c.BattleSpace : Unbounded;
    }

    /// <summary>Whether a point lies outside a battle space of these half-extents.</summary>
    public static bool Outside(Vector3 p, Vector3 space)
    {
        var a = Vector3.Abs(p);
        return a.X > space.X || a.Y > space.Y || a.Z > space.Z;
    }

    private void Reaches(GunShipCtrl g)
    {
        // the fleets make the battle; summoned objects come and go about it
        if (g.force != GunShipCtrl.Force1 && g.force != GunShipCtrl.Force2) return;
        reach = Vector3.Max(reach, Vector3.Abs(g.Transform.Position));
    }

    /// <summary>
    /// The live list of a force itself (shared: later deaths and resets show through). Only the
    /// registry changes it; a force without a list gets an empty list that cannot be added to.
    /// </summary>
    public IReadOnlyList<GunShipCtrl> GetLiveShips(int force) => liveShip.TryGetValue(force, out var list) ? list : Array.Empty<GunShipCtrl>();

    public GunShipCtrl? TryGetRanLiveShip(int force)
    {
        var list = GetLiveShips(force);
        if (list.Count == 0) return null;
        return list[Rand.Index(list.Count, 0.01f)];
    }

    /// <summary>Registered killables still in play that lie closer than <paramref name="d"/> to the source or belong to the touched object.</summary>
    public List<Killable> findNeed(GameObject src, Collision? collision, float d)
    {
        var result = new List<Killable>();
        var at = src.Transform.Position;
        var touched = collision?.gameObject;
        foreach (var k in killables)
        {
            if (!k || !k.GameObject.ActiveSelf || k.isBoomed) continue;
            if (System.Numerics.Vector3.Distance(k.Transform.Position, at) < d || (touched is not null && ReferenceEquals(k.GameObject, touched)))
                result.Add(k);
        }
        return result;
    }

    /// <summary>Takes a ship that leaves the scene out of every list, as if it had never been added.</summary>
    public void Forget(GunShipCtrl g)
    {
        if (!known.Remove(g)) return;
        gunShips.Remove(g);
        LiveList(g.force)?.Remove(g);
        var k = g.GetComponent<Killable>();
        if (k is not null) killables.Remove(k);
    }

    public void OnShipDead(GunShipCtrl g)
    {
        LiveList(g.force)?.Remove(g);
        EventBus.instance?.Send(Evts.MsgStr_UI_LiveCountChanged, GetLiveShips(GunShipCtrl.Force1).Count, GetLiveShips(GunShipCtrl.Force2).Count, 0);
    }

    public void OnShipReset(GunShipCtrl g)
    {
        if (!g.liveOnReset) return;
        var list = LiveList(g.force);
        if (list is not null && !list.Contains(g)) list.Add(g);
    }

    // Only forces 0 to 3 have lists; a ship of another force is never listed as alive.
    private List<GunShipCtrl>? LiveList(int force) => liveShip.TryGetValue(force, out var list) ? list : null;
}
