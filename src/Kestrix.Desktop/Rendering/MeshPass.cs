using System.Numerics;
using Kestrix.Engine;
using Raylib_cs;
using EngineMaterial = Kestrix.Engine.Material;
using EngineMesh = Kestrix.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;
using Color = Kestrix.Engine.Color;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Draws every visible mesh renderer, one instanced call per mesh, material and force, with a small
/// lit shader. Renderers keep a reference to their batch, so a frame costs one pass over them
/// plus a frustum test each.
/// </summary>
/// <remarks>
/// Size on screen: at 3000 ships a side most hulls are a few pixels across from the battle's
/// camera, and the software rasterizer pays a fixed cost for every instance of an instanced call
/// (about 1.4 us, 4.8 ms a frame for 3,400 hulls, whatever their triangle count). So after the
/// frustum test each instance's radius in pixels is worked out from its depth: below its
/// <see cref="EngineMesh.MinScreenRadius"/> it is drawn enlarged, so it never vanishes, and below
/// <see cref="DistantRadius"/> a mesh with a <see cref="EngineMesh.Distant"/> stand-in is drawn as
/// that, its few vertices moved into place here and drawn with all the others of its batch as one
/// plain mesh (<see cref="MergedMesh"/>). The radius also rides to the shader (in the instance
/// matrix's unused projective corner, or a texture coordinate of the merged mesh), where it fades
/// in a glow of the rim colour as a ship shrinks: the change of shape happens inside that glow at
/// a few pixels, where the two shapes cannot be told apart, so the switch does not pop.
///
/// Shading: each material's shading has a program of its own rather than a uniform choosing
/// between them in one. The software rasterizer runs every side of a branch for every pixel, so
/// a plain lit hull paid for the mirror's reflection and the glow shell's falloff as well. At
/// 3000 a side on one core, with a summoned star passing the camera, the star's body went from
/// 2.4 to 0.8 ms a frame and the scene from about 16 to 14 ms.
///
/// Flat stand-ins: below <see cref="FlatRadius"/>, where the glow already paints a ship in one
/// colour, a stand-in is drawn as the one triangle of its corners that covers most of the screen,
/// picked and wound towards the camera here (<see cref="MergedMesh"/>): three vertices and one
/// triangle instead of five and six, of which the rasterizer set up about three. At 3000 a side
/// on one core most ships are that small, and the stand-ins went from 2.7-3.1 to 1.5-1.7 ms a
/// frame; a ship loses a pixel or two of its outline at most.
///
/// Fetching ahead: the walk over the renderers mostly waited for memory (renderers, transforms and
/// objects lie all over the heap); asking for them a few renderers before they are read took the
/// collection from 1.3-1.5 to 0.8-1.0 ms a frame (one core, 3000 a side).
/// </remarks>
internal sealed unsafe class MeshPass : IDisposable
{
    /// <summary>Radius in pixels below which a mesh's stand-in is drawn.</summary>
    public const float DistantRadius = 3.5f;
    /// <summary>Radius in pixels below which a stand-in is drawn as the one triangle of it that covers most of the screen.</summary>
    public const float FlatRadius = SmallGlowFull;
    /// <summary>The small-ship glow is full at this radius in pixels and below...</summary>
    public const float SmallGlowFull = 2.5f;
    /// <summary>...and gone from this one up.</summary>
    public const float SmallGlowNone = 7f;

    private readonly Dictionary<EngineMesh, GpuMesh> gpu = new(ReferenceEqualityComparer.Instance);
    private readonly BatchTable<(EngineMesh, EngineMaterial, int), MeshBatch> batches = new();
    private readonly EngineMaterial fallbackMaterial = new("Default", Color.white);
    // one program a shading in each form (see the remarks on shading)
    private readonly LitProgram[] instanced = Programs(Shaders.LitVertex, instancing: true);
    private readonly LitProgram[] merged = Programs(Shaders.MergedVertex, instancing: false);
    /// <summary>The stand-ins' batches, which own merged buffers.</summary>
    private readonly List<MeshBatch> merging = new();
    private FlatView flatView;

