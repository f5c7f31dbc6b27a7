/*
 * Binds the generic state machine to the game's modes and events, adding no reaction to mode
 * changes.
 */
namespace Kestrix.Game.States;

using Kestrix.Game.Core;

/// <summary>The game's state machine.</summary>
public sealed class FSM_Kestrix : FSM<FsmEnumStatus, FsmEvt>
{
    public FSM_Kestrix(FsmEnumStatus currStatus) : base(currStatus) { }

    protected override void OnStatusChange(FsmEnumStatus from, FsmEnumStatus to, FsmMsg<FsmEvt> evt) { }
}
