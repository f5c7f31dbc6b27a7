namespace Kestrix.Game.Core;

using System.Globalization;
using Kestrix.Engine;

/// <summary>One setting: its preferences key, its caption's text key, its default and its range of whole values.</summary>
/// <param name="Names">text keys of the values 0, 1, ... of a choice; null for a number shown as it is</param>
/// <param name="Unit">what follows a number ("%"), or null</param>
public sealed record SettingDef(string Key, string Caption, int Default, int Min, int Max, int Step = 1, string[]? Names = null, string? Unit = null)
{
    public bool Valid(int v) => v >= Min && v <= Max && (v - Min) % Step == 0;

    /// <summary>The next value up or down, held within the range.</summary>
    public int Next(int v, int direction)
    {
        int n = v + Math.Sign(direction) * Step;
        // a value off the grid (a command-line one) goes to its neighbour on the grid
        if (!Valid(v)) n = direction > 0 ? Min + ((v - Min) / Step + 1) * Step : Min + (v - Min) / Step * Step;
        return Math.Clamp(n, Min, Max);
    }
}

/// <summary>
/// The player's settings: integers in the preferences under "Settings.*", read once and kept here.
/// A damaged entry (another type, a value out of its range) falls back to its default, said once
/// in the log. The command line may set a value for one run: it wins until the player changes
/// that setting, and is never saved. <see cref="Changed"/> tells the screens and the desktop.
/// </summary>
public static class PlayerSettings
{
    public static readonly string[] OnOff = ["关", "开"];

    /// <summary>Window sizes offered, in pixels; the index is the setting.</summary>
    public static readonly (int w, int h)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [60, 120, 144, 0];

    public static readonly SettingDef Fullscreen = new("Settings.Fullscreen", "全屏（无边框）", 0, 0, 1, Names: OnOff);
    public static readonly SettingDef WindowSize = new("Settings.WindowSize", "窗口大小", 0, 0, 3, Names: ["1280×720", "1600×900", "1920×1080", "2560×1440"]);
    public static readonly SettingDef UiScale = new("Settings.UiScale", "界面缩放", 100, 75, 200, 5, Unit: "%");
    public static readonly SettingDef FrameCap = new("Settings.FrameCap", "帧率上限", 0, 0, 3, Names: ["60", "120", "144", "不限"]);
    public static readonly SettingDef VSync = new("Settings.VSync", "垂直同步", 1, 0, 1, Names: OnOff);
    public static readonly SettingDef MasterVolume = new("Settings.MasterVolume", "总音量", 100, 0, 100, 10, Unit: "%");
    public static readonly SettingDef MusicVolume = new("Settings.MusicVolume", "音乐音量", 100, 0, 100, 10, Unit: "%");
    public static readonly SettingDef EffectsVolume = new("Settings.EffectsVolume", "音效音量", 100, 0, 100, 10, Unit: "%");
    /// <summary>0: the system's language; 1 Chinese; 2 English.</summary>
    public static readonly SettingDef Language = new("Settings.Language", "语言", 0, 0, 2, Names: ["跟随系统", "中文", "English"]);
    public static readonly SettingDef OrbitSensitivity = new("Settings.OrbitSensitivity", "镜头环绕灵敏度", 100, 25, 300, 25, Unit: "%");
    public static readonly SettingDef ZoomSensitivity = new("Settings.ZoomSensitivity", "镜头缩放灵敏度", 100, 25, 300, 25, Unit: "%");
    public static readonly SettingDef InvertY = new("Settings.InvertY", "反转上下拖动", 0, 0, 1, Names: OnOff);
    public static readonly SettingDef KeepLab = new("Settings.KeepLab", "每场战斗沿用实验室的舰队和火力", 0, 0, 1, Names: OnOff);
    public static readonly SettingDef Sandbox = new("Settings.Sandbox", "沙盒：解锁全部技能、背景和涂装", 0, 0, 1, Names: OnOff);

    /// <summary>Every setting, in the order the settings screen shows them.</summary>
    public static readonly SettingDef[] All =
    [
        Fullscreen, WindowSize, UiScale, FrameCap, VSync,
        MasterVolume, MusicVolume, EffectsVolume, Language,
        OrbitSensitivity, ZoomSensitivity, InvertY, KeepLab, Sandbox,
    ];

    private static readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> overrides = new(StringComparer.Ordinal);

    /// <summary>A setting changed (by the player, or by a key such as F11); the desktop applies the window's.</summary>
    public static event Action<SettingDef>? Changed;

    /// <summary>The value in force: the command line's for this run, else the saved one, else the default.</summary>
    public static int Get(SettingDef s)
    {
        if (overrides.TryGetValue(s.Key, out int o)) return o;
        if (values.TryGetValue(s.Key, out int v)) return v;
        v = Read(s);
        values[s.Key] = v;
        return v;
    }

    public static bool On(SettingDef s) => Get(s) != 0;

    /// <summary>Whether the command line set this one for the run.</summary>
    public static bool Overridden(SettingDef s) => overrides.ContainsKey(s.Key);

    /// <summary>The player's choice: in force at once, saved, and the command line's value for it is gone.</summary>
    public static void Set(SettingDef s, int value)
    {
        value = Math.Clamp(value, s.Min, s.Max);
        bool same = Get(s) == value;
        overrides.Remove(s.Key);
        values[s.Key] = value;
        Prefs.SetInt(s.Key, value);
        Prefs.Save();
        if (!same) Changed?.Invoke(s);
    }

    /// <summary>A value for this run only (the command line's); not saved.</summary>
    public static void Override(SettingDef s, int value) => overrides[s.Key] = value;

    private static int Read(SettingDef s)
    {
        var store = Prefs.Store;
        if (!store.HasKey(s.Key)) return s.Default;
        if (store.TryGetInt(s.Key, out int v) && s.Valid(v)) return v;
        string held = store.TryGetInt(s.Key, out v) ? v.ToString(CultureInfo.InvariantCulture)
            : store.TryGetString(s.Key, out var t) ? "\"" + t + "\""
            : store.TryGetFloat(s.Key, out float f) ? f.ToString(CultureInfo.InvariantCulture) : "?";
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "settings: {0} holds {1}, not a whole number from {2} to {3}; {4} is used",
            s.Key, held, s.Min, s.Max, s.Default));
        return s.Default;
    }

    /// <summary>The value's text key or number, as the settings screen shows it.</summary>
    public static string Shown(SettingDef s, int v) =>
        s.Names is { } n && v >= 0 && v < n.Length ? n[v] : v.ToString(CultureInfo.InvariantCulture) + (s.Unit ?? "");

    /// <summary>Back to a fresh run (tests).</summary>
    public static void Reset()
    {
        values.Clear();
        overrides.Clear();
        Changed = null;
    }

    /// <summary>Everything read again from the preferences, the command line's values kept (tests: a second run).</summary>
    public static void Reload() => values.Clear();
}
