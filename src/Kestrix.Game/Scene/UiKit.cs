namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Data;
using Kestrix.Game.UI;
using Style = Kestrix.Game.UI.UiStyle;

/// <summary>
/// The widgets every screen is built from, each in the one style of <see cref="UiStyle"/>: panels,
/// labels, icon and text buttons, selection rings, sliders, dialog overlays and their frames, and
/// the placing of rectangles. The builders (HUD, lab, dialogs, tips, door, editor, fighter HUD,
/// result) take them with <c>using static</c>; a screen needing a look the table does not have adds
/// it to the table, not here.
/// </summary>
public static class UiKit
{
    // ---- objects ----

    /// <summary>A plain child object.</summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A child object with a rectangle.</summary>
    public static GameObject UiChild(GameObject parent, string name)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A canvas of its own at a drawing order, shown or hidden until a state shows it.</summary>
    public static GameObject CanvasRoot(GameObject parent, string name, int order, bool shown = true)
    {
        var go = UiChild(parent, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.Enabled = shown;
        return go;
    }

    // ---- placing ----

    public static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
    }

    /// <summary>Fills the parent, <paramref name="inset"/> in from each edge.</summary>
    public static void Fill(RectTransform rt, float inset = 0f)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(-2f * inset, -2f * inset);
        rt.anchoredPosition = Vector2.Zero;
    }

    // ---- panels and texts ----

    /// <summary>A panel: a fill, the style's corners and its light edge.</summary>
    public static Panel Box(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Color fill)
    {
        var rt = RectTransform.Create(name, parent);
        Place(rt, anchor, pivot, pos, size);
        var p = rt.GameObject.AddComponent<Panel>();
        p.color = fill;
        p.cornerRadius = Style.CornerRadius;
        p.edgeColor = Style.PanelEdge;
        p.edgeWidth = Style.EdgeWidth;
        return p;
    }

    /// <summary>The panel style on a panel already made (a strip that moves, a log that grows).</summary>
    public static Panel Styled(Panel p, Color fill)
    {
        p.color = fill;
        p.cornerRadius = Style.CornerRadius;
        p.edgeColor = Style.PanelEdge;
        p.edgeWidth = Style.EdgeWidth;
        return p;
    }

    /// <summary>A sheet over the whole parent without corners or edge: a dim, a cover.</summary>
    public static Panel Sheet(Transform parent, string name, Color fill)
    {
        var p = Box(parent, name, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, fill);
        p.edgeWidth = 0f;
        p.cornerRadius = 0f;
        Fill(p.rectTransform);
        return p;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align)
    {
        var rt = RectTransform.Create(name, parent);
        var txt = rt.GameObject.AddComponent<Text>();
        txt.text = text;
        txt.fontSize = size;
        txt.color = color;
        txt.alignment = align;
        return txt;
    }

    /// <summary>Keeps a label in the current language.</summary>
    public static void Localized(GameObject label, string key) => label.AddComponent<LocalizationText>().key = key;

    // ---- buttons ----

    /// <summary>A square button with a drawn icon and its hover name.</summary>
    public static Button IconButton(Transform parent, string name, IconStroke[] icon, string nameKey, Vector2 anchor, Vector2 pivot, Vector2 pos,
        List<HoverName> names, bool left = false, Color? tint = null)
    {
        var panel = Box(parent, name, anchor, pivot, pos, Style.ButtonSize, Style.PanelFill);
        var b = panel.GameObject.AddComponent<Button>();
        b.targetGraphic = panel;
        b.colors = Style.ButtonTints;
        var iconRt = RectTransform.Create("Icon", panel.Transform);
        Place(iconRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Style.IconSize, Style.IconSize));
        var v = iconRt.GameObject.AddComponent<VectorIcon>();
        v.strokes = icon;
        v.strokeWidth = Style.IconStroke;
        v.color = tint ?? Style.Icon;
        var hover = panel.GameObject.AddComponent<HoverName>();
        hover.key = nameKey;
        hover.left = left;
        hover.target = b;
        names.Add(hover);
        return b;
    }

    /// <summary>A button with a text in the current language.</summary>
    public static Button TextButton(Transform parent, string name, string key, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var panel = Box(parent, name, anchor, pivot, pos, size, Style.PanelFill);
        var b = panel.GameObject.AddComponent<Button>();
        b.targetGraphic = panel;
        b.colors = Style.ButtonTints;
        var label = Label(panel.Transform, "Text", key, Style.FontBody, Style.Text, TextAnchor.MiddleCenter);
        Fill(label.rectTransform);
        Localized(label.GameObject, key);
        return b;
    }

    /// <summary>The dialog's main button (OK, unlock, fly) in the accent's dark fill.</summary>
    public static Button Accent(Button b)
    {
        b.GetComponent<Panel>()!.color = Style.AccentFill;
        return b;
    }

    /// <summary>The selection ring round a button of a size, hidden until its button is chosen.</summary>
    public static GameObject Ring(Transform button, Vector2 size)
    {
        var rt = RectTransform.Create("Selected", button);
        Place(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size + new Vector2(Style.RingOut, Style.RingOut));
        var ring = rt.GameObject.AddComponent<Panel>();
        ring.color = Style.RingFill;
        ring.cornerRadius = Style.RingRadius;
        ring.edgeColor = Style.Accent;
        ring.edgeWidth = Style.RingWidth;
        ring.raycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>The name of the button under the pointer, drawn over the rest of its canvas.</summary>
    public static HoverTip HoverNames(GameObject root, List<HoverName> names)
    {
        var tip = root.AddComponent<HoverTip>();
        var box = Box(root.Transform, "HoverName", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(80, 30), Style.DialogFill);
        box.raycastTarget = false;
        var text = Label(box.Transform, "Text", "", Style.FontLabel, Style.Text, TextAnchor.MiddleCenter);
        Fill(text.rectTransform);
        tip.box = box.rectTransform;
        tip.label = text;
        tip.names = names.ToArray();
        box.GameObject.SetActive(false);
        return tip;
    }

    // ---- sliders ----

    /// <summary>A slider's track, fill and handle, in the one look of the game's sliders.</summary>
    public static Slider SliderBar(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, float width, float min, float max)
    {
        // the slider catches the pointer over a band taller than its track
        var hit = Box(parent, name, anchor, pivot, pos, new Vector2(width, Style.SliderHitHeight), Style.HitArea);
        hit.edgeWidth = 0f;
        var track = Box(hit.Transform, "Track", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, Style.SliderTrackHeight), Style.SliderTrack);
        track.cornerRadius = Style.SliderTrackRadius;
        track.edgeWidth = 0f;
        track.raycastTarget = false;
        var fill = Box(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Style.Accent);
        fill.cornerRadius = Style.SliderTrackRadius;
        fill.edgeWidth = 0f;
        fill.raycastTarget = false;
        var handle = Box(hit.Transform, "Handle", Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2f * Style.SliderHandleRadius, -8), Style.SliderHandle);
        handle.cornerRadius = Style.SliderHandleRadius;
        handle.edgeColor = Style.Accent;
        handle.edgeWidth = Style.RingWidth;
        handle.raycastTarget = false;
        var slider = hit.GameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        return slider;
    }

    // ---- dialogs ----

    /// <summary>A dialog's own canvas over the battle, the battle dimmed behind it taking every click.</summary>
    public static GameObject Overlay(GameObject ui, string name, int order = Style.OrderDialog)
    {
        var obj = CanvasRoot(ui, name, order);
        Sheet(obj.Transform, "Dim", Style.Dim);
        return obj;
    }

    /// <summary>A dialog's frame, centred, that fades and grows in whenever it is shown.</summary>
    public static Panel Dialog(Transform parent, float w, float h, string name = "Dialog")
    {
        var d = Box(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h), Style.DialogFill);
        d.GameObject.AddComponent<DialogMotion>();
        return d;
    }

    /// <summary>A dialog's title at its top, in the current language.</summary>
    public static Text Title(Transform dialog, string key, float width)
    {
        var title = Label(dialog, "Title", key, Style.FontTitle, Style.Text, TextAnchor.MiddleCenter);
        Place(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Style.Padding), new Vector2(width, 32));
        Localized(title.GameObject, key);
        return title;
    }

    // ---- pictures ----

    private static Sprite? disc;

    /// <summary>A soft-edged white disc the cool-down sweeps are cut from; made once per run.</summary>
    public static Sprite Disc()
    {
        if (disc is not null) return disc;
        const int size = 64;
        var tex = Texture2D.Create("hud_disc", size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d, 0f, 1f)));
            }
        tex.Apply();
        return disc = Sprite.Create(tex);
    }

    /// <summary>A radial sweep over a button, in a colour, hidden until its controller shows it.</summary>
    public static Image Sweep(Transform button, Vector2 size, Color color)
    {
        var rt = RectTransform.Create("CoolDown", button);
        Place(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = Disc();
        img.color = color;
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = (int)Origin360.Top;
        img.raycastTarget = false;
        return img;
    }
}
