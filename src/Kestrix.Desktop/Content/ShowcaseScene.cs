/*
 * Fills a given scene with one body to look at, its light and its camera. Build sets the sky and
 * sun, then picks mesh, material and extra looks by the body's name, and that choice also sets how
 * far away the camera stands. The camera comes last because it needs that distance.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Backdrop;
using Kestrix.Game.Content;
using Kestrix.Game.Defs;

namespace Kestrix.Desktop.Content;

/// <summary>
/// One summoned body close up under the battle's first sky, lit as in the battle, dressed with the
/// same looks and values as the battle's templates: for looking at them and their screenshots.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// "probe" has no case of its own in Build: it takes the default branch, as does a null,
    /// misspelt or differently cased name.
    /// </summary>
    public static readonly string[] Names = ["hole", "star", "probe"];

    public static void Build(Scene scene, string body)
    {
        // The sky is a static setting, not an object in the scene, so this replaces the one set
        // before.
        RenderSettings.skybox = SkyContent.All[0];
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(-0.5f, -0.6f, 0.65f));
        sun.AddComponent<Light>().intensity = 1.1f;

        var model = new GameObject("Model", scene);
        float distance;
        switch (body)
        {
            case "hole":
                // The full name is needed: plain ShipMeshes would mean the class in this file's
                // own namespace.
                Add(model, Kestrix.Game.Content.ShipMeshes.Hole, new Material("hole", BattleDefs.HoleColor) { unlit = true });
                SummonLooks.Disc(model, BattleDefs.HoleDisc);
                SummonLooks.Shell(model, BattleDefs.HoleLens);
                SummonLooks.Shell(model, BattleDefs.HoleGlow);
                distance = 9f;
                break;
            case "star":
                Add(model, Kestrix.Game.Content.ShipMeshes.Star, new Material("star", Color.white) { unlit = true });
                SummonLooks.Shell(model, BattleDefs.StarCorona);
                var spin = model.AddComponent<SpinDrift>();
                spin.axis = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
                // One full turn takes 360 / 6 = 60 seconds.
                spin.degreesPerSecond = 6f;
                distance = 5.5f;
                break;
            default:
                Add(model, Kestrix.Game.Content.ShipMeshes.Probe, SummonLooks.Mirror("probe", BattleDefs.ProbeColor, BattleDefs.ProbeGlow));
                model.Transform.Rotation = MathX.LookRotation(new Vector3(1f, -0.15f, 0.35f));
                distance = 7f;
                break;
        }

        var cam = new GameObject("Showcase Camera", scene) { Tag = Camera.MainCameraTag };
        // Normalizing first makes distance the true range from the origin: 9 gives about (1.28,
        // 2.56, -8.53).
        var from = Vector3.Normalize(new Vector3(0.15f, 0.3f, -1f)) * distance;
        cam.Transform.Position = from;
        // The negated position points back at the origin, so moving the model off it would put it
        // off centre.
        cam.Transform.Rotation = MathX.LookRotation(-from);
        cam.AddComponent<Camera>().fieldOfView = 50f;
    }

    private static void Add(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
    }
}
