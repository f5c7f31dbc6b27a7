namespace Kestrix.Game.States;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.UI;

/// <summary>
/// The dialog of a newly won item. Its OK announces the item (weapon buttons gated on it open),
/// returns to the battle and restarts the unlock cool-down.
/// </summary>
public sealed class StatusItemGet : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    public Item? currItem;

    public StatusItemGet(FsmEnumStatus statsId) : base(statsId) { }

    /// <summary>Enables or disables every canvas under the component, inactive ones included.</summary>
    public static void ShowCanvas(Component? component, bool isShow) => StatusWar.ShowCanvas(component, isShow);

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        ShowCanvas(SceneFind.Get<UICtrl_R>(), false);
        ShowCanvas(SceneFind.Get<LockShip>(), false);
        SceneFind.Require<Bingo_TipsCtrl>().Show(false);
        SceneFind.Require<BingoBox_Skill>().GameObject.SetActive(false);
        SceneFind.Require<DigLabCtrl>().ShowDig(false, null);
        var dialog = SceneFind.Require<DigItemGetCtrl>();
        dialog.GameObject.SetActive(true);
        currItem = evtParams is not null && evtParams.TryGetValue("item", out var o) ? o as Item : null;
        var book = PlayerBag.instance?.handbook;
        if (currItem is not null && book is not null && book.TryGetValue(currItem.id, out var entry)) dialog.SetItem(entry);
        dialog.AddOkBtn(BingoBox_ItemGet_okBtn);
        EventBus.instance?.Send(Evts.MsgStr_Page_ItemGet_Start);
        return null;
    }

    public void BingoBox_ItemGet_okBtn(DigItemGetCtrl ctrl)
    {
        var bus = EventBus.instance;
        // a message of its own: the item rides in it, and lent messages are reused after delivery
        bus?.broadcast(new VeskMsg(Evts.MsgStr_Bag_ItemGeted) { dataObj = currItem });
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));
        SceneFind.Get<Bingo_TipsCtrl>()?.Show(false);
        // the screens read the restart at once; the message follows for everyone else
        SceneFind.Get<TimerCtrl>()?.Restart();
        bus?.Send(Evts.MsgStr_UI_RewardADCDReset);
    }

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        var dialog = SceneFind.Get<DigItemGetCtrl>();
        if (dialog is not null)
        {
            dialog.GameObject.SetActive(false);
            dialog.RemoveOkBtn(BingoBox_ItemGet_okBtn);
        }
        EventBus.instance?.Send(Evts.MsgStr_Page_ItemGet_End);
    }
}
