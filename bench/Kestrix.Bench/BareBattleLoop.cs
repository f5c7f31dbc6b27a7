/*
 * Draws one frame of a still scene straight through raylib and counts the instances, quads and
 * lines it sends. The constructor loads shaders and sky meshes and fixes the eye, the camera axes
 * and the pixel scale, so it needs an open raylib window. Draw then sorts visible meshes into
 * groups, clears, paints the sky without depth, draws the groups queue by queue and ends with two
 * passes of effects, alpha then additive. Effect methods turn scene objects into quads at once,
 * but far beams wait in a shared line buffer until the pass ends. Mesh uploads and groups are kept
 * from frame to frame, and Dispose frees the GPU side while the window is still open.
 */
using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;
using Raylib_cs;
using EngineColor = Kestrix.Engine.Color;
using EngineMaterial = Kestrix.Engine.Material;
using EngineMesh = Kestrix.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Kestrix.Bench;

/// <summary>
/// The held battle drawn as a library user would draw what the renderer draws, so the ratio of the
/// two measures the renderer's way of drawing and not a different picture.
/// </summary>
/// <remarks>
/// The same picture: the meshes culled by the same frustum, enlarged to the same minimum size and
/// swapped for their stand-ins below the same radius on screen (the smallest as the same one
/// triangle of their corners), with the same shaders (one for each shading) and uniforms;
/// the sky's dome with the backdrop's big glows and its stars with the same shaders; the effects
/// with the same level of detail (far beams as one-pixel lines, a far trail's points joined, the
/// glows the sky takes left out), so there are as many quads and lines, each the same shape and
/// shaded by the effects' own fragment shader. What it leaves to the library: every mesh batch is
/// one instanced call (stand-ins too), and every quad and line is built corner by corner in the
/// library's batch on the CPU each frame. The choices of what to draw follow the effect pass's;
/// when those change, <see cref="Effects"/> has to follow, and the bench reports any difference in
/// the counts (the bench's window test fails on it).
/// </remarks>
internal sealed unsafe class BareBattleLoop : IDisposable
{
    /// <summary>
    /// Distance of the star quads from the camera. Their size is worked out from an angle at this
    /// distance, so changing it leaves them as large on screen. The sky's far plane is four times
    /// this, 200 units.
    /// </summary>
    private const float StarRadius = 50f;

