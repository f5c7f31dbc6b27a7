namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>
/// Addresses of the configuration and verification services. The desktop sets the overrides from
/// its options; otherwise the saved preference is used. Empty means "do not ask the network".
/// </summary>
public static class GameSettings
{
    public const string ConfigUrlKey = "Settings.ConfigUrl";
    public const string VerifyUrlKey = "Settings.VerifyUrl";

    /// <summary>From <c>--config-url</c>; null when not given.</summary>
    public static string? ConfigUrlOverride;

    /// <summary>From <c>--verify-url</c>; null when not given.</summary>
    public static string? VerifyUrlOverride;

    public static string ConfigBaseUrl => ConfigUrlOverride ?? Prefs.GetString(ConfigUrlKey, "");

    public static string VerifyBaseUrl => VerifyUrlOverride ?? Prefs.GetString(VerifyUrlKey, "");

    internal static void Reset()
    {
        ConfigUrlOverride = null;
        VerifyUrlOverride = null;
    }
}
