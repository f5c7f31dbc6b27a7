using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Core;

namespace Kestrix.Desktop.Tests.Shell;

/// <summary>The window's settings from the command line and from the window file.</summary>
public sealed class WindowSettingsTests
{
    private static void FreshRun()
    {
        PlayerSettings.Reset();
        PlayerSettings.Reload();
    }

    [Fact]
    public void The_command_line_wins_for_its_run_only_and_is_never_saved()
    {
        using var host = TestHost.Create();
        FreshRun();
        PlayerSettings.Set(PlayerSettings.Fullscreen, 1);
        PlayerSettings.Set(PlayerSettings.WindowSize, 2);
        PlayerSettings.Set(PlayerSettings.Language, 1);

        WindowSettings.ApplyOptions(Options.Parse(["--windowed", "--size", "1600x900", "--lang", "English"]));
        Assert.Equal(0, PlayerSettings.Get(PlayerSettings.Fullscreen));
        Assert.Equal(1, PlayerSettings.Get(PlayerSettings.WindowSize));
        Assert.Equal(2, PlayerSettings.Get(PlayerSettings.Language));
        Assert.Equal((1600, 900), WindowSettings.StartSize(Options.Parse(["--size", "1600x900"])));
        Assert.Equal(1, Prefs.GetInt(PlayerSettings.Fullscreen.Key));
        Assert.Equal(2, Prefs.GetInt(PlayerSettings.WindowSize.Key));
        Assert.Equal(1, Prefs.GetInt(PlayerSettings.Language.Key));

        // the next run without them has the saved values
        FreshRun();
        var plain = Options.Parse([]);
        WindowSettings.ApplyOptions(plain);
        Assert.Equal(1, PlayerSettings.Get(PlayerSettings.Fullscreen));
        Assert.Equal(1, PlayerSettings.Get(PlayerSettings.Language));
        Assert.Equal((1920, 1080), WindowSettings.StartSize(plain));

        // a size of its own is no preset: the settings show it as such and the window keeps it
        FreshRun();
        var odd = Options.Parse(["--size", "1366x768"]);
        WindowSettings.ApplyOptions(odd);
        Assert.Equal(-1, PlayerSettings.Get(PlayerSettings.WindowSize));
        Assert.Null(WindowSettings.PresetSize());
        Assert.Equal((1366, 768), WindowSettings.StartSize(odd));
        Assert.Equal(0, PlayerSettings.Get(PlayerSettings.Fullscreen)); // a size asks for a window
    }

    [Fact]
    public void The_window_file_fills_in_what_the_preferences_lack_and_follows_the_settings()
    {
        using var host = TestHost.Create();
        FreshRun();
        // a development run wiped the preferences; the window file still knows
        WindowSettings.Prepare(Options.Parse([]), new DesktopSettings { Fullscreen = true, UiScale = 1.3f });
        Assert.Equal(1, PlayerSettings.Get(PlayerSettings.Fullscreen));
        Assert.Equal(130, PlayerSettings.Get(PlayerSettings.UiScale));
        // saved preferences win over the file
        FreshRun();
        PlayerSettings.Set(PlayerSettings.UiScale, 150);
        WindowSettings.Prepare(Options.Parse([]), new DesktopSettings { UiScale = 1.1f });
        Assert.Equal(150, PlayerSettings.Get(PlayerSettings.UiScale));
        // a windowed run does not write "windowed" into the file (nothing changed, so nothing is written)
        var file = new DesktopSettings { Fullscreen = true, UiScale = 1.5f };
        WindowSettings.ApplyOptions(Options.Parse(["--windowed"]));
        WindowSettings.Remember(file);
        Assert.True(file.Fullscreen);
    }
}
