/*
 * Checks the frame timing report against numbers that can be worked out by hand. Run feeds it a
 * ramp in which times and counts grow with the frame number, so means and percentiles follow from
 * arithmetic and are read back through Frame, Of and the printed text. Stats is also tested alone
 * on a plain array. The live path of BeginFrame, Lap, Move and EndFrame runs on real sleeps, so it
 * is held to ranges instead of exact values.
 */
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Shell;

public sealed class FrameReportTests
{
    /// <summary>Frame i takes i ms, its phases i, 2i, ... ms; draws i meshes, 2i calls, 3i quads, 4i UI graphics.</summary>
    private static FrameReport Run(int frames)
    {
        var r = new FrameReport(frames);
        Span<double> phases = stackalloc double[FrameReport.PhaseCount];
        for (int i = 0; i < frames; i++)
        {
            for (int p = 0; p < phases.Length; p++) phases[p] = i * (p + 1);
            r.Add(i, i, phases, i, 2 * i, 3 * i, 4 * i);
        }
        return r;
    }

    [Theory]
    [InlineData(10, 5, 7.0)]    // frames 5..9
    [InlineData(11, 5, 8.0)]    // frames 6..10: the last N/2, rounded down
    [InlineData(2, 1, 1.0)]
    [InlineData(1, 0, 0.0)]     // a one-frame run keeps nothing
    public void Only_the_last_half_of_the_frames_counts(int frames, int kept, double mean)
    {
        var r = Run(frames);
        Assert.Equal(kept, r.Count);
        Assert.Equal(mean, r.Frame.mean, 9);
        // Each phase has its own factor, so a shifted index shows: frames 5..9 have mean 7, hence
        // 21 for Effects and 35 for Present.
        Assert.Equal(mean * 3, r.Of(FrameReport.Phase.Effects).mean, 9);
        Assert.Equal(mean * 5, r.Of(FrameReport.Phase.Present).mean, 9);
    }

    [Theory]
    [InlineData(100, 50.5, 95, 99)]
    [InlineData(20, 10.5, 19, 20)]
    [InlineData(1, 1, 1, 1)]
    public void Percentiles_are_the_nearest_rank_of_the_sorted_times(int n, double mean, double p95, double p99)
    {
        // given in reverse: the order of the frames must not matter
        var values = Enumerable.Range(1, n).Reverse().Select(v => (double)v).Concat([1e9]).ToArray();
        // The array is one longer than n, and the 1e9 at its end must be left out. For n = 20 the
        // ranks are 0.95 * 20 = 19 and 0.99 * 20 = 19.8, rounded up to 20.
        var s = FrameReport.Stats(values, n);
        Assert.Equal((mean, p95, p99), s);
    }

    [Fact]
    public void The_printed_report_has_each_phase_the_counts_and_the_fps()
    {
        var text = Run(40).Format(1280, 720);
        // frames 20..39: mean 29.5 ms, p95 the 19th of 20 (38), p99 the 20th (39)
        Assert.StartsWith("frame report: the last 20 of 40 frames at 1280x720", text);
        Assert.Matches(@"(?m)^  frame +29\.50 +38\.00 +39\.00$", text);
        Assert.Matches(@"(?m)^  simulation +29\.50 +38\.00 +39\.00$", text);
        Assert.Matches(@"(?m)^  scene +59\.00 +76\.00 +78\.00$", text);
        Assert.Matches(@"(?m)^  effects +88\.50 ", text);
        Assert.Matches(@"(?m)^  UI +118\.00 ", text);
        Assert.Matches(@"(?m)^  present +147\.50 ", text);
        // The means 29.5 and 88.5 print as 30 and 89: halves go up, where rounding to even would
        // give 88.
        Assert.True(text.Contains("drawn a frame: 30 meshes in 59 calls, 89 effect quads or lines, 118 UI graphics"), text);
        // 1000 / 29.5 = 33.898, the rate of the mean frame.
        Assert.Matches(@"(?m)^  fps 33\.9$", text);
        Assert.DoesNotMatch(new Regex(@"\d,\d"), text); // the invariant culture's numbers, whatever the system's
    }

    [Fact]
    public void Moved_time_leaves_one_phase_for_another_and_the_frame_keeps_its_length()
    {
        var r = new FrameReport(2);
        r.BeginFrame();
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        Thread.Sleep(30);
        long mid = System.Diagnostics.Stopwatch.GetTimestamp();
        Thread.Sleep(10);
        t = r.Lap(FrameReport.Phase.Scene, t);
        // The lap booked both sleeps, about 40 ms, on Scene; the part since mid, about 10 ms, goes
        // to Effects.
        r.Move(FrameReport.Phase.Scene, FrameReport.Phase.Effects, t - mid);
        // Ended as frame 1, the one that a run of two frames keeps.
        r.EndFrame(1, 0, 0, 0, 0);
        double scene = r.Of(FrameReport.Phase.Scene).mean, effects = r.Of(FrameReport.Phase.Effects).mean;
        Assert.InRange(scene, 25, 200);
        Assert.InRange(effects, 8, 200);
        Assert.True(r.Frame.mean >= scene + effects - 0.01);
    }
}
