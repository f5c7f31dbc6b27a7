namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// The unlock hint badge of the battle screen: pops up and spins while an unlock is available,
/// stays faded while the cool-down runs, and hides when everything is owned.
/// </summary>
public sealed class Bingo_TipsCtrl : Component, IEvtHandle
{
    public static readonly Color Faded = UiStyle.BadgeFaded;

    /// <summary>The spinning graphic (an image or a drawn icon), faded while the cool-down runs.</summary>
    public GameObject? btnAni;
    public Image? boxLogo;
    public Text? timer;

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        Show(false);
    }

    /// <summary>Hiding collapses the badge at once; showing pops it up only when it is not already full size.</summary>
    public void Show(bool isShow)
    {
        if (!isShow)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        if (Transform.LocalScale.X >= 1f) return;
        Tween.ScaleTo(GameObject, TweenArgs.Hash("scale", Vector3.One, "time", 0.7f, "isLocal", true, "easeType", "easeInOutBack", "loopType", "none"));
        if (btnAni is not null)
        {
            Tween.Stop(btnAni);
            Tween.RotateTo(btnAni, TweenArgs.Hash("rotation", new Vector3(0, 0, 720), "time", 10f, "isLocal", true, "easeType", "linear", "loopType", "loop"));
        }
        if (timer is not null) timer.Enabled = false;
    }

    public void ShowCDTimer(bool isShow)
    {
        if (timer is null) return;
        timer.Enabled = isShow;
        timer.GameObject.SetActive(isShow);
    }

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_UI_AdTipes_CD or Evts.MsgStr_UI_NoAdTipes or Evts.MsgStr_UI_ShowRewardAdTipes;

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_UI_AdTipes_CD:
                Show(true);
                SetBadgeColor(Faded);
                break;
            case Evts.MsgStr_UI_NoAdTipes:
                Show(false);
                ShowCDTimer(false);
                break;
            case Evts.MsgStr_UI_ShowRewardAdTipes:
                Show(true);
                SetBadgeColor(UiStyle.BadgeLit);
                ShowCDTimer(false);
                break;
        }
    }

    private void SetBadgeColor(Color c)
    {
        if (btnAni?.GetComponent<Graphic>() is { } g) g.color = c;
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;
}
