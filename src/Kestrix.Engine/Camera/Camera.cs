using System.Numerics;

namespace Kestrix.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene from its object's position and rotation (scale is ignored).
///
/// Conventions: camera space is left-handed like the world, +x right, +y up, +z forward.
/// Viewport points are 0..1 from the bottom left of the camera's <see cref="rect"/>, with z the
/// depth in front of the camera in world units. Screen points are pixels from the bottom left of
/// the window (<see cref="Input.ScreenSize"/>), z again the depth.
///
/// Matrices use System.Numerics row vectors:
/// <c>clip = new Vector4(world, 1) * worldToCameraMatrix * projectionMatrix</c>, then
/// NDC = clip.xyz / clip.w with x, y in -1..1 (y up) and z from -1 at the near plane to 1 at the
/// far plane; clip.w is the depth. A right-handed renderer (Raylib, OpenGL) mirrors z on the way in.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> enabledCameras = new();

    [SerializeField] private float fov = 60f;
    [SerializeField] private float near = 0.3f;
    [SerializeField] private float far = 1000f;
    [SerializeField] private float orthoSize = 5f;

    /// <summary>Viewport rectangle in 0..1 of the screen. Kept as set (a shake may push it slightly off screen).</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);
    /// <summary>Drawing order: lower depth draws first, higher on top.</summary>
    public float depth;
    public bool orthographic;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Layers drawn by this camera, one bit per layer.</summary>
    public int cullingMask = -1;

    /// <summary>Vertical field of view in degrees (kept within 0.01..179).</summary>
    public float fieldOfView
    {
        get => fov;
        set => fov = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : fov;
    }

    public float nearClipPlane
    {
        get => near;
        set => near = float.IsFinite(value) && value > 0f ? value : near;
    }

    public float farClipPlane
    {
        get => far;
        set => far = float.IsFinite(value) && value > 0f ? value : far;
    }

    /// <summary>Half the view height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize
    {
        get => orthoSize;
        set => orthoSize = float.IsFinite(value) && value > 0f ? value : orthoSize;
    }

    // ---- the cameras of the scene ----

    /// <summary>The first enabled camera, on an active object, tagged "MainCamera"; null when there is none.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < enabledCameras.Count; i++)
                if (enabledCameras[i].GameObject.Tag == MainCameraTag) return enabledCameras[i];
            return null;
        }
    }

    /// <summary>The enabled cameras in drawing order (depth, then the order they were enabled). Allocates.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>(enabledCameras.Count);
            GetAllCameras(list);
            return list.ToArray();
        }
    }

    public static int allCamerasCount => enabledCameras.Count;

    /// <summary>Fills the list with the enabled cameras in drawing order, without allocating.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(enabledCameras);
        // insertion sort: stable and allocation-free for the handful of cameras there are
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    protected internal override void OnEnable() => enabledCameras.Add(this);
    protected internal override void OnDisable() => enabledCameras.Remove(this);

    // ---- sizes ----

    private static Vector2 Screen
    {
        get
        {
            var s = Input.ScreenSize;
            return new Vector2(s.X > 0 ? s.X : 1f, s.Y > 0 ? s.Y : 1f);
        }
    }

    /// <summary>The viewport rectangle in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var s = Screen;
            return new Rect(rect.x * s.X, rect.y * s.Y, rect.width * s.X, rect.height * s.Y);
        }
    }

    public int pixelWidth => (int)MathF.Round(rect.width * Screen.X);
    public int pixelHeight => (int)MathF.Round(rect.height * Screen.Y);

    /// <summary>Width over height of the viewport.</summary>
    public float aspect
    {
        get
        {
            var s = Screen;
            float w = rect.width * s.X, h = rect.height * s.Y;
            if (w > 0f && h > 0f && float.IsFinite(w / h)) return w / h;
            return s.X / s.Y;
        }
    }

    private float TanHalfFov => MathF.Tan(fov * 0.5f * MathX.Deg2Rad);

    // ---- matrices ----

    /// <summary>World to camera space (left-handed, +z forward); row vectors.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>Camera space to clip space; see the class notes for the ranges.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = near, f = MathF.Max(far, near * 1.0001f);
            if (orthographic)
            {
                float hh = orthoSize, hw = orthoSize * aspect;
                return new Matrix4x4(
                    1f / hw, 0, 0, 0,
                    0, 1f / hh, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1f);
            }
            float cot = 1f / TanHalfFov;
            return new Matrix4x4(
                cot / aspect, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (f - n), 1f,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    // ---- conversions ----

    public Vector3 WorldToCameraPoint(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
    }

    public Vector3 CameraToWorldPoint(Vector3 local)
    {
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>x, y in 0..1 over the viewport from its bottom left; z the depth in front (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        float nx, ny;
        if (orthographic)
        {
            nx = c.X / (orthoSize * aspect);
            ny = c.Y / orthoSize;
        }
        else
        {
            // a point on the camera plane has no projection; a tiny depth keeps the result finite
            float w = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
            float k = 1f / (TanHalfFov * w);
            nx = c.X * k / aspect;
            ny = c.Y * k;
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, c.Z);
    }

    /// <summary>The world point at viewport x, y and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 c = orthographic
            ? new Vector3(nx * orthoSize * aspect, ny * orthoSize, z)
            : new Vector3(nx * z * TanHalfFov * aspect, ny * z * TanHalfFov, z);
        return CameraToWorldPoint(c);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = Screen;
        return new Vector3((rect.x + viewport.X * rect.width) * s.X, (rect.y + viewport.Y * rect.height) * s.Y, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = Screen;
        float w = rect.width != 0f ? rect.width : 1f, h = rect.height != 0f ? rect.height : 1f;
        return new Vector3((screen.X / s.X - rect.x) / w, (screen.Y / s.Y - rect.y) / h, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, near));
        if (orthographic) return new Ray(origin, Transform.Forward);
        // the direction comes from camera space: origin minus position would lose digits far from the world origin
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, th = TanHalfFov;
        return new Ray(origin, Vector3.Transform(new Vector3(nx * th * aspect, ny * th, 1f), Transform.Rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}
