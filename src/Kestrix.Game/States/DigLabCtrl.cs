namespace Kestrix.Game.States;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Data;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;


/// <summary>
/// The lab dialog: fleet size and auto-fire level for the next battle. Its saved choices apply to
/// exactly one scene start, marked by a flag that the first start consumes.
/// </summary>
public sealed class DigLabCtrl : Component
{
    public const string MShipCountKey = "DigLabCtrl.MShipCount";
    public const string AutoFireKey = "DigLabCtrl.AutoFire";
    public const string OnKey = "DigLabCtrl.On";
    public const string vsStrFormat = "{0} vs {0}";

    /// <summary>The auto-fire level names by slider value; also their text keys.</summary>
    public static readonly string[] AutoFireNames = ["互不交火", "擦枪走火", "自由射击", "疯狂火拼", "你死我活"];

    public Text? textVs;
    public Slider? sliderVs;
    public Text? textAF;
    public Slider? sliderAF;
    public CfgTo? cfg;
    public Action? CannelBtn;

    public void ShowDig(bool isShow, Action? onCannel)
    {
        if (isShow)
        {
            if (sliderVs is not null)
            {
                sliderVs.maxValue = FleetLimits.MaxMainFor(ShipSCount);
                sliderVs.value = LoadMShipCount();
            }
            OnSliderVsChange();
            if (sliderAF is not null) sliderAF.value = (int)LoadAF();
            OnSliderAFChange();
            if (textNote is not null) textNote.text = NoteText();
            CannelBtn = onCannel;
        }
        else CannelBtn = null;
        GameObject.SetActive(isShow);
    }

    public void OnSliderVsChange()
    {
        if (sliderVs is null || textVs is null) return;
        textVs.text = VsText((int)sliderVs.value, ShipSCount);
    }

    /// <summary>The fleet text for v main ships with that many escorts each: every ship of a force, on both sides.</summary>
    public static string VsText(int v, int escortsEach) => string.Format(CultureInfo.InvariantCulture, vsStrFormat, v + escortsEach * v);

    private int ShipSCount => (cfg ?? CfgTo.curr ?? new CfgTo()).SetForce_ShipSCount;

    public void OnSliderAFChange()
    {
        if (sliderAF is null || textAF is null) return;
        float v = sliderAF.value;
        for (int i = 0; i < AutoFireNames.Length; i++)
            if (v == i) textAF.text = LocalizationManager.Text(AutoFireNames[i]);
    }

    /// <summary>The note under the sliders: whether their values hold for the next battle only, and what this one has.</summary>
    public Text? textNote;

    /// <summary>Whether the running battle was built from the saved lab values (rather than the configuration's).</summary>
    public static bool BattleUsesLab { get; internal set; }

    /// <summary>The running battle's main ships a side and automatic fire, as it was built.</summary>
    public static int BattleMShipCount { get; internal set; } = -1;
    public static int BattleAutoFire { get; internal set; } = (int)AutoFireType.FireLow;
    /// <summary>The running battle's ships per force when it was built (big ships too), once it is; else -1.</summary>
    public static int BattleShips1 { get; set; } = -1;
    public static int BattleShips2 { get; set; } = -1;

    internal static void ResetStatics()
    {
        BattleUsesLab = false;
        BattleMShipCount = -1;
        BattleAutoFire = (int)AutoFireType.FireLow;
        BattleShips1 = BattleShips2 = -1;
    }

    public const string NextBattleNote = "仅用于下一场战斗。当前战斗：{0}，{1}";
    public const string EveryBattleNote = "每场战斗都使用这些设置（见设置）。当前战斗：{0}，{1}";

    /// <summary>The note's text for the running battle.</summary>
    public string NoteText()
    {
        int main = BattleMShipCount >= 0 ? BattleMShipCount : (cfg ?? CfgTo.curr ?? new CfgTo()).SetForce_ShipMCount;
        string ships = BattleShips1 >= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} vs {1}", BattleShips1, BattleShips2)
            : VsText(main, ShipSCount);
        string fire = LocalizationManager.Text(AutoFireNames[Math.Clamp(BattleAutoFire, 0, AutoFireNames.Length - 1)]);
        string format = PlayerSettings.On(PlayerSettings.KeepLab) ? EveryBattleNote : NextBattleNote;
        return string.Format(CultureInfo.InvariantCulture, LocalizationManager.Text(format), ships, fire);
    }

    /// <summary>
    /// The battle built again, as the OK does it but with the running battle's fleets and fire:
    /// when they came from the lab, the one-start flag is set again so the restart has them too.
    /// </summary>
    public void Restart()
    {
        if (BattleUsesLab) Prefs.SetInt(OnKey, 1);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "lab: restart with {0}", BattleUsesLab ? "the lab's values" : "the configuration's fleets"));
        Reset();
    }

    public void OnOkClick()
    {
        if (sliderVs is not null) Prefs.SetInt(MShipCountKey, (int)sliderVs.value);
        if (sliderAF is not null) Prefs.SetInt(AutoFireKey, (int)sliderAF.value);
        Prefs.SetInt(OnKey, 1);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "lab: saved {0} main ships a side, auto fire {1}", Prefs.GetInt(MShipCountKey, 0), Prefs.GetInt(AutoFireKey, 0)));
        Reset();
    }

    private static void Reset()
    {
        Time.TimeScale = 1f;
        var bus = EventBus.instance;
        bus?.broadcast(new VeskMsg(Evts.MsgSTr_UI_DoorStart));
        bus?.broadcast(new VeskMsg(Evts.MsgStr_SceneReset, 0, 0, 0));
    }

    public void OnCloseClick() => CannelBtn?.Invoke();

    /// <summary>Whether the player has just confirmed settings; the flag is gone afterwards.</summary>
    public bool ChkSettingOnAndTurnOff()
    {
        bool on = Prefs.HasKey(OnKey);
        Prefs.DeleteKey(OnKey);
        return on;
    }

    /// <summary>
    /// Whether this start builds from the saved values: just confirmed (the flag, consumed), or
    /// always when the player's setting keeps the lab's values for every battle.
    /// </summary>
    public bool UseSavedForThisStart() => ChkSettingOnAndTurnOff() | PlayerSettings.On(PlayerSettings.KeepLab);

    /// <summary>The saved fleet size, or the configuration's; brought into the range the game can build.</summary>
    public int LoadMShipCount() => Prefs.Store.TryGetInt(MShipCountKey, out int saved)
        ? FleetLimits.MainForFleet(FleetLimits.Main(saved, "saved " + MShipCountKey), ShipSCount, "saved " + MShipCountKey)
        : FleetLimits.MainForFleet(FleetLimits.Main(cfg?.SetForce_ShipMCount ?? new CfgTo().SetForce_ShipMCount, "configuration SetForce_ShipMCount"), ShipSCount, "configuration SetForce_ShipMCount");

    public AutoFireType LoadAF() => FleetLimits.Fire(Prefs.GetInt(AutoFireKey, (int)AutoFireType.FireLow), "saved " + AutoFireKey);
}
