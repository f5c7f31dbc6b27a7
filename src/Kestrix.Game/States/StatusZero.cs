/*
 * Does nothing but send one analytics event on entry and one on exit; as the machine begins in
 * this state without entering it, start-up reports the exit with no entry before it.
 */
namespace Kestrix.Game.States;

using Kestrix.Game.Core;
using Kestrix.Game.Platform;

/// <summary>Before the configuration has arrived. The machine starts here without entering it.</summary>
public sealed class StatusZero : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    public StatusZero(FsmEnumStatus statsId) : base(statsId) { }

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        UmengMgr.SendUmengEvt("StatusZero.onEnter");
        return null;
    }

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
        => UmengMgr.SendUmengEvt("StatusZero.onQuit");
}
