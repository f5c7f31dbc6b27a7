using System.Diagnostics;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>Drives the program's window with xdotool, as a player's desktop would.</summary>
public static class Xdo
{
    public static string? Path => XServer.FindOnPath("xdotool");

    public const string Missing = "xdotool is not installed (apt-get install xdotool) to drive the window";

    public static string Run(string display, string args)
    {
        var psi = new ProcessStartInfo(Path ?? "xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return o.Trim();
    }

    /// <summary>The game's window once it is there (up to a minute while the program starts).</summary>
    public static string FindWindow(Process game, string display)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            var found = Run(display, "search --name ^Kestrix$");
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException("the game's window did not appear");
    }

    /// <summary>The window's size as the X server has it.</summary>
    public static (int w, int h) Size(string display, string window)
    {
        var shell = Run(display, $"getwindowgeometry --shell {window}");
        int w = 0, h = 0;
        foreach (var line in shell.Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line[6..]);
            if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line[7..]);
        }
        return (w, h);
    }
}
