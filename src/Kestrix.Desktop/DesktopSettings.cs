namespace Kestrix.Desktop;

/// <summary>What the window remembers between runs (fullscreen or not), in a small file in the config folder.</summary>
internal static class DesktopSettings
{
    private const string FileName = "window.txt";

    public static string Folder
    {
        get
        {
            if (OperatingSystem.IsWindows())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Kestrix");
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var baseDir = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config") : xdg;
            return Path.Combine(baseDir, "kestrix");
        }
    }

    public static bool LoadFullscreen() => Load(Path.Combine(Folder, FileName));

    public static void SaveFullscreen(bool fullscreen) => Save(Path.Combine(Folder, FileName), fullscreen);

    internal static bool Load(string path)
    {
        try
        {
            return File.Exists(path) && File.ReadAllText(path).Trim() == "fullscreen=1";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static void Save(string path, bool fullscreen)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, fullscreen ? "fullscreen=1\n" : "fullscreen=0\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Kestrix.Engine.Debug.LogWarning("window setting not saved: " + e.Message);
        }
    }
}
