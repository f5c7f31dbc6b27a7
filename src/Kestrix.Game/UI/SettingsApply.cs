namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;

/// <summary>
/// Puts the game's own settings in force: at the scene's start and whenever one changes. The
/// window's (fullscreen, size, vsync) are the desktop's, which listens to the same changes.
/// </summary>
public sealed class SettingsApply : Component
{
    public SettingsPanel? panel;
    public KeyHelp? help;
    public TimeKeys? timeKeys;
    public DigLabCtrl? lab;

    protected override void Awake()
    {
        PlayerSettings.Changed += OnChanged;
        ApplyMix();
        Canvas.UserScale = PlayerSettings.Get(PlayerSettings.UiScale) / 100f;
    }

    protected override void OnDestroy() => PlayerSettings.Changed -= OnChanged;

    /// <summary>The language's name for the texts: the player's choice, else the system's (or the command line's).</summary>
    public static string LanguageName() => PlayerSettings.Get(PlayerSettings.Language) switch
    {
        1 => LocalizationManager.Chinese,
        2 => LocalizationManager.English,
        _ => Application.SystemLanguage.ToString(),
    };

    /// <summary>The frame rate to aim for: the player's cap once chosen (none: -1), else the scene's.</summary>
    public static int FrameRate(int sceneRate)
    {
        var s = PlayerSettings.FrameCap;
        if (!Prefs.HasKey(s.Key) && !PlayerSettings.Overridden(s)) return sceneRate;
        int cap = PlayerSettings.FrameCaps[PlayerSettings.Get(s)];
        return cap > 0 ? cap : -1;
    }

    /// <summary>The orbit and zoom sensitivities as factors, and the sign of a vertical drag.</summary>
    public static float OrbitFactor => PlayerSettings.Get(PlayerSettings.OrbitSensitivity) / 100f;
    public static float ZoomFactor => PlayerSettings.Get(PlayerSettings.ZoomSensitivity) / 100f;
    public static float VerticalSign => PlayerSettings.On(PlayerSettings.InvertY) ? -1f : 1f;

    private static void ApplyMix()
    {
        AudioMix.Master = PlayerSettings.Get(PlayerSettings.MasterVolume) / 100f;
        AudioMix.Music = PlayerSettings.Get(PlayerSettings.MusicVolume) / 100f;
        AudioMix.Effects = PlayerSettings.Get(PlayerSettings.EffectsVolume) / 100f;
    }

    private void OnChanged(SettingDef s)
    {
        if (s == PlayerSettings.UiScale) Canvas.UserScale = PlayerSettings.Get(s) / 100f;
        else if (s == PlayerSettings.MasterVolume || s == PlayerSettings.MusicVolume || s == PlayerSettings.EffectsVolume) ApplyMix();
        else if (s == PlayerSettings.FrameCap) Time.TargetFrameRate = FrameRate(Time.TargetFrameRate);
        else if (s == PlayerSettings.Language)
        {
            LocalizationManager.GetInstance?.SetLanguage(LanguageName());
            help?.Fill();
            timeKeys?.Refresh();
        }
        else if (s == PlayerSettings.Sandbox)
        {
            // the bag is unchanged: the gates ask it again, and the sandbox answers for it while on
            foreach (var gate in GameObject.Scene.FindObjectsOfType<ItemNeedCtrl>(true)) gate.Init();
        }
        if (lab is { IsDestroyed: false } l && l.textNote is not null) l.textNote.text = l.NoteText();
        panel?.Refresh();
    }
}
