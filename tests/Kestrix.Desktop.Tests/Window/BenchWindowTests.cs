namespace Kestrix.Desktop.Tests.Window;

/// <summary>The render benches in a real window: they measure, and end as a program should.</summary>
[Collection("window")]
public sealed class BenchWindowTests(XServer x)
{
    private GameRun RunBench(string args)
    {
        string bench = Path.Combine(AppContext.BaseDirectory, "Kestrix.Bench.dll");
        GameRun Run() => GameRun.Start(x.Display, args, timeoutSeconds: 120, program: bench, verbose: false);
        var run = Run();
        // a loaded machine's fresh virtual display now and then refuses the window library's first
        // window; that run measured nothing, so it is tried again
        for (int i = 0; i < 2 && !run.Output.Contains("ratio renderer / bare:", StringComparison.Ordinal)
            && run.Output.Contains("GLFW: Error", StringComparison.Ordinal); i++)
        {
            run.Dispose();
            run = Run();
        }
        return run;
    }

    [SkippableFact]
    public void The_render_bench_prints_its_ratio_and_ends_cleanly()
    {
        Skip.If(x.Display is null, x.SkipReason);
        using var run = RunBench("render --frames 5 --rounds 1 --ships 30 --shots 10 --texts 4");
        Assert.Contains("ratio renderer / bare:", run.Output);
        // a crash at exit (what is left of the window's resources freed after the window) ends with a signal
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
    }

    [SkippableFact]
    public void The_battle_bench_bare_loop_draws_what_the_renderer_draws()
    {
        // its ratio only means something while both draw as many meshes, quads and lines: a change
        // to what the renderer draws has to be followed in the bench's bare loop
        Skip.If(x.Display is null, x.SkipReason);
        using var run = RunBench("render-battle --main 20 --seconds 12 --frames 5 --rounds 1");
        Assert.Contains("ratio renderer / bare:", run.Output);
        Assert.True(run.Output.Contains("drawn alike: yes", StringComparison.Ordinal), run.Output);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
    }
}
