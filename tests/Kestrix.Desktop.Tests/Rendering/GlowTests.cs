/*
 * Checks the falloff curve of the glow effect, its twin in the fragment shader and the radius at
 * which a glow quad may be cut. GlowAlpha takes the squared radius, while VisibleRadius returns a
 * plain fraction of the radius, so its result is squared before the two are combined.
 */
using Kestrix.Desktop.Rendering;

namespace Kestrix.Desktop.Tests.Rendering;

public sealed class GlowTests
{
    [Fact]
    public void The_glow_is_full_at_its_centre_falls_steadily_and_is_gone_at_its_rim()
    {
        Assert.Equal(1f, EffectPass.GlowAlpha(0f));
        Assert.Equal(0f, EffectPass.GlowAlpha(1f));
        Assert.Equal(0f, EffectPass.GlowAlpha(1.5f));
        float last = 1f;
        for (int i = 1; i <= 100; i++)
        {
            float a = EffectPass.GlowAlpha(i / 100f);
            // Equal neighbours are allowed, so a flat stretch passes but any rise fails.
            Assert.True(a <= last, $"the glow brightens again at r2 = {i / 100f}");
            last = a;
        }
        // a soft edge, not a disc: half way out it is faint but there
        Assert.InRange(EffectPass.GlowAlpha(0.25f), 0.3f, 0.9f);
        // 0.81 is the square of 0.9, so this samples the curve at nine tenths of the radius.
        Assert.InRange(EffectPass.GlowAlpha(0.81f), 0.001f, 0.05f);
    }

    [Fact]
    public void The_shader_computes_the_same_curve_written_as_glsl_numbers()
    {
        // Only the text is compared, so even a change of spacing in the shader fails here. At r2 =
        // 0.25 the expression gives about 0.24 + 0.12 = 0.36.
        var f = Shaders.GlowFragment;
        Assert.Contains("exp(-r2 * 4.5) * (1.0 - r2) + max(0.0, 0.35 - r2) * 1.2", f);
    }

    [Theory]
    [InlineData(1f)]      // a white flash
    [InlineData(0.13f)]   // a backdrop's faint haze
    [InlineData(0.01f)]
    public void A_glow_quad_stops_where_its_light_can_no_longer_be_seen(float peak)
    {
        float k = EffectPass.VisibleRadius(peak);
        Assert.InRange(k, 0.05f, 1f);
        // everything left off adds less than the unseen amount, and the edge is not cut tighter than needed
        Assert.True(peak * EffectPass.GlowAlpha(k * k) <= EffectPass.UnseenLight * 1.01f, $"cut at {k} drops visible light");
        // A squared radius 3% smaller must still show visible light, unless the quad already keeps
        // its full size.
        Assert.True(k >= 0.999f || peak * EffectPass.GlowAlpha(k * k * 0.97f) > EffectPass.UnseenLight, $"cut at {k} is wider than needed");
    }

    [Fact]
    public void Brighter_glows_keep_more_of_their_radius_and_invisible_ones_none()
    {
        Assert.Equal(0f, EffectPass.VisibleRadius(EffectPass.UnseenLight * 0.9f));
        Assert.Equal(0f, EffectPass.VisibleRadius(0f));
        float last = 0f;
        // The peaks must stay in ascending order, because each radius is compared with the
        // previous one.
        foreach (var peak in new[] { 0.002f, 0.01f, 0.05f, 0.13f, 0.5f, 1f, 4f })
        {
            float k = EffectPass.VisibleRadius(peak);
            Assert.True(k >= last, $"peak {peak}: {k} < {last}");
            last = k;
        }
        Assert.True(EffectPass.VisibleRadius(0.13f) < 0.9f, "a faint haze should lose its outer ring");
    }
}
