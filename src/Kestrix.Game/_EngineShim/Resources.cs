using System.Text;

namespace Kestrix.Engine;

/// <summary>A text file shipped with the game.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    /// <summary>The file name without folder or extension ("cfg" for "Data/cfg").</summary>
    public string Name { get; }
    public string Text { get; }
    public byte[] Bytes => Encoding.UTF8.GetBytes(Text);

    public override string ToString() => Text;
}

/// <summary>
/// Loads shipped things by path without extension ("Data/cfg", "T/ItemIcon/20034"): first from
/// providers registered by code (procedural icons), then from files under <see cref="Root"/>.
/// Paths never reach outside the root.
/// </summary>
public static class Resources
{
    /// <summary>Extensions tried, in order, for a path given without one.</summary>
    public static readonly string[] TextExtensions = { ".json", ".txt", ".csv", ".bytes", "" };

    private static string? root;
    private static readonly List<(string prefix, Func<string, object?> make)> providers = new();
    private static readonly Dictionary<string, object> made = new(StringComparer.Ordinal);

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder of shipped files; the <c>Resources</c> folder beside the program unless set.</summary>
    public static string Root
    {
        get => root ?? DefaultRoot;
        set => root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Serves every path that starts with <paramref name="prefix"/> from code. The function gets
    /// the whole path (for example "T/ItemIcon/20034") and returns null for one it cannot make
    /// (then shorter prefixes and shipped files are tried); what it returns is kept and given out
    /// again. The longest matching prefix is asked first; registering
    /// a prefix again replaces its provider. Dispose the result to take it away.
    /// </summary>
    public static IDisposable RegisterProvider(string prefix, Func<string, object?> provider)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(provider);
        prefix = Normalize(prefix);
        providers.RemoveAll(p => p.prefix == prefix);
        providers.Add((prefix, provider));
        // Longest first, so "UI/English/" beats "UI/".
        providers.Sort(static (a, b) => b.prefix.Length.CompareTo(a.prefix.Length));
        made.Clear();
        return new Registration(prefix, provider);
    }

    private sealed class Registration : IDisposable
    {
        private readonly string prefix;
        private readonly Func<string, object?> provider;
        public Registration(string prefix, Func<string, object?> provider) { this.prefix = prefix; this.provider = provider; }
        public void Dispose()
        {
            if (providers.RemoveAll(p => p.prefix == prefix && p.make == provider) > 0) made.Clear();
        }
    }

    /// <summary>
    /// Loads the thing at <paramref name="path"/> as a <typeparamref name="T"/>: what a provider
    /// makes, or for <see cref="TextAsset"/> and string a shipped text file. Null when there is none
    /// or it is of another type.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        string key = Normalize(path);
        if (made.TryGetValue(key, out var cached)) return cached as T;
        foreach (var (prefix, make) in providers)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            object? o;
            try { o = make(key); }
            catch (Exception e)
            {
                Debug.LogError($"Resources: provider for '{prefix}' failed on '{key}': {e.Message}");
                o = null;
            }
            if (o is not null)
            {
                made[key] = o;
                return o as T;
            }
            // nothing made: a shorter prefix or a shipped file may still have it
        }
        if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(string) || typeof(T) == typeof(object))
        {
            string? text = LoadText(key);
            if (text is null) return null;
            if (typeof(T) == typeof(string)) return text as T;
            return new TextAsset(LastName(key), text) as T;
        }
        return null;
    }

    /// <summary>The text of a shipped file (UTF-8, a byte-order mark dropped), or null.</summary>
    public static string? LoadText(string path)
    {
        var file = ResolveFile(path, TextExtensions);
        if (file is null) return null;
        try
        {
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources: cannot read {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The full path of the shipped file for <paramref name="path"/>: the path as given when
    /// it names a file, else the first of <paramref name="extensions"/> that exists. Null when
    /// none exists or the path leads outside the root.
    /// </summary>
    public static string? ResolveFile(string path, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string rel = Normalize(path);
        if (rel.Length == 0) return null;
        string rootFull = Path.GetFullPath(Root);
        string baseFull;
        try { baseFull = Path.GetFullPath(Path.Combine(rootFull, rel.Replace('/', Path.DirectorySeparatorChar))); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        string rootWithSep = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!baseFull.StartsWith(rootWithSep, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            Debug.LogWarning($"Resources: '{path}' leads outside the resource folder");
            return null;
        }
        if (Path.HasExtension(baseFull) && File.Exists(baseFull)) return baseFull;
        foreach (var ext in extensions)
        {
            string candidate = baseFull + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Forgets what providers made (they make it again on the next load).</summary>
    public static void ClearCache() => made.Clear();

    /// <summary>Back to the default root and an empty cache. Providers are code, not state: they stay.</summary>
    public static void ResetForTests()
    {
        root = null;
        made.Clear();
    }

    private static string Normalize(string path)
    {
        var p = path.Replace('\\', '/');
        return p.TrimStart('/');
    }

    private static string LastName(string path)
    {
        int slash = path.LastIndexOf('/');
        string name = slash >= 0 ? path[(slash + 1)..] : path;
        return Path.GetFileNameWithoutExtension(name);
    }
}
