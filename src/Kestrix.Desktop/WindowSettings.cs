using Kestrix.Engine;
using Kestrix.Game.Core;

namespace Kestrix.Desktop;

/// <summary>
/// The window's part of the player's settings: the command line's values for this run, the start
/// size, and the small window file kept beside the preferences, which a development run's wipe
/// of the preferences leaves alone (its fullscreen and UI scale come back from it).
/// </summary>
internal static class WindowSettings
{
    /// <summary>Sets the command line's values for this run, and takes the window file's where the preferences have none.</summary>
    public static void Prepare(Options options, DesktopSettings file)
    {
        if (!Prefs.HasKey(PlayerSettings.Fullscreen.Key) && file.Fullscreen) PlayerSettings.Set(PlayerSettings.Fullscreen, 1);
        if (!Prefs.HasKey(PlayerSettings.UiScale.Key) && file.UiScale != 1f)
            PlayerSettings.Set(PlayerSettings.UiScale, (int)MathF.Round(Math.Clamp(file.UiScale, 0.75f, 2f) * 20f) * 5);
        ApplyOptions(options);
    }

    /// <summary>What the command line says for this run only: it wins over the saved values and is never saved.</summary>
    public static void ApplyOptions(Options options)
    {
        if (options.Windowed || options.SizeGiven) PlayerSettings.Override(PlayerSettings.Fullscreen, 0);
        if (options.SizeGiven)
        {
            int preset = Array.IndexOf(PlayerSettings.WindowSizes, (options.Width, options.Height));
            PlayerSettings.Override(PlayerSettings.WindowSize, preset); // -1: a size of its own
        }
        if (options.Language is { } lang && Application.TryParseLanguage(lang, out var l))
        {
            if (l is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional) PlayerSettings.Override(PlayerSettings.Language, 1);
            else if (l == SystemLanguage.English) PlayerSettings.Override(PlayerSettings.Language, 2);
        }
    }

    /// <summary>The window's first size: the command line's, else the chosen preset.</summary>
    public static (int w, int h) StartSize(Options options) => options.SizeGiven ? (options.Width, options.Height) : PresetSize() ?? (options.Width, options.Height);

    public static (int w, int h)? PresetSize()
    {
        int i = PlayerSettings.Get(PlayerSettings.WindowSize);
        return i >= 0 && i < PlayerSettings.WindowSizes.Length ? PlayerSettings.WindowSizes[i] : null;
    }

    /// <summary>The window file follows the settings it keeps.</summary>
    public static void Remember(DesktopSettings file)
    {
        bool full = PlayerSettings.Overridden(PlayerSettings.Fullscreen) ? file.Fullscreen : PlayerSettings.On(PlayerSettings.Fullscreen);
        float scale = PlayerSettings.Get(PlayerSettings.UiScale) / 100f;
        if (full == file.Fullscreen && scale == file.UiScale) return;
        file.Fullscreen = full;
        file.UiScale = scale;
        file.Save(DesktopSettings.DefaultPath);
    }
}
