using System.Numerics;

namespace Kestrix.Engine;

public enum StrokeKind
{
    /// <summary>A line from <see cref="IconStroke.a"/> to <see cref="IconStroke.b"/>.</summary>
    Line,
    /// <summary>An arc round <see cref="IconStroke.a"/> from <see cref="IconStroke.from"/> to <see cref="IconStroke.to"/> degrees (counter-clockwise from +x).</summary>
    Arc,
    /// <summary>A filled triangle a, b, c.</summary>
    Triangle,
    /// <summary>A filled circle round a.</summary>
    Disc,
}

/// <summary>One shape of an icon, in icon space: -1..1 on both axes, x right, y up.</summary>
public readonly struct IconStroke
{
    public readonly StrokeKind kind;
    public readonly Vector2 a, b, c;
    public readonly float radius, from, to;

    private IconStroke(StrokeKind kind, Vector2 a, Vector2 b, Vector2 c, float radius, float from, float to)
    {
        this.kind = kind;
        this.a = a; this.b = b; this.c = c;
        this.radius = radius; this.from = from; this.to = to;
    }

    public static IconStroke Line(float x0, float y0, float x1, float y1) => new(StrokeKind.Line, new(x0, y0), new(x1, y1), default, 0, 0, 0);
    public static IconStroke Arc(float cx, float cy, float radius, float fromDeg, float toDeg) => new(StrokeKind.Arc, new(cx, cy), default, default, radius, fromDeg, toDeg);
    public static IconStroke Circle(float cx, float cy, float radius) => Arc(cx, cy, radius, 0f, 360f);
    public static IconStroke Triangle(float x0, float y0, float x1, float y1, float x2, float y2) => new(StrokeKind.Triangle, new(x0, y0), new(x1, y1), new(x2, y2), 0, 0, 0);
    public static IconStroke Disc(float cx, float cy, float radius) => new(StrokeKind.Disc, new(cx, cy), default, default, radius, 0, 0);
}

/// <summary>
/// An icon made of strokes (lines and arcs of one width) and filled shapes, drawn by the renderer
/// in the largest square that fits the element's rectangle, so it stays crisp at any scale and
/// needs no picture. The strokes are shared: icons of one kind can use one array.
/// </summary>
public sealed class VectorIcon : Graphic
{
    public VectorIcon() => raycastTarget = false;

    public IconStroke[] strokes = Array.Empty<IconStroke>();
    /// <summary>Stroke width as a share of the icon's side.</summary>
    public float strokeWidth = 0.08f;

    /// <summary>The icon square in the element's own space: its centre and half its side.</summary>
    public (Vector2 centre, float half) Square()
    {
        var r = rectTransform.rect;
        return (r.center, MathF.Min(r.width, r.height) * 0.5f);
    }
}