    // the batch's vertices carry the effect shader's inputs: across in the texture coordinate, the
    // profile in the normal (over its z: the library normalises the normals it is given)
    private const string BatchEffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 across;
        out vec4 color;
        flat out vec2 profile;
        void main()
        {
            across = vertexTexCoord;
            color = vertexColor;
            profile = vertexNormal.xy / vertexNormal.z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Instances that share a mesh, a material and a tint group, and so one set of uniforms. The
    /// arrays stay allocated between frames; the two counts say how much of them is valid now.
    /// </summary>
    private sealed class Group
    {
        /// <summary>
        /// A handle owned by the gpu dictionary. Groups with the same mesh but another material or
        /// tint hold the same handle, so a group must not unload it.
        /// </summary>
        public Raylib_cs.Mesh Gpu;
        public EngineMaterial Material = null!;
        public int Tint;
        /// <summary>
        /// Model matrices in raylib's layout, except that M41 carries the radius on screen in
        /// pixels instead of a part of the transform.
        /// </summary>
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;
        /// <summary>Instances of a stand-in small enough to be drawn as one triangle.</summary>
        public Matrix4x4[] Flat = new Matrix4x4[64];
        public int FlatCount;
        /// <summary>
        /// The engine's mesh, kept because DrawFlat reads its corners on the CPU and cannot use the
        /// uploaded copy.
        /// </summary>
        public EngineMesh Source = null!;
    }

    /// <summary>The lit shader for one shading, as the renderer compiles one for each.</summary>
    private sealed class Lit
    {
        public readonly Shader Shader;
        /// <summary>
        /// Wraps the shader for raylib's mesh calls. Unloading a material unloads its shader too,
        /// which is why Dispose swaps the shader out first.
        /// </summary>
        public Raylib_cs.Material Material;
        /// <summary>
        /// Uniform locations, looked up once. A name the linked shader lacks gives -1, and setting
        /// a uniform at -1 does nothing.
        /// </summary>
        public readonly int Emission, Unlit, View, Sun, SunColor, Ambient, Rim, RimPower, Halo, Diffuse;

        public Lit(Shading shading, bool instancing)
        {
            Shader = Raylib.LoadShaderFromMemory(instancing ? Shaders.LitVertex : Shaders.MergedVertex, Shaders.LitFragmentFor(shading));
            // DrawMeshInstanced binds its matrix buffer to the attribute stored in this slot, so
            // the slot must hold the attribute's location and not a uniform's.
            if (instancing) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Diffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
            Emission = Raylib.GetShaderLocation(Shader, "emissionColor");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            View = Raylib.GetShaderLocation(Shader, "viewPosition");
            Sun = Raylib.GetShaderLocation(Shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            Rim = Raylib.GetShaderLocation(Shader, "rimColor");
            RimPower = Raylib.GetShaderLocation(Shader, "rimPower");
            Halo = Raylib.GetShaderLocation(Shader, "halo");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }
    }

    /// <summary>
    /// Indexed by the shading's number in DrawMeshes, which needs the enum to run from 0 without
    /// gaps. Field initialisers run before the constructor's body, so these shaders are the first
    /// things loaded.
    /// </summary>
    private readonly Lit[] lits = Enum.GetValues<Shading>().Select(k => new Lit(k, instancing: true)).ToArray();
    // the flat stand-ins' triangles go through the library's batch: position, normal, colour and the radius in a texture coordinate
    private readonly Lit[] flatLits = Enum.GetValues<Shading>().Select(k => new Lit(k, instancing: false)).ToArray();
    private readonly Shader sky, stars, effect;
    private Raylib_cs.Material skyMat, starMat;
    private readonly int locGlowCount, locGlowAt, locGlowLight, locAdditive;
    private readonly Raylib_cs.Mesh dome, starMesh;
    /// <summary>
    /// Tell whether dome and starMesh were uploaded. When false the mesh is an empty struct that
    /// must be neither drawn nor unloaded.
    /// </summary>
    private readonly bool hasSky, hasStars;
    /// <summary>
    /// Keyed by the mesh object itself, so a mesh is uploaded once however many groups use it.
    /// Changes made to its vertices after that do not reach the GPU copy.
    /// </summary>
    private readonly Dictionary<EngineMesh, Raylib_cs.Mesh> gpu = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(EngineMesh, EngineMaterial, int), Group> groups = new();
    /// <summary>
    /// The groups in the order they were first seen. Drawing walks this list because a dictionary
    /// promises no order, and blended groups depend on one.
    /// </summary>
    private readonly List<Group> order = new();
    private readonly EngineMaterial fallback = new("Default", EngineColor.white);
    /// <summary>
    /// The length is the number of glows the sky shader has room for, and DrawSky stops collecting
    /// when it is reached.
    /// </summary>
    private readonly Vector4[] glowAt = new Vector4[Shaders.SkyGlowSlots];
    private readonly Vector3[] glowLight = new Vector3[Shaders.SkyGlowSlots];
    private readonly RenderView view;

    // this frame's view in the library's space
    private readonly Vector3 eye, camRight, camUp;
    /// <summary>
    /// World size of one pixel: at distance 1 for a perspective view, at any distance for an
    /// orthographic one. Pixel() turns it into the size at a given point.
    /// </summary>
    private readonly float unitsPerPixel;
    private readonly bool orthographic;
    /// <summary>
    /// Which effect pass is running. Effects sets it before calling the effect methods; Wanted,
    /// Billboard and the width scaling all read it.
    /// </summary>
    private bool additivePass;
    /// <summary>
    /// End points of the waiting lines, two entries to a line, with colours at the same index in
    /// lineColor. The two arrays must keep equal lengths.
    /// </summary>
    private Vector3[] lineAt = new Vector3[8192];
    private EngineColor[] lineColor = new EngineColor[8192];
    private int lineCount;

    public int Instances { get; private set; }
    public int Quads { get; private set; }
    public int Lines { get; private set; }

    /// <summary>
    /// heightPixels should match the height later given to Draw: effects take their pixel size from
    /// this one, meshes from the other.
    /// </summary>
    public BareBattleLoop(RenderView view, int heightPixels)
    {
        this.view = view;
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        locGlowCount = Raylib.GetShaderLocation(sky, "glowCount");
        locGlowAt = Raylib.GetShaderLocation(sky, "glowAt");
        locGlowLight = Raylib.GetShaderLocation(sky, "glowLight");
        skyMat = Raylib.LoadMaterialDefault();
        skyMat.Shader = sky;
        stars = Raylib.LoadShaderFromMemory(Shaders.GlowVertex, Shaders.GlowFragment);
        starMat = Raylib.LoadMaterialDefault();
        starMat.Shader = stars;
        effect = Raylib.LoadShaderFromMemory(BatchEffectVertex, Shaders.EffectFragment);
        locAdditive = Raylib.GetShaderLocation(effect, "additive");

        // Without a sky neither mesh is built, DrawSky is skipped and the particle pass draws the
        // far glows itself.
        if (view.Sky is { } m)
        {
            hasSky = true;
            SkyPainter.Dome(m, SkyPass.DomeCells, out var dirs, out var cols, out var idx);
            dome = MeshOf(dirs, cols, idx);
            var all = SkyPainter.Stars(m);
            hasStars = all.Length > 0;
            if (hasStars) starMesh = StarMesh(all);
        }

        // Taken once, so these three do not follow a camera that moves after construction.
        eye = RaylibSpace.Point(view.Position);
        camRight = RaylibSpace.Point(view.Right);
        camUp = RaylibSpace.Point(view.Up);
        orthographic = view.Orthographic;
        float h = MathF.Max(1, heightPixels);
        // The view's height in world units divided by its pixels. A 60 degree view of 1080 pixels
        // gives 2 * tan(30°) / 1080, about 0.00107 at distance 1, so a pixel covers about 0.107
        // units at 100 units away. An orthographic size of 10 over 1000 pixels gives 0.02
        // everywhere.
        unitsPerPixel = orthographic ? 2f * view.OrthographicSize / h : 2f * MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f) / h;
    }

    /// <summary>One frame, between the caller's BeginDrawing and EndDrawing.</summary>
    public void Draw(int width, int height)
    {
        float aspect = width / (float)height;
        var frustum = new Frustum(view, aspect);
        Instances = 0; Quads = 0; Lines = 0;
        // Fills the groups that DrawMeshes reads below. It may upload meshes but draws nothing, so
        // it can run before the clear.
        CollectMeshes(frustum, height);

        var b = view.Background;
        Raylib.ClearBackground(new RlColor(GpuMesh.Byte(b.r), GpuMesh.Byte(b.g), GpuMesh.Byte(b.b), (byte)255));
        var target = eye + RaylibSpace.Point(view.Forward);
        if (hasSky) DrawSky(target);

        // BeginMode3D builds the projection from the clip planes, so they must be set before it.
        // DrawSky leaves its own planes behind, which makes this needed in each frame.
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(new Camera3D(eye, target, camUp, view.FieldOfView, CameraProjection.Perspective));
        // Meshes go before effects: effects test against the depth written here but write none
        // themselves.
        DrawMeshes();
        Effects(frustum);
        Raylib.EndMode3D();
    }

    private void CollectMeshes(in Frustum frustum, int height)
    {
        // Empties the groups but keeps them and their arrays, so later frames refill the same
        // memory. A group nobody joins stays in the list with zero counts and is skipped when
        // drawing.
        foreach (var g in order) { g.Count = 0; g.FlatCount = 0; }
        var sizer = new MeshPass.ScreenSize(view, height);
        var list = RenderLists.Meshes;
        for (int i = 0; i < list.Count; i++)
        {
            var r = (MeshRenderer)list[i];
            // The layer number picks a bit of the mask: layer 3 is drawn when bit value 8 is set.
            if ((view.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            if (r.Mesh is not { } mesh) continue;
            var w = r.Transform.LocalToWorldMatrix;
            // The largest squared length among the matrix's three axis rows. A scale of (1, 2, 3)
            // gives 9, and its root 3 stretches the bounding radius, so the sphere still encloses
            // an unevenly scaled mesh. Zero means the object is collapsed and has nothing to draw.
            float s2 = MathF.Max(MathF.Max(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13, w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23), w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33);
            if (s2 <= 0f) continue;
            var centre = Vector3.Transform(mesh.BoundsCenter, w);
            float radius = mesh.BoundsRadius * MathF.Sqrt(s2);
            if (!frustum.Sees(centre, radius)) continue;
            float pixels = sizer.Radius(centre, radius);
            var m = RaylibSpace.Model(w);
            float grow = MeshPass.Enlargement(pixels, mesh.MinScreenRadius);
            if (grow > 1f)
            {
                m.M11 *= grow; m.M12 *= grow; m.M13 *= grow;
                m.M21 *= grow; m.M22 *= grow; m.M23 *= grow;
                m.M31 *= grow; m.M32 *= grow; m.M33 *= grow;
                pixels *= grow;
            }
            bool flat = false;
            if (mesh.Distant is { } far && pixels < MeshPass.DistantRadius)
            {
                mesh = far;
                flat = pixels < MeshPass.FlatRadius && far.Vertices.Length <= MergedMesh.MaxFlatSource;
            }
            m.M41 = pixels; // the shader's small-ship glow
            var mat = r.material ?? fallback;
            // Built after the swap, so near and far copies of one object type land in different
            // groups, each with its own mesh.
            var key = (mesh, mat, r.tintGroup);
            if (!groups.TryGetValue(key, out var g))
            {
                if (!gpu.TryGetValue(mesh, out var gm)) gpu[mesh] = gm = Upload(mesh);
                g = new Group { Gpu = gm, Material = mat, Tint = r.tintGroup, Source = mesh };
                groups[key] = g;
                order.Add(g);
            }
            if (flat)
            {
                // Doubles when full: 64, 128, 256. The larger array stays with the group, so a
                // still scene stops growing after its first frame.
                if (g.FlatCount == g.Flat.Length) Array.Resize(ref g.Flat, g.Flat.Length * 2);
                g.Flat[g.FlatCount++] = m;
                continue;
            }
            if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
            g.Items[g.Count++] = m;
        }
    }

    /// <summary>
    /// Paints the backdrop with the camera at the origin, so the sky turns with the view but does
    /// not shift as the eye moves.
    /// </summary>
    private void DrawSky(Vector3 target)
    {
        int glows = 0;
        var list = RenderLists.Particles;
        // Stops when the slots are full, so with too many glows the earlier ones in the list win.
        for (int i = 0; i < list.Count && glows < glowAt.Length; i++)
        {
            var e = (ParticleEffect)list[i];
            if (!e.IsPlaying || (view.CullingMask & (1 << e.GameObject.Layer)) == 0) continue;
            if (!SkyPass.TakesGlow(e, view.Position, out var towards, out float k, out var light)) continue;
            // A glow too faint to see is passed over before it can use up a slot.
            if (light.r + light.g + light.b <= EffectPass.UnseenLight) continue;
            glowAt[glows] = new Vector4(towards, k);
            glowLight[glows++] = new Vector3(light.r, light.g, light.b);
        }
        // Sent even when zero, since the shader keeps its uniforms and would otherwise go on
        // showing the last frame's glows.
        Raylib.SetShaderValue(sky, locGlowCount, glows, ShaderUniformDataType.Int);
        if (glows > 0)
        {
            Raylib.SetShaderValueV(sky, locGlowAt, glowAt, ShaderUniformDataType.Vec4, glows);
            Raylib.SetShaderValueV(sky, locGlowLight, glowLight, ShaderUniformDataType.Vec3, glows);
        }
        // at infinity: the camera's turn only, no depth
        Rlgl.SetClipPlanes(0.5, StarRadius * 4f);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, target - eye, camUp, view.FieldOfView, CameraProjection.Perspective));
        // Has to follow BeginMode3D, which turns depth testing on. With the test off nothing is
        // written to depth either, so any mesh drawn later covers the sky.
        Rlgl.DisableDepthTest();
        // The camera is inside the dome and may see the back of its triangles.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(dome, skyMat, Matrix4x4.Identity);
        if (hasStars)
        {
            // Stars add their light to the dome, so they must come after it.
            Rlgl.SetBlendMode(BlendMode.Additive);
            Raylib.DrawMesh(starMesh, starMat, Matrix4x4.Identity);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws the collected groups in three rounds, by material queue, and adds to Instances as it
    /// goes.
    /// </summary>
    private void DrawMeshes()
    {
        var sun = Light.Sun;
        var sunDir = RaylibSpace.Point(Vector3.Normalize(sun is not null ? sun.Transform.Forward : RenderSettings.defaultSunDirection));
        var sc = sun is not null ? sun.color * sun.intensity : RenderSettings.defaultSunColor;
        var sunCol = new Vector3(sc.r, sc.g, sc.b);
        var amb = new Vector3(RenderSettings.ambientLight.r, RenderSettings.ambientLight.g, RenderSettings.ambientLight.b);
        // A local copy, because the address of a field cannot be taken without pinning the object.
        var eyeV = eye;
        // Light and eye are the same for the whole frame, so they are set here once for each
        // shader and left out of SetMaterial.
        foreach (var l in lits.Concat(flatLits))
        {
            Raylib.SetShaderValue(l.Shader, l.View, &eyeV, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(l.Shader, l.Sun, &sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(l.Shader, l.SunColor, &sunCol, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(l.Shader, l.Ambient, &amb, ShaderUniformDataType.Vec3);
        }
        for (int queue = 0; queue < 3; queue++)
        {
            // Batched corners are drawn with whatever state holds when the batch is flushed, so it
            // is emptied before blending or depth writing changes.
            Rlgl.DrawRenderBatchActive();
            // Queues 1 and 2 blend, so they test depth without writing it and cannot hide one
            // another. Writing is turned on again after the loop.
            if (queue > 0) Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(queue == 2 ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var g in order)
            {
                var mat = g.Material;
                if (g.Count + g.FlatCount == 0 || mat.Queue != queue) continue;
                // The unsigned comparison catches both ends: -1 becomes a huge number, fails the
                // test and falls back to shading 0, as a value past the last shader does.
                int shading = (uint)mat.shading < (uint)lits.Length ? (int)mat.shading : 0;
                if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
                if (g.Count > 0)
                {
                    var l = lits[shading];
                    SetMaterial(l, mat, g.Tint);
                    fixed (Matrix4x4* mp = g.Items) Raylib.DrawMeshInstanced(g.Gpu, l.Material, mp, g.Count);
                }
                // DrawFlat flushes its own triangles before returning, so the culling state chosen
                // for this material still applies to them.
                if (g.FlatCount > 0) DrawFlat(g, flatLits[shading]);
                if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
                Instances += g.Count + g.FlatCount;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Loads one group's material into the shader. Uniforms hold until they are overwritten, so
    /// this must run before each group's draw, with no other group's triangles still waiting in the
    /// batch.
    /// </summary>
    private static void SetMaterial(Lit l, EngineMaterial mat, int tintGroup)
    {
        var c = mat.ColorFor(tintGroup);
        l.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(GpuMesh.Byte(c.r), GpuMesh.Byte(c.g), GpuMesh.Byte(c.b), GpuMesh.Byte(c.a));
        // the batch does not set the material's colour: the shader is given it
        var diffuse = new Vector4(GpuMesh.Byte(c.r) / 255f, GpuMesh.Byte(c.g) / 255f, GpuMesh.Byte(c.b) / 255f, GpuMesh.Byte(c.a) / 255f);
        var e = new Vector4(mat.emission.r, mat.emission.g, mat.emission.b, mat.emission.a);
        float unlit = mat.unlit ? 1f : 0f;
        // A tint group outside the array, negative ones included, counts as white and leaves the
        // rim colour unchanged.
        var tint = (uint)tintGroup < (uint)mat.groupTint.Length ? mat.groupTint[tintGroup] : EngineColor.white;
        var rim = new Vector3(mat.rim.r * tint.r, mat.rim.g * tint.g, mat.rim.b * tint.b);
        float rimPower = mat.rimPower;
        // A reach of zero or less is sent as 0.001, so the shader never receives zero.
        var halo = new Vector2(mat.haloInner, MathF.Max(mat.haloReach, 1e-3f));
        Raylib.SetShaderValue(l.Shader, l.Diffuse, &diffuse, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(l.Shader, l.Emission, &e, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(l.Shader, l.Unlit, &unlit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(l.Shader, l.Rim, &rim, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(l.Shader, l.RimPower, &rimPower, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(l.Shader, l.Halo, &halo, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// The smallest stand-ins as the renderer draws them: of each one's corners, the three whose
    /// triangle covers most of the screen, wound towards the camera, in the stand-in's first colour.
    /// </summary>
    private void DrawFlat(Group g, Lit l)
    {
        var src = g.Source;
        var v = src.Vertices;
        var nrm = src.Normals;
        var col = src.Colors.Length > 0 ? src.Colors[0] : EngineColor.white;
        var flatView = new FlatView(view);
        // Taken once outside the loop, because stack memory is released when the method returns
        // and not after each turn. CollectMeshes has made sure the source has no more corners than
        // this.
        Span<Vector3> world = stackalloc Vector3[MergedMesh.MaxFlatSource];
        Span<Vector2> screen = stackalloc Vector2[MergedMesh.MaxFlatSource];
        Span<int> pick = stackalloc int[3];
        // Empties what was batched before, so it is not drawn with the uniforms set next.
        Rlgl.DrawRenderBatchActive();
        SetMaterial(l, g.Material, g.Tint);
        Raylib.BeginShaderMode(l.Shader);
        Rlgl.Begin(DrawMode.Triangles);
        // The batch keeps the current colour until it is changed, so one call covers all the
        // triangles below.
        Rgba(col);
        for (int i = 0; i < g.FlatCount; i++)
        {
            ref readonly var t = ref g.Flat[i];
            for (int k = 0; k < v.Length; k++)
            {
                // Corners are placed in the world here on the CPU, then projected so their
                // triangles can be compared by the area they cover on screen.
                world[k] = MergedMesh.Place(t, RaylibSpace.Point(v[k]));
                screen[k] = flatView.Project(world[k]);
            }
            // Writes three indices into pick. They refer to the source's corners, so the same
            // index serves for position and normal.
            MergedMesh.LargestTriangle(screen[..v.Length], pick);
            for (int c = 0; c < 3; c++)
            {
                int k = pick[c];
                // A mesh whose normals do not match its vertices in number is lit as if it faced
                // straight up, as in Upload.
                var n = MergedMesh.Turn(t, nrm.Length == v.Length ? RaylibSpace.Point(nrm[k]) : Vector3.UnitY);
                Rlgl.TexCoord2f(t.M41, 0f);
                Rlgl.Normal3f(n.X, n.Y, n.Z);
                Rlgl.Vertex3f(world[k].X, world[k].Y, world[k].Z);
            }
        }
        Rlgl.End();
        // Has to happen before the next group changes the uniforms and while this shader is still
        // active.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    // ---- the effects: the effect pass's choices, drawn corner by corner in the library's batch ----

    private void Effects(in Frustum frustum)
    {
        // Flushes first, then changes state, so earlier batch content is not affected. Culling is
        // off because the winding of a segment's quad is not fixed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(effect);
        // Alpha effects first, additive ones on top. Wanted gives each renderer to exactly one of
        // the two passes.
        for (int pass = 0; pass < 2; pass++)
        {
            additivePass = pass == 1;
            float add = additivePass ? 1f : 0f;
            Raylib.SetShaderValue(effect, locAdditive, &add, ShaderUniformDataType.Float);
            Rlgl.SetBlendMode(additivePass ? BlendMode.Additive : BlendMode.Alpha);
            EffectLines(frustum);
            EffectTrails(frustum);
            EffectParticles(frustum);
            // After the quads, so the batch changes primitive once. It does nothing in the alpha
            // pass, where far stays 0 and no beam becomes a line.
            DrawLines();
            // Draws this pass while its blend mode and additive uniform still hold.
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// World size of one pixel at p, from the straight distance to the eye. With 0.001 units per
    /// pixel, a point 200 units away gives 0.2.
    /// </summary>
    private float Pixel(Vector3 p) => orthographic ? unitsPerPixel : Vector3.Distance(eye, p) * unitsPerPixel;

    private bool Wanted(Kestrix.Engine.Renderer r)
    {
        if ((view.CullingMask & (1 << r.GameObject.Layer)) == 0) return false;
        var m = r.material;
        // A transparent material that is not additive belongs to the alpha pass; anything else,
        // including no material at all, belongs to the additive one.
        return (m is null || m.additive || !m.transparent) == additivePass;
    }

    private static EngineColor TintOf(Kestrix.Engine.Renderer r) => r.material?.ColorFor(r.tintGroup) ?? EngineColor.white;

    private void EffectLines(in Frustum frustum)
    {
        var list = RenderLists.Lines;
        for (int i = 0; i < list.Count; i++)
        {
            var l = (LineRenderer)list[i];
            int n = l.PositionCount;
            if (n < 2 || !Wanted(l)) continue;
            var tint = TintOf(l);
            var first = l.WorldPosition(0);
            var last = l.WorldPosition(n - 1);
            var mid = (first + last) * 0.5f;
            // The sphere runs from the middle to either end, plus the wider width: ends 10 apart
            // with width 1 give a reach of 6, before room for the halo.
            float wmax = MathF.Max(l.startWidth, l.endWidth);
            float reach = Vector3.Distance(first, last) * 0.5f + wmax;
            // Lines with more than two points are not culled, since points in between may lie far
            // outside a sphere built from the two ends.
            if (n == 2 && !frustum.Sees(mid, reach + wmax * EffectPass.HaloWidth)) continue;
            float halo = 1f, core = 1f, haloDim = 1f, fade = 1f, far = 0f;
            // Measured once at the middle, so the whole line keeps one level of detail along its
            // length. The alpha pass leaves the neutral values above.
            if (additivePass) EffectPass.BeamScales(wmax, Pixel(RaylibSpace.Point(mid)), out halo, out core, out haloDim, out fade, out far);
            bool asLine = far >= 1f;
            var a = first;
            for (int k = 1; k < n; k++)
            {
                var b = k == n - 1 ? last : l.WorldPosition(k);
                // Share of the way along the line, by point count and not by length: five points
                // give 0, 0.25, 0.5, 0.75 and 1.
                float ta = (k - 1) / (float)(n - 1), tb = k / (float)(n - 1);
                var ra = RaylibSpace.Point(a);
                var rb = RaylibSpace.Point(b);
                var ca = l.ColorAt(ta) * tint;
                var cb = l.ColorAt(tb) * tint;
                if (asLine) Line(ra, rb, ca, cb, haloDim, fade);
                else if (additivePass) Beam(ra, rb, l.WidthAt(ta), l.WidthAt(tb), ca, cb, halo, core, haloDim, fade);
                else Ribbon(ra, rb, l.WidthAt(ta), l.WidthAt(tb), ca, cb);
                a = b;
            }
        }
    }

    /// <summary>
    /// Walks from the newest point, at the highest index, back to the oldest at 0, joining points
    /// that are too close together on screen to tell apart.
    /// </summary>
    private void EffectTrails(in Frustum frustum)
    {
        var list = RenderLists.Trails;
        for (int i = 0; i < list.Count; i++)
        {
            var t = (TrailRenderer)list[i];
            int n = t.PositionCount;
            if (n == 0 || !Wanted(t)) continue;
            var tint = TintOf(t);
            var headPos = t.Transform.Position;
            var newest = t.GetPosition(n - 1);
            bool live = t.emitting;
            var oldestPos = t.GetPosition(0);
            float wmax = MathF.Max(t.startWidth, t.endWidth);
            // Uses the full distance from head to oldest point, not half, which leaves room for a
            // trail that bends.
            float reach = Vector3.Distance(headPos, oldestPos) + wmax * EffectPass.HaloWidth + t.headGlow;
            if (!frustum.Sees((headPos + oldestPos) * 0.5f, reach)) continue;
            var rHead = RaylibSpace.Point(live ? headPos : newest);
            float pixel = Pixel(rHead);
            float halo = 1f, core = 1f, haloDim = 1f, fade = 1f, far = 0f;
            if (additivePass) EffectPass.BeamScales(wmax, pixel, out halo, out core, out haloDim, out fade, out far);
            bool asLine = far >= 1f;
            // Shortest segment worth drawing, in world units at the head's distance. It is squared
            // so the loop can compare without a root.
            float join = EffectPass.TrailSegmentPixels * pixel;
            float join2 = join * join;
            var prev = headPos;
            float prevAge = 0f;
            int k = n - 1;
            // A trail that stopped emitting starts at its newest point, not at the object, which
            // may have moved on. That point is used up here, so a stopped trail with one point
            // draws no segment.
            if (!live) { prev = newest; prevAge = t.GetAge(k); k--; }
            for (; k >= 0; k--)
            {
                var p = t.GetPosition(k);
                float age = t.GetAge(k);
                // Ages rise as k falls, so the first point that is too old ends the walk.
                if (age > t.time) break;
                // Marks the last point that will be drawn. At k 0 the second test is not reached,
                // so no age is asked for at -1.
                bool end = k == 0 || t.GetAge(k - 1) > t.time;
                // A skipped point leaves prev where it was, so the next segment spans the gap.
                // With a join of 3 and points 1, 2 and 4 units from prev, one segment runs to the
                // third. The end point is never skipped, which keeps the trail's full length.
                if (!end && Vector3.DistanceSquared(p, prev) < join2) continue;
                if (p != prev)
                {
                    var ca = t.ColorAtAge(prevAge) * tint;
                    var cb = t.ColorAtAge(age) * tint;
                    var ra = RaylibSpace.Point(prev);
                    var rb = RaylibSpace.Point(p);
                    if (asLine) Line(ra, rb, ca, cb, haloDim, fade);
                    else if (additivePass) Beam(ra, rb, t.WidthAtAge(prevAge), t.WidthAtAge(age), ca, cb, halo, core, haloDim, fade);
                    else Ribbon(ra, rb, t.WidthAtAge(prevAge), t.WidthAtAge(age), ca, cb);
                }
                prev = p;
                prevAge = age;
            }
            if (live && t.headGlow > 0f)
            {
                var c = t.startColor * tint;
                c.a *= fade;
                // The glow is at least a set number of pixels wide, sliding from HeadPixels when
                // far is 0 to FarHeadPixels when it is 1.
                float r = MathF.Max(t.headGlow, (EffectPass.HeadPixels + (EffectPass.FarHeadPixels - EffectPass.HeadPixels) * far) * pixel);
                Billboard(rHead, r, c);
                Billboard(rHead, r * 0.45f, EffectPass.Hot(c));
            }
        }
    }

    private void EffectParticles(in Frustum frustum)
    {
        var list = RenderLists.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var e = (ParticleEffect)list[i];
            if (!e.IsPlaying || !Wanted(e)) continue;
            // The same test DrawSky uses, so a glow painted on the backdrop is not drawn a second
            // time here.
            if (additivePass && hasSky && SkyPass.TakesGlow(e, view.Position, out _, out _, out _)) continue;
            var tr = e.Transform;
            var centre = tr.Position;
            var ls = tr.LossyScale;
            // The largest axis by absolute value, so a mirrored scale such as (-2, 1, 1) counts as
            // 2.
            float scale = MathF.Max(MathF.Abs(ls.X), MathF.Max(MathF.Abs(ls.Y), MathF.Abs(ls.Z)));
            if (scale <= 0) continue;
            float age = e.Age;
            float reach = (e.size * MathF.Max(1.5f, e.flash) + e.sparkSpeed * 0.5f) * scale;
            if (!frustum.Sees(centre, reach)) continue;
            var tint = TintOf(e);
            var c = RaylibSpace.Point(centre);
            float pixel = Pixel(c);
            if (e.flash > 0f)
            {
                e.Flash(age, out float fr, out float fa);
                // An alpha of 0.003 is less than one step of an 8-bit colour, 1/255 or about
                // 0.0039, so anything at or below it is dropped.
                if (fa > 0.003f)
                {
                    var fc = EffectPass.Hot(e.glowColor * tint);
                    fc.a *= fa;
                    Billboard(c, MathF.Max(fr * scale, EffectPass.FlashPixels * pixel), fc);
                }
            }
            for (int g = 0; g < e.glowCount; g++)
            {
                e.Glow(g, age, out var off, out float radius, out var col);
                if (col.a <= 0.003f) continue;
                float r = radius * scale, min = EffectPass.GlowPixels * pixel;
                // A glow smaller than the least size is drawn at that size and dimmed by the root
                // of the ratio: a quarter of the minimum radius halves its alpha.
                if (r < min) { col.a *= MathF.Sqrt(r / min); r = min; }
                Billboard(c + RaylibSpace.Point(off * scale), r, col * tint);
            }
            float sw = MathF.Max(e.sparkWidth * scale, EffectPass.SparkPixels * pixel);
            for (int s = 0; s < e.sparkCount; s++)
            {
                e.Spark(s, age, out var head, out var tail, out float alpha);
                if (alpha <= 0.003f) continue;
                var col = e.sparkColor * tint;
                col.a *= alpha;
                // The streak tapers: at the tail it has half the width and 0.6 of the colour it
                // has at the head.
                Ribbon(c + RaylibSpace.Point(tail * scale), c + RaylibSpace.Point(head * scale), sw * 0.5f, sw, col * 0.6f, col);
            }
        }
    }

    /// <summary>
    /// False when the segment has no length or points straight at the eye. Then the cross product
    /// vanishes and there is no sideways direction to give a quad its width.
    /// </summary>
    private bool Faces(Vector3 a, Vector3 b) => Vector3.Cross(b - a, eye - a).LengthSquared() >= 1e-12f;

    private void Beam(Vector3 a, Vector3 b, float wa, float wb, EngineColor ca, EngineColor cb, float halo, float core, float haloDim, float fade)
    {
        if (!Faces(a, b)) return;
        ca.a *= fade; cb.a *= fade;
        // The quad is widened by halo, so the core is passed as a share of that wider quad: halo 4
        // and core 1 give 0.25.
        Segment(a, b, wa * halo, wb * halo, ca, cb, core / halo, haloDim);
    }

    private void Ribbon(Vector3 a, Vector3 b, float wa, float wb, EngineColor ca, EngineColor cb)
    {
        if (Faces(a, b)) Segment(a, b, wa, wb, ca, cb, 0f, 1f);
    }

    /// <summary>A quad from a to b facing the camera: its corners, the glow's coordinate across it and its profile.</summary>
    private void Segment(Vector3 a, Vector3 b, float wa, float wb, EngineColor ca, EngineColor cb, float core, float dim)
    {
        // Works out to 0.525 of the width on either side. The coordinate across stops at 0.7
        // instead of 1, and the geometry is trimmed by the same factor from 0.75, so a width of 2
        // reaches 1.05 each way. This and the 0.7 below must change together.
        const float half = 0.75f * (1f - 2f * 0.15f);
        var side = Vector3.Cross(b - a, eye - a);
        float len = side.Length();
        // Callers have tested Faces, whose limit is this one squared, so the zero fallback matters
        // just at the boundary.
        side = len > 1e-6f ? side / len : Vector3.Zero;
        var sa = side * (wa * half);
        var sb = side * (wb * half);
        Rlgl.Begin(DrawMode.Quads);
        // The z of 1 lets the vertex shader divide the library's normalisation out again and
        // recover core and dim.
        Rlgl.Normal3f(core, dim, 1f);
        Rgba(ca);
        // The four corners go round the edge, a to b and back; another order would make a crossed
        // quad. Colour changes between the ends, so it blends along the length.
        Rlgl.TexCoord2f(0f, -0.7f); Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
        Rlgl.TexCoord2f(0f, 0.7f); Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
        Rgba(cb);
        Rlgl.TexCoord2f(0f, 0.7f); Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
        Rlgl.TexCoord2f(0f, -0.7f); Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
        Rlgl.End();
        Quads++;
    }

    private void Billboard(Vector3 c, float radius, EngineColor col)
    {
        // The share of the radius that is bright enough to see. Added light depends on colour
        // times alpha, blended light on alpha alone. A share of zero draws and counts nothing.
        float k = EffectPass.VisibleRadius(additivePass ? col.a * MathF.Max(col.r, MathF.Max(col.g, col.b)) : col.a);
        if (k <= 0f) return;
        // The quad and its coordinates shrink by the same k, so the glow keeps its shape and just
        // loses its invisible rim: radius 10 with k 0.8 gives 8 units and coordinates up to 0.8.
        float w = radius * k;
        var r = camRight * w;
        var u = camUp * w;
        Rlgl.Begin(DrawMode.Quads);
        // The -1 marks a round profile; segments pass a core of 0 or more.
        Rlgl.Normal3f(-1f, 1f, 1f);
        Rgba(col);
        Rlgl.TexCoord2f(-k, -k); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
        Rlgl.TexCoord2f(k, -k); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
        Rlgl.TexCoord2f(k, k); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
        Rlgl.TexCoord2f(-k, k); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
        Rlgl.End();
        Quads++;
    }

    /// <summary>A far beam as a one-pixel line, kept to be drawn after the pass's quads (see <see cref="DrawLines"/>).</summary>
    private void Line(Vector3 a, Vector3 b, EngineColor ca, EngineColor cb, float haloDim, float fade)
    {
        // The first resize changes lineAt.Length, and the second uses that new length, which keeps
        // both arrays equal.
        if (lineCount + 2 > lineAt.Length) { Array.Resize(ref lineAt, lineAt.Length * 2); Array.Resize(ref lineColor, lineAt.Length); }
        // A line has no width to show a halo across, so the halo's dimming and the fade go into
        // its colour.
        lineAt[lineCount] = a; lineColor[lineCount++] = EffectPass.LineLight(ca, haloDim, fade);
        lineAt[lineCount] = b; lineColor[lineCount++] = EffectPass.LineLight(cb, haloDim, fade);
        Lines++;
    }

    /// <summary>
    /// The pass's lines in one run of the batch: each switch between quads and lines is a draw of
    /// its own, and the batch flushes after a few hundred. The effect shader at a billboard's
    /// centre gives the colour as it is, as the renderer's line shader does.
    /// </summary>
    private void DrawLines()
    {
        if (lineCount == 0) return;
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Normal3f(-1f, 1f, 1f);
        Rlgl.TexCoord2f(0f, 0f);
        for (int i = 0; i < lineCount; i++)
        {
            Rgba(lineColor[i]);
            Rlgl.Vertex3f(lineAt[i].X, lineAt[i].Y, lineAt[i].Z);
        }
        Rlgl.End();
        // Emptied here so the next pass and the next frame start with no lines.
        lineCount = 0;
    }

    private static void Rgba(EngineColor c) => Rlgl.Color4ub(GpuMesh.Byte(c.r), GpuMesh.Byte(c.g), GpuMesh.Byte(c.b), GpuMesh.Byte(c.a));

    // ---- uploads, once: the scene is held still ----

    private static Raylib_cs.Mesh MeshOf(Vector3[] dirs, EngineColor[] cols, int[] idx)
    {
        var m = new Raylib_cs.Mesh { VertexCount = dirs.Length, TriangleCount = idx.Length / 3 };
        m.AllocVertices(); m.AllocColors(); m.AllocIndices(); m.AllocTexCoords();
        var vs = m.VerticesAs<Vector3>(); var cs = m.ColorsAs<RlColor>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < dirs.Length; i++)
        {
            vs[i] = dirs[i];
            cs[i] = new RlColor(GpuMesh.Byte(cols[i].r), GpuMesh.Byte(cols[i].g), GpuMesh.Byte(cols[i].b), (byte)255);
        }
        // raylib's mesh indices are 16-bit, so the mesh may have at most 65,536 vertices.
        for (int i = 0; i < idx.Length; i++) ix[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static Raylib_cs.Mesh StarMesh(SkyPainter.Star[] all)
    {
        // Four corners a star give 64,000 vertices, which 16-bit indices can still reach. Stars
        // beyond the first 16,000 are left out.
        int count = Math.Min(all.Length, 16000);
        var m = new Raylib_cs.Mesh { VertexCount = count * 4, TriangleCount = count * 2 };
        m.AllocVertices(); m.AllocColors(); m.AllocIndices(); m.AllocTexCoords();
        var vs = m.VerticesAs<Vector3>(); var cs = m.ColorsAs<RlColor>(); var ix = m.IndicesAs<ushort>(); var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < count; i++)
        {
            var d = RaylibSpace.Point(all[i].Direction);
            // Any axis not parallel to the direction will do. Near the poles, where the cross
            // product with Y would shrink to nothing, X is used instead.
            var u = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var v = Vector3.Cross(d, u);
            // Size is the full angle in degrees, so dividing by 360 gives half of it in radians.
            // One degree gives 50 * tan(0.5°), about 0.436, and the factor 1.6 makes it about
            // 0.698.
            float half = StarRadius * MathF.Tan(all[i].Size * MathF.PI / 360f) * 1.6f;
            var c = d * StarRadius;
            var col = new RlColor(GpuMesh.Byte(all[i].Color.r), GpuMesh.Byte(all[i].Color.g), GpuMesh.Byte(all[i].Color.b), (byte)255);
            vs[4 * i] = c - u * half - v * half; vs[4 * i + 1] = c + u * half - v * half;
            vs[4 * i + 2] = c + u * half + v * half; vs[4 * i + 3] = c - u * half + v * half;
            uv[4 * i] = new(0, 0); uv[4 * i + 1] = new(1, 0); uv[4 * i + 2] = new(1, 1); uv[4 * i + 3] = new(0, 1);
            for (int k = 0; k < 4; k++) cs[4 * i + k] = col;
            int b0 = 4 * i;
            // Two triangles share the corner 0 to corner 2 diagonal. Star 1 owns vertices 4 to 7
            // and indices 6 to 11.
            ix[6 * i] = (ushort)b0; ix[6 * i + 1] = (ushort)(b0 + 1); ix[6 * i + 2] = (ushort)(b0 + 2);
            ix[6 * i + 3] = (ushort)b0; ix[6 * i + 4] = (ushort)(b0 + 2); ix[6 * i + 5] = (ushort)(b0 + 3);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Copies an engine mesh to the GPU in raylib's space. Normals or colours that do not match the
    /// vertices in number are replaced by straight up and white.
    /// </summary>
    private static Raylib_cs.Mesh Upload(EngineMesh src)
    {
        var v = src.Vertices; var n = src.Normals; var c = src.Colors; var tri = src.Triangles;
        var m = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = tri.Length / 3 };
        m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
        var vs = m.VerticesAs<Vector3>(); var ns = m.NormalsAs<Vector3>(); var cs = m.ColorsAs<RlColor>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++)
        {
            vs[i] = RaylibSpace.Point(v[i]);
            ns[i] = n.Length == v.Length ? RaylibSpace.Point(n[i]) : Vector3.UnitY;
            var col = c.Length == v.Length ? c[i] : EngineColor.white;
            cs[i] = new RlColor(GpuMesh.Byte(col.r), GpuMesh.Byte(col.g), GpuMesh.Byte(col.b), GpuMesh.Byte(col.a));
        }
        // Swaps the last two corners, so 0, 1, 2 becomes 0, 2, 1. That reverses the winding, which
        // decides the side that backface culling hides, so it has to stay in step with the
        // conversion of the positions above.
        for (int i = 0; i < tri.Length; i += 3) { ix[i] = (ushort)tri[i]; ix[i + 1] = (ushort)tri[i + 2]; ix[i + 2] = (ushort)tri[i + 1]; }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Call it once, with the raylib window still open, and do not call Draw afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var gm in gpu.Values) Raylib.UnloadMesh(gm);
        gpu.Clear();
        if (hasSky) Raylib.UnloadMesh(dome);
        if (hasStars) Raylib.UnloadMesh(starMesh);
        foreach (var l in lits.Concat(flatLits)) Raylib.UnloadShader(l.Shader);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(stars);
        Raylib.UnloadShader(effect);
        // the materials' shaders are gone already: they must not be unloaded twice
        var plain = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        // Lit is a class, so the shader put into its material here is the one UnloadMaterial sees.
        // raylib leaves the default shader loaded and frees just the material's own memory.
        foreach (var l in lits.Concat(flatLits))
        {
            l.Material.Shader = plain;
            Raylib.UnloadMaterial(l.Material);
        }
        skyMat.Shader = plain; starMat.Shader = plain;
        Raylib.UnloadMaterial(skyMat);
        Raylib.UnloadMaterial(starMat);
    }
}
