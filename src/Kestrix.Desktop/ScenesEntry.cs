using Kestrix.Desktop.Content;
using Kestrix.Engine;

namespace Kestrix.Desktop;

/// <summary>Which scene the program runs and where its cameras come from.</summary>
internal static class ScenesEntry
{
    public static void Start(Options options)
    {
        int seed = options.Seed ?? Environment.TickCount;
        if (options.Probe) SceneManager.Load("Probe", ProbeScene.Build);
        else SceneManager.Load("Main", scene => DemoScene.Build(scene, seed));
    }
}
