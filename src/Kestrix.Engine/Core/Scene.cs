/*
 * Drives component lifecycles and the frame loop. A component that is added or activated goes
 * through WakeAndEnable to EnableNow, which hands colliders and bodies to physics and queues a
 * first Start; RunPendingStarts then subscribes it to the dispatch lists that BeginFrame runs.
 * DisableNow takes it out again, for deactivation and destruction alike. Destroy requests wait in
 * two lists until RunDestroys handles them in EndFrame, so each BeginFrame needs a matching
 * EndFrame. Callbacks may call back into the scene, which is why flags are set before calls and
 * loops re-read their counts.
 */
namespace Kestrix.Engine;

/// <summary>
/// One running scene: its objects, the callback lists, routines, destroys and physics.
/// A frame runs input, fixed steps, Update, routines, LateUpdate, drawing, end-of-frame
/// routines and destroys, in that order, on one thread.
/// </summary>
public sealed class Scene
{
    private static Scene? active;

    /// <summary>The scene new objects go into.</summary>
    public static Scene Active
    {
        // Created on first use, so an object made before any Load lands in an "Untitled" scene.
        // Unload clears the field, and the next read makes a fresh scene the same way.
        get => active ??= new Scene("Untitled");
        set => active = value;
    }

    private readonly List<GameObject> roots = new();
    private readonly DispatchList updates = new(DispatchKind.Update);
    private readonly DispatchList fixedUpdates = new(DispatchKind.FixedUpdate);
    private readonly DispatchList lateUpdates = new(DispatchKind.LateUpdate);
    /// <summary>
    /// Enabled components whose Start has not run; a startSlot of 0 or more marks one as queued
    /// here, so it is not added twice.
    /// </summary>
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> batchPending = new();
    private readonly List<EngineObject> destroyNow = new();
    /// <summary>
    /// Delayed requests with the game time at which each falls due. They do not set destroyQueued,
    /// so an object can wait here and still be destroyed sooner by another request.
    /// </summary>
    private readonly List<(EngineObject obj, float at)> destroyLater = new();
    /// <summary>
    /// Shared by nested RefreshActive calls as a stack: each call works only on the tail it
    /// appended and removes that tail before it returns.
    /// </summary>
    private readonly List<GameObject> activationScratch = new();
    private int batchDepth;
    /// <summary>
    /// Game time not yet consumed by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    private double fixedAccumulator;

    public Scene(string name)
    {
        Name = name;
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
    }

    public string Name { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    public bool IsUnloaded { get; private set; }

    /// <summary>Number of components receiving Update; the dispatch benchmark watches it.</summary>
    public int UpdateReceivers => updates.Count;

    /// <summary>Objects created inside a batch wake together when it ends, after all are wired.</summary>
    public BatchScope Batch()
    {
        // Batches nest by counting, so each scope must be disposed exactly once; only the
        // outermost Dispose wakes the components.
        batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly Scene scene;
        internal BatchScope(Scene s) => scene = s;
        public void Dispose() => scene.EndBatch();
    }

    private void EndBatch()
    {
        // The depth drops before anything wakes, so a component added from an Awake below no
        // longer joins the batch but wakes at once through OnComponentAdded.
        if (--batchDepth > 0) return;
        // Awake and OnEnable per component in creation order; Start comes before the first Update.
        for (int i = 0; i < batchPending.Count; i++)
        {
            var c = batchPending[i];
            if (c.destroyed || c.awoken) continue;
            // Components of inactive objects stay asleep and leave the list; RefreshActive wakes
            // them when the object is first activated.
            if (!c.GameObject.activeInHierarchy) continue;
            WakeAndEnable(c);
        }
        batchPending.Clear();
    }

    internal bool InBatch => batchDepth > 0;

    /// <summary>
    /// A new object has no parent yet, so it starts as a root and its own flag alone decides
    /// whether it is active in the hierarchy.
    /// </summary>
    internal void Register(GameObject go)
    {
        roots.Add(go);
        go.inScene = true;
        go.activeInHierarchy = go.activeSelf;
    }

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go)
    {
        // Searches from the end because Register appends: an object moved under a parent soon
        // after its creation is found almost immediately.
        int i = roots.LastIndexOf(go);
        if (i >= 0) roots.RemoveAt(i);
    }
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void NotifyLayerChanged(GameObject go) => Physics.OnLayerChanged(go);

