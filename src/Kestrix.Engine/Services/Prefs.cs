using System.Runtime.InteropServices;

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

    private static string? folder;
    private static string folderNote = "";

    /// <summary>
    /// The user's config folder, an absolute path found once a run: <c>%APPDATA%\Kestrix</c> on
    /// Windows, else <c>$XDG_CONFIG_HOME/kestrix</c>, else <c>$HOME/.config/kestrix</c>, else (HOME
    /// unset, relative, or no folder can be made there) the account's home as the system has it.
    /// The folder is made at once, so every start finds the same one wherever it was started from.
    /// </summary>
    public static string DefaultFolder
    {
        get
        {
            if (folder is null)
            {
                folder = OperatingSystem.IsWindows()
                    ? Path.GetFullPath(FolderFor(true, null, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
                        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify)))
                    : ResolveFolder(Environment.GetEnvironmentVariable, AccountHome, TryMakeFolder, out folderNote);
                if (OperatingSystem.IsWindows()) TryMakeFolder(folder);
            }
            return folder;
        }
    }

    /// <summary>How <see cref="DefaultFolder"/> was found, when it was not where the variables point ("" else).</summary>
    public static string DefaultFolderNote
    {
        get
        {
            _ = DefaultFolder;
            return folderNote;
        }
    }

    public static string DefaultFile => Path.Combine(DefaultFolder, FileName);

    /// <param name="env">the environment's variables</param>
    /// <param name="accountHome">the account's home as the system's user database has it</param>
    /// <param name="tryMake">makes a folder, answering whether it is there now</param>
    /// <param name="note">why the folder is not the first choice, for the log</param>
    internal static string ResolveFolder(Func<string, string?> env, Func<string?> accountHome, Func<string, bool> tryMake, out string note)
    {
        var tried = new List<string>();
        string? first = null;
        // The XDG rules say a relative value is to be ignored; a relative HOME would move with the launch folder.
        string? xdg = env("XDG_CONFIG_HOME");
        string? home = env("HOME");
        foreach (var (root, sub, what) in new[] { (xdg, "", "XDG_CONFIG_HOME"), (home, ".config", "HOME"), (null, ".config", "the account's home") })
        {
            string? r = what == "the account's home" ? accountHome() : root;
            if (string.IsNullOrEmpty(r)) continue;
            if (!Path.IsPathRooted(r))
            {
                tried.Add($"{what} '{r}' is not an absolute path");
                continue;
            }
            string candidate = Path.GetFullPath(Path.Combine(r, sub, "kestrix"));
            first ??= candidate;
            if (tryMake(candidate))
            {
                note = tried.Count == 0 ? "" : string.Join("; ", tried);
                return candidate;
            }
            tried.Add($"no folder can be made at {candidate}");
        }
        string fallback = first ?? Path.Combine(Path.GetTempPath(), "kestrix-" + Environment.UserName, "kestrix");
        if (first is null && tryMake(fallback)) tried.Add("no home folder is known");
        else tried.Add("nothing could be made: saved data cannot be kept");
        note = string.Join("; ", tried);
        return fallback;
    }

    private static bool TryMakeFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return Directory.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    [DllImport("libc", EntryPoint = "getpwuid", SetLastError = true)]
    private static extern IntPtr GetPwUid(uint uid);

    /// <summary>The account's home from the user database (the passwd entry's pw_dir), or null.</summary>
    internal static string? AccountHome()
    {
        // pw_dir follows name, password, uid, gid and gecos on Linux; macOS has a change time and a class first.
        int offset = OperatingSystem.IsLinux() ? 4 * IntPtr.Size : OperatingSystem.IsMacOS() ? 6 * IntPtr.Size : -1;
        if (offset < 0 || IntPtr.Size != 8) return null;
        try
        {
            IntPtr pw = GetPwUid(GetUid());
            if (pw == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(pw, offset));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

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
