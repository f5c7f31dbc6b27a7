namespace Kestrix.Desktop;

/// <summary>Where the desktop keeps what the player makes, and whether a window can open at all.</summary>
public static class DesktopPaths
{
    public const string AlbumName = "Kestrix";

    /// <summary>
    /// Without an X display the window library aborts the process inside its native code, so the
    /// program checks first. Windows and macOS always have a desktop session.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY"));
    }

    /// <summary>
    /// The screenshot album: $XDG_PICTURES_DIR/Kestrix, else the pictures folder named in
    /// ~/.config/user-dirs.dirs, else ~/Pictures/Kestrix.
    /// </summary>
    public static string PicturesFolder(Func<string, string?> env, string home)
    {
        string? pictures = env("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(pictures))
        {
            string configHome = env("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
            pictures = ReadUserDirs(Path.Combine(configHome, "user-dirs.dirs"), home);
        }
        if (string.IsNullOrWhiteSpace(pictures))
        {
            pictures = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures)
                : Path.Combine(home, "Pictures");
            if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(home, "Pictures");
        }
        return Path.Combine(ExpandHome(pictures, home), AlbumName);
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs.dirs file ("$HOME/Bilder"), or null.</summary>
    internal static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var v = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                v = ExpandHome(v, home);
                // the file names $HOME itself when the user switched the folder off
                return Path.TrimEndingDirectorySeparator(v) == Path.TrimEndingDirectorySeparator(home) ? null : v;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static string ExpandHome(string path, string home)
    {
        if (path.StartsWith("$HOME", StringComparison.Ordinal)) return home + path[5..];
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal)) return home + path[1..];
        return path;
    }

    public static string PicturesFolder() =>
        PicturesFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Where a capture asked for by name goes: a bare file name lands in the album; a path is kept.
    /// Names that try to climb out of the album ("../x.png") are reduced to their file name.
    /// </summary>
    public static string ResolveCapturePath(string fileName, string album)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        string name = Path.GetFileName(fileName);
        if (string.IsNullOrEmpty(name)) name = "Kestrix_capture.png";
        return Path.Combine(album, name);
    }
}
