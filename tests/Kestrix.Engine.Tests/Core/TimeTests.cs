/*
 * Checks the engine's clocks by running frames of a chosen length under different time scales. The
 * tests compare game, unscaled and real time, the number of fixed steps, the cap on long frames
 * and the refusal of invalid scales.
 */
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Core;

public class TimeTests
{
    private sealed class FixedCounter : Component
    {
        public int steps;
        /// <summary>
        /// Holds the DeltaTime read inside a fixed step, which must be the fixed 0.02 and not the
        /// 0.01 of the frame.
        /// </summary>
        public float seenDelta;
        protected internal override void FixedUpdate() { steps++; seenDelta = Time.DeltaTime; }
    }

    [Theory]
    [InlineData(1.0f, 1.0f, 50)]
    [InlineData(0.2f, 1.0f, 10)]
    [InlineData(0.0f, 1.0f, 0)]
    [InlineData(2.0f, 0.5f, 50)]
    public void Fixed_steps_follow_scaled_time(float scale, float realSeconds, int expectedSteps)
    {
        using var host = TestHost.Create();
        host.FrameSeconds = 0.01f;
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = scale;
        host.StepSeconds(realSeconds);
        // The count is scale * realSeconds / 0.02, for example 0.2 * 1 / 0.02 = 10; one step fewer
        // is accepted because rounding can leave the last one just short.
        Assert.InRange(c.steps, expectedSteps - 1, expectedSteps);
        if (expectedSteps > 0) Assert.Equal(0.02f, c.seenDelta, 5);
    }

    [Fact]
    public void Scaled_unscaled_and_real_time_advance_as_expected()
    {
        using var host = TestHost.Create();
        host.FrameSeconds = 0.1f;
        Time.TimeScale = 0.5f;
        host.Step(10);
        // Ten frames of 0.1 s are 1 s of real time and, at half scale, 0.5 s of game time.
        Assert.Equal(0.5, Time.GameTime, 4);
        Assert.Equal(1.0, Time.UnscaledTime, 4);
        Assert.Equal(1.0, Time.RealtimeSinceStartup, 4);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(0.05f, Time.SmoothDeltaTime, 3);
        Assert.Equal(10, Time.FrameCount);
    }

    [Fact]
    public void A_long_stall_is_cut_to_the_maximum_frame()
    {
        using var host = TestHost.Create();
        // One single frame of 5 s: DeltaTime is capped, but the real-time clock still counts the
        // whole stall.
        host.Frame(5f);
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 4);
        Assert.Equal(5.0, Time.RealtimeSinceStartup, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_refused(float scale)
    {
        using var host = TestHost.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);
        // A refused value must leave the previous scale in place.
        Assert.Equal(1f, Time.TimeScale);
    }
}
