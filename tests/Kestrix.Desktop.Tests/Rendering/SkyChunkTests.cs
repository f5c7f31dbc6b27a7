/*
 * Checks how SkyPass cuts the sky's dome and stars into chunks and culls them against a view. Two
 * tests show that the cut loses and doubles nothing; the third makes random views, finds
 * directions and stars on screen, and requires the chunks holding them to pass MayShow. What is on
 * screen is worked out here from the view matrix and triangle geometry, not from the four culling
 * planes, so a mistake in the planes can't hide itself.
 */
using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Rendering;

/// <summary>The sky draws only the chunks of its dome and stars that may be in the view.</summary>
public sealed class SkyChunkTests
{
    private static readonly SkyMaterial Sky = new("s", 3) { starDensity = 2f, bandAxis = new Vector3(0.3f, 1f, 0.2f) };

    [Fact]
    public void The_dome_chunks_hold_every_triangle_once()
    {
        SkyPainter.Dome(Sky, SkyPass.DomeCells, out var dirs, out _, out var idx);
        var chunks = SkyPass.ChunkDome(SkyPass.DomeCells, dirs, idx, out var ordered);
        int at = 0;
        // Each chunk must begin where the one before ended, so together with the final total there
        // is neither gap nor overlap in the index buffer.
        foreach (var c in chunks)
        {
            Assert.Equal(at, c.First);
            Assert.True(c.Count > 0 && c.Count % 3 == 0);
            at += c.Count;
        }
        Assert.Equal(idx.Length, at);
        // Chunking may reorder the triangles but not the indices within one, as the sorted lists
        // compare whole triples.
        Assert.Equal(Triangles(idx), Triangles(ordered));
    }

