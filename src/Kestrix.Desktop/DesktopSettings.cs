using System.Globalization;
using Kestrix.Engine;

namespace Kestrix.Desktop;

/// <summary>
/// What the window remembers between runs (fullscreen, UI scale), as key=value lines in a small
/// file of its own in the config folder: the game's save clearing in development runs leaves it alone.
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "window.txt";
    public const float MinUiScale = 0.5f, MaxUiScale = 3f;

    public bool Fullscreen { get; set; }
    public float UiScale { get; set; } = 1f;

    public static string DefaultPath
    {
        get
        {
            string folder;
            if (OperatingSystem.IsWindows())
                folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Kestrix");
            else
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
                var baseDir = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config") : xdg;
                folder = Path.Combine(baseDir, "kestrix");
            }
            return Path.Combine(folder, FileName);
        }
    }

    /// <summary>Its two short lines need no more; anything larger is not this file.</summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>
    /// Reads the file; anything missing or unreadable keeps its default. Only a small regular file
    /// is opened: a FIFO there would wait forever, a link to a device would never end.
    /// </summary>
    public static DesktopSettings Load(string path)
    {
        var s = new DesktopSettings();
        try
        {
            var kind = FileKind.Of(path, out long size);
            if (kind == FileKindOf.Missing) return s;
            if (kind != FileKindOf.Regular || size > MaxBytes)
            {
                Debug.LogWarning("window settings " + path + " are not a small regular file (" + kind + ", " + size + " bytes): defaults are used and the file is left alone");
                return s;
            }
            foreach (var raw in File.ReadLines(path))
            {
                int eq = raw.IndexOf('=');
                if (eq <= 0) continue;
                var key = raw[..eq].Trim();
                var value = raw[(eq + 1)..].Trim();
                if (key == "fullscreen") s.Fullscreen = value == "1";
                else if (key == "uiscale" && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                    s.UiScale = Math.Clamp(f, MinUiScale, MaxUiScale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return s;
    }

    /// <summary>Writes a temporary file and renames it over the old one, so a crash never leaves half a file.</summary>
    public void Save(string path)
    {
        try
        {
            var kind = FileKind.Of(path, out _);
            if (kind is not (FileKindOf.Missing or FileKindOf.Regular)) return; // said once at load
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, $"fullscreen={(Fullscreen ? 1 : 0)}\nuiscale={UiScale.ToString("0.##", CultureInfo.InvariantCulture)}\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("window settings not saved: " + e.Message);
        }
    }

    /// <summary>One step of Ctrl+plus or Ctrl+minus: tenths, held within the range.</summary>
    public static float StepUiScale(float current, int direction) =>
        Math.Clamp(MathF.Round((current + 0.1f * Math.Sign(direction)) * 10f) / 10f, MinUiScale, MaxUiScale);
}
