using System.Diagnostics;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// An X display for window tests: the session's own when DISPLAY is set, else a private Xvfb
/// started for the test run. When neither is possible the tests skip with the reason.
/// </summary>
public sealed class XServer : IDisposable
{
    private Process? xvfb;

    public XServer()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var exe = FindOnPath("Xvfb");
        if (exe is null)
        {
            SkipReason = "no X display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb xauth)";
            return;
        }
        for (int n = 91; n < 140 && Display is null; n++)
        {
            if (Taken(n)) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            // ready once the lock names this server: a stale socket may be there before it is
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Ours(n, p.Id)) Thread.Sleep(50);
            if (!p.HasExited && Ours(n, p.Id))
            {
                xvfb = p;
                Display = $":{n}";
            }
            else if (!p.HasExited) p.Kill();
        }
        if (Display is null) SkipReason = "Xvfb is installed but no virtual display could be started";
    }

    /// <summary>
    /// A display is taken while the server named in its lock runs. Servers killed without
    /// cleaning up (a test run stopped by force) leave their lock and socket behind; Xvfb takes
    /// such a display over by itself.
    /// </summary>
    private static bool Taken(int n)
    {
        int? pid = LockPid(n);
        if (pid is null) return File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}");
        return Directory.Exists($"/proc/{pid}");
    }

    private static bool Ours(int n, int pid) => LockPid(n) == pid && File.Exists($"/tmp/.X11-unix/X{n}");

    private static int? LockPid(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            return int.TryParse(text, out int pid) && pid > 0 ? pid : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The display to open windows on, or null (then <see cref="SkipReason"/> says why).</summary>
    public string? Display { get; }
    public string? SkipReason { get; }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        xvfb?.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<XServer> { }