    internal void OnComponentAdded(Component c)
    {
        if (batchDepth > 0)
        {
            batchPending.Add(c);
            return;
        }
        if (c.GameObject.activeInHierarchy) WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        // The flag is set before the call, so if Awake toggles its own object's activity, the
        // nested pass does not run Awake a second time.
        if (!c.awoken)
        {
            c.awoken = true;
            if ((c.callbacks & CallbackMask.Awake) != 0) Call(c, CallbackMask.Awake);
        }
        // Awake may have destroyed the component or deactivated its object, so both are checked
        // again before enabling. The enabledCalled test below skips a component that a nested pass
        // already enabled.
        if (c.destroyed || !c.GameObject.activeInHierarchy) return;
        if (c.Enabled && !c.enabledCalled) EnableNow(c);
    }

    private void EnableNow(Component c)
    {
        c.enabledCalled = true;
        // Contact counts and physics registration come before OnEnable, so the callback already
        // finds the component in the simulation.
        CountContactTaker(c, 1);
        if (c is Collider col) Physics.Add(col);
        else if (c is Rigidbody rb) Physics.Add(rb);
        if ((c.callbacks & CallbackMask.OnEnable) != 0) Call(c, CallbackMask.OnEnable);
        if (!c.enabledCalled) return; // disabled itself in OnEnable
        if (!c.started)
        {
            // The slot serves here only as a queued mark. A component disabled and enabled again
            // before its Start still has its entry, so it must not be added again. Subscribing
            // waits for Start, which keeps Update from running before it.
            if (c.startSlot < 0) { c.startSlot = 1; pendingStart.Add(c); }
        }
        else Subscribe(c);
    }

    private void DisableNow(Component c)
    {
        // Makes disabling repeatable: a component that was never enabled, or is already off, gets
        // no second OnDisable and is not subtracted twice from the contact counts.
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        CountContactTaker(c, -1);
        Unsubscribe(c);
        if (c is Collider col) Physics.Remove(col);
        else if (c is Rigidbody rb) Physics.Remove(rb);
        if ((c.callbacks & CallbackMask.OnDisable) != 0) Call(c, CallbackMask.OnDisable);
    }

    /// <summary>
    /// EnableNow passes 1 and DisableNow passes -1, so the object's counters hold how many of its
    /// enabled components take each kind of contact. With two such components, disabling one leaves
    /// 1 and contacts are still delivered.
    /// </summary>
    private static void CountContactTaker(Component c, int by)
    {
        if ((c.callbacks & CallbackMask.OnCollisionEnter) != 0) c.GameObject.collisionTakers += by;
        if ((c.callbacks & CallbackMask.OnTriggerEnter) != 0) c.GameObject.triggerTakers += by;
    }

    private void Subscribe(Component c)
    {
        var m = c.callbacks;
        if ((m & CallbackMask.Update) != 0) updates.Add(c);
        if ((m & CallbackMask.FixedUpdate) != 0) fixedUpdates.Add(c);
        if ((m & CallbackMask.LateUpdate) != 0) lateUpdates.Add(c);
    }

