namespace Kestrix.Engine;

/// <summary>
/// Where preferences live. Values are typed: a key holds one integer, float or text, and a
/// later set of another type replaces it.
/// </summary>
public interface IPrefsStore
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, out string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes anything not yet written (a store may write on every change already).</summary>
    void Save();

    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>
/// The key-value preferences store the game keeps its settings and progress in. Backed by
/// <see cref="Store"/>: in memory until the desktop points it at the user's file.
/// A read of a key that holds another type answers the default.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static IPrefsStore store = new MemoryPrefsStore();

    public static IPrefsStore Store
    {
        get => store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The user's config folder: <c>%APPDATA%\Kestrix</c> on Windows, else
    /// <c>$XDG_CONFIG_HOME/kestrix</c>, else <c>~/.config/kestrix</c>.
    /// </summary>
    public static string DefaultFolder => FolderFor(
        OperatingSystem.IsWindows(),
        Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    public static string DefaultFile => Path.Combine(DefaultFolder, FileName);

    internal static string FolderFor(bool windows, string? xdgConfigHome, string home, string appData)
    {
        if (windows)
            return Path.Combine(string.IsNullOrEmpty(appData) ? home : appData, "Kestrix");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome))
            return Path.Combine(xdgConfigHome, "kestrix");
        return Path.Combine(home, ".config", "kestrix");
    }

    /// <summary>Switches to the user's preferences file (the desktop does this at start-up).</summary>
    public static FilePrefsStore UseDefaultFile()
    {
        var s = new FilePrefsStore(DefaultFile);
        Store = s;
        return s;
    }

    public static int GetInt(string key, int defaultValue = 0)
        => store.TryGetInt(key, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => store.TryGetFloat(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => store.TryGetString(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static void Save() => store.Save();
}

internal enum PrefKind : byte { Int, Float, String }

internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private PrefValue(PrefKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; Text = s; }

    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);

    public bool Equals(PrefValue o) => Kind == o.Kind && Int == o.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float)
        && string.Equals(Text, o.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PrefValue p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, Text);
}

/// <summary>The typed map both stores keep; <see cref="OnChanged"/> runs after every real change.</summary>
public abstract class PrefsStoreBase : IPrefsStore
{
    private protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Runs after a set, delete or clear that changed something.</summary>
    protected abstract void OnChanged();

    public abstract void Save();

    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int) { value = v.Int; return true; }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float) { value = v.Float; return true; }
        value = 0;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var v) && v.Kind == PrefKind.String) { value = v.Text!; return true; }
        value = "";
        return false;
    }

    public void SetInt(string key, int value) => Put(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    private void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Same value again: nothing to write.
        if (values.TryGetValue(key, out var old) && old.Equals(v)) return;
        values[key] = v;
        OnChanged();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) OnChanged();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        OnChanged();
    }
}

/// <summary>Preferences that live only as long as the process: tests and tools.</summary>
public sealed class MemoryPrefsStore : PrefsStoreBase
{
    /// <summary>Changes so far; lets a test see that a no-op write really wrote nothing.</summary>
    public int ChangeCount { get; private set; }
    public int SaveCount { get; private set; }

    protected override void OnChanged() => ChangeCount++;
    public override void Save() => SaveCount++;
}
