using Kestrix.Desktop.Content;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;

namespace Kestrix.Desktop;

/// <summary>Which scene the program runs and where its cameras come from.</summary>
internal static class ScenesEntry
{
    public static void Start(Options options)
    {
        int seed = options.Seed ?? Environment.TickCount;
        SceneManager.Load("Main", scene => DemoScene.Build(scene, seed));
    }

    /// <summary>The views of the running scene, in drawing order.</summary>
    public static void CollectViews(List<RenderView> into)
    {
        var orbit = DemoOrbit.Current;
        if (orbit is null) return;
        var t = orbit.Transform;
        var v = RenderView.Default;
        v.Position = t.Position;
        v.Rotation = t.Rotation;
        v.Far = 6000f;
        v.Sky = RenderSettings.skybox;
        into.Add(v);
    }
}
