using System.Numerics;

namespace Kestrix.Engine;

/// <summary>Something drawn in a UI rectangle. With <see cref="raycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    // The state tint eases from one colour to the next over a widget's fade time; it is worked
    // out when read (a few graphics a frame change state), so no graphic needs a per-frame update.
    private Color tintFrom = Color.white, tintTo = Color.white;
    private double tintSince;
    private float tintFade;

    /// <summary>Multiplied into <see cref="color"/> by a widget that uses this graphic to show its state.</summary>
    internal Color tint
    {
        get
        {
            if (tintFade <= 0f) return tintTo;
            float t = (float)((Time.RealtimeSinceStartup - tintSince) / tintFade);
            if (t >= 1f)
            {
                tintFade = 0f;
                return tintTo;
            }
            return Color.Lerp(tintFrom, tintTo, t);
        }
    }

    /// <summary>Eases the state tint to <paramref name="to"/> over <paramref name="fade"/> real seconds, from wherever it is now.</summary>
    internal void SetTint(Color to, float fade)
    {
        tintFrom = tint;
        tintTo = to;
        tintSince = Time.RealtimeSinceStartup;
        tintFade = fade > 0f && tintFrom != to ? fade : 0f;
    }

    /// <summary>The colour to draw with: <see cref="color"/> times the owning widget's state tint.</summary>
    public Color drawColor => color * tint;

    public RectTransform rectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Canvas? canvas => Canvas.Of(Transform);

    /// <summary>Enabled, on an active object, under enabled canvases only.</summary>
    public bool IsShown => Enabled && Canvas.IsShown(Transform);

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a radial fill starts: the middle of that edge.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>A sprite (or a plain colour when there is none), whole or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>For Radial360 an <see cref="Origin360"/>; for Horizontal 0 = left, 1 = right; for Vertical 0 = bottom, 1 = top.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    [SerializeField] private float fill = 1f;

    /// <summary>How much of a Filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => fill;
        set { if (!float.IsNaN(value)) fill = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = sprite.size;
    }

    /// <summary>
    /// The shape to draw in the element's own space, as a triangle fan (every triangle shares the
    /// first point). Empty when nothing shows. Texture coordinates follow from the position within
    /// <see cref="RectTransform.rect"/>.
    /// </summary>
    public void GetFillShape(List<Vector2> fan)
    {
        fan.Clear();
        var r = rectTransform.rect;
        if (type != ImageType.Filled) { Quad(r, fan); return; }
        if (fill <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * fill;
                Quad(fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height), fan);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * fill;
                Quad(fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h), fan);
                break;
            }
            default:
                RadialFan(r, fill, (Origin360)(fillOrigin & 3), fillClockwise, fan);
                break;
        }
    }

    private static void Quad(Rect r, List<Vector2> fan)
    {
        fan.Add(new Vector2(r.xMin, r.yMin));
        fan.Add(new Vector2(r.xMin, r.yMax));
        fan.Add(new Vector2(r.xMax, r.yMax));
        fan.Add(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>
    /// A pie of the rectangle: from the middle of the origin edge, round by amount × 360 degrees.
    /// Angles are taken in the rectangle's normalised square, so a quarter is always a quadrant.
    /// </summary>
    public static void RadialFan(Rect r, float amount, Origin360 origin, bool clockwise, List<Vector2> fan)
    {
        fan.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        float start = origin switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        float sweep = amount * 360f;
        float dir = clockwise ? -1f : 1f;
        var c = r.center;
        var half = r.size * 0.5f;
        fan.Add(c);
        fan.Add(OnSquare(c, half, start));
        // the corners passed on the way, then the end point
        float firstCorner = clockwise ? MathF.Floor((start - 45f) / 90f) * 90f + 45f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
        if (firstCorner == start) firstCorner += 90f * dir;
        for (float a = firstCorner; MathF.Abs(a - start) < sweep; a += 90f * dir) fan.Add(OnSquare(c, half, a));
        fan.Add(OnSquare(c, half, start + sweep * dir));
    }

    private static Vector2 OnSquare(Vector2 c, Vector2 half, float degrees)
    {
        float rad = degrees * MathX.Deg2Rad;
        float x = MathF.Cos(rad), y = MathF.Sin(rad);
        float k = 1f / MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(c.X + x * k * half.X, c.Y + y * k * half.Y);
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in a rectangle. "\n" breaks lines; the renderer wraps to the rectangle's width.
/// Unlike images, texts do not catch the pointer unless told to: a label over the battle must not
/// swallow the taps meant for the ships, and a button's label passes its presses to the button's image.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    [SerializeField] private string content = "";
    [SerializeField] private int size = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;

    public string text
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>Font size in canvas units, at least 1.</summary>
    public int fontSize
    {
        get => size;
        set => size = Math.Max(1, value);
    }
}
