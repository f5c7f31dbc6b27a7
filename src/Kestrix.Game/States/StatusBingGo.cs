namespace Kestrix.Game.States;

using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Platform;
using Kestrix.Game.UI;

/// <summary>
/// The skill panel with its random unlock, in slow motion. Its unlock button asks for a rewarded
/// video (on the desktop, with no ad network, it grants at once); cancel goes back to the battle.
/// </summary>
public sealed class StatusBingGo : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    public StatusBingGo(FsmEnumStatus statsId) : base(statsId) { }

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        var box = SceneFind.Require<BingoBox_Skill>();
        box.Show(true);
        var bus = EventBus.instance;
        bus?.Send(Evts.MsgStr_Common_TouchDisable, "");
        bus?.Send(Evts.MsgStr_Page_Bingo_Start);
        box.adBtn += BingoBox_adBtn;
        box.cannelBtn += BingoBox_cannelBtn;
        SceneFind.Get<AdMgr>()?.LoadATRewardedVideo();
        GameCtrl.instance?.Slow();
        return null;
    }

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        var box = SceneFind.Get<BingoBox_Skill>();
        box?.Show(false);
        EventBus.instance?.Send(Evts.MsgStr_Page_Bingo_End);
        if (box is not null)
        {
            // new delegates of the same target and method: removal matches them
            box.adBtn -= BingoBox_adBtn;
            box.cannelBtn -= BingoBox_cannelBtn;
        }
        GameCtrl.instance?.Resume();
    }

    public void BingoBox_adBtn(BingoBox_Skill ctrl)
    {
        if (Utils.isEditor())
        {
            GetItem();
            return;
        }
        var bus = EventBus.instance;
        bus?.Send(Evts.MsgStr_UI_ShowRewardAd);
        bus?.Send(Evts.MsgStr_Click_AnyBtn);
        bus?.Send(Evts.MsgStr_Click_BingGo_AD);
    }

    public void BingoBox_cannelBtn(BingoBox_Skill ctrl)
    {
        Debug.Log("toWarCtrl");
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));
    }

    /// <summary>Grants the next missing item (saved at once) and shows it; nothing when all is owned.</summary>
    public void GetItem()
    {
        var bag = PlayerBag.instance;
        var item = bag?.RanNotHasItem();
        if (bag is null || item is null) return;
        bag.AddItem(item);
        Debug.Log("unlock: item " + item.id + " granted");
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.BingGo_ItemGet, new Dictionary<string, object> { ["item"] = item }));
    }
}
