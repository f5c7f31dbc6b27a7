using System.Numerics;
using Kestrix.Engine;
using Raylib_cs;
using Color = Kestrix.Engine.Color;
using Texture2D = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;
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
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    /// <summary>Cells along each of the dome's six faces.</summary>
    public const int DomeCells = 24;
    private const float StarRadius = 50f;

    /// <summary>A glow the sky takes: at least this wide on screen (tangent of its half angle, about 12°: three cells or more across its radius).</summary>
    internal const float SkyGlowMinTan = 0.21f;

    private readonly Shader shader;
    private readonly Shader starShader;
    private RlMaterial skyMaterial;
    private RlMaterial starMaterial;
    private readonly int glowCountLoc, glowAtLoc, glowLightLoc;
    private readonly Vector4[] glowAt = new Vector4[Shaders.SkyGlowSlots];
    private readonly Vector3[] glowLight = new Vector3[Shaders.SkyGlowSlots];
    // keyed by what the material holds, not by the object: a scene reload makes new materials
    // with the same values, and those must not be painted again
    private readonly Dictionary<SkyKey, Built> built = new();
    private SkyMaterial? lastMaterial;
    private int lastVersion;
    private Built? lastBuilt;

    public SkyPass()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        glowCountLoc = Raylib.GetShaderLocation(shader, "glowCount");
        glowAtLoc = Raylib.GetShaderLocation(shader, "glowAt");
        glowLightLoc = Raylib.GetShaderLocation(shader, "glowLight");
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = shader;
        starShader = Raylib.LoadShaderFromMemory(Shaders.GlowVertex, Shaders.GlowFragment);
        starMaterial = Raylib.LoadMaterialDefault();
        starMaterial.Shader = starShader;
    }

    /// <summary>Paints the material now (a scene start), so its first frame does not stall.</summary>
    public void Prepare(SkyMaterial m) => Get(m);

    private Built Get(SkyMaterial m)
    {
        if (ReferenceEquals(m, lastMaterial) && m.Version == lastVersion && lastBuilt is not null) return lastBuilt;
        var key = SkyKey.Of(m);
        if (!built.TryGetValue(key, out var b))
        {
            if (built.Count >= 6) { foreach (var old in built.Values) old.Dispose(); built.Clear(); }
            b = Build(m);
            built[key] = b;
        }
        lastMaterial = m;
        lastVersion = m.Version;
        lastBuilt = b;
        return b;
    }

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
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibSpace.Perspective(view.FieldOfView, aspect, 0.5f, StarRadius * 4f));
        Rlgl.SetMatrixModelView(RaylibSpace.RotationOnly(RaylibSpace.View(view.Position, view.Rotation)));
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
        Raylib.DrawMesh(b.Dome, skyMaterial, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        if (b.HasStars)
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
            Raylib.DrawMesh(b.Stars, starMaterial, Matrix4x4.Identity);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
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
        for (int i = 0; i < idx.Length; i++) dome.Indices[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref dome, false);

        var stars = SkyPainter.Stars(m);
        var mesh = new RlMesh();
        bool hasStars = stars.Length > 0;
        if (hasStars)
        {
            int count = Math.Min(stars.Length, 16000); // 4 vertices each, within 16-bit indices
            mesh.VertexCount = count * 4;
            mesh.TriangleCount = count * 2;
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
            for (int i = 0; i < count; i++)
            {
                var s = stars[i];
                var d = RaylibSpace.Point(s.Direction);
                var helper = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
                var u = Vector3.Normalize(Vector3.Cross(d, helper));
                var v = Vector3.Cross(d, u);
                float half = StarRadius * MathF.Tan(s.Size * MathF.PI / 360f) * 1.6f; // the glow is soft at its rim
                var c = d * StarRadius;
                Span<Vector3> corners = [c - u * half - v * half, c + u * half - v * half, c + u * half + v * half, c - u * half + v * half];
                Span<float> uvs = [0, 0, 1, 0, 1, 1, 0, 1];
                for (int k = 0; k < 4; k++)
                {
                    int vi = i * 4 + k;
                    mesh.Vertices[3 * vi] = corners[k].X; mesh.Vertices[3 * vi + 1] = corners[k].Y; mesh.Vertices[3 * vi + 2] = corners[k].Z;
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
        return new Built { Dome = dome, Stars = mesh, HasStars = hasStars };
    }

    public void Dispose()
    {
        foreach (var b in built.Values) b.Dispose();
        built.Clear();
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(starShader);
        // the materials must not unload the shaders a second time
        skyMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(skyMaterial);
        starMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(starMaterial);
    }

    private sealed class Built : IDisposable
    {
        public RlMesh Dome;
        public RlMesh Stars;
        public bool HasStars;

        public void Dispose()
        {
            Raylib.UnloadMesh(Dome);
            if (HasStars) Raylib.UnloadMesh(Stars);
        }
    }
}
