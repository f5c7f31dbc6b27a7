using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>
/// Lends ready-made copies of projectile templates by template name and takes them back.
/// Parked copies hang under an inactive container, out of the simulation and out of sight.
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

    /// <summary>Raises the refill limit (never lowers it) to what a fleet of this many ships a side needs.</summary>
    public void FitFleet(int shipsPerSide)
    {
        long need = (long)Math.Max(shipsPerSide, 0) * SceneValues.PoolPerShip;
        if (need > maxCount) maxCount = (int)Math.Min(need, int.MaxValue);
    }

    public void Create2Pool(IPoolable p)
    {
        var copyObj = Instantiate(p.GameObject, Container.Transform);
        copyObj.Name = p.GameObject.Name;
        var copy = copyObj.GetComponent<IPoolable>()
            ?? throw new InvalidOperationException("pool template without IPoolable: " + p.GameObject.Name);
        copy.uuid = Guid.NewGuid().ToString();
        if (string.IsNullOrEmpty(copy.objName)) copy.objName = p.GameObject.Name;
        copy.mgrByPool = true;
        TryAddPoolKey(copy);
        ReturnObj(copy, true);
    }

    public void TryAddPoolKey(IPoolable p)
    {
        if (!pool.ContainsKey(p.objName)) pool.Add(p.objName, new Stack<IPoolable>());
        if (!poolUse.ContainsKey(p.objName)) poolUse.Add(p.objName, new Dictionary<string, IPoolable>());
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
        obj.Transform.SetParent(parent, true);
        obj.Transform.Position = position;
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
        obj.Transform.SetParent(Container.Transform, true);
        pool[obj.objName].Push(obj);
        lent.Remove(obj.uuid);
    }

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
