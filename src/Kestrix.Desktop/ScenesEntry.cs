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
        if (options.Probe) SceneManager.Load("Probe", ProbeScene.Build);
        else SceneManager.Load("Main", scene => DemoScene.Build(scene, seed));
    }

    /// <summary>The views of the running scene, in drawing order.</summary>
    public static void CollectViews(List<RenderView> into)
    {
        if (ProbeCamera.Current is { } probe)
        {
            var pv = RenderView.Default;
            pv.Position = probe.Transform.Position;
            pv.Rotation = probe.Transform.Rotation;
            pv.Background = new Color(0, 0, 0, 1);
            into.Add(pv);
            return;
        }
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
