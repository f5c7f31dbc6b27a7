using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrix.Desktop;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Core;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Raylib_cs;
using EngineColor = Kestrix.Engine.Color;
using EngineMesh = Kestrix.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Kestrix.Bench;

/// <summary>
/// What the game draws: the real battle run headless to its height (--main ships a side at the
/// highest fire, --seconds of game time, seed --seed), then held still and drawn from the game's
/// camera by the renderer and by a bare library loop. The bare loop draws the same picture with
/// plain library calls: the sky's dome and stars as meshes, the backdrop's glows and every beam,
/// trail segment and particle glow as a textured quad of the library's batch, the ships as
/// instanced meshes with the same shader. Options: --main N --seconds S --seed N --frames N --rounds N --pictures DIR.
/// </summary>
public static class RenderBattleBench
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int main = 100, seed = 7, frames = 300, rounds = 2;
        float seconds = 30f;
        string? pictures = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--main": main = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--pictures": pictures = Next(); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 1;
            }
        }
        if (!RenderBench.OpenWindow("render-battle", "Kestrix render benchmark: the battle")) return 2;

        TestHost.StaticsReset += GameStatics.Reset;
        using var host = TestHost.Create(GameScene.Build, GameScene.Name);
        Rand.Seed(seed);
        Prefs.SetInt(DigLabCtrl.MShipCountKey, main);
        Prefs.SetInt(DigLabCtrl.AutoFireKey, (int)FleetLimits.FireMax);
        Prefs.SetInt(DigLabCtrl.OnKey, 1);
        host.FrameSeconds = 1f / 60f;
        var clock = Stopwatch.StartNew();
        host.StepSeconds(seconds);
        var views = new List<RenderView>();
        new CameraViews().Collect(views);
        if (views.Count == 0) { Console.Error.WriteLine("render-battle: the scene has no camera"); return 1; }
        var view = views[0];
        Console.WriteLine($"render-battle: {main} main ships a side at the highest fire, held at {seconds:0} s of game time (run in {clock.Elapsed.TotalSeconds:0.0} s), seed {seed}, {Width}x{Height}, {frames} frames a round, {rounds} rounds");
        Console.WriteLine($"held: {RenderLists.Meshes.Count} meshes, {RenderLists.Lines.Count} lines, {RenderLists.Trails.Count} trails, {RenderLists.Particles.Count} particles; sky {(view.Sky is null ? "none" : "on")}");


        // one renderer for every round: the scene's renderers keep their batches of the first
        using var renderer = new SceneRenderer();
        renderer.ViewSource = new CameraViews().Collect;
        if (view.Sky is not null) renderer.PrepareSky(view.Sky);
        double ourSum = 0, bareSum = 0;
        for (int round = 0; round < rounds; round++)
        {
            double ours = RunOurs(renderer, frames, pictures, round == rounds - 1, out int quads, out int calls);
            double bare = RunBare(frames, view, pictures, round == rounds - 1, out int bareQuads);
            Console.WriteLine($"round {round + 1}: renderer {ours:0.0} fps ({quads} effect quads or lines, {calls} calls), bare loop {bare:0.0} fps ({bareQuads} quads)");
            ourSum += ours; bareSum += bare;
        }
        double o = ourSum / rounds, b = bareSum / rounds;
        Console.WriteLine($"renderer: {o:0.0} fps ({1000 / o:0.00} ms a frame)");
        Console.WriteLine($"bare loop: {b:0.0} fps ({1000 / b:0.00} ms a frame)");
        Console.WriteLine($"ratio renderer / bare: {o / b * 100:0.0} %");
        Raylib.CloseWindow();
        return 0;
    }

    private static void Snapshot(string? dir, string name, bool take)
    {
        if (!take || dir is null) return;
        Rlgl.DrawRenderBatchActive();
        Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.Combine(dir, name + ".png"));
        Raylib.UnloadImage(img);
    }

    private static double RunOurs(SceneRenderer renderer, int frames, string? pictures, bool lastRound, out int quads, out int calls)
    {
        int warm = Math.Min(30, frames / 5);
        var sw = new Stopwatch();
        for (int f = -warm; f < frames; f++)
        {
            if (f == 0) sw.Start();
            Raylib.BeginDrawing();
            renderer.Draw3D();
            Snapshot(pictures, "battle-renderer", lastRound && f == frames - 1);
            Raylib.EndDrawing();
        }
        sw.Stop();
        quads = renderer.LastEffectQuads;
        calls = renderer.LastDrawCalls;
        return frames / sw.Elapsed.TotalSeconds;
    }

    // ---- the bare loop ----

    private sealed class Group
    {
        public Raylib_cs.Mesh Gpu;
        public RlColor Tint;
        public Vector4 Emission;
        public bool Unlit, Additive, Transparent, DoubleSided;
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;
    }

    private static unsafe double RunBare(int frames, RenderView view, string? pictures, bool lastRound, out int quads)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        int locEmission = Raylib.GetShaderLocation(shader, "emissionColor"), locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        var sunLight = Light.Sun;
        var sunDir = RaylibSpace.Point(Vector3.Normalize(sunLight is not null ? sunLight.Transform.Forward : RenderSettings.defaultSunDirection));
        var sc = sunLight is not null ? sunLight.color * sunLight.intensity : RenderSettings.defaultSunColor;
        var sunCol = new Vector3(sc.r, sc.g, sc.b);
        var amb = new Vector3(RenderSettings.ambientLight.r, RenderSettings.ambientLight.g, RenderSettings.ambientLight.b);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), &sunCol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), &amb, ShaderUniformDataType.Vec3);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        var plain = Raylib.LoadMaterialDefault();
        var glow = EffectPass.MakeGlowTexture(64);
        var starMat = Raylib.LoadMaterialDefault();
        starMat.Maps[(int)MaterialMapIndex.Albedo].Texture = glow;

        // the sky: the same dome and stars, uploaded once as a library user would
        Raylib_cs.Mesh dome = default, stars = default;
        bool hasSky = view.Sky is not null;
        if (view.Sky is { } m)
        {
            SkyPainter.Dome(m, SkyPass.DomeCells, out var dirs, out var cols, out var idx);
            dome = MeshOf(dirs, cols, idx);
            stars = StarMesh(SkyPainter.Stars(m));
        }

        var gpu = new Dictionary<EngineMesh, Raylib_cs.Mesh>();
        var groups = new Dictionary<(EngineMesh, Kestrix.Engine.Material?, int), Group>();
        var order = new List<Group>();
        var eye = RaylibSpace.Point(view.Position);
        var right = RaylibSpace.Point(view.Right);
        var up = RaylibSpace.Point(view.Up);
        var target = RaylibSpace.Point(view.Position + view.Forward);
        var cam = new Camera3D(eye, target, up, view.FieldOfView, CameraProjection.Perspective);
        float pixelAt1 = 2f * MathF.Tan(view.FieldOfView * MathF.PI / 360f) / Height;

        int warm = Math.Min(30, frames / 5);
        var sw = new Stopwatch();
        quads = 0;
        for (int f = -warm; f < frames; f++)
        {
            if (f == 0) sw.Start();
            foreach (var g in order) g.Count = 0;
            var list = RenderLists.Meshes;
            for (int i = 0; i < list.Count; i++)
            {
                var r = (MeshRenderer)list[i];
                if (r.Mesh is not { } mesh) continue;
                var key = (mesh, r.material, r.tintGroup);
                if (!groups.TryGetValue(key, out var g))
                {
                    if (!gpu.TryGetValue(mesh, out var gm)) gpu[mesh] = gm = Upload(mesh);
                    var em = r.material;
                    var tint = em?.ColorFor(r.tintGroup) ?? EngineColor.white;
                    var e = em?.emission ?? EngineColor.black;
                    g = new Group
                    {
                        Gpu = gm, Tint = new RlColor(GpuMesh.Byte(tint.r), GpuMesh.Byte(tint.g), GpuMesh.Byte(tint.b), GpuMesh.Byte(tint.a)),
                        Emission = new Vector4(e.r, e.g, e.b, e.a), Unlit = em?.unlit ?? false,
                        Additive = em?.additive ?? false, Transparent = em?.transparent ?? false, DoubleSided = em?.doubleSided ?? false,
                    };
                    groups[key] = g;
                    order.Add(g);
                }
                if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
                g.Items[g.Count++] = RaylibSpace.Model(r.Transform.LocalToWorldMatrix);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            if (hasSky)
            {
                // at infinity: the camera's turn only, no depth
                Rlgl.SetClipPlanes(0.5, 200);
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, target - eye, up, view.FieldOfView, CameraProjection.Perspective));
                Rlgl.DisableDepthTest();
                Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(dome, plain, Matrix4x4.Identity);
                Rlgl.SetBlendMode(BlendMode.Additive);
                Raylib.DrawMesh(stars, starMat, Matrix4x4.Identity);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthTest();
                Raylib.EndMode3D();
            }
            Rlgl.SetClipPlanes(view.Near, view.Far);
            Raylib.BeginMode3D(cam);
            for (int pass = 0; pass < 3; pass++)
            {
                Rlgl.DrawRenderBatchActive();
                if (pass > 0) Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(pass == 2 ? BlendMode.Additive : BlendMode.Alpha);
                foreach (var g in order)
                {
                    if (g.Count == 0 || (g.Additive ? 2 : g.Transparent ? 1 : 0) != pass) continue;
                    mat.Maps[(int)MaterialMapIndex.Albedo].Color = g.Tint;
                    var e = g.Emission;
                    float unlit = g.Unlit ? 1f : 0f;
                    Raylib.SetShaderValue(shader, locEmission, &e, ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(shader, locUnlit, &unlit, ShaderUniformDataType.Float);
                    if (g.DoubleSided) Rlgl.DisableBackfaceCulling();
                    fixed (Matrix4x4* mp = g.Items) Raylib.DrawMeshInstanced(g.Gpu, mat, mp, g.Count);
                    if (g.DoubleSided) Rlgl.EnableBackfaceCulling();
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(glow.Id);
            Rlgl.Begin(DrawMode.Quads);
            int q = 0;
            var lines = RenderLists.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                var l = (LineRenderer)lines[i];
                int n = l.PositionCount;
                var c = l.startColor * (l.material?.ColorFor(l.tintGroup) ?? EngineColor.white);
                for (int k = 1; k < n; k++)
                    q += Beam(RaylibSpace.Point(l.WorldPosition(k - 1)), RaylibSpace.Point(l.WorldPosition(k)), l.startWidth, c, eye, pixelAt1);
            }
            var trails = RenderLists.Trails;
            for (int i = 0; i < trails.Count; i++)
            {
                var t = (TrailRenderer)trails[i];
                var c = t.startColor * (t.material?.ColorFor(t.tintGroup) ?? EngineColor.white);
                for (int k = 1; k < t.PositionCount; k++)
                {
                    if (t.GetAge(k - 1) > t.time) continue;
                    q += Beam(RaylibSpace.Point(t.GetPosition(k - 1)), RaylibSpace.Point(t.GetPosition(k)), t.startWidth, c, eye, pixelAt1);
                }
            }
            var particles = RenderLists.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var e = (ParticleEffect)particles[i];
                if (!e.IsPlaying) continue;
                var tint = e.material?.ColorFor(e.tintGroup) ?? EngineColor.white;
                var centre = e.Transform.Position;
                for (int g = 0; g < e.glowCount; g++)
                {
                    e.Glow(g, e.Age, out var off, out float radius, out var col);
                    if (col.a <= 0.003f) continue;
                    var p = RaylibSpace.Point(centre + off);
                    float r = MathF.Max(radius, 3f * Vector3.Distance(eye, p) * pixelAt1);
                    Quad(p - right * r - up * r, p + right * r - up * r, p + right * r + up * r, p - right * r + up * r, col * tint);
                    q++;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            quads = q;
            Snapshot(pictures, "battle-bare", lastRound && f == frames - 1);
            Raylib.EndDrawing();
        }
        sw.Stop();
        foreach (var gm in gpu.Values) Raylib.UnloadMesh(gm);
        if (hasSky) { Raylib.UnloadMesh(dome); Raylib.UnloadMesh(stars); }
        Raylib.UnloadTexture(glow);
        mat.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(mat);
        Raylib.UnloadShader(shader);
        starMat.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Raylib.UnloadMaterial(starMat);
        Raylib.UnloadMaterial(plain);
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>A beam as one glowing quad at least four pixels wide.</summary>
    private static int Beam(Vector3 a, Vector3 b, float width, EngineColor c, Vector3 eye, float pixelAt1)
    {
        var side = Vector3.Cross(b - a, eye - a);
        float len = side.Length();
        if (len < 1e-6f) return 0;
        float w = MathF.Max(width * 2.2f, 4f * Vector3.Distance(eye, a) * pixelAt1) * 0.5f;
        side *= w / len;
        Quad(a - side, a + side, b + side, b - side, c, vertical: true);
        return 1;
    }

    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, EngineColor c, bool vertical = false)
    {
        Rlgl.Color4ub(GpuMesh.Byte(c.r), GpuMesh.Byte(c.g), GpuMesh.Byte(c.b), GpuMesh.Byte(c.a));
        if (vertical)
        {
            Rlgl.TexCoord2f(0.5f, 0.15f); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
            Rlgl.TexCoord2f(0.5f, 0.85f); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            Rlgl.TexCoord2f(0.5f, 0.85f); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
            Rlgl.TexCoord2f(0.5f, 0.15f); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
            return;
        }
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    private static unsafe Raylib_cs.Mesh MeshOf(Vector3[] dirs, EngineColor[] cols, int[] idx)
    {
        var m = new Raylib_cs.Mesh { VertexCount = dirs.Length, TriangleCount = idx.Length / 3 };
        m.AllocVertices(); m.AllocColors(); m.AllocIndices(); m.AllocTexCoords();
        var vs = m.VerticesAs<Vector3>(); var cs = m.ColorsAs<RlColor>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < dirs.Length; i++)
        {
            vs[i] = dirs[i];
            cs[i] = new RlColor(GpuMesh.Byte(cols[i].r), GpuMesh.Byte(cols[i].g), GpuMesh.Byte(cols[i].b), (byte)255);
        }
        for (int i = 0; i < idx.Length; i++) ix[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static unsafe Raylib_cs.Mesh StarMesh(SkyPainter.Star[] all)
    {
        int count = Math.Min(all.Length, 16000);
        var m = new Raylib_cs.Mesh { VertexCount = count * 4, TriangleCount = count * 2 };
        m.AllocVertices(); m.AllocColors(); m.AllocIndices(); m.AllocTexCoords();
        var vs = m.VerticesAs<Vector3>(); var cs = m.ColorsAs<RlColor>(); var ix = m.IndicesAs<ushort>(); var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < count; i++)
        {
            var d = RaylibSpace.Point(all[i].Direction);
            var u = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var v = Vector3.Cross(d, u);
            float half = 50f * MathF.Tan(all[i].Size * MathF.PI / 360f) * 1.6f;
            var c = d * 50f;
            var col = new RlColor(GpuMesh.Byte(all[i].Color.r), GpuMesh.Byte(all[i].Color.g), GpuMesh.Byte(all[i].Color.b), (byte)255);
            vs[4 * i] = c - u * half - v * half; vs[4 * i + 1] = c + u * half - v * half;
            vs[4 * i + 2] = c + u * half + v * half; vs[4 * i + 3] = c - u * half + v * half;
            uv[4 * i] = new(0, 0); uv[4 * i + 1] = new(1, 0); uv[4 * i + 2] = new(1, 1); uv[4 * i + 3] = new(0, 1);
            for (int k = 0; k < 4; k++) cs[4 * i + k] = col;
            int b0 = 4 * i;
            ix[6 * i] = (ushort)b0; ix[6 * i + 1] = (ushort)(b0 + 1); ix[6 * i + 2] = (ushort)(b0 + 2);
            ix[6 * i + 3] = (ushort)b0; ix[6 * i + 4] = (ushort)(b0 + 2); ix[6 * i + 5] = (ushort)(b0 + 3);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static unsafe Raylib_cs.Mesh Upload(EngineMesh src)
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
        for (int i = 0; i < tri.Length; i += 3) { ix[i] = (ushort)tri[i]; ix[i + 1] = (ushort)tri[i + 2]; ix[i + 2] = (ushort)tri[i + 1]; }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
