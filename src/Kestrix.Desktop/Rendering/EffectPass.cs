using System.Numerics;
using Kestrix.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using EngineColor = Kestrix.Engine.Color;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Lines, trails and particle effects: camera-facing quads with a soft glow texture, added onto
/// the scene (or alpha-blended where a material asks for it), drawn after the meshes without
/// writing depth.
/// </summary>
internal sealed unsafe class EffectPass : IDisposable
{
    private readonly Texture2D glow;
    private Vector3 eye;       // library space
    private Vector3 camRight, camUp;
    private Frustum frustum;
    private int mask;

    public EffectPass()
    {
        glow = MakeGlowTexture(64);
    }

    public int Quads { get; private set; }

    public void Draw(in RenderView view, float aspect)
    {
        Quads = 0;
        eye = RaylibSpace.Point(view.Position);
        camRight = RaylibSpace.Point(view.Right);
        camUp = RaylibSpace.Point(view.Up);
        frustum = new Frustum(view, aspect);
        mask = view.CullingMask;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            UiPass.BeginQuads(glow.Id);
            DrawLines(additive);
            DrawTrails(additive);
            DrawParticles(additive);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private bool Wanted(Kestrix.Engine.Renderer r, bool additive)
    {
        if ((mask & (1 << r.GameObject.Layer)) == 0) return false;
        var m = r.material;
        bool isAdditive = m is null || m.additive || !m.transparent;
        return isAdditive == additive;
    }

    private static EngineColor Tint(Kestrix.Engine.Renderer r) => r.material?.ColorFor(r.force) ?? EngineColor.white;

    private void DrawLines(bool additive)
    {
        var list = RenderLists.Lines;
        for (int i = 0; i < list.Count; i++)
        {
            var l = (LineRenderer)list[i];
            int n = l.PositionCount;
            if (n < 2 || !Wanted(l, additive)) continue;
            var tint = Tint(l);
            var first = l.WorldPosition(0);
            var last = l.WorldPosition(n - 1);
            var mid = (first + last) * 0.5f;
            float reach = Vector3.Distance(first, last) * 0.5f + MathF.Max(l.startWidth, l.endWidth);
            if (n == 2 && !frustum.Sees(mid, reach)) continue;
            var a = first;
            for (int k = 1; k < n; k++)
            {
                var b = k == n - 1 ? last : l.WorldPosition(k);
                float ta = (k - 1) / (float)(n - 1), tb = k / (float)(n - 1);
                Ribbon(RaylibSpace.Point(a), RaylibSpace.Point(b), l.WidthAt(ta), l.WidthAt(tb), l.ColorAt(ta) * tint, l.ColorAt(tb) * tint);
                a = b;
            }
        }
    }

    private void DrawTrails(bool additive)
    {
        var list = RenderLists.Trails;
        for (int i = 0; i < list.Count; i++)
        {
            var t = (TrailRenderer)list[i];
            int n = t.PositionCount;
            if (n == 0 || !Wanted(t, additive)) continue;
            var tint = Tint(t);
            var headPos = t.Transform.Position;
            var newest = t.GetPosition(n - 1);
            // the live end: from the newest recorded point to the object itself
            var prev = headPos;
            float prevAge = 0f;
            bool live = t.emitting;
            int k = n - 1;
            if (!live) { prev = newest; prevAge = t.GetAge(k); k--; }
            for (; k >= 0; k--)
            {
                var p = t.GetPosition(k);
                float age = t.GetAge(k);
                if (age > t.time) break;
                if (p != prev)
                    Ribbon(RaylibSpace.Point(prev), RaylibSpace.Point(p), t.WidthAtAge(prevAge), t.WidthAtAge(age), t.ColorAtAge(prevAge) * tint, t.ColorAtAge(age) * tint);
                prev = p;
                prevAge = age;
            }
        }
    }

    private void DrawParticles(bool additive)
    {
        var list = RenderLists.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var e = (ParticleEffect)list[i];
            if (!e.IsPlaying || !Wanted(e, additive)) continue;
            var tr = e.Transform;
            var centre = tr.Position;
            var ls = tr.LossyScale;
            float scale = MathF.Max(MathF.Abs(ls.X), MathF.Max(MathF.Abs(ls.Y), MathF.Abs(ls.Z)));
            if (scale <= 0) continue;
            float age = e.Age;
            float reach = (e.size * 1.5f + e.sparkSpeed * 0.5f) * scale;
            if (!frustum.Sees(centre, reach)) continue;
            var tint = Tint(e);
            var c = RaylibSpace.Point(centre);
            for (int g = 0; g < e.glowCount; g++)
            {
                e.Glow(g, age, out var off, out float radius, out var col);
                if (col.a <= 0.003f) continue;
                Billboard(c + RaylibSpace.Point(off * scale), radius * scale, col * tint);
            }
            for (int s = 0; s < e.sparkCount; s++)
            {
                e.Spark(s, age, out var head, out var tail, out float alpha);
                if (alpha <= 0.003f) continue;
                var col = e.sparkColor * tint;
                col.a *= alpha;
                Ribbon(c + RaylibSpace.Point(tail * scale), c + RaylibSpace.Point(head * scale), e.sparkWidth * scale * 0.5f, e.sparkWidth * scale, col * 0.6f, col);
            }
        }
    }

    /// <summary>A quad from a to b whose width faces the camera.</summary>
    private void Ribbon(Vector3 a, Vector3 b, float wa, float wb, EngineColor ca, EngineColor cb)
    {
        var dir = b - a;
        var side = Vector3.Cross(dir, eye - a);
        float len2 = side.LengthSquared();
        if (len2 < 1e-12f) return;
        side /= MathF.Sqrt(len2);
        // glow width shows best a little wider than the solid core
        var sa = side * (wa * 0.75f);
        var sb = side * (wb * 0.75f);
        Vertex(a - sa, 0.5f, 0f, ca);
        Vertex(a + sa, 0.5f, 1f, ca);
        Vertex(b + sb, 0.5f, 1f, cb);
        Vertex(b - sb, 0.5f, 0f, cb);
        Quads++;
    }

    private void Billboard(Vector3 c, float radius, EngineColor col)
    {
        var r = camRight * radius;
        var u = camUp * radius;
        Vertex(c - r - u, 0, 1, col);
        Vertex(c + r - u, 1, 1, col);
        Vertex(c + r + u, 1, 0, col);
        Vertex(c - r + u, 0, 0, col);
        Quads++;
    }

    private static void Vertex(Vector3 p, float u, float v, EngineColor c)
    {
        Rlgl.Color4ub(GpuMesh.Byte(c.r), GpuMesh.Byte(c.g), GpuMesh.Byte(c.b), GpuMesh.Byte(c.a));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>White with a soft round alpha: a bright core fading out smoothly to the edge.</summary>
    public static Texture2D MakeGlowTexture(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        var px = (byte*)img.Data;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float r2 = dx * dx + dy * dy;
            float a = r2 >= 1 ? 0 : MathF.Exp(-r2 * 4.5f) * (1 - r2) + MathF.Max(0, 0.35f - r2) * 1.2f;
            px[4 * (y * size + x) + 3] = GpuMesh.Byte(MathF.Min(a, 1f));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose() => Raylib.UnloadTexture(glow);
}
