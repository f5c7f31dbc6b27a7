using Kestrix.Desktop.Content;
using System.Globalization;
using Kestrix.Game.Core;

namespace Kestrix.Desktop;

/// <summary>The command line of the program.</summary>
public sealed class Options
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Open in a window even when the last run ended in fullscreen.</summary>
    public bool Windowed { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool SizeGiven { get; private set; }
    /// <summary>A language name as the game knows them ("Chinese", "English"), or null for the system's.</summary>
    public string? Language { get; private set; }
    public string? ConfigUrl { get; private set; }
    public string? VerifyUrl { get; private set; }
    /// <summary>A development run: the game's save clearing and debug read-outs are on.</summary>
    public bool Dev { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>Stop after this many frames (smoke runs); 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    /// <summary>Write a PNG of the last frame here before exiting.</summary>
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Echo the whole debug log on the console, not only its warnings and errors.</summary>
    public bool Verbose { get; private set; }
    /// <summary>The frame report's phases time the CPU only: no phase waits for the GPU, so the frames run as a player's do.</summary>
    public bool CpuPhases { get; private set; }
    /// <summary>Shows the orientation test scene instead of the game (coloured boxes right, up and behind).</summary>
    public bool Probe { get; private set; }
    /// <summary>Shows the desktop's renderer demo (two fleets, effects, widgets) instead of the game.</summary>
    public bool Demo { get; private set; }
    /// <summary>The lab's fleet size (main ships a side) for this run's first battle, as its OK would save it.</summary>
    public int? MainShips { get; private set; }
    /// <summary>The lab's automatic-fire level (0 none .. 4 highest) for this run's first battle.</summary>
    public int? Fire { get; private set; }
    /// <summary>Shows one summoned body close up (<c>hole</c>, <c>star</c> or <c>probe</c>) instead of the game.</summary>
    public string? Showcase { get; private set; }

    public const string Usage =
        "usage: Kestrix [options]\n" +
        "  --windowed            open in a window (F11 or Alt+Enter toggles fullscreen)\n" +
        "  --size WxH            window size in pixels (default 1280x720)\n" +
        "  --lang NAME           language, e.g. Chinese or English (default: the system's)\n" +
        "  --config-url URL      base address of the remote configuration\n" +
        "  --verify-url URL      base address of the real-name verification service\n" +
        "  --dev                 development run (clears saved data at scene start)\n" +
        "  --seed N              seed of the game's random source\n" +
        "  --frames N            quit after N frames, printing a frame report of the last N/2\n" +
        "  --screenshot FILE     save the last frame as a PNG before quitting\n" +
        "  --cpu-phases          the frame report times the CPU only (no phase waits for the GPU)\n" +
        "  --main N              the first battle with N main ships a side (10-1000, as the lab)\n" +
        "  --fire N              the first battle at automatic-fire level N (0-4, as the lab)\n" +
        "  --probe               show the orientation test scene instead of the game\n" +
        "  --demo                show the renderer demo scene instead of the game\n" +
        "  --verbose             echo the whole log on the console (else only warnings and errors)\n" +
        "  --showcase NAME       show the black hole, star or probe close up (hole, star, probe)\n" +
        "  --help                this text";

    /// <summary>Parses the arguments; a malformed one is an <see cref="OptionsException"/> naming it.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--windowed": o.Windowed = true; break;
                case "--dev": o.Dev = true; break;
                case "--probe": o.Probe = true; break;
                case "--demo": o.Demo = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--cpu-phases": o.CpuPhases = true; break;
                case "--showcase":
                    o.Showcase = Value();
                    if (!ShowcaseScene.Names.Contains(o.Showcase)) throw new OptionsException($"--showcase wants one of {string.Join(", ", ShowcaseScene.Names)}, not '{o.Showcase}'");
                    break;
                case "--help": case "-h": o.Help = true; break;
                case "--size":
                {
                    var (w, h) = ParseSize(Value());
                    o.Width = w; o.Height = h; o.SizeGiven = true;
                    break;
                }
                case "--lang": o.Language = NonEmpty(a, Value()); break;
                case "--config-url": o.ConfigUrl = Url(a, Value()); break;
                case "--verify-url": o.VerifyUrl = Url(a, Value()); break;
                case "--seed": o.Seed = Int(a, Value(), int.MinValue); break;
                case "--frames": o.Frames = Int(a, Value(), 1); break;
                case "--screenshot": o.Screenshot = NonEmpty(a, Value()); break;
                case "--main": o.MainShips = Range(a, Value(), FleetLimits.MainMin, FleetLimits.MainMax); break;
                case "--fire": o.Fire = Range(a, Value(), (int)FleetLimits.FireMin, (int)FleetLimits.FireMax); break;
                default: throw new OptionsException($"unknown option {args[i]}");
            }
        }
        // Without a last frame the run never ends and the picture is never written.
        if (o.Screenshot is not null && o.Frames == 0)
            throw new OptionsException("--screenshot saves the last frame of a run of --frames N frames: give --frames too");
        return o;
    }

    /// <summary>
    /// Both bounds are inclusive. For "1280x720" the separator is at 4, giving 1280 and 720;
    /// "800x600x2" fails because "600x2" is not a number.
    /// </summary>
    internal static (int w, int h) ParseSize(string s)
    {
        int x = s.IndexOfAny(['x', 'X', '*']);
        // NumberStyles.None takes digits only, so signs and spaces inside either number are
        // refused.
        if (x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 320 && h >= 200 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new OptionsException($"--size wants WIDTHxHEIGHT between 320x200 and 16384x16384, not '{s}'");
    }

    /// <summary>A whole number in any notation ("15", "15.0", "1.5e1"), in the int range.</summary>
    private static int Int(string name, string s, int min)
    {
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
        if (double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double d)
            && d == Math.Floor(d) && d >= min && d <= int.MaxValue)
            return (int)d;
        throw new OptionsException(min == 1 ? $"{name} wants a positive whole number, not '{s}'" : $"{name} wants a whole number, not '{s}'");
    }

    private static int Range(string name, string s, int min, int max)
    {
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        throw new OptionsException($"{name} wants a whole number from {min} to {max}, not '{s}'");
    }

    /// <summary>
    /// Catches the empty inline value of "--lang=", which Value() returns as it is because it is
    /// not null.
    /// </summary>
    private static string NonEmpty(string name, string s) =>
        string.IsNullOrWhiteSpace(s) ? throw new OptionsException($"{name} needs a value") : s;

    /// <summary>
    /// Returns the text as typed, not the parsed Uri's normalized form.
    /// </summary>
    private static string Url(string name, string s)
    {
        if (Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return s;
        throw new OptionsException($"{name} wants an http or https address, not '{s}'");
    }
}

public sealed class OptionsException(string message) : Exception(message);
