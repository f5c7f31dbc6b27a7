/*
 * Picks a benchmark by the first argument, ignoring case, and hands it the remaining arguments;
 * the benchmark's return value becomes the process exit code.
 */
namespace Kestrix.Bench;

public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> scenarios = new(StringComparer.OrdinalIgnoreCase)
    {
        ["dispatch"] = DispatchBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["render"] = RenderBench.Run,
        ["render-battle"] = RenderBattleBench.Run,
        ["battle"] = BattleBench.Run,
        ["shots"] = ShotsBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !scenarios.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("usage: Kestrix.Bench <scenario> [options]; scenarios: " + string.Join(", ", scenarios.Keys));
            // Calling without arguments asks for the usage text and exits 0; an unknown name exits
            // 1.
            return args.Length == 0 ? 0 : 1;
        }
        return run(args[1..]);
    }
}
