/*
 * Pins down the shape of the curves computed by `Ease.Evaluate` and the name lookup in
 * `Ease.TryParse`. The end-point rules run for every `EaseType`, while symmetry, monotonic rise
 * and overshoot are checked only on the curves listed or named in each test, since the back curves
 * leave the 0 to 1 range on purpose. Both methods are called directly with plain values, so no
 * host or set-up is needed.
 */
using Kestrix.Engine;

namespace Kestrix.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is put through the end-point test without an
    /// edit here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<EaseType>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_ends_at_1_and_has_no_jump_at_either_end(EaseType ease)
    {
        // The ends are compared without tolerance, so a curve whose formula only comes close to 0
        // or 1 there does not pass.
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        Assert.InRange(Ease.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Ease.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
        // out of range progress is held at the ends
        Assert.Equal(0f, Ease.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1.5f));
    }

    [Theory]
    [InlineData(EaseType.easeInOutQuad)]
    [InlineData(EaseType.easeInOutCubic)]
    [InlineData(EaseType.easeInOutSine)]
    [InlineData(EaseType.easeInOutExpo)]
    [InlineData(EaseType.easeInOutBack)]
    public void In_out_curves_are_point_symmetric_about_the_middle(EaseType ease)
    {
        Assert.Equal(0.5f, Ease.Evaluate(ease, 0.5f), 4);
        // Checks mirrored pairs: the values at 0.2 and 0.8, for example, must add up to 1.
        for (float t = 0.05f; t < 0.5f; t += 0.05f)
            Assert.Equal(1f, Ease.Evaluate(ease, t) + Ease.Evaluate(ease, 1f - t), 4);
    }

    [Theory]
    [InlineData(EaseType.linear)]
    [InlineData(EaseType.easeOutQuad)]
    [InlineData(EaseType.easeInOutExpo)]
    [InlineData(EaseType.easeOutExpo)]
    [InlineData(EaseType.easeInOutSine)]
    public void Plain_curves_never_leave_0_to_1_and_never_go_back(EaseType ease)
    {
        float prev = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Ease.Evaluate(ease, i / 1000f);
            // Using the previous value as the lower limit checks both rules at once: the curve may
            // stay level but not fall, and it cannot pass 1.
            Assert.InRange(v, prev, 1f);
            prev = v;
        }
    }

    [Fact]
    public void Ease_out_back_overshoots_by_about_a_tenth_then_settles()
    {
        float max = 0f, atMax = 0f;
        for (int i = 0; i <= 1000; i++)
        {
            float t = i / 1000f, v = Ease.Evaluate(EaseType.easeOutBack, t);
            // The strict comparison keeps the first progress at which the peak is reached, to
            // within the 0.001 step.
            if (v > max) { max = v; atMax = t; }
        }
        Assert.InRange(max, 1.09f, 1.11f);
        Assert.InRange(atMax, 0.5f, 0.7f);
        Assert.True(Ease.Evaluate(EaseType.easeOutBack, 0.1f) > 0.1f, "starts fast");
    }

    [Fact]
    public void Ease_in_out_back_dips_below_0_early_and_overshoots_1_late()
    {
        float min = 1f, max = 0f;
        for (int i = 0; i <= 1000; i++)
        {
            float v = Ease.Evaluate(EaseType.easeInOutBack, i / 1000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The two limits mirror each other: by the point symmetry checked above, a dip to -0.1
        // goes with a peak of 1.1.
        Assert.InRange(min, -0.11f, -0.09f);
        Assert.InRange(max, 1.09f, 1.11f);
        Assert.True(Ease.Evaluate(EaseType.easeInOutBack, 0.1f) < 0f);
        Assert.True(Ease.Evaluate(EaseType.easeInOutBack, 0.9f) > 1f);
    }

    [Fact]
    public void Ease_in_out_expo_is_flat_at_the_ends_and_steep_in_the_middle()
    {
        Assert.True(Ease.Evaluate(EaseType.easeInOutExpo, 0.2f) < 0.01f);
        Assert.True(Ease.Evaluate(EaseType.easeInOutExpo, 0.8f) > 0.99f);
        // Rise over run across the middle 0.02 of progress; a linear curve would give 1, so more
        // than 5 is clearly steep.
        float slope = (Ease.Evaluate(EaseType.easeInOutExpo, 0.51f) - Ease.Evaluate(EaseType.easeInOutExpo, 0.49f)) / 0.02f;
        Assert.True(slope > 5f, $"slope in the middle {slope}");
    }

    [Theory]
    [InlineData("linear", EaseType.linear)]
    [InlineData("easeOutBack", EaseType.easeOutBack)]
    [InlineData("easeinoutback", EaseType.easeInOutBack)]
    [InlineData("EASEINOUTEXPO", EaseType.easeInOutExpo)]
    public void Names_parse_without_case(string name, EaseType expected)
    {
        Assert.True(Ease.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    /// <summary>
    /// "99" is listed because Enum.TryParse accepts numeric text even when no member has that
    /// value, so a bare call to it would let this through.
    /// </summary>
    [Theory]
    [InlineData("easeOutBounce")]
    [InlineData("")]
    [InlineData("99")]
    public void Unknown_names_do_not_parse(string name) => Assert.False(Ease.TryParse(name, out _));
}
