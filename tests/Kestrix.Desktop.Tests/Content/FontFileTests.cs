/*
 * Builds broken copies of the shipped font in memory and checks how the font loading answers them.
 * Each name in the theory data picks one kind of damage; the theory writes the damaged bytes to a
 * temporary folder, then expects the checker to report a problem, the reader to return null and
 * one log line to name the file. A separate fact checks that the undamaged bytes pass.
 */
using Kestrix.Engine.Testing;

namespace Kestrix.Desktop.Tests.Content;

/// <summary>A damaged font file is found out before the rasterizer reads it, and the game falls back to the built-in font.</summary>
public sealed class FontFileTests
{
    private static readonly byte[] Real = File.ReadAllBytes(FontSet.DefaultPath);

    public static TheoryData<string> Damages => ["empty", "twelve bytes", "random bytes", "cut in half", "cut after the directory", "cmap offset past the end", "no cmap"];

    internal static byte[] Damaged(string how)
    {
        // The fixed seed makes the random case yield the same bytes on every run.
        var rnd = new Random(7);
        switch (how)
        {
            case "empty": return [];
            case "twelve bytes": return Real[..12];
            case "random bytes":
            {
                var b = new byte[200_000];
                rnd.NextBytes(b);
                return b;
            }
            case "cut in half": return Real[..(Real.Length / 2)];
            // Bytes 4 and 5 hold the big-endian table count; 12 header bytes plus 16 per record
            // keep the directory whole without the tables. Ten tables would leave 172 bytes.
            case "cut after the directory": return Real[..(12 + 16 * (Real[4] << 8 | Real[5]))];
            case "cmap offset past the end":
            {
                var b = (byte[])Real.Clone();
                int n = b[4] << 8 | b[5];
                for (int i = 0; i < n; i++)
                {
                    int rec = 12 + 16 * i;
                    if (b[rec] == 'c' && b[rec + 1] == 'm' && b[rec + 2] == 'a' && b[rec + 3] == 'p')
                        b[rec + 8] = 0x7F; // its offset now far beyond the file
                }
                return b;
            }
            // Takes "no cmap", and any name without a case above: the tag becomes "xmap", so a
            // lookup by name misses it.
            default:
            {
                var b = (byte[])Real.Clone();
                int n = b[4] << 8 | b[5];
                for (int i = 0; i < n; i++)
                {
                    int rec = 12 + 16 * i;
                    if (b[rec] == 'c' && b[rec + 1] == 'm') b[rec] = (byte)'x';
                }
                return b;
            }
        }
    }

    [Fact]
    public void The_shipped_font_has_no_problem()
    {
        Assert.Null(TrueTypeCmap.Problem(Real));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_named_with_one_line_and_never_reaches_the_rasterizer(string how)
    {
        using var host = TestHost.Create();
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, FontSet.FileName);
        File.WriteAllBytes(path, Damaged(how));

        Assert.NotNull(TrueTypeCmap.Problem(File.ReadAllBytes(path)));
        Assert.Null(FontSet.Read(path));
        // Single also fails if the same damage is logged twice.
        var line = Assert.Single(host.LogLines);
        Assert.Contains("using the built-in Latin font: " + path, line);
        Assert.Contains("damaged", line);
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("kestrix-font-").FullName;
        public void Dispose() => Directory.Delete(Path, true);
    }
}
