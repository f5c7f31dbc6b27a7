/*
 * Times one moving scene drawn by the engine's renderer and by direct library calls, and prints
 * the ratio. Run builds a single Layout, which derives ship and shot positions from index and
 * time, and passes it to both loops. RunOurs turns it into engine objects moved by a Mover;
 * RunBare computes matrices and quads itself, in the library's space, where z is mirrored.
 * Colours, sun direction and far plane are written out in both loops and have to be changed
 * together. The window must be open before the fonts and the loops load their GPU data.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrix.Desktop;
using Kestrix.Desktop.Content;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;
using Raylib_cs;
using EngineColor = Kestrix.Engine.Color;
using EngineMaterial = Kestrix.Engine.Material;
using EngineMesh = Kestrix.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using Transform = Kestrix.Engine.Transform;
using Texture2D = Raylib_cs.Texture2D;

namespace Kestrix.Bench;

/// <summary>
/// The renderer against a bare library loop on the same window: 3000 ships of three kinds in two
/// tinted fleets, 1000 shots and a HUD of 40 texts, all moving every frame. Both draw the same
/// meshes with the same shader and the same font; the bare loop calls the library directly.
/// Options: --ships N --shots N --texts N --frames N --rounds N --sky --pictures DIR (last frame of each loop).
/// </summary>
public static class RenderBench
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// The benches' window: 1280x720, no frame cap, no exit key. False, with the reason on stderr,
    /// when there is no display or the window does not open.
    /// </summary>
    internal static bool OpenWindow(string scenario, string title)
    {
        // Both checks come before any window call, so a machine without a usable display gets this
        // hint instead of a failure inside the library. Callers turn false into exit code 2.
        if (!DesktopPaths.HasDisplay(Environment.GetEnvironmentVariable) || X11Probe.Problem() is not null)
        {
            Console.Error.WriteLine(scenario + ": needs a display; run it under xvfb-run -s \"-screen 0 1280x720x24\"");
            return false;
        }
        // Set before InitWindow, whose start-up log lines would otherwise mix with the results.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine(scenario + ": the window did not open"); return false; }
        Raylib.SetTargetFPS(0);
        // InitWindow makes Escape the exit key, so clearing it has to come afterwards.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private sealed class Settings
    {
        public int Ships = 3000, Shots = 1000, Texts = 40, Frames = 600, Rounds = 2;
        public bool Sky;
        public string? Pictures;
    }

    /// <summary>
    /// Writes the frame just drawn as a PNG, replacing the one from the round before. It has to run
    /// before EndDrawing, which swaps the buffers.
    /// </summary>
    private static void Snapshot(Settings s, string name, bool last)
    {
        if (!last || s.Pictures is null) return;
        Rlgl.DrawRenderBatchActive();
        Directory.CreateDirectory(s.Pictures);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.Combine(s.Pictures, name + ".png"));
        Raylib.UnloadImage(img);
    }

    public static int Run(string[] args)
    {
        var s = new Settings();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--ships": s.Ships = int.Parse(Next()); break;
                case "--shots": s.Shots = int.Parse(Next()); break;
                case "--texts": s.Texts = int.Parse(Next()); break;
                case "--frames": s.Frames = int.Parse(Next()); break;
                case "--rounds": s.Rounds = int.Parse(Next()); break;
                case "--sky": s.Sky = true; break;
                case "--pictures": s.Pictures = Next(); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 1;
            }
        }
        if (!OpenWindow("render", "Kestrix render benchmark")) return 2;
        Console.WriteLine($"render: {s.Ships} ships of 3 kinds, {s.Shots} shots, {s.Texts} HUD texts, {Width}x{Height}, {s.Frames} frames a round, {s.Rounds} rounds{(s.Sky ? ", with sky" : "")}");
        Console.WriteLine($"GL renderer: {GlRenderer()}");

        var meshes = new[] { ShipMeshes.MainShip(), ShipMeshes.Escort(), ShipMeshes.Battleship() };
        Console.WriteLine($"triangles per kind: {meshes[0].TriangleCount}, {meshes[1].TriangleCount}, {meshes[2].TriangleCount}");
        var layout = new Layout(s, meshes);
        var fonts = FontSet.Load();

        double ourSum = 0, bareSum = 0;
        for (int round = 0; round < s.Rounds; round++)
        {
            double ours = RunOurs(s, layout, fonts, out int drawn, out int calls, out double bytes);
            double bare = RunBare(s, layout, fonts);
            Console.WriteLine($"round {round + 1}: renderer {ours:0.0} fps ({drawn} instances in {calls} calls, {bytes:0} bytes allocated a frame), bare loop {bare:0.0} fps");
            ourSum += ours; bareSum += bare;
        }
        // Rates are averaged over the rounds: 80 and 120 fps give 100 fps, shown as 10.00 ms. The
        // ratio is taken between the two means, so 100 against 250 reads 40.0 %.
        double o = ourSum / s.Rounds, b = bareSum / s.Rounds;
        Console.WriteLine($"renderer: {o:0.0} fps ({1000 / o:0.00} ms a frame)");
        Console.WriteLine($"bare loop: {b:0.0} fps ({1000 / b:0.00} ms a frame)");
        Console.WriteLine($"ratio renderer / bare: {o / b * 100:0.0} %");
        // the font's texture lives in the window's GL context: it goes first
        fonts.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static unsafe string GlRenderer()
    {
        // GL_RENDERER through the library is not exposed; the version string of rlgl tells the GL level
        return Rlgl.GetVersion().ToString();
    }

    /// <summary>Where everything is at a given time, shared by both loops so they draw the same picture.</summary>
    private sealed class Layout
    {
        public readonly EngineMesh[] Meshes;
        public readonly Vector3[] Home;
        /// <summary>
        /// Kind is 0 to 2 and indexes Meshes; Force is 1 or 2. The tint groups in RunOurs and the
        /// batch numbers in RunBare rest on these ranges.
        /// </summary>
        public readonly int[] Kind, Force;
        public readonly float[] Phase;
        public readonly Vector3[] ShotFrom, ShotDir;
        public readonly Vector3 CameraPos = new(0, 350, -1100);
        public readonly Quaternion CameraRot;
        public readonly string[] Texts;

        public Layout(Settings s, EngineMesh[] meshes)
        {
            Meshes = meshes;
            // The fixed seed gives the same layout in each run with the same counts. The order of
            // the draws is part of that: one more Next call would shift the positions that follow
            // it.
            var rng = new Random(12345);
            Home = new Vector3[s.Ships]; Kind = new int[s.Ships]; Force = new int[s.Ships]; Phase = new float[s.Ships];
            for (int i = 0; i < s.Ships; i++)
            {
                // Kind repeats every 3 ships and force every 2, so the six combinations come up
                // evenly: 3000 ships make 500 of each. Ship 4 gets kind 1 and force 1.
                Kind[i] = i % 3;
                Force[i] = 1 + (i & 1);
                float side = Force[i] == 1 ? -1 : 1;
                // Next excludes its upper bound, so ships stand 250 to 549 from the middle, force
                // 1 at negative z and force 2 at positive z.
                Home[i] = new Vector3(rng.Next(-600, 600), rng.Next(-220, 220), side * (250 + rng.Next(0, 300)));
                Phase[i] = (float)rng.NextDouble() * 6.28f;
            }
            ShotFrom = new Vector3[s.Shots]; ShotDir = new Vector3[s.Shots];
            for (int i = 0; i < s.Shots; i++)
            {
                var a = Home[rng.Next(s.Ships)];
                // The target lies across z = 0, at least 500 units away, so the vector normalised
                // below is never zero.
                var b = new Vector3(a.X + rng.Next(-200, 200), a.Y + rng.Next(-80, 80), -a.Z);
                ShotFrom[i] = a;
                ShotDir[i] = Vector3.Normalize(b - a);
            }
            CameraRot = MathX.LookRotation(-CameraPos);
            Texts = new string[s.Texts];
            string[] words = ["舰队", "火力", "护盾", "激光", "导弹", "主炮", "战机", "Fleet", "Shield", "Laser"];
            for (int i = 0; i < s.Texts; i++) Texts[i] = $"{words[i % words.Length]} {i * 37 % 1000}";
        }

        /// <summary>
        /// The ship sways around its home and creeps towards the other fleet at 8 units a second,
        /// snapping back after 60: at t = 8 it has gone 64, which wraps to 4. Force 2 is turned by
        /// 180 degrees and creeps the other way.
        /// </summary>
        public void Ship(int i, float t, out Vector3 pos, out Quaternion rot)
        {
            float p = Phase[i] + t * 0.6f;
            pos = Home[i] + new Vector3(MathF.Sin(p) * 6f, MathF.Cos(p * 0.7f) * 3f, (Force[i] == 1 ? 1 : -1) * (t * 8f % 60f));
            rot = MathX.Euler(0, Force[i] == 1 ? 0 : 180, MathF.Sin(p) * 12f);
        }

        /// <summary>
        /// The head flies 500 units a second and starts over after 700, and 13.7 units per index
        /// spread the shots along the path. Shot 20 at t = 1 gives 500 + 274 = 774, so it is 74
        /// units from its start. The tail trails by 18 units, which just after a restart puts it
        /// behind the firing point.
        /// </summary>
        public void Shot(int i, float t, out Vector3 tail, out Vector3 head)
        {
            float d = (t * 500f + i * 13.7f) % 700f;
            head = ShotFrom[i] + ShotDir[i] * d;
            tail = head - ShotDir[i] * 18f;
        }

        /// <summary>
        /// Five columns 250 apart and rows 72 apart, with y counted downwards: text 7 is in column
        /// 2, row 1, at (520, 162).
        /// </summary>
        public static Vector2 TextAt(int i) => new(20 + i % 5 * 250, 90 + i / 5 * 72);
    }

    // ---- our renderer: engine objects, the window's scene renderer, the font set ----

    private sealed class Mover : Component
    {
        /// <summary>
        /// RunOurs fills these three while it builds the scene, with index i meaning the layout's
        /// entry i. Update uses layout unchecked, so it may be null just as long as both arrays are
        /// empty.
        /// </summary>
        public Layout? layout;
        public Transform[] ships = [];
        public LineRenderer[] shots = [];

        protected internal override void Update()
        {
            float t = (float)Time.GameTime;
            for (int i = 0; i < ships.Length; i++)
            {
                layout!.Ship(i, t, out var p, out var r);
                ships[i].SetPositionAndRotation(p, r);
            }
            for (int i = 0; i < shots.Length; i++)
            {
                layout!.Shot(i, t, out var a, out var b);
                shots[i].SetPosition(0, a);
                shots[i].SetPosition(1, b);
            }
        }
    }

    private static double RunOurs(Settings s, Layout layout, FontSet fonts, out int drawn, out int calls, out double allocatedPerFrame)
    {
        // Comes before the skybox and the scene are set up, so that a round does not start from
        // static engine state the round before left behind.
        Kestrix.Engine.Testing.TestHost.ResetStatics();
        RenderSettings.skybox = s.Sky ? new SkyMaterial("Bench", 3) : null;
        var hull = new EngineMaterial("Hull", EngineColor.white);
        // Indexed by tintGroup, which receives Layout.Force. RunBare holds the same tints as
        // bytes: 0.45 * 255 is 114.75, hence its 115.
        hull.groupTint[1] = new EngineColor(0.45f, 0.7f, 1f);
        hull.groupTint[2] = new EngineColor(1f, 0.45f, 0.4f);
        var laser = new EngineMaterial("Laser", EngineColor.white) { additive = true };
        var scene = SceneManager.Load("RenderBench", sc =>
        {
            var sun = new GameObject("Sun", sc);
            sun.AddComponent<Light>();
            sun.Transform.Forward = new Vector3(-0.4f, -0.7f, 0.6f);
            var mover = new GameObject("Mover", sc).AddComponent<Mover>();
            mover.layout = layout;
            mover.ships = new Transform[s.Ships];
            mover.shots = new LineRenderer[s.Shots];
            for (int i = 0; i < s.Ships; i++)
            {
                var go = new GameObject("Ship", sc);
                go.AddComponent<MeshFilter>().mesh = layout.Meshes[layout.Kind[i]];
                var mr = go.AddComponent<MeshRenderer>();
                mr.material = hull;
                mr.tintGroup = layout.Force[i];
                mover.ships[i] = go.Transform;
            }
            for (int i = 0; i < s.Shots; i++)
            {
                var go = new GameObject("Shot", sc);
                var l = go.AddComponent<LineRenderer>();
                l.useWorldSpace = true;
                l.material = laser;
                l.startWidth = l.endWidth = 1.4f;
                l.startColor = l.endColor = layout.Force[i % s.Ships] == 1 ? new EngineColor(0.4f, 0.8f, 1f) : new EngineColor(1f, 0.35f, 0.25f);
                mover.shots[i] = l;
            }
            var camObj = new GameObject("Camera", sc) { Tag = Camera.MainCameraTag };
            camObj.Transform.SetPositionAndRotation(layout.CameraPos, layout.CameraRot);
            var cam = camObj.AddComponent<Camera>();
            cam.farClipPlane = 6000f;
            cam.clearFlags = s.Sky ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
            cam.backgroundColor = new EngineColor(0.02f, 0.02f, 0.05f, 1f);
            var hud = Canvas.Create("HUD");
            for (int i = 0; i < layout.Texts.Length; i++)
            {
                var rt = RectTransform.Create("Text" + i, hud.Transform);
                // The anchor and pivot sit at the top left and y counts upwards here, so TextAt's
                // y is negated: text 7 goes to (520, -162).
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, 1);
                rt.sizeDelta = new Vector2(240, 30);
                var at = Layout.TextAt(i);
                rt.anchoredPosition = new Vector2(at.X, -at.Y);
                var t = rt.GameObject.AddComponent<Text>();
                t.text = layout.Texts[i];
                t.fontSize = 22;
                t.color = new EngineColor(0.92f, 0.94f, 1f, 1f);
                t.raycastTarget = false;
            }
        });
        using var renderer = new SceneRenderer();
        var views = new CameraViews();
        renderer.ViewSource = views.Collect;
        if (RenderSettings.skybox is { } sky) renderer.PrepareSky(sky);
        using var ui = new UiPass(fonts);
        Input.ScreenSize = new Vector2(Width, Height);

        const float dt = 1f / 60f;
        // Warm-up frames run at negative f and stay out of the clock and the allocation count: 600
        // frames are preceded by 60, 100 by 20.
        int warm = Math.Min(60, s.Frames / 5);
        var sw = new Stopwatch();
        long allocated = 0;
        for (int f = -warm; f < s.Frames; f++)
        {
            if (f == 0) { sw.Start(); allocated = GC.GetAllocatedBytesForCurrentThread(); }
            scene.BeginFrame(dt);
            Raylib.BeginDrawing();
            renderer.Draw3D();
            ui.Draw();
            Snapshot(s, "renderer", f == s.Frames - 1);
            Raylib.EndDrawing();
            scene.EndFrame();
        }
        sw.Stop();
        allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)s.Frames;
        drawn = renderer.LastInstances;
        calls = renderer.LastDrawCalls;
        scene.Unload();
        return s.Frames / sw.Elapsed.TotalSeconds;
    }

    // ---- the bare loop: the library's calls, nothing of ours but the mesh data, shader text and font file ----

    private static unsafe double RunBare(Settings s, Layout layout, FontSet fonts)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // DrawMeshInstanced reads the location of the per-instance matrix from this slot, so
        // without the assignment the ships would not get their transforms.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var sunDir = Vector3.Normalize(new Vector3(-0.4f, -0.7f, -0.6f));
        var sunCol = new Vector3(1f, 0.96f, 0.9f);
        var amb = new Vector3(0.32f, 0.34f, 0.42f);
        var zero = Vector4.Zero;
        float unlit = 0;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), &sunCol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "emissionColor"), &zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "unlit"), &unlit, ShaderUniformDataType.Float);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;

        var gpu = new Raylib_cs.Mesh[3];
        for (int k = 0; k < 3; k++) gpu[k] = Upload(layout.Meshes[k]);
        // six batches: kind × force
        var batches = new Matrix4x4[6][];
        var counts = new int[6];
        // Each batch has room for all ships, so filling one cannot run past its end whatever the
        // mix of kinds and forces.
        for (int b = 0; b < 6; b++) batches[b] = new Matrix4x4[s.Ships];
        var tints = new[] { new RlColor(115, 178, 255, 255), new RlColor(255, 115, 102, 255) };
        // LoadFontEx bakes just the characters it is given. Passing the font file's own list
        // brings in the Chinese words of the HUD, which the library's default set lacks.
        var codepoints = TrueTypeCmap.ReadCodepoints(File.ReadAllBytes(FontSet.DefaultPath));
        var font = Raylib.LoadFontEx(FontSet.DefaultPath, FontSet.AtlasSize, codepoints, codepoints.Length); // the same glyphs
        var glow = EffectPassTexture();
        var cam = new Camera3D(
            new Vector3(layout.CameraPos.X, layout.CameraPos.Y, -layout.CameraPos.Z),
            Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var white = new RlColor(235, 240, 255, 255);
        var blue = new RlColor(102, 204, 255, 255);
        var red = new RlColor(255, 89, 64, 255);

        const float dt = 1f / 60f;
        float t = 0;
        int warm = Math.Min(60, s.Frames / 5);
        var sw = new Stopwatch();
        for (int f = -warm; f < s.Frames; f++)
        {
            if (f == 0) sw.Start();
            t += dt;
            Array.Clear(counts);
            for (int i = 0; i < s.Ships; i++)
            {
                // Mirroring z negates the position's z and the quaternion's x and y, while its z
                // and w stay: roll is kept, pitch and yaw turn the other way.
                layout.Ship(i, t, out var p, out var r);
                // the library's space: mirror z; its matrices are column-major
                var m = Matrix4x4.CreateFromQuaternion(new Quaternion(-r.X, -r.Y, r.Z, r.W)) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z);
                // Neighbouring batches share a kind: kind 2 with force 1 gives 4 + 1 - 1 = 4, with
                // force 2 it gives 5. When drawing, b / 2 recovers the mesh and b & 1 the tint.
                int b = layout.Kind[i] * 2 + layout.Force[i] - 1;
                batches[b][counts[b]++] = Matrix4x4.Transpose(m);
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(5, 5, 13, 255));
            // BeginMode3D builds its projection from the clip planes, so they have to be set
            // before it.
            Rlgl.SetClipPlanes(0.3, 6000);
            Raylib.BeginMode3D(cam);
            for (int b = 0; b < 6; b++)
            {
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = tints[b & 1];
                fixed (Matrix4x4* mp = batches[b]) Raylib.DrawMeshInstanced(gpu[b / 2], mat, mp, counts[b]);
            }
            // The depth mask changes at once while batched geometry waits, so the batch is flushed
            // under the old state first. The shots are then tested against the ships' depth
            // without writing their own, and so do not hide one another.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(glow.Id);
            Rlgl.Begin(DrawMode.Quads);
            var eye = cam.Position;
            for (int i = 0; i < s.Shots; i++)
            {
                layout.Shot(i, t, out var a, out var h);
                a.Z = -a.Z; h.Z = -h.Z;
                // The cross product is perpendicular to both the shot and the line of sight, so
                // the quad faces the camera. It reaches 1.05 to each side, 2.1 in all.
                var side = Vector3.Normalize(Vector3.Cross(h - a, eye - a)) * 1.05f;
                var c = layout.Force[i % s.Ships] == 1 ? blue : red;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // The corners go round the quad, two at the tail and two at the head. U stays at
                // 0.5 and V runs 0 to 1 across the width, so the texture varies across the shot
                // and not along it.
                Rlgl.TexCoord2f(0.5f, 0); Rlgl.Vertex3f(a.X - side.X, a.Y - side.Y, a.Z - side.Z);
                Rlgl.TexCoord2f(0.5f, 1); Rlgl.Vertex3f(a.X + side.X, a.Y + side.Y, a.Z + side.Z);
                Rlgl.TexCoord2f(0.5f, 1); Rlgl.Vertex3f(h.X + side.X, h.Y + side.Y, h.Z + side.Z);
                Rlgl.TexCoord2f(0.5f, 0); Rlgl.Vertex3f(h.X - side.X, h.Y - side.Y, h.Z - side.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Leaving additive mode flushes the queued quads, which has to happen while the depth
            // mask is still off.
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            for (int i = 0; i < layout.Texts.Length; i++) Raylib.DrawTextEx(font, layout.Texts[i], Layout.TextAt(i), 22, 0, white);
            Snapshot(s, "bare", f == s.Frames - 1);
            Raylib.EndDrawing();
        }
        sw.Stop();
        for (int k = 0; k < 3; k++) Raylib.UnloadMesh(gpu[k]);
        Raylib.UnloadFont(font);
        Raylib.UnloadTexture(glow);
        // UnloadMaterial also unloads a shader that is not the library's default. Putting the
        // default back first leaves the custom shader to be freed once, by the UnloadShader call
        // below.
        mat.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(mat);
        Raylib.UnloadShader(shader);
        GC.KeepAlive(fonts);
        return s.Frames / sw.Elapsed.TotalSeconds;
    }

    private static Texture2D EffectPassTexture() => EffectPass.MakeGlowTexture(64);

    private static unsafe Raylib_cs.Mesh Upload(EngineMesh src)
    {
        // Copies the mesh into the library's own arrays with z mirrored. Normals and colours need
        // an entry for each vertex, and indices are stored in 16 bits, so they can address
        // vertices 0 to 65535.
        var v = src.Vertices; var n = src.Normals; var c = src.Colors; var tri = src.Triangles;
        var m = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = tri.Length / 3 };
        m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
        var vs = m.VerticesAs<Vector3>(); var ns = m.NormalsAs<Vector3>(); var cs = m.ColorsAs<RlColor>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++)
        {
            vs[i] = new Vector3(v[i].X, v[i].Y, -v[i].Z);
            ns[i] = new Vector3(n[i].X, n[i].Y, -n[i].Z);
            var (r, g, b, a) = c[i].ToBytesClamped();
            cs[i] = new RlColor(r, g, b, a);
        }
        // Mirroring reverses the winding, so the last two corners of each triangle trade places:
        // 0, 1, 2 becomes 0, 2, 1. Otherwise back-face culling would drop the outer faces.
        for (int i = 0; i < tri.Length; i += 3) { ix[i] = (ushort)tri[i]; ix[i + 1] = (ushort)tri[i + 2]; ix[i + 2] = (ushort)tri[i + 1]; }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

/// <summary>
/// Converts a colour's four floats through GpuMesh.Byte, so that the vertex colours Upload writes
/// follow that helper's rounding and not a second rule kept here.
/// </summary>
internal static class ColorBytes
{
    public static (byte, byte, byte, byte) ToBytesClamped(this EngineColor c) =>
        (GpuMesh.Byte(c.r), GpuMesh.Byte(c.g), GpuMesh.Byte(c.b), GpuMesh.Byte(c.a));
}
