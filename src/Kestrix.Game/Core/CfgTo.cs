namespace Kestrix.Game.Core;

using Kestrix.Engine;
using Kestrix.Game.Data;

/// <summary>
/// The remote configuration. Members missing from the document keep the defaults below; the
/// unlock order and the gift bag read as empty when absent.
/// </summary>
[Serializable]
public sealed class CfgTo
{
    /// <summary>The configuration in force; survives scene reloads.</summary>
    public static CfgTo? curr;

    public bool adult18;
    public string adMgr_Pid_Inter = "b48f0c2e9a7d13";
    public string adMgr_Pid_Reward = "e2a67d05c1f98b";
    public int adMgr_IadPerResetCount = 3;
    public string[]? adMgr_IadOnEvt;
    public float[]? adMgr_IadOnEvtProbability;
    public int timerCtr_ReAdCD = 120;
    public float MainCameraCtrl_Around = 0.03f;
    public float MainCameraCtrl_HMax = 500f;
    public float MainCameraCtrl_HMin = -500f;
    public float MainCameraCtrl_SpeedH = 700f;
    public float MainCameraCtrl_WMax = -160f;
    public float MainCameraCtrl_WMin = -1000f;
    public float MainCameraCtrl_SpeedW = 700f;
    public int SetForce_X = 350;
    public int SetForce_Y = 200;
    public int SetForce_Z = 100;
    public int SetForce_ShipMCount = 100;
    public int SetForce_ShipSCount = 2;
    public string[]? bingoIds;
    public Serialization<string, Item>? bag;

    /// <summary>
    /// Parses a document; a text that is not a JSON object is a <see cref="FormatException"/>. The
    /// document is written by hand on a server: a member of the wrong type keeps its default and is
    /// named in the log, and the rest of the document applies.
    /// </summary>
    public static CfgTo Load(string text)
    {
        var rejected = new List<string>();
        var cfg = JsonUtil.FromJsonMemberwise<CfgTo>(text, rejected);
        if (rejected.Count > 0) Debug.LogWarning("configuration: members of the wrong type or out of range keep their defaults: " + string.Join(", ", rejected));
        cfg.bingoIds ??= Array.Empty<string>();
        cfg.bag ??= new Serialization<string, Item>();
        cfg.SetForce_ShipMCount = FleetLimits.Main(cfg.SetForce_ShipMCount, "configuration SetForce_ShipMCount");
        cfg.SetForce_ShipSCount = FleetLimits.Escorts(cfg.SetForce_ShipSCount, "configuration SetForce_ShipSCount");
        cfg.SetForce_ShipMCount = FleetLimits.MainForFleet(cfg.SetForce_ShipMCount, cfg.SetForce_ShipSCount, "configuration SetForce_ShipMCount");
        return cfg;
    }
}
