namespace Kestrix.Game.Battle;

/// <summary>
/// The values of <see cref="ShotER.weaponId"/>: what a tap does. The skill table
/// (<see cref="Defs.SkillDefs"/>) gives each its button, cool-down, item and operation.
/// </summary>
public static class WeaponIds
{
    /// <summary>Taps do nothing (the camera tool was switched off).</summary>
    public const int None = -1;
    /// <summary>Taps move the camera view (the camera tool is on).</summary>
    public const int CameraView = 0;

    public const int Rocket = 10;
    public const int Ramming = 11;
    /// <summary>Ship lasers: the HUD's first selection, and what an unknown id does.</summary>
    public const int Laser = 12;
    public const int Shield = 13;
    public const int LockRocket = 21;
    public const int RocketRain = 22;
    public const int MainCannon = 23;
    public const int NBomb = 24;
    public const int Fighters = 25;
    public const int Star = 31;
    public const int BlackHole = 32;
    /// <summary>The water-drop probe as the automatic fire and the piloted fighter call it (no button).</summary>
    public const int WaterDrop = 33;
    /// <summary>The water-drop probe as its HUD button selects it.</summary>
    public const int WaterDropButton = 34;
    public const int Editor = 41;
}
