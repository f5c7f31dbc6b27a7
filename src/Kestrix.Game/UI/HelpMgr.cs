/*
 * Listens on the event bus for battle, skill, ad and ID-check messages and answers on the same
 * bus, mostly with toast requests; it draws nothing itself. Start registers the component, and
 * OnEvt picks the reply for each message that Wants names. For the one-time hints OnEvt only reads
 * the Prefs key, which travels with the request as a ShownMark.
 */
namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

/// <summary>Turns bus messages into toasts, and into two hints each shown once per installation.</summary>
public sealed class HelpMgr : Component, IEvtHandle
{
    /// <summary>
    /// Prefs keys: changing either string makes its hint appear again for players who have already
    /// seen it.
    /// </summary>
    public const string RecordShortClickToast = "RecordShortClickToast";
    public const string RecordCycleToast = "RecordCycleToast";

    /// <summary>Live ships of both fleets below which the reset hint shows.</summary>
    public const int ResetHintBelow = 50;

    public const string SwipeHint = "手指划动锁定星舰,密集射击";
    public const string NoShipText = "可释放此技能的星舰(武器),已被摧毁";
    public const string BingoCoolingText = "随机解锁，冷却中";
    public const string ResetHint = "可以通过【重置】,让战斗重新开始";
    public const string AdLoadingText = "载入中，稍等";
    public const string AdFailedText = "您与母星的通讯，貌似不太通畅";
    public const string IdFailText = "您的身份证号未能验证通过";
    public const string IdOkText = "欢迎您进入《Kestrix》";
    public const string IdNetErrText = "您的网络似乎不太通畅";

    public int shortClickCount;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public static void ShowToast(string msg, int d) =>
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, msg) { intP1 = d });

    /// <summary>
    /// A one-time hint: the toast strip marks <paramref name="shownKey"/> when it shows the text. A
    /// toast already on screen drops the request, and the hint is asked for again next time.
    /// </summary>
    public static void ShowToastOnce(string msg, int d, string shownKey) =>
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, msg) { intP1 = d, dataObj = new ToastCtrl.ShownMark(shownKey) });

    /// <summary>
    /// Names the same messages that OnEvt has cases for, so keep the two lists in step.
    /// </summary>
    public bool Wants(VeskMsg msg) => msg.name switch
    {
        Evts.MsgStr_Common_ShortClick or Evts.MsgStr_Skill_NoShip or Evts.MsgStr_Bingo_CDing
            or Evts.MsgStr_UI_LiveCountChanged or Evts.MsgStr_AD_Showing_Reward
            or Evts.MsgStr_AD_InterstitialAdFaile or Evts.MsgStr_AD_RewardedVideoAdFaile
            or Evts.IDCardChkFail or Evts.IDCardChkOk or Evts.IDCardChkNetErr or Evts.MsgStr_Dead => true,
        _ => false,
    };

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_Common_ShortClick:
                // The count is tested before it is raised: the first three clicks (counts 0, 1, 2)
                // pass silently and the fourth is the first to ask. Later clicks ask again until
                // the key is set.
                if (shortClickCount >= 3 && !Prefs.HasKey(RecordShortClickToast))
                    ShowToastOnce(SwipeHint, 3, RecordShortClickToast);
                shortClickCount++;
                break;
            case Evts.MsgStr_Skill_NoShip: ShowToast(NoShipText, 2); break;
            case Evts.MsgStr_Bingo_CDing: ShowToast(BingoCoolingText, 2); break;
            case Evts.MsgStr_UI_LiveCountChanged:
            {
                int s = msg.intP1 + msg.intP2;
                // A sum of 0 never asks, and the limit itself is excluded: 30 + 19 = 49 asks for
                // the hint, 30 + 20 = 50 does not.
                if (s != 0 && s < ResetHintBelow && !Prefs.HasKey(RecordCycleToast))
                    ShowToastOnce(ResetHint, 2, RecordCycleToast);
                break;
            }
            case Evts.MsgStr_AD_Showing_Reward: ShowToast(AdLoadingText, 2); break;
            case Evts.MsgStr_AD_InterstitialAdFaile:
            case Evts.MsgStr_AD_RewardedVideoAdFaile: ShowToast(AdFailedText, 2); break;
            case Evts.IDCardChkFail: ShowToast(IdFailText, 2); break;
            case Evts.IDCardChkOk: ShowToast(IdOkText, 2); break;
            case Evts.IDCardChkNetErr: ShowToast(IdNetErrText, 2); break;
            case Evts.MsgStr_Dead:
                // A message with no data, or whose object has no GunShipCtrl, fails the pattern
                // and is ignored.
                if (msg.data?.GetComponent<GunShipCtrl>() is { shipType: ShipType.FS })
                    EventBus.instance?.broadcast(new VeskMsg(Evts.MsgSTr_UI_ResetTipes));
                break;
        }
    }

    /// <summary>
    /// False only when the object is inactive in the hierarchy and the component is disabled too.
    /// </summary>
    public bool Enable() => GameObject.ActiveInHierarchy || Enabled;

    public GameObject GetObj() => GameObject;
}
