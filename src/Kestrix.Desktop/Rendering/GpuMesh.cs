/*
 * Copies an engine mesh into raylib's vertex and index buffers and rebuilds that copy when the
 * source's version number changes. The constructor uploads at once; MeshPass calls
 * RefreshIfChanged before drawing. Positions and normals have z negated here, so instances must be
 * drawn with matrices mirrored the same way, as RaylibSpace.Model makes them. The object owns its
 * buffers until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Kestrix.Engine.Mesh;

namespace Kestrix.Desktop.Rendering;

/// <summary>An engine mesh uploaded to the GPU, mirrored into the library's right-handed space.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public Mesh Mesh;
    public int Version = int.MinValue;
    public readonly EngineMesh Source;

    public GpuMesh(EngineMesh source)
    {
        Source = source;
        Upload();
    }

    public bool Empty => Mesh.VertexCount == 0 || Mesh.TriangleCount == 0;

    /// <summary>
    /// An edit to the source reaches the screen only if its Version changes too.
    /// </summary>
    public void RefreshIfChanged()
    {
        if (Version != Source.Version) Upload();
    }

    private void Upload()
    {
        Release();
        // Recorded before the early return, so an empty source is not tried again until its
        // version moves; Mesh then stays default and Empty is true.
        Version = Source.Version;
        var v = Source.Vertices;
        var t = Source.Triangles;
        if (v.Length == 0 || t.Length == 0) return;
        var n = Source.Normals;
        var c = Source.Colors;
        var m = new Mesh { VertexCount = v.Length, TriangleCount = t.Length / 3 };
        // Taken from raylib's allocator because UnloadMesh frees these arrays with it.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        for (int i = 0; i < v.Length; i++)
        {
            m.Vertices[3 * i] = v[i].X; m.Vertices[3 * i + 1] = v[i].Y; m.Vertices[3 * i + 2] = -v[i].Z;
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            m.Normals[3 * i] = nn.X; m.Normals[3 * i + 1] = nn.Y; m.Normals[3 * i + 2] = -nn.Z;
        }
        if (c.Length == v.Length)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
            for (int i = 0; i < c.Length; i++)
            {
                m.Colors[4 * i] = Byte(c[i].r); m.Colors[4 * i + 1] = Byte(c[i].g);
                m.Colors[4 * i + 2] = Byte(c[i].b); m.Colors[4 * i + 3] = Byte(c[i].a);
            }
        }
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(t.Length * sizeof(ushort)));
        for (int i = 0; i < t.Length; i += 3)
        {
            // the mirrored scene looks the same on screen, so front faces still appear clockwise;
            // OpenGL's front faces are counter-clockwise: swap two corners
            m.Indices[i] = (ushort)t[i];
            m.Indices[i + 1] = (ushort)t[i + 2];
            m.Indices[i + 2] = (ushort)t[i + 1];
        }
        Raylib.UploadMesh(ref m, false);
        // Stored after UploadMesh, which writes the buffer ids into m.
        Mesh = m;
    }

    /// <summary>
    /// Adding a half rounds to nearest: 0.5 gives 128, while 1.2 gives 306 and is clamped to 255.
    /// </summary>
    public static byte Byte(float x) => (byte)Math.Clamp((int)(x * 255f + 0.5f), 0, 255);

    private void Release()
    {
        // Nothing is unloaded before the first upload, and the reset below makes a second call
        // harmless.
        if (Mesh.VaoId != 0 || Mesh.Vertices != null) Raylib.UnloadMesh(Mesh);
        Mesh = default;
    }

    public void Dispose() => Release();
}
