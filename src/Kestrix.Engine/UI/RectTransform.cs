using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// The rectangle of a UI element, placed against its parent's rectangle by anchors and a pivot.
///
/// The object's <see cref="Transform"/> stays the truth for where the element is: a root canvas sits
/// at the screen centre scaled to canvas units, so the world position of any element is its screen
/// point in pixels (placing a marker at a screen point is <c>Transform.Position = point</c>), and
/// tweens of position, scale and rotation work on UI like on anything else.
///
/// The anchored position is the local position measured from the anchor point. When the parent's
/// rectangle, the anchors or the pivot change, the element moves so that its anchored position stays.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 aMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 aMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 piv = new(0.5f, 0.5f);
    [SerializeField] private Vector2 delta = new(100f, 100f);
    [SerializeField] private Vector2 refPoint;   // the anchor point the local position was last measured from
    [SerializeField] private bool refValid;

    /// <summary>Makes a UI object with a rectangle under a parent (a canvas or another element).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) go.Transform.SetParent(parent, false);
        return rt;
    }

    public Vector2 anchorMin
    {
        get => aMin;
        set { EnsureRef(); aMin = Sanitize(value, aMin); Changed(); }
    }

    public Vector2 anchorMax
    {
        get => aMax;
        set { EnsureRef(); aMax = Sanitize(value, aMax); Changed(); }
    }

    public Vector2 pivot
    {
        get => piv;
        set { EnsureRef(); piv = Sanitize(value, piv); Changed(); }
    }

    /// <summary>Size beyond the span of the anchors; the full size when both anchors are one point.</summary>
    public Vector2 sizeDelta
    {
        get => delta;
        set { EnsureRef(); delta = Sanitize(value, delta); Changed(); }
    }

    public Vector2 anchoredPosition
    {
        get
        {
            EnsureRef();
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X - refPoint.X, lp.Y - refPoint.Y);
        }
        set
        {
            EnsureRef();
            value = Sanitize(value, anchoredPosition);
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(refPoint.X + value.X, refPoint.Y + value.Y, lp.Z);
        }
    }

    /// <summary>The rectangle in the element's own space (origin at the pivot), in canvas units.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the size along one axis, keeping the anchors (what a designer's width field does).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size) => SetSizeWithCurrentAnchors((int)axis, size);

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = delta;
        if (axis == 0) d.X = size - parent.X * (aMax.X - aMin.X);
        else d.Y = size - parent.Y * (aMax.Y - aMin.Y);
        sizeDelta = d;
    }

    /// <summary>The four corners in world space (screen pixels on an overlay canvas): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners");
        var r = rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The axis-aligned screen rectangle around the element, in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a screen point falls on the element as drawn (rotation and scale included; a zero scale is never hit).</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float area = 0f;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) & 3];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (!(MathF.Abs(area) > 1e-6f)) return false;
        float sign = MathF.Sign(area);
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross * sign < 0f) return false;
        }
        return true;
    }

    /// <summary>A screen point in the element's own space (origin at the pivot); false when the element is flattened to nothing.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screen, 0f), inv);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    // ---- layout ----

    protected internal override void Awake() => layoutVersion++; // a parent may have just got its rectangle

    // Sizes depend on the parents' sizes; they are cached and recomputed after any layout change
    // (a setter here, a reparent seen here, a canvas change, and the start of every canvas update).
    internal static int layoutVersion;
    private int cacheVersion = -1;
    private Transform? cacheParent;
    private Vector2 cacheSize;
    private Rect cacheParentRect;
    private bool cacheIsRoot;

    private void Validate()
    {
        var parent = Transform.Parent;
        if (!ReferenceEquals(parent, cacheParent))
        {
            cacheParent = parent;
            layoutVersion++;
        }
        if (cacheVersion == layoutVersion) return;
        var canvas = GameObject.GetComponent<Canvas>();
        cacheIsRoot = canvas is not null && canvas.isRootCanvas;
        cacheParentRect = ComputeParentRect(parent);
        var ps = cacheParentRect.size;
        cacheSize = cacheIsRoot
            ? canvas!.size
            : new Vector2(ps.X * (aMax.X - aMin.X) + delta.X, ps.Y * (aMax.Y - aMin.Y) + delta.Y);
        cacheVersion = layoutVersion;
    }

    internal Vector2 Size()
    {
        Validate();
        return cacheSize;
    }

    private bool IsCanvasRoot()
    {
        Validate();
        return cacheIsRoot;
    }

    private Rect ParentRect()
    {
        Validate();
        return cacheParentRect;
    }

    private static Rect ComputeParentRect(Transform? p)
    {
        if (p is null) return default;
        var prt = p.GameObject.GetComponent<RectTransform>();
        if (prt is not null) return prt.rect;
        var canvas = p.GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas)
        {
            var s = canvas.size;
            return new Rect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
        }
        return default;
    }

    private Vector2 ParentSize() => ParentRect().size;

    private Vector2 ComputeRef()
    {
        var pr = ParentRect();
        return new Vector2(
            pr.x + pr.width * (aMin.X + (aMax.X - aMin.X) * piv.X),
            pr.y + pr.height * (aMin.Y + (aMax.Y - aMin.Y) * piv.Y));
    }

    private void EnsureRef()
    {
        if (refValid) return;
        refPoint = ComputeRef();
        refValid = true;
    }

    /// <summary>Moves the element if its anchor point moved, keeping the anchored position. Returns whether it moved.</summary>
    internal bool SyncRef()
    {
        if (IsCanvasRoot()) return false;
        if (!refValid) { EnsureRef(); return false; }
        var r = ComputeRef();
        if (r == refPoint) return false;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lp.X + r.X - refPoint.X, lp.Y + r.Y - refPoint.Y, lp.Z);
        refPoint = r;
        return true;
    }

    private void Changed()
    {
        layoutVersion++;
        SyncRef();
        SyncChildren(Transform);
    }

    /// <summary>After a change of this rectangle, the elements below follow at once.</summary>
    internal static void SyncChildren(Transform t)
    {
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var rt = kids[i].GameObject.GetComponent<RectTransform>();
            rt?.SyncRef();
            SyncChildren(kids[i]);
        }
    }

    private static Vector2 Sanitize(Vector2 v, Vector2 fallback) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : fallback;
}