    private void Unsubscribe(Component c)
    {
        // Goes by the slots rather than the callback mask, because a component disabled before its
        // Start has the callbacks but was never subscribed.
        if (c.updateSlot >= 0) updates.Remove(c);
        if (c.fixedSlot >= 0) fixedUpdates.Remove(c);
        if (c.lateSlot >= 0) lateUpdates.Remove(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Nothing needs doing for a sleeping component or an inactive object: WakeAndEnable reads
        // Enabled when the object becomes active.
        if (!c.awoken || !c.GameObject.activeInHierarchy) return;
        if (c.Enabled) EnableNow(c); else DisableNow(c);
    }

    /// <summary>Recomputes active-in-hierarchy below go and runs the callbacks of what changed.</summary>
    internal void RefreshActive(GameObject go)
    {
        var scratch = activationScratch;
        int start = scratch.Count;
        bool parentActive = go.Transform.Parent is null || go.Transform.Parent.GameObject.activeInHierarchy;
        CollectChanged(go, parentActive, scratch);
        // Callbacks after all flags are set, so a callback sees a consistent hierarchy.
        for (int i = start; i < scratch.Count; i++)
        {
            var obj = scratch[i];
            var comps = obj.components;
            if (obj.activeInHierarchy)
            {
                for (int k = 0; k < comps.Count; k++)
                {
                    var c = comps[k];
                    // Inside a batch, components that have not woken are left to EndBatch, so they
                    // do not run before everything is wired.
                    if (c.destroyed || (batchDepth > 0 && !c.awoken)) continue;
                    // A callback of an earlier component may have deactivated this object again;
                    // the nested call has then already disabled its components, and enabling the
                    // rest would leave them on.
                    if (!obj.activeInHierarchy) break;
                    WakeAndEnable(c);
                }
            }
            else
            {
                for (int k = 0; k < comps.Count; k++)
                {
                    var c = comps[k];
                    DisableNow(c);
                    // DisableNow does not stop routines, so this also ends those of components
                    // that were already switched off.
                    c.StopAllCoroutines();
                }
            }
        }
        scratch.RemoveRange(start, scratch.Count - start);
    }

    private static void CollectChanged(GameObject go, bool parentActive, List<GameObject> changed)
    {
        // An object is active only if its parent is active and its own flag is set. For example,
        // activating a parent whose child has activeSelf false leaves the child's result false, so
        // the walk stops there and that whole branch gets no callbacks.
        bool now = parentActive && go.activeSelf;
        if (now == go.activeInHierarchy && !go.destroyed)
        {
            // nothing changes below either
            return;
        }
        go.activeInHierarchy = now;
        changed.Add(go);
        foreach (var child in go.Transform.children) CollectChanged(child.GameObject, now, changed);
    }

    private void RunPendingStarts()
    {
        // The count is read on each pass, so components enabled by a Start join the list and start
        // in this same run.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            c.startSlot = -1;
            // A component disabled while waiting is dropped without Start; as its slot is now -1
            // and started is still false, enabling it later queues it again.
            if (c.destroyed || c.started || !c.enabledCalled) continue;
            c.started = true;
            if ((c.callbacks & CallbackMask.Start) != 0) Call(c, CallbackMask.Start);
            if (c.enabledCalled && !c.destroyed) Subscribe(c);
        }
        pendingStart.Clear();
    }

    private static void Call(Component c, CallbackMask which)
    {
        // An exception is logged and swallowed, so one failing component does not stop the
        // lifecycle of the others. The flags set before the call stay set, so the callback is not
        // retried.
        try
        {
            switch (which)
            {
                case CallbackMask.Awake: c.Awake(); break;
                case CallbackMask.OnEnable: c.OnEnable(); break;
                case CallbackMask.Start: c.Start(); break;
                case CallbackMask.OnDisable: c.OnDisable(); break;
                case CallbackMask.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, c);
        }
    }

