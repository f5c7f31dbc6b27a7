namespace Kestrix.Game.Core;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Scene;
using Kestrix.Game.Weapons;

/// <summary>
/// Lends ready-made copies of projectile templates by template name and takes them back.
/// New copies wait under an inactive container, out of the simulation and out of sight.
/// <para>
/// A copy that has flown is parked where it flew: switched off under its group of the shot
/// container, and lent again from there without a move. Moving every shot into the container on
/// return and out again on loan cost a detach, an attach and a world-placement rebuild each way;
/// in a volley of thousands of shots that was about a third of the cost of a shot. The groups only
/// keep sibling lists short, so a copy may be lent into any group of the same container and stays
/// in the one it has.
/// </para>
/// </summary>
public sealed class ObjPool : Component, IEvtHandle
{
    public static ObjPool? instance;

    public int initCount = 30;
    public int maxCount = 100;
    public IPoolable[] src = Array.Empty<IPoolable>();
    public GameObject? poolContainer;

    public readonly Dictionary<string, Stack<IPoolable>> pool = new();
    public readonly Dictionary<string, Dictionary<string, IPoolable>> poolUse = new();

    /// <summary>Copies made at most per frame while the reserve for a fleet is being built.</summary>
    public const int ReserveBatch = 200;

    // Copies made ahead for a fleet, per key. They join the pool only when it would have made a
    // spare itself, so loans, limits and parking behave as without them: only the copying is earlier.
    private readonly Dictionary<string, Stack<IPoolable>> reserve = new();
    private readonly Dictionary<string, int> reserveWanted = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_SceneInited) Init(initCount);
    }

    public bool Enable() => IsActiveAndEnabled;

    public GameObject GetObj() => GameObject;

    public void Init(int c)
    {
        Container.SetActive(false);
        if (c <= 0) return;
        foreach (var p in src)
        {
            if (p is null) continue;
            for (int i = 0; i < c; i++) Create2Pool(p);
        }
    }

    /// <summary>Raises the refill limit to <paramref name="limit"/>; never lowers it.</summary>
    public void RaiseLimit(long limit)
    {
        if (limit > maxCount) maxCount = (int)Math.Min(limit, int.MaxValue);
    }

    /// <summary>
    /// Has <paramref name="count"/> copies of the template's key in all (the pool's own count
    /// against it) made ahead, a batch a frame from now on; never fewer than asked before.
    /// </summary>
    public void MakeAhead(IPoolable template, long count)
    {
        // The pool never holds more than the limit and one more.
        long n = Math.Min(count, (long)maxCount + 1);
        string key = KeyOf(template);
        reserveWanted[key] = (int)Math.Max(n, reserveWanted.GetValueOrDefault(key));
    }

    /// <summary>Copies asked for ahead and not yet made, over every key.</summary>
    public long AheadWanted
    {
        get
        {
            long copies = 0;
            foreach (var n in reserveWanted.Values) copies += n;
            return copies;
        }
    }

    /// <summary>Copies of a key made ahead and not yet taken into the pool.</summary>
    public int ReserveCount(string objName) => reserve.TryGetValue(objName, out var r) ? r.Count : 0;

    protected override void Update()
    {
        if (reserveWanted.Count == 0) return;
        int budget = ReserveBatch;
        foreach (var p in src)
        {
            if (p is null || budget == 0) continue;
            string key = KeyOf(p);
            if (!reserveWanted.TryGetValue(key, out int wanted)) continue;
            if (!reserve.TryGetValue(key, out var r))
            {
                r = new Stack<IPoolable>(wanted);
                reserve.Add(key, r);
                // Room for all of them parked and all of them out, so neither grows in the fight.
                if (pool.TryGetValue(key, out var parked)) parked.EnsureCapacity(wanted);
                if (poolUse.TryGetValue(key, out var out_)) out_.EnsureCapacity(wanted);
            }
            // Copies the pool holds already count against what is wanted.
            int have = r.Count + (pool.TryGetValue(key, out var st) ? st.Count : 0) + (poolUse.TryGetValue(key, out var u) ? u.Count : 0);
            for (; have < wanted && budget > 0; have++, budget--) r.Push(MakeCopy(p));
            if (have >= wanted) reserveWanted.Remove(key);
        }
    }

    private static string KeyOf(IPoolable p) => string.IsNullOrEmpty(p.objName) ? p.GameObject.Name : p.objName;

    /// <summary>Adds one parked copy of <paramref name="p"/>'s key, taken from the reserve when there is one.</summary>
    public void Create2Pool(IPoolable p)
    {
        IPoolable copy = reserve.TryGetValue(KeyOf(p), out var r) && r.Count > 0 ? r.Pop() : MakeCopy(p);
        TryAddPoolKey(copy);
        ReturnObj(copy, true);
    }

    private IPoolable MakeCopy(IPoolable p)
    {
        var copyObj = Instantiate(p.GameObject, Parking(KeyOf(p)));
        copyObj.Name = p.GameObject.Name;
        var copy = copyObj.GetComponent<IPoolable>()
            ?? throw new InvalidOperationException("pool template without IPoolable: " + p.GameObject.Name);
        copy.uuid = Guid.NewGuid().ToString();
        if (string.IsNullOrEmpty(copy.objName)) copy.objName = p.GameObject.Name;
        copy.mgrByPool = true;
        copy.poolPerShip = 0f;
        // its trails must not grow in flight, and a star that touches a shot gives it a rigid
        // body, which it keeps in later flights
        Prewarm.Copy(copyObj);
        return copy;
    }

    public void TryAddPoolKey(IPoolable p)
    {
        // room for the copies made at scene start, all parked or all out, so a key that never
        // runs dry never grows its lists in the fight
        int room = Math.Max(initCount, 0) + 1;
        if (!pool.ContainsKey(p.objName)) pool.Add(p.objName, new Stack<IPoolable>(room));
        if (!poolUse.ContainsKey(p.objName)) poolUse.Add(p.objName, new Dictionary<string, IPoolable>(room));
    }

    /// <summary>
    /// Lends the most recently parked copy, or null when the pool has no such key. An empty key is
    /// exhausted: that is an error the borrower sees.
    /// </summary>
    public IPoolable? GetObj(string objName, Transform? parent, Vector3 position)
    {
        if (!pool.TryGetValue(objName, out var stack)) return null;
        if (stack.Count == 0) throw new InvalidOperationException("PoolObj耗尽:" + objName);
        var obj = stack.Pop();
        var t = obj.Transform;
        if (!InPlace(t, parent)) t.SetParent(parent, true);
        t.Position = position;
        obj.GameObject.SetActive(true);
        var lent = poolUse[objName];
        if (stack.Count == 0 && lent.Count < maxCount) Create2Pool(obj);
        obj.ResetPoolObj();
        lent[obj.uuid] = obj;
        return obj;
    }

    /// <summary>Parks an object; one returned twice is parked once.</summary>
    public void ReturnObj(IPoolable obj, bool init)
    {
        var lent = poolUse[obj.objName];
        if (!lent.ContainsKey(obj.uuid) && !init) return;
        obj.Ready2ReturnObj();
        // anywhere else its parent might go with it
        if (!init && ShotGroup(obj.Transform.Parent)) obj.GameObject.SetActive(false);
        else obj.Transform.SetParent(Parking(obj.objName), true);
        pool[obj.objName].Push(obj);
        lent.Remove(obj.uuid);
    }

    /// <summary>Whether a copy can fly under <paramref name="wanted"/> from where it is, without a move.</summary>
    private bool InPlace(Transform t, Transform? wanted)
    {
        var current = t.Parent;
        if (ReferenceEquals(current, wanted)) return true;
        return ShotGroup(current) && ShotGroup(wanted) && ReferenceEquals(current!.Parent, wanted!.Parent);
    }

    /// <summary>A group below the shot container: the one place a copy is parked in flight's stead.</summary>
    private bool ShotGroup(Transform? t)
    {
        var c = t?.Parent;
        if (c is null || c.IsDestroyed) return false;
        if (ReferenceEquals(c, shotContainer)) return true;
        if (c.GameObject.GetComponent<ContainerZD>() is null) return false;
        shotContainer = c;
        return true;
    }

    private Transform? shotContainer;

    /// <summary>
    /// Where copies of one key wait, below the container. A key's copies are lent newest first, so
    /// the one taken is the last child of its own parking place: taking it out moves nothing,
    /// where one list of every waiting copy would shift thousands of siblings each time.
    /// </summary>
    private Transform Parking(string key)
    {
        if (parking.TryGetValue(key, out var t) && !t.IsDestroyed) return t;
        var go = new GameObject(key, GameObject.Scene);
        go.Transform.SetParent(Container.Transform, false);
        parking[key] = go.Transform;
        return go.Transform;
    }

    private readonly Dictionary<string, Transform> parking = new();

    private GameObject Container
    {
        get
        {
            if (poolContainer is null)
            {
                poolContainer = new GameObject("PoolContainer", GameObject.Scene);
                poolContainer.SetActive(false);
                poolContainer.Transform.SetParent(Transform, false);
            }
            return poolContainer;
        }
    }
}
