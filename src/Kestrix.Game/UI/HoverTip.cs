namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Data;

/// <summary>
/// The one name label of the HUD: shown beside whichever button the pointer rests on, in the
/// current language. It is the last child of the HUD's root canvas, so it draws over every button.
/// It is placed inside the window and off every other named button: buttons sit in rows and
/// columns, so the side a name prefers may be where its neighbour is.
/// </summary>
public sealed class HoverTip : Component
{
    public HoverName[] names = Array.Empty<HoverName>();
    public RectTransform? box;
    public Text? label;
    private HoverName? shown;

    // the four sides a name can take, in the order each kind of button tries them
    private enum Side { Above, Below, Left, Right }
    private static readonly Side[] AboveFirst = [Side.Above, Side.Below, Side.Right, Side.Left];
    private static readonly Side[] LeftFirst = [Side.Left, Side.Below, Side.Above, Side.Right];

    protected override void Update()
    {
        HoverName? now = null;
        for (int i = 0; i < names.Length; i++)
        {
            var n = names[i];
            if (n.Hovered && n.target!.IsActiveAndEnabled) { now = n; break; }
        }
        if (ReferenceEquals(now, shown)) return;
        shown = now;
        if (box is null || label is null) return;
        if (now is null)
        {
            box.GameObject.SetActive(false);
            return;
        }
        label.text = LocalizationManager.Text(now.key);
        box.sizeDelta = new Vector2(TextWidth(label.text, label.fontSize) + 2 * UiStyle.Grid, label.fontSize + 2 * UiStyle.Grid);
        var canvas = Canvas.Of(box.Transform);
        if (canvas is null) return;
        // a root canvas sits on the screen's centre at the canvas scale
        float k = canvas.scaleFactor;
        var at = Place(now, box.sizeDelta * k, UiStyle.Gap * k);
        box.pivot = Vector2.Zero;
        box.anchoredPosition = (at - Input.ScreenSize * 0.5f) / k;
        box.GameObject.SetActive(true);
    }

    /// <summary>
    /// The bottom left corner, in screen pixels, of a name of that size beside its button: the
    /// first side that, pulled inside the window, covers no named button; else the one covering least.
    /// </summary>
    private Vector2 Place(HoverName name, Vector2 size, float gap)
    {
        var target = name.target!.rectTransform.ScreenRect;
        var screen = Input.ScreenSize;
        Vector2 best = default;
        float bestCover = float.MaxValue;
        // first right beside the button on any side; only then past its neighbours
        for (int pass = 0; pass < 2; pass++)
        foreach (var side in name.left ? LeftFirst : AboveFirst)
        {
            var p = side switch
            {
                Side.Above => new Vector2(target.center.X - size.X * 0.5f, target.yMax + gap),
                Side.Below => new Vector2(target.center.X - size.X * 0.5f, target.yMin - gap - size.Y),
                Side.Left => new Vector2(target.xMin - gap - size.X, target.center.Y - size.Y * 0.5f),
                _ => new Vector2(target.xMax + gap, target.center.Y - size.Y * 0.5f),
            };
            p = Inside(p, size, gap, screen);
            // a button in a block of buttons: go on past the neighbours on that side, out of the row
            for (int step = 0; pass == 1 && step < 4 && Covering(Rect.MinMax(p.X, p.Y, p.X + size.X, p.Y + size.Y)) is { } o; step++)
            {
                var q = side switch
                {
                    Side.Above => new Vector2(p.X, o.yMax + gap),
                    Side.Below => new Vector2(p.X, o.yMin - gap - size.Y),
                    Side.Left => new Vector2(o.xMin - gap - size.X, p.Y),
                    _ => new Vector2(o.xMax + gap, p.Y),
                };
                q = Inside(q, size, gap, screen);
                if (q == p) break;
                p = q;
            }
            float cover = Covered(Rect.MinMax(p.X, p.Y, p.X + size.X, p.Y + size.Y));
            if (cover <= 0f) return p;
            if (cover < bestCover) { bestCover = cover; best = p; }
        }
        return best;
    }

    private static Vector2 Inside(Vector2 p, Vector2 size, float gap, Vector2 screen)
        => new(Math.Clamp(p.X, gap, MathF.Max(gap, screen.X - gap - size.X)), Math.Clamp(p.Y, gap, MathF.Max(gap, screen.Y - gap - size.Y)));

    /// <summary>The first shown named button the rectangle covers, if any.</summary>
    private Rect? Covering(Rect r)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i].target is not { } t || !t.IsActiveAndEnabled) continue;
            var o = t.rectTransform.ScreenRect;
            if (MathF.Min(r.xMax, o.xMax) > MathF.Max(r.xMin, o.xMin) && MathF.Min(r.yMax, o.yMax) > MathF.Max(r.yMin, o.yMin)) return o;
        }
        return null;
    }

    /// <summary>How much of the shown named buttons (the named one too) a rectangle covers, in square pixels.</summary>
    private float Covered(Rect r)
    {
        float sum = 0f;
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i].target is not { } t || !t.IsActiveAndEnabled) continue;
            var o = t.rectTransform.ScreenRect;
            float w = MathF.Min(r.xMax, o.xMax) - MathF.Max(r.xMin, o.xMin);
            float h = MathF.Min(r.yMax, o.yMax) - MathF.Max(r.yMin, o.yMin);
            if (w > 0f && h > 0f) sum += w * h;
        }
        return sum;
    }

    /// <summary>About how wide a one-line text is in canvas units: Chinese characters are square, Latin ones about half as wide.</summary>
    public static float TextWidth(string s, int size)
    {
        float w = 0;
        foreach (char c in s) w += c >= 0x2E80 ? size : c == ' ' ? size * 0.3f : size * 0.58f;
        return w;
    }
}
