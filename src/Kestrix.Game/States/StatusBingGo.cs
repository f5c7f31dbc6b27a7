namespace Kestrix.Game.States;

using Kestrix.Game.Core;

/// <summary>Bound in the state table; its mode's behaviour is added with that mode.</summary>
public sealed class StatusBingGo : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    public StatusBingGo(FsmEnumStatus statsId) : base(statsId) { }

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm) => null;

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm) { }
}
