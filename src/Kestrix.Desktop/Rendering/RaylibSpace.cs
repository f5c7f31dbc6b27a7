using System.Numerics;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// The engine is left-handed (+z forward) with row-vector System.Numerics matrices; the window
/// library is right-handed (OpenGL) and its matrices are the transpose (column vectors, the
/// translation in M14..M34). Everything crosses over by mirroring z: meshes are uploaded with z
/// negated, and world matrices are conjugated by that mirror, so on screen +x stays right and +y up.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// Model matrix for a mesh uploaded mirrored: mirror · world · mirror (a proper rotation again),
    /// transposed into the library's layout.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 w) => new(
        w.M11, w.M21, -w.M31, w.M41,
        w.M12, w.M22, -w.M32, w.M42,
        -w.M13, -w.M23, w.M33, -w.M43,
        w.M14, w.M24, -w.M34, w.M44);

    /// <summary>View matrix (library layout) of an engine camera at a position with a rotation.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var r = Point(Vector3.Transform(Vector3.UnitX, rotation));
        var u = Point(Vector3.Transform(Vector3.UnitY, rotation));
        var f = Point(Vector3.Transform(Vector3.UnitZ, rotation));
        var e = Point(position);
        // right-handed camera: looks along -z of its own space
        return new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, e),
            u.X, u.Y, u.Z, -Vector3.Dot(u, e),
            -f.X, -f.Y, -f.Z, Vector3.Dot(f, e),
            0, 0, 0, 1);
    }

    /// <summary>The view without its translation: the sky stays at infinity.</summary>
    public static Matrix4x4 RotationOnly(Matrix4x4 view)
    {
        view.M14 = 0; view.M24 = 0; view.M34 = 0;
        return view;
    }

    /// <summary>OpenGL perspective projection (depth -1..1), library layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float top = near * MathF.Tan(fovYDegrees * MathF.PI / 360f);
        float right = top * aspect;
        float fn = far - near;
        return new Matrix4x4(
            near / right, 0, 0, 0,
            0, near / top, 0, 0,
            0, 0, -(far + near) / fn, -2f * far * near / fn,
            0, 0, -1, 0);
    }

    /// <summary>OpenGL orthographic projection of a view halfHeight high, library layout.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float hw = halfHeight * aspect, fn = far - near;
        return new Matrix4x4(
            1f / hw, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / fn, -(far + near) / fn,
            0, 0, 0, 1);
    }

    /// <summary>The library's own 2D projection: screen pixels, y down, depth 0..1.</summary>
    public static Matrix4x4 ScreenOrtho(float width, float height) => new(
        2f / width, 0, 0, -1,
        0, -2f / height, 0, 1,
        0, 0, -2, -1,
        0, 0, 0, 1);

    /// <summary>m · v with the library's column-vector convention.</summary>
    public static Vector4 Apply(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>a · b in the library's convention (b applied first).</summary>
    public static Matrix4x4 Mul(in Matrix4x4 a, in Matrix4x4 b) => Matrix4x4.Transpose(Matrix4x4.Transpose(b) * Matrix4x4.Transpose(a));
}
