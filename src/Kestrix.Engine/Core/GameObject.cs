namespace Kestrix.Engine;

/// <summary>A node of the scene: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    // components switched on that take contacts: a contact with a ship whose dozen components
    // take none (an escort's ramming controller waits switched off) passes it over at once
    internal int collisionTakers, triggerTakers;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool inScene;
    private string name;
    private int layer;
    private GameObject? ignoreContactsWith;

    public GameObject(string name = "GameObject") : this(name, Scene.Active) { }

    public GameObject(string name, Scene scene)
    {
        this.name = name;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        scene.Register(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public override string Name { get => name; set => name = value; }
    public Scene Scene { get; internal set; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (layer == value) return;
            layer = value;
            Scene.NotifyLayerChanged(this);
        }
    }

    /// <summary>
    /// An object whose colliders this one's never meet in contacts or triggers (either way round); ray
    /// casts and overlaps are not affected. A shot leaves from inside the ship that fires it, and
    /// with thousands fired at once, finding and then dropping every such contact is costly.
    /// </summary>
    public GameObject? IgnoreContactsWith
    {
        get => ignoreContactsWith;
        set
        {
            if (ReferenceEquals(ignoreContactsWith, value)) return;
            ignoreContactsWith = value;
            Scene.Physics.OnIgnoreChanged(this);
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Scene.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = Scene.TakeSpare<T>() ?? new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Room for this many more components, so that adding them in play does not grow the list.</summary>
    public void MakeRoomForComponents(int more)
    {
        if (more > 0) components.EnsureCapacity(components.Count + more);
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException("not an addable component: " + type.Name);
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException("object is destroyed: " + name);
        c.Attach(this);
        components.Add(c);
        Scene.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Fills the caller's list (cleared first); no allocation beyond the list's growth.</summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        result.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => Transform.FindInTree<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Transform.CollectInTree(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        Transform.CollectInTree(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object of that name in the active scene, or a path "a/b/c" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => Scene.Active.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Scene.Active.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Scene.Active.FindAllWithTag(tag);
}
