namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;

/// <summary>
/// The random unlock's cool-down as a radial sweep over its button: the share of the cool-down
/// still to run, counted from its end time every frame, gone when an unlock is on offer. With
/// every item owned the button shows a tick instead: there is nothing left to win.
/// </summary>
public sealed class UnlockCoolDown : Component, IEvtHandle
{
    public Image? fill;
    /// <summary>The tick over the button once every item is owned.</summary>
    public GameObject? done;
    private readonly UnlockClock clock = new();
    private bool allOwned;

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        clock.Attach(GameObject.Scene);
        Refresh();
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_UI_AdTipes_CD or Evts.MsgStr_UI_ShowRewardAdTipes or Evts.MsgStr_UI_NoAdTipes
        or Evts.MsgStr_Bag_ItemGeted or Evts.MsgStr_UI_RewardADCDReset;

    public void OnEvt(VeskMsg msg)
    {
        clock.Hear(msg);
        Refresh();
    }

    protected override void Update() => SetShare();

    /// <summary>The share of the cool-down left, 0 to 1.</summary>
    public float Left => fill is { } f && f.GameObject.ActiveSelf ? f.fillAmount : 0f;

    /// <summary>Whether the button shows that everything is owned.</summary>
    public bool ShowsDone => done is { } d && d.ActiveSelf;

    private void Refresh()
    {
        allOwned = PlayerBag.instance is { } bag && bag.HasAll();
        done?.SetActive(allOwned);
        SetShare();
    }

    private void SetShare()
    {
        if (fill is null) return;
        int length = clock.Length;
        float share = allOwned ? 0f : length > 0 ? (float)Math.Min(1.0, clock.Remaining / length) : clock.SecondsLeft > 0 ? 1f : 0f;
        fill.fillAmount = share;
        if (fill.GameObject.ActiveSelf != share > 0f) fill.GameObject.SetActive(share > 0f);
    }
}
