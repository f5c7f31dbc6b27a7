namespace Kestrix.Engine;

/// <summary>
/// Base of everything drawn in the 3D scene. A renderer is in its kind's draw list while it is
/// enabled on an active object, so the window walks only what is visible and never the scene.
/// </summary>
public abstract class Renderer : Component
{
    internal int listIndex = -1;

    /// <summary>The material (shared by reference); null draws with the kind's default look.</summary>
    public Material? material;

    /// <summary>Which tint group of the material applies (0..3; 0 is usually untinted).</summary>
    public int tintGroup;

    /// <summary>The window's per-renderer cache (its draw batch); game code leaves it alone.</summary>
    [NonSerialized] public object? backendTag;

    public bool IsVisible => listIndex >= 0;

    protected internal override void OnEnable() => List.Add(this);
    protected internal override void OnDisable() => List.Remove(this);

    private protected abstract RenderList List { get; }
}

/// <summary>A swap-remove list of renderers of one kind; order is not kept.</summary>
public sealed class RenderList
{
    private Renderer[] items = new Renderer[64];

    public int Count { get; private set; }

    public Renderer this[int i] => items[i];

    /// <summary>Makes room for this many renderers at once.</summary>
    internal void Reserve(int n)
    {
        if (items.Length < n) Array.Resize(ref items, n);
    }

    internal void Add(Renderer r)
    {
        if (r.listIndex >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        r.listIndex = Count;
        items[Count++] = r;
    }

    internal void Remove(Renderer r)
    {
        int i = r.listIndex;
        if (i < 0 || i >= Count || !ReferenceEquals(items[i], r)) return;
        var last = items[--Count];
        items[i] = last;
        last.listIndex = i;
        items[Count] = null!;
        r.listIndex = -1;
    }

    internal void Clear()
    {
        for (int i = 0; i < Count; i++) items[i].listIndex = -1;
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}

/// <summary>The draw lists the window reads each frame.</summary>
public static class RenderLists
{
    public static RenderList Meshes { get; } = new();
    public static RenderList Lines { get; } = new();
    public static RenderList Trails { get; } = new();
    public static RenderList Particles { get; } = new();
}

/// <summary>Holds the mesh an object shows; its <see cref="MeshRenderer"/> draws it.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material, instanced with its kind.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    private protected override RenderList List => RenderLists.Meshes;

    /// <summary>The mesh to draw (the filter is looked up once and again only while it is missing).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GameObject.GetComponent<MeshFilter>();
            return filter?.mesh;
        }
    }
}
