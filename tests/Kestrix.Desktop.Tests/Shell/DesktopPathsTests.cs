namespace Kestrix.Desktop.Tests.Shell;

public sealed class DesktopPathsTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "kestrix-paths-" + Guid.NewGuid().ToString("N")[..8]);

    public DesktopPathsTests() => Directory.CreateDirectory(home);

    public void Dispose() => Directory.Delete(home, true);

    private static Func<string, string?> Env(params (string key, string value)[] vars) =>
        k => vars.FirstOrDefault(v => v.key == k).value;

    [Fact]
    public void The_album_is_under_XDG_PICTURES_DIR_when_set()
    {
        Assert.Equal(Path.Combine("/data/pics", "Kestrix"), DesktopPaths.PicturesFolder(Env(("XDG_PICTURES_DIR", "/data/pics")), home));
    }

    [Fact]
    public void Without_the_variable_the_user_dirs_file_names_the_pictures_folder()
    {
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(Path.Combine(home, "Bilder", "Kestrix"), DesktopPaths.PicturesFolder(Env(), home));
    }

    [Fact]
    public void A_pictures_entry_that_is_home_itself_falls_back_to_Pictures()
    {
        var config = Path.Combine(home, "cfg");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/\"\n");
        Assert.Equal(Path.Combine(home, "Pictures", "Kestrix"), DesktopPaths.PicturesFolder(Env(("XDG_CONFIG_HOME", config)), home));
    }

    [Fact]
    public void Without_any_setting_the_album_is_Pictures_Kestrix_in_home()
    {
        Assert.Equal(Path.Combine(home, "Pictures", "Kestrix"), DesktopPaths.PicturesFolder(Env(), home));
    }

    [Theory]
    [InlineData("Kestrix_1.png", "Kestrix_1.png")]
    [InlineData("../../etc/Kestrix_2.png", "Kestrix_2.png")]   // a name cannot climb out of the album
    [InlineData("sub/dir/Kestrix_3.png", "Kestrix_3.png")]
    public void A_capture_by_name_lands_in_the_album(string name, string expectedFile)
    {
        Assert.Equal(Path.Combine("/album", expectedFile), DesktopPaths.ResolveCapturePath(name, "/album"));
    }

    [Fact]
    public void A_rooted_capture_path_is_kept()
    {
        Assert.Equal("/tmp/x/shot.png", DesktopPaths.ResolveCapturePath("/tmp/x/shot.png", "/album"));
    }

    [Fact]
    public void The_screenshot_name_is_the_UTC_file_time()
    {
        var t = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Assert.Equal($"Kestrix_{t.ToFileTimeUtc()}.png", DesktopHost.ScreenshotName(t));
        Assert.Equal("Kestrix_133594528890000000.png", DesktopHost.ScreenshotName(t));
    }

    [SkippableTheory]
    [InlineData(":0", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_display_is_there_only_when_DISPLAY_is_set(string? display, bool expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux needs an X display");
        Assert.Equal(expected, DesktopPaths.HasDisplay(k => k == "DISPLAY" ? display : null));
    }

    [Fact]
    public void The_fullscreen_choice_survives_a_restart_and_a_damaged_file_means_windowed()
    {
        var f = Path.Combine(home, "k", "window.txt");
        Assert.False(DesktopSettings.Load(f));
        DesktopSettings.Save(f, true);
        Assert.True(DesktopSettings.Load(f));
        DesktopSettings.Save(f, false);
        Assert.False(DesktopSettings.Load(f));
        File.WriteAllText(f, "\0\0garbage");
        Assert.False(DesktopSettings.Load(f));
        Assert.False(File.Exists(f + ".tmp"));
    }
}
