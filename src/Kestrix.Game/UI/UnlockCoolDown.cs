namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// The random unlock's cool-down as a radial sweep over its button: the share of the cool-down
/// still to run, shrinking each second as the ticker announces it, gone when an unlock is on offer.
/// </summary>
public sealed class UnlockCoolDown : Component, IEvtHandle
{
    public Image? fill;
    private TimerCtrl? timer;

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        timer = GameObject.Scene.FindObjectOfType<TimerCtrl>(true);
        Set(0f);
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_UI_AdTipes_CD or Evts.MsgStr_UI_ShowRewardAdTipes or Evts.MsgStr_UI_NoAdTipes;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name != Evts.MsgStr_UI_AdTipes_CD)
        {
            Set(0f);
            return;
        }
        float length = timer is { IsDestroyed: false } t ? t.ShowAdTipesCD : 0;
        Set(length > 0 ? msg.intP1 / length : 0f);
    }

    /// <summary>The share of the cool-down left, 0 to 1.</summary>
    public float Left => fill is { } f && f.GameObject.ActiveSelf ? f.fillAmount : 0f;

    private void Set(float share)
    {
        if (fill is null) return;
        fill.fillAmount = share;
        fill.GameObject.SetActive(share > 0f);
    }
}
