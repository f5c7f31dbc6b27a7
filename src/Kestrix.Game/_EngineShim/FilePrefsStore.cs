using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrix.Engine;

/// <summary>
/// Preferences in one JSON file. Every change is written at once (temp file, flushed to disk,
/// then renamed over the old one), so a crash or a kill loses nothing and never leaves the
/// file half-written. A file that does not read as preferences is moved aside with a
/// ".corrupt" suffix and the game starts with empty preferences. A failed write is logged
/// and the game goes on with the values in memory; the next change or <see cref="Save"/> tries again.
/// </summary>
public sealed class FilePrefsStore : PrefsStoreBase
{
    public const string CorruptSuffix = ".corrupt";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keep Chinese texts readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string tempPath;
    private bool dirty;
    private bool failing;
    private readonly bool readOnly;

    public FilePrefsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        tempPath = FilePath + "." + Environment.ProcessId + ".tmp";
        readOnly = !Load();
    }

    public string FilePath { get; }

    /// <summary>Whether the last write failed (the values in memory are ahead of the file).</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Successful writes of the file so far.</summary>
    public int WriteCount { get; private set; }

    protected override void OnChanged()
    {
        dirty = true;
        Write();
    }

    public override void Save()
    {
        if (dirty) Write();
    }

    // ---- reading ----

    /// <returns>false when the file exists but could not be read at all (then it is never overwritten).</returns>
    private bool Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return true;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences: cannot read {FilePath} ({e.Message}); this run keeps its changes in memory only.");
            return false;
        }

        if (TryParse(bytes, values, out string? problem)) return true;

        values.Clear();
        string aside = FilePath + CorruptSuffix;
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Debug.LogError($"Preferences: {FilePath} is damaged ({problem}); starting with empty preferences, the old file is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: leave it where it is and do not write over it this run.
            Debug.LogError($"Preferences: {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); starting with empty preferences.");
            return false;
        }
        return true;
    }

    internal static bool TryParse(byte[] bytes, Dictionary<string, PrefValue> into, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            problem = bytes.Length == 0 ? "empty file" : $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}";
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
                    default: continue; // written by a newer version: ignore
                }
                if (section.Value.ValueKind != JsonValueKind.Object) { problem = $"\"{section.Name}\" is not an object"; return false; }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var v = entry.Value;
                    switch (kind)
                    {
                        case PrefKind.Int:
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) { problem = $"integer \"{entry.Name}\" is {v.ValueKind}"; return false; }
                            into[entry.Name] = PrefValue.Of(i);
                            break;
                        case PrefKind.Float:
                            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f)) into[entry.Name] = PrefValue.Of(f);
                            else if (v.ValueKind == JsonValueKind.String && TryNamedFloat(v.GetString(), out f)) into[entry.Name] = PrefValue.Of(f);
                            else { problem = $"float \"{entry.Name}\" is {v.ValueKind}"; return false; }
                            break;
                        default:
                            if (v.ValueKind != JsonValueKind.String) { problem = $"text \"{entry.Name}\" is {v.ValueKind}"; return false; }
                            into[entry.Name] = PrefValue.Of(v.GetString()!);
                            break;
                    }
                }
            }
        }
        return true;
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
