using Kestrix.Desktop.Rendering;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Rendering;

public sealed class BeamLevelTests
{
    private const float Width = 0.4f; // a laser's width in world units

    /// <summary>World units a pixel covers at which a beam of <see cref="Width"/> is this far into its fade (0..1).</summary>
    private static float PixelAt(float far) => (1f + 4f * far) * EffectPass.HaloWidth * Width / EffectPass.HaloPixels;

    [Fact]
    public void Near_beams_keep_their_look_and_far_ones_thin_and_fade_step_by_step()
    {
        EffectPass.BeamScales(Width, PixelAt(0f) * 0.5f, out float halo, out float core, out _, out float fade, out float far);
        Assert.Equal((EffectPass.HaloWidth, EffectPass.CoreWidth, 1f, 0f), (halo, core, fade, far));

        float lastHaloPixels = float.MaxValue, lastFade = 1f;
        for (int i = 0; i <= 200; i++)
        {
            // from the start of the fade to twice its end
            float pixel = PixelAt(i / 100f);
            EffectPass.BeamScales(Width, pixel, out halo, out core, out float dim, out fade, out far);
            float haloPixels = halo * Width / pixel;
            Assert.True(fade <= lastFade + 1e-6f, $"brighter again at {pixel}");
            // no step: a frame's change of distance never changes the look by much
            Assert.True(MathF.Abs(fade - lastFade) < 0.01f && (i == 0 || MathF.Abs(haloPixels - lastHaloPixels) < 0.05f), $"a jump at {pixel}");
            Assert.InRange(dim, 0f, EffectPass.HaloAlpha);
            lastHaloPixels = haloPixels;
            lastFade = fade;
        }
        Assert.Equal(1f, far);
        Assert.Equal(EffectPass.FarFade, fade, 4);
        Assert.Equal(EffectPass.FarHaloPixels, halo * Width / PixelAt(2f), 3);
    }

    [Theory]
    [InlineData(0.3f, 0.8f, 1f, 1f)]
    [InlineData(1f, 0.3f, 0.2f, 0.9f)]
    public void A_beam_turned_into_a_line_gives_the_light_its_last_quad_gave_across_its_width(float r, float g, float b, float a)
    {
        var c = new Color(r, g, b, a);
        float pixel = PixelAt(1f);
        EffectPass.BeamScales(Width, pixel, out float halo, out float core, out float dim, out float fade, out _);
        // the quad as the shader draws it, summed pixel row by pixel row across the beam
        float halfPixels = 0.525f * halo * Width / pixel, share = core / halo;
        var hot = EffectPass.Hot(c);
        const int rows = 400;
        float sr = 0, sg = 0, sb = 0;
        for (int i = 0; i < rows; i++)
        {
            float t = 0.7f * (-1f + 2f * (i + 0.5f) / rows);
            float ca = c.a * fade;
            float outer = EffectPass.GlowAlpha(t * t) * dim * ca;
            float k = t / share;
            float inner = MathF.Abs(k) < 0.7f ? EffectPass.GlowAlpha(k * k) * ca : 0f;
            float rowPixels = 2f * halfPixels / rows;
            sr += (c.r * outer + hot.r * inner) * rowPixels;
            sg += (c.g * outer + hot.g * inner) * rowPixels;
            sb += (c.b * outer + hot.b * inner) * rowPixels;
        }
        var line = EffectPass.LineLight(c, dim, fade);
        Assert.Equal(sr, line.r, 2);
        Assert.Equal(sg, line.g, 2);
        Assert.Equal(sb, line.b, 2);
    }
}
