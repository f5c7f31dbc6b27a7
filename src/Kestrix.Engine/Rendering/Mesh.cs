using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// Triangles with per-vertex position, normal and colour, built by code. One mesh is shared by
/// every object that shows it; the renderer uploads it once and again only after a change.
/// Positions are in the engine's left-handed local space; triangles wind clockwise seen from outside.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private int[] triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Centre and radius of a sphere holding every vertex (local space).</summary>
    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }

    /// <summary>
    /// A cheaper shape drawn instead while the mesh covers only a few pixels (a hull of dozens of
    /// triangles costs the same vertex work at three pixels as at three hundred).
    /// </summary>
    public Mesh? Distant { get; set; }

    /// <summary>Radius in pixels below which the window draws the mesh enlarged, so it never shrinks to nothing (0: no minimum).</summary>
    public float MinScreenRadius { get; set; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; RecalculateBounds(); Version++; }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Version++; }
    }

    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; Version++; }
    }

    /// <summary>Vertex indices, three per triangle. The renderer's index format holds up to 65535 vertices.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"index {value[i]} is past the {vertices.Length} vertices");
            triangles = value;
            Version++;
        }
    }

    /// <summary>Sets everything at once; normals are computed flat when none are given.</summary>
    public void Set(Vector3[] positions, int[] indices, Color[]? vertexColors = null, Vector3[]? vertexNormals = null)
    {
        if (positions.Length > 65535) throw new ArgumentException("a mesh holds at most 65535 vertices");
        if (vertexColors is not null && vertexColors.Length != positions.Length) throw new ArgumentException("one colour per vertex");
        if (vertexNormals is not null && vertexNormals.Length != positions.Length) throw new ArgumentException("one normal per vertex");
        vertices = positions;
        Triangles = indices;
        colors = vertexColors ?? [];
        normals = vertexNormals ?? [];
        if (vertexNormals is null) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles (flat wherever vertices are not shared).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // clockwise seen from outside in a left-handed space: this cross product points out
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.SafeNormalize(n[i]);
        normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { BoundsCenter = Vector3.Zero; BoundsRadius = 0; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var c = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var v in vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, c));
        BoundsCenter = c;
        BoundsRadius = MathF.Sqrt(r2);
    }
}

/// <summary>
/// Builds low-poly meshes face by face with flat shading: every face gets its own vertices,
/// its own normal and one colour.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>A triangle wound clockwise as seen from the side it faces.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        colors.Add(color); colors.Add(color); colors.Add(color);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        return this;
    }

    /// <summary>A quad a-b-c-d wound clockwise as seen from the side it faces.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        => Triangle(a, b, c, color).Triangle(a, c, d, color);

    /// <summary>A closed box from min to max corner, faces pointing out.</summary>
    public MeshBuilder Box(Vector3 min, Vector3 max, Color color)
    {
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        Quad(P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0), color); // -z
        Quad(P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), P(0, 0, 1), color); // +z
        Quad(P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), P(0, 0, 0), color); // -x
        Quad(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1), color); // +x
        Quad(P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), color); // +y
        Quad(P(0, 0, 1), P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), color); // -y
        return this;
    }

    /// <summary>
    /// A pointed hull along +z: a ring of <paramref name="sides"/> points of the given radius at z = back,
    /// closed by a flat rear and a tip at z = front.
    /// </summary>
    public MeshBuilder Spindle(float back, float front, float radiusX, float radiusY, int sides, Color body, Color rear, Vector3 offset = default)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides));
        var tip = offset + new Vector3(0, 0, front);
        var centre = offset + new Vector3(0, 0, back);
        Vector3 Ring(int i)
        {
            float ang = MathF.Tau * i / sides;
            return offset + new Vector3(MathF.Cos(ang) * radiusX, MathF.Sin(ang) * radiusY, back);
        }
        for (int i = 0; i < sides; i++)
        {
            var p = Ring(i);
            var q = Ring(i + 1);
            Triangle(p, q, tip, body);       // side, seen from outside
            Triangle(q, p, centre, rear);    // rear cap, seen from behind
        }
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set(positions.ToArray(), indices.ToArray(), colors.ToArray());
        return mesh;
    }
}
