using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

/// <summary>Where a collider is kept for the contact search.</summary>
internal enum GridState : byte { Dynamic, PendingStatic, Static }

/// <summary>
/// The colliders taking part in physics, by slot: a slot's state lives in several arrays of the
/// same length, split by who reads it how often, and a dense list of the enabled ones that the
/// change scan walks. A slot is reused once its collider leaves; the id tells a slot's occupants apart.
/// </summary>
internal sealed class ColliderTable
{
    /// <summary>What the broad phase reads for every candidate: one cache line per collider.</summary>
    internal struct Hot
    {
        public Vector3 min, max;     // bounds now
        public Vector3 smin, smax;   // bounds swept over the current step
        public int stamp;
        public int layer;
        public int moveOrder;        // position in this step's moved list, -1 when resting
        public GridState state;
        public bool alive;
        public bool empty;           // a compound without parts
        public byte group;           // contact group (0: none)
    }

    internal struct Entry
    {
        public Collider? collider;
        public GameObject? go;
        public GameObject? ignore;   // the object's IgnoreContactsWith
        public int id;
        public bool isNew;
        public bool movedSinceStep;
        public bool inPending;
        public int restSteps;
        public int activeIndex, dynIndex;
        public Vector3 stepAnchor;
        public Vector3 sweep;
        public Rigidbody? body;
        public bool bodyKnown;       // body holds the collider's attached body
        public bool shapeStale;      // a sphere moved by the scan: its shape waits in sphereWorld
    }

    /// <summary>
    /// What the change scan reads for every enabled collider, densely packed: colliders that
    /// rest in the static grid cost only a look at their transform's version and shape values.
    /// </summary>
    internal struct Watch
    {
        public Transform transform;
        public Collider collider;
        public int version;
        public int slot;
        public bool settled;         // static, and nothing to update while it stays put
        public bool reports;         // the collider reports changes of its shape values
        public bool sphere;          // a sphere: moved by the scan without reading the collider
        public bool edited;          // its shape values changed since they were last read
    }

    public Entry[] entries = new Entry[64];
    public Hot[] hot = new Hot[64];
    // Spheres, per slot: sphereLocal holds the centre (xyz) and radius (w) as set, sphereWorld the
    // centre and radius in the world as of the last scan. Thousands of moving shots are placed from
    // these and their transform alone; their collider's shape is brought up to date only when a
    // test reads it.
    public Vector4[] sphereLocal = new Vector4[64];
    public Vector4[] sphereWorld = new Vector4[64];
    public int slotHigh;
    private int[] freeSlots = new int[16];
    private int freeCount;

    /// <summary>The enabled colliders, in no set order; each entry's activeIndex points back here.</summary>
    public Watch[] active = new Watch[64];
    public int activeCount;
    // the list put back in slot order from time to time, so that the scan reads the per-slot
    // arrays as streams: colliders come and go in no order
    private Watch[] activeSpare = new Watch[64];
    private int[] activeAt = new int[64];
    private int disorder;

    private int nextId = 1;
    private int stamp;

    /// <summary>A new mark for a search that visits each collider once (Hot.stamp).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int NextStamp() => ++stamp;

    /// <summary>Makes room now for this many more colliders at once.</summary>
    public void Reserve(int colliders)
    {
        int slots = slotHigh + colliders;
        if (entries.Length < slots) ResizeSlots(slots);
        Growable.Grow(ref freeSlots, slots);
        if (active.Length < activeCount + colliders) Array.Resize(ref active, activeCount + colliders);
        if (activeSpare.Length < active.Length) activeSpare = new Watch[active.Length];
        Growable.Grow(ref activeAt, slots);
    }

    /// <summary>Every per-slot array, to the same length.</summary>
    private void ResizeSlots(int n)
    {
        Array.Resize(ref entries, n);
        Array.Resize(ref hot, n);
        Array.Resize(ref sphereLocal, n);
        Array.Resize(ref sphereWorld, n);
    }

    /// <summary>Gives the collider a slot, reads its shape and lists it as enabled; returns the slot.</summary>
    public int Add(Collider c)
    {
        int slot = freeCount > 0 ? freeSlots[--freeCount] : slotHigh++;
        if (slot >= entries.Length) ResizeSlots(entries.Length * 2);
        c.slot = slot;
        c.Rebuild();
        ref var e = ref entries[slot];
        ref var h = ref hot[slot];
        e = default;
        h = default;
        e.collider = c;
        var t = c.Transform;
        e.go = c.GameObject;
        e.ignore = e.go.IgnoreContactsWith;
        e.id = nextId++;
        e.isNew = true;
        e.movedSinceStep = true;
        e.stepAnchor = c.Anchor;
        h.alive = true;
        h.layer = e.go.Layer;
        h.group = (byte)c.contactGroup;
        h.state = GridState.Dynamic;
        h.moveOrder = -1;
        h.stamp = stamp;
        SetBounds(c, ref h);
        h.smin = h.min;
        h.smax = h.max;
        e.activeIndex = activeCount;
        if (activeCount > 0 && active[activeCount - 1].slot > slot) disorder++;
        if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
        active[activeCount++] = new Watch { transform = t, collider = c, version = t.Version, slot = slot, reports = c.ReportsEdits, sphere = c is SphereCollider };
        if (c is SphereCollider sc) KeepSphere(slot, sc);
        return slot;
    }