    // ---- destroy ----

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // A delay of 2 asked for at game time 10 is stored as 12, and the object goes in the first
        // EndFrame that sees a game time of at least 12.
        if (delay > 0f) { destroyLater.Add((obj, (float)Time.GameTime + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyNow.Add(obj);
    }

    /// <summary>
    /// Children are taken from the last to the first because each one removes itself from the list.
    /// Components also go in reverse, and are marked destroyed only after OnDestroy, so they still
    /// compare as alive inside that callback. OnDestroy is skipped for components that never woke.
    /// </summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // children first: they go with their parent
        for (int i = go.Transform.children.Count - 1; i >= 0; i--) DestroyNow(go.Transform.children[i].GameObject);
        var comps = go.components;
        for (int k = comps.Count - 1; k >= 0; k--)
        {
            var c = comps[k];
            if (go.activeInHierarchy) DisableNow(c);
            c.StopAllCoroutines();
            if (c.awoken && (c.callbacks & CallbackMask.OnDestroy) != 0) Call(c, CallbackMask.OnDestroy);
            c.destroyed = true;
        }
        var parent = go.Transform.Parent;
        if (parent is null) RemoveRoot(go); else parent.RemoveChild(go.Transform);
        go.activeInHierarchy = false;
        go.destroyed = true;
        go.inScene = false;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform goes only with its object");
        DisableNow(c);
        c.StopAllCoroutines();
        if (c.awoken && (c.callbacks & CallbackMask.OnDestroy) != 0) Call(c, CallbackMask.OnDestroy);
        c.destroyed = true;
        c.GameObject.components.Remove(c);
    }

    private void RunDestroys()
    {
        if (destroyLater.Count > 0)
        {
            float now = (float)Time.GameTime;
            // Runs backwards so that RemoveAt does not shift entries still to be visited. Due
            // objects go through QueueDestroy, where destroyQueued drops duplicates.
            for (int i = destroyLater.Count - 1; i >= 0; i--)
            {
                if (destroyLater[i].at > now) continue;
                var obj = destroyLater[i].obj;
                destroyLater.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
        // Objects queued by an OnDestroy during this loop are appended and destroyed in the same
        // pass.
        for (int i = 0; i < destroyNow.Count; i++)
        {
            switch (destroyNow[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyNow.Clear();
    }

    /// <summary>Tears the scene down: every object is disabled and destroyed.</summary>
    public void Unload()
    {
        for (int i = roots.Count - 1; i >= 0; i--) DestroyNow(roots[i]);
        destroyNow.Clear();
        destroyLater.Clear();
        pendingStart.Clear();
        IsUnloaded = true;
        if (ReferenceEquals(active, this)) active = null;
    }

    // ---- frame ----

    /// <summary>
    /// Makes room now for about this many more objects live at once (with a frame callback, a
    /// renderer and a collider each), so that the lists behind the frame, the drawing and the
    /// physics do not grow while a battle reaches its peak.
    /// </summary>
    public void Reserve(int objects)
    {
        if (objects <= 0) return;
        updates.Reserve(updates.Count + objects);
        lateUpdates.Reserve(lateUpdates.Count + objects);
        RenderLists.Meshes.Reserve(RenderLists.Meshes.Count + objects);
        RenderLists.Lines.Reserve(RenderLists.Lines.Count + objects);
        RenderLists.Trails.Reserve(RenderLists.Trails.Count + objects);
        RenderLists.Particles.Reserve(RenderLists.Particles.Count + objects);
        Physics.Reserve(objects);
    }

    // components made ahead for additions the game expects in play (a body for each ship that rams);
    // never used before, they are as good as new ones
    private readonly Dictionary<Type, Stack<Component>> spares = new();
    /// <summary>
    /// Total over all types, which lets TakeSpare skip the dictionary lookup when there are no
    /// spares at all.
    /// </summary>
    private int spareCount;

    /// <summary>
    /// Makes sure that the next <paramref name="count"/> additions of a <typeparamref name="T"/>
    /// to objects of this scene take components made now instead of making them in play.
    /// </summary>
    public void ReserveComponents<T>(int count) where T : Component, new()
    {
        if (!spares.TryGetValue(typeof(T), out var stack)) spares[typeof(T)] = stack = new Stack<Component>(Math.Max(count, 0));
        if (typeof(T) == typeof(Rigidbody)) Physics.ReserveBodies(count - stack.Count);
        // The count is a level to fill up to, not an amount to add: with 3 spares left and a count
        // of 5, only 2 are made.
        while (stack.Count < count)
        {
            stack.Push(new T());
            spareCount++;
        }
    }

    /// <summary>Spare components of this type left.</summary>
    public int SpareComponents<T>() where T : Component => spares.TryGetValue(typeof(T), out var s) ? s.Count : 0;

    internal T? TakeSpare<T>() where T : Component
    {
        if (spareCount == 0 || !spares.TryGetValue(typeof(T), out var stack) || stack.Count == 0) return null;
        spareCount--;
        return (T)stack.Pop();
    }

    /// <summary>Receives the frame's timings while attached (for benchmarks); none by default.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Runs the first half of a frame: fixed steps, Update, routines and LateUpdate.</summary>
    public void BeginFrame(float realDelta)
    {
        var profile = Profile;
        if (profile is not null) profile.Last = default;
        long t0 = FrameProfile.Now(profile);
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        UIInput.ProcessFrame(this);
        // Components enabled since the last run get their Start here, before the first fixed step
        // can reach them.
        RunPendingStarts();
        fixedAccumulator += Time.DeltaTime;
        double step = Time.FixedDeltaTime;
        long physics = 0;
        // With a step of 0.02 and a frame of 0.05, two steps run and 0.01 is kept; a short frame
        // may run none. The small tolerance stops rounding from postponing a step that is due by a
        // hair.
        while (fixedAccumulator >= step - 1e-7)
        {
            fixedAccumulator -= step;
            Time.BeginFixedStep();
            fixedUpdates.Run();
            long p0 = FrameProfile.Now(profile);
            Physics.Step(Time.FixedDeltaTime);
            physics += FrameProfile.Now(profile) - p0;
            Routines.ResumeAfterFixed();
            Time.EndFixedStep();
            RunPendingStarts();
        }
        RunPendingStarts();
        long t1 = FrameProfile.Now(profile);
        updates.Run();
        long t2 = FrameProfile.Now(profile);
        Routines.ResumeAfterUpdate();
        // Lets a component enabled during Update or by a routine start now and receive LateUpdate
        // in this same frame.
        RunPendingStarts();
        long t3 = FrameProfile.Now(profile);
        lateUpdates.Run();
        long t4 = FrameProfile.Now(profile);
        if (profile is null) return;
        // Taken by reference because Times is a struct: a copy would lose the writes, and
        // assigning a whole new value would wipe the fields not set here.
        ref var last = ref profile.Last;
        last.physics = physics;
        // Everything before Update other than the physics steps: input, starts, FixedUpdate and
        // routines. If 100 ticks passed and physics took 60, this is 40.
        last.fixedRest = t1 - t0 - physics;
        last.update = t2 - t1;
        last.routines = t3 - t2;
        last.late = t4 - t3;
    }

    /// <summary>Runs the second half of a frame, after drawing: end-of-frame routines and destroys.</summary>
    public void EndFrame()
    {
        var profile = Profile;
        long t0 = FrameProfile.Now(profile);
        // The order matters: routines may still ask for destroys that run this frame, and a reload
        // comes last because it unloads this scene and clears its queues.
        Routines.ResumeAtEndOfFrame();
        RunDestroys();
        SceneManager.RunPendingLoad(this);
        if (profile is not null) profile.Last.end = FrameProfile.Now(profile) - t0;
    }

    /// <summary>A whole frame for headless use.</summary>
    public void RunFrame(float realDelta, Action? draw = null)
    {
        BeginFrame(realDelta);
        draw?.Invoke();
        EndFrame();
    }

    // ---- finding ----

    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits off only the root's name: "a/b/c" gives "a" and "b/c", and "/a" gives just
            // "a", which matches roots alone. If the rest is not found under one root, later roots
            // of the same name are tried.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var r in roots)
            {
                if (r.Name != parts[0] || !r.activeInHierarchy) continue;
                var t = parts.Length == 1 ? r.Transform : r.Transform.Find(parts[1]);
                if (t is not null && t.GameObject.activeInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var f = FindByName(r, nameOrPath);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // Everything below an inactive object is inactive too, so the whole branch can be skipped.
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindByName(c.GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects(false))
            if (go.Tag == tag) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in AllObjects(false))
            if (go.Tag == tag) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Every object in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        // Pushed in reverse so that the first root, and below it the first child, is popped first:
        // roots A (with A1, A2) and B come out as A, A1, A2, B.
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            yield return t.GameObject;
            // Children are pushed only when the caller asks for the next object, so changes it
            // made to this object's children meanwhile are taken into account.
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.Transform.FindInTree<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.Transform.CollectInTree(list, includeInactive);
        return list.ToArray();
    }
}
