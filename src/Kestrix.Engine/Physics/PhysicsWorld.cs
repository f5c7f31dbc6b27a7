using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// The physics of one scene. Each step integrates the bodies, finds which colliders moved (a
/// transform's version or a shape value changed), builds the grids, tests only the movers against
/// their neighbours along their path, and reports each touching pair once when it starts touching.
/// The parts: the collider table (<see cref="ColliderTable"/>), the change scan
/// (<see cref="ChangeScan"/>), the grids (<see cref="BroadPhase"/>), the contact search and its
/// callbacks (<see cref="Contacts"/>) and the queries (<see cref="PhysicsQueries"/>).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;
    private readonly ColliderTable table = new();
    private readonly BroadPhase broad;
    private readonly ChangeScan scan;
    private readonly Contacts contacts;
    private readonly PhysicsQueries queries;
    private readonly List<Rigidbody> bodies = new();

    private int stepIndex;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        broad = new BroadPhase(table);
        scan = new ChangeScan(table, broad);
        contacts = new Contacts(table, broad, scan);
        queries = new PhysicsQueries(table, broad, scan);
    }

    public Scene Scene => scene;
    public int ColliderCount => table.activeCount;
    public int BodyCount => bodies.Count;
    /// <summary>Pairs touching as of the last step.</summary>
    public int TouchingPairs => contacts.TouchingPairs;
    /// <summary>Colliders in the static grid (resting for a while).</summary>
    public int StaticColliders => broad.staticMembers;
    /// <summary>Contact and trigger callbacks delivered since the scene started.</summary>
    public long ContactEvents => contacts.Delivered;
    /// <summary>The cell size the movers were hashed with at the last step.</summary>
    internal float DynamicCellSize => broad.dynamicGrid.CellSize;

    // ---- registration ----

    /// <summary>Makes room now for this many more colliders at once, and for a burst of their contacts.</summary>
    internal void Reserve(int colliders)
    {
        if (colliders <= 0) return;
        int active = table.activeCount;
        table.Reserve(colliders);
        broad.Reserve(colliders, active);
        scan.Reserve(colliders, active);
        contacts.Reserve(colliders, active);
    }

    /// <summary>Makes room for this many more bodies.</summary>
    internal void ReserveBodies(int more)
    {
        if (more > 0) bodies.EnsureCapacity(bodies.Count + more);
    }

    internal void Add(Collider c)
    {
        if (c.slot >= 0) return;
        broad.Add(table.Add(c));
    }

    internal void Remove(Collider c)
    {
        if (c.slot < 0) return;
        broad.Remove(c.slot);
        table.Remove(c);
    }

    internal void Add(Rigidbody b)
    {
        if (b.index >= 0) return;
        b.index = bodies.Count;
        bodies.Add(b);
        b.OnAddedToWorld();
        // only the colliders below the body's object can have a new body: ships are given bodies
        // all through a battle, and forgetting every collider's would send thousands up their chains
        table.ForgetBodies(b.Transform);
    }

    internal void Remove(Rigidbody b)
    {
        int i = b.index;
        if (i < 0) return;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].index = i;
        bodies.RemoveAt(last);
        b.index = -1;
        table.ForgetBodies(b.Transform);
    }

    internal void OnLayerChanged(GameObject go)
    {
        foreach (int slot in ColliderTable.SlotsOf(go))
        {
            ref var h = ref table.hot[slot];
            h.layer = go.Layer;
            broad.LayerChanged(h.state);
        }
    }

    internal void OnGroupChanged(Collider c)
    {
        ref var h = ref table.hot[c.slot];
        h.group = (byte)c.contactGroup;
        broad.GroupChanged(h.state);
    }

    internal void OnIgnoreChanged(GameObject go)
    {
        foreach (int slot in ColliderTable.SlotsOf(go))
        {
            ref var e = ref table.entries[slot];
            e.ignore = go.IgnoreContactsWith;
            // looked at again at the next step, as if it had moved: a pair no longer ignored
            // may already overlap
            table.active[e.activeIndex].version = int.MinValue;
        }
    }

    /// <summary>A subtree moved to another parent: its colliders may have another body above them now.</summary>
    internal void OnReparented(Transform t)
    {
        if (bodies.Count == 0) return; // no body anywhere: every cached answer is none, or forgotten
        // switched off, its colliders are out of the physics and start afresh when they come back
        // (a pooled shot moves from its parking place to its group this way)
        if (!t.GameObject.activeInHierarchy) return;
        table.ForgetBodies(t);
    }

    internal void OnShapeEdited(Collider c) => table.active[table.entries[c.slot].activeIndex].edited = true;

    /// <summary>Brings a collider's world shape up to date before something reads it.</summary>
    internal void EnsureShape(int slot) => table.EnsureShape(slot);

    // ---- the step ----

    internal void Step(float dt)
    {
        stepIndex++;
        contacts.BeginStep(stepIndex, dt > 0 ? dt : 1e-6f);
        var profile = scene.Profile;
        long t0 = FrameProfile.Now(profile);
        var gravity = Physics.Gravity;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt, gravity);
        scan.Refresh(forStep: true);
        long t1 = FrameProfile.Now(profile);
        broad.Build(stepIndex);
        long t2 = FrameProfile.Now(profile);
        contacts.Detect();
        contacts.Prune();
        long t3 = FrameProfile.Now(profile);
        contacts.Dispatch();
        if (profile is null) return;
        ref var last = ref profile.Last;
        last.refresh += t1 - t0;
        last.grids += t2 - t1;
        last.contacts += t3 - t2;
        last.callbacks += FrameProfile.Now(profile) - t3;
    }

    // ---- queries ----

    /// <summary>Brings the query structures up to date with transforms moved since the last step.</summary>
    public void SyncTransforms() => scan.Refresh(forStep: false);

    /// <summary>
    /// The nearest collider on the ray within maxDistance. A ray starting inside a collider does not
    /// report that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => queries.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the sphere, written into results (at most its length); returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => queries.OverlapSphere(center, radius, results, layerMask, queryTriggerInteraction);
}