    /// <summary>Frees the collider's slot (the broad phase has let it go first).</summary>
    public void Remove(Collider c)
    {
        int slot = c.slot;
        ref var e = ref entries[slot];
        ref var h = ref hot[slot];
        var last = active[--activeCount];
        if (e.activeIndex != activeCount) disorder++;
        active[e.activeIndex] = last;
        entries[last.slot].activeIndex = e.activeIndex;
        active[activeCount] = default;
        h.alive = false;
        h.moveOrder = -1;
        e.collider = null;
        e.go = null;
        e.body = null;
        e.id = 0;
        c.slot = -1;
        Growable.Push(ref freeSlots, ref freeCount, slot);
    }

    /// <summary>Whether the slot still holds the collider that had this id.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Alive(int slot, int id) => entries[slot].id == id;

    /// <summary>The enabled list back in slot order, once colliders coming and going have shuffled enough of it.</summary>
    public void KeepActiveInOrder()
    {
        if (disorder <= 64 || disorder <= activeCount / 8) return;
        disorder = 0;
        if (activeAt.Length < slotHigh) activeAt = new int[Math.Max(slotHigh, activeAt.Length * 2)];
        if (activeSpare.Length < active.Length) activeSpare = new Watch[active.Length];
        for (int i = 0; i < activeCount; i++) activeAt[active[i].slot] = i;
        int k = 0;
        for (int s = 0; s < slotHigh; s++)
        {
            if (!hot[s].alive) continue;
            activeSpare[k] = active[activeAt[s]];
            entries[s].activeIndex = k++;
        }
        (active, activeSpare) = (activeSpare, active);
        Array.Clear(activeSpare, 0, activeCount); // no references kept to gone colliders
    }

    /// <summary>Notes a sphere just rebuilt from its collider.</summary>
    private void KeepSphere(int slot, SphereCollider sc)
    {
        sphereLocal[slot] = sc.TakeValues();
        ref var s0 = ref sc.shapes[0];
        sphereWorld[slot] = new Vector4(s0.C, s0.R);
        entries[slot].shapeStale = false;
    }

    /// <summary>Places a sphere from its transform and kept values, leaving its collider alone.</summary>
    private void PlaceSphere(int slot, Transform t, ref Hot h)
    {
        var m = t.LocalToWorldMatrix;
        var local = sphereLocal[slot];
        var c = Vector3.Transform(local.AsVector3(), m);
        float r = MathF.Abs(local.W) * Collider.MaxScale(m);
        sphereWorld[slot] = new Vector4(c, r);
        var e = new Vector3(r);
        h.min = c - e;
        h.max = c + e;
        h.empty = false;
        entries[slot].shapeStale = true;
    }

    /// <summary>Whether the collider's shape values changed since they were last read: a reporting kind says so itself.</summary>
    public static bool ShapeValuesChanged(in Watch w) => w.reports ? w.edited : w.collider.ParamsChanged();

    /// <summary>Reads a moved or edited collider's box again (a sphere's from its kept values).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reread(ref Watch w, int slot, ref Hot h)
    {
        var c = w.collider;
        if (w.sphere)
        {
            if (w.edited) sphereLocal[slot] = ((SphereCollider)c).TakeValues();
            PlaceSphere(slot, w.transform, ref h);
        }
        else
        {
            c.Rebuild(w.transform);
            SetBounds(c, ref h);
        }
        w.edited = false;
    }

    /// <summary>Brings a collider's world shape up to date before a test reads it.</summary>
    public void EnsureShape(int slot)
    {
        ref var e = ref entries[slot];
        if (!e.shapeStale) return;
        e.shapeStale = false;
        var world = sphereWorld[slot];
        var col = e.collider!;
        var center = world.AsVector3();
        col.shapes[0] = Shape.Sphere(center, world.W);
        col.shapeCount = 1;
        col.Anchor = center;
    }

    private static void SetBounds(Collider c, ref Hot h)
    {
        var shapes = c.shapes;
        int n = c.shapeCount;
        h.empty = n == 0;
        if (n == 0)
        {
            h.min = h.max = c.Anchor;
            return;
        }
        ref var s0 = ref shapes[0];
        var min = s0.Min;
        var max = s0.Max;
        for (int i = 1; i < n; i++)
        {
            min = Vector3.Min(min, shapes[i].Min);
            max = Vector3.Max(max, shapes[i].Max);
        }
        h.min = min;
        h.max = max;
    }

    /// <summary>The collider's attached body, looked up once and kept until <see cref="ForgetBodies"/>.</summary>
    public Rigidbody? BodyOf(int slot)
    {
        ref var e = ref entries[slot];
        if (!e.bodyKnown)
        {
            e.body = e.collider!.attachedRigidbody;
            e.bodyKnown = true;
        }
        return e.body;
    }

    /// <summary>The colliders of a subtree look up their body again when next asked.</summary>
    public void ForgetBodies(Transform t)
    {
        foreach (int slot in SlotsOf(t.GameObject)) entries[slot].bodyKnown = false;
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) ForgetBodies(kids[i]);
    }

    /// <summary>The slots of the object's colliders that take part in physics.</summary>
    public static SlotsOfObject SlotsOf(GameObject go) => new(go.components);

    internal struct SlotsOfObject
    {
        private readonly List<Component> comps;
        private int i;

        public SlotsOfObject(List<Component> comps)
        {
            this.comps = comps;
            i = -1;
            Current = -1;
        }

        public int Current { get; private set; }

        public bool MoveNext()
        {
            while (++i < comps.Count)
                if (comps[i] is Collider c && c.slot >= 0)
                {
                    Current = c.slot;
                    return true;
                }
            return false;
        }

        public readonly SlotsOfObject GetEnumerator() => this;
    }
}
