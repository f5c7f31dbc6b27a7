/*
 * Turns the engine's cameras into RenderView values, appended to the caller's list in the order
 * the engine returns them. From starts at RenderView.Default, so whatever it does not set keeps
 * that default.
 */
using Kestrix.Engine;

namespace Kestrix.Desktop.Rendering;

/// <summary>The scene's enabled cameras as views, in drawing order (depth, then the order they came on).</summary>
internal sealed class CameraViews
{
    private readonly List<Camera> cameras = new(4);

    public void Collect(List<RenderView> into)
    {
        Camera.GetAllCameras(cameras);
        for (int i = 0; i < cameras.Count; i++) into.Add(From(cameras[i]));
    }

    public static RenderView From(Camera cam)
    {
        var t = cam.Transform;
        var v = RenderView.Default;
        v.Position = t.Position;
        v.Rotation = t.Rotation;
        v.FieldOfView = cam.fieldOfView;
        v.Orthographic = cam.orthographic;
        v.OrthographicSize = cam.orthographicSize;
        v.Near = cam.nearClipPlane;
        // Keeps far beyond a positive near, so the depth range is not empty: near 10 with far 5
        // gives about 10.01.
        v.Far = MathF.Max(cam.farClipPlane, cam.nearClipPlane * 1.001f);
        v.X = cam.rect.x; v.Y = cam.rect.y; v.Width = cam.rect.width; v.Height = cam.rect.height;
        v.CullingMask = cam.cullingMask;
        var bg = cam.backgroundColor;
        // The background is made opaque whatever alpha the camera's colour has.
        bg.a = 1;
        v.Background = bg;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                v.ClearColor = true;
                // The camera's own sky material wins; without the component or its material, the
                // scene-wide skybox is used. ClearDepth stays at its default here.
                v.Sky = cam.GameObject.GetComponent<SkyRenderer>()?.material ?? RenderSettings.skybox;
                break;
            case CameraClearFlags.SolidColor:
                v.ClearColor = true;
                break;
            case CameraClearFlags.Depth:
                v.ClearColor = false;
                v.ClearDepth = true;
                break;
            default:
                v.ClearColor = false;
                v.ClearDepth = false;
                break;
        }
        return v;
    }
}
