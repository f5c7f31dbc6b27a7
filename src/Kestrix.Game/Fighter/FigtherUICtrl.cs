/*
 * Links the fighter HUD to the event bus in both directions. Button handlers turn clicks into bus
 * messages, which the piloted fighter acts on, while OnEvt turns incoming messages into label
 * text. The gun button only sets a flag, and Update sends the shots for as long as it stays set.
 * Start must have registered the component before any label can change.
 */
namespace Kestrix.Game.Fighter;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;

/// <summary>The fighter HUD: the flight buttons of the flown fighter, its attack level and the name of the ship under the crosshair.</summary>
public sealed class FigtherUICtrl : Component, IEvtHandle
{
    public const string AttackKey = "攻击";
    public const string AttackFormat = "攻击 +{0}%";
    public const double RepeatSeconds = 0.1;

    /// <summary>
    /// Real time in seconds of the last repeated shot, which Update compares with the clock.
    /// </summary>
    public float st;
    public bool isLongPassing;
    public GameObject[] ctrl4Froce = Array.Empty<GameObject>();
    public Text? attackLv;
    public Text? shipTitle;
    public Text? shipName;

    /// <summary>The on-screen stick; the desktop's right-button steering moves it.</summary>
    public Joystick? moveJK;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void SetForce(int force)
    {
        // Forces count from 1 and the array from 0: force 2 shows entry 1 and hides the rest, and
        // force 0 hides them all.
        for (int i = 0; i < ctrl4Froce.Length; i++)
            if (ctrl4Froce[i] is not null) ctrl4Froce[i].SetActive(i == force - 1);
    }

    public void OnClickShut(bool longPassing) => isLongPassing = longPassing;

    public void OnClickRocket() => Send(Evts.MsgStr_UI_F_Rocket);

    public void OnClickSpeed() => Send(Evts.MsgStr_UI_F_SpeedChange);

    public void OnClickCall() => Send(Evts.MsgStr_UI_F_Command_FS);

    /// <summary>
    /// True on press and false on release, so each hold sends a start message and an end message.
    /// </summary>
    public void OnClickShutG3(bool longPassing) => Send(longPassing ? Evts.MsgStr_UI_F_SpeedUp : Evts.MsgStr_UI_F_SpeedDown);

    public void OnClickRocketG3(bool longPassing) => Send(longPassing ? Evts.MsgStr_UI_F_DeadZ : Evts.MsgStr_UI_F_DeadZ_End);

    public void OnClickExit()
    {
        Send(Evts.MsgStr_Click_AnyBtn);
        Send(Evts.MsgStr_Click_FigtherExit);
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));
    }

    protected override void Update()
    {
        if (!isLongPassing) return;
        double now = Time.RealtimeSinceStartup;
        // Sends at most one shot a frame, with no catching up after a slow one. The clock is real
        // time, so slow motion does not stretch the gap.
        if (now - st <= RepeatSeconds) return;
        EventBus.instance?.broadcast(IFighterCtrlBase.ShutMsg);
        st = (float)now;
    }

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_Figther_Start:
                SetText(shipTitle, "");
                SetText(shipName, "");
                break;
            case Evts.MsgStr_TryShowShipName:
                // A message without a ship means the named one is gone, so both labels are
                // emptied.
                if (msg.dataObj is not GunShipCtrl ship)
                {
                    SetText(shipTitle, "");
                    SetText(shipName, "");
                    break;
                }
                bool loc = LocalizationManager.GetInstance is { isUse: true };
                SetText(shipTitle, Local(ship.shipTitle, loc));
                SetText(shipName, Local(ship.shipName, loc));
                break;
            case Evts.MsgStr_UI_AttackLv:
                // The localized text itself serves as the format, so it needs {0} to show the
                // number. Each level is worth 10: level 3 gives "+30%" in the fallback format.
                string format = LocalizationManager.GetInstance is { isUse: true } ? LocalizationManager.Text(AttackKey) : AttackFormat;
                SetText(attackLv, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, msg.intP1 * 10));
                break;
        }
    }

    /// <summary>
    /// An empty key skips the lookup; with localization off, the key itself is shown.
    /// </summary>
    private static string Local(string key, bool loc) => string.IsNullOrEmpty(key) ? "" : loc ? LocalizationManager.Text(key) : key;

    private static void SetText(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }

    public bool Enable() => Enabled && GameObject.ActiveInHierarchy;

    public GameObject GetObj() => GameObject;

    private static void Send(Evts name) => EventBus.instance?.Send(name);
}
