using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kestrix.Desktop;

/// <summary>
/// The game's font: every glyph of the shipped subset rasterized once into an atlas with mipmaps,
/// so one atlas serves small and large text. Measuring and drawing look glyphs up in a table
/// (the library's own lookup walks all glyphs for every character).
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string FileName = "wqy-microhei-subset.ttf";
    public const int AtlasSize = 32;
    private const float LineSpacing = 1.25f;

    private readonly Font font;
    private readonly short[] bmpIndex = new short[65536];
    private readonly Dictionary<int, int> astralIndex = new();
    private readonly Rectangle[] src;
    private readonly float[] offX, offY, advance;
    private readonly int fallback;
    private readonly bool loaded;

    private FontSet(Font font, bool loaded)
    {
        this.font = font;
        this.loaded = loaded;
        int n = font.GlyphCount;
        src = new Rectangle[n];
        offX = new float[n]; offY = new float[n]; advance = new float[n];
        Array.Fill(bmpIndex, (short)-1);
        unsafe
        {
            int pad = font.GlyphPadding;
            for (int i = 0; i < n; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                src[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                offX[i] = g.OffsetX - pad;
                offY[i] = g.OffsetY - pad;
                advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
                if (g.Value is >= 0 and < 65536) bmpIndex[g.Value] = (short)i;
                else astralIndex[g.Value] = i;
            }
        }
        fallback = Find('?');
        if (fallback < 0) fallback = 0;
    }

    public int GlyphCount => src.Length;
    public Texture2D Texture => font.Texture;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", FileName);

    /// <summary>Loads the subset; falls back to the library's small Latin font when the file is missing.</summary>
    public static FontSet Load(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
        {
            Kestrix.Engine.Debug.LogError("font not found, using the built-in Latin font: " + path);
            return new FontSet(Raylib.GetFontDefault(), false);
        }
        if (Read(path) is not { } data) return new FontSet(Raylib.GetFontDefault(), false);
        int[] codepoints = TrueTypeCmap.ReadCodepoints(data);
        var f = Raylib.LoadFontFromMemory(".ttf", data, AtlasSize, codepoints, codepoints.Length);
        if (f.GlyphCount == 0)
        {
            Kestrix.Engine.Debug.LogError("font could not be read, using the built-in Latin font: " + path);
            return new FontSet(Raylib.GetFontDefault(), false);
        }
        var tex = f.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        f.Texture = tex;
        return new FontSet(f, true);
    }

    /// <summary>The font file's bytes, or null (with one log line) when it cannot be read or is no usable font.</summary>
    internal static byte[]? Read(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Kestrix.Engine.Debug.LogError($"font cannot be read ({e.Message}), using the built-in Latin font: {path}");
            return null;
        }
        if (TrueTypeCmap.Problem(data) is { } problem)
        {
            Kestrix.Engine.Debug.LogError($"font is damaged ({problem}), using the built-in Latin font: {path}");
            return null;
        }
        return data;
    }

    public bool Has(int codepoint) => Find(codepoint) >= 0;

    private int Find(int cp)
    {
        if ((uint)cp < 65536) return bmpIndex[cp];
        return astralIndex.TryGetValue(cp, out int i) ? i : -1;
    }

    private int Glyph(int cp)
    {
        int i = Find(cp);
        return i >= 0 ? i : fallback;
    }

    public static float LineHeight(float size) => size * LineSpacing;

    /// <summary>Width of the widest line at this pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / font.BaseSize;
        float line = 0, widest = 0;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            if (rune.Value == '\n') { widest = MathF.Max(widest, line); line = 0; continue; }
            line += advance[Glyph(rune.Value)] * scale;
        }
        return MathF.Max(widest, line);
    }

    /// <summary>Width of one character at this size.</summary>
    public float Advance(int codepoint, float size) => advance[Glyph(codepoint)] * size / font.BaseSize;

    /// <summary>Draws text with its first line's top left at the point (window pixels, y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color tint)
    {
        float scale = size / font.BaseSize;
        float x = topLeft.X, y = topLeft.Y;
        // glyph boxes are placed for the atlas's base size; centre the line box on the requested size
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            int cp = rune.Value;
            if (cp == '\n') { x = topLeft.X; y += LineHeight(size); continue; }
            int g = Glyph(cp);
            if (cp != ' ' && cp != '\t' && cp != 0x3000)
            {
                var s = src[g];
                var dst = new Rectangle(x + offX[g] * scale, y + offY[g] * scale, s.Width * scale, s.Height * scale);
                Raylib.DrawTexturePro(font.Texture, s, dst, Vector2.Zero, 0f, tint);
            }
            x += advance[g] * scale;
        }
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(font);
    }
}
