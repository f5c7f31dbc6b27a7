using System.Numerics;
using System.Runtime.InteropServices;
using Kestrix.Engine;
using Raylib_cs;
using Color = Kestrix.Engine.Color;
using Texture2D = Raylib_cs.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Draws a sky material behind the scene as one cheap layer: a dome coloured per vertex with its
/// background and nebula, the backdrop's big glows added per vertex by its shader, then its stars
/// as one mesh of tiny glowing quads, all fixed at infinity.
///
/// Why a dome and not a cube map: under Xvfb on one core Mesa's software renderer took 6.1 ms a
/// frame to read a 512-texel cube map for every pixel of the window, and the backdrop's haze glows,
/// drawn as billboards, 3.9 ms more: each covers the window or most of it, some a dozen times over.
/// A dome of a few thousand triangles coloured per vertex costs the fill of one opaque layer; the
/// glows are wide and soft, so working them out per vertex shows them as they were. A glow small
/// on screen (a star, a pulsar, a sun's core) stays a billboard of the effects, which draw it sharp.
/// Stars compute their glow like the effects' quads instead of reading a mipmapped texture.
/// Measured at 300 a side on one core, the scene went from 11.5 to 7.4 ms a frame and the effects
/// from 7.3 to 4.9 ms. The dome has few cells because the software renderer pays about a
/// microsecond to set up each triangle on screen: 40 cells a face cost 1.5 ms more than 8, and 24
/// look the same as the cube map did (the finest wisps of the nebula a little softer).
/// The dome is drawn with blending off: it is opaque anyway, and blending made the software
/// renderer read every pixel under it back; at 3000 a side on one core the sky took 4.3 ms a
/// frame with it and 3.2 ms without (the scene phase 14.8 against 13.3 ms on average).
/// Both meshes are cut into chunks by direction (the dome in blocks of cells, the stars by the
/// cell of a cube face they lie in), each with the cone round its triangles, and a frame sends
/// only the chunks whose cone reaches into the view, neighbours in the index buffer as one call:
/// the software renderer shades every vertex sent and clips every triangle, so looking at a
/// sixth of the sky it did the rest of that work for nothing. Drawn by turns in one run at 3000
/// a side on one core, the whole sky took 2.99 and 3.06 ms a frame, the culled one 2.67 and
/// 2.70 (at 300 a side 2.94 and 2.56). What is left is nearly all the dome's fill.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    /// <summary>Cells along each of the dome's six faces.</summary>
    public const int DomeCells = 24;
    private const float StarRadius = 50f;
    /// <summary>Most stars drawn: 4 vertices each, within 16-bit indices.</summary>
    internal const int MaxStars = 16000;
    /// <summary>Cells along each side of a dome chunk.</summary>
    internal const int DomeChunkCells = 6;
    /// <summary>Star chunks along each side of a cube face.</summary>
    internal const int StarChunkCells = 4;

    /// <summary>A glow the sky takes: at least this wide on screen (tangent of its half angle, about 12°: three cells or more across its radius).</summary>
    internal const float SkyGlowMinTan = 0.21f;

    private readonly Shader shader;
    private readonly Shader starShader;
    private readonly int glowCountLoc, glowAtLoc, glowLightLoc;
    private readonly Vector4[] glowAt = new Vector4[Shaders.SkyGlowSlots];
    private readonly Vector3[] glowLight = new Vector3[Shaders.SkyGlowSlots];
    // keyed by what the material holds, not by the object: a scene reload makes new materials
    // with the same values, and those must not be painted again
    private readonly Dictionary<SkyKey, Built> built = new();
    /// <summary>
    /// The last lookup: the same object with an unchanged version skips building and hashing a key
    /// each frame.
    /// </summary>
    private SkyMaterial? lastMaterial;
    private int lastVersion;
    private Built? lastBuilt;

    public SkyPass()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        glowCountLoc = Raylib.GetShaderLocation(shader, "glowCount");
        glowAtLoc = Raylib.GetShaderLocation(shader, "glowAt");
        glowLightLoc = Raylib.GetShaderLocation(shader, "glowLight");
        starShader = Raylib.LoadShaderFromMemory(Shaders.GlowVertex, Shaders.GlowFragment);
    }

    /// <summary>Paints the material now (a scene start), so its first frame does not stall.</summary>
    public void Prepare(SkyMaterial m) => Get(m);

    private Built Get(SkyMaterial m)
    {
        if (ReferenceEquals(m, lastMaterial) && m.Version == lastVersion && lastBuilt is not null) return lastBuilt;
        var key = SkyKey.Of(m);
        if (!built.TryGetValue(key, out var b))
        {
            // The seventh distinct sky throws out all six held before, which bounds GPU memory.
            // The last-used fields still name a disposed sky here, and are replaced below before
            // Get returns.
            if (built.Count >= 6) { foreach (var old in built.Values) old.Dispose(); built.Clear(); }
            b = Build(m);
            built[key] = b;
        }
        lastMaterial = m;
        lastVersion = m.Version;
        lastBuilt = b;
        return b;
    }

    /// <summary>
    /// Equality by value decides whether a sky is reused. A material value that changes the
    /// painting must be part of this key, or two materials differing only in it would share one
    /// sky.
    /// </summary>
    private readonly record struct SkyKey(int Seed, Color Top, Color Bottom, float Density, float Brightness, float Size,
        Color A, Color B, float Coverage, float Intensity, float Scale, Vector3 Band)
    {
        public static SkyKey Of(SkyMaterial m) => new(m.starSeed, m.top, m.bottom, m.starDensity, m.starBrightness, m.starSize,
            m.nebulaColorA, m.nebulaColorB, m.nebulaCoverage, m.nebulaIntensity, m.nebulaScale, m.bandAxis);
    }

    /// <summary>Draws the sky for a view; the caller has set the viewport.</summary>
    public void Draw(SkyMaterial m, in RenderView view, float aspect)
    {
        var b = Get(m);
        Rlgl.DrawRenderBatchActive();
        var mvp = ViewMatrix(view, aspect);
        Span<Vector3> planes = stackalloc Vector3[4];
        SidePlanes(mvp, planes);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        int glows = CollectGlows(view);
        Raylib.SetShaderValue(shader, glowCountLoc, glows, ShaderUniformDataType.Int);
        if (glows > 0)
        {
            Raylib.SetShaderValueV(shader, glowAtLoc, glowAt, ShaderUniformDataType.Vec4, glows);
            Raylib.SetShaderValueV(shader, glowLightLoc, glowLight, ShaderUniformDataType.Vec3, glows);
        }
        // opaque: without blending the software renderer need not read back what is under it
        Rlgl.DisableColorBlend();
        DrawChunks(shader, mvp, b.Dome.VaoId, b.DomeChunks, planes);
        Rlgl.EnableColorBlend();
        if (b.HasStars)
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
            DrawChunks(starShader, mvp, b.Stars.VaoId, b.StarChunks, planes);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Projection × rotation of the sky's view (library layout): the sky has no translation, it stays at infinity.</summary>
    internal static Matrix4x4 ViewMatrix(in RenderView view, float aspect) =>
        RaylibSpace.Perspective(view.FieldOfView, aspect, 0.5f, StarRadius * 4f) * RaylibSpace.RotationOnly(RaylibSpace.View(view.Position, view.Rotation));

    /// <summary>The chunks that may be on screen, neighbours in the index buffer drawn as one run.</summary>
    private static void DrawChunks(Shader s, in Matrix4x4 mvp, uint vao, SkyChunk[] chunks, ReadOnlySpan<Vector3> planes)
    {
        Rlgl.EnableShader(s.Id);
        Rlgl.SetUniformMatrix(s.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.EnableVertexArray(vao);
        int first = 0, count = 0;
        foreach (ref readonly var c in chunks.AsSpan())
        {
            if (!MayShow(c, planes)) continue;
            if (count > 0 && first + count == c.First) { count += c.Count; continue; }
            if (count > 0) Rlgl.DrawVertexArrayElements(first, count, null);
            first = c.First;
            count = c.Count;
        }
        if (count > 0) Rlgl.DrawVertexArrayElements(first, count, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Triangles of the sky close together in direction: their run in the index buffer and the
    /// narrowest cone from the eye found round them (library space; Cos and Sin of its half angle).
    /// </summary>
    internal readonly record struct SkyChunk(int First, int Count, Vector3 Axis, float Cos, float Sin);

    /// <summary>The chunk of indices First..First+Count whose triangles have these corners.</summary>
    internal static SkyChunk ChunkOf(int first, int count, ReadOnlySpan<Vector3> corners)
    {
        var sum = Vector3.Zero;
        foreach (var p in corners) sum += Vector3.Normalize(p);
        float len = sum.Length();
        if (len < 1e-3f) return new SkyChunk(first, count, Vector3.UnitZ, -1f, 0f);
        var axis = sum / len;
        float cos = 1f;
        foreach (var p in corners) cos = MathF.Min(cos, Vector3.Dot(axis, Vector3.Normalize(p)));
        cos -= 1e-4f; // rounding: a corner is never just outside
        return new SkyChunk(first, count, axis, cos, MathF.Sqrt(MathF.Max(0f, 1f - cos * cos)));
    }

    /// <summary>
    /// The four side planes of a sky view from its projection × rotation (library layout, no
    /// translation): a direction is on screen only where its dot with each is at least zero.
    /// </summary>
    internal static void SidePlanes(in Matrix4x4 mvp, Span<Vector3> planes)
    {
        var x = new Vector3(mvp.M11, mvp.M12, mvp.M13);
        var y = new Vector3(mvp.M21, mvp.M22, mvp.M23);
        var w = new Vector3(mvp.M41, mvp.M42, mvp.M43);
        planes[0] = Vector3.Normalize(w + x);
        planes[1] = Vector3.Normalize(w - x);
        planes[2] = Vector3.Normalize(w + y);
        planes[3] = Vector3.Normalize(w - y);
    }

    /// <summary>Whether any direction of a chunk's cone may be on screen (false only when the whole cone is behind one side plane).</summary>
    internal static bool MayShow(in SkyChunk c, ReadOnlySpan<Vector3> planes)
    {
        if (c.Cos <= 0f) return true;
        foreach (var n in planes)
            if (Vector3.Dot(c.Axis, n) < -c.Sin) return false;
        return true;
    }

    /// <summary>
    /// The dome's indices laid out in square blocks of cells, a chunk each (the painter lays them
    /// face by face, row by row).
    /// </summary>
    internal static SkyChunk[] ChunkDome(int n, ReadOnlySpan<Vector3> directions, ReadOnlySpan<int> indices, out int[] ordered)
    {
        int blocks = (n + DomeChunkCells - 1) / DomeChunkCells;
        var chunks = new SkyChunk[6 * blocks * blocks];
        ordered = new int[indices.Length];
        var corners = new List<Vector3>();
        int at = 0, ci = 0;
        for (int f = 0; f < 6; f++)
        for (int by = 0; by < blocks; by++)
        for (int bx = 0; bx < blocks; bx++)
        {
            int first = at;
            corners.Clear();
            for (int y = by * DomeChunkCells; y < Math.Min(n, (by + 1) * DomeChunkCells); y++)
            for (int x = bx * DomeChunkCells; x < Math.Min(n, (bx + 1) * DomeChunkCells); x++)
            {
                int cell = ((f * n + y) * n + x) * 6;
                for (int k = 0; k < 6; k++)
                {
                    int v = indices[cell + k];
                    ordered[at++] = v;
                    corners.Add(directions[v]);
                }
            }
            chunks[ci++] = ChunkOf(first, at - first, CollectionsMarshal.AsSpan(corners));
        }
        return chunks;
    }

    /// <summary>
    /// The star quads (four corners each, library space), sorted into chunks by the cube face cell
    /// their star lies in; <paramref name="order"/> gives the star each quad shows.
    /// </summary>
    internal static SkyChunk[] ChunkStars(ReadOnlySpan<SkyPainter.Star> stars, out Vector3[] corners, out int[] order)
    {
        int count = stars.Length;
        // the cell in the high half, the star's number in the low: sorted, each cell keeps its stars' order
        var keyed = new long[count];
        for (int i = 0; i < count; i++) keyed[i] = ((long)FaceCell(RaylibSpace.Point(stars[i].Direction), StarChunkCells) << 32) | (uint)i;
        Array.Sort(keyed);
        order = new int[count];
        corners = new Vector3[count * 4];
        for (int i = 0; i < count; i++)
        {
            order[i] = (int)(keyed[i] & 0xffffffffL);
            StarQuad(stars[order[i]], corners.AsSpan(i * 4, 4));
        }
        var chunks = new List<SkyChunk>();
        for (int s = 0; s < count;)
        {
            int e = s;
            while (e < count && keyed[e] >> 32 == keyed[s] >> 32) e++;
            chunks.Add(ChunkOf(s * 6, (e - s) * 6, corners.AsSpan(s * 4, (e - s) * 4)));
            s = e;
        }
        return chunks.ToArray();
    }

    /// <summary>The corners of a star's quad, tangent to the sphere the stars lie on.</summary>
    private static void StarQuad(in SkyPainter.Star s, Span<Vector3> corners)
    {
        var d = RaylibSpace.Point(s.Direction);
        var helper = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(d, helper));
        var v = Vector3.Cross(d, u);
        float half = StarRadius * MathF.Tan(s.Size * MathF.PI / 360f) * 1.6f; // the glow is soft at its rim
        var c = d * StarRadius;
        corners[0] = c - u * half - v * half;
        corners[1] = c + u * half - v * half;
        corners[2] = c + u * half + v * half;
        corners[3] = c - u * half + v * half;
    }

    /// <summary>Which of the cube's faces a direction falls on, and which of its g × g cells.</summary>
    private static int FaceCell(Vector3 d, int g)
    {
        var a = Vector3.Abs(d);
        int face; float s, t, m;
        if (a.X >= a.Y && a.X >= a.Z) { face = d.X >= 0 ? 0 : 1; m = a.X; s = d.Z; t = d.Y; }
        else if (a.Y >= a.Z) { face = d.Y >= 0 ? 2 : 3; m = a.Y; s = d.X; t = d.Z; }
        else { face = d.Z >= 0 ? 4 : 5; m = a.Z; s = d.X; t = d.Y; }
        int cs = Math.Clamp((int)((s / m * 0.5f + 0.5f) * g), 0, g - 1);
        int ct = Math.Clamp((int)((t / m * 0.5f + 0.5f) * g), 0, g - 1);
        return (face * g + ct) * g + cs;
    }

    /// <summary>
    /// A steady glow sprite of the backdrop (one glow, no sparks, no flash, never ageing) that is
    /// wide on screen and seen from outside: the sky draws it, the effects leave it out.
    /// </summary>
    internal static bool TakesGlow(ParticleEffect e, Vector3 eye, out Vector3 towards, out float distanceOverRadius2, out Color light)
    {
        towards = default; distanceOverRadius2 = 0; light = default;
        if (e.loop || e.duration < 1e6f || e.glowCount != 1 || e.sparkCount != 0 || e.flash > 0f) return false;
        var m = e.material;
        if (m is not null && !m.additive && m.transparent) return false;
        var tr = e.Transform;
        var ls = tr.LossyScale;
        float scale = MathF.Max(MathF.Abs(ls.X), MathF.Max(MathF.Abs(ls.Y), MathF.Abs(ls.Z)));
        if (scale <= 0) return false;
        e.Glow(0, e.Age, out var off, out float radius, out var col);
        radius *= scale;
        var to = tr.Position + off * scale - eye;
        float d = to.Length();
        if (radius <= 0 || d < radius * 1.05f || radius < d * SkyGlowMinTan) return false;
        towards = RaylibSpace.Point(to / d);
        distanceOverRadius2 = d * d / (radius * radius);
        var tint = m?.ColorFor(e.tintGroup) ?? Color.white;
        col *= tint;
        light = new Color(col.r * col.a, col.g * col.a, col.b * col.a, 1f);
        return true;
    }

    private int CollectGlows(in RenderView view)
    {
        int n = 0;
        var list = RenderLists.Particles;
        for (int i = 0; i < list.Count && n < glowAt.Length; i++)
        {
            var e = (ParticleEffect)list[i];
            if (!e.IsPlaying || (view.CullingMask & (1 << e.GameObject.Layer)) == 0) continue;
            if (!TakesGlow(e, view.Position, out var towards, out float k, out var light)) continue;
            if (light.r + light.g + light.b <= EffectPass.UnseenLight) continue;
            glowAt[n] = new Vector4(towards, k);
            glowLight[n] = new Vector3(light.r, light.g, light.b);
            n++;
        }
        return n;
    }

    private Built Build(SkyMaterial m)
    {
        SkyPainter.Dome(m, DomeCells, out var dirs, out var colours, out var idx);
        var domeChunks = ChunkDome(DomeCells, dirs, idx, out var ordered);
        var dome = new RlMesh
        {
            VertexCount = dirs.Length,
            TriangleCount = idx.Length / 3,
        };
        dome.Vertices = (float*)Raylib.MemAlloc((uint)(dome.VertexCount * 3 * sizeof(float)));
        dome.TexCoords = (float*)Raylib.MemAlloc((uint)(dome.VertexCount * 2 * sizeof(float)));
        dome.Colors = (byte*)Raylib.MemAlloc((uint)(dome.VertexCount * 4));
        dome.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
        for (int i = 0; i < dirs.Length; i++)
        {
            dome.Vertices[3 * i] = dirs[i].X; dome.Vertices[3 * i + 1] = dirs[i].Y; dome.Vertices[3 * i + 2] = dirs[i].Z;
            dome.TexCoords[2 * i] = 0; dome.TexCoords[2 * i + 1] = 0;
            var c = colours[i];
            dome.Colors[4 * i] = GpuMesh.Byte(c.r); dome.Colors[4 * i + 1] = GpuMesh.Byte(c.g);
            dome.Colors[4 * i + 2] = GpuMesh.Byte(c.b); dome.Colors[4 * i + 3] = 255;
        }
        for (int i = 0; i < ordered.Length; i++) dome.Indices[i] = (ushort)ordered[i];
        Raylib.UploadMesh(ref dome, false);

        var all = SkyPainter.Stars(m);
        var mesh = new RlMesh();
        var starChunks = Array.Empty<SkyChunk>();
        bool hasStars = all.Length > 0;
        if (hasStars)
        {
            var stars = all.AsSpan(0, Math.Min(all.Length, MaxStars));
            starChunks = ChunkStars(stars, out var corners, out var order);
            int count = stars.Length;
            mesh.VertexCount = count * 4;
            mesh.TriangleCount = count * 2;
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
            Span<float> uvs = [0, 0, 1, 0, 1, 1, 0, 1];
            for (int i = 0; i < count; i++)
            {
                var s = stars[order[i]];
                for (int k = 0; k < 4; k++)
                {
                    int vi = i * 4 + k;
                    var p = corners[vi];
                    mesh.Vertices[3 * vi] = p.X; mesh.Vertices[3 * vi + 1] = p.Y; mesh.Vertices[3 * vi + 2] = p.Z;
                    mesh.TexCoords[2 * vi] = uvs[2 * k]; mesh.TexCoords[2 * vi + 1] = uvs[2 * k + 1];
                    mesh.Colors[4 * vi] = GpuMesh.Byte(s.Color.r); mesh.Colors[4 * vi + 1] = GpuMesh.Byte(s.Color.g);
                    mesh.Colors[4 * vi + 2] = GpuMesh.Byte(s.Color.b); mesh.Colors[4 * vi + 3] = 255;
                }
                int ii = i * 6, b0 = i * 4;
                mesh.Indices[ii] = (ushort)b0; mesh.Indices[ii + 1] = (ushort)(b0 + 1); mesh.Indices[ii + 2] = (ushort)(b0 + 2);
                mesh.Indices[ii + 3] = (ushort)b0; mesh.Indices[ii + 4] = (ushort)(b0 + 2); mesh.Indices[ii + 5] = (ushort)(b0 + 3);
            }
            Raylib.UploadMesh(ref mesh, false);
        }
        return new Built { Dome = dome, Stars = mesh, HasStars = hasStars, DomeChunks = domeChunks, StarChunks = starChunks };
    }

    public void Dispose()
    {
        foreach (var b in built.Values) b.Dispose();
        built.Clear();
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(starShader);
    }

    private sealed class Built : IDisposable
    {
        public RlMesh Dome;
        public RlMesh Stars;
        public bool HasStars;
        public SkyChunk[] DomeChunks = [];
        public SkyChunk[] StarChunks = [];

        public void Dispose()
        {
            Raylib.UnloadMesh(Dome);
            if (HasStars) Raylib.UnloadMesh(Stars);
        }
    }
}
