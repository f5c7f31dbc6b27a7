/*
 * Builds stroke lists for the HUD as static arrays, filled once when the class is initialised. An
 * initialiser either lists strokes directly or spreads in the result of a shape helper, and the
 * angle-based helpers get their points from Dir. No icon reads another and the helpers keep no
 * state, so the order of the fields is free. ItemIcons uses many of these arrays too and scales
 * them into new ones. The fields are readonly but their elements are not, so a write to an element
 * would change the icon for everything that shares the array.
 */
namespace Kestrix.Game.Content;

using S = Kestrix.Engine.IconStroke;

/// <summary>
/// The HUD's icons, drawn by code from a few shapes (lines, arcs, triangles, discs) in a -1..1
/// square, y up. The renderer draws them with one stroke width at any scale, so they need no art
/// and stay crisp from 1280×720 to 3840×2160. Each icon is made once and shared.
/// </summary>
public static class HudIcons
{
    public static readonly S[] Lasers = [S.Line(-0.85f, -0.3f, 0.3f, 0.85f), S.Line(-0.6f, -0.6f, 0.6f, 0.6f), S.Line(-0.3f, -0.85f, 0.85f, 0.3f)];

    public static readonly S[] Rockets =
    [
        S.Triangle(0.8f, 0.8f, 0.3f, 0.58f, 0.58f, 0.3f),
        S.Line(-0.35f, -0.35f, 0.45f, 0.45f),
        S.Line(-0.35f, -0.35f, -0.62f, -0.08f), S.Line(-0.35f, -0.35f, -0.08f, -0.62f),
        S.Triangle(-0.48f, -0.48f, -0.92f, -0.7f, -0.7f, -0.92f),
    ];

    public static readonly S[] Ramming =
    [
        .. Hull(-0.25f, 0f, 1f),
        S.Line(0.55f, -0.45f, 0.9f, 0f), S.Line(0.9f, 0f, 0.55f, 0.45f),
    ];

    public static readonly S[] Shields = [S.Arc(0f, -0.45f, 0.85f, 0f, 180f), S.Line(-0.95f, -0.45f, 0.95f, -0.45f), S.Disc(0f, -0.2f, 0.2f)];

    /// <summary>
    /// The four cross-hair lines run from 0.5 to 0.95, so they straddle the ring at 0.72 and leave
    /// the middle free for the dart.
    /// </summary>
    public static readonly S[] LockRockets =
    [
        S.Circle(0f, 0f, 0.72f),
        S.Line(0f, 0.5f, 0f, 0.95f), S.Line(0f, -0.5f, 0f, -0.95f), S.Line(0.5f, 0f, 0.95f, 0f), S.Line(-0.5f, 0f, -0.95f, 0f),
        S.Triangle(0.32f, 0.32f, -0.22f, 0.08f, 0.08f, -0.22f),
    ];

    /// <summary>
    /// A dart is 1.35 tall, so the outer two end at -0.5 and the middle one, starting 0.3 lower, at
    /// -0.8.
    /// </summary>
    public static readonly S[] RocketRain = [.. FallingDart(-0.55f, 0.85f), .. FallingDart(0f, 0.55f), .. FallingDart(0.55f, 0.85f)];

    /// <summary>
    /// Two triangles sharing a diagonal fill the barrel's rectangle. The circle's right edge, -0.68
    /// + 0.26 = -0.42, overlaps the barrel's end at -0.45, so no gap shows.
    /// </summary>
    public static readonly S[] MainCannon =
    [
        S.Triangle(-0.45f, -0.17f, 0.95f, -0.17f, 0.95f, 0.17f), S.Triangle(-0.45f, -0.17f, 0.95f, 0.17f, -0.45f, 0.17f),
        S.Circle(-0.68f, 0f, 0.26f),
    ];

    /// <summary>
    /// Blades 120° apart and 56° wide leave gaps of 64° between them.
    /// </summary>
    public static readonly S[] NuclearBomb = [S.Circle(0f, 0f, 0.86f), S.Disc(0f, 0f, 0.13f), .. Blade(90f), .. Blade(210f), .. Blade(330f)];

