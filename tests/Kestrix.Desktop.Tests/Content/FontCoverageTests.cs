/*
 * Compares the characters the game can show with the code points in the shipped font's character
 * map, which is loaded once into a static set. One test reads the resource files as text, another
 * runs the game's C# sources through the literal reader below; both pass each text to a shared
 * check that gathers gaps into one list, so a failure names them together. The reader is a small
 * hand-written scanner rather than a real C# parser, so it has its own test on a sample that mixes
 * the literal forms.
 */
using System.Text;

namespace Kestrix.Desktop.Tests.Content;

/// <summary>
/// Every text the game can show must be drawable with the shipped font subset: the resource texts
/// (language table, handbook, configuration) and every string literal of the game's code.
/// </summary>
public sealed class FontCoverageTests
{
    /// <summary>
    /// Static initialisers run in the order written, and each of these three uses the one before,
    /// so they must keep this order.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static readonly string FontPath = Path.Combine(Root, "src", "Kestrix.Game", "Resources", "Fonts", FontSet.FileName);
    private static readonly HashSet<int> Covered = new(TrueTypeCmap.ReadCodepoints(File.ReadAllBytes(FontPath)));

    /// <summary>
    /// Climbs from the test's output folder to the first parent holding the solution file. A throw
    /// here happens in the static initialiser, so it fails all the tests of this class.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrix.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Kestrix.sln) is not above the test folder");
    }

    [Fact]
    public void The_subset_has_Latin_Chinese_and_the_punctuation_texts_use()
    {
        foreach (var c in "AZaz09!?%+-.,:;()[]/ ") Assert.Contains((int)c, Covered);
        foreach (var c in "舰队激光导弹护盾主炮核弹战机黑洞星已经保存截图，。！？：“”（）《》…—") Assert.Contains((int)c, Covered);
        Assert.DoesNotContain(0x1F680, Covered); // an emoji: the subset is not the whole font
        // The lower bound catches a subset that lost characters, the upper one a font that was
        // shipped nearly whole.
        Assert.InRange(Covered.Count, 3800, 8000);
    }

    [Fact]
    public void Every_character_of_the_resource_texts_is_in_the_font()
    {
        var missing = new StringBuilder();
        var resources = Path.Combine(Root, "src", "Kestrix.Game", "Resources");
        if (Directory.Exists(resources))
        {
            foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
            {
                if (file.Contains(Path.DirectorySeparatorChar + "Fonts" + Path.DirectorySeparatorChar)) continue;
                var bytes = File.ReadAllBytes(file);
                if (Array.IndexOf(bytes, (byte)0) >= 0) continue; // a picture or other binary
                string text;
                // The strict decoder throws on invalid UTF-8, so such a file is skipped. A lenient
                // one would put U+FFFD in the text and report characters the file does not hold.
                try { text = new UTF8Encoding(false, true).GetString(bytes); }
                catch (DecoderFallbackException) { continue; }
                Check(text.TrimStart('\uFEFF'), Path.GetRelativePath(Root, file), missing);
            }
        }
        Assert.True(missing.Length == 0, "characters the font subset lacks (run tools/make_font_subset.py):\n" + missing);
    }

    [Fact]
    public void Every_character_of_the_games_string_literals_is_in_the_font()
    {
        var missing = new StringBuilder();
        var game = Path.Combine(Root, "src", "Kestrix.Game");
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (var (literal, line) in CSharpLiterals.Read(File.ReadAllText(file)))
                Check(literal, $"{Path.GetRelativePath(Root, file)}:{line}", missing);
        }
        Assert.True(missing.Length == 0, "characters the font subset lacks (run tools/make_font_subset.py):\n" + missing);
    }

    [Fact]
    public void The_literal_reader_finds_the_texts_of_every_kind_of_literal_and_skips_comments()
    {
        const string code = "// \"注释\"\n/* \"块\" */ var a = \"普通\\\"引号\\u4E2D\"; var b = @\"逐字\"\"双\"; var c = $\"插值{x}文字{{\"; var d = '字'; var e = \"\"\"\n原始\n\"\"\";";
        var found = CSharpLiterals.Read(code).Select(l => l.text).ToList();
        Assert.Contains("普通\"引号中", found);
        Assert.Contains("逐字\"双", found);
        Assert.Contains("插值", found);
        Assert.Contains("文字{", found);
        Assert.Contains("字", found);
        Assert.Contains(found, s => s.Contains("原始"));
        Assert.DoesNotContain(found, s => s.Contains("注释") || s.Contains("块"));
    }

    private static void Check(string text, string where, StringBuilder missing)
    {
        // Lives for one call, so a character is reported once per file or literal but again for
        // the next. Runes join surrogate pairs, so a character beyond U+FFFF is looked up as one
        // code point.
        var told = new HashSet<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            int v = rune.Value;
            if (v < 0x20 || v == 0x7F || v == 0xFEFF) continue; // line breaks, tabs and marks are not drawn
            if (!Covered.Contains(v) && told.Add(v)) missing.AppendLine($"  U+{v:X4} '{rune}' in {where}");
        }
    }
}

