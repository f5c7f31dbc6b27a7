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
/// this run keeps its preferences in memory. A failed write is logged and the game goes on
/// with the values in memory; the next change or <see cref="Save"/> tries again.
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
        tempPath = FilePath + "." + Environment.ProcessId + ".tmp";
        RemoveStaleTemps();
        readOnly = !Load();
    }

    public string FilePath { get; }

    /// <summary>Whether the last write failed (the values in memory are ahead of the file).</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Successful writes of the file so far.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Whether this run leaves the file alone (it could not be read as a file of preferences).</summary>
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

    /// <summary>
    /// A run killed while writing leaves its temp file behind; nothing else would ever remove it.
    /// Temp files of processes still running (another copy of the game) are theirs and stay.
    /// </summary>
    private void RemoveStaleTemps()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string prefix = Path.GetFileName(FilePath) + ".";
        int removed = 0;
        long bytes = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string name = Path.GetFileName(file);
                if (!int.TryParse(name.AsSpan(prefix.Length, name.Length - prefix.Length - ".tmp".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                    continue;
                if (pid != Environment.ProcessId && IsRunning(pid)) continue;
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

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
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
            return false;
        }
        if (size > MaxFileBytes)
        {
            Debug.LogError(TooBig(size));
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = ReadCapped(FilePath, MaxFileBytes, out bool over);
            if (over)
            {
                Debug.LogError(TooBig(null));
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences: cannot read {FilePath} ({e.Message}); this run keeps its changes in memory only.");
            return false;
        }

        var bad = new List<string>();
        if (TryParse(bytes, values, foreignSections, bad, out string? problem))
        {
            for (int i = 0; i < bad.Count && i < MaxEntryLines; i++)
                Debug.LogError($"Preferences: {FilePath}: {bad[i]}; dropped, the other values are kept.");
            if (bad.Count > MaxEntryLines)
                Debug.LogError($"Preferences: {FilePath}: {bad.Count - MaxEntryLines} more bad entries dropped.");
            return true;
        }

        values.Clear();
        foreignSections.Clear();
        return SetAside(problem!);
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
        string stamp = DateTime.UtcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        string aside = FilePath + CorruptSuffix + "-" + stamp;
        try
        {
            for (int n = 2; ; n++)
            {
                try
                {
                    File.Move(FilePath, aside, overwrite: false);
                    break;
                }
                catch (IOException) when (File.Exists(aside) && n < 1000)
                {
                    aside = FilePath + CorruptSuffix + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: leave it where it is and do not write over it this run.
            Debug.LogError($"Preferences: {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); starting with empty preferences.");
            return false;
        }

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
        Debug.LogError($"Preferences: {FilePath} is damaged ({problem}); starting with empty preferences, the old file is kept as {aside}"
            + (pruned.Length == 0 ? "." : $" (the oldest copies, {pruned}, were removed: {KeptAsideCopies} are kept)."));
        return true;
    }

    /// <returns>false when the text is not a JSON object at all; bad entries only land in <paramref name="bad"/>.</returns>
    internal static bool TryParse(byte[] bytes, Dictionary<string, PrefValue> into, List<KeyValuePair<string, string>> foreign,
        List<string> bad, out string? problem)
    {
        problem = null;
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
            foreach (var section in root.EnumerateObject())
            {
                PrefKind kind;
                switch (section.Name)
                {
                    case "ints": kind = PrefKind.Int; break;
                    case "floats": kind = PrefKind.Float; break;
                    case "strings": kind = PrefKind.String; break;
                    default:
                        // written by a newer version: kept as it is for the next write
                        foreign.RemoveAll(f => f.Key == section.Name);
                        foreign.Add(new(section.Name, section.Value.GetRawText()));
                        continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    bad.Add($"section \"{section.Name}\" is {Describe(section.Value)}, not an object");
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var v = entry.Value;
                    switch (kind)
                    {
                        case PrefKind.Int:
                            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) into[entry.Name] = PrefValue.Of(i);
                            else bad.Add($"\"{entry.Name}\" in \"ints\" is {Describe(v)}, not a 32-bit integer");
                            break;
                        case PrefKind.Float:
                            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) into[entry.Name] = PrefValue.Of(f);
                            else if (v.ValueKind == JsonValueKind.String && TryNamedFloat(v.GetString(), out f)) into[entry.Name] = PrefValue.Of(f);
                            else bad.Add($"\"{entry.Name}\" in \"floats\" is {Describe(v)}, not a number");
                            break;
                        default:
                            if (v.ValueKind == JsonValueKind.String) into[entry.Name] = PrefValue.Of(v.GetString()!);
                            else bad.Add($"\"{entry.Name}\" in \"strings\" is {Describe(v)}, not a text");
                            break;
                    }
                }
            }
        }
        return true;
    }

    /// <summary>The value as written, shortened, and its kind: for naming a bad entry.</summary>
    private static string Describe(JsonElement v)
    {
        string raw = v.GetRawText();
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
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tempPath, FilePath, overwrite: true);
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
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
