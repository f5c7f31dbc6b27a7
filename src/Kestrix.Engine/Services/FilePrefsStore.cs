using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrix.Engine;

/// <summary>
/// Preferences in one JSON file. Every change is written at once (temp file, flushed to disk,
/// then renamed over the old one), so a crash or a kill loses nothing and never leaves the
/// file half-written. The file is read entry by entry: an entry of the wrong type is dropped
/// with a log line and the rest is kept; sections a newer version wrote are kept as they are
/// and written back. A file that is not JSON at all is moved aside under a time-stamped name
/// (the newest <see cref="KeptAsideCopies"/> such copies are kept) and the game starts with empty
/// preferences. Anything but a regular file under <see cref="MaxFileBytes"/> is left alone and
/// this run keeps its preferences in memory, as does a file marked read-only (its values are
/// read, the file is never written). A failed write is logged and the game goes on with the
/// values in memory; the next change or <see cref="Save"/> tries again. A file that is a link
/// is written through to the file it names. Every loss is also noted in <see cref="DataLoss"/>
/// for the player to be told.
/// </summary>
public sealed class FilePrefsStore : PrefsStoreBase
{
    /// <summary>Copies set aside are named "prefs.json.corrupt-{UTC time}", with "-2", "-3" on a clash.</summary>
    public const string CorruptSuffix = ".corrupt";
    public const int KeptAsideCopies = 5;
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Bad entries named one line each, up to this many; the rest are counted in one line.</summary>
    internal const int MaxEntryLines = 20;

    private const string StampFormat = "yyyyMMdd-HHmmss-fff";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keep Chinese texts readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string tempPath;
    private readonly List<KeyValuePair<string, string>> foreignSections = new();
    private bool dirty;
    private bool failing;
    private readonly bool readOnly;

