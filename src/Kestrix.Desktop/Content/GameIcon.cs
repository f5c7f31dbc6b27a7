using System.IO.Compression;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.UI;

namespace Kestrix.Desktop.Content;

/// <summary>
/// The game's icon, painted by code like every other picture in the game: a dark badge ringed in the
/// selection accent, a blue delta-wing ship climbing across it with its engine glow, a red one far
/// behind, and a few stars. Painted from distance fields with 4x4 samples a pixel, so every size is
/// crisp. The window takes it at start-up; the packaged builds carry it as PNG and ICO files.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a Windows icon file carries.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>Straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public static byte[] Paint(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "icon sizes run from 8 to 1024");
        var rgba = new byte[size * size * 4];
        const int n = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector4 sum = Vector4.Zero;
            for (int sy = 0; sy < n; sy++)
            for (int sx = 0; sx < n; sx++)
            {
                // -1..1 with y up
                var p = new Vector2((x + (sx + 0.5f) / n) / size * 2f - 1f, 1f - (y + (sy + 0.5f) / n) / size * 2f);
                sum += Sample(p);
            }
            var c = sum / (n * n);
            int i = (y * size + x) * 4;
            float a = c.W;
            rgba[i] = ToByte(a > 0 ? c.X / a : 0);
            rgba[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
            rgba[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
            rgba[i + 3] = ToByte(a);
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // One sample, premultiplied: layers painted back to front.
    private static Vector4 Sample(Vector2 p)
    {
        float r = p.Length();
        if (r > 0.97f) return Vector4.Zero;
        var bgInner = new Vector3(0.08f, 0.12f, 0.24f);
        var bgOuter = new Vector3(0.02f, 0.03f, 0.07f);
        var col = Vector3.Lerp(bgInner, bgOuter, MathF.Min(1f, r));

        // stars
        ReadOnlySpan<float> stars = [-0.55f, 0.45f, 0.5f, 0.6f, -0.35f, -0.6f, 0.7f, -0.2f, -0.7f, -0.05f, 0.15f, 0.75f, 0.35f, -0.75f];
        for (int s = 0; s + 1 < stars.Length; s += 2)
        {
            float d = Vector2.Distance(p, new Vector2(stars[s], stars[s + 1]));
            col += new Vector3(0.9f, 0.95f, 1f) * MathF.Max(0f, 1f - d / 0.03f);
        }

        var blue = Rgb(UiStyle.Force1);
        var red = Rgb(UiStyle.Force2);
        var accent = Rgb(UiStyle.Accent);

        // the far red ship, small, heading the other way
        var q = Rotate(p - new Vector2(-0.48f, -0.42f), -2.3f) / 0.28f;
        col = Over(col, red, Fill(Delta(q), 0.02f / 0.28f));

        // the blue ship's engine glow and trail
        var dir = Vector2.Normalize(new Vector2(1f, 1.1f));
        var along = Vector2.Dot(p, dir);
        var side = MathF.Abs(Vector2.Dot(p, new Vector2(-dir.Y, dir.X)));
        if (along < -0.26f) col += blue * MathF.Max(0f, 1f - side / 0.06f) * MathF.Max(0f, 1f - (-0.26f - along) / 0.55f) * 0.8f;
        float glow = Vector2.Distance(p, -dir * 0.27f);
        col += new Vector3(0.7f, 0.9f, 1f) * MathF.Max(0f, 1f - glow / 0.16f) * 0.9f;

        // the blue ship: a pale hull with a blue wing edge
        var s1 = Rotate(p - dir * 0.05f, MathF.Atan2(dir.X, dir.Y)) / 0.78f;
        float hull = Delta(s1);
        col = Over(col, blue, Fill(hull, 0.02f / 0.78f));
        col = Over(col, new Vector3(0.92f, 0.96f, 1f), Fill(hull + 0.06f, 0.02f / 0.78f));
        // canopy
        col = Over(col, blue * 0.6f, Fill(Vector2.Distance(s1, new Vector2(0f, 0.18f)) - 0.07f, 0.02f / 0.78f));

        // the ring
        float ring = MathF.Abs(r - 0.9f) - 0.035f;
        col = Over(col, accent, Fill(ring, 0.012f));
        float alpha = Fill(r - 0.955f, 0.012f);
        return new Vector4(col * alpha, alpha);
    }

    // Signed distance (approximate) to a delta wing pointing +y, nose at y = 0.5, tail notch at the back.
    private static float Delta(Vector2 p)
    {
        p.X = MathF.Abs(p.X);
        // outer triangle: nose (0, 0.5), wing tip (0.42, -0.4)
        var a = new Vector2(0f, 0.5f);
        var b = new Vector2(0.42f, -0.4f);
        var e = b - a;
        var nrm = Vector2.Normalize(new Vector2(-e.Y, e.X));
        float edge = Vector2.Dot(p - a, nrm);
        float back = -0.4f - p.Y;
        // tail notch: a smaller triangle cut out of the back
        var c = new Vector2(0f, -0.18f);
        var d = new Vector2(0.2f, -0.42f);
        var f = d - c;
        var nrm2 = Vector2.Normalize(new Vector2(-f.Y, f.X));
        float notch = -Vector2.Dot(p - c, nrm2);
        return MathF.Max(MathF.Max(edge, back), notch);
    }

    private static float Fill(float dist, float soft) => Math.Clamp(0.5f - dist / soft, 0f, 1f);
    private static Vector3 Over(Vector3 under, Vector3 over, float a) => Vector3.Lerp(under, over, a);
    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        return new Vector2(p.X * cs - p.Y * sn, p.X * sn + p.Y * cs);
    }

    /// <summary>The icon at one size as a PNG file's bytes.</summary>
    public static byte[] Png(int size) => EncodePng(Paint(size), size, size);

    /// <summary>A Windows icon file holding every size of <see cref="IcoSizes"/> as PNG images.</summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int s = IcoSizes[i];
            w.Write((byte)(s >= 256 ? 0 : s)); w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Writes the icon files the packaged builds carry into <paramref name="folder"/>.</summary>
    public static IReadOnlyList<string> WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, "kestrix.png");
        var ico = Path.Combine(folder, "kestrix.ico");
        File.WriteAllBytes(png, Png(256));
        File.WriteAllBytes(ico, Ico());
        return [png, ico];
    }

    /// <summary>An 8-bit RGBA PNG: one IDAT, no filter.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, width); WriteBE(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBE(tail, 0, (int)crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static void WriteBE(byte[] buf, int at, int v)
    {
        buf[at] = (byte)(v >> 24); buf[at + 1] = (byte)(v >> 16); buf[at + 2] = (byte)(v >> 8); buf[at + 3] = (byte)v;
    }
}
