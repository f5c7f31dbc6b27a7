/*
 * Does the whole start-up inside onEnter, which hands toWarCtrl back as its result instead of
 * sending it through FsmMgr. The bag is set up before the scene is announced, and the ships are
 * requested before the fire level. What was chosen for this battle goes out on the bus and also
 * stays in DigLabCtrl's static Battle fields.
 */
namespace Kestrix.Game.States;

using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Platform;

/// <summary>
/// Builds the battle: loads the bag, announces the scene, asks for the fleets and the auto-fire
/// level (the lab's saved choice once after its OK, the defaults otherwise), then moves on to it.
/// </summary>
public sealed class StatusInit : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    public StatusInit(FsmEnumStatus statsId) : base(statsId) { }

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        UmengMgr.SendUmengEvt("StatusInit.onEnter");
        // The event must carry "cfg": null parameters or a missing key throw here, while a value
        // of another type becomes null and is passed on.
        var cfg = evtParams!["cfg"] as CfgTo;

        SceneFind.Require<PlayerBag>(includeInactive: false).Init(cfg);
        var bus = EventBus.instance ?? throw new InvalidOperationException("no event bus");
        bus.broadcast(new VeskMsg(Evts.MsgStr_SceneInited, cfg));

        var lab = SceneFind.Require<DigLabCtrl>();
        lab.cfg = cfg;
        VeskMsg autoFire;
        DigLabCtrl.BattleUsesLab = lab.UseSavedForThisStart();
        DigLabCtrl.BattleShips1 = DigLabCtrl.BattleShips2 = -1;
        if (DigLabCtrl.BattleUsesLab)
        {
            DigLabCtrl.BattleMShipCount = lab.LoadMShipCount();
            bus.broadcast(new VeskMsg(Evts.MsgStr_ShipCreate, cfg) { intP1 = DigLabCtrl.BattleMShipCount });
            autoFire = new VeskMsg(Evts.MsgStr_SetAutoFire) { intP1 = (int)lab.LoadAF() };
        }
        else
        {
            // -1 records that no lab count applies; the message below leaves intP1 unset too.
            DigLabCtrl.BattleMShipCount = -1;
            bus.broadcast(new VeskMsg(Evts.MsgStr_ShipCreate, cfg));
            autoFire = new VeskMsg(Evts.MsgStr_SetAutoFire) { intP1 = (int)AutoFireType.FireLow };
        }
        // Stored before the broadcast, so a listener reading the field finds this battle's level.
        DigLabCtrl.BattleAutoFire = autoFire.intP1;
        bus.broadcast(autoFire);
        return new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl);
    }

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
        => UmengMgr.SendUmengEvt("StatusInit.onQuit");
}
