using Kestrix.Engine;

namespace Kestrix.Desktop;

/// <summary>
/// The user's language from the POSIX locale variables: LC_ALL, then LC_MESSAGES, then LANG, the
/// first one set deciding, as the C library reads them for messages.
/// </summary>
public static class PosixLocale
{
    public static readonly string[] Variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The language of the first set variable; English when none is set.</summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> env)
    {
        foreach (var v in Variables)
        {
            string? value = env(v);
            if (!string.IsNullOrWhiteSpace(value)) return Language(value);
        }
        return SystemLanguage.English;
    }

    /// <summary>
    /// The language of one locale name, "language[_territory][.codeset][@modifier]":
    /// zh_CN.UTF-8 is ChineseSimplified, zh_TW is ChineseTraditional, C and POSIX are English,
    /// one the platform does not know is Unknown (the game then shows English).
    /// </summary>
    public static SystemLanguage Language(string locale)
    {
        string s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s == "C" || s == "POSIX") return SystemLanguage.English;
        string lang = s, territory = "";
        int us = s.IndexOf('_');
        if (us >= 0)
        {
            lang = s[..us];
            territory = s[(us + 1)..];
        }
        lang = lang.ToLowerInvariant();
        territory = territory.ToUpperInvariant();
        if (lang == "zh")
        {
            return territory switch
            {
                "CN" or "SG" => SystemLanguage.ChineseSimplified,
                "TW" or "HK" or "MO" => SystemLanguage.ChineseTraditional,
                _ => SystemLanguage.Chinese,
            };
        }
        if (lang.Length is < 2 or > 3 || !lang.All(char.IsAsciiLetterLower)) return SystemLanguage.Unknown;
        return Application.TryParseLanguage(lang, out var l) ? l : SystemLanguage.Unknown;
    }
}
