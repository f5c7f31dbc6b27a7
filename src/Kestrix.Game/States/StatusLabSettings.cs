/*
 * Shows the lab dialog on entry and hides it on exit; cancelling only sends toWarCtrl, and the
 * hiding is left to onQuit.
 */
namespace Kestrix.Game.States;

using Kestrix.Game.Core;

/// <summary>The lab settings: the dialog over the battle, which waits untouched behind it.</summary>
public sealed class StatusLabSettings : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    private readonly Action cancel;

    public StatusLabSettings(FsmEnumStatus statsId) : base(statsId)
        => cancel = () => FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        // Throws if the scene lacks the dialog, before either message below goes out.
        SceneFind.Require<DigLabCtrl>().ShowDig(true, cancel);
        var bus = EventBus.instance;
        bus?.broadcast(new VeskMsg(Evts.MsgStr_Common_TouchDisable, ""));
        bus?.broadcast(new VeskMsg(Evts.MsgStr_Page_Lab_Start));
        return null;
    }

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        // Hiding also clears the dialog's cancel callback; a missing dialog is tolerated, so the
        // end message is still sent.
        SceneFind.Get<DigLabCtrl>()?.ShowDig(false, null);
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_Page_Lab_End));
    }
}
