namespace Kestrix.Game.Defs;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.UI;

/// <summary>One side's turn of a skill's automatic-fire loop; false ends the loop for good.</summary>
public delegate bool AutoTurn(AutoFire fire, IReadOnlyList<GunShipCtrl>? shooters, IReadOnlyList<GunShipCtrl>? enemies);

/// <summary>How the automatic fire uses a skill: each side's turn every <see cref="Period"/> seconds ±15 %.</summary>
public sealed record AutoUse(float Period, AutoTurn Turn);

/// <summary>
/// A skill: its weapon id; where its HUD button sits (row 0-3 = the Ships, Flagship, Other and
/// Edit tabs, slot = its place and digit key in the row; row -1 = no button); the button's icon,
/// name key and click message; the shortest real time between two taps; the handbook item that
/// unlocks it; how the automatic fire uses it; and what a tap with it does. <see cref="Click"/> is
/// the HUD handler the button calls; without one it calls <see cref="UICtrl_R.SelectSkill"/>.
/// </summary>
public sealed record SkillDef(
    int Id, int Row, int Slot, IconStroke[] Icon, string NameKey, Evts? ClickMsg, float DLen, string? ItemId,
    AutoUse? Auto, SkillOp Op, Action<UICtrl_R, Button>? Click = null);

/// <summary>The skill table: every skill the player, the automatic fire and the fighters can use.</summary>
public static class SkillDefs
{
    public static readonly SkillDef Laser = new(WeaponIds.Laser, 0, 0, HudIcons.Lasers, "激光", Evts.MsgStr_Click_Skill_12, 0.03f, "20012",
        new(1.5f, static (a, s, e) => a.RunFire_ShoutLaser(s, e)), Ops.Laser, static (h, b) => h.OnClick_S_0(b));
    public static readonly SkillDef Rocket = new(WeaponIds.Rocket, 0, 1, HudIcons.Rockets, "火箭弹", Evts.MsgStr_Click_Skill_10, 0.05f, "20010",
        new(0.2f, static (a, s, e) => a.RunFire_ShoutRocket(s, e)), Ops.Rocket, static (h, b) => h.OnClick_S_1(b));
    public static readonly SkillDef Ramming = new(WeaponIds.Ramming, 0, 2, HudIcons.Ramming, "冲撞", Evts.MsgStr_Click_Skill_11, 0.015f, "20011",
        new(0.85f, static (a, s, e) => a.RunFire_ShipHitBySelf(s, e)), Ops.Ram, static (h, b) => h.OnClick_S_2(b));
    public static readonly SkillDef Shield = new(WeaponIds.Shield, 0, 3, HudIcons.Shields, "护盾", Evts.MsgStr_Click_Skill_13, 1f, "20013",
        null, Ops.Shield, static (h, b) => h.OnClick_S_3(b));

    public static readonly SkillDef LockRocket = new(WeaponIds.LockRocket, 1, 0, HudIcons.LockRockets, "锁定火箭", Evts.MsgStr_Click_Skill_21, 0.1f, "20021",
        null, Ops.LockRocket, static (h, b) => h.OnClick_FS_1(b));
    public static readonly SkillDef RocketRain = new(WeaponIds.RocketRain, 1, 1, HudIcons.RocketRain, "火箭雨", Evts.MsgStr_Click_Skill_22, 0.1f, "20022",
        new(2f, static (a, s, e) => a.RunFire_ShoutRain(s, e)), Ops.Rain, static (h, b) => h.OnClick_FS_2(b));
    public static readonly SkillDef MainCannon = new(WeaponIds.MainCannon, 1, 2, HudIcons.MainCannon, "主炮", Evts.MsgStr_Click_Skill_23, 0.5f, "20023",
        new(10f, static (a, s, e) => a.RunFire_ShoutShipMainLeser(s, e)), Ops.MainCannon, static (h, b) => h.OnClick_FS_3(b));
    public static readonly SkillDef NBomb = new(WeaponIds.NBomb, 1, 3, HudIcons.NuclearBomb, "核弹", Evts.MsgStr_Click_Skill_24, 1f, "20024",
        null, Ops.NBomb, static (h, b) => h.OnClick_FS_4(b));
    public static readonly SkillDef Fighters = new(WeaponIds.Fighters, 1, 4, HudIcons.Fighters, "战机群", Evts.MsgStr_Click_Skill_25, 0.025f, "20025",
        new(2f, static (a, s, e) => a.RunFire_ShoutFigtherAuto(s, e)), Ops.Fighters, static (h, b) => h.OnClick_FS_5(b));

    public static readonly SkillDef Star = new(WeaponIds.Star, 2, 0, HudIcons.Star, "恒星", Evts.MsgStr_Click_Skill_31, 0.5f, "20031",
        new(20f, static (a, s, e) => a.RunFire_ShoutStar(s, e)), Ops.Star, static (h, b) => h.OnClick_Other_1(b));
    public static readonly SkillDef BlackHole = new(WeaponIds.BlackHole, 2, 1, HudIcons.BlackHole, "黑洞", Evts.MsgStr_Click_Skill_32, 1f, "20032",
        null, Ops.BlackHole, static (h, b) => h.OnClick_Other_2(b));
    public static readonly SkillDef WaterDropButton = new(WeaponIds.WaterDropButton, 2, 2, HudIcons.Probe, "水滴", Evts.MsgStr_Click_Skill_34, 1f, "20034",
        null, Ops.WaterDrop, static (h, b) => h.OnClick_Other_4(b));
    /// <summary>The probe as the automatic fire and the piloted fighter name it: no button of its own.</summary>
    public static readonly SkillDef WaterDrop = new(WeaponIds.WaterDrop, -1, -1, HudIcons.Probe, "水滴", null, 1f, "20034", null, Ops.WaterDrop);

    public static readonly SkillDef Editor = new(WeaponIds.Editor, 3, 0, HudIcons.Editor, "舰队编辑", Evts.MsgStr_Click_Skill_41, 1f, "20041",
        null, Ops.Editor, static (h, b) => h.OnClick_Add_Editor(b));

    /// <summary>Every skill, the buttons' in row and slot order, then those without a button.</summary>
    public static readonly SkillDef[] All =
    [
        Laser, Rocket, Ramming, Shield,
        LockRocket, RocketRain, MainCannon, NBomb, Fighters,
        Star, BlackHole, WaterDropButton,
        Editor,
        WaterDrop,
    ];

    /// <summary>The HUD's skill rows: each tab's text key, in row order.</summary>
    public static readonly string[] RowTabs = ["舰船", "旗舰", "其他", "编辑"];

    /// <summary>The most buttons a row holds: the digit keys that pick a skill.</summary>
    public static int MostInRow => All.Where(s => s.Row >= 0).GroupBy(s => s.Row).Max(g => g.Count());

    /// <summary>The skills whose buttons sit in a row, in slot order.</summary>
    public static SkillDef[] InRow(int row) => All.Where(s => s.Row == row).OrderBy(s => s.Slot).ToArray();

    /// <summary>The skill of a weapon id, or none.</summary>
    public static SkillDef? Get(int id)
    {
        foreach (var s in All) if (s.Id == id) return s;
        return null;
    }

    /// <summary>What a tap with a weapon id does: its skill, and the lasers for any id without one.</summary>
    public static SkillDef For(int id) => Get(id) ?? Laser;
}