    public static readonly S[] Fighters = [Delta(0f, 0.42f, 0.32f), Delta(-0.5f, -0.38f, 0.32f), Delta(0.5f, -0.38f, 0.32f)];

    public static readonly S[] Star = [S.Disc(0f, 0f, 0.36f), .. Rays(8, 0.55f, 0.92f)];

    public static readonly S[] BlackHole = [.. Spiral(), S.Disc(0f, 0f, 0.16f)];

    public static readonly S[] Probe = Drop(0f, 0f, 1f);

    public static readonly S[] Editor = [.. Hull(-0.3f, -0.35f, 0.8f), S.Line(0.55f, 0.25f, 0.55f, 0.9f), S.Line(0.22f, 0.57f, 0.88f, 0.57f)];

    /// <summary>
    /// Both arcs have their centre on the far side of the eye, so only shallow curves show. They
    /// cross near x = ±0.81 and run on to about ±0.85, which closes the corners.
    /// </summary>
    public static readonly S[] CameraTool =
    [
        S.Arc(0f, -0.62f, 1.02f, 34f, 146f), S.Arc(0f, 0.62f, 1.02f, 214f, 326f),
        S.Circle(0f, 0f, 0.34f), S.Disc(0f, 0f, 0.14f),
    ];

    /// <summary>
    /// The sides start where the arc ends: at -20°, 0.46 · cos gives 0.43 and 0.28 + 0.46 · sin
    /// gives 0.12. Change the arc and these points must follow.
    /// </summary>
    public static readonly S[] Preset =
    [
        S.Arc(0f, 0.28f, 0.46f, -20f, 200f), S.Line(-0.43f, 0.12f, 0f, -0.85f), S.Line(0.43f, 0.12f, 0f, -0.85f),
        S.Disc(0f, 0.28f, 0.15f),
    ];

    public static readonly S[] OrbitSpeed = [S.Arc(0f, -0.3f, 0.82f, 0f, 180f), S.Line(0f, -0.3f, 0.45f, 0.3f), S.Disc(0f, -0.3f, 0.13f), S.Line(-0.82f, -0.3f, -0.6f, -0.3f), S.Line(0.82f, -0.3f, 0.6f, -0.3f)];

    public static readonly S[] Orbit = CurvedArrow(30f, 300f, 0.7f);

    public static readonly S[] OrbitLeft = Chevrons(-1, 1);
    public static readonly S[] OrbitLeftFast = Chevrons(-1, 2);
    public static readonly S[] OrbitRight = Chevrons(1, 1);
    public static readonly S[] OrbitRightFast = Chevrons(1, 2);

    public static readonly S[] SlowMotion =
    [
        S.Line(-0.6f, 0.85f, 0.6f, 0.85f), S.Line(-0.6f, -0.85f, 0.6f, -0.85f),
        S.Line(-0.45f, 0.85f, 0.45f, -0.85f), S.Line(0.45f, 0.85f, -0.45f, -0.85f),
        S.Triangle(-0.28f, -0.78f, 0.28f, -0.78f, 0f, -0.42f),
    ];

    public static readonly S[] Screenshot =
    [
        S.Line(-0.88f, -0.62f, 0.88f, -0.62f), S.Line(0.88f, -0.62f, 0.88f, 0.42f), S.Line(0.88f, 0.42f, -0.88f, 0.42f), S.Line(-0.88f, 0.42f, -0.88f, -0.62f),
        S.Line(-0.32f, 0.42f, -0.16f, 0.68f), S.Line(-0.16f, 0.68f, 0.32f, 0.68f), S.Line(0.32f, 0.68f, 0.48f, 0.42f),
        S.Circle(0f, -0.1f, 0.32f),
    ];

