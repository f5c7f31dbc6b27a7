namespace Kestrix.Game.Content;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// Procedural meshes of the space backdrops: planets, rings, rocks and belts of them, star shells,
/// galaxy discs. Each is built once per run and shared by every scene after, so a reload neither
/// rebuilds them nor makes the renderer upload them again.
/// </summary>
public static class BackdropMeshes
{
    private static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);

    /// <summary>Meshes built so far (each once).</summary>
    public static int CachedCount => cache.Count;

    public static Mesh Get(string key, Func<Mesh> build)
    {
        if (!cache.TryGetValue(key, out var mesh))
        {
            mesh = build();
            cache[key] = mesh;
        }
        return mesh;
    }

    // ---- spheres ----

    /// <summary>
    /// A smooth unit-radius sphere (an icosahedron split <paramref name="subdivisions"/> times),
    /// coloured per vertex by direction. Normals point out, so planets light with a soft terminator.
    /// </summary>
    public static Mesh Sphere(string name, int subdivisions, Func<Vector3, Color> colour)
    {
        var (verts, tris) = Icosphere(subdivisions);
        var colours = new Color[verts.Count];
        for (int i = 0; i < verts.Count; i++) colours[i] = colour(verts[i]);
        var mesh = new Mesh(name);
        mesh.Set(verts.ToArray(), tris.ToArray(), colours, verts.ToArray());
        return mesh;
    }

    private static (List<Vector3> verts, List<int> tris) Icosphere(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<long, int>();
            var next = new List<int>(tris.Count * 4);
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mid.TryGetValue(key, out int m)) return m;
                verts.Add(Vector3.Normalize(verts[a] + verts[b]));
                mid[key] = verts.Count - 1;
                return verts.Count - 1;
            }
            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            tris = next;
        }
        for (int i = 0; i < tris.Count; i += 3) FaceOut(verts, tris, i, Vector3.Zero);
        return (verts, tris);
    }

    /// <summary>Orders a triangle so that it winds clockwise seen from outside (away from <paramref name="inside"/>).</summary>
    private static void FaceOut(List<Vector3> verts, List<int> tris, int i, Vector3 inside)
    {
        var a = verts[tris[i]];
        var b = verts[tris[i + 1]];
        var c = verts[tris[i + 2]];
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
    }

    // ---- rocks ----

    /// <summary>One lumpy rock of about unit radius, flat-shaded, into a builder at a place, size and turn.</summary>
    public static void AddRock(FlatBuilder into, Random rnd, Vector3 at, float size, Quaternion turn, Vector3 stretch, Color tint, int detail = 0)
    {
        var (verts, tris) = Icosphere(detail);
        for (int i = 0; i < verts.Count; i++)
        {
            float bump = 0.72f + 0.45f * (float)rnd.NextDouble();
            verts[i] = verts[i] * bump * stretch;
        }
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = Vector3.Transform(verts[tris[i]] * size, turn) + at;
            var b = Vector3.Transform(verts[tris[i + 1]] * size, turn) + at;
            var c = Vector3.Transform(verts[tris[i + 2]] * size, turn) + at;
            float shade = 0.78f + 0.3f * (float)rnd.NextDouble();
            into.Triangle(a, b, c, at, new Color(tint.r * shade, tint.g * shade, tint.b * shade, 1f));
        }
    }

    /// <summary>
    /// A stretch of an asteroid belt: <paramref name="count"/> rocks in a flat annulus between two
    /// radii, over an arc of the circle (degrees, about +y), sizes mostly small with a few large.
    /// </summary>
    public static Mesh BeltChunk(string name, int seed, int count, float inner, float outer, float thickness,
        float arcFrom, float arcTo, float minSize, float maxSize, Color[] palette)
    {
        var rnd = new Random(seed);
        var b = new FlatBuilder();
        for (int i = 0; i < count; i++)
        {
            float ang = (arcFrom + (arcTo - arcFrom) * (float)rnd.NextDouble()) * MathX.Deg2Rad;
            // denser towards the middle of the band
            float u = ((float)rnd.NextDouble() + (float)rnd.NextDouble()) * 0.5f;
            float r = inner + (outer - inner) * u;
            float h = thickness * ((float)rnd.NextDouble() + (float)rnd.NextDouble() - 1f);
            var at = new Vector3(MathF.Cos(ang) * r, h, MathF.Sin(ang) * r);
            float p = (float)rnd.NextDouble();
            float size = minSize + (maxSize - minSize) * p * p * p;
            var turn = Quaternion.Normalize(new Quaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f + 1e-3f));
            var stretch = new Vector3(0.8f + 0.6f * (float)rnd.NextDouble(), 0.6f + 0.4f * (float)rnd.NextDouble(), 0.8f + 0.5f * (float)rnd.NextDouble());
            var tint = palette[rnd.Next(palette.Length)];
            AddRock(b, rnd, at, size, turn, stretch, tint, size > maxSize * 0.45f ? 1 : 0);
        }
        return b.ToMesh(name);
    }

    // ---- rings and discs ----

    /// <summary>
    /// A flat ring in the xz plane between two radii, coloured (with alpha) by the radius share 0..1.
    /// Meant for a double-sided transparent material.
    /// </summary>
    public static Mesh Ring(string name, float inner, float outer, int bands, int sectors, Func<float, Color> colour)
    {
        var verts = new Vector3[(bands + 1) * sectors];
        var colours = new Color[verts.Length];
        var normals = new Vector3[verts.Length];
        for (int r = 0; r <= bands; r++)
        {
            float share = r / (float)bands;
            float rad = inner + (outer - inner) * share;
            var c = colour(share);
            for (int s = 0; s < sectors; s++)
            {
                float ang = MathF.Tau * s / sectors;
                int i = r * sectors + s;
                verts[i] = new Vector3(MathF.Cos(ang) * rad, 0f, MathF.Sin(ang) * rad);
                colours[i] = c;
                normals[i] = Vector3.UnitY;
            }
        }
        var tris = new int[bands * sectors * 6];
        int k = 0;
        for (int r = 0; r < bands; r++)
        for (int s = 0; s < sectors; s++)
        {
            int a = r * sectors + s, b = r * sectors + (s + 1) % sectors;
            int c = a + sectors, d = b + sectors;
            tris[k++] = a; tris[k++] = c; tris[k++] = b;
            tris[k++] = b; tris[k++] = c; tris[k++] = d;
        }
        var mesh = new Mesh(name);
        mesh.Set(verts, tris, colours, normals);
        return mesh;
    }

    /// <summary>
    /// A spiral galaxy seen as a glowing disc in the xz plane (unit radius): a warm core and
    /// <paramref name="arms"/> cool arms winding out, fading to black at the rim. For additive drawing.
    /// </summary>
    public static Mesh GalaxyDisc(string name, int seed, int arms, float winding, Color core, Color arm)
    {
        const int rings = 22, sectors = 96;
        var rnd = new Random(seed);
        float twist = (float)rnd.NextDouble() * MathF.Tau;
        var verts = new List<Vector3> { Vector3.Zero };
        var colours = new List<Color> { core };
        for (int r = 1; r <= rings; r++)
        {
            float rad = MathF.Pow(r / (float)rings, 1.4f);
            for (int s = 0; s < sectors; s++)
            {
                float ang = MathF.Tau * s / sectors;
                verts.Add(new Vector3(MathF.Cos(ang) * rad, 0f, MathF.Sin(ang) * rad));
                float spiral = MathF.Cos(arms * (ang - winding * MathF.Log(rad + 0.05f) + twist));
                float armGlow = MathF.Pow(0.5f + 0.5f * spiral, 3f) * MathF.Exp(-rad * 2.2f) * (1f - rad);
                float coreGlow = MathF.Exp(-rad * rad * 40f);
                float dust = 0.85f + 0.3f * (float)rnd.NextDouble();
                var c = core * coreGlow + arm * (armGlow * 1.6f * dust);
                c.a = 1f;
                colours.Add(r == rings ? Color.black : c);
            }
        }
        var tris = new List<int>();
        for (int s = 0; s < sectors; s++) tris.AddRange([0, 1 + (s + 1) % sectors, 1 + s]);
        for (int r = 1; r < rings; r++)
        for (int s = 0; s < sectors; s++)
        {
            int a = 1 + (r - 1) * sectors + s, b = 1 + (r - 1) * sectors + (s + 1) % sectors;
            int c = a + sectors, d = b + sectors;
            tris.AddRange([a, b, c, b, d, c]);
        }
        var normals = new Vector3[verts.Count];
        Array.Fill(normals, Vector3.UnitY);
        var mesh = new Mesh(name);
        mesh.Set(verts.ToArray(), tris.ToArray(), colours.ToArray(), normals);
        return mesh;
    }

    // ---- stars ----

    /// <summary>
    /// A shell of <paramref name="count"/> point stars (tiny octahedra, so they look alike from any
    /// side) at about <paramref name="radius"/> from the centre, each 1.5 to 3 pixels across at
    /// 720 lines. Squeezed towards a band plane when <paramref name="band"/> is not zero.
    /// </summary>
    public static Mesh StarShell(string name, int seed, int count, float radius, Color[] tints, Vector3 band = default)
    {
        var rnd = new Random(seed);
        var verts = new Vector3[count * 6];
        var colours = new Color[count * 6];
        var tris = new int[count * 24];
        var axis = band.LengthSquared() > 1e-6f ? Vector3.Normalize(band) : Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection(rnd);
            if (axis != Vector3.Zero && rnd.NextDouble() < 0.5)
                dir = Vector3.Normalize(dir - axis * Vector3.Dot(dir, axis) * 0.85f);
            float dist = radius * (0.85f + 0.3f * (float)rnd.NextDouble());
            var at = dir * dist;
            // a pixel is about 0.00145 of the distance at 60 degrees over 720 lines
            float size = dist * 0.0011f * (1f + 1.2f * (float)rnd.NextDouble());
            float p = (float)rnd.NextDouble();
            float bright = 0.35f + 0.65f * p * p;
            var t = tints[rnd.Next(tints.Length)];
            var c = new Color(t.r * bright, t.g * bright, t.b * bright, 1f);
            int v = i * 6;
            verts[v] = at + new Vector3(size, 0, 0);
            verts[v + 1] = at - new Vector3(size, 0, 0);
            verts[v + 2] = at + new Vector3(0, size, 0);
            verts[v + 3] = at - new Vector3(0, size, 0);
            verts[v + 4] = at + new Vector3(0, 0, size);
            verts[v + 5] = at - new Vector3(0, 0, size);
            for (int k = 0; k < 6; k++) colours[v + k] = c;
            int[] faces = [0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5];
            for (int k = 0; k < 24; k++) tris[i * 24 + k] = v + faces[k];
        }
        var normals = new Vector3[verts.Length];
        for (int i = 0; i < normals.Length; i++) normals[i] = MathX.SafeNormalize(verts[i]);
        var mesh = new Mesh(name);
        mesh.Set(verts, tris, colours, normals);
        return mesh;
    }

    public static Vector3 RandomDirection(Random rnd)
    {
        float z = (float)rnd.NextDouble() * 2f - 1f;
        float a = (float)rnd.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // ---- noise for surfaces ----

    /// <summary>Smooth value noise in 0..1 over space, repeatable per seed.</summary>
    public static float Noise(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Fade(p.X - x0), fy = Fade(p.Y - y0), fz = Fade(p.Z - z0);
        float L(float a, float b, float t) => a + (b - a) * t;
        float c00 = L(Hash(x0, y0, z0, seed), Hash(x0 + 1, y0, z0, seed), fx);
        float c10 = L(Hash(x0, y0 + 1, z0, seed), Hash(x0 + 1, y0 + 1, z0, seed), fx);
        float c01 = L(Hash(x0, y0, z0 + 1, seed), Hash(x0 + 1, y0, z0 + 1, seed), fx);
        float c11 = L(Hash(x0, y0 + 1, z0 + 1, seed), Hash(x0 + 1, y0 + 1, z0 + 1, seed), fx);
        return L(L(c00, c10, fy), L(c01, c11, fy), fz);
    }

    /// <summary>Several octaves of <see cref="Noise"/>, 0..1.</summary>
    public static float Fbm(Vector3 p, int seed, int octaves = 4)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(p, seed + i * 131) * amp;
            norm += amp;
            p *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);

    private static float Hash(int x, int y, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / 16777216f;
    }
}

/// <summary>Collects flat-shaded triangles, each facing away from a given inside point.</summary>
public sealed class FlatBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Color> colours = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) (b, c) = (c, b);
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        colours.Add(colour); colours.Add(colour); colours.Add(colour);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set(positions.ToArray(), indices.ToArray(), colours.ToArray());
        return mesh;
    }
}