    /// <summary>Instances drawn in the last view (after culling).</summary>
    public int DrawnInstances { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Sorts this view's visible renderers into their batches.</summary>
    /// <param name="viewportHeight">The view's height in pixels, for sizes on screen.</param>
    public void Collect(in RenderView view, float aspect, int viewportHeight)
    {
        int frame = Time.FrameCount;
        if (batches.Sweep(frame) > 0) DropRetiredMerged();
        var all = batches.Items;
        for (int i = 0; i < all.Count; i++) { all[i].Count = 0; all[i].FlatCount = 0; }
        flatView = new FlatView(view);
        var frustum = new Frustum(view, aspect);
        var sizer = new ScreenSize(view, viewportHeight);
        int mask = view.CullingMask;
        var list = RenderLists.Meshes;
        int total = list.Count;
        for (int i = 0; i < total; i++)
        {
            FetchAhead(list, i, total);
            var r = (MeshRenderer)list[i];
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var mat = r.material ?? fallbackMaterial;
            var batch = r.backendTag as MeshBatch;
            if (batch is null || batch.Retired || !ReferenceEquals(batch.Source, mesh) || !ReferenceEquals(batch.Material, mat) || batch.TintGroup != r.tintGroup)
            {
                batch = Bind(mesh, mat, r.tintGroup, frame);
                r.backendTag = batch;
            }
            batch.LastUsed = frame; // used even while culled, so it is kept for when it comes back into view
            var w = r.Transform.LocalToWorldMatrix;
            float s2 = MathF.Max(MathF.Max(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13, w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23), w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33);
            if (s2 <= 0f) continue; // scaled to nothing: hidden
            var centre = Vector3.Transform(mesh.BoundsCenter, w);
            float radius = mesh.BoundsRadius * MathF.Sqrt(s2);
            if (!frustum.Sees(centre, radius)) continue;
            float pixels = sizer.Radius(centre, radius);
            var m = RaylibSpace.Model(w);
            float grow = Enlargement(pixels, mesh.MinScreenRadius);
            if (grow > 1f)
            {
                m.M11 *= grow; m.M12 *= grow; m.M13 *= grow;
                m.M21 *= grow; m.M22 *= grow; m.M23 *= grow;
                m.M31 *= grow; m.M32 *= grow; m.M33 *= grow;
                pixels *= grow;
            }
            var far = mesh.Distant;
            if (far is not null && pixels < DistantRadius)
            {
                var fb = batch.Far;
                if (fb is null || fb.Retired)
                {
                    fb = Bind(far, mat, r.tintGroup, frame);
                    if (fb.Merged is null)
                    {
                        fb.Merged = new MergedMesh(flat: false);
                        fb.FlatMerged = new MergedMesh(flat: true);
                        merging.Add(fb);
                    }
                    batch.Far = fb;
                }
                fb.LastUsed = frame;
                batch = fb;
            }
            m.M41 = pixels; // read and cleared by the vertex shader
            if (batch.FlatMerged is not null && pixels < FlatRadius && batch.Source.Vertices.Length <= MergedMesh.MaxFlatSource) batch.AddFlat(m);
            else batch.Add(m);
        }
    }

    /// <summary>
    /// Asks the memory for what the walk reads a few renderers on: the renderer, then its
    /// transform (its world matrix) and object (its layer), which lie all over the heap.
    /// </summary>
    private static void FetchAhead(RenderList list, int i, int total)
    {
        if (i + 8 < total) Fetch(list[i + 8], 2);
        if (i + 4 < total) { var r = list[i + 4]; Fetch(r.Transform, 4); Fetch(r.GameObject, 1); }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Fetch(object o, int lines)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        byte* p = (byte*)System.Runtime.CompilerServices.Unsafe.As<object, nint>(ref o);
        for (int k = 0; k < lines; k++) System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + 64 * k);
    }

    /// <summary>A reload's batches go with its materials; their merged buffers are freed with them.</summary>
    private void DropRetiredMerged()
    {
        for (int i = merging.Count - 1; i >= 0; i--)
        {
            if (!merging[i].Retired) continue;
            merging[i].Merged!.Dispose();
            merging[i].Merged = null;
            merging[i].FlatMerged?.Dispose();
            merging[i].FlatMerged = null;
            merging.RemoveAt(i);
        }
    }

    /// <summary>How much an instance of this radius on screen is enlarged to reach the minimum (1: not at all).</summary>
    internal static float Enlargement(float pixels, float minimum) =>
        minimum > 0f && pixels < minimum ? minimum / MathF.Max(pixels, minimum * 1e-3f) : 1f;

