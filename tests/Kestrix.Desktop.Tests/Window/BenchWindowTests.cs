namespace Kestrix.Desktop.Tests.Window;

/// <summary>The render bench in a real window: it measures, and ends as a program should.</summary>
[Collection("window")]
public sealed class BenchWindowTests(XServer x)
{
    [SkippableFact]
    public void The_render_bench_prints_its_ratio_and_ends_cleanly()
    {
        Skip.If(x.Display is null, x.SkipReason);
        string bench = Path.Combine(AppContext.BaseDirectory, "Kestrix.Bench.dll");
        GameRun Run() => GameRun.Start(x.Display, "render --frames 5 --rounds 1 --ships 30 --shots 10 --texts 4", timeoutSeconds: 90,
            program: bench, verbose: false);
        var run = Run();
        // a loaded machine's fresh virtual display now and then refuses the window library's first
        // window; that run measured nothing, so it is tried again
        for (int i = 0; i < 2 && !run.Output.Contains("ratio renderer / bare:", StringComparison.Ordinal)
            && run.Output.Contains("GLFW: Error", StringComparison.Ordinal); i++)
        {
            run.Dispose();
            run = Run();
        }
        using var _ = run;
        Assert.Contains("ratio renderer / bare:", run.Output);
        // a crash at exit (what is left of the window's resources freed after the window) ends with a signal
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
    }
}
