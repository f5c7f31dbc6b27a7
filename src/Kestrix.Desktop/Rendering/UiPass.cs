using System.Numerics;
using System.Text;
using Kestrix.Engine;
using Raylib_cs;
using EngineColor = Kestrix.Engine.Color;
using EngineTexture = Kestrix.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;
using Image = Kestrix.Engine.Image;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI model over the scene: canvases in order, each element's graphic back to
/// front. Images are triangle fans (so radial fills are exact) with their sprite's texture; texts
/// wrap to their rectangle and align in it; the focused input field gets a blinking caret. UI
/// world positions are screen pixels from the bottom left, flipped here to the window's top left.
/// </summary>
/// <remarks>
/// What the software renderer pays for here is triangles and pixels, not graphics. An icon's
/// stroke was a quad and two ten-sided dots for every piece, and every triangle of a fan or a dot
/// went to the batch as a quad with a corner twice: the HUD's 48 graphics came to some 6,300 such
/// triangles a frame, most of them slivers of dots a pixel across. Now two fan triangles go as one
/// quad (the same triangles, none drawn twice over), an arc is one band joined at its corners with
/// round caps at its two ends only, and strokes meeting at a point share its cap. A translucent
/// stroke (the icons' 0.92 white) therefore no longer shows brighter beads where its pieces
/// overlapped. And shapes without a texture are drawn with a flat colour and no texture read,
/// which nearly halves the cost of a big one: the first-start notice's dimming covers the window.
/// Under Xvfb on one core at 3000 a side the UI went from 2.4 to 1.2 ms a frame (the HUD), and
/// with the notice from 7.8-7.9 to 3.8-4.4 ms.
/// </remarks>
internal sealed class UiPass : IDisposable
{
    private readonly FontSet fonts;
    private readonly List<Graphic> graphics = new(256);
    private readonly List<Vector2> fan = new(16);
    private readonly List<Line> lines = new(8);
    private readonly List<GpuTexture> textures = new();
    private readonly List<Vector2> outer = new(48), inner = new(48);
    private float height;
    private readonly UiMeshPainter meshViews = new();

    public UiPass(FontSet fonts) => this.fonts = fonts;

    /// <summary>
    /// Counts listed graphics, including those skipped as transparent or of a kind not drawn here.
    /// Copied early because the list is emptied at the end of Draw.
    /// </summary>
    public int LastGraphics { get; private set; }

    public void Draw()
    {
        height = Raylib.GetScreenHeight();
        Canvas.GetDrawList(graphics);
        LastGraphics = graphics.Count;
        Rlgl.DisableBackfaceCulling(); // mirrored or flipped elements still show
        for (int i = 0; i < graphics.Count; i++)
        {
            switch (graphics[i])
            {
                case Image img: DrawImage(img); break;
                case Text txt: Textured(); DrawText(txt); break;
                case Panel panel: Flat(); DrawPanel(panel); break;
                case VectorIcon icon: Flat(); DrawIcon(icon); break;
                case MeshView mesh: Textured(); meshViews.Paint(mesh); break;
            }
        }
        Textured();
        var field = UIInput.FocusedField;
        if (field is not null && field.textComponent is { } ft && ft.IsShown) DrawCaret(field, ft);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        graphics.Clear();
    }

    // ---- shaders: the library's for what has a texture, a flat colour for the rest ----

    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // a shape has one colour, so nothing is interpolated and no texture is read
    private const string FlatFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader flat;
    private bool flatLoaded, flatOn;