    [Fact]
    public void The_star_chunks_hold_every_star_once()
    {
        // AsSpan throws if there are fewer than MaxStars stars, so Sky must be dense enough to
        // fill the span.
        var stars = SkyPainter.Stars(Sky).AsSpan(0, SkyPass.MaxStars);
        var chunks = SkyPass.ChunkStars(stars, out var corners, out var order);
        Assert.Equal(stars.Length * 4, corners.Length);
        Assert.Equal(Enumerable.Range(0, stars.Length), order.Order());
        int at = 0;
        foreach (var c in chunks)
        {
            Assert.Equal(at, c.First);
            at += c.Count;
        }
        Assert.Equal(stars.Length * 6, at);
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_chunk_that_holds_a_visible_direction_is_never_culled_and_most_of_the_sky_is(int seed)
    {
        var rng = new Random(seed);
        SkyPainter.Dome(Sky, SkyPass.DomeCells, out var dirs, out _, out var idx);
        var dome = SkyPass.ChunkDome(SkyPass.DomeCells, dirs, idx, out var ordered);
        var stars = SkyPass.ChunkStars(SkyPainter.Stars(Sky).AsSpan(0, SkyPass.MaxStars), out var corners, out _);
        Span<Vector3> planes = stackalloc Vector3[4];
        for (int v = 0; v < 8; v++)
        {
            var view = RenderView.Default;
            view.Position = new Vector3(Next(rng) * 5000, Next(rng) * 5000, Next(rng) * 5000);
            view.Rotation = Quaternion.Normalize(new Quaternion(Next(rng), Next(rng), Next(rng), Next(rng)));
            view.FieldOfView = 20f + 100f * (float)rng.NextDouble();
            float aspect = 0.4f + 2.4f * (float)rng.NextDouble();
            var mvp = SkyPass.ViewMatrix(view, aspect);
            SkyPass.SidePlanes(mvp, planes);

            // directions on screen (most towards its edges and corners, where a cull would go wrong)
            for (int n = 0; n < 300; n++)
            {
                float sx = Edgy(rng), sy = Edgy(rng);
                var d = OnScreen(mvp, sx, sy);
                Assert.True(Visible(mvp, d), $"{d} should be at {sx}, {sy}");
                var c = Array.FindIndex(dome, c => Holds(c, ordered, dirs, d));
                Assert.True(c >= 0, $"{d} is in no chunk");
                Assert.True(SkyPass.MayShow(dome[c], planes), $"view {v}: the dome chunk {c} holding {d} was culled");
            }
            // every star with a corner or its middle on screen
            int seen = 0;
            foreach (var c in stars)
            {
                bool shows = SkyPass.MayShow(c, planes);
                // First and Count are in indices, six to a star, while corners come in fours:
                // First 12 and Count 18 give q = 8, 12 and 16, the stars at places 2, 3 and 4.
                // This needs the corners to lie in chunk order.
                for (int q = c.First / 6 * 4; q < (c.First + c.Count) / 6 * 4; q += 4)
                {
                    var mid = (corners[q] + corners[q + 2]) * 0.5f;
                    bool any = Visible(mvp, mid);
                    for (int k = 0; k < 4 && !any; k++) any = Visible(mvp, corners[q + k]);
                    if (!any) continue;
                    seen++;
                    Assert.True(shows, $"view {v}: the star chunk at {c.First} holding a star on screen was culled");
                }
            }
            // Without this, a view in which no star was found would pass with no star chunk
            // tested.
            Assert.True(seen > 0);

            // and what is drawn is a small part of the sky when the view is not wide
            if (view.FieldOfView <= 70f && aspect <= 2f)
            {
                // The upper bound fails a cull that keeps nearly everything, which the checks
                // above would accept.
                Assert.InRange(Share(dome, planes), 0.05, 0.5);
                Assert.InRange(Share(stars, planes), 0.05, 0.5);
            }
        }
    }

    private static double Share(SkyPass.SkyChunk[] chunks, ReadOnlySpan<Vector3> planes)
    {
        double drawn = 0, all = 0;
        foreach (var c in chunks)
        {
            all += c.Count;
            if (SkyPass.MayShow(c, planes)) drawn += c.Count;
        }
        return drawn / all;
    }

    private static float Next(Random rng) => (float)rng.NextDouble() * 2 - 1;

    // a screen coordinate in -1..1, a third of them on the edge itself
    private static float Edgy(Random rng)
    {
        // Both coordinates land on an edge in about 0.34 × 0.34, or 12%, of the samples, which
        // puts those directions in a corner of the view.
        double r = rng.NextDouble();
        return r < 0.17 ? -1f : r < 0.34 ? 1f : Next(rng);
    }

    private static Vector3 OnScreen(in Matrix4x4 mvp, float sx, float sy)
    {
        Matrix4x4.Invert(mvp, out var inv);
        var p = RaylibSpace.Apply(inv, new Vector4(sx, sy, 0.5f, 1f));
        var d = new Vector3(p.X, p.Y, p.Z) / p.W;
        // the far plane's point would do as well: the view has no translation
        return Vector3.Normalize(d);
    }

    private static bool Visible(in Matrix4x4 mvp, Vector3 d)
    {
        var c = RaylibSpace.Apply(mvp, new Vector4(d, 1f));
        const float slack = 1e-4f;
        // Comparing with W saves the division, and W > 0 rejects what lies behind the camera. The
        // slack is for directions made exactly on the edge, which rounding may push just outside.
        return c.W > 0 && MathF.Abs(c.X) <= c.W * (1 + slack) && MathF.Abs(c.Y) <= c.W * (1 + slack);
    }

    private static bool Holds(SkyPass.SkyChunk c, int[] ordered, Vector3[] dirs, Vector3 d)
    {
        for (int t = c.First; t < c.First + c.Count; t += 3)
            if (Inside(d, dirs[ordered[t]], dirs[ordered[t + 1]], dirs[ordered[t + 2]])) return true;
        return false;
    }

    private static bool Inside(Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        // The opposite direction flips all three signs below and would pass as well, so the far
        // side is ruled out first.
        if (Vector3.Dot(d, a + b + c) <= 0) return false;
        const float e = -1e-6f;
        float s1 = Vector3.Dot(d, Vector3.Cross(a, b)), s2 = Vector3.Dot(d, Vector3.Cross(b, c)), s3 = Vector3.Dot(d, Vector3.Cross(c, a));
        // Either winding is accepted. The tolerance keeps a direction on a shared edge from
        // falling between two triangles through rounding.
        return (s1 >= e && s2 >= e && s3 >= e) || (s1 <= -e && s2 <= -e && s3 <= -e);
    }

    private static List<(int, int, int)> Triangles(int[] idx)
    {
        var list = new List<(int, int, int)>();
        for (int t = 0; t < idx.Length; t += 3) list.Add((idx[t], idx[t + 1], idx[t + 2]));
        list.Sort();
        return list;
    }
}
