using System.Collections;

namespace Kestrix.Engine;

/// <summary>
/// Base of all behaviour. Override only the callbacks you need: the scene calls a callback
/// only on components whose type overrides it.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;
    // kept here: thousands of shots read their transform every frame, and going through the
    // object costs a second far memory read each time
    private Transform? transform;
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;   // OnEnable ran and OnDisable did not yet
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1, startSlot = -1;
    internal List<Routine>? routines;
    internal CallbackMask callbacks;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component not attached");
    public Transform Transform => transform ?? GameObject.Transform;
    internal Transform? TransformOrNull => transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>Disabling stops the callbacks but not running routines, as designers expect.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            gameObject?.Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Whether this component's type has a frame step of its own (overrides Update).</summary>
    public bool HasUpdate => (callbacks & CallbackMask.Update) != 0;

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.activeInHierarchy;

    /// <summary>Sets the flag before the component is attached (copies start as enabled as their original).</summary>
    internal void SetEnabledSilently(bool value) => enabled = value;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        transform = go.Transform;
        callbacks = CallbackMasks.Of(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Starts a routine owned by this component. It runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        if (gameObject is null || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"routine cannot start: '{gameObject?.Name}' is inactive");
        return gameObject.Scene.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    /// <summary>Calls a method by name after a delay in game seconds (a small routine).</summary>
    public void Invoke(Action action, float delay) => StartCoroutine(InvokeAfter(action, delay));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Which callbacks a component type overrides; decided once per type.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Awake = 1, OnEnable = 2, Start = 4, Update = 8, FixedUpdate = 16, LateUpdate = 32,
    OnDisable = 64, OnDestroy = 128, OnCollisionEnter = 256, OnTriggerEnter = 512,
}

internal static class CallbackMasks
{
    private static readonly Dictionary<Type, CallbackMask> cache = new();
    private static readonly (string name, CallbackMask flag)[] names =
    {
        ("Awake", CallbackMask.Awake), ("OnEnable", CallbackMask.OnEnable), ("Start", CallbackMask.Start),
        ("Update", CallbackMask.Update), ("FixedUpdate", CallbackMask.FixedUpdate), ("LateUpdate", CallbackMask.LateUpdate),
        ("OnDisable", CallbackMask.OnDisable), ("OnDestroy", CallbackMask.OnDestroy),
        ("OnCollisionEnter", CallbackMask.OnCollisionEnter), ("OnTriggerEnter", CallbackMask.OnTriggerEnter),
    };

        public static CallbackMask Of(Type type)
        {
            lock (cache)
            {
                if (cache.TryGetValue(type, out var mask)) return mask;
                mask = CallbackMask.None;
                const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                foreach (var (name, flag) in names)
                {
                    foreach (var m in type.GetMethods(flags))
                    {
                        if (m.Name != name || !m.IsVirtual) continue;
                        if (m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                        {
                            mask |= flag;
                            break;
                        }
                    }
                }
                cache[type] = mask;
                return mask;
            }
        }
    }
