namespace Kestrix.Game;

using System.Reflection;

/// <summary>Facts about the game build shown in logs and the window title.</summary>
public static class GameInfo
{
    public const string Name = "Kestrix";

    /// <summary>The build's version, with the commit it was built from when the build knew it ("0.1.0+1a2b3c4").</summary>
    public static string Version { get; } =
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameInfo).Assembly.GetName().Version?.ToString()
        ?? "unknown";
}