    /// <summary>Radii on screen in one view: pixels per unit at unit depth, or flat for an orthographic view.</summary>
    internal readonly struct ScreenSize
    {
        private readonly Vector3 position, forward;
        private readonly float perUnit, near;
        private readonly bool flat;

        public ScreenSize(in RenderView v, int viewportHeight)
        {
            position = v.Position;
            forward = v.Forward;
            near = MathF.Max(v.Near, 1e-4f);
            flat = v.Orthographic;
            perUnit = flat
                ? viewportHeight * 0.5f / MathF.Max(v.OrthographicSize, 1e-4f)
                : viewportHeight * 0.5f / MathF.Tan(v.FieldOfView * MathF.PI / 360f);
        }

        public float Radius(Vector3 centre, float radius)
        {
            if (flat) return radius * perUnit;
            float depth = Vector3.Dot(centre - position, forward);
            return radius * perUnit / MathF.Max(depth, near);
        }
    }

    private MeshBatch Bind(EngineMesh mesh, EngineMaterial mat, int tintGroup, int frame)
    {
        // Another renderer with the same three keys may have made the batch already; sharing it is
        // what joins them into one draw call.
        if (batches.TryGet((mesh, mat, tintGroup), out var b)) return b;
        if (!gpu.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh(mesh);
            gpu[mesh] = g;
        }
        b = new MeshBatch(g, mat, tintGroup);
        batches.Add(b, frame);
        return b;
    }

    /// <summary>Sets the light for this view (directions in the library's space).</summary>
    public void SetLight(Vector3 sunDirectionEngine, Color sunColor, Color ambient, Vector3 viewPositionEngine)
    {
        foreach (var p in instanced) p.SetLight(sunDirectionEngine, sunColor, ambient, viewPositionEngine);
        foreach (var p in merged) p.SetLight(sunDirectionEngine, sunColor, ambient, viewPositionEngine);
    }

    /// <summary>Draws the collected batches of one queue (0 opaque, 1 transparent, 2 additive).</summary>
    public void Draw(int queue)
    {
        if (queue == 0) { DrawnInstances = 0; DrawCalls = 0; }
        bool stateSet = false;
        var all = batches.Items;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.Count + b.FlatCount == 0 || b.Material.Queue != queue) continue;
            b.Gpu.RefreshIfChanged();
            if (b.Gpu.Empty) continue;
            if (!stateSet)
            {
                Rlgl.DrawRenderBatchActive();
                if (queue == 1) { Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
                else if (queue == 2) { Rlgl.SetBlendMode(BlendMode.Additive); Rlgl.DisableDepthMask(); }
                else Rlgl.SetBlendMode(BlendMode.Alpha);
                stateSet = true;
            }
            var mat = b.Material;
            if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
            if (b.Merged is not null)
            {
                var p = For(merged, mat);
                p.SetMaterial(mat, b.TintGroup);
                if (b.Count > 0) b.Merged.Draw(b.Gpu, b.Instances, b.Count, p.Material, flatView);
                if (b.FlatCount > 0) b.FlatMerged!.Draw(b.Gpu, b.Flat, b.FlatCount, p.Material, flatView);
            }
            else
            {
                var p = For(instanced, mat);
                p.SetMaterial(mat, b.TintGroup);
                fixed (Matrix4x4* m = b.Instances)
                    Raylib.DrawMeshInstanced(b.Gpu.Mesh, p.Material, m, b.Count);
            }
            if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
            DrawnInstances += b.Count + b.FlatCount;
            DrawCalls += b.Merged is not null && b.Count > 0 && b.FlatCount > 0 ? 2 : 1;
        }
        if (stateSet && queue != 0)
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    public void Dispose()
    {
        foreach (var g in gpu.Values) g.Dispose();
        gpu.Clear();
        foreach (var b in merging) { b.Merged?.Dispose(); b.FlatMerged?.Dispose(); }
        merging.Clear();
        foreach (var p in instanced) p.Dispose();
        foreach (var p in merged) p.Dispose();
    }