    public FilePrefsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        WritePath = LinkTarget(FilePath);
        tempPath = WritePath + "." + Environment.ProcessId + ".tmp";
        RemoveStaleTemps();
        readOnly = !Load();
        // What was read of a file with undecodable entries is written back at once, so the
        // next start reads a whole file (the original is kept as a copy).
        if (rewrite && !readOnly)
        {
            dirty = true;
            Write();
        }
    }

    private bool rewrite;

    public string FilePath { get; }

    /// <summary>The file written: <see cref="FilePath"/>, or the file it links to.</summary>
    public string WritePath { get; }

    /// <summary>Whether the last write failed (the values in memory are ahead of the file).</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Successful writes of the file so far.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Whether this run leaves the file alone (it could not be read as a file of preferences, or it is marked read-only).</summary>
    public bool IsReadOnly => readOnly;

    protected override void OnChanged()
    {
        dirty = true;
        Write();
    }

    public override void Save()
    {
        if (dirty) Write();
    }

    /// <summary>The copies of damaged files kept beside <paramref name="path"/>, oldest first.</summary>
    public static IReadOnlyList<string> AsideCopies(string path)
    {
        path = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(path);
        string prefix = Path.GetFileName(path) + CorruptSuffix + "-";
        var found = new List<(string stamp, int n, string file)>();
        if (dir is null || !Directory.Exists(dir)) return [];
        foreach (var file in Directory.EnumerateFiles(dir, prefix + "*"))
        {
            string rest = Path.GetFileName(file)[prefix.Length..];
            if (rest.Length < StampFormat.Length) continue;
            string stamp = rest[..StampFormat.Length];
            if (!DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) continue;
            int n = 1;
            if (rest.Length > stamp.Length
                && !(rest[stamp.Length] == '-' && int.TryParse(rest.AsSpan(stamp.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out n)))
                continue;
            found.Add((stamp, n, file));
        }
        found.Sort((a, b) => a.stamp != b.stamp ? string.CompareOrdinal(a.stamp, b.stamp) : a.n.CompareTo(b.n));
        return found.ConvertAll(f => f.file);
    }

    // ---- start-up ----

    private static string LinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                return Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return path;
    }

    /// <summary>
    /// A run killed while writing leaves its temp file behind; nothing else would ever remove it.
    /// A temp file is another game's only while that game holds it: a write keeps its temp file
    /// locked until it is renamed into place. A process number alone says nothing (process
    /// numbers are reused, and pid 1 never ends).
    /// </summary>
    private void RemoveStaleTemps()
    {
        string? dir = Path.GetDirectoryName(WritePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string prefix = Path.GetFileName(WritePath) + ".";
        int removed = 0;
        long bytes = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string name = Path.GetFileName(file);
                if (!int.TryParse(name.AsSpan(prefix.Length, name.Length - prefix.Length - ".tmp".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                    continue;
                if (pid != Environment.ProcessId && IsHeld(file)) continue;
                try
                {
                    long len = new FileInfo(file).Length;
                    File.Delete(file);
                    removed++;
                    bytes += len;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0)
            Debug.Log($"Preferences: removed {removed} unfinished write{(removed == 1 ? "" : "s")} of ended runs ({bytes} bytes) beside {FilePath}.");
    }

    /// <summary>Whether a write holds the file now (its lock; on Windows its share mode).</summary>
    private static bool IsHeld(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    // ---- reading ----

    /// <returns>false when the file exists but could not be read at all (then it is never overwritten).</returns>
    private bool Load()
    {
        var kind = FileKind.Of(FilePath, out long size);
        if (kind == FileKindOf.Missing) return true;
        if (kind != FileKindOf.Regular)
        {
            Debug.LogError($"Preferences: {FilePath} is {FileKind.Describe(kind)}; it is left alone and this run keeps its preferences in memory only.");
            DataLoss.Report(DataLossKind.LeftAlone, FilePath);
            return false;
        }
        if (size > MaxFileBytes)
        {
            Debug.LogError(TooBig(size));
            DataLoss.Report(DataLossKind.LeftAlone, FilePath);
            return false;
        }
        bool markedReadOnly = IsMarkedReadOnly(WritePath);

        byte[] bytes;
        try
        {
            bytes = ReadCapped(FilePath, MaxFileBytes, out bool over);
            if (over)
            {
                Debug.LogError(TooBig(null));
                DataLoss.Report(DataLossKind.LeftAlone, FilePath);
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences: cannot read {FilePath} ({e.Message}); this run keeps its changes in memory only.");
            DataLoss.Report(DataLossKind.LeftAlone, FilePath);
            return false;
        }

        var bad = new List<string>();
        if (TryParse(bytes, values, foreignSections, bad, out int undecodable, out string? problem))
        {
            for (int i = 0; i < bad.Count && i < MaxEntryLines; i++)
                Debug.LogError($"Preferences: {FilePath}: {bad[i]}; dropped, the other values are kept.");
            if (bad.Count > MaxEntryLines)
                Debug.LogError($"Preferences: {FilePath}: {bad.Count - MaxEntryLines} more bad entries dropped.");
            // Bytes that are not text may be a damaged save of the player's: the next write
            // would drop them for good, so the file as it was is kept first.
            if (undecodable > 0 && !markedReadOnly)
            {
                // no copy, no write: what the file holds stays where it is
                if (!KeepCopy(undecodable)) return false;
                rewrite = true;
            }
            if (markedReadOnly) ReportReadOnly();
            return !markedReadOnly;
        }

        values.Clear();
        foreignSections.Clear();
        if (markedReadOnly)
        {
            Debug.LogError($"Preferences: {FilePath} is damaged ({problem}) and marked read-only; it is left as it is and this run starts with empty preferences, kept in memory only.");
            DataLoss.Report(DataLossKind.ReadOnlyFile, FilePath);
            return false;
        }
        return SetAside(problem!);
    }

    private void ReportReadOnly()
    {
        Debug.LogError($"Preferences: {FilePath} is marked read-only; it is left as it is and this run keeps its changes in memory only.");
        DataLoss.Report(DataLossKind.ReadOnlyFile, FilePath);
    }

    /// <summary>
    /// The owner's write bit (the read-only attribute on Windows). Checked rather than tried:
    /// a replace by rename ignores the file's own mode, and root may write anything.
    /// </summary>
    private static bool IsMarkedReadOnly(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;
            return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string TooBig(long? size) =>
        $"Preferences: {FilePath} is over {MaxFileBytes / (1024 * 1024)} MiB{(size is { } n ? $" ({n} bytes)" : "")}, too big to be preferences; it is left alone and this run keeps its preferences in memory only.";

    private static byte[] ReadCapped(string path, long cap, out bool over)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        over = false;
        int n;
        while ((n = fs.Read(buf, 0, buf.Length)) > 0)
        {
            if (ms.Length + n > cap) { over = true; return []; }
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Moves a file that is not preferences at all out of the way, never over an earlier copy.</summary>
    private bool SetAside(string problem)
    {
        string aside;
        try
        {
            aside = PutAside(move: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: leave it where it is and do not write over it this run.
            Debug.LogError($"Preferences: {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); starting with empty preferences.");
            DataLoss.Report(DataLossKind.LeftAlone, FilePath);
            return false;
        }
        string pruned = Prune();
        Debug.LogError($"Preferences: {FilePath} is damaged ({problem}); starting with empty preferences, the old file is kept as {aside}"
            + (pruned.Length == 0 ? "." : $" (the oldest copies, {pruned}, were removed: {KeptAsideCopies} are kept)."));
        DataLoss.Report(DataLossKind.Damaged, FilePath, aside);
        return true;
    }

    /// <summary>Copies a file read only in part beside it; the file itself is written on as usual.</summary>
    /// <returns>whether the copy was made</returns>
    private bool KeepCopy(int undecodable)
    {
        string what = $"{undecodable} entr{(undecodable == 1 ? "y" : "ies")} with bytes that are not text";
        try
        {
            string aside = PutAside(move: false);
            string pruned = Prune();
            Debug.LogError($"Preferences: {FilePath} holds {what}; {(undecodable == 1 ? "it is" : "they are")} dropped, the other values are kept, and the file as it was is kept as {aside}"
                + (pruned.Length == 0 ? "." : $" (the oldest copies, {pruned}, were removed: {KeptAsideCopies} are kept)."));
            DataLoss.Report(DataLossKind.Damaged, FilePath, aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences: {FilePath} holds {what}, and no copy of it could be kept ({e.Message}).");
            DataLoss.Report(DataLossKind.Damaged, FilePath);
            return false;
        }
    }

    /// <returns>the copy's path, time-stamped, never over an earlier copy</returns>
    private string PutAside(bool move)
    {
        string stamp = DateTime.UtcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        string aside = FilePath + CorruptSuffix + "-" + stamp;
        for (int n = 2; ; n++)
        {
            try
            {
                if (move) File.Move(FilePath, aside, overwrite: false);
                else File.Copy(FilePath, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000)
            {
                aside = FilePath + CorruptSuffix + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <returns>the names of the copies removed, or ""</returns>
    private string Prune()
    {
        string pruned = "";
        var copies = AsideCopies(FilePath);
        for (int i = 0; i < copies.Count - KeptAsideCopies; i++)
        {
            try
            {
                File.Delete(copies[i]);
                pruned += (pruned.Length == 0 ? "" : ", ") + Path.GetFileName(copies[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return pruned;
    }

    /// <returns>false when the text is not a JSON object at all; bad entries only land in <paramref name="bad"/>,
    /// and those whose bytes are not text (invalid UTF-8, a lone surrogate) are counted in <paramref name="undecodable"/> too.</returns>
    internal static bool TryParse(byte[] bytes, Dictionary<string, PrefValue> into, List<KeyValuePair<string, string>> foreign,
        List<string> bad, out int undecodable, out string? problem)
    {
        problem = null;
        undecodable = 0;
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            problem = text.Length == 0 ? "empty file" : $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            int sectionIndex = 0;
            foreach (var section in root.EnumerateObject())
            {
                sectionIndex++;
                // The parser checks the structure only: a name or text becomes characters when
                // it is read, and bytes that are no text fail there.
                if (!TryText(() => section.Name, out string sectionName))
                {
                    bad.Add($"section {sectionIndex} has a name that is not text");
                    undecodable++;
                    continue;
                }
                PrefKind kind;
                switch (sectionName)
                {
                    case "ints": kind = PrefKind.Int; break;
                    case "floats": kind = PrefKind.Float; break;
                    case "strings": kind = PrefKind.String; break;
                    default:
                        // written by a newer version: kept as it is for the next write
                        if (!TryText(() => section.Value.GetRawText(), out string raw))
                        {
                            bad.Add($"section \"{sectionName}\" holds bytes that are not text");
                            undecodable++;
                            continue;
                        }
                        foreign.RemoveAll(f => f.Key == sectionName);
                        foreign.Add(new(sectionName, raw));
                        continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    bad.Add($"section \"{sectionName}\" is {Describe(section.Value)}, not an object");
                    continue;
                }
                int entryIndex = 0;
                foreach (var entry in section.Value.EnumerateObject())
                {
                    entryIndex++;
                    if (!TryText(() => entry.Name, out string name))
                    {
                        bad.Add($"entry {entryIndex} in \"{sectionName}\" has a name that is not text");
                        undecodable++;
                        continue;
                    }
                    var v = entry.Value;
                    switch (kind)
                    {
                        case PrefKind.Int:
                            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) into[name] = PrefValue.Of(i);
                            else bad.Add($"\"{name}\" in \"ints\" is {Describe(v)}, not a 32-bit integer");
                            break;
                        case PrefKind.Float:
                            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) into[name] = PrefValue.Of(f);
                            else if (v.ValueKind == JsonValueKind.String && TryText(() => v.GetString()!, out string named) && TryNamedFloat(named, out f)) into[name] = PrefValue.Of(f);
                            else bad.Add($"\"{name}\" in \"floats\" is {Describe(v)}, not a number");
                            break;
                        default:
                            if (v.ValueKind != JsonValueKind.String) bad.Add($"\"{name}\" in \"strings\" is {Describe(v)}, not a text");
                            else if (TryText(() => v.GetString()!, out string s)) into[name] = PrefValue.Of(s);
                            else
                            {
                                bad.Add($"\"{name}\" in \"strings\" holds bytes that are not text");
                                undecodable++;
                            }
                            break;
                    }
                }
            }
        }
        return true;
    }

    private static bool TryText(Func<string> read, out string text)
    {
        try
        {
            text = read();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>The value as written, shortened, and its kind: for naming a bad entry.</summary>
    private static string Describe(JsonElement v)
    {
        if (!TryText(v.GetRawText, out string raw)) raw = "bytes that are not text";
        if (raw.Length > 40) raw = raw[..37] + "...";
        string kind = v.ValueKind switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.Null => "null",
            _ => "a boolean",
        };
        return v.ValueKind == JsonValueKind.Null ? "null" : $"{kind} ({raw})";
    }

    private static bool TryNamedFloat(string? s, out float f)
    {
        switch (s)
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: f = 0; return false;
        }
    }

    // ---- writing ----

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in values) if (v.Kind == PrefKind.Int) w.WriteNumber(k, v.Int);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in values)
            {
                if (v.Kind != PrefKind.Float) continue;
                if (float.IsFinite(v.Float)) w.WriteNumber(k, v.Float);
                else w.WriteString(k, float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in values) if (v.Kind == PrefKind.String) w.WriteString(k, v.Text);
            w.WriteEndObject();
            foreach (var (name, raw) in foreignSections)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(raw);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Write()
    {
        if (readOnly) return;
        try
        {
            var bytes = Serialize();
            string? dir = Path.GetDirectoryName(WritePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The temp file stays locked until it is in place (on Unix a file can be renamed
            // while open), so a game starting meanwhile knows it is no dead run's.
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                if (!OperatingSystem.IsWindows()) File.Move(tempPath, WritePath, overwrite: true);
            }
            if (OperatingSystem.IsWindows()) File.Move(tempPath, WritePath, overwrite: true);
            dirty = false;
            WriteCount++;
            if (failing)
            {
                failing = false;
                Debug.Log($"Preferences: {FilePath} written again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tempPath);
            // One line when writing starts to fail, not one per change.
            if (!failing)
            {
                failing = true;
                Debug.LogError($"Preferences: cannot write {FilePath} ({e.Message}); the game goes on and tries again on the next change.");
                DataLoss.Report(DataLossKind.CannotWrite, FilePath);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
