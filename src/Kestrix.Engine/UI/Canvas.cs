using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// The root of a screen overlay. Its subtree is drawn and hit-tested only while the canvas is
/// enabled (a nested canvas hides just its own subtree). A root canvas lays itself over the whole
/// window: its units are those of <see cref="referenceResolution"/> (1280×720) scaled to the window
/// and then by the player's <see cref="UserScale"/>, so a layout made for 1280×720 fits any size.
/// Root canvases draw in <see cref="sortingOrder"/> (higher on top), equal orders in the order they
/// were enabled.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> enabledCanvases = new();
    private static readonly List<Canvas> sortScratch = new();
    private static float userScale = 1f;
    private Vector2 lastSize;

    public int sortingOrder;
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 scales with the window width, 1 with its height, between the two in between.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>The player's UI size setting, 0.5..3 (1 by default).</summary>
    public static float UserScale
    {
        get => userScale;
        set
        {
            if (!float.IsFinite(value)) return;
            userScale = Math.Clamp(value, 0.5f, 3f);
            RectTransform.layoutVersion++;
        }
    }

    /// <summary>Makes a root canvas object with its rectangle.</summary>
    public static Canvas Create(string name, Transform? parent = null, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>No canvas above it in the hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var s = Input.ScreenSize;
            var r = referenceResolution;
            if (!(s.X > 0 && s.Y > 0 && r.X > 0 && r.Y > 0)) return userScale;
            float m = Math.Clamp(float.IsFinite(matchWidthOrHeight) ? matchWidthOrHeight : 0.5f, 0f, 1f);
            float log = MathF.Log2(s.X / r.X) * (1f - m) + MathF.Log2(s.Y / r.Y) * m;
            return MathF.Pow(2f, log) * userScale;
        }
    }

    /// <summary>The window in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var s = Input.ScreenSize;
            float k = scaleFactor;
            return new Vector2(MathF.Max(s.X, 1f) / k, MathF.Max(s.Y, 1f) / k);
        }
    }

    public RectTransform rectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        RectTransform.layoutVersion++;
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        RectTransform.layoutVersion++;
        enabledCanvases.Add(this);
        if (isRootCanvas) Place();
    }

    protected internal override void OnDisable()
    {
        RectTransform.layoutVersion++;
        enabledCanvases.Remove(this);
    }

    /// <summary>The canvas in force for an element: the nearest one above it (or on it).</summary>
    public static Canvas? Of(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Whether everything from the element up to its root canvas is shown: objects active, canvases enabled.</summary>
    public static bool IsShown(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return false;
        bool any = false;
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is null) continue;
            if (!c.Enabled) return false;
            any = true;
        }
        return any;
    }

    /// <summary>Puts a root canvas over the window: centre of the screen, scaled to canvas units.</summary>
    private void Place()
    {
        var sz = size;
        if (sz != lastSize)
        {
            lastSize = sz;
            RectTransform.layoutVersion++;
        }
        var t = Transform;
        var s = Input.ScreenSize;
        var pos = new Vector3(s.X * 0.5f, s.Y * 0.5f, 0f);
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        float k = scaleFactor;
        var ps = t.Parent?.LossyScale ?? Vector3.One;
        var ls = new Vector3(Div(k, ps.X), Div(k, ps.Y), Div(k, ps.Z));
        if (t.LocalScale != ls) t.LocalScale = ls;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// Brings every shown canvas up to date: placement over the window, anchors against changed
    /// parents, grid layouts. The UI input runs it at the start of each frame; a renderer runs it
    /// before drawing; tests run it after building a layout.
    /// </summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < enabledCanvases.Count; i++)
        {
            var c = enabledCanvases[i];
            if (!c.isRootCanvas) continue;
            c.Place();
            Layout(c.Transform);
        }
    }

    private static void Layout(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.GetComponent<RectTransform>()?.SyncRef();
        var grid = go.GetComponent<GridLayoutGroup>();
        if (grid is not null && grid.IsActiveAndEnabled) grid.Arrange();
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Layout(kids[i]);
    }

    /// <summary>Enabled root canvases from the top of the screen down (highest sorting order first).</summary>
    internal static List<Canvas> RootsTopFirst()
    {
        var list = sortScratch;
        list.Clear();
        for (int i = 0; i < enabledCanvases.Count; i++)
        {
            var c = enabledCanvases[i];
            if (c.GameObject.ActiveInHierarchy && c.isRootCanvas) list.Add(c);
        }
        // stable insertion sort; later-enabled canvases of equal order are on top
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].sortingOrder <= c.sortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    /// <summary>
    /// The graphics to draw this frame, back to front: root canvases by sorting order, each tree
    /// parent before children. Layout is brought up to date first. Fills the caller's list.
    /// </summary>
    public static void GetDrawList(List<Graphic> into)
    {
        into.Clear();
        ForceUpdateCanvases();
        var roots = RootsTopFirst();
        for (int i = roots.Count - 1; i >= 0; i--) Collect(roots[i].Transform, into);
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var c = go.GetComponent<Canvas>();
        if (c is not null && !c.Enabled) return;
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.Enabled) into.Add(g);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], into);
    }
}
