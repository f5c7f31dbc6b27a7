using System.Globalization;
using System.Reflection;

namespace Kestrix.Engine;

public enum RuntimePlatform
{
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WindowsEditor,
}

/// <summary>System languages by the names games use for them ("Chinese", "ChineseSimplified", ...).</summary>
public enum SystemLanguage
{
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
    ChineseSimplified,
    ChineseTraditional,
    Hindi,
    Unknown,
}

/// <summary>Facts about the running program that the game branches on; all settable for tests.</summary>
public static class Application
{
    /// <summary>The language tests run with unless they set another (the game's home language).</summary>
    public const SystemLanguage TestLanguage = SystemLanguage.ChineseSimplified;

    // First of the statics: read before anything asks for the process's culture.
    private static readonly SystemLanguage UserLanguage = PinCulture();

    private static string? persistentDataPath;
    private static string? version;

    /// <summary>The platform the program runs as. Defaults to the desktop OS's player.</summary>
    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>Windows, Linux or macOS (player or editor): mouse and keys, no host activity.</summary>
    public static bool IsDesktop => Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer
        or RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsEditor;

    /// <summary>Android or iPhone: touches.</summary>
    public static bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The user's language; its name (<c>ToString()</c>) is what the localization table is keyed by.
    /// On Unix the desktop reads it from the locale variables; the engine itself only asks Windows.</summary>
    public static SystemLanguage SystemLanguage { get; set; } = UserLanguage;

    /// <summary>
    /// Sets up the process's culture; call it first thing (any use of the class does it once).
    /// The game never reads or writes numbers or texts by the machine's culture: every thread runs
    /// in the invariant culture. On Unix the runtime builds the user's culture from LANG, LC_ALL
    /// or LC_MESSAGES when it is first asked, and a value it cannot build ("UTF-8", "x") aborts
    /// the process while it looks up its own error message, so there it is never asked.
    /// </summary>
    public static void UseInvariantCulture() => _ = UserLanguage;

    private static SystemLanguage PinCulture()
    {
        var language = OperatingSystem.IsWindows() ? LanguageFromCulture(CultureInfo.CurrentUICulture) : SystemLanguage.Unknown;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        return language;
    }

    /// <summary>Only the <c>--dev</c> option makes a development run (it wipes saved data at scene start).</summary>
    public static bool IsDevelopmentRun { get; set; }

    /// <summary>The program's version text (from the entry assembly unless set).</summary>
    public static string Version
    {
        get => version ??= DetectVersion();
        set => version = value;
    }

    /// <summary>Folder for files the program keeps between runs: the preferences folder unless set.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ?? Prefs.DefaultFolder;
        set => persistentDataPath = string.IsNullOrEmpty(value) ? null : value;
    }

    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised by <see cref="Quit"/>; the desktop closes its window on it.</summary>
    public static event Action? QuitRequested;

    /// <summary>Saves the preferences and asks the program to end.</summary>
    public static void Quit()
    {
        Prefs.Save();
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public static void ResetForTests()
    {
        Platform = DetectPlatform();
        SystemLanguage = TestLanguage;
        IsDevelopmentRun = false;
        IsQuitRequested = false;
        QuitRequested = null;
        persistentDataPath = null;
        version = null;
    }

    public static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    /// <summary>The system language of a culture: zh-CN → ChineseSimplified, zh-TW → ChineseTraditional, fr-FR → French.</summary>
    public static SystemLanguage LanguageFromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        string name = culture.Name;
        if (name.Length == 0) return SystemLanguage.Unknown; // invariant culture
        string lang = culture.TwoLetterISOLanguageName;
        if (lang == "zh")
        {
            // Script first (zh-Hant-HK), then region.
            for (var c = culture; c.Name.Length > 0; c = c.Parent)
            {
                if (c.Name.Contains("Hant", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseTraditional;
                if (c.Name.Contains("Hans", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseSimplified;
            }
            string upper = name.ToUpperInvariant();
            if (upper.EndsWith("-TW", StringComparison.Ordinal) || upper.EndsWith("-HK", StringComparison.Ordinal) || upper.EndsWith("-MO", StringComparison.Ordinal))
                return SystemLanguage.ChineseTraditional;
            if (upper.EndsWith("-CN", StringComparison.Ordinal) || upper.EndsWith("-SG", StringComparison.Ordinal))
                return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// Reads a language as the <c>--lang</c> option gives it: a language name ("English",
    /// "ChineseSimplified", any case) or a culture code ("zh-CN", "en").
    /// </summary>
    public static bool TryParseLanguage(string? text, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (!char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(text, ignoreCase: true, out language)) return true;
        try
        {
            var culture = CultureInfo.GetCultureInfo(text.Replace('_', '-'), predefinedOnly: true);
            language = LanguageFromCulture(culture);
            return language != SystemLanguage.Unknown;
        }
        catch (CultureNotFoundException)
        {
            language = SystemLanguage.Unknown;
            return false;
        }
    }

    private static string DetectVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
