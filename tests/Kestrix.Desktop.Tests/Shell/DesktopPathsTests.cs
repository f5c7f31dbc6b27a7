/*
 * Checks where the desktop build keeps pictures and window settings, how captures are named, and
 * when a display counts as present. Environment variables are passed in as a lookup function and
 * home as a path, so the path tests never touch the real user's folders. Tests that need files
 * write them below a temporary home, which the constructor creates and Dispose removes.
 */
using System.Runtime.InteropServices;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Shell;

public sealed class DesktopPathsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and cases
    /// cannot see each other's files.
    /// </summary>
    private readonly string home = Path.Combine(Path.GetTempPath(), "kestrix-paths-" + Guid.NewGuid().ToString("N")[..8]);

    public DesktopPathsTests() => Directory.CreateDirectory(home);

    public void Dispose() => Directory.Delete(home, true);

    /// <summary>
    /// A key that is not listed yields the default tuple, whose value is null, which stands for an
    /// unset variable.
    /// </summary>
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
        // With XDG_CONFIG_HOME unset, the file is looked up in .config under home. The comment and
        // the desktop entry must be skipped, and $HOME must become the home passed in.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(Path.Combine(home, "Bilder", "Kestrix"), DesktopPaths.PicturesFolder(Env(), home));
    }

    [Fact]
    public void A_pictures_entry_that_is_home_itself_falls_back_to_Pictures()
    {
        var config = Path.Combine(home, "cfg");
        Directory.CreateDirectory(config);
        // The trailing slash matters: "$HOME/" must still be recognised as home itself. This case
        // also covers finding the file through XDG_CONFIG_HOME.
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
        // The literal pins the format apart from the formula above: a file time counts 100 ns
        // steps since 1601 in UTC, here 13359452889 seconds times ten million.
        Assert.Equal("Kestrix_133594528890000000.png", DesktopHost.ScreenshotName(t));
    }

    [SkippableTheory]
    [InlineData(":0", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_display_is_there_only_when_DISPLAY_is_set(string? display, bool expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux needs an X display");
        // An empty value counts the same as a missing one.
        Assert.Equal(expected, DesktopPaths.HasDisplay(k => k == "DISPLAY" ? display : null));
    }

    [Fact]
    public void Window_settings_survive_a_restart_and_a_damaged_file_keeps_the_defaults()
    {
        // The folder "k" does not exist yet, so Load must cope with a missing file and Save must
        // create the folder.
        var f = Path.Combine(home, "k", DesktopSettings.FileName);
        var fresh = DesktopSettings.Load(f);
        Assert.False(fresh.Fullscreen);
        Assert.Equal(1f, fresh.UiScale);
        new DesktopSettings { Fullscreen = true, UiScale = 1.3f }.Save(f);
        var back = DesktopSettings.Load(f);
        Assert.True(back.Fullscreen);
        Assert.Equal(1.3f, back.UiScale, 3);
        // No temporary file may stay beside the settings after a save.
        Assert.False(File.Exists(f + ".tmp"));
        File.WriteAllText(f, "\0\0garbage\nuiscale=NaN\nuiscale=99\n");
        var damaged = DesktopSettings.Load(f);
        Assert.False(damaged.Fullscreen);
        Assert.Equal(DesktopSettings.MaxUiScale, damaged.UiScale); // out of range is held, NaN ignored
    }

    /// <summary>
    /// .NET has no managed call that creates a FIFO, so libc is called directly; it returns 0 on
    /// success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("directory")]
    public void Window_settings_that_are_not_a_small_file_keep_the_defaults_and_are_left_alone(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev/zero are Linux's");
        var f = Path.Combine(home, "k", DesktopSettings.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        switch (what)
        {
            // 0x1B6 is octal 666, read and write for everyone before the umask applies; C# has no
            // octal literals.
            case "fifo": Assert.Equal(0, mkfifo(f, 0x1B6)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(f, "/dev/zero"); break;
            default: Directory.CreateDirectory(f); break;
        }
        // Opening a FIFO for reading can block until a writer appears, and /dev/zero never ends.
        // Running Load on a task with a time limit turns such a hang into a failed test.
        var read = Task.Run(() => DesktopSettings.Load(f));
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "reading the window settings did not return");
        Assert.False(read.Result.Fullscreen);
        Assert.Equal(1f, read.Result.UiScale);
        // Save must neither throw nor replace what is at the path; the kind is checked again
        // afterwards.
        new DesktopSettings { Fullscreen = true }.Save(f);
        Assert.Equal(what == "directory" ? FileKindOf.Directory : FileKindOf.Other, FileKind.Of(f, out _));
        // The kind alone would not show that the link was redirected, so its target is compared
        // too.
        if (what == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(f).LinkTarget);
    }

    [Theory]
    [InlineData(1f, 1, 1.1f)]
    [InlineData(1f, -1, 0.9f)]
    [InlineData(0.5f, -1, 0.5f)]
    [InlineData(3f, 1, 3f)]
    [InlineData(1.04f, 1, 1.1f)]   // steps land on tenths
    public void Ui_scale_steps_by_tenths_within_its_range(float from, int dir, float expected)
    {
        // 1.04 stepped up must give 1.1 rather than 1.14, and at the ends, 0.5 and 3, a step
        // outward changes nothing.
        Assert.Equal(expected, DesktopSettings.StepUiScale(from, dir), 4);
    }
}
