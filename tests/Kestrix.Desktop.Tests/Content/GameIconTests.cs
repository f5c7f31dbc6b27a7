/*
 * Checks the painted icon in three ways: its look at a few sample pixels, the layout of the icon
 * container, and whether the packaged files still match the painter. PNG data goes through a small
 * decoder here, so that pixels are compared and not compressed bytes. The packaged files are found
 * by walking up from the test folder to the solution file. With the environment variable set, the
 * last test writes those files before it compares them.
 */
using System.IO.Compression;
using Kestrix.Desktop.Content;

namespace Kestrix.Desktop.Tests.Content;

/// <summary>
/// The packaged builds carry the icon as files (packaging/kestrix.png and kestrix.ico); they must be
/// what the code paints, or the window and the launcher would show two different icons.
/// Set KESTRIX_WRITE_ICONS=1 and run this class to write them again after changing the painter.
/// </summary>
public sealed class GameIconTests
{
    private static readonly string Packaging = Path.Combine(FindRoot(), "packaging");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrix.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Kestrix.sln) is not above the test folder");
    }

    // Reads back the PNGs our encoder writes (RGBA, no filter); anything else fails the test.
    private static (int w, int h, byte[] rgba) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, w = 0, h = 0;
        // One zlib stream may be split over several IDAT chunks, so their data is joined before it
        // is inflated.
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            int len = png[at] << 24 | png[at + 1] << 16 | png[at + 2] << 8 | png[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3];
                h = data[4] << 24 | data[5] << 16 | data[6] << 8 | data[7];
                // Bit depth 8 and colour type 6 mean four bytes per pixel, which the row
                // arithmetic below relies on.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT") idat.Write(data);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence 12
            // more than the data. The checksum is skipped, not verified.
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row starts with one filter byte: a 64 by 64 image inflates to 64 * 257 = 16448
        // bytes.
        Assert.Equal(h * (w * 4 + 1), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row is stored as is, so it can be copied without undoing any
            // prediction.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    [Fact]
    public void The_icon_is_a_round_badge_with_a_ship_on_it()
    {
        const int s = 64;
        var (w, h, rgba) = DecodePng(GameIcon.Png(s));
        Assert.Equal((s, s), (w, h));
        byte Alpha(int x, int y) => rgba[(y * s + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));          // corners are clear: the badge is round
        Assert.Equal(0, Alpha(s - 1, s - 1));
        Assert.Equal(255, Alpha(s / 2, s / 2)); // the middle is solid
        // the ship is pale on a dark badge: the centre is much brighter than the badge's edge inside the ring
        int Lum(int x, int y) => rgba[(y * s + x) * 4] + rgba[(y * s + x) * 4 + 1] + rgba[(y * s + x) * 4 + 2];
        // The three channels are summed, so the scale runs from 0 to 765.
        Assert.True(Lum(s / 2 + 2, s / 2 - 2) > 500, $"centre {Lum(s / 2 + 2, s / 2 - 2)}");
        Assert.True(Lum(s / 2, s - 10) < 300, $"lower badge {Lum(s / 2, s - 10)}");
    }

    [Fact]
    public void The_icon_file_holds_every_size_as_png()
    {
        var ico = GameIcon.Ico();
        Assert.Equal(GameIcon.IcoSizes.Length, BitConverter.ToUInt16(ico, 4));
        for (int i = 0; i < GameIcon.IcoSizes.Length; i++)
        {
            int entry = 6 + 16 * i;
            // The size field is one byte, so 256 does not fit and is stored as 0.
            int size = ico[entry] == 0 ? 256 : ico[entry];
            Assert.Equal(GameIcon.IcoSizes[i], size);
            // An entry keeps its image's byte length at offset 8 and its position, counted from
            // the start of the file, at offset 12.
            int len = BitConverter.ToInt32(ico, entry + 8), off = BitConverter.ToInt32(ico, entry + 12);
            var (w, h, _) = DecodePng(ico[off..(off + len)]);
            Assert.Equal((size, size), (w, h));
        }
    }

    [Fact]
    public void The_packaged_icon_files_are_what_the_code_paints()
    {
        // Writing comes first, so the checks below read the fresh files.
        if (Environment.GetEnvironmentVariable("KESTRIX_WRITE_ICONS") == "1") GameIcon.WriteFiles(Packaging);
        var png = Path.Combine(Packaging, "kestrix.png");
        var ico = Path.Combine(Packaging, "kestrix.ico");
        const string again = "run this test with KESTRIX_WRITE_ICONS=1 to write them again";
        Assert.True(File.Exists(png) && File.Exists(ico), $"{png} or {ico} is missing: {again}");
        Assert.True(DecodePng(File.ReadAllBytes(png)).rgba.AsSpan().SequenceEqual(GameIcon.Paint(256)), $"{png} is not what the code paints: {again}");
        Assert.True(File.ReadAllBytes(ico).AsSpan().SequenceEqual(GameIcon.Ico()) || IcoPixelsMatch(File.ReadAllBytes(ico)), $"{ico} is not what the code paints: {again}");
    }

    /// <summary>
    /// Second chance when the bytes differ: equal pixels can be compressed to different bytes, so
    /// each image is decoded and compared with a fresh painting of the size expected at that index.
    /// </summary>
    private bool IcoPixelsMatch(byte[] ico)
    {
        for (int i = 0; i < GameIcon.IcoSizes.Length; i++)
        {
            int entry = 6 + 16 * i;
            int len = BitConverter.ToInt32(ico, entry + 8), off = BitConverter.ToInt32(ico, entry + 12);
            if (!DecodePng(ico[off..(off + len)]).rgba.AsSpan().SequenceEqual(GameIcon.Paint(GameIcon.IcoSizes[i]))) return false;
        }
        return true;
    }
}
