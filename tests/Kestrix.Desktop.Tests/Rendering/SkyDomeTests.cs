/*
 * Checks the sky's dome and the glows painted on it. The dome's triangles must tile the sphere
 * exactly once and carry the painter's own background colours; a glow must give a ray the light
 * that a camera-facing quad would, and only wide, steady glows may be taken over from the effects.
 * Dome directions are in the library's space, so RaylibSpace.Point converts wherever they meet
 * engine-space values.
 */
using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Desktop.Tests.Rendering;

public sealed class SkyDomeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(SkyPass.DomeCells)]
    public void The_dome_covers_the_whole_sky_once_without_holes_or_overlaps(int cells)
    {
        SkyPainter.Dome(new SkyMaterial("s", 3), cells, out var dirs, out var colours, out var idx);
        Assert.Equal(dirs.Length, colours.Length);
        Assert.All(dirs, d => Assert.InRange(d.Length(), 0.999f, 1.001f));
        Assert.All(idx, i => Assert.InRange(i, 0, dirs.Length - 1));
        Assert.InRange(dirs.Length, 1, ushort.MaxValue);
        // the triangles' spherical areas add up to the sphere's: a missing or doubled cell would not
        double area = 0;
        // The areas are unsigned, so an overlap adds to the sum and can't cancel. A hole and an
        // overlap of equal size would still balance out, which is why single directions are
        // counted below too.
        for (int t = 0; t < idx.Length; t += 3)
            area += SphericalArea(dirs[idx[t]], dirs[idx[t + 1]], dirs[idx[t + 2]]);
        Assert.Equal(4 * Math.PI, area, 1e-3);
        // and every direction falls in exactly one of them
        var rng = new Random(5);
        for (int n = 0; n < 500; n++)
        {
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            int inside = 0;
            for (int t = 0; t < idx.Length; t += 3)
                if (Inside(d, dirs[idx[t]], dirs[idx[t + 1]], dirs[idx[t + 2]])) inside++;
            Assert.True(inside == 1, $"{d} lies in {inside} triangles");
        }
    }

    private static bool Inside(Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        // Without this the triangle on the opposite side of the sphere would match too, since
        // negating d flips all three signs.
        if (Vector3.Dot(d, a + b + c) <= 0) return false;
        float s1 = Vector3.Dot(d, Vector3.Cross(a, b)), s2 = Vector3.Dot(d, Vector3.Cross(b, c)), s3 = Vector3.Dot(d, Vector3.Cross(c, a));
        // There is no tolerance here: slack would count a direction close to a shared edge in two
        // triangles and fail the test for exactly one.
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    [Fact]
    public void The_dome_is_painted_with_the_skys_own_colours()
    {
        var m = new SkyMaterial("s", 3) { nebulaCoverage = 0.6f, nebulaIntensity = 0.8f };
        SkyPainter.Dome(m, 6, out var dirs, out var colours, out _);
        for (int i = 0; i < dirs.Length; i += 7)
        {
            // the dome is in library space, the painter in engine space
            var expected = SkyPainter.Background(m, RaylibSpace.Point(dirs[i]));
            Assert.Equal(expected, colours[i]);
        }
        // A dome of one flat colour would make the comparison above prove little.
        Assert.Contains(colours, c => c != colours[0]);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    [InlineData(0.9f)]
    [InlineData(1.2f)]
    public void A_glow_on_the_sky_is_the_light_its_camera_facing_quad_would_give(float across)
    {
        // a glow of radius 2000 at 10000 straight ahead: follow a ray to its quad's plane
        const float d = 10000f, r = 2000f;
        var towards = Vector3.Normalize(new Vector3(0.2f, 0.1f, 1f));
        // At right angles to the glow's direction, so the offset stays in the quad's plane.
        var sideways = Vector3.Normalize(Vector3.Cross(towards, Vector3.UnitY));
        var onQuad = towards * d + sideways * (across * r);
        var ray = Vector3.Normalize(onQuad);
        float expected = EffectPass.GlowAlpha(across * across);
        // The last argument is 25 here. For across = 0.6 the ray leaves the axis by a tangent of
        // 0.6 × 2000 / 10000 = 0.12, and 0.12² × 25 = 0.36, the same squared share of the radius
        // that GlowAlpha gets above.
        Assert.Equal(expected, SkyPainter.GlowOnSky(ray, towards, d * d / (r * r)), 3);
        // and nothing behind the camera
        Assert.Equal(0f, SkyPainter.GlowOnSky(-ray, towards, d * d / (r * r)));
    }

    [Fact]
    public void The_sky_takes_the_backdrops_wide_steady_glows_and_leaves_the_rest_to_the_effects()
    {
        using var host = TestHost.Create();
        var eye = Vector3.Zero;
        // The defaults describe a glow the sky may take: one sprite, no sparks or flash, an end
        // colour equal to its start and a duration too long for its age to matter. The cases below
        // depart from them.
        ParticleEffect Glow(Vector3 at, float size, int sparks = 0, float flash = 0f, float duration = 1e9f)
        {
            var go = new GameObject("glow");
            go.Transform.Position = at;
            var fx = go.AddComponent<ParticleEffect>();
            fx.loop = false;
            fx.duration = duration;
            fx.size = size;
            fx.glowCount = 1;
            fx.sparkCount = sparks;
            fx.flash = flash;
            fx.glowColor = new Color(0.5f, 0.2f, 0.6f, 0.2f);
            fx.glowEndColor = fx.glowColor;
            fx.material = new Material("GlowSprite", Color.white) { additive = true };
            return fx;
        }
        var haze = Glow(new Vector3(0, 0, 13000), 12000f);
        Assert.True(SkyPass.TakesGlow(haze, eye, out var towards, out float k, out var light));
        Assert.True(Vector3.Dot(towards, RaylibSpace.Point(Vector3.UnitZ)) > 0.999f);
        // The radius is read from the effect at its current age, so the expected falloff,
        // distance² / radius², doesn't assume how size becomes a radius.
        haze.Glow(0, haze.Age, out _, out float radius, out _);
        Assert.Equal(13000f * 13000f / (radius * radius), k, k * 1e-4f);
        // additive light is the colour times its alpha
        Assert.Equal(0.5f * 0.2f, light.r, 4);

        Assert.False(SkyPass.TakesGlow(Glow(new Vector3(0, 0, 13000), 300f), eye, out _, out _, out _));      // a star: small on screen
        Assert.False(SkyPass.TakesGlow(Glow(new Vector3(0, 0, 1000), 12000f), eye, out _, out _, out _));     // the camera is inside it
        // This case and the next two share one place and size, and each changes a single setting
        // from the defaults.
        Assert.False(SkyPass.TakesGlow(Glow(new Vector3(0, 0, 300), 400f, sparks: 12), eye, out _, out _, out _));  // an explosion
        Assert.False(SkyPass.TakesGlow(Glow(new Vector3(0, 0, 300), 400f, flash: 1.5f), eye, out _, out _, out _));
        Assert.False(SkyPass.TakesGlow(Glow(new Vector3(0, 0, 300), 400f, duration: 1.2f), eye, out _, out _, out _)); // it ages
    }

    private static double SphericalArea(Vector3 a, Vector3 b, Vector3 c)
    {
        // Van Oosterom and Strackee: the solid angle of a triangle of unit vectors
        double num = Math.Abs(Vector3.Dot(a, Vector3.Cross(b, c)));
        // For three perpendicular unit vectors num and den are both 1, giving 2 × 45° = π/2, an
        // eighth of the sphere's 4π. Atan2 stays right when den is zero or negative, as it is for
        // triangles of area π or more.
        double den = 1 + Vector3.Dot(a, b) + Vector3.Dot(b, c) + Vector3.Dot(c, a);
        return 2 * Math.Atan2(num, den);
    }
}
