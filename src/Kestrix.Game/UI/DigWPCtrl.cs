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

    private readonly UnlockClock clock = new();

    /// <summary>Seconds left of the unlock's cool-down, counted from its end.</summary>
    public float AdCoolDown => clock.SecondsLeft;

    /// <summary>Built shown so that it starts with the scene; from then on it follows the cool-down hidden.</summary>
    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        clock.Attach(GameObject.Scene);
        GameObject.SetActive(false);
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_UI_AdTipes_CD or Evts.MsgStr_UI_ShowRewardAdTipes or Evts.MsgStr_UI_NoAdTipes;

    public void OnEvt(VeskMsg msg) => clock.Hear(msg);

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
        if (clock.SecondsLeft <= 0)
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
