namespace Kestrix.Game.Scene;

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

    /// <summary>Refill limit per ship of the larger side: a bigger fleet fires more shots at once (3000 for 300 a side).</summary>
    public const int PoolPerShip = 10;

    /// <summary>
    /// Laser and force-1 rain copies made ahead per ship of the larger side, a little above the
    /// most the highest auto-fire has out at once (about 3.7 and 4.4), so the fight makes none.
    /// </summary>
    public const float PoolLaserPerShip = 4.5f;
    public const float PoolRainPerShip = 5f;

    /// <summary>
    /// Rocket copies made ahead per ship of the larger side: one rocket a side every 0.2 s, and
    /// they fly longer across a bigger battle (35 out at once at 3000 a side, under 30 at 300).
    /// </summary>
    public const float PoolRocketPerShip = 0.02f;

    /// <summary>Hit flashes made ahead per ship of the larger side (about 1 and 0.3 are out at once at 300 and 3000 a side).</summary>
    public const float HitFxPerShip = 1.5f;

    /// <summary>Explosions made ahead per object that uses them (up to about 0.35 of the escorts' are showing at once).</summary>
    public const float ExplosionPerShip = 0.5f;

    /// <summary>Name of the battle's centre object the camera orbits.</summary>
    public const string Centre = "BattleCentre";

    /// <summary>The skies picked at random at every scene start.</summary>
    public static SkyMaterial[] Skies() => new[]
    {
        new SkyMaterial { name = "SkyViolet", top = new Color(0.05f, 0.02f, 0.12f), bottom = new Color(0.01f, 0.01f, 0.03f), starDensity = 0.6f, starSeed = 11 },
        new SkyMaterial { name = "SkyTeal", top = new Color(0.01f, 0.07f, 0.09f), bottom = new Color(0.0f, 0.01f, 0.02f), starDensity = 0.5f, starSeed = 23 },
        new SkyMaterial { name = "SkyEmber", top = new Color(0.10f, 0.03f, 0.02f), bottom = new Color(0.02f, 0.0f, 0.01f), starDensity = 0.4f, starSeed = 37 },
    };

    // scene door: covers everything but the debug overlay
    public const int DoorSortingOrder = 90;
    public static readonly Color DoorColor = new(0.02f, 0.03f, 0.07f, 1f);
    public static readonly Color DoorTitleColor = new(0.75f, 0.85f, 1f, 1f);
    public static readonly Color DoorTipColor = new(0.85f, 0.88f, 0.95f, 1f);
}
