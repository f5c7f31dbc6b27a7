namespace Kestrix.Game.States;

using Kestrix.Engine;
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

    public CfgTo? cfg;
    public Action? CannelBtn;

    public void ShowDig(bool isShow, Action? onCannel)
    {
        CannelBtn = isShow ? onCannel : null;
        GameObject.SetActive(isShow);
    }

    public void OnCloseClick() => CannelBtn?.Invoke();

    /// <summary>Whether the player has just confirmed settings; the flag is gone afterwards.</summary>
    public bool ChkSettingOnAndTurnOff()
    {
        bool on = Prefs.HasKey(OnKey);
        Prefs.DeleteKey(OnKey);
        return on;
    }

    /// <summary>The saved fleet size, or the configuration's; brought into the range the game can build.</summary>
    public int LoadMShipCount() => Prefs.Store.TryGetInt(MShipCountKey, out int saved)
        ? FleetLimits.Main(saved, "saved " + MShipCountKey)
        : FleetLimits.Main(cfg?.SetForce_ShipMCount ?? new CfgTo().SetForce_ShipMCount, "configuration SetForce_ShipMCount");

    public AutoFireType LoadAF() => FleetLimits.Fire(Prefs.GetInt(AutoFireKey, (int)AutoFireType.FireLow), "saved " + AutoFireKey);
}
