/*
 * Keeps a painted sky per distinct set of material values and draws it behind the scene. Draw asks
 * Get for the sky; Get returns the last one, finds it by SkyKey, or has Build paint a cube map and
 * a star mesh on the spot. Prepare runs the same lookup early, so the cost falls there and not in
 * a frame. The constructor makes the shader, cube and glow texture that the skies share, while
 * each Built owns its own cube map and stars until it is evicted or the pass is disposed.
 */
using System.Numerics;
using Kestrix.Engine;
using Raylib_cs;
using Color = Kestrix.Engine.Color;
using Texture2D = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Draws a sky material behind the scene: its background and nebula painted once into a cube map,
/// its stars as one mesh of tiny glowing quads, both fixed at infinity.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    public const int FaceSize = 512;
    /// <summary>
    /// Only has to lie between the clip planes set in Draw (0.5 and 200), since star quads are
    /// sized by angle and depth is not tested.
    /// </summary>
    private const float StarRadius = 50f;

    private readonly Shader shader;
    private RlMesh cube;
    private RlMaterial skyMaterial;
    private RlMaterial starMaterial;
    private readonly Texture2D glow;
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
        // DrawMesh binds a material's cube map through this location slot, so without it the
        // sampler would not receive the texture.
        shader.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(shader, "environmentMap");
        cube = Raylib.GenMeshCube(2f, 2f, 2f);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = shader;
        glow = EffectPass.MakeGlowTexture(32);
        starMaterial = Raylib.LoadMaterialDefault();
        starMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = glow;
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
        // Flushes what is already batched, so it is drawn with the old matrices and not the sky's.
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibSpace.Perspective(view.FieldOfView, aspect, 0.5f, StarRadius * 4f));
        // Dropping the translation keeps the sky centred on the viewer, so moving never brings it
        // nearer.
        Rlgl.SetMatrixModelView(RaylibSpace.RotationOnly(RaylibSpace.View(view.Position, view.Rotation)));
        // The sky neither tests nor writes depth, so whatever is drawn afterwards covers it at any
        // distance. Culling is off because the cube is seen from inside.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        skyMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = b.Cubemap;
        Raylib.DrawMesh(cube, skyMaterial, Matrix4x4.Identity);
        if (b.HasStars)
        {
            // Additive, so the dark rim of a glow quad adds nothing and overlapping stars grow
            // brighter.
            Rlgl.SetBlendMode(BlendMode.Additive);
            Raylib.DrawMesh(b.Stars, starMaterial, Matrix4x4.Identity);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        // These are switched on whatever they were before; only the matrices are saved and put
        // back.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    private Built Build(SkyMaterial m)
    {
        // background: six faces stacked vertically, painted in parallel rows
        int n = FaceSize;
        var img = Raylib.GenImageColor(n, n * 6, Raylib_cs.Color.Black);
        var px = (byte*)img.Data;
        nint basePtr = (nint)px;
        // Each row writes only its own n * 4 bytes, so the threads need no lock. The call returns
        // when all rows are done, so the upload below sees a whole image.
        Parallel.For(0, n * 6, row => PaintRow(m, (byte*)basePtr, row, n));
        var cubemap = Raylib.LoadTextureCubemap(img, CubemapLayout.LineVertical);
        Raylib.SetTextureFilter(cubemap, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);

        var stars = SkyPainter.Stars(m);
        var mesh = new RlMesh();
        bool hasStars = stars.Length > 0;
        if (hasStars)
        {
            int count = Math.Min(stars.Length, 16000); // 4 vertices each, within 16-bit indices
            mesh.VertexCount = count * 4;
            mesh.TriangleCount = count * 2;
            // Allocated by the library because UnloadMesh later frees these buffers with its own
            // allocator.
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
            for (int i = 0; i < count; i++)
            {
                var s = stars[i];
                var d = RaylibSpace.Point(s.Direction);
                // The cross product fails when both vectors are nearly parallel, so directions
                // close to the vertical use the X axis instead.
                var helper = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
                var u = Vector3.Normalize(Vector3.Cross(d, helper));
                var v = Vector3.Cross(d, u);
                // Size is the full angle in degrees, so dividing by 360 gives half of it in
                // radians. A size of 0.2 gives 50 * tan(0.00175) * 1.6, about 0.14.
                float half = StarRadius * MathF.Tan(s.Size * MathF.PI / 360f) * 1.6f; // glow texture is soft at its rim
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
                // Two triangles share the quad's first and third corners: star 1 owns vertices 4
                // to 7 and gets 4, 5, 6 and 4, 6, 7.
                int ii = i * 6, b0 = i * 4;
                mesh.Indices[ii] = (ushort)b0; mesh.Indices[ii + 1] = (ushort)(b0 + 1); mesh.Indices[ii + 2] = (ushort)(b0 + 2);
                mesh.Indices[ii + 3] = (ushort)b0; mesh.Indices[ii + 4] = (ushort)(b0 + 2); mesh.Indices[ii + 5] = (ushort)(b0 + 3);
            }
            Raylib.UploadMesh(ref mesh, false);
        }
        return new Built { Cubemap = cubemap, Stars = mesh, HasStars = hasStars };
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void PaintRow(SkyMaterial m, byte* image, int row, int n)
    {
        // Rows run through the faces in CubeDirection's order: with 512 rows a face, row 1000 is
        // row 488 of face 1. The half added below samples texel centres.
        int face = row / n, y = row % n;
        var p = image + row * n * 4;
        float t = (y + 0.5f) / n;
        for (int x = 0; x < n; x++)
        {
            var d = SkyPainter.CubeDirection(face, (x + 0.5f) / n, t);
            // Turns a library direction into engine space, while Build uses the same call the
            // other way for stars; the mapping must be its own inverse for the two to line up.
            var c = SkyPainter.Background(m, RaylibSpace.Point(d));
            p[4 * x] = GpuMesh.Byte(c.r);
            p[4 * x + 1] = GpuMesh.Byte(c.g);
            p[4 * x + 2] = GpuMesh.Byte(c.b);
            p[4 * x + 3] = 255;
        }
    }

    public void Dispose()
    {
        foreach (var b in built.Values) b.Dispose();
        built.Clear();
        Raylib.UnloadMesh(cube);
        Raylib.UnloadShader(shader);
        Raylib.UnloadTexture(glow);
        // UnloadMaterial also frees a material's own shader and textures. Those are already
        // released above, so defaults are put in first to keep them from being freed twice.
        skyMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        skyMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = default;
        Raylib.UnloadMaterial(skyMaterial);
        starMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Raylib.UnloadMaterial(starMaterial);
    }

    private sealed class Built : IDisposable
    {
        public Texture2D Cubemap;
        public RlMesh Stars;
        public bool HasStars;

        public void Dispose()
        {
            Raylib.UnloadTexture(Cubemap);
            // Without stars the mesh was never allocated or uploaded.
            if (HasStars) Raylib.UnloadMesh(Stars);
        }
    }
}
