using System.Diagnostics;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>xdotool presses in the window (down, 50 ms, up) and waits on what the game prints.</summary>
internal sealed class WindowDriver(Process game, Func<string> output, string xdotool, string display, List<string> steps)
{
    public Process Game => game;
    public List<string> Steps => steps;
    public string Output() => output();

    /// <summary>One xdotool command on the test's display; what it printed.</summary>
    public string Run(string args)
    {
        var psi = new ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o.Trim();
    }

    public void Wait(string what, Func<string, bool> done, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (!done(output()))
        {
            if (game.HasExited || sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waited for " + what + "; steps done: " + string.Join(", ", steps));
            Thread.Sleep(100);
        }
        steps.Add(what);
    }

    public void Press(int px, int py)
    {
        Run($"mousemove --sync {px} {py}");
        Run("mousedown 1");
        Thread.Sleep(50);
        Run("mouseup 1");
        Thread.Sleep(150);
    }

    /// <summary>A key held for <paramref name="ms"/> and released, pressed again (up to five times) until <paramref name="done"/>.</summary>
    public void HoldUntil(string key, int ms, string what, Func<string, bool> done)
    {
        for (int i = 0; i < 5 && !done(output()); i++)
        {
            Run("keydown " + key);
            Thread.Sleep(ms);
            Run("keyup " + key);
            var sw = Stopwatch.StartNew();
            while (!done(output()) && sw.Elapsed.TotalSeconds < 3) Thread.Sleep(100);
        }
        Wait(what, done, 1);
    }

    /// <summary>The battle is built and its fleets have flown in.</summary>
    public void WaitForFleets() => Wait("the fleets in", o => o.Contains("hud: fleets in", StringComparison.Ordinal), 90);

    // A press shorter than a frame of the busy battle can fall between two frames: press again.
    public void PressUntil((int x, int y) at, string what, Func<string, bool> done) => PressUntil(at.x, at.y, what, done);

    public void PressUntil(int px, int py, string what, Func<string, bool> done)
    {
        for (int i = 0; i < 5 && !done(output()); i++)
        {
            Press(px, py);
            var sw = Stopwatch.StartNew();
            while (!done(output()) && sw.Elapsed.TotalSeconds < 3) Thread.Sleep(100);
        }
        Wait(what, done, 1);
    }
}
