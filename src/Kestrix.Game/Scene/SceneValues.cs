namespace Kestrix.Game;

/// <summary>Designer values of the game scene, in one place.</summary>
public static class SceneValues
{
    /// <summary>Frame rate the desktop aims for.</summary>
    public const int FrameRate = 60;

    /// <summary>Version number placed in the configuration address off Android.</summary>
    public const int VerNumber = 0;

    /// <summary>Copies of each pooled shot made at scene start.</summary>
    public const int PoolInit = 30;

    /// <summary>Refill limit per shot kind: the default battle at the highest auto-fire never runs dry.</summary>
    public const int PoolMax = 3000;

    /// <summary>Backdrops in the scene, item ids 10001 onwards.</summary>
    public const int BgCount = 5;

    /// <summary>Name of the battle's centre object the camera orbits.</summary>
    public const string Centre = "BattleCentre";
}
