using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Desktop.Rendering;

/// <summary>What one camera sees: its pose, lens, the part of the window it fills, and its background.</summary>
public struct RenderView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;   // vertical, degrees
    public bool Orthographic;
    public float OrthographicSize; // half the view height in world units
    public float Near;
    public float Far;
    /// <summary>Viewport in 0..1 of the window, origin bottom left.</summary>
    public float X, Y, Width, Height;
    public bool ClearColor;     // clear to Background (else keep what earlier cameras drew)
    public bool ClearDepth;
    public Color Background;
    public SkyMaterial? Sky;    // drawn behind everything when set
    public int CullingMask;

    public static RenderView Default => new()
    {
        Rotation = Quaternion.Identity,
        FieldOfView = 60f,
        Near = 0.3f,
        Far = 5000f,
        X = 0, Y = 0, Width = 1, Height = 1,
        ClearColor = true,
        ClearDepth = true,
        Background = new Color(0.02f, 0.02f, 0.05f, 1f),
        CullingMask = -1,
    };

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>Sphere tests against a view's frustum, in engine space.</summary>
internal struct Frustum
{
    private Vector3 pos, right, up, forward;
    private float near, far, cosX, sinX, cosY, sinY;

    private bool all;

    public Frustum(in RenderView v, float aspect)
    {
        all = v.Orthographic; // few and small: no culling
        pos = v.Position;
        right = v.Right; up = v.Up; forward = v.Forward;
        near = v.Near; far = v.Far;
        float halfY = v.FieldOfView * MathF.PI / 360f;
        float halfX = MathF.Atan(MathF.Tan(halfY) * aspect);
        cosX = MathF.Cos(halfX); sinX = MathF.Sin(halfX);
        cosY = MathF.Cos(halfY); sinY = MathF.Sin(halfY);
    }

    public readonly bool Sees(Vector3 centre, float radius)
    {
        if (all) return true;
        var d = centre - pos;
        float z = Vector3.Dot(d, forward);
        if (z + radius < near || z - radius > far) return false;
        float x = Vector3.Dot(d, right);
        if (MathF.Abs(x) * cosX - z * sinX > radius) return false;
        float y = Vector3.Dot(d, up);
        if (MathF.Abs(y) * cosY - z * sinY > radius) return false;
        return true;
    }
}
