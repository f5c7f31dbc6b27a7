namespace Kestrix.Game.UI;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.States;

/// <summary>
/// One log line whenever what the player chose in the HUD changes: the mode, the weapon, the open
/// row, the battle's size when it starts and when its fleets have flown in, the first shot of each chosen weapon, and the camera's
/// yaw when an orbit drag ends. Support reads a session from it, and the window tests read it back.
/// Nothing is written while nothing changes.
/// </summary>
public sealed class HudStateLog : Component, IEvtHandle
{
    public UICtrl_R? hud;
    private FsmEnumStatus mode = (FsmEnumStatus)(-1);
    private int weapon = int.MinValue;
    private int menu = -1;
    private bool shotLogged;
    private string? shownLanguage;
    private float shownScale;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    private bool battleLogged;
    private bool fleetsInLogged;
    private double nextFlyInCheck;

    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgStr_Shot_Suc;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name != Evts.MsgStr_Shot_Suc || shotLogged) return;
        shotLogged = true;
        Debug.Log("hud: shot with weapon " + msg.intP1.ToString(CultureInfo.InvariantCulture));
    }

    protected override void LateUpdate()
    {
        if (hud is null) return;
        if (!battleLogged && BuildingKill.Find(GameObject.Scene) is { } reg
            && reg.GetLiveShips(GunShipCtrl.Force1).Count + reg.GetLiveShips(GunShipCtrl.Force2).Count > 0)
        {
            // the battle as it was built
            battleLogged = true;
            DigLabCtrl.BattleShips1 = reg.GetLiveShips(GunShipCtrl.Force1).Count;
            DigLabCtrl.BattleShips2 = reg.GetLiveShips(GunShipCtrl.Force2).Count;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "hud: battle {0} vs {1} ships",
                reg.GetLiveShips(GunShipCtrl.Force1).Count, reg.GetLiveShips(GunShipCtrl.Force2).Count));
        }
        if (battleLogged && !fleetsInLogged && Time.RealtimeSinceStartup >= nextFlyInCheck)
        {
            // a few looks a second, only until the fly-in is over
            nextFlyInCheck = Time.RealtimeSinceStartup + 0.25;
            if (!FastMoveFrom.AnyUnderWay(GameObject.Scene))
            {
                fleetsInLogged = true;
                Debug.Log("hud: fleets in");
            }
        }
        string lang = Data.LocalizationManager.GetInstance?.language ?? "";
        float scale = Canvas.UserScale;
        if (lang != shownLanguage || scale != shownScale)
        {
            // the HUD follows the settings at once: the window tests read it here
            if (shownLanguage is not null)
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "hud: language {0}, ui scale {1:0}%", lang, scale * 100f));
            shownLanguage = lang;
            shownScale = scale;
        }
        var now = FsmMgr.instance?.fsm?.currStatus ?? mode;
        int w = hud.shoter?.weaponId ?? 0;
        int m = hud.OpenSubMenu;
        if (now != mode || w != weapon || m != menu)
        {
            if (w != weapon) shotLogged = false;
            mode = now; weapon = w; menu = m;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "hud: mode {0}, weapon {1}, row {2}", mode, weapon, menu));
        }
        if (w == WeaponIds.CameraView && mode == FsmEnumStatus.WarStatus && Input.GetMouseButtonUp(0) && hud.cameraCtrl?.camRotate is { } rot)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "hud: orbit yaw {0:F1} pitch {1:F1}", rot.fx, rot.fy));
    }
}
