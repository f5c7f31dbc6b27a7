using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// Pointer input for the UI. At the start of every frame, right after the input model, it brings
/// the canvases up to date, hit-tests the mouse and every touch against the shown canvases (top
/// sorting order first, and within a canvas the element drawn last first), and drives the widgets:
/// a press goes to the first <see cref="IPointerHandler"/> from the element hit up through its
/// parents, which then gets that pointer's drags and its release. Elements with
/// <see cref="Graphic.raycastTarget"/> catch the pointer even when nothing handles the press, so
/// panels keep taps from reaching the scene behind them.
/// </summary>
public static class UIInput
{
    public const int MousePointerId = -1;
    private const int MaxPointers = 16;

    private struct PointerState
    {
        public bool used;
        public int id;
        public int seenFrame;
        public IPointerHandler? pressed;
        public Vector2 last, pressPosition;
        /// <summary>The press under way (or let go this frame) began on a UI element.</summary>
        public bool beganOverUI;
    }

    private static readonly PointerState[] pointers = new PointerState[MaxPointers];
    private static Scene? scene;
    private static Selectable? hovered;
    internal static InputField? focusedField;

    /// <summary>Off: widgets get no pointer events (hit tests still answer).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The field that has the keyboard, if any.</summary>
    public static InputField? FocusedField => focusedField is null || focusedField.IsDestroyed ? null : focusedField;

    // ---- queries ----

    /// <summary>Whether the mouse is over a UI element that catches the pointer, as the UI stands now.</summary>
    public static bool IsPointerOverUI() => Input.MousePresent && Raycast(Input.MousePosition) is not null;

