namespace Kestrix.Game.UI;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;

/// <summary>
/// The toast strip: slides a short text in, holds it, slides it back. A request while a toast is
/// on screen is dropped, not queued, so a burst of events never leaves a backlog of stale toasts.
/// </summary>
public sealed class ToastCtrl : Component, IEvtHandle
{
    public Text? txtView;
    public Vector3 showPos;
    public Vector3 hidePos;
    public bool isShowing;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    /// <summary>A preference to set once the toast is shown: how a one-time hint learns it was seen.</summary>
    public sealed record ShownMark(string Key);

    /// <summary>Shows the text unless a toast is on screen; whether it was shown.</summary>
    public bool Show(string txt, float time)
    {
        if (isShowing) return false;
        StopAllCoroutines();
        StartCoroutine(ShowRoutine(txt, time));
        return true;
    }

    private IEnumerator ShowRoutine(string txt, float time)
    {
        isShowing = true;
        if (txtView is not null) txtView.text = LocalizationManager.Text(txt);
        hidePos = Transform.LocalPosition;
        Tween.MoveTo(GameObject, TweenArgs.Hash("position", showPos, "easeType", "easeInOutExpo", "islocal", true, "loopType", "none"));
        yield return new WaitForSeconds(time);
        Tween.MoveTo(GameObject, TweenArgs.Hash("position", hidePos, "easeType", "easeInOutExpo", "islocal", true, "loopType", "none",
            "oncomplete", "Unlock", "oncompletetarget", GameObject));
    }

    public void Unlock() => isShowing = false;

    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgSTr_UI_ToastShow;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgSTr_UI_ToastShow && Show(msg.dataStr ?? "", msg.intP1) && msg.dataObj is ShownMark mark)
            Prefs.SetInt(mark.Key, 1);
    }

    public bool Enable() => GameObject.ActiveInHierarchy || Enabled;

    public GameObject GetObj() => GameObject;
}
