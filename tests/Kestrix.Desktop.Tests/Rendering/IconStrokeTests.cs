using System.Numerics;
using Kestrix.Desktop.Rendering;

namespace Kestrix.Desktop.Tests.Rendering;

/// <summary>
/// An icon's arc drawn as one band covers what its pieces with round joins covered: no pixel is
/// lost, and what it adds lies within the stroke's true width (the joins' ten-sided dots fell a
/// little short of round).
/// </summary>
public sealed class IconStrokeTests
{
    private const int DotSides = 10;

    private static bool InConvex(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        float sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-7f) continue;
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        return true;
    }

    private static bool InDot(Vector2 c, float r, Vector2 p)
    {
        Span<Vector2> ring = stackalloc Vector2[DotSides];
        for (int k = 0; k < DotSides; k++)
        {
            float a = MathF.Tau * k / DotSides;
            ring[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return InConvex(ring, p);
    }

    private static Vector2[] ArcPoints(Vector2 centre, float radius, float from, float sweep, int n) =>
        Enumerable.Range(0, n + 1).Select(k => centre + UiPass.Polar(radius, from + sweep * k / n)).ToArray();

    /// <summary>The pieces as they were drawn: each a quad of the stroke's width with a dot at both ends.</summary>
    private static bool InPieces(Vector2[] pts, float hw, Vector2 p)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int k = 0; k + 1 < pts.Length; k++)
        {
            var d = pts[k + 1] - pts[k];
            var n = new Vector2(-d.Y, d.X) * (hw / d.Length());
            quad[0] = pts[k] + n; quad[1] = pts[k + 1] + n; quad[2] = pts[k + 1] - n; quad[3] = pts[k] - n;
            if (InConvex(quad, p) || InDot(pts[k], hw, p) || InDot(pts[k + 1], hw, p)) return true;
        }
        return false;
    }

    private static bool InBand(List<Vector2> corners, Vector2[] pts, float hw, Vector2 p)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int k = 0; 2 * k + 3 < corners.Count; k++)
        {
            quad[0] = corners[2 * k]; quad[1] = corners[2 * k + 2]; quad[2] = corners[2 * k + 3]; quad[3] = corners[2 * k + 1];
            if (InConvex(quad, p)) return true;
        }
        return InDot(pts[0], hw, p) || InDot(pts[^1], hw, p);
    }

    private static float DistanceToPolyline(Vector2[] pts, Vector2 p)
    {
        float best = float.MaxValue;
        for (int k = 0; k + 1 < pts.Length; k++)
        {
            var d = pts[k + 1] - pts[k];
            float t = Math.Clamp(Vector2.Dot(p - pts[k], d) / d.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, pts[k] + d * t));
        }
        return best;
    }

    [Theory]
    [InlineData(10f, 0f, 360f, 1f)]      // a ring
    [InlineData(3.6f, 0f, 360f, 1f)]     // a small ring, the stroke a quarter of its radius
    [InlineData(12.2f, 34f, 112f, 0.9f)] // an eyelid
    [InlineData(20f, 150f, 240f, 1.5f)]
    [InlineData(8f, 200f, -140f, 1f)]    // drawn clockwise
    [InlineData(5f, 10f, 60f, 1.2f)]
    public void An_arc_band_covers_its_pieces_and_stays_within_the_stroke(float radius, float from, float sweep, float hw)
    {
        var centre = new Vector2(3f, -2f);
        int n = UiPass.ArcSegments(sweep);
        Assert.True(UiPass.ArcAsBand(radius, sweep, n, hw));
        var pts = ArcPoints(centre, radius, from, sweep, n);
        var corners = new List<Vector2>();
        UiPass.ArcBandCorners(centre, radius, from, sweep, n, hw, corners);
        Assert.Equal(2 * (n + 1), corners.Count);

        float reach = radius + 2 * hw, step = hw / 23f;
        int covered = 0, lost = 0, beyond = 0;
        for (float y = -reach; y <= reach; y += step)
        for (float x = -reach; x <= reach; x += step)
        {
            var p = centre + new Vector2(x, y);
            bool before = InPieces(pts, hw, p), now = InBand(corners, pts, hw, p);
            if (before) covered++;
            if (before && !now) lost++;
            if (now && !before && DistanceToPolyline(pts, p) > hw * 1.01f) beyond++;
        }
        Assert.True(covered > 100, $"only {covered} samples in the stroke");
        Assert.Equal(0, lost);
        Assert.Equal(0, beyond);
    }

    [Theory]
    [InlineData(10f, 360f, 1f, true)]
    [InlineData(1.5f, 360f, 1f, true)]
    [InlineData(1f, 360f, 1f, false)]   // the stroke as wide as the arc: its inner edges would cross
    [InlineData(0.5f, 90f, 1f, false)]
    [InlineData(10f, 10f, 1f, false)]   // one piece: nothing to join
    public void Only_an_arc_wider_than_its_stroke_is_drawn_as_a_band(float radius, float sweep, float hw, bool band) =>
        Assert.Equal(band, UiPass.ArcAsBand(radius, sweep, UiPass.ArcSegments(sweep), hw));
}
