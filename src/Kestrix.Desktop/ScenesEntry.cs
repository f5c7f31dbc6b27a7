using Kestrix.Desktop.Content;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Scene;

namespace Kestrix.Desktop;

/// <summary>What the program runs: the game's scene, or one of the desktop's own test scenes.</summary>
internal static class ScenesEntry
{
    /// <summary>The game's HUD takes F12 itself (its screenshot shows a toast); the test scenes leave it to the window.</summary>
    public static bool GameTakesF12 { get; private set; }

    /// <summary>Sets the engine's services from the options, then builds the first scene.</summary>
    public static void Start(Options options)
    {
        Application.IsDevelopmentRun = options.Dev;
        // Windows has no locale variables; its culture already gave the language
        if (!OperatingSystem.IsWindows()) Application.SystemLanguage = PosixLocale.FromEnvironment(Environment.GetEnvironmentVariable);
        if (options.Language is { } lang)
        {
            if (Application.TryParseLanguage(lang, out var l)) Application.SystemLanguage = l;
            else Kestrix.Engine.Debug.LogWarning($"unknown language '{lang}', using {Application.SystemLanguage}");
        }
        if (options.ConfigUrl is not null) GameSettings.ConfigUrlOverride = options.ConfigUrl;
        if (options.VerifyUrl is not null) GameSettings.VerifyUrlOverride = options.VerifyUrl;
        if (options.Seed is { } seed) Rand.Seed(seed);
        ApplyLabChoice(options);
        StartReport.LogWindow();

        if (options.Probe) SceneManager.Load("Probe", ProbeScene.Build);
        else if (options.Showcase is { } body) SceneManager.Load("Showcase", scene => ShowcaseScene.Build(scene, body));
        else if (options.Demo)
        {
            int demoSeed = options.Seed ?? Environment.TickCount;
            SceneManager.Load("Demo", scene => DemoScene.Build(scene, demoSeed));
        }
        else
        {
            GameTakesF12 = true;
            SceneManager.Load(GameScene.Name, GameScene.Build);
        }
    }

    /// <summary>
    /// --main and --fire stand for the lab's OK before the first battle: its keys saved and its
    /// flag set, so the first start builds that battle (a --dev run wipes them at scene start).
    /// </summary>
    private static void ApplyLabChoice(Options options)
    {
        if (options.MainShips is null && options.Fire is null) return;
        if (options.MainShips is { } main) Prefs.SetInt(Kestrix.Game.States.DigLabCtrl.MShipCountKey, main);
        if (options.Fire is { } fire) Prefs.SetInt(Kestrix.Game.States.DigLabCtrl.AutoFireKey, fire);
        Prefs.SetInt(Kestrix.Game.States.DigLabCtrl.OnKey, 1);
    }
}
