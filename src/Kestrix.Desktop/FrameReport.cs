using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrix.Desktop.Rendering;

namespace Kestrix.Desktop;

/// <summary>
/// Frame times of a run of known length (--frames N), printed as one block when it ends: the mean,
/// p95 and p99 of the whole frame and of each of its phases over the last N/2 frames (the first
/// half holds the start-up and the fleets' fly-in), the counts drawn, and the frame rate.
/// Each drawing phase ends by waiting for the GPU, so its time holds its own drawing and "present"
/// is left with showing the frame and waiting for the frame rate.
/// </summary>
internal sealed class FrameReport
{
    public enum Phase { Simulation, Scene, Effects, Ui, Present }

    private static readonly string[] PhaseNames = ["simulation", "scene", "effects", "UI", "present"];
    public const int PhaseCount = 5;

    private readonly int first;
    private readonly double[] frameMs;
    private readonly double[][] phaseMs;
    private readonly long[] ticks = new long[PhaseCount];
    private long meshes, calls, quads, uiGraphics;
    private int count;
    private long frameStart;

    public FrameReport(int totalFrames, bool waitsForGpu = false)
    {
        if (totalFrames < 1) throw new ArgumentOutOfRangeException(nameof(totalFrames));
        TotalFrames = totalFrames;
        WaitsForGpu = waitsForGpu;
        first = totalFrames - totalFrames / 2;
        int kept = Math.Max(1, totalFrames / 2);
        frameMs = new double[kept];
        phaseMs = new double[PhaseCount][];
        for (int i = 0; i < PhaseCount; i++) phaseMs[i] = new double[kept];
    }

    public int TotalFrames { get; }
    /// <summary>Whether the drawing phases wait for the GPU (false where GL's glFinish was not found).</summary>
    public bool WaitsForGpu { get; }
    /// <summary>Frames recorded so far (at most N/2).</summary>
    public int Count => count;

    // ---- timing one frame of the window's loop ----

    public void BeginFrame()
    {
        Array.Clear(ticks);
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds time since <paramref name="since"/> to a phase and returns now, the next phase's start.</summary>
    public long Lap(Phase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - since;
        return now;
    }

    /// <summary>Ends a drawing phase: waits for the GPU's part of it, then laps.</summary>
    public long LapDrawing(Phase phase, long since)
    {
        if (WaitsForGpu) GpuFinish.Wait();
        return Lap(phase, since);
    }

    /// <summary>Moves time already counted in one phase to another (a part measured inside it).</summary>
    public void Move(Phase from, Phase to, long duration)
    {
        ticks[(int)from] -= duration;
        ticks[(int)to] += duration;
    }

    public void EndFrame(int frame, int meshesDrawn, int drawCalls, int effectQuads, int uiDrawn)
    {
        double total = Ms(Stopwatch.GetTimestamp() - frameStart);
        Span<double> p = stackalloc double[PhaseCount];
        for (int i = 0; i < PhaseCount; i++) p[i] = Ms(ticks[i]);
        Add(frame, total, p, meshesDrawn, drawCalls, effectQuads, uiDrawn);
    }

    private static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;

    /// <summary>Records frame <paramref name="frame"/> (0-based) when it is one of the last N/2.</summary>
    public void Add(int frame, double totalMs, ReadOnlySpan<double> phases, int meshesDrawn, int drawCalls, int effectQuads, int uiDrawn)
    {
        if (frame < first || count >= frameMs.Length) return;
        frameMs[count] = totalMs;
        for (int i = 0; i < PhaseCount; i++) phaseMs[i][count] = phases[i];
        meshes += meshesDrawn;
        calls += drawCalls;
        quads += effectQuads;
        uiGraphics += uiDrawn;
        count++;
    }

    // ---- the figures ----

    /// <summary>Mean, p95 and p99 (nearest rank) of the first <paramref name="n"/> values.</summary>
    public static (double mean, double p95, double p99) Stats(double[] values, int n)
    {
        if (n <= 0) return (0, 0, 0);
        var sorted = values.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        return (sum / n, Rank(sorted, 0.95), Rank(sorted, 0.99));
    }

    private static double Rank(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    public (double mean, double p95, double p99) Frame => Stats(frameMs, count);
    public (double mean, double p95, double p99) Of(Phase phase) => Stats(phaseMs[(int)phase], count);
    public double Fps => count == 0 ? 0 : 1000.0 / Frame.mean;

    public string Format(int width, int height)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append(c, $"frame report: the last {count} of {TotalFrames} frames at {width}x{height}");
        s.Append(WaitsForGpu ? " (drawing times include the GPU's work)\n" : " (drawing times are the CPU's only)\n");
        s.Append(c, $"  {"ms",-12}{"mean",8}{"p95",8}{"p99",8}\n");
        void Row(string name, (double mean, double p95, double p99) v) => s.Append(c, $"  {name,-12}{v.mean,8:0.00}{v.p95,8:0.00}{v.p99,8:0.00}\n");
        Row("frame", Frame);
        for (int i = 0; i < PhaseCount; i++) Row(PhaseNames[i], Of((Phase)i));
        double n = Math.Max(1, count);
        s.Append(c, $"  drawn a frame: {meshes / n:0} meshes in {calls / n:0} calls, {quads / n:0} effect quads or lines, {uiGraphics / n:0} UI graphics\n");
        s.Append(c, $"  fps {Fps:0.0}");
        return s.ToString();
    }
}
