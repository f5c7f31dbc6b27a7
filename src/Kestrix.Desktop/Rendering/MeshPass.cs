/*
 * Groups a view's visible mesh renderers into batches and draws them with raylib's instanced
 * calls. For each view SceneRenderer calls SetLight, then Collect, then Draw for queues 0, 1 and
 * 2. Collect refills the instance arrays that Draw reads, so both must run for the same view
 * before the next one starts. Batches with different materials or tint groups can share one
 * GpuMesh, which this class owns until Dispose.
 */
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
internal sealed unsafe class MeshPass : IDisposable
{
    /// <summary>
    /// Keyed by object identity: two meshes with equal contents get separate uploads.
    /// </summary>
    private readonly Dictionary<EngineMesh, GpuMesh> gpu = new(ReferenceEqualityComparer.Instance);
    private readonly BatchTable<(EngineMesh, EngineMaterial, int), MeshBatch> batches = new();
    private readonly EngineMaterial fallbackMaterial = new("Default", Color.white);
    private readonly Shader shader;
    private RlMaterial material;
    private readonly int locEmission, locUnlit, locSun, locSunColor, locAmbient;

    public MeshPass()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // DrawMeshInstanced feeds the per-instance matrices to the attribute in this slot; without
        // it instanceTransform would receive nothing.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locEmission = Raylib.GetShaderLocation(shader, "emissionColor");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locSun = Raylib.GetShaderLocation(shader, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Instances drawn in the last view (after culling).</summary>
    public int DrawnInstances { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Sorts this view's visible renderers into their batches.</summary>
    public void Collect(in RenderView view, float aspect)
    {
        int frame = Time.FrameCount;
        batches.Sweep(frame);
        var all = batches.Items;
        // Only the counts are reset, since the previous view's matrices are still in the arrays;
        // their capacity is reused.
        for (int i = 0; i < all.Count; i++) all[i].Count = 0;
        var frustum = new Frustum(view, aspect);
        int mask = view.CullingMask;
        var list = RenderLists.Meshes;
        for (int i = 0; i < list.Count; i++)
        {
            var r = (MeshRenderer)list[i];
            // Layer 3 tests the bit of value 8; a mask of -1 lets every layer through.
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var mat = r.material ?? fallbackMaterial;
            var batch = r.backendTag as MeshBatch;
            // The cached batch holds only while mesh, material and tint group are the ones it was
            // made for; a change in one of them costs a table lookup in Bind.
            if (batch is null || batch.Retired || !ReferenceEquals(batch.Source, mesh) || !ReferenceEquals(batch.Material, mat) || batch.TintGroup != r.tintGroup)
            {
                batch = Bind(mesh, mat, r.tintGroup, frame);
                r.backendTag = batch;
            }
            batch.LastUsed = frame; // used even while culled, so it is kept for when it comes back into view
            var w = r.Transform.LocalToWorldMatrix;
            // The rows of the matrix are the scaled axes, so this is the largest squared scale: a
            // scale of (2, 1, 3) gives 9, and the bounding radius below grows by its root, 3.
            // Taking the largest axis keeps a stretched mesh from being culled too early.
            float s2 = MathF.Max(MathF.Max(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13, w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23), w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33);
            if (s2 <= 0f) continue; // scaled to nothing: hidden
            var centre = Vector3.Transform(mesh.BoundsCenter, w);
            if (!frustum.Sees(centre, mesh.BoundsRadius * MathF.Sqrt(s2))) continue;
            // Culling above works in engine space; only instances that pass are converted to the
            // library's.
            batch.Add(RaylibSpace.Model(w));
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
    public void SetLight(Vector3 sunDirectionEngine, Color sunColor, Color ambient)
    {
        // Normalised here because the fragment shader uses the direction as it comes. It is the
        // way the light travels, and the shader negates it for the dot product.
        var d = RaylibSpace.Point(Vector3.Normalize(sunDirectionEngine));
        var c = new Vector3(sunColor.r, sunColor.g, sunColor.b);
        var a = new Vector3(ambient.r, ambient.g, ambient.b);
        Raylib.SetShaderValue(shader, locSun, &d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, &c, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &a, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws the collected batches of one queue (0 opaque, 1 transparent, 2 additive).</summary>
    public void Draw(int queue)
    {
        // Queue 0 restarts the totals and the other queues add to them, so it has to be drawn
        // first.
        if (queue == 0) { DrawnInstances = 0; DrawCalls = 0; }
        bool stateSet = false;
        var all = batches.Items;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.Count == 0 || b.Material.Queue != queue) continue;
            // Done before the Empty test, as a refresh can fill or empty the mesh. Batches without
            // instances are skipped above, which puts off their upload.
            b.Gpu.RefreshIfChanged();
            if (b.Gpu.Empty) continue;
            if (!stateSet)
            {
                // Flushes what rlgl has pending, so it is drawn under the old blend state.
                // Transparent and additive surfaces then stop writing depth, so they don't hide
                // one another, but are still tested against the opaque ones.
                Rlgl.DrawRenderBatchActive();
                if (queue == 1) { Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
                else if (queue == 2) { Rlgl.SetBlendMode(BlendMode.Additive); Rlgl.DisableDepthMask(); }
                else Rlgl.SetBlendMode(BlendMode.Alpha);
                stateSet = true;
            }
            var mat = b.Material;
            // The colour is a uniform, one for the whole call, which is why the tint group is part
            // of the batch key.
            var c = mat.ColorFor(b.TintGroup);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(GpuMesh.Byte(c.r), GpuMesh.Byte(c.g), GpuMesh.Byte(c.b), GpuMesh.Byte(c.a));
            var e = new Vector4(mat.emission.r, mat.emission.g, mat.emission.b, mat.emission.a);
            float unlit = mat.unlit ? 1f : 0f;
            Raylib.SetShaderValue(shader, locEmission, &e, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locUnlit, &unlit, ShaderUniformDataType.Float);
            if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
            // Pinned so the array can't move while native code reads its first Count entries.
            fixed (Matrix4x4* m = b.Instances)
                Raylib.DrawMeshInstanced(b.Gpu.Mesh, material, m, b.Count);
            if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
            DrawnInstances += b.Count;
            DrawCalls++;
        }
        // The depth mask must be back on before the next view, because OpenGL ignores a depth
        // clear while it is off. Queue 0 leaves depth writes on and alpha blending set, so it has
        // nothing to restore.
        if (stateSet && queue != 0)
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    /// <summary>
    /// Needs the GL context to be still open, since it deletes buffers and the shader.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in gpu.Values) g.Dispose();
        gpu.Clear();
        Raylib.UnloadShader(shader);
        // the default material's maps are freed here; its shader was ours and is gone already
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
    }

    /// <summary>
    /// The key takes its mesh from gpu.Source, so it can't disagree with Source. The GpuMesh is
    /// borrowed: other batches may use it, and MeshPass disposes it.
    /// </summary>
    private sealed class MeshBatch(GpuMesh gpu, EngineMaterial material, int tintGroup)
        : SweptBatch<(EngineMesh, EngineMaterial, int)>((gpu.Source, material, tintGroup))
    {
        public readonly GpuMesh Gpu = gpu;
        public readonly EngineMaterial Material = material;
        public readonly int TintGroup = tintGroup;
        public EngineMesh Source => Gpu.Source;
        public Matrix4x4[] Instances = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            // Doubles when full: the 65th instance grows the array from 64 to 128, and later views
            // reuse that room.
            if (Count == Instances.Length) Array.Resize(ref Instances, Instances.Length * 2);
            Instances[Count++] = m;
        }
    }
}
