/*
 * Runs the program as a separate process and judges it from outside, by exit code, printed lines,
 * the files it leaves and the pixels of its screenshots. The drawing tests end after a fixed
 * number of frames and sample regions of the picture with Picture.Share, which gives the share of
 * pixels matching a colour test. The F12 tests pass PressF12 to GameRun.Start to send a real key
 * while the game runs. The last three tests cover starts that must stop early with a message and a
 * set exit code, so they need no working display.
 */
using System.Diagnostics;
using Kestrix.Desktop.Content;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>The real program in a real window (under Xvfb when there is no desktop).</summary>
[Collection("window")]
public sealed class WindowTests(XServer x)
{
    [SkippableFact]
    public void Game_runs_300_frames_and_its_screenshot_shows_a_scene()
    {
        Skip.If(x.Display is null, x.SkipReason);
        // Verbose is off so that the end of the test can tell console lines from log lines; other
        // tests here look for hud lines in the output.
        using var run = GameRun.Start(x.Display, "--windowed --size 1280x720 --frames 300 --seed 7 --screenshot last.png", verbose: false);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var file = Path.Combine(run.WorkDir, "last.png");
        Assert.True(File.Exists(file), "no screenshot written; output:\n" + run.Output);
        var pic = new Picture(file);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        // a scene, not a cleared window: many colours, and no single colour covering nearly everything
        Assert.True(pic.DistinctColours() > 500, $"only {pic.DistinctColours()} colours");
        // Despite its name, this is the pixel at the centre of the picture. It serves as the
        // sample colour: if 90% or more of the picture matches it, the window is taken as nearly
        // blank.
        var corner = pic[pic.Width / 2, pic.Height / 2];
        Assert.True(pic.Share(0, 0, pic.Width, pic.Height, c => c.R == corner.R && c.G == corner.G && c.B == corner.B) < 0.9);
        Assert.DoesNotContain("[error]", run.Output);

        // the frame report of the run's second half
        Assert.Matches(@"(?m)^frame report: the last 150 of 300 frames at 1280x720 \(drawing times include the GPU's work\)$", run.Output);
        // Each phase must have a row of exactly three numbers with two decimals, and the anchors
        // reject anything extra on the line.
        foreach (var phase in new[] { "frame", "simulation", "scene", "effects", "UI", "present" })
            Assert.Matches(@"(?m)^  " + phase + @" +\d+\.\d\d +\d+\.\d\d +\d+\.\d\d$", run.Output);
        var drawn = System.Text.RegularExpressions.Regex.Match(run.Output, @"(?m)^  drawn a frame: (\d+) meshes in (\d+) calls, (\d+) effect quads or lines, (\d+) UI graphics$");
        Assert.True(drawn.Success, run.Output);
        // Group 1 is the mesh count; the regex matching alone would also accept a report of 0
        // meshes.
        Assert.True(int.Parse(drawn.Groups[1].Value) > 100, "the fleets' ships are not counted: " + drawn.Value);
        var fps = System.Text.RegularExpressions.Regex.Match(run.Output, @"(?m)^  fps (\d+\.\d)$");
        // Success is tested first, since the group of a failed match is empty and parsing it would
        // throw. The invariant culture reads the point as a decimal sign on any machine.
        Assert.True(fps.Success && double.Parse(fps.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, run.Output);

        // without --verbose the console has the report and no debug lines; the log keeps them
        string log = File.ReadAllText(run.LogPath);
        // Each line is checked on both sides: present in the log, so the event did happen, and
        // absent from the console.
        foreach (var line in new[] { "hud: battle", "notice: shown", "screenshot saved" })
        {
            Assert.Contains(line, log);
            Assert.DoesNotContain(line, run.Output);
        }
    }

    [SkippableFact]
    public void Probe_scene_draws_right_on_the_right_up_at_the_top_and_nothing_from_behind()
    {
        Skip.If(x.Display is null, x.SkipReason);
        using var run = GameRun.Start(x.Display, "--windowed --size 1280x720 --probe --frames 3 --screenshot probe.png");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var pic = new Picture(Path.Combine(run.WorkDir, "probe.png"));
        int w = pic.Width, h = pic.Height;
        // The colour tests leave a margin around the pure colours, so slight shading or blending
        // at the edges does not decide the result.
        static bool Red(Raylib_cs.Color c) => c.R > 200 && c.G < 40 && c.B < 40;
        static bool Green(Raylib_cs.Color c) => c.G > 200 && c.R < 40 && c.B < 40;
        static bool Magenta(Raylib_cs.Color c) => c.R > 200 && c.B > 200 && c.G < 60;
        // the near faces are the coloured ones: seeing them means front faces are kept and back faces culled
        Assert.True(pic.Share(w / 2, h / 3, w, 2 * h / 3, Red) > 0.01, "the box to the camera's right is not drawn right of centre");
        // The whole left half must hold no red at all, so a mirrored or doubled picture fails even
        // if the right side looks correct. The green check does the same for the lower half.
        Assert.Equal(0, pic.Share(0, 0, w / 2, h, Red));
        Assert.True(pic.Share(w / 3, 0, 2 * w / 3, h / 2, Green) > 0.01, "the box above the camera is not drawn above centre");
        Assert.Equal(0, pic.Share(0, h / 2, w, h, Green));
        // Magenta marks what lies behind the camera; a projection that fails to clip it would show
        // it somewhere, so the whole picture is searched.
        Assert.Equal(0, pic.Share(0, 0, w, h, Magenta));
    }

    [SkippableFact]
    public void The_demo_overlay_draws_its_widgets_where_their_anchors_put_them()
    {
        Skip.If(x.Display is null, x.SkipReason);
        using var run = GameRun.Start(x.Display, "--windowed --size 1280x720 --demo --seed 2 --frames 60 --screenshot demo.png");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var pic = new Picture(Path.Combine(run.WorkDir, "demo.png"));
        // the capture button: anchored bottom right, 160 x 44 around (1080, 30) from the bottom
        static bool ButtonBlue(Raylib_cs.Color c) => Math.Abs(c.R - 51) < 12 && Math.Abs(c.G - 115) < 12 && Math.Abs(c.B - 230) < 12;
        // In a 720-pixel-high window the button's centre is at y = 720 - 30 = 690, so it spans x
        // 1000 to 1160 and y 668 to 712. The sampled box lies 10 pixels inside at the sides and 4
        // at top and bottom, and the 0.6 leaves room for pixels of other colours.
        Assert.True(pic.Share(1010, 672, 1150, 708, ButtonBlue) > 0.6, "no button at the bottom right");
        // The same box mirrored: with y unflipped the centre would be at 30, spanning 8 to 52.
        Assert.True(pic.Share(1010, 12, 1150, 48, ButtonBlue) < 0.01, "the button is drawn at the top: screen y not flipped");
        // the title text: bright strokes in the top left
        Assert.True(pic.Share(30, 24, 330, 60, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.03, "no title text at the top left");
    }

    [SkippableFact]
    public void F12_saves_into_the_album_and_the_library_writes_nothing_into_the_working_folder()
    {
        Skip.If(x.Display is null, x.SkipReason);
        Skip.If(Xdo.Path is null, Xdo.Missing);
        // 900 frames keep the game alive long enough for PressF12 to find the window, wait and
        // send the key.
        using var run = GameRun.Start(x.Display, "--windowed --frames 900 --seed 3", p => PressF12(p, x.Display!));
        var album = Path.Combine(run.Pictures, "Kestrix");
        // A missing album becomes an empty array, so the next check fails with a count of 0 and
        // the output instead of an exception.
        var shots = Directory.Exists(album) ? Directory.GetFiles(album, "Kestrix_*.png") : [];
        Assert.True(shots.Length == 1, $"{shots.Length} album pictures; output:\n{run.Output}");
        Assert.Matches(@"^Kestrix_\d{18}\.png$", Path.GetFileName(shots[0]));
        Assert.Empty(Directory.GetFiles(run.WorkDir));
        // the toast came once the file was there, naming the album (the home folder as ~)
        Assert.Contains("hud: screenshot saved in ~/Pictures/Kestrix", run.Output);
    }

    [SkippableFact]
    public void F12_into_an_album_that_cannot_be_made_says_so_instead_of_saved()
    {
        Skip.If(x.Display is null, x.SkipReason);
        Skip.If(Xdo.Path is null, Xdo.Missing);
        // A plain file stands where the pictures folder should be, so no folder can be made
        // beneath it, even by a user whom permissions would not stop.
        using var run = GameRun.Start(x.Display, "--windowed --frames 900 --seed 3", p => PressF12(p, x.Display!),
            prepare: r => File.WriteAllText(Path.Combine(r.Home, "not-a-folder"), ""),
            environment: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "~/not-a-folder" });
        // A failed screenshot must not end the game: the run still completes its frames and exits
        // with 0.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains("[error] screenshot could not be written", run.Output);
        Assert.Contains("hud: screenshot not saved", run.Output);
        Assert.DoesNotContain("hud: screenshot saved", run.Output);
    }

    /// <summary>
    /// Runs while the game is up. Focus is set before the key is sent, and --sync waits until it
    /// has moved, so the key does not go out too early.
    /// </summary>
    private static void PressF12(Process game, string display)
    {
        var window = Xdo.FindWindow(game, display);
        Thread.Sleep(1500); // let a few frames run
        Xdo.Run(display, $"windowfocus --sync {window}");
        Xdo.Run(display, $"key --window {window} F12");
    }

    [SkippableTheory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_missing_sound_card_is_said_in_one_warning_and_the_sound_libraries_print_nothing(bool soundCard, int warnings)
    {
        Skip.If(x.Display is null, x.SkipReason);
        using var run = GameRun.Start(x.Display, "--windowed --probe --frames 30", soundCard: soundCard);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        // Trimming removes any carriage return and padding, which the whole-line comparison below
        // would otherwise trip over.
        var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
        // An exact count, so a warning given twice without a sound card fails just as one given
        // with a card does.
        Assert.True(warnings == lines.Count(l => l == "[warn] no sound device: the game runs silent"), "output:\n" + run.Output);
        // ALSA's device search, and the window library's own audio warning
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain Fact, because this case needs no X server and so has no reason to skip.
    /// </summary>
    [Fact]
    public void Without_a_display_the_program_explains_and_exits_with_2()
    {
        using var run = GameRun.Start(null, "--windowed --frames 5");
        Assert.Equal(Program.ExitNoDisplay, run.ExitCode);
        Assert.Contains("DISPLAY is not set", run.Output);
        Assert.Contains("xvfb-run", run.Output);
    }

    [SkippableFact]
    public void A_display_that_cannot_be_opened_is_reported_with_exit_2_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 only");
        // An X server on display 987 would have this socket file, and the program could then
        // connect instead of failing.
        Skip.If(File.Exists("/tmp/.X11-unix/X987"), "display :987 exists on this machine");
        using var run = GameRun.Start(GameRun.NoSuchDisplay, "--windowed --frames 5");
        Assert.Equal(Program.ExitNoDisplay, run.ExitCode);
        Assert.Contains("cannot be opened", run.Output);
        Assert.Contains(GameRun.NoSuchDisplay, run.Output);
    }

    [Theory]
    [InlineData("--size 12x12", "--size")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--fly", "unknown option --fly")]
    public void A_bad_option_is_named_and_exits_with_1(string args, string expected)
    {
        // No display is given either, so getting the bad-option code shows that options are
        // checked before the display is.
        using var run = GameRun.Start(null, args);
        Assert.Equal(Program.ExitBadOptions, run.ExitCode);
        Assert.Contains(expected, run.Output);
        Assert.Contains("usage:", run.Output);
    }
}
