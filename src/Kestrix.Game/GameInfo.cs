namespace Kestrix.Game;

/// <summary>Facts about the game build shown in logs and the window title.</summary>
public static class GameInfo
{
    public const string Name = "Kestrix";
}
