using System.Diagnostics;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>A window resized while the program runs: the next picture is laid out for the new size.</summary>
[Collection("window")]
public sealed class ResizeTests(XServer x)
{
    /// <summary>Waits for the window, resizes it and waits until the X server has the new size.</summary>
    private static Action<Process> ResizeTo(string display, int w, int h) => game =>
    {
        var window = Xdo.FindWindow(game, display);
        Thread.Sleep(1500); // the window is there before the program has finished opening it: let frames run
        Xdo.Run(display, $"windowsize --sync {window} {w} {h}");
        Assert.Equal((w, h), Xdo.Size(display, window));
    };

    private static (double x, double y, int count) Centroid(Picture pic, Func<Raylib_cs.Color, bool> test)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
                if (test(pic[x, y])) { sx += x; sy += y; n++; }
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    [SkippableFact]
    public void A_shrunk_window_shows_the_probe_scene_centred_in_the_new_size_with_the_read_out_at_its_bottom()
    {
        Skip.If(x.Display is null, x.SkipReason);
        Skip.If(Xdo.Path is null, Xdo.Missing);
        const int W = 960, H = 600;
        using var run = GameRun.Start(x.Display, "--windowed --size 1280x720 --probe --dev --frames 420 --screenshot probe.png", ResizeTo(x.Display!, W, H));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var pic = new Picture(Path.Combine(run.WorkDir, "probe.png"));
        Assert.Equal((W, H), (pic.Width, pic.Height));

        // the near faces sit at depth 28, 8 units off the axis; a 60 degree vertical view puts
        // them (8/28)/tan(30°) half-heights from the centre, whatever the window's width
        double offset = 8.0 / 28.0 / Math.Tan(Math.PI / 6) * H / 2;
        double tolerance = 0.03 * H;
        var red = Centroid(pic, c => c.R > 200 && c.G < 40 && c.B < 40);
        var green = Centroid(pic, c => c.G > 200 && c.R < 40 && c.B < 40);
        Assert.True(red.count > 0 && green.count > 0, "a probe box is missing");
        Assert.InRange(red.x, W / 2.0 + offset - tolerance, W / 2.0 + offset + tolerance);
        Assert.InRange(red.y, H / 2.0 - tolerance, H / 2.0 + tolerance);
        Assert.InRange(green.x, W / 2.0 - tolerance, W / 2.0 + tolerance);
        Assert.InRange(green.y, H / 2.0 - offset - tolerance, H / 2.0 - offset + tolerance);
        // the boxes keep their size in half-heights: a 4-unit face at depth 28
        double side = 4.0 / 28.0 / Math.Tan(Math.PI / 6) * H / 2;
        Assert.InRange(Math.Sqrt(red.count), side * 0.85, side * 1.15);

        // the frame read-out: light text in the bottom left of the new window
        static bool ReadOut(Raylib_cs.Color c) => c.B > 140 && c.G > 120 && c.R > 100;
        double text = pic.Share(0, H - 30, 420, H, ReadOut);
        Assert.True(text > 0.02, $"no frame read-out at the bottom of the resized window ({text:P1} light)");
    }

    [SkippableFact]
    public void A_grown_window_is_filled_by_the_demo_scene_and_its_button_sits_at_the_new_bottom_right()
    {
        Skip.If(x.Display is null, x.SkipReason);
        Skip.If(Xdo.Path is null, Xdo.Missing);
        const int W = 1120, H = 630;
        using var run = GameRun.Start(x.Display, "--windowed --size 800x450 --demo --seed 2 --frames 420 --screenshot demo.png", ResizeTo(x.Display!, W, H));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var pic = new Picture(Path.Combine(run.WorkDir, "demo.png"));
        Assert.Equal((W, H), (pic.Width, pic.Height));

        // the part of the window that the first size did not cover has the sky, not the cleared black
        static bool Black(Raylib_cs.Color c) => c.R < 3 && c.G < 3 && c.B < 3;
        double right = pic.Share(820, 10, 1000, 170, Black), top = pic.Share(0, 0, 800, 170, Black);
        Assert.True(right < 0.05, $"the top right of the grown window is {right:P0} black");
        Assert.True(top < 0.05, $"the top of the grown window is {top:P0} black");

        // the capture button: 160 x 44 reference units, its centre 200 from the right and 30 from
        // the bottom; the UI scales with the window from its 1280 x 720 reference
        double k = Math.Sqrt(W / 1280.0 * (H / 720.0));
        int cx = (int)(W - 200 * k), cy = (int)(H - 30 * k);
        int hw = (int)(70 * k), hh = (int)(18 * k);
        static bool ButtonBlue(Raylib_cs.Color c) => Math.Abs(c.R - 51) < 12 && Math.Abs(c.G - 115) < 12 && Math.Abs(c.B - 230) < 12;
        double button = pic.Share(cx - hw, cy - hh, cx + hw, cy + hh, ButtonBlue);
        Assert.True(button > 0.6, $"no button at the new bottom right: {button:P0} of its place is its blue");
    }
}