    /// <summary>Whether that pointer (a finger id, or -1 for the mouse) is over a UI element this frame.</summary>
    public static bool IsPointerOverUI(int pointerId)
    {
        if (pointerId == MousePointerId) return IsPointerOverUI();
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == pointerId) return Raycast(touches[i].position) is not null;
        return false;
    }

    /// <summary>
    /// Whether the press that pointer is making, or let go of this frame, began on a UI element.
    /// Such a press belongs to the UI to its end: a button that hides itself when clicked, or a
    /// dialog that closes, must not hand the rest of the press to the scene behind it.
    /// </summary>
    public static bool PressBeganOverUI(int pointerId)
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var p = ref pointers[i];
            if (p.id == pointerId && p.seenFrame == frame && (p.used || pointerId != MousePointerId)) return p.beganOverUI;
        }
        return false;
    }

    /// <summary>The topmost shown graphic catching the pointer at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        var roots = Canvas.RootsTopFirst();
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsActiveAndEnabled) continue;
            var g = HitInTree(roots[i].Transform, screen);
            if (g is not null) return g;
        }
        return null;
    }

    private static Graphic? HitInTree(Transform t, Vector2 p)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        var comps = go.components;
        Graphic? own = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c && !c.Enabled) return null;
            if (own is null && comps[i] is Graphic g) own = g;
        }
        var kids = t.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var h = HitInTree(kids[i], p);
            if (h is not null) return h;
        }
        if (own is not null && own.raycastTarget && own.Enabled && own.rectTransform.ContainsScreenPoint(p)) return own;
        return null;
    }

    /// <summary>The component that takes a press on this graphic: the first pointer handler from it up to its canvas.</summary>
    public static IPointerHandler? HandlerOf(Graphic? hit)
    {
        if (hit is null) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h && comps[i].IsActiveAndEnabled && !comps[i].IsDestroyed) return h;
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) break;
        }
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs once a frame after the input model; the scene calls it.</summary>
    internal static void ProcessFrame(Scene current)
    {
        if (!ReferenceEquals(scene, current)) Reset(current);
        Canvas.ForceUpdateCanvases();
        if (!Enabled) return;
        int frame = Time.FrameCount;

        if (Input.MousePresent)
        {
            var pos = Input.MousePosition;
            int slot = Slot(MousePointerId);
            if (slot < 0) slot = 0; // the mouse always gets a place
            ref var p = ref pointers[slot];
            if (p.id != MousePointerId) p = new PointerState { used = true, id = MousePointerId };
            p.seenFrame = frame;
            if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) p.beganOverUI = false;
            var hit = Raycast(pos);
            var handler = HandlerOf(hit);
            var sel = handler as Selectable;
            if (!ReferenceEquals(sel, hovered))
            {
                if (hovered is not null && !hovered.IsDestroyed) hovered.SetHovered(false);
                sel?.SetHovered(true);
                hovered = sel;
            }
            if (Input.GetMouseButtonDown(0))
            {
                p.beganOverUI = hit is not null;
                Down(ref p, handler, pos);
            }
            else if (Input.GetMouseButton(0) && pos != p.last) Drag(ref p, pos);
            if (Input.GetMouseButtonUp(0)) Up(ref p, handler, pos, true);
            p.last = pos;
        }

        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.fingerId == MousePointerId) continue;
            int slot = Slot(touch.fingerId);
            if (slot < 0) continue;
            ref var p = ref pointers[slot];
            p.seenFrame = frame;
            var hit = Raycast(touch.position);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    p.beganOverUI = hit is not null;
                    Down(ref p, HandlerOf(hit), touch.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (touch.position != p.last) Drag(ref p, touch.position);
                    break;
                case TouchPhase.Ended:
                    Up(ref p, HandlerOf(hit), touch.position, true);
                    p.used = false;
                    break;
                case TouchPhase.Canceled:
                    Up(ref p, null, touch.position, false);
                    p.used = false;
                    break;
            }
            p.last = touch.position;
        }

        // a finger that vanished without ending lets go of what it held, without a click
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var p = ref pointers[i];
            if (!p.used || p.id == MousePointerId || p.seenFrame == frame) continue;
            Up(ref p, null, p.last, false);
            p.used = false;
        }

        if (focusedField is not null)
        {
            if (focusedField.IsDestroyed) focusedField = null;
            else focusedField.ProcessKeys();
        }
    }

    private static void Down(ref PointerState p, IPointerHandler? handler, Vector2 pos)
    {
        if (p.pressed is not null) Up(ref p, null, pos, false);
        if (handler is not InputField && focusedField is not null && !focusedField.IsDestroyed) focusedField.DeactivateInputField();
        p.pressed = handler;
        p.pressPosition = pos;
        p.last = pos;
        if (handler is null) return;
        var data = new PointerEventData(p.id, pos, Vector2.Zero, pos);
        Call(handler, static (h, d, _) => h.OnPointerDown(d), data, false);
    }

    private static void Drag(ref PointerState p, Vector2 pos)
    {
        var h = p.pressed;
        if (h is null) return;
        if (h is Component c && c.IsDestroyed) { p.pressed = null; return; }
        var data = new PointerEventData(p.id, pos, pos - p.last, p.pressPosition);
        Call(h, static (x, d, _) => x.OnDrag(d), data, false);
    }

    private static void Up(ref PointerState p, IPointerHandler? handlerNow, Vector2 pos, bool allowClick)
    {
        var h = p.pressed;
        p.pressed = null;
        if (h is null || (h is Component c && c.IsDestroyed)) return;
        bool over = allowClick && ReferenceEquals(handlerNow, h);
        var data = new PointerEventData(p.id, pos, pos - p.last, p.pressPosition);
        Call(h, static (x, d, o) => x.OnPointerUp(d, o), data, over);
    }

    private static void Call(IPointerHandler h, Action<IPointerHandler, PointerEventData, bool> call, PointerEventData d, bool flag)
    {
        try { call(h, d, flag); }
        catch (Exception e) { Debug.LogException(e, h as EngineObject); }
    }

    private static int Slot(int id)
    {
        int free = -1;
        for (int i = 0; i < MaxPointers; i++)
        {
            if (pointers[i].used && pointers[i].id == id) return i;
            if (!pointers[i].used && free < 0) free = i;
        }
        if (free < 0) return -1;
        pointers[free] = new PointerState { used = true, id = id, seenFrame = -1 };
        return free;
    }

    private static void Reset(Scene current)
    {
        scene = current;
        Array.Clear(pointers);
        hovered = null;
        focusedField = null;
    }
}