    /// <summary>Shapes of one colour from here on (changing shader sends what the batch holds).</summary>
    private void Flat()
    {
        if (flatOn) return;
        if (!flatLoaded)
        {
            flatLoaded = true;
            flat = Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment);
        }
        Raylib.BeginShaderMode(flat);
        flatOn = true;
    }

    /// <summary>The library's own shader from here on: texts, pictures, mesh views.</summary>
    private void Textured()
    {
        if (!flatOn) return;
        Raylib.EndShaderMode();
        flatOn = false;
    }

    // ---- images ----

    private void DrawImage(Image img)
    {
        var col = img.drawColor;
        if (col.a <= 0.002f) return;
        img.GetFillShape(fan);
        if (fan.Count < 3) return;
        var rect = img.rectTransform.rect;
        if (img.preserveAspect && img.sprite is { } sp && sp.size.X > 0 && sp.size.Y > 0) Letterbox(ref rect, sp.size, fan);
        var m = img.Transform.LocalToWorldMatrix;
        var (r, g, b, a) = col.ToBytes();

        uint texId = Rlgl.GetTextureIdDefault();
        Rect uv = new(0, 0, 1, 1);
        if (img.sprite is { } sprite && Texture(sprite.texture) is { } tex)
        {
            Textured();
            texId = tex.Texture.Id;
            var tr = sprite.textureRect;
            uv = new Rect(tr.x / sprite.texture.width, tr.y / sprite.texture.height, tr.width / sprite.texture.width, tr.height / sprite.texture.height);
        }
        else Flat();
        BeginQuads(texId);
        Rlgl.Color4ub(r, g, b, a);
        var p0 = fan[0];
        int k = 1;
        // two fan triangles to a quad (the batch draws quads), the last alone with a corner
        // twice; wound for the window's y-down space
        for (; k + 2 < fan.Count; k += 2)
        {
            Vertex(p0, m, rect, uv);
            Vertex(fan[k + 2], m, rect, uv);
            Vertex(fan[k + 1], m, rect, uv);
            Vertex(fan[k], m, rect, uv);
        }
        if (k + 1 < fan.Count)
        {
            Vertex(p0, m, rect, uv);
            Vertex(fan[k + 1], m, rect, uv);
            Vertex(fan[k], m, rect, uv);
            Vertex(fan[k], m, rect, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts textured quads. The batch drops the texture when the draw mode changes and a texture
    /// change opens a new draw, so the texture is set on both sides of Begin.
    /// </summary>
    public static void BeginQuads(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
    }

    private static void Letterbox(ref Rect rect, Vector2 spriteSize, List<Vector2> shape)
    {
        // The smaller ratio makes the whole sprite fit. A 50 by 50 sprite in a 200 by 100
        // rectangle gets k = 2, so 100 by 100 with 50 free on either side.
        float k = MathF.Min(rect.width / spriteSize.X, rect.height / spriteSize.Y);
        var size = spriteSize * k;
        var inner = new Rect(rect.center - size * 0.5f, size);
        for (int i = 0; i < shape.Count; i++)
        {
            var p = shape[i];
            // Each point keeps its share of the rectangle, so a partial fill keeps its shape. A
            // side of zero length counts as share 0 and avoids a division by zero.
            float tx = rect.width > 0 ? (p.X - rect.x) / rect.width : 0, ty = rect.height > 0 ? (p.Y - rect.y) / rect.height : 0;
            shape[i] = new Vector2(inner.x + tx * inner.width, inner.y + ty * inner.height);
        }
        // Replaced only after the loop, which still measures shares against the old rectangle.
        rect = inner;
    }

    private void Vertex(Vector2 local, in Matrix4x4 m, Rect rect, Rect uv)
    {
        // The texture coordinate has to be sent before its vertex, because the batch attaches the
        // current one to each vertex it receives.
        float tx = rect.width > 0 ? (local.X - rect.x) / rect.width : 0;
        float ty = rect.height > 0 ? (local.Y - rect.y) / rect.height : 0;
        // texture rows run from the top; local y runs up
        Rlgl.TexCoord2f(uv.x + tx * uv.width, uv.y + (1 - ty) * uv.height);
        var w = Vector3.Transform(new Vector3(local, 0), m);
        Rlgl.Vertex2f(w.X, height - w.Y);
    }

    private GpuTexture? Texture(EngineTexture t)
    {
        // A failed load is remembered too: while the version is unchanged it gives null without
        // another attempt, so the warning is not repeated every frame.
        if (t.BackendHandle is GpuTexture g && g.Version == t.Version) return g.Ok ? g : null;
        // The pixels changed since the upload, so the old GPU copy is freed and leaves the list
        // before a new one takes its place.
        if (t.BackendHandle is GpuTexture old) { old.Dispose(); textures.Remove(old); }
        var made = GpuTexture.Load(t);
        t.BackendHandle = made;
        textures.Add(made);
        return made.Ok ? made : null;
    }

    // ---- shapes: panels and icons, tessellated in the element's own space ----

    private const int CornerSegments = 6;

    private void DrawPanel(Panel p)
    {
        var r = p.rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var m = p.Transform.LocalToWorldMatrix;
        float radius = Math.Clamp(p.cornerRadius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        var fill = p.drawColor;
        if (fill.a > 0.002f)
        {
            RoundedOutline(r, radius, outer);
            BeginQuads(Rlgl.GetTextureIdDefault());
            Tint(fill);
            for (int i = 0; i < outer.Count; i++) outer[i] = W(outer[i], m);
            outer.Add(outer[0]);
            Fan(W(r.center, m), outer);
            Rlgl.End();
        }
        var edge = p.drawEdgeColor;
        float w = MathF.Min(p.edgeWidth, MathF.Min(r.width, r.height) * 0.5f);
        if (edge.a > 0.002f && w > 0f)
        {
            RoundedOutline(r, radius, outer);
            var inset = new Rect(r.x + w, r.y + w, r.width - 2 * w, r.height - 2 * w);
            RoundedOutline(inset, MathF.Max(0f, radius - w), inner);
            BeginQuads(Rlgl.GetTextureIdDefault());
            Tint(edge);
            for (int i = 0; i < outer.Count; i++)
            {
                int j = (i + 1) % outer.Count;
                QuadV(W(outer[i], m), W(outer[j], m), W(inner[j], m), W(inner[i], m));
            }
            Rlgl.End();
        }
    }

    /// <summary>The corners of a rounded rectangle, counter-clockwise, the same count for any radius.</summary>
    private static void RoundedOutline(Rect r, float radius, List<Vector2> into)
    {
        into.Clear();
        Corner(new Vector2(r.xMax - radius, r.yMin + radius), radius, 270f, into);
        Corner(new Vector2(r.xMax - radius, r.yMax - radius), radius, 0f, into);
        Corner(new Vector2(r.xMin + radius, r.yMax - radius), radius, 90f, into);
        Corner(new Vector2(r.xMin + radius, r.yMin + radius), radius, 180f, into);
    }

    private static void Corner(Vector2 c, float radius, float startDeg, List<Vector2> into)
    {
        // Seven points in steps of 15 degrees, both ends included. Radius 0 gives seven equal
        // points, whose triangles have no area, so square corners need no case of their own.
        for (int k = 0; k <= CornerSegments; k++)
        {
            float a = (startDeg + 90f * k / CornerSegments) * MathX.Deg2Rad;
            into.Add(new Vector2(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius));
        }
    }

    private void DrawIcon(VectorIcon icon)
    {
        var strokes = icon.strokes;
        if (strokes.Length == 0) return;
        var col = icon.drawColor;
        if (col.a <= 0.002f) return;
        var (centre, half) = icon.Square();
        if (half <= 0f) return;
        var m = icon.Transform.LocalToWorldMatrix;
        float hw = icon.strokeWidth * half; // half of the width: the width is a share of the whole side
        BeginQuads(Rlgl.GetTextureIdDefault());
        Tint(col);
        dots.Clear();
        for (int i = 0; i < strokes.Length; i++)
        {
            ref readonly var s = ref strokes[i];
            var a = centre + s.a * half;
            switch (s.kind)
            {
                case StrokeKind.Line:
                    Segment(a, centre + s.b * half, hw, m);
                    break;
                case StrokeKind.Arc:
                {
                    float rad = s.radius * half;
                    float sweep = s.to - s.from;
                    int n = ArcSegments(sweep);
                    if (ArcAsBand(rad, sweep, n, hw))
                    {
                        ArcBand(a, rad, s.from, sweep, n, hw, m);
                        break;
                    }
                    Vector2 prev = a + Polar(rad, s.from);
                    for (int k = 1; k <= n; k++)
                    {
                        var next = a + Polar(rad, s.from + sweep * k / n);
                        Segment(prev, next, hw, m);
                        prev = next;
                    }
                    break;
                }
                case StrokeKind.Triangle:
                    Tri(W(a, m), W(centre + s.b * half, m), W(centre + s.c * half, m));
                    break;
                case StrokeKind.Disc:
                    Cap(a, s.radius * half, m);
                    break;
            }
        }
        Rlgl.End();
    }

    /// <summary>An arc's pieces: one every 12 degrees or less, 48 at most.</summary>
    internal static int ArcSegments(float sweep) => Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / 12f), 1, 48);

    /// <summary>
    /// Whether an arc is drawn as one band: where the inner edges of its pieces still meet inside
    /// them (the stroke is thinner than the arc is wide); otherwise piece by piece.
    /// </summary>
    internal static bool ArcAsBand(float radius, float sweep, int segments, float hw) =>
        segments > 1 && radius * MathF.Cos(MathF.Abs(sweep) / segments * 0.5f * MathX.Deg2Rad) > hw * 1.01f;

    /// <summary>
    /// The band an arc's pieces cover, joined at each corner: the pieces' edges extended until they
    /// meet (outside, a point a hair beyond the round join the pieces had, at most 0.6 % of the
    /// half width at 12 degrees), round caps at the two ends only. Its corners in the icon's space,
    /// two per cross-section, outer then inner.
    /// </summary>
    internal static void ArcBandCorners(Vector2 centre, float radius, float from, float sweep, int n, float hw, List<Vector2> into)
    {
        into.Clear();
        float step = sweep / n;
        float miter = hw / MathF.Cos(MathF.Abs(step) * 0.5f * MathX.Deg2Rad);
        for (int k = 0; k <= n; k++)
        {
            // the ends take their piece's own edge; a corner, where the two pieces' edges meet
            float deg = from + sweep * k / n;
            var p = centre + Polar(radius, deg);
            Vector2 u;
            float w;
            if (k == 0) { u = Polar(1f, from + step * 0.5f); w = hw; }
            else if (k == n) { u = Polar(1f, from + sweep - step * 0.5f); w = hw; }
            else { u = Polar(1f, deg); w = miter; }
            into.Add(p + u * w);
            into.Add(p - u * w);
        }
    }

    private readonly List<Vector2> band = new(2 * 49);

    private void ArcBand(Vector2 centre, float radius, float from, float sweep, int n, float hw, in Matrix4x4 m)
    {
        ArcBandCorners(centre, radius, from, sweep, n, hw, band);
        for (int i = 0; i < band.Count; i++) band[i] = W(band[i], m);
        for (int k = 0; k < n; k++)
            QuadV(band[2 * k], band[2 * k + 2], band[2 * k + 3], band[2 * k + 1]);
        Cap(centre + Polar(radius, from), hw, m);
        Cap(centre + Polar(radius, from + sweep), hw, m);
    }

    // the round ends already drawn in this icon: strokes meeting at a point share theirs
    private readonly List<(Vector2 At, float Radius)> dots = new(32);

    private void Cap(Vector2 c, float r, in Matrix4x4 m)
    {
        for (int i = 0; i < dots.Count; i++)
            if (dots[i].At == c && dots[i].Radius == r) return;
        dots.Add((c, r));
        Dot(c, r, m);
    }

    internal static Vector2 Polar(float r, float deg)
    {
        float a = deg * MathX.Deg2Rad;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>A thick line with round ends, so joined segments and arcs meet without gaps.</summary>
    private void Segment(Vector2 a, Vector2 b, float hw, in Matrix4x4 m)
    {
        var d = b - a;
        float len = d.Length();
        if (len > 1e-4f)
        {
            var n = new Vector2(-d.Y, d.X) * (hw / len);
            QuadV(W(a + n, m), W(b + n, m), W(b - n, m), W(a - n, m));
        }
        Cap(a, hw, m);
        Cap(b, hw, m);
    }

    private const int DotSides = 10;
    private static readonly Vector2[] DotRing = MakeDotRing();

    private static Vector2[] MakeDotRing()
    {
        var ring = new Vector2[DotSides + 1];
        ring[0] = new Vector2(1, 0);
        for (int k = 1; k <= DotSides; k++)
        {
            float a = MathF.Tau * k / DotSides;
            ring[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    private readonly List<Vector2> dotRing = new(DotSides + 1);

    private void Dot(Vector2 c, float r, in Matrix4x4 m)
    {
        dotRing.Clear();
        for (int k = 0; k <= DotSides; k++) dotRing.Add(W(c + DotRing[k] * r, m));
        Fan(W(c, m), dotRing);
    }

    /// <summary>
    /// The triangles (c, ring[k], ring[k + 1]), two to a quad: (c, ring[k], ring[k + 1], ring[k + 2])
    /// is exactly two of them, so none is drawn as a quad with a corner twice.
    /// </summary>
    private static void Fan(Vector2 c, List<Vector2> ring)
    {
        int k = 0;
        for (; k + 2 < ring.Count; k += 2) QuadV(c, ring[k], ring[k + 1], ring[k + 2]);
        if (k + 1 < ring.Count) Tri(c, ring[k], ring[k + 1]);
    }

    /// <summary>An element-space point in window pixels (top left origin).</summary>
    private Vector2 W(Vector2 local, in Matrix4x4 m)
    {
        // Depth is dropped after the transform; subtracting from the height turns y-up screen
        // pixels into the window's y-down ones.
        var w = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(w.X, height - w.Y);
    }

    private static void Tint(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    private static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        // The batch is in quad mode, so a triangle must send four vertices; repeating the last one
        // adds a second half without area.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c.X, c.Y);
    }

    private static void QuadV(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Corners must come in order around the outline; crossed corners would draw a bow tie.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(d.X, d.Y);
    }

    // ---- texts ----

    private struct Line
    {
        /// <summary>
        /// Start and Length count UTF-16 units of the source text. Length may include the space a
        /// line was broken after, while Width, in pixels, leaves that space out so alignment
        /// ignores it.
        /// </summary>
        public int Start, Length;
        public float Width;
    }

    private void DrawText(Text txt)
    {
        string s = txt.text;
        if (s.Length == 0) return;
        var col = txt.drawColor;
        if (col.a <= 0.002f) return;
        var area = Area(txt.rectTransform, out float scale);
        if (scale <= 0) return;
        float size = txt.fontSize * scale;
        if (size < 1f) return;
        // A line spacing of zero or less counts as 1.
        float lineHeight = FontSet.LineHeight(size) * (txt.lineSpacing > 0 ? txt.lineSpacing : 1f);
        Layout(s, size, area.Width, lines);
        float block = lines.Count * lineHeight;
        float y = VerticalStart(txt.alignment, area, block);
        var (r, g, b, a) = col.ToBytes();
        var tint = new Raylib_cs.Color(r, g, b, a);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = HorizontalStart(txt.alignment, area, line.Width);
            // Extra line spacing is split evenly above and below the glyphs: a glyph height of 20
            // with spacing 1.5 gives lines of 30 and an offset of 5.
            fonts.Draw(s.AsSpan(line.Start, line.Length), new Vector2(x, y + (lineHeight - FontSet.LineHeight(size)) * 0.5f), size, tint);
            y += lineHeight;
        }
    }

    /// <summary>An element's rectangle in window pixels (top left origin) and its scale to pixels.</summary>
    private RectangleF Area(RectTransform rt, out float scale)
    {
        var r = rt.rect;
        var m = rt.Transform.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m); // top left
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m); // bottom right
        // Font size follows the vertical scale only, made positive so a flipped element still gets
        // a usable size.
        scale = MathF.Abs(rt.Transform.LossyScale.Y);
        // Sorting the two corners keeps width and height from going negative when the element is
        // mirrored.
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float top = height - MathF.Max(a.Y, b.Y), bottom = height - MathF.Min(a.Y, b.Y);
        return new RectangleF(x0, top, x1 - x0, bottom - top);
    }

    private readonly record struct RectangleF(float X, float Y, float Width, float Height);

    /// <summary>
    /// A text taller than its area is not clipped or moved back in: 140 pixels of lines centred in
    /// 100 start 20 above the top.
    /// </summary>
    private static float VerticalStart(TextAnchor a, RectangleF area, float block) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => area.Y + (area.Height - block) * 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => area.Y + area.Height - block,
        _ => area.Y,
    };

    private static float HorizontalStart(TextAnchor a, RectangleF area, float width) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => area.X + (area.Width - width) * 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => area.X + area.Width - width,
        _ => area.X,
    };

    /// <summary>
    /// Breaks a text into lines at "\n" and where it passes the width: after a space for words,
    /// anywhere between Chinese characters. A word longer than the width is broken where it must.
    /// </summary>
    private void Layout(string s, float size, float maxWidth, List<Line> into)
    {
        into.Clear();
        bool wrap = maxWidth > size; // a rectangle narrower than a character does not wrap
        int start = 0;
        float width = 0;
        int lastBreak = -1;        // index after which the line may end
        float widthAtBreak = 0;
        // With characters 10 wide and a width of 40, "ab cd" reaches d at 50, breaks after the
        // space (Length 3, Width 20), and carries "c" over to be joined by d.
        for (int i = 0; i < s.Length;)
        {
            // An unpaired surrogate decodes to the replacement character and uses one unit, so the
            // loop still moves on.
            Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used);
            int cp = rune.Value;
            if (cp == '\n')
            {
                // The newline belongs to no line. Two in a row give an empty line, and one at the
                // end leaves an empty last line.
                into.Add(new Line { Start = start, Length = i - start, Width = width });
                i += used;
                start = i; width = 0; lastBreak = -1;
                continue;
            }
            float adv = fonts.Advance(cp, size);
            // Requiring i > start puts at least one character on each line, so a character wider
            // than the area cannot stall the loop.
            if (wrap && width + adv > maxWidth && i > start)
            {
                if (cp == ' ')
                {
                    // the space itself ends the line
                    into.Add(new Line { Start = start, Length = i - start, Width = width });
                    i += used;
                    start = i; width = 0; lastBreak = -1;
                    continue;
                }
                if (lastBreak > start)
                {
                    into.Add(new Line { Start = start, Length = lastBreak - start, Width = widthAtBreak });
                    // Spaces after the break are dropped from the next line's start. The current
                    // character is not a space, so next stops at i at the latest and the length
                    // measured below is never negative.
                    int next = lastBreak;
                    while (next < s.Length && s[next] == ' ') next++;
                    width = fonts.Measure(s.AsSpan(next, i - next), size);
                    start = next;
                }
                else
                {
                    // No break point on this line, so it is cut right before the current
                    // character, which then opens the next line.
                    into.Add(new Line { Start = start, Length = i - start, Width = width });
                    start = i; width = 0;
                }
                lastBreak = -1;
            }
            width += adv;
            i += used;
            // A line may end after a space, after a CJK character, or before one that follows.
            // Testing the single unit s[i] is enough because the ranges in IsCjk lie below the
            // surrogate pairs.
            if (cp == ' ' || IsCjk(cp) || (i < s.Length && IsCjk(s[i])))
            {
                lastBreak = i;
                widthAtBreak = cp == ' ' ? width - adv : width;
            }
        }
        // Added even when nothing is left, so an empty text still has one line for the caret to
        // stand on.
        into.Add(new Line { Start = start, Length = s.Length - start, Width = width });
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x3000 and <= 0x303F;

    // ---- caret ----

    private void DrawCaret(InputField field, Text text)
    {
        // blinks twice a second on real time, so it shows while the game is paused
        if ((int)(Time.RealtimeSinceStartup * 2.0) % 2 == 1) return;
        var area = Area(text.rectTransform, out float scale);
        float size = text.fontSize * scale;
        if (size < 1f) return;
        string s = text.text;
        // Must use the same size and width as DrawText, or the caret would land on different line
        // breaks than the text shown.
        Layout(s, size, area.Width, lines);
        // The text may have become shorter than the stored position.
        int caret = Math.Clamp(field.caretPosition, 0, s.Length);
        float lineHeight = FontSet.LineHeight(size) * (text.lineSpacing > 0 ? text.lineSpacing : 1f);
        float y = VerticalStart(text.alignment, area, Math.Max(1, lines.Count) * lineHeight);
        float x = HorizontalStart(text.alignment, area, 0);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            // A caret exactly on a break stays at the end of the earlier line. One among dropped
            // spaces falls before the next line's start, and the clamp below puts it at that
            // line's first character.
            if (caret <= l.Start + l.Length || i == lines.Count - 1)
            {
                int n = Math.Clamp(caret - l.Start, 0, l.Length);
                x = HorizontalStart(text.alignment, area, l.Width) + fonts.Measure(s.AsSpan(l.Start, n), size);
                break;
            }
            y += lineHeight;
        }
        var (r, g, b, _) = text.drawColor.ToBytes();
        // The bar covers the middle 80 percent of the line and is at least one pixel wide; at size
        // 20 it is 1.6. Its alpha is fixed, whatever the text's own.
        Raylib.DrawRectangleRec(new Rectangle(x, y + lineHeight * 0.1f, MathF.Max(1f, size * 0.08f), lineHeight * 0.8f), new Raylib_cs.Color(r, g, b, (byte)230));
    }

    public void Dispose()
    {
        foreach (var t in textures) t.Dispose();
        textures.Clear();
        meshViews.Dispose();
        if (flatLoaded) Raylib.UnloadShader(flat);
        flatLoaded = false;
    }

    /// <summary>An engine texture on the GPU; re-made when its pixels change.</summary>
    private sealed unsafe class GpuTexture : IDisposable
    {
        public RlTexture Texture;
        public int Version;
        public bool Ok;

        public static GpuTexture Load(EngineTexture t)
        {
            var g = new GpuTexture { Version = t.Version };
            if (t.pixels is { } px)
            {
                // Pinned only for the upload call. The format has four bytes a pixel, so the array
                // must hold width * height * 4 bytes.
                fixed (byte* p = px)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Texture = Raylib.LoadTextureFromImage(img); // copies to the GPU; the array stays ours
                }
            }
            else if (t.sourcePath is { } path && File.Exists(path))
            {
                // The file is read only when there are no pixels in memory.
                g.Texture = Raylib.LoadTexture(path);
            }
            // The library reports a failed load as id 0, which is also what remains when there was
            // neither pixel data nor an existing file.
            g.Ok = g.Texture.Id != 0;
            if (g.Ok)
            {
                // Trilinear filtering blends between mipmap levels, so they have to exist first;
                // they keep shrunken images smooth.
                Raylib.GenTextureMipmaps(ref g.Texture);
                Raylib.SetTextureFilter(g.Texture, TextureFilter.Trilinear);
            }
            else Kestrix.Engine.Debug.LogWarning($"texture '{t.name}' could not be loaded");
            return g;
        }

        public void Dispose()
        {
            if (Ok) Raylib.UnloadTexture(Texture);
            // Makes a second Dispose do nothing, so the texture id is not released twice.
            Ok = false;
        }
    }
}
