using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Desktop.Content;

/// <summary>
/// The orientation test: a camera at the origin looking along +z, a box to its right whose near face
/// is red, a box above it whose near face is green, and a magenta box behind it that must never show.
/// </summary>
public static class ProbeScene
{
    public static readonly Vector3 CameraPosition = Vector3.Zero;
    public static readonly Vector3 RightBox = new(8, 0, 30);
    public static readonly Vector3 UpBox = new(0, 8, 30);
    public static readonly Vector3 BehindBox = new(0, 0, -30);

    public static void Build(Scene scene)
    {
        RenderSettings.skybox = null;
        var mat = new Material("Probe", Color.white) { unlit = true };
        var grey = new Color(0.15f, 0.15f, 0.15f);
        Add(scene, "Right", RightBox, NearFaceBox(new Color(1, 0, 0), grey), mat);
        Add(scene, "Up", UpBox, NearFaceBox(new Color(0, 1, 0), grey), mat);
        var magenta = new Color(1, 0, 1);
        Add(scene, "Behind", BehindBox, NearFaceBox(magenta, magenta), mat);
        var cam = new GameObject("Probe Camera", scene) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = CameraPosition;
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
    }

    private static void Add(Scene scene, string name, Vector3 at, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = mat;
    }

    /// <summary>A 4-unit cube whose -z face (the one facing a camera at the origin) has its own colour.</summary>
    private static Mesh NearFaceBox(Color near, Color rest)
    {
        var b = new MeshBuilder();
        Vector3 P(int x, int y, int z) => new(x == 0 ? -2 : 2, y == 0 ? -2 : 2, z == 0 ? -2 : 2);
        b.Quad(P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0), near);  // -z
        b.Quad(P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), P(0, 0, 1), rest);  // +z
        b.Quad(P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), P(0, 0, 0), rest);  // -x
        b.Quad(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1), rest);  // +x
        b.Quad(P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), rest);  // +y
        b.Quad(P(0, 0, 1), P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), rest);  // -y
        return b.ToMesh("probe_box");
    }
}
