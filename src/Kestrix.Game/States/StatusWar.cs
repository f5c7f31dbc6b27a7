namespace Kestrix.Game.States;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.Platform;
using Kestrix.Game.UI;

/// <summary>The fleet battle, the home mode: shows the battle HUD and markers, and hides them on leaving.</summary>
public sealed class StatusWar : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    public StatusWar(FsmEnumStatus statsId) : base(statsId) { }

    /// <summary>The time scale the battle had when it was last left, before it was reset to 1.</summary>
    public static float TimeScaleOnQuit { get; private set; } = 1f;

    internal static void ResetStatics() => TimeScaleOnQuit = 1f;

    /// <summary>Enables or disables every canvas under the component, inactive ones included.</summary>
    public static void ShowCanvas(Component? component, bool isShow)
    {
        // Get may find nothing, and its result is passed straight in, so a missing or destroyed
        // component is skipped instead of failing the transition.
        if (component is null || component.IsDestroyed) return;
        foreach (var c in component.GetComponentsInChildren<Canvas>(true)) c.Enabled = isShow;
    }

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        UmengMgr.SendUmengEvt("StatusWar.onEnter");
        ShowCanvas(SceneFind.Get<UICtrl_R>(), true);

        var cam = SceneFind.Require<MainCameraCtrl>();
        var lockShip = SceneFind.Require<LockShip>();
        lockShip.lockTimeOut = 2f;
        lockShip.targetCamera = cam.mCamera;
        ShowCanvas(lockShip, true);

        var touch = SceneFind.Require<TouchPoint>();
        ShowCanvas(touch, true);
        touch.ShowImage(true);
        touch.Enabled = true;
        touch.Clear();

        var listener = cam.GetComponentInChildren<AudioListener>(true);
        if (listener is not null) listener.Enabled = true;

        // onQuit leaves both objects inactive, so on a second entry these lookups have to find
        // inactive objects too.
        SceneFind.Require<WarLogCtrl>().GameObject.SetActive(true);
        SceneFind.Require<GameTitleCtrl>().GameObject.SetActive(true);

        // Entering without a bus throws, and by then the parts above are already switched on;
        // onQuit merely skips its message in that case.
        var bus = EventBus.instance ?? throw new InvalidOperationException("no event bus");
        bus.broadcast(new VeskMsg(Evts.MsgStr_Common_TouchEnable));
        bus.broadcast(new VeskMsg(Evts.MsgStr_Page_WarCtrl_Start));
        return null;
    }

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        // the pause key's hold ends with the battle: what is kept is the speed it would give back
        GamePause.Release(GamePause.Hold.Key);
        TimeScaleOnQuit = Time.TimeScale;
        Time.TimeScale = 1f;
        ShowCanvas(SceneFind.Get<UICtrl_R>(), false);
        ShowCanvas(SceneFind.Get<LockShip>(), false);
        SceneFind.Require<Bingo_TipsCtrl>().Show(false);
        SceneFind.Require<DigItemGetCtrl>().GameObject.SetActive(false);
        SceneFind.Require<DigLabCtrl>().ShowDig(false, null);

        var touch = SceneFind.Require<TouchPoint>();
        ShowCanvas(touch, false);
        touch.Enabled = false;
        touch.ShowImage(false);

        // Searched among active objects: it is active for the whole battle.
        SceneFind.Get<WarLogCtrl>(includeInactive: false)?.GameObject.SetActive(false);
        SceneFind.Require<GameTitleCtrl>().GameObject.SetActive(false);

        UmengMgr.SendUmengEvt("StatusWar.onQuit");
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_Page_WarCtrl_End));
    }
}
