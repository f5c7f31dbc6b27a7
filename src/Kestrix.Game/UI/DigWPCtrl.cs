namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;

/// <summary>
/// The water-drop probe fighter's dialog: without the probe's item it explains and leads to the
/// random unlock; with it the probe fighter starts at once.
/// </summary>
public sealed class DigWPCtrl : Component, IEvtHandle
{
    public const string ProbeItem = "20034";
    public const float ProbeLockTimeOut = 20f;

    private float ad_cd;

    public float AdCoolDown => ad_cd;

    /// <summary>Built shown so that it starts with the scene; from then on it follows the cool-down hidden.</summary>
    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        GameObject.SetActive(false);
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgStr_UI_AdTipes_CD;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_UI_AdTipes_CD) ad_cd = msg.intP1;
    }

    public void Show()
    {
        if (PlayerBag.instance is not { } bag || !bag.Has(ProbeItem))
        {
            GameObject.SetActive(true);
            return;
        }
        UICtrl_R.EnterFigther(3, ProbeLockTimeOut);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        if (ad_cd <= 0f)
        {
            FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.BingGo_Skill_Ctrl));
            EventBus.instance?.Send(Evts.MsgStr_Click_AnyBtn);
            EventBus.instance?.Send(Evts.MsgStr_Click_Bingo);
        }
        else EventBus.instance?.Send(Evts.MsgStr_Bingo_CDing);
    }

    /// <summary>Hides the dialog without going on to the unlock (Esc, the close cross).</summary>
    public void Dismiss() => GameObject.SetActive(false);
}
