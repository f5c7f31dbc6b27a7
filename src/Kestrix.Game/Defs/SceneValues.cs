namespace Kestrix.Game.Defs;

using Kestrix.Engine;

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

    /// <summary>Name of the battle's centre object the camera orbits.</summary>
    public const string Centre = "BattleCentre";

    /// <summary>The skies picked at random at every scene start.</summary>
    public static SkyMaterial[] Skies() => new[]
    {
        new SkyMaterial { name = "SkyViolet", top = new Color(0.05f, 0.02f, 0.12f), bottom = new Color(0.01f, 0.01f, 0.03f), starDensity = 0.6f, starSeed = 11 },
        new SkyMaterial { name = "SkyTeal", top = new Color(0.01f, 0.07f, 0.09f), bottom = new Color(0.0f, 0.01f, 0.02f), starDensity = 0.5f, starSeed = 23 },
        new SkyMaterial { name = "SkyEmber", top = new Color(0.10f, 0.03f, 0.02f), bottom = new Color(0.02f, 0.0f, 0.01f), starDensity = 0.4f, starSeed = 37 },
    };

    // the scene door's and the read-out's looks and drawing orders are in the style table (UiStyle)

    // development read-out of the pointer: on the window's bottom line, at the right, so that it
    // shares the edge with the desktop's frame read-out (bottom left) and stays off the battle
    public static readonly System.Numerics.Vector2 DebugReadoutSize = new(320, 20);
    public static readonly System.Numerics.Vector2 DebugReadoutInset = new(10, 6);
}
