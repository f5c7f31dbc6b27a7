using System.Numerics;
using Kestrix.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using EngineColor = Kestrix.Engine.Color;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Lines, trails and particle effects: camera-facing quads with a soft round glow, added onto the
/// scene (or alpha-blended where a material asks for it), drawn after the meshes without writing
/// depth.
///
/// Why the glow is worked out in the fragment shader and not read from a texture: the effects'
/// quads are few but some are large (a backdrop's haze glows cover the window more than once), so
/// their cost is per pixel, and Mesa's software renderer reads a mipmapped texture per pixel far
/// slower than it computes the curve. Under Xvfb on one core the effects took 22.9 ms a frame with
/// the texture and 8.8 ms with the shader at 300 ships a side, 20.6 and 7.8 ms at 3000. A
/// billboard's quad also stops where its glow can no longer be seen (about 1 ms more).
///
/// Why the quads are built on the GPU: at 3000 ships a side a frame holds some 6,000 lasers, and
/// handing the library each corner's colour, texture coordinate and position came to about ten
/// calls a quad; now a quad is one record written into an array, uploaded once a pass and drawn in
/// one instanced call, and a beam's halo and core share one quad. Far beams, whose quads had
/// shrunk to two or three pixels, are one-pixel lines (the software renderer sets up a line for
/// the price of one of the quad's two triangles), and a far trail's points are joined into segments
/// a few pixels long. Measured under Xvfb on one core at 3000 a side (a loaded machine), the effects
/// took 14.5 ms a frame with the library's batch, 11.3 instanced and 7.2 with the far lines.
///
/// Why one walk over the draw lists with fetching ahead: at 3000 a side most of the pass's own
/// time went on waiting for memory, the lines' renderers, their models' transforms and the shots
/// above them (a beam's ends are rebuilt from these each frame), scattered over the heap, and each
/// list was walked once for each of the two passes. Walked once, each renderer sorted into its
/// pass's arrays, with the objects asked for a few renderers ahead, the effects went from 6.8-7.0
/// to 4.3-4.7 ms a frame (Xvfb, one core, 3000 a side; 6.0-6.6 to 4.1-4.2 on four cores).
///
/// Why a shot's line is placed by the shot's matrix and not its model's: the model sits at the
/// shot's origin unturned, so the two are the same, and reading the model's had it rebuilt every
/// frame, after which the shot's next move had to mark it stale again. Left stale, the model costs
/// nothing: at 3000 a side on one core the simulation's share of the frame fell by about 0.6 ms.
/// </summary>
internal sealed unsafe class EffectPass : IDisposable
{
    private readonly Shader shader;
    private readonly int locEye, locRight, locUp, locAdditive, locMvp;
    private readonly uint vao, cornerVbo;
    private uint instanceVbo;
    private int capacity;
    // what each pass draws (0 blended, 1 added), gathered in one walk over the draw lists
    private readonly Instance[][] instances = [new Instance[4096], new Instance[4096]];
    private readonly int[] counts = new int[2];
    private int pass;
    // far beams: one-pixel lines in a plain vertex buffer, drawn by GL's own call (the library draws only triangles)
    private static readonly delegate* unmanaged<uint, int, int, void> drawArrays = LoadDrawArrays();
    private readonly Shader lineShader;
    private readonly int locLineMvp;
    private readonly uint lineVao;
    private uint lineVbo;
    private int lineCapacity;
    private readonly LineVertex[][] lineVertices = [new LineVertex[8192], new LineVertex[8192]];
    private readonly int[] lineCounts = new int[2];

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct LineVertex
    {
        public Vector3 P;
        public uint C;
    }

