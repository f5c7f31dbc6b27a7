/*
 * Checks the procedural sky: the mapping from cube faces to directions, the background colour in a
 * direction, the star list and the nebula colours. Nothing is drawn; SkyPainter's functions are
 * called directly with small SkyMaterial values. Several tests vary one material property and hold
 * the seed, so a difference in the result comes from that property.
 */
using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Rendering;

public sealed class SkyPainterTests
{
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void Each_cube_face_looks_along_its_own_axis(int face)
    {
        // (0.5, 0.5) is the middle of a face, where the direction must equal the face's axis.
        // Faces run +X, -X, +Y, -Y, +Z, -Z.
        var d = SkyPainter.CubeDirection(face, 0.5f, 0.5f);
        var axis = face switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
        Assert.True(Vector3.Dot(d, axis) > 0.999f);
    }

    [Fact]
    public void Neighbouring_faces_meet_at_their_edges_so_the_sky_has_no_seams()
    {
        // every edge texel of a face must have a texel of another face pointing the same way
        const int n = 64;
        var edge = new List<(int face, Vector3 dir)>();
        for (int f = 0; f < 6; f++)
            for (int k = 0; k < n; k++)
            {
                float u = (k + 0.5f) / n;
                // The fixed coordinate sits exactly on the border, at 0 or 1, while the other runs
                // through texel centres. That gives 6 * 64 * 4 = 1536 directions.
                foreach (var (s, t) in new[] { (0f, u), (1f, u), (u, 0f), (u, 1f) })
                    edge.Add((f, SkyPainter.CubeDirection(f, s, t)));
            }
        foreach (var (face, dir) in edge)
        {
            // A dot product of 0.9999 allows about 0.8 degrees between the two directions.
            bool met = edge.Any(o => o.face != face && Vector3.Dot(o.dir, dir) > 0.9999f);
            Assert.True(met, $"face {face} edge direction {dir} has no neighbour");
        }
    }

    [Fact]
    public void The_same_material_paints_the_same_sky_and_another_seed_another()
    {
        var a = new SkyMaterial("a", 5);
        // Differs from the first material only in its name, so the name must not influence the
        // sky.
        var b = new SkyMaterial("b", 5);
        var c = new SkyMaterial("c", 6);
        var dirs = Enumerable.Range(0, 50).Select(i => Vector3.Normalize(new Vector3(MathF.Sin(i), MathF.Cos(i * 1.3f), MathF.Sin(i * 0.7f) + 0.1f))).ToArray();
        Assert.All(dirs, d => Assert.Equal(SkyPainter.Background(a, d), SkyPainter.Background(b, d)));
        // One differing direction is enough, as two seeds may agree in places.
        Assert.Contains(dirs, d => SkyPainter.Background(a, d) != SkyPainter.Background(c, d));
        var sa = SkyPainter.Stars(a);
        var sb = SkyPainter.Stars(b);
        Assert.Equal(sa.Select(s => s.Direction), sb.Select(s => s.Direction));
    }

    [Fact]
    public void Star_count_and_brightness_follow_the_material()
    {
        var m = new SkyMaterial("m", 2) { starDensity = 0.25f, starBrightness = 0.5f };
        var stars = SkyPainter.Stars(m);
        Assert.Equal(2000, stars.Length);
        // Star count is proportional to density: 0.25 gives 2000, so 0.5 must give 4000.
        Assert.Equal(2 * stars.Length, SkyPainter.Stars(new SkyMaterial("m", 2) { starDensity = 0.5f }).Length);
        Assert.All(stars, s => Assert.Equal(1f, s.Direction.Length(), 3));
        // Brightness 0.5 is the ceiling for each channel; the extra 0.0001 absorbs rounding.
        Assert.All(stars, s => Assert.True(s.Color.r <= 0.5001f && s.Color.g <= 0.5001f && s.Color.b <= 0.5001f));
        Assert.Empty(SkyPainter.Stars(new SkyMaterial("none", 2) { starDensity = 0 }));
    }

    [Fact]
    public void The_gradient_runs_from_bottom_to_top_and_clouds_take_the_skys_hue()
    {
        // Nebula and stars are switched off so that only the gradient reaches the two colours read
        // below.
        var m = new SkyMaterial("ember", 37) { top = new Color(0.5f, 0.1f, 0.05f), bottom = new Color(0, 0, 0.2f), nebulaIntensity = 0, starDensity = 0 };
        var up = SkyPainter.Background(m, Vector3.UnitY);
        var down = SkyPainter.Background(m, -Vector3.UnitY);
        Assert.Equal(0.5f, up.r, 2);
        Assert.Equal(0.2f, down.b, 2);
        SkyPainter.NebulaColors(m, out var a, out _);
        Assert.True(a.r > a.g && a.r > a.b, "clouds of a red sky are reddish");
        // Colours set on the material are returned unchanged instead of being derived from the
        // sky.
        var own = new SkyMaterial("own", 1) { nebulaColorA = new Color(0, 1, 0), nebulaColorB = new Color(0, 0, 1) };
        SkyPainter.NebulaColors(own, out var oa, out var ob);
        Assert.Equal((new Color(0, 1, 0), new Color(0, 0, 1)), (oa, ob));
    }

    [Fact]
    public void More_nebula_coverage_lights_more_of_the_sky()
    {
        var thin = new SkyMaterial("thin", 9) { nebulaCoverage = 0.1f };
        var thick = new SkyMaterial("thick", 9) { nebulaCoverage = 0.9f };
        var rng = new Random(1);
        // Sums the colour over 400 random directions. Both calls draw from the same generator, so
        // thick and thin see different directions, but the fixed seed makes them the same in each
        // run. The factor of 1.5 below leaves room for that difference in sampling.
        double Brightness(SkyMaterial m)
        {
            double sum = 0;
            for (int i = 0; i < 400; i++)
            {
                var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                var c = SkyPainter.Background(m, d);
                sum += c.r + c.g + c.b;
            }
            return sum;
        }
        Assert.True(Brightness(thick) > Brightness(thin) * 1.5);
    }
}
