namespace Kestrix.Game.Battle;

using Kestrix.Game.Core;

/// <summary>
/// The values of <see cref="ShotER.weaponId"/>: what a tap does. The HUD writes them, the fire
/// controller dispatches on them, the content and the automatic fire name them from here.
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

    /// <summary>A skill button: its weapon id, its click message and the shortest real time between two shots.</summary>
    public readonly record struct Skill(int Id, Evts ClickMsg, float DLen);

    /// <summary>The HUD's skill buttons, in the order of its four sub-menus' handlers.</summary>
    public static readonly Skill[] Buttons =
    {
        new(Laser, Evts.MsgStr_Click_Skill_12, 0.03f),
        new(Rocket, Evts.MsgStr_Click_Skill_10, 0.05f),
        new(Ramming, Evts.MsgStr_Click_Skill_11, 0.015f),
        new(Shield, Evts.MsgStr_Click_Skill_13, 1f),
        new(LockRocket, Evts.MsgStr_Click_Skill_21, 0.1f),
        new(RocketRain, Evts.MsgStr_Click_Skill_22, 0.1f),
        new(MainCannon, Evts.MsgStr_Click_Skill_23, 0.5f),
        new(NBomb, Evts.MsgStr_Click_Skill_24, 1f),
        new(Fighters, Evts.MsgStr_Click_Skill_25, 0.025f),
        new(Star, Evts.MsgStr_Click_Skill_31, 0.5f),
        new(BlackHole, Evts.MsgStr_Click_Skill_32, 1f),
        new(WaterDropButton, Evts.MsgStr_Click_Skill_34, 1f),
        new(Editor, Evts.MsgStr_Click_Skill_41, 1f),
    };
}