    private sealed class MeshBatch(GpuMesh gpu, EngineMaterial material, int tintGroup)
        : SweptBatch<(EngineMesh, EngineMaterial, int)>((gpu.Source, material, tintGroup))
    {
        public readonly GpuMesh Gpu = gpu;
        public readonly EngineMaterial Material = material;
        public readonly int TintGroup = tintGroup;
        public EngineMesh Source => Gpu.Source;
        public Matrix4x4[] Instances = new Matrix4x4[64];
        /// <summary>The batch of the mesh's stand-in with the same material and tint, once one is drawn.</summary>
        public MeshBatch? Far;
        /// <summary>Set on a stand-in's batch: its instances are drawn merged into one plain mesh.</summary>
        public MergedMesh? Merged;
        public int Count;
        /// <summary>A stand-in's instances drawn flat (see <see cref="FlatRadius"/>), and their merged buffer.</summary>
        public Matrix4x4[] Flat = new Matrix4x4[64];
        public int FlatCount;
        public MergedMesh? FlatMerged;

        public void AddFlat(in Matrix4x4 m)
        {
            if (FlatCount == Flat.Length) Array.Resize(ref Flat, Flat.Length * 2);
            Flat[FlatCount++] = m;
        }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Instances.Length) Array.Resize(ref Instances, Instances.Length * 2);
            Instances[Count++] = m;
        }
    }

    private static LitProgram[] Programs(string vertex, bool instancing)
    {
        var kinds = Enum.GetValues<Shading>();
        var all = new LitProgram[kinds.Length];
        foreach (var k in kinds) all[(int)k] = new LitProgram(vertex, Shaders.LitFragmentFor(k), instancing);
        return all;
    }

    private static LitProgram For(LitProgram[] programs, EngineMaterial mat) =>
        programs[(uint)mat.shading < (uint)programs.Length ? (int)mat.shading : 0];

    /// <summary>The lit shader in one of its two forms and one shading, with its uniforms and the library material that carries it.</summary>
    private sealed class LitProgram : IDisposable
    {
        public RlMaterial Material;
        private readonly Shader shader;
        private readonly int locEmission, locUnlit, locSun, locSunColor, locAmbient, locView, locRim, locRimPower, locHalo;

        public LitProgram(string vertex, string fragment, bool instancing)
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (instancing) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            locEmission = Raylib.GetShaderLocation(shader, "emissionColor");
            locUnlit = Raylib.GetShaderLocation(shader, "unlit");
            locSun = Raylib.GetShaderLocation(shader, "sunDirection");
            locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
            locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
            locView = Raylib.GetShaderLocation(shader, "viewPosition");
            locRim = Raylib.GetShaderLocation(shader, "rimColor");
            locRimPower = Raylib.GetShaderLocation(shader, "rimPower");
            locHalo = Raylib.GetShaderLocation(shader, "halo");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
        }

        public void SetLight(Vector3 sunDirectionEngine, Color sunColor, Color ambient, Vector3 viewPositionEngine)
        {
            var p = RaylibSpace.Point(viewPositionEngine);
            var d = RaylibSpace.Point(Vector3.Normalize(sunDirectionEngine));
            var c = new Vector3(sunColor.r, sunColor.g, sunColor.b);
            var a = new Vector3(ambient.r, ambient.g, ambient.b);
            Raylib.SetShaderValue(shader, locView, &p, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locSun, &d, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locSunColor, &c, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locAmbient, &a, ShaderUniformDataType.Vec3);
        }

        public void SetMaterial(EngineMaterial mat, int tintGroup)
        {
            var c = mat.ColorFor(tintGroup);
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(GpuMesh.Byte(c.r), GpuMesh.Byte(c.g), GpuMesh.Byte(c.b), GpuMesh.Byte(c.a));
            var e = new Vector4(mat.emission.r, mat.emission.g, mat.emission.b, mat.emission.a);
            float unlit = mat.unlit ? 1f : 0f;
            var tint = (uint)tintGroup < (uint)mat.groupTint.Length ? mat.groupTint[tintGroup] : Color.white;
            var rim = new Vector3(mat.rim.r * tint.r, mat.rim.g * tint.g, mat.rim.b * tint.b);
            float rimPower = mat.rimPower;
            var halo = new Vector2(mat.haloInner, MathF.Max(mat.haloReach, 1e-3f));
            Raylib.SetShaderValue(shader, locEmission, &e, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locUnlit, &unlit, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locRim, &rim, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locRimPower, &rimPower, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locHalo, &halo, ShaderUniformDataType.Vec2);
        }

        public void Dispose()
        {
            Raylib.UnloadShader(shader);
            // the default material's maps are freed here; its shader was ours and is gone already
            Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(Material);
        }
    }
}

