using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// Runs the real program in its own process, with a private home folder (config, pictures and a
/// silent ALSA device), and collects what it printed and its exit code.
/// </summary>
public sealed class GameRun : IDisposable
{
    private GameRun(string home) => Home = home;

    public string Home { get; }
    public string Pictures => Path.Combine(Home, "Pictures");
    public string WorkDir => Path.Combine(Home, "work");
    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Kestrix.dll");

    /// <summary>A DISPLAY value with nothing behind it.</summary>
    public const string NoSuchDisplay = ":987";

    /// <summary>The program's config folder (preferences, log).</summary>
    public string ConfigFolder => Path.Combine(Home, "config", "kestrix");
    public string LogPath => Path.Combine(ConfigFolder, "kestrix.log");

    /// <param name="prepare">runs on the new home before the program starts (files to find there)</param>
    /// <param name="environment">variables added to the program's environment (an empty value removes one)</param>
    /// <param name="soundCard">false: the machine has no sound card (ALSA's default names a card
    /// that is not there, and no sound server answers)</param>
    /// <param name="drive">like whileRunning, and it can read what the program has printed so far</param>
    /// <param name="program">another copy of the program to run (its Kestrix.dll)</param>
    /// <param name="verbose">run with --verbose, so the state lines reach the console</param>
    public static GameRun Start(string? display, string args, Action<Process>? whileRunning = null, int timeoutSeconds = 180,
        Action<GameRun>? prepare = null, IReadOnlyDictionary<string, string>? environment = null, bool soundCard = true,
        Action<Process, Func<string>>? drive = null, string? program = null, bool verbose = true)
    {
        var home = Path.Combine(Path.GetTempPath(), "kestrix-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(home);
        var run = new GameRun(home);
        Directory.CreateDirectory(run.WorkDir);
        // a null sound device, where the audio code runs as on a desktop, silently; or a card that is not there
        File.WriteAllText(Path.Combine(home, ".asoundrc"), soundCard
            ? "pcm.!default {\n  type null\n}\nctl.!default {\n  type null\n}\n"
            : "pcm.!default {\n  type hw\n  card 9\n}\nctl.!default {\n  type hw\n  card 9\n}\n");

        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        // the tests read the game's state lines, which only a verbose run echoes on the console
        if (verbose) args = "--verbose " + args;
        var psi = new ProcessStartInfo(dotnet, $"exec \"{program ?? ProgramPath}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = run.WorkDir,
        };
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_PICTURES_DIR"] = run.Pictures;
        if (!soundCard) psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-sound-server");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // an empty value takes the variable out
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v.Length == 0) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        prepare?.Invoke(run);

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            whileRunning?.Invoke(p);
            drive?.Invoke(p, () => { lock (output) return output.ToString(); });
        }
        catch (Exception e)
        {
            // a failed step while it runs must not leave the program behind
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit();
            lock (output) throw new Xunit.Sdk.XunitException($"{e.Message}\nthe program printed:\n{output}");
        }
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"the program did not end within {timeoutSeconds} s; it printed:\n{output}");
        }
        p.WaitForExit();
        run.ExitCode = p.ExitCode;
        lock (output) run.Output = output.ToString();
        return run;
    }

    public void Dispose()
    {
        try { Directory.Delete(Home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Reads a PNG's pixels (the library's image loader needs no window).</summary>
public sealed unsafe class Picture
{
    private readonly Raylib_cs.Color[] pixels;

    public Picture(string path)
    {
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) throw new InvalidDataException("not a picture: " + path);
        Width = img.Width;
        Height = img.Height;
        var colors = Raylib.LoadImageColors(img);
        pixels = new Span<Raylib_cs.Color>(colors, Width * Height).ToArray();
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at x, y with y counted from the top row.</summary>
    public Raylib_cs.Color this[int x, int y] => pixels[y * Width + x];

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        foreach (var c in pixels) set.Add(c.R << 16 | c.G << 8 | c.B);
        return set.Count;
    }

    /// <summary>Share of pixels in a rectangle that pass a test.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { all++; if (test(this[x, y])) hit++; }
        return all == 0 ? 0 : hit / (double)all;
    }
}