/// <summary>Pulls the text of string and character literals out of C# source (comments skipped, interpolation holes left out).</summary>
internal static class CSharpLiterals
{
    /// <summary>
    /// Makes one forward pass in which each branch consumes a whole comment or literal before going
    /// on. That keeps quotes inside comments, and comment marks inside strings, from being misread.
    /// The line given with a text is the one where its literal starts.
    /// </summary>
    public static List<(string text, int line)> Read(string src)
    {
        var result = new List<(string, int)>();
        int i = 0, line = 1;
        while (i < src.Length)
        {
            char c = src[i];
            if (c == '\n') { line++; i++; continue; }
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '/') { while (i < src.Length && src[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '*')
            {
                i += 2;
                while (i + 1 < src.Length && !(src[i] == '*' && src[i + 1] == '/')) { if (src[i] == '\n') line++; i++; }
                i += 2;
                continue;
            }
            // Taken before strings, because the quote in '"' would otherwise open one.
            if (c == '\'')
            {
                int start = line;
                var sb = new StringBuilder();
                i++;
                while (i < src.Length && src[i] != '\'') i = Escape(src, i, sb);
                i++;
                result.Add((sb.ToString(), start));
                continue;
            }
            bool interp = false, verbatim = false;
            int j = i;
            while (j < src.Length && (src[j] == '$' || src[j] == '@'))
            {
                if (src[j] == '$') interp = true; else verbatim = true;
                j++;
            }
            if (j < src.Length && src[j] == '"')
            {
                int start = line;
                if (j + 2 < src.Length && src[j + 1] == '"' && src[j + 2] == '"')
                {
                    // raw literal: as many quotes close it as opened it
                    int q = 0;
                    // Four opening quotes need four to close, so the body may then hold a run of
                    // three.
                    while (j < src.Length && src[j] == '"') { q++; j++; }
                    var close = new string('"', q);
                    int end = src.IndexOf(close, j, StringComparison.Ordinal);
                    if (end < 0) end = src.Length;
                    var body = src[j..end];
                    // The jump past the body bypasses the main loop's line count, so its line
                    // breaks are added here.
                    line += body.Count(ch => ch == '\n');
                    foreach (var part in interp ? SplitHoles(body, 1) : [body]) result.Add((part, start));
                    i = Math.Min(src.Length, end + q);
                    continue;
                }
                i = j + 1;
                var text = new StringBuilder();
                var parts = new List<string>();
                // Zero means literal text, more means inside a hole. For $"a{x}b" the brace stores
                // "a" and sets 1, x is passed over, the closing brace returns to 0, and "b" is
                // stored at the end.
                int depth = 0;
                while (i < src.Length)
                {
                    char ch = src[i];
                    if (depth > 0)
                    {
                        if (ch == '{') depth++;
                        else if (ch == '}') depth--;
                        else if (ch == '"') { i = SkipNested(src, i); continue; }
                        i++;
                        continue;
                    }
                    if (ch == '"')
                    {
                        // Must be tested before the literal is closed: @"a""b" is one text, a"b.
                        if (verbatim && i + 1 < src.Length && src[i + 1] == '"') { text.Append('"'); i += 2; continue; }
                        i++;
                        break;
                    }
                    if (interp && ch == '{')
                    {
                        if (i + 1 < src.Length && src[i + 1] == '{') { text.Append('{'); i += 2; continue; }
                        if (text.Length > 0) { parts.Add(text.ToString()); text.Clear(); }
                        depth = 1; i++;
                        continue;
                    }
                    if (interp && ch == '}' && i + 1 < src.Length && src[i + 1] == '}') { text.Append('}'); i += 2; continue; }
                    if (ch == '\n') line++;
                    if (!verbatim && ch == '\\') { i = Escape(src, i, text); continue; }
                    text.Append(ch);
                    i++;
                }
                // An empty literal still gives one empty text, but a hole at the end adds no empty
                // piece after earlier ones.
                if (text.Length > 0 || parts.Count == 0) parts.Add(text.ToString());
                foreach (var p in parts) result.Add((p, start));
                continue;
            }
            i++;
        }
        return result;
    }

    /// <summary>
    /// Starts on the opening quote and returns the index after the closing one, so braces in a
    /// string inside a hole do not change the depth.
    /// </summary>
    private static int SkipNested(string src, int i)
    {
        i++;
        while (i < src.Length && src[i] != '"') i += src[i] == '\\' ? 2 : 1;
        return i + 1;
    }

    /// <summary>
    /// Only the brace that leaves depth 0 ends a piece, so a{b{c}d}e gives "a" and "e".
    /// </summary>
    private static IEnumerable<string> SplitHoles(string body, int braces)
    {
        var sb = new StringBuilder();
        int depth = 0;
        foreach (char ch in body)
        {
            if (ch == '{') { if (depth++ == 0 && sb.Length > 0) { yield return sb.ToString(); sb.Clear(); } continue; }
            if (ch == '}') { if (depth > 0) depth--; continue; }
            if (depth == 0) sb.Append(ch);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    /// <summary>
    /// Appends the character at i, decoded if it is an escape, and returns the index after all it
    /// consumed. Callers therefore never see an escaped quote as the end of a literal. A backslash
    /// that ends the source is copied as it is.
    /// </summary>
    private static int Escape(string src, int i, StringBuilder into)
    {
        if (src[i] != '\\' || i + 1 >= src.Length) { into.Append(src[i]); return i + 1; }
        char e = src[i + 1];
        switch (e)
        {
            case 'n': into.Append('\n'); return i + 2;
            case 't': into.Append('\t'); return i + 2;
            case 'r': into.Append('\r'); return i + 2;
            case '0': into.Append('\0'); return i + 2;
            case 'u' when i + 5 < src.Length:
                into.Append((char)Convert.ToInt32(src.Substring(i + 2, 4), 16));
                return i + 6;
            case 'U' when i + 9 < src.Length:
                // Eight digits can name a code point too large for one char, which becomes a
                // surrogate pair.
                into.Append(char.ConvertFromUtf32(Convert.ToInt32(src.Substring(i + 2, 8), 16)));
                return i + 10;
            case 'x':
            {
                // This escape has one to four digits, so the end is found by reading: \x41G gives
                // 4 * 16 + 1 = 65, "A", and returns the index of G.
                int k = i + 2, v = 0, n = 0;
                while (k < src.Length && n < 4 && Uri.IsHexDigit(src[k])) { v = v * 16 + Convert.ToInt32(src[k].ToString(), 16); k++; n++; }
                into.Append((char)v);
                return k;
            }
            // Covers \\, \" and \', where dropping the backslash leaves the character meant.
            default: into.Append(e); return i + 2;
        }
    }
}