/// <summary>
/// Many instances of one small mesh as one plain mesh: every frame their vertices are moved into
/// place here and sent in one buffer update, drawn by one call without instancing (see
/// <see cref="MeshPass"/> for why). The colours and the triangles, which do not change, are
/// written once per size of the buffers.
/// </summary>
internal sealed unsafe class MergedMesh(bool flat) : IDisposable
{
    private Raylib_cs.Mesh mesh;
    private int capacity; // instances
    private int vertsPer, indicesPer;
    private GpuMesh? source;
    private int sourceVersion;

    /// <summary>Instances one buffer holds at most: its indices are 16 bits.</summary>
    public static int MaxInstances(int vertsPer) => 65535 / Math.Max(1, vertsPer);

    public void Draw(GpuMesh src, Matrix4x4[] instances, int count, RlMaterial material, in FlatView view)
    {
        int vp = flat ? 3 : src.Mesh.VertexCount, ip = flat ? 3 : src.Mesh.TriangleCount * 3;
        if (flat && src.Mesh.VertexCount > MaxFlatSource) return;
        if (vp == 0 || ip == 0 || count == 0) return;
        int most = MaxInstances(vp);
        for (int start = 0; start < count; start += most)
        {
            int n = Math.Min(most, count - start);
            Ensure(src, Math.Min(count, most));
            if (flat) FillFlat(src, instances, start, n, view);
            else Fill(src, instances, start, n);
            var m = mesh;
            m.TriangleCount = n * ip / 3;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        }
    }

    private void Ensure(GpuMesh src, int count)
    {
        if (ReferenceEquals(src, source) && src.Version == sourceVersion && count <= capacity) return;
        int per = flat ? 3 : src.Mesh.VertexCount;
        int cap = Math.Min(MaxInstances(per), Math.Max(count, capacity * 2));
        if (!ReferenceEquals(src, source)) cap = Math.Max(count, 64);
        Release();
        source = src;
        sourceVersion = src.Version;
        vertsPer = per;
        indicesPer = flat ? 3 : src.Mesh.TriangleCount * 3;
        capacity = Math.Min(cap, MaxInstances(vertsPer));
        int verts = capacity * vertsPer;
        var m = new Raylib_cs.Mesh { VertexCount = verts, TriangleCount = capacity * indicesPer / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(capacity * indicesPer * sizeof(ushort)));
        var s = src.Mesh;
        for (int k = 0; k < capacity; k++)
        {
            // a flat instance's corners take the stand-in's first colour (the stand-ins are of one colour)
            for (int v = 0; v < vertsPer * 4; v++)
                m.Colors[k * vertsPer * 4 + v] = s.Colors != null ? s.Colors[flat ? v % 4 : v] : (byte)255;
            for (int i = 0; i < indicesPer; i++)
                m.Indices[k * indicesPer + i] = (ushort)((flat ? i : s.Indices[i]) + k * vertsPer);
        }
        for (int v = 0; v < verts * 3; v++) { m.Vertices[v] = 0f; m.Normals[v] = 0f; }
        for (int v = 0; v < verts * 2; v++) m.TexCoords[v] = 0f;
        Raylib.UploadMesh(ref m, true);
        mesh = m;
    }

    /// <summary>Moves the vertices of instances [start, start + n) into place (library layout matrices, radius on screen in M41).</summary>
    private void Fill(GpuMesh src, Matrix4x4[] instances, int start, int n)
    {
        var s = src.Mesh;
        float* sv = s.Vertices, sn = s.Normals;
        int w = 0;
        for (int k = 0; k < n; k++)
        {
            ref readonly var t = ref instances[start + k];
            for (int v = 0; v < vertsPer; v++, w++)
            {
                Write(w, Place(t, new Vector3(sv[3 * v], sv[3 * v + 1], sv[3 * v + 2])),
                    Turn(t, new Vector3(sn[3 * v], sn[3 * v + 1], sn[3 * v + 2])), t.M41);
            }
        }
        Upload(w);
    }

    /// <summary>Merged vertex w: its place, its normal and its instance's radius on screen.</summary>
    private void Write(int w, Vector3 p, Vector3 q, float radius)
    {
        float* dv = mesh.Vertices, dn = mesh.Normals, dt = mesh.TexCoords;
        dv[3 * w] = p.X; dv[3 * w + 1] = p.Y; dv[3 * w + 2] = p.Z;
        dn[3 * w] = q.X; dn[3 * w + 1] = q.Y; dn[3 * w + 2] = q.Z;
        dt[2 * w] = radius;
    }

