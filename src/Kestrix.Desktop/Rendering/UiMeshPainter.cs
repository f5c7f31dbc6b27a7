using System.Numerics;
using Kestrix.Engine;
using Raylib_cs;
using EngineMesh = Kestrix.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Draws a UI mesh view: the mesh lit, in a small perspective of its own, inside the element's
/// rectangle (viewport and scissor), with the depth cleared there first. It has its own copy of the
/// lit shader and its own uploads, so the scene's mesh pass is not touched by the UI.
/// </summary>
internal sealed unsafe class UiMeshPainter : IDisposable
{
    private const float FieldOfView = 30f;
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.75f, 0.55f));

    private readonly Dictionary<EngineMesh, GpuMesh> gpu = new(ReferenceEqualityComparer.Instance);
    private Shader shader;
    private RlMaterial material;
    private bool loaded;

    private void Load()
    {
        loaded = true;
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var sun = RaylibSpace.Point(SunDirection);
        var sunColor = new Vector3(0.95f, 0.95f, 1f);
        var ambient = new Vector3(0.5f, 0.52f, 0.58f);
        var emission = Vector4.Zero;
        float unlit = 0f;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), &sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "emissionColor"), &emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "unlit"), &unlit, ShaderUniformDataType.Float);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public void Paint(MeshView view)
    {
        if (view.mesh is not { } mesh || mesh.BoundsRadius <= 0f) return;
        var col = view.drawColor;
        if (col.a <= 0.002f) return;
        if (!loaded) Load();
        if (!gpu.TryGetValue(mesh, out var g)) gpu[mesh] = g = new GpuMesh(mesh);
        g.RefreshIfChanged();
        if (g.Empty) return;

        // UI positions are screen pixels from the bottom left, as the framebuffer's are
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        float k = Raylib.GetScreenWidth() > 0 ? fbW / (float)Raylib.GetScreenWidth() : 1f;
        var r = view.rectTransform.ScreenRect;
        int x = (int)MathF.Round(r.xMin * k), y = (int)MathF.Round(r.yMin * k);
        int w = (int)MathF.Round(r.xMax * k) - x, h = (int)MathF.Round(r.yMax * k) - y;
        int sx = Math.Clamp(x, 0, fbW), sy = Math.Clamp(y, 0, fbH);
        int sw = Math.Clamp(x + w, 0, fbW) - sx, sh = Math.Clamp(y + h, 0, fbH) - sy;
        if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) return;

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, sy, sw, sh);
        // only the depth, and only here: what the UI drew so far stays
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);

        // far enough that the bounding sphere fills the share asked of the smaller side
        float aspect = w / (float)h;
        float half = MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Min(1f, aspect);
        float distance = mesh.BoundsRadius / (MathF.Max(0.05f, view.fill) * half);
        Rlgl.SetMatrixProjection(RaylibSpace.Perspective(FieldOfView, aspect, distance * 0.1f, distance * 3f));
        Rlgl.SetMatrixModelView(RaylibSpace.View(new Vector3(0f, 0f, -distance), Quaternion.Identity));
        var world = Matrix4x4.CreateTranslation(-mesh.BoundsCenter) * Matrix4x4.CreateFromQuaternion(view.rotation);
        var model = RaylibSpace.Model(world);

        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(GpuMesh.Byte(col.r), GpuMesh.Byte(col.g), GpuMesh.Byte(col.b), GpuMesh.Byte(col.a));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.DrawMeshInstanced(g.Mesh, material, &model, 1);
        Rlgl.DisableBackfaceCulling(); // as the UI pass draws
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    public void Dispose()
    {
        foreach (var g in gpu.Values) g.Dispose();
        gpu.Clear();
        if (!loaded) return;
        loaded = false;
        Raylib.UnloadShader(shader);
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
    }
}