    /// <summary>
    /// The liquid is a quad of two triangles. Its corners lie on the sloping walls, which are about
    /// 0.6 from the middle at y = -0.48.
    /// </summary>
    public static readonly S[] Lab =
    [
        S.Line(-0.36f, 0.86f, 0.36f, 0.86f),
        S.Line(-0.2f, 0.86f, -0.2f, 0.25f), S.Line(0.2f, 0.86f, 0.2f, 0.25f),
        S.Line(-0.2f, 0.25f, -0.76f, -0.78f), S.Line(0.2f, 0.25f, 0.76f, -0.78f), S.Line(-0.76f, -0.78f, 0.76f, -0.78f),
        S.Triangle(-0.6f, -0.48f, 0.6f, -0.48f, 0.72f, -0.72f), S.Triangle(-0.6f, -0.48f, 0.72f, -0.72f, -0.72f, -0.72f),
    ];

    /// <summary>
    /// The end is 400° rather than 40° so that it stays above the start and the arc sweeps 290°
    /// counter-clockwise.
    /// </summary>
    public static readonly S[] Reset = CurvedArrow(110f, 400f, 0.7f);

    /// <summary>
    /// The box has only three sides of its own, as the lid's lower edge at y = 0.2 closes it.
    /// </summary>
    public static readonly S[] Unlock =
    [
        S.Line(-0.72f, -0.85f, 0.72f, -0.85f), S.Line(0.72f, -0.85f, 0.72f, 0.2f), S.Line(-0.72f, 0.2f, -0.72f, -0.85f),
        S.Line(-0.88f, 0.2f, 0.88f, 0.2f), S.Line(0.88f, 0.2f, 0.88f, 0.48f), S.Line(0.88f, 0.48f, -0.88f, 0.48f), S.Line(-0.88f, 0.48f, -0.88f, 0.2f),
        S.Line(0f, -0.85f, 0f, 0.48f),
        S.Circle(-0.24f, 0.7f, 0.2f), S.Circle(0.24f, 0.7f, 0.2f),
    ];

    /// <summary>A piloted fighter of force 1 or 2 (tinted by the button).</summary>
    public static readonly S[] Figther = [S.Triangle(0f, 0.9f, -0.75f, -0.65f, 0f, -0.3f), S.Triangle(0f, 0.9f, 0f, -0.3f, 0.75f, -0.65f), S.Line(0f, -0.3f, 0f, -0.9f)];

    public static readonly S[] ProbeFigther = [.. Drop(0f, 0.1f, 0.85f), S.Line(-0.55f, -0.9f, 0.55f, -0.9f)];

    // ---- shape helpers ----

    private static S[] Hull(float x, float y, float k) =>
    [
        S.Line(x - 0.55f * k, y - 0.3f * k, x + 0.35f * k, y - 0.3f * k),
        S.Line(x + 0.35f * k, y - 0.3f * k, x + 0.7f * k, y),
        S.Line(x + 0.7f * k, y, x + 0.35f * k, y + 0.3f * k),
        S.Line(x + 0.35f * k, y + 0.3f * k, x - 0.55f * k, y + 0.3f * k),
        S.Line(x - 0.55f * k, y + 0.3f * k, x - 0.55f * k, y - 0.3f * k),
    ];

    /// <summary>
    /// The head starts 0.05 above the shaft's lower end, so the two overlap.
    /// </summary>
    private static S[] FallingDart(float x, float top) =>
    [
        S.Line(x, top, x, top - 0.95f),
        S.Triangle(x - 0.2f, top - 0.9f, x + 0.2f, top - 0.9f, x, top - 1.35f),
    ];

    private static S Delta(float x, float y, float k) => S.Triangle(x, y + 1.1f * k, x - 0.85f * k, y - 0.75f * k, x + 0.85f * k, y - 0.75f * k);

    private static S[] Blade(float deg)
    {
        // The blade's point is at radius 0.24, clear of the bomb's centre disc of 0.13, and its
        // outer corners are at 0.66, 28° to either side.
        var (a0, a1) = (Dir(deg - 28f), Dir(deg + 28f));
        var c = Dir(deg);
        return [S.Triangle(c.x * 0.24f, c.y * 0.24f, a0.x * 0.66f, a0.y * 0.66f, a1.x * 0.66f, a1.y * 0.66f)];
    }