    /// <summary>Sends the first w merged vertices in one update of each buffer.</summary>
    private void Upload(int w)
    {
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, w * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, w * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, w * 3 * sizeof(float), 0);
    }

    /// <summary>Most vertices a stand-in drawn flat may have.</summary>
    public const int MaxFlatSource = 8;

    /// <summary>
    /// Instances [start, start + n) as one triangle each: of the stand-in's corners moved into
    /// place, the three whose triangle covers most of the screen, wound to face the camera.
    /// </summary>
    private void FillFlat(GpuMesh src, Matrix4x4[] instances, int start, int n, in FlatView view)
    {
        var s = src.Mesh;
        int sc = s.VertexCount;
        float* sv = s.Vertices, sn = s.Normals;
        Span<Vector3> world = stackalloc Vector3[MaxFlatSource];
        Span<Vector2> screen = stackalloc Vector2[MaxFlatSource];
        Span<int> pick = stackalloc int[3];
        int w = 0;
        for (int k = 0; k < n; k++)
        {
            ref readonly var t = ref instances[start + k];
            for (int v = 0; v < sc; v++)
            {
                world[v] = Place(t, new Vector3(sv[3 * v], sv[3 * v + 1], sv[3 * v + 2]));
                screen[v] = view.Project(world[v]);
            }
            LargestTriangle(screen[..sc], pick);
            for (int c = 0; c < 3; c++, w++)
            {
                int v = pick[c];
                Write(w, world[v], Turn(t, new Vector3(sn[3 * v], sn[3 * v + 1], sn[3 * v + 2])), t.M41);
            }
        }
        Upload(w);
    }

    /// <summary>
    /// The three points (of at least three) whose triangle has the largest area, into
    /// <paramref name="pick"/> counter-clockwise (x right, y up: the side the library draws).
    /// </summary>
    internal static void LargestTriangle(ReadOnlySpan<Vector2> points, Span<int> pick)
    {
        float best = -1f;
        int bi = 0, bj = 1, bk = 2;
        bool ccw = true;
        for (int i = 0; i < points.Length - 2; i++)
            for (int j = i + 1; j < points.Length - 1; j++)
                for (int k = j + 1; k < points.Length; k++)
                {
                    var a = points[i];
                    float twice = (points[j].X - a.X) * (points[k].Y - a.Y) - (points[k].X - a.X) * (points[j].Y - a.Y);
                    float size = MathF.Abs(twice);
                    if (size <= best) continue;
                    best = size; bi = i; bj = j; bk = k; ccw = twice >= 0f;
                }
        pick[0] = bi;
        pick[1] = ccw ? bj : bk;
        pick[2] = ccw ? bk : bj;
    }

    /// <summary>A point moved by a model matrix in the library's layout, as the instanced shader moves it (its projective corner ignored).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Place(in Matrix4x4 t, Vector3 v) => new(
        t.M11 * v.X + t.M12 * v.Y + t.M13 * v.Z + t.M14,
        t.M21 * v.X + t.M22 * v.Y + t.M23 * v.Z + t.M24,
        t.M31 * v.X + t.M32 * v.Y + t.M33 * v.Z + t.M34);

    /// <summary>A direction turned by the same matrix (left unnormalised: the shader normalises).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Turn(in Matrix4x4 t, Vector3 n) => new(
        t.M11 * n.X + t.M12 * n.Y + t.M13 * n.Z,
        t.M21 * n.X + t.M22 * n.Y + t.M23 * n.Z,
        t.M31 * n.X + t.M32 * n.Y + t.M33 * n.Z);

    private void Release()
    {
        if (mesh.VaoId != 0 || mesh.Vertices != null) Raylib.UnloadMesh(mesh);
        mesh = default;
        capacity = 0;
    }

    public void Dispose() => Release();
}

/// <summary>A view's camera in the library's space, projecting points onto its picture plane (x right, y up) for the flat stand-ins.</summary>
internal readonly struct FlatView
{
    private readonly Vector3 position, right, up, forward;
    private readonly bool flat;

    public FlatView(in RenderView v)
    {
        flat = v.Orthographic;
        position = RaylibSpace.Point(v.Position);
        right = RaylibSpace.Point(v.Right);
        up = RaylibSpace.Point(v.Up);
        forward = RaylibSpace.Point(v.Forward);
    }

    public Vector2 Project(Vector3 p)
    {
        var d = p - position;
        float depth = flat ? 1f : MathF.Max(Vector3.Dot(d, forward), 1e-4f);
        return new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, up)) / depth;
    }
}