    private static delegate* unmanaged<uint, int, int, void> LoadDrawArrays()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var h)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glDrawArrays", out var f))
            return (delegate* unmanaged<uint, int, int, void>)f;
        return null;
    }
    private Vector3 eye;       // library space
    private Vector3 viewPosition; // engine space
    private bool skyTakesGlows;
    private Vector3 camRight, camUp;
    private Frustum frustum;
    private int mask;

    public EffectPass()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.EffectVertex, Shaders.EffectFragment);
        // the library falls back to its own shader, which knows nothing of the instances
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            Kestrix.Engine.Debug.LogError("the effects' shader could not be built; no effects are drawn");
        locEye = Raylib.GetShaderLocation(shader, "eye");
        locRight = Raylib.GetShaderLocation(shader, "camRight");
        locUp = Raylib.GetShaderLocation(shader, "camUp");
        locAdditive = Raylib.GetShaderLocation(shader, "additive");
        locMvp = Raylib.GetShaderLocation(shader, "mvp");

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        // two triangles: x across (-1..1), y along (0 at a, 1 at b)
        float* corners = stackalloc float[] { -1, 0, 1, 0, 1, 1, -1, 0, 1, 1, -1, 1 };
        cornerVbo = Rlgl.LoadVertexBuffer(corners, 12 * sizeof(float), false);
        uint loc = (uint)Raylib.GetShaderLocationAttrib(shader, "corner");
        Rlgl.SetVertexAttribute(loc, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(loc);
        Grow(instances[0].Length);
        Rlgl.DisableVertexArray();

        lineShader = Raylib.LoadShaderFromMemory(Shaders.EffectLineVertex, Shaders.EffectLineFragment);
        locLineMvp = Raylib.GetShaderLocation(lineShader, "mvp");
        lineVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(lineVao);
        GrowLines(lineVertices[0].Length);
        Rlgl.DisableVertexArray();
    }

    private void GrowLines(int need)
    {
        if (lineVbo != 0) Rlgl.UnloadVertexBuffer(lineVbo);
        lineCapacity = need;
        lineVbo = Rlgl.LoadVertexBuffer(null, lineCapacity * sizeof(LineVertex), true);
        int stride = sizeof(LineVertex);
        int p = Raylib.GetShaderLocationAttrib(lineShader, "vertexPosition"), c = Raylib.GetShaderLocationAttrib(lineShader, "vertexColor");
        if (p >= 0) { Rlgl.SetVertexAttribute((uint)p, 3, Rlgl.FLOAT, false, stride, 0); Rlgl.EnableVertexAttribute((uint)p); }
        if (c >= 0) { Rlgl.SetVertexAttribute((uint)c, 4, Rlgl.UNSIGNED_BYTE, true, stride, 12); Rlgl.EnableVertexAttribute((uint)c); }
    }

    private void SubmitLines(in Matrix4x4 mvp, int pass)
    {
        int lineCount = lineCounts[pass];
        Rlgl.EnableShader(lineShader.Id);
        Rlgl.SetUniformMatrix(locLineMvp, mvp);
        Rlgl.EnableVertexArray(lineVao);
        if (lineCount > lineCapacity) GrowLines(Math.Max(lineCount, lineCapacity * 2));
        fixed (LineVertex* p = lineVertices[pass]) Rlgl.UpdateVertexBuffer(lineVbo, p, lineCount * sizeof(LineVertex), 0);
        drawArrays(0x0001u, 0, lineCount); // GL_LINES
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
    }

    /// <summary>Far beams drawn as lines in the last frame.</summary>
    public int Lines { get; private set; }

    /// <summary>One quad as the GPU builds it (see <see cref="Shaders.EffectVertex"/>).</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Instance
    {
        public Vector3 A; public float Wa;
        public Vector3 B; public float Wb;
        public uint Ca, Cb;
        public float Core, Dim;
    }

    private void Grow(int need)
    {
        // called with the vertex array bound: the instance attributes point into the new buffer
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        capacity = need;
        instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
        int stride = sizeof(Instance);
        Attribute("instanceA", 4, Rlgl.FLOAT, false, stride, 0);
        Attribute("instanceB", 4, Rlgl.FLOAT, false, stride, 16);
        Attribute("instanceColorA", 4, Rlgl.UNSIGNED_BYTE, true, stride, 32);
        Attribute("instanceColorB", 4, Rlgl.UNSIGNED_BYTE, true, stride, 36);
        Attribute("instanceProfile", 2, Rlgl.FLOAT, false, stride, 40);
    }

    private void Attribute(string name, int size, int type, bool normalized, int stride, int offset)
    {
        int loc = Raylib.GetShaderLocationAttrib(shader, name);
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, stride, offset);
        Rlgl.SetVertexAttributeDivisor((uint)loc, 1);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    public int Quads { get; private set; }

    // Smallest on-screen sizes in pixels: far from the camera a shot keeps these, so a battle seen
    // whole still shows its fire; near it every look keeps its own size.
    internal const float CorePixels = 1.6f, HaloPixels = 4f, HeadPixels = 4.5f, GlowPixels = 3f, FlashPixels = 9f, SparkPixels = 1.3f;
    // a far beam's smallest sizes and its brightness, reached where its halo would be five times too thin
    internal const float FarCorePixels = 1.1f, FarHaloPixels = 2.2f, FarHeadPixels = 2.5f, FarFade = 0.55f;
    /// <summary>A trail's points closer than this on screen are drawn as one segment.</summary>
    internal const float TrailSegmentPixels = 6f;
    // the halo around a beam's core, and the core's share of the line's width
    private const float RibbonRim = 0.15f;
    internal const float HaloWidth = 2.2f, CoreWidth = 0.55f, HaloAlpha = 0.5f;
    internal const float CoreWhite = 0.6f;

    private float unitsPerPixel;   // at distance 1 in perspective, anywhere when orthographic
    private bool orthographic;

    public void Draw(in RenderView view, float aspect, int heightPixels)
    {
        Quads = 0;
        Lines = 0;
        DrawCalls = 0;
        eye = RaylibSpace.Point(view.Position);
        viewPosition = view.Position;
        skyTakesGlows = view.Sky is not null;
        camRight = RaylibSpace.Point(view.Right);
        camUp = RaylibSpace.Point(view.Up);
        frustum = new Frustum(view, aspect);
        mask = view.CullingMask;
        orthographic = view.Orthographic;
        float h = MathF.Max(1, heightPixels);
        unitsPerPixel = orthographic
            ? 2f * view.OrthographicSize / h
            : 2f * MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f) / h;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Raylib.SetShaderValue(shader, locEye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locRight, camRight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locUp, camUp, ShaderUniformDataType.Vec3);
        counts[0] = counts[1] = 0;
        lineCounts[0] = lineCounts[1] = 0;
        DrawLines();
        DrawTrails();
        DrawParticles();
        for (int p = 0; p < 2; p++)
        {
            Rlgl.SetBlendMode(p == 1 ? BlendMode.Additive : BlendMode.Alpha);
            if (lineCounts[p] > 0) SubmitLines(mvp, p);
            if (counts[p] > 0) Submit(mvp, p);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Uploads this pass's quads and draws them all in one instanced call.</summary>
    private void Submit(in Matrix4x4 mvp, int pass)
    {
        int count = counts[pass];
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, mvp);
        float add = pass;
        Rlgl.SetUniform(locAdditive, &add, (int)ShaderUniformDataType.Float, 1);
        Rlgl.EnableVertexArray(vao);
        if (count > capacity) Grow(Math.Max(count, capacity * 2));
        fixed (Instance* p = instances[pass]) Rlgl.UpdateVertexBuffer(instanceVbo, p, count * sizeof(Instance), 0);
        Rlgl.DrawVertexArrayInstanced(0, 6, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
    }

    /// <summary>Instanced draw calls in the last frame.</summary>
    public int DrawCalls { get; private set; }

    private ref Instance Next()
    {
        ref var list = ref instances[pass];
        int count = counts[pass]++;
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        Quads++;
        return ref list[count];
    }

    /// <summary>The colour as four bytes, red lowest, each rounded as <see cref="GpuMesh.Byte"/> does.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static uint Pack(EngineColor c) => Channel(c.r) | Channel(c.g) << 8 | Channel(c.b) << 16 | Channel(c.a) << 24;

    // written out here so it is inlined: two line ends' colours a beam, thousands of beams a frame
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static uint Channel(float x) => (uint)Math.Clamp((int)(x * 255f + 0.5f), 0, 255);

    /// <summary>World units one pixel covers at this point (library space).</summary>
    private float Pixel(Vector3 p) => orthographic ? unitsPerPixel : Vector3.Distance(eye, p) * unitsPerPixel;

    /// <summary>The pass that draws it: 0 blended, 1 added, -1 when this view leaves its layer out.</summary>
    private int PassOf(Kestrix.Engine.Renderer r)
    {
        if ((mask & (1 << r.GameObject.Layer)) == 0) return -1;
        var m = r.material;
        return m is null || m.additive || !m.transparent ? 1 : 0;
    }

    /// <summary>
    /// A hint to the memory to fetch an object a few iterations before it is used: the draw lists
    /// are kept by swap-removal, so thousands of shots' renderers and transforms lie all over the heap.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Fetch(object o, int lines)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        byte* p = (byte*)System.Runtime.CompilerServices.Unsafe.As<object, nint>(ref o);
        for (int k = 0; k < lines; k++) System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + 64 * k);
    }

    /// <summary>
    /// Fetches, in stages, what the walk over the list will read a few renderers on: the renderer,
    /// then its transform and object (read through the renderer), then the transform's parent (a
    /// shot's line sits on its model, whose world placement is rebuilt from the shot's).
    /// </summary>
    private static void FetchAhead(RenderList list, int i, int total)
    {
        if (i + 8 < total) Fetch(list[i + 8], 4);
        if (i + 4 < total) { var r = list[i + 4]; Fetch(r.Transform, 4); Fetch(r.GameObject, 1); }
        if (i + 2 < total && list[i + 2].Transform.Parent is { } up) Fetch(up, 4);
    }

    private static EngineColor Tint(Kestrix.Engine.Renderer r) => r.material?.ColorFor(r.tintGroup) ?? EngineColor.white;

    /// <summary>
    /// How a glowing beam of this width is drawn at this pixel size: halo and core scales, the
    /// halo's dimming and the whole beam's fade. Far away, where its halo would be widened to stay
    /// visible, a beam turns by degrees into a thin faint line: at 3000 a side the far fire would
    /// otherwise cover the fleets, the explosions and the player's own skill in white dashes.
    /// </summary>
    internal static void BeamScales(float width, float pixel, out float halo, out float core, out float haloDim, out float fade) =>
        BeamScales(width, pixel, out halo, out core, out haloDim, out fade, out _);

    /// <param name="far">0 near, 1 where the beam has become a thin line.</param>
    internal static void BeamScales(float width, float pixel, out float halo, out float core, out float haloDim, out float fade, out float far)
    {
        width = MathF.Max(width, 1e-4f);
        // 0 while the halo is wide enough on its own, 1 where it would be widened five times
        far = Math.Clamp((HaloPixels * pixel / width / HaloWidth - 1f) * 0.25f, 0f, 1f);
        float haloPixels = HaloPixels + (FarHaloPixels - HaloPixels) * far;
        float corePixels = CorePixels + (FarCorePixels - CorePixels) * far;
        halo = MathF.Max(HaloWidth, haloPixels * pixel / width);
        core = MathF.Max(CoreWidth, corePixels * pixel / width);
        // a halo widened for distance spreads the same light thinner, so far fire does not blot the view
        haloDim = HaloAlpha * MathF.Max(0.3f, MathF.Sqrt(HaloWidth / halo));
        fade = 1f + (FarFade - 1f) * far;
    }

    internal static EngineColor Hot(EngineColor c) => new(
        c.r + (1f - c.r) * CoreWhite, c.g + (1f - c.g) * CoreWhite, c.b + (1f - c.b) * CoreWhite, c.a);

    private static EngineColor Dim(EngineColor c, float k) => new(c.r, c.g, c.b, c.a * k);

    private void DrawLines()
    {
        var list = RenderLists.Lines;
        int total = list.Count;
        for (int i = 0; i < total; i++)
        {
            FetchAhead(list, i, total);
            var l = (LineRenderer)list[i];
            int n = l.PositionCount;
            if (n < 2) continue;
            pass = PassOf(l);
            if (pass < 0) continue;
            bool additive = pass == 1;
            var tint = Tint(l);
            bool local = !l.useWorldSpace;
            var world = local ? PlacementOf(l.Transform) : Matrix4x4.Identity;
            var first = local ? Vector3.Transform(l.GetPosition(0), world) : l.GetPosition(0);
            var last = local ? Vector3.Transform(l.GetPosition(n - 1), world) : l.GetPosition(n - 1);
            var mid = (first + last) * 0.5f;
            float wmax = MathF.Max(l.startWidth, l.endWidth);
            float reach = Vector3.Distance(first, last) * 0.5f + wmax;
            if (n == 2 && !frustum.Sees(mid, reach + wmax * HaloWidth)) continue;
            float halo = 1f, core = 1f, haloDim = 1f, fade = 1f, far = 0f;
            if (additive) BeamScales(wmax, Pixel(RaylibSpace.Point(mid)), out halo, out core, out haloDim, out fade, out far);
            bool asLine = far >= 1f && drawArrays != null;
            var a = first;
            for (int k = 1; k < n; k++)
            {
                var b = k == n - 1 ? last : local ? Vector3.Transform(l.GetPosition(k), world) : l.GetPosition(k);
                float ta = (k - 1) / (float)(n - 1), tb = k / (float)(n - 1);
                var ra = RaylibSpace.Point(a);
                var rb = RaylibSpace.Point(b);
                var ca = l.ColorAt(ta) * tint;
                var cb = l.ColorAt(tb) * tint;
                if (asLine) Line(ra, rb, ca, cb, haloDim, fade);
                else if (additive) Beam(ra, rb, l.WidthAt(ta), l.WidthAt(tb), ca, cb, halo, core, haloDim, fade);
                else Ribbon(ra, rb, l.WidthAt(ta), l.WidthAt(tb), ca, cb);
                a = b;
            }
        }
    }

    /// <summary>
    /// The world matrix of a line's points. A shot's line sits on its model, at the shot's origin
    /// unturned: the shot's own matrix is the same, and the model's is then never rebuilt (each
    /// move of the shot would have it rebuilt for the line alone).
    /// </summary>
    internal static Matrix4x4 PlacementOf(Kestrix.Engine.Transform t)
    {
        var up = t.Parent;
        if (up is not null && t.LocalPosition == Vector3.Zero && t.LocalRotation == Quaternion.Identity && t.LocalScale == Vector3.One)
            return up.LocalToWorldMatrix;
        return t.LocalToWorldMatrix;
    }

    private void DrawTrails()
    {
        var list = RenderLists.Trails;
        int total = list.Count;
        for (int i = 0; i < total; i++)
        {
            FetchAhead(list, i, total);
            var t = (TrailRenderer)list[i];
            int n = t.PositionCount;
            if (n == 0) continue;
            pass = PassOf(t);
            if (pass < 0) continue;
            bool additive = pass == 1;
            var tint = Tint(t);
            var headPos = t.Transform.Position;
            var newest = t.GetPosition(n - 1);
            bool live = t.emitting;
            var oldestPos = t.GetPosition(0);
            float wmax = MathF.Max(t.startWidth, t.endWidth);
            // the whole chord as radius: a bending trail (rocket rain) strays from the straight line
            float reach = Vector3.Distance(headPos, oldestPos) + wmax * HaloWidth + t.headGlow;
            if (!frustum.Sees((headPos + oldestPos) * 0.5f, reach)) continue;
            var rHead = RaylibSpace.Point(live ? headPos : newest);
            float pixel = Pixel(rHead);
            float halo = 1f, core = 1f, haloDim = 1f, fade = 1f, far = 0f;
            if (additive) BeamScales(wmax, pixel, out halo, out core, out haloDim, out fade, out far);
            bool asLine = far >= 1f && drawArrays != null;
            // far away a trail's points crowd together: join them into segments a few pixels long
            float joinBelow = TrailSegmentPixels * pixel;
            float join2 = joinBelow * joinBelow;
            // the live end: from the newest recorded point to the object itself
            var prev = headPos;
            float prevAge = 0f;
            int k = n - 1;
            if (!live) { prev = newest; prevAge = t.GetAge(k); k--; }
            for (; k >= 0; k--)
            {
                var p = t.GetPosition(k);
                float age = t.GetAge(k);
                if (age > t.time) break;
                bool end = k == 0 || t.GetAge(k - 1) > t.time;
                if (!end && Vector3.DistanceSquared(p, prev) < join2) continue;
                if (p != prev)
                {
                    var ca = t.ColorAtAge(prevAge) * tint;
                    var cb = t.ColorAtAge(age) * tint;
                    var ra = RaylibSpace.Point(prev);
                    var rb = RaylibSpace.Point(p);
                    if (asLine) Line(ra, rb, ca, cb, haloDim, fade);
                    else if (additive) Beam(ra, rb, t.WidthAtAge(prevAge), t.WidthAtAge(age), ca, cb, halo, core, haloDim, fade);
                    else Ribbon(ra, rb, t.WidthAtAge(prevAge), t.WidthAtAge(age), ca, cb);
                }
                prev = p;
                prevAge = age;
            }
            if (live && t.headGlow > 0f)
            {
                // a flame in the shot's colour with a hot middle, not a white dot: the force must show
                // far away it shrinks and fades with its trail, so the rockets do not outshine the ships
                var c = t.startColor * tint;
                c.a *= fade;
                float r = MathF.Max(t.headGlow, (HeadPixels + (FarHeadPixels - HeadPixels) * far) * pixel);
                Billboard(rHead, r, c);
                Billboard(rHead, r * 0.45f, Hot(c));
            }
        }
    }

    private void DrawParticles()
    {
        var list = RenderLists.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var e = (ParticleEffect)list[i];
            if (!e.IsPlaying) continue;
            pass = PassOf(e);
            if (pass < 0) continue;
            bool additive = pass == 1;
            // the sky has drawn it (a view without a sky leaves it to the effects)
            if (additive && skyTakesGlows && SkyPass.TakesGlow(e, viewPosition, out _, out _, out _)) continue;
            var tr = e.Transform;
            var centre = tr.Position;
            var ls = tr.LossyScale;
            float scale = MathF.Max(MathF.Abs(ls.X), MathF.Max(MathF.Abs(ls.Y), MathF.Abs(ls.Z)));
            if (scale <= 0) continue;
            float age = e.Age;
            float reach = (e.size * MathF.Max(1.5f, e.flash) + e.sparkSpeed * 0.5f) * scale;
            if (!frustum.Sees(centre, reach)) continue;
            var tint = Tint(e);
            var c = RaylibSpace.Point(centre);
            float pixel = Pixel(c);
            if (e.flash > 0f)
            {
                e.Flash(age, out float fr, out float fa);
                if (fa > 0.003f)
                {
                    var fc = Hot(e.glowColor * tint);
                    fc.a *= fa;
                    Billboard(c, MathF.Max(fr * scale, FlashPixels * pixel), fc);
                }
            }
            for (int g = 0; g < e.glowCount; g++)
            {
                e.Glow(g, age, out var off, out float radius, out var col);
                if (col.a <= 0.003f) continue;
                float r = radius * scale, min = GlowPixels * pixel;
                // a glow held at its smallest size far away shows as a spark of its colour, a little dimmer
                if (r < min) { col.a *= MathF.Sqrt(r / min); r = min; }
                Billboard(c + RaylibSpace.Point(off * scale), r, col * tint);
            }
            float sw = MathF.Max(e.sparkWidth * scale, SparkPixels * pixel);
            for (int s = 0; s < e.sparkCount; s++)
            {
                e.Spark(s, age, out var head, out var tail, out float alpha);
                if (alpha <= 0.003f) continue;
                var col = e.sparkColor * tint;
                col.a *= alpha;
                Ribbon(c + RaylibSpace.Point(tail * scale), c + RaylibSpace.Point(head * scale), sw * 0.5f, sw, col * 0.6f, col);
            }
        }
    }

    /// <summary>A glowing segment: a wide faint halo and a narrow whitened core in one quad facing the camera.</summary>
    private void Beam(Vector3 a, Vector3 b, float wa, float wb, EngineColor ca, EngineColor cb, float halo, float core, float haloDim, float fade)
    {
        if (!Faces(a, b)) return;
        ca.a *= fade; cb.a *= fade;
        Segment(a, b, wa * halo, wb * halo, ca, cb, core / halo, haloDim);
    }

    /// <summary>
    /// A far beam as a one-pixel line giving the light its thin quad gave across its width (the
    /// halo's and the core's glow summed over their quads), so nothing jumps where it turns into a line.
    /// </summary>
    private void Line(Vector3 a, Vector3 b, EngineColor ca, EngineColor cb, float haloDim, float fade)
    {
        ref var list = ref lineVertices[pass];
        int lineCount = lineCounts[pass];
        if (lineCount + 2 > list.Length) Array.Resize(ref list, list.Length * 2);
        uint pa = Pack(LineLight(ca, haloDim, fade));
        // a shot's beam is one colour end to end
        uint pb = ca == cb ? pa : Pack(LineLight(cb, haloDim, fade));
        list[lineCount] = new LineVertex { P = a, C = pa };
        list[lineCount + 1] = new LineVertex { P = b, C = pb };
        lineCounts[pass] = lineCount + 2;
        Lines++;
    }

    internal static EngineColor LineLight(EngineColor c, float haloDim, float fade)
    {
        float a = c.a * fade;
        float h = haloDim * FarHaloLight * a, k = FarCoreLight * a;
        var hot = Hot(c);
        return new EngineColor(c.r * h + hot.r * k, c.g * h + hot.g * k, c.b * h + hot.b * k, 1f);
    }

    /// <summary>A glow's light summed across a quad of this many pixels (its glow stopping at 0.7 of its radius, as the quads do).</summary>
    internal static float LightAcross(float widthPixels)
    {
        const int steps = 64;
        float half = 0.75f * (1f - 2f * RibbonRim) * widthPixels, sum = 0f;
        for (int i = 0; i < steps; i++)
        {
            float t = -0.7f + 1.4f * (i + 0.5f) / steps;
            sum += GlowAlpha(t * t);
        }
        return sum / steps * 2f * half;
    }

    private static readonly float FarHaloLight = LightAcross(FarHaloPixels), FarCoreLight = LightAcross(FarCorePixels);

    /// <summary>False when the segment points at the camera (it has no side to show).</summary>
    private bool Faces(Vector3 a, Vector3 b) => Vector3.Cross(b - a, eye - a).LengthSquared() >= 1e-12f;

    /// <summary>A soft line from a to b whose width faces the camera.</summary>
    private void Ribbon(Vector3 a, Vector3 b, float wa, float wb, EngineColor ca, EngineColor cb)
    {
        if (Faces(a, b)) Segment(a, b, wa, wb, ca, cb, 0f, 1f);
    }

    private void Segment(Vector3 a, Vector3 b, float wa, float wb, EngineColor ca, EngineColor cb, float core, float dim)
    {
        // glow width shows best a little wider than the solid core; the glow's faint outer rim is
        // left off, it would cost fill for light no one sees
        const float half = 0.75f * (1f - 2f * RibbonRim);
        ref var q = ref Next();
        q.A = a; q.Wa = wa * half;
        q.B = b; q.Wb = wb * half;
        q.Ca = Pack(ca); q.Cb = Pack(cb);
        q.Core = core; q.Dim = dim;
    }

    private void Billboard(Vector3 c, float radius, EngineColor col)
    {
        // the glow's outer ring adds less than a quarter of a colour step where it is faint: the
        // quad stops where the glow does (a backdrop's big faint haze loses a third of its pixels)
        float k = VisibleRadius(pass == 1 ? col.a * MathF.Max(col.r, MathF.Max(col.g, col.b)) : col.a);
        if (k <= 0f) return;
        ref var q = ref Next();
        q.A = c; q.Wa = radius * k;
        q.B = default; q.Wb = k;
        q.Ca = Pack(col); q.Cb = q.Ca;
        q.Core = -1f; q.Dim = 1f;
    }

    /// <summary>A change of a quarter of one 8-bit colour step, which no one sees.</summary>
    internal const float UnseenLight = 0.25f / 255f;

    /// <summary>
    /// The share of a glow's radius outside which it adds less than <see cref="UnseenLight"/>, for a
    /// glow whose brightest light is <paramref name="peak"/>: 1 for bright glows, 0 when none of it shows.
    /// </summary>
    internal static float VisibleRadius(float peak)
    {
        if (peak <= UnseenLight) return 0f;
        float need = UnseenLight / peak;
        if (GlowAlpha(0.98f) >= need) return 1f;
        // the curve falls steadily: halve the interval of r² in which it passes the needed level
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 12; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (GlowAlpha(mid) >= need) lo = mid; else hi = mid;
        }
        return MathF.Sqrt(hi);
    }

    // the glow's curve: a soft fall-off, and a flat boost inside the core
    internal const float GlowFalloff = 4.5f, GlowCore = 0.35f, GlowCoreGain = 1.2f;

    /// <summary>The glow's opacity at squared distance r2 from its centre (1 at the rim): a bright core fading out smoothly to the edge.</summary>
    public static float GlowAlpha(float r2) =>
        r2 >= 1 ? 0 : MathF.Min(MathF.Exp(-r2 * GlowFalloff) * (1 - r2) + MathF.Max(0, GlowCore - r2) * GlowCoreGain, 1f);

    /// <summary>White with the glow's alpha (the sky's stars, drawn as one mesh, use it).</summary>
    public static Texture2D MakeGlowTexture(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        var px = (byte*)img.Data;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            px[4 * (y * size + x) + 3] = GpuMesh.Byte(GlowAlpha(dx * dx + dy * dy));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(cornerVbo);
        Rlgl.UnloadVertexBuffer(instanceVbo);
        Raylib.UnloadShader(shader);
        Rlgl.UnloadVertexArray(lineVao);
        Rlgl.UnloadVertexBuffer(lineVbo);
        Raylib.UnloadShader(lineShader);
    }
}