    private static S[] Rays(int n, float r0, float r1)
    {
        var rays = new S[n];
        for (int i = 0; i < n; i++)
        {
            // The float factor comes first, so the division is not an integer one. With n = 8 the
            // rays are 45° apart, and the last, at 315°, does not repeat the first.
            var d = Dir(360f * i / n);
            rays[i] = S.Line(d.x * r0, d.y * r0, d.x * r1, d.y * r1);
        }
        return rays;
    }

    private static S[] Spiral()
    {
        const int n = 40;
        var lines = new S[n];
        for (int i = 0; i < n; i++)
        {
            float t0 = (float)i / n, t1 = (float)(i + 1) / n;
            // 600° over 40 segments is 15° each, one and two thirds turns in all, while the radius
            // shrinks from 0.9 to 0.25. A segment's end uses the same formula as the next one's
            // start, so the curve has no breaks.
            var p0 = Dir(t0 * 600f) ; var p1 = Dir(t1 * 600f);
            float r0 = 0.9f - 0.65f * t0, r1 = 0.9f - 0.65f * t1;
            lines[i] = S.Line(p0.x * r0, p0.y * r0, p1.x * r1, p1.y * r1);
        }
        return lines;
    }

    private static S[] Drop(float x, float y, float k)
    {
        // With k = 1 the tip is 1.15 above the circle's centre and the radius is 0.55, so the
        // tangents from the tip touch the circle at about 29°. Joining at 30° and 150° therefore
        // shows no visible corner; changing one of these factors alone would bring one.
        float r = 0.55f * k, cy = y - 0.25f * k, tip = y + 0.9f * k;
        var left = Dir(150f);
        var right = Dir(30f);
        // The arc takes the long way round the bottom, 150° to 390° (30° plus a full turn), and
        // leaves the top open for the two sides.
        return
        [
            S.Arc(x, cy, r, 150f, 390f),
            S.Line(x + left.x * r, cy + left.y * r, x, tip),
            S.Line(x + right.x * r, cy + right.y * r, x, tip),
        ];
    }

    /// <summary>An arc turning counter-clockwise from one angle to another, with a head at its end.</summary>
    private static S[] CurvedArrow(float fromDeg, float toDeg, float r)
    {
        var end = Dir(toDeg);
        var along = Dir(toDeg + 90f); // the way the arc runs at its end
        float ex = end.x * r, ey = end.y * r;
        const float len = 0.32f, half = 0.22f;
        // The head's base lies across the stroke, half to either side of the arc's end, and its
        // point is len further along the tangent.
        return
        [
            S.Arc(0f, 0f, r, fromDeg, toDeg),
            S.Triangle(ex + along.x * len, ey + along.y * len, ex + end.x * half, ey + end.y * half, ex - end.x * half, ey - end.y * half),
        ];
    }

    private static S[] Chevrons(int dir, int count)
    {
        var list = new List<S>();
        // Centres the row on x = 0: two chevrons sit at -0.225 and 0.225, a single one at 0.
        float step = 0.45f, start = -(count - 1) * step * 0.5f;
        for (int i = 0; i < count; i++)
        {
            // dir must be 1 or -1, as it mirrors both the positions and the points; another value
            // would stretch the shape.
            float x = (start + i * step) * dir;
            list.Add(S.Line(x - 0.22f * dir, 0.5f, x + 0.22f * dir, 0f));
            list.Add(S.Line(x + 0.22f * dir, 0f, x - 0.22f * dir, -0.5f));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Unit vector for an angle in degrees, 0 to the right and counter-clockwise with y up.
    /// Negative angles and those past 360 work, which CurvedArrow relies on.
    /// </summary>
    private static (float x, float y) Dir(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return (MathF.Cos(a), MathF.Sin(a));
    }
}
