/*
 * Checks raw font bytes and lists the characters they can draw. Problem is the gate: it validates
 * the header, the table directory and the needed tables, then runs ReadCodepoints as a trial and
 * turns its exceptions into a message. ReadCodepoints finds the cmap table and has the format 4
 * and format 12 readers add to one sorted set, so characters repeated across subtables collapse.
 * Numbers are read big-endian through U16 and U32, whose slicing throws when a position lies
 * outside the data.
 */
using System.Buffers.Binary;

namespace Kestrix.Desktop;

/// <summary>Reads which characters a TrueType/OpenType font maps to glyphs (its 'cmap' table).</summary>
public static class TrueTypeCmap
{
    /// <summary>
    /// What keeps the file from being a font the rasterizer can read, or null. The rasterizer
    /// trusts the table directory and reads past the end of a truncated file, so the directory,
    /// the tables it needs and the character map are checked here first.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return font.Length == 0 ? "the file is empty" : "the file is too short for a font";
        uint version = U32(font, 0);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return "not a TrueType or OpenType font";
        int numTables = U16(font, 4);
        // A 12-byte header is followed by 16 bytes per table record, so 10 tables need at least
        // 172 bytes.
        if (numTables == 0 || 12 + 16 * numTables > font.Length) return "its table directory runs past the end of the file";
        bool cff = false;
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4));
            // Held as long so the sum cannot wrap: in 32 bits, offset 0xFFFFFFF0 plus length 0x20
            // would come to 0x10 and pass the check.
            long offset = U32(font, rec + 8), length = U32(font, rec + 12);
            if (offset + length > font.Length) return $"its '{tag.TrimEnd()}' table runs past the end of the file (truncated?)";
            found.Add(tag);
            if (tag == "CFF ") cff = true;
        }
        // A font with a 'CFF ' table keeps its outlines there, so loca and glyf are required only
        // without one.
        string[] needed = cff ? ["cmap", "head", "hhea", "hmtx", "maxp"] : ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
        foreach (var t in needed)
            if (!found.Contains(t)) return $"the font has no {t} table";
        try
        {
            if (ReadCodepoints(font).Length == 0) return "its character map holds no characters";
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or OverflowException)
        {
            return "its character map is damaged";
        }
        return null;
    }

    /// <summary>Every code point with a glyph other than .notdef, ascending.</summary>
    public static int[] ReadCodepoints(ReadOnlySpan<byte> font)
    {
        var set = new SortedSet<int>();
        int numTables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (font[rec] == 'c' && font[rec + 1] == 'm' && font[rec + 2] == 'a' && font[rec + 3] == 'p')
            {
                cmap = (int)U32(font, rec + 8);
                break;
            }
        }
        if (cmap < 0) throw new InvalidDataException("the font has no cmap table");
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(font, cmap + 4 + 8 * i);
            int encoding = U16(font, cmap + 6 + 8 * i);
            int offset = cmap + (int)U32(font, cmap + 8 + 8 * i);
            // Only subtables keyed by Unicode count: platform 0, or Windows (3) with encoding 1 or
            // 10. Codes in other subtables are not code points.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(font, offset);
            if (format == 4) ReadFormat4(font, offset, set);
            else if (format == 12) ReadFormat12(font, offset, set);
        }
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int o, SortedSet<int> set)
    {
        int segX2 = U16(f, o + 6);
        // Four parallel arrays of segX2 bytes each; the extra 2 skips a padding word after the end
        // codes. With segX2 = 8 they start at o + 14, 24, 32 and 40.
        int ends = o + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = (short)U16(f, deltas + 2 * s);
            int rangeAt = ranges + 2 * s;
            int range = U16(f, rangeAt);
            // 0xFFFF is left out because the closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range value is a byte distance from its own entry, so range 4 and the
                    // fourth character of the segment read at rangeAt + 10.
                    int g = U16(f, rangeAt + range + 2 * (c - start));
                    // A stored 0 means no glyph and must stay 0; adding delta would make it look
                    // mapped.
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int o, SortedSet<int> set)
    {
        uint groups = U32(f, o + 12);
        for (uint g = 0; g < groups; g++)
        {
            int at = o + 16 + (int)(12 * g);
            // Glyph numbers rise with the characters: if start has glyph 50, start + 2 has 52. A
            // group beginning at glyph 0 loses just its first character.
            uint start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
