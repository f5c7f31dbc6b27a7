namespace Kestrix.Game.States;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.Fighter;
using Kestrix.Game.Platform;
using EngineCamera = Kestrix.Engine.Camera;

/// <summary>
/// Fighter mode: the fighter of the requested force is shown and flown from the chase camera,
/// with the fighter HUD and the lock-on markers; enemy ships get their exact hit shapes. Leaving
/// puts the main camera, its input mode and the time scale back as they were on entry.
/// </summary>
public sealed class StatusFigther : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    public const float DefaultLockTimeOut = 10f;

    public int force;
    public int[] emenyForce = Array.Empty<int>();

    // what the battle had when the mode began, put back on leaving
    private MainCameraPose pose;
    private float timeScale = 1f;

    public StatusFigther(FsmEnumStatus statsId) : base(statsId) { }

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        UmengMgr.SendUmengEvt("StatusFigther.onEnter");
        var main = SceneFind.Get<MainCameraCtrl>();
        Remember(main);
        var mainListener = main?.GetComponentInChildren<AudioListener>(true);
        if (mainListener is not null) mainListener.Enabled = false;
        // one picture at a time: the chase camera draws the battle while the mode lasts
        if (main?.mCamera is not null) main.mCamera.Enabled = false;

        force = evtParams is not null && evtParams.TryGetValue("force", out var f) ? Convert.ToInt32(f, System.Globalization.CultureInfo.InvariantCulture) : 0;
        emenyForce = GunShipCtrl.GetEmenyForceByTargetForce(force);

        var cam = FigtherAction(force, true);
        var camListener = cam?.GetComponent<AudioListener>();
        if (camListener is not null) camListener.Enabled = true;

        var lockShip = SceneFind.Get<LockShip>();
        if (lockShip is not null)
        {
            lockShip.lockTimeOut = evtParams is not null && evtParams.TryGetValue("lockTimeOut", out var t)
                ? Convert.ToSingle(t, System.Globalization.CultureInfo.InvariantCulture)
                : DefaultLockTimeOut;
            lockShip.targetCamera = cam?.myCamera;
            ShowCanvas(lockShip, true);
        }

        var hud = SceneFind.Get<FigtherUICtrl>();
        ShowCanvas(hud, true);
        hud?.SetForce(force);

        var touch = SceneFind.Get<TouchPoint>();
        if (touch is not null)
        {
            ShowCanvas(touch, true);
            touch.ShowImage(false);
            touch.Enabled = true;
        }

        var bus = EventBus.instance;
        bus?.Send(Evts.MsgStr_Common_TouchDisable, "");
        bus?.Send(Evts.MsgStr_Page_Figther_Start);
        bus?.Send(Evts.MsgStr_Figther_Start);

        foreach (var e in emenyForce) MakeTheShipMeshColl(e);
        return null;
    }

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        var touch = SceneFind.Get<TouchPoint>();
        if (touch is not null)
        {
            ShowCanvas(touch, false);
            touch.ShowImage(false);
            touch.Enabled = false;
        }
        ShowCanvas(SceneFind.Get<FigtherUICtrl>(), false);

        var cam = FigtherAction(force, false);
        var camListener = cam?.GetComponent<AudioListener>();
        if (camListener is not null) camListener.Enabled = false;

        foreach (var e in emenyForce) MakeTheShipBoxColl(e);
        Restore(SceneFind.Get<MainCameraCtrl>());
        EventBus.instance?.Send(Evts.MsgStr_Page_Figther_End);
    }

    private void Remember(MainCameraCtrl? main)
    {
        // the battle resets the time scale as it hands over; its value from before that counts
        timeScale = StatusWar.TimeScaleOnQuit;
        pose = MainCameraPose.Take(main);
    }

    private void Restore(MainCameraCtrl? main)
    {
        Time.TimeScale = timeScale;
        pose.Restore(main);
    }

    /// <summary>Shows or hides the fighter of the force and the chase camera; the chase camera, or null.</summary>
    public FigtherCamera? FigtherAction(int force, bool show)
    {
        var mgr = FighterManager.instantiate;
        string? key = force switch
        {
            GunShipCtrl.Force1 => nameof(FighterCtrlG1),
            GunShipCtrl.Force2 => nameof(FighterCtrlG2),
            GunShipCtrl.Force3 => nameof(FighterCtrlG3),
            _ => null,
        };
        var fighter = key is null ? null : mgr?.GetFighter(key);
        if (fighter is not null)
        {
            mgr!.Show(fighter, show);
            EventBus.instance?.ClearMsg(fighter);
        }
        var cam = SceneFind.Get<FigtherCamera>();
        cam?.GameObject.SetActive(show);
        if (show && fighter is not null)
        {
            fighter.setForce(force);
            fighter.GoOn(6f);
        }
        return cam;
    }

    public static void ShowCanvas(Component? component, bool isShow) => StatusWar.ShowCanvas(component, isShow);

    public static void MakeTheShipMeshColl(int force)
    {
        var reg = SceneFind.Get<BuildingKill>();
        if (reg is null) return;
        foreach (var s in reg.GetLiveShips(force)) s.Try2MeshColl();
    }

    public static void MakeTheShipBoxColl(int force)
    {
        var reg = SceneFind.Get<BuildingKill>();
        if (reg is null) return;
        foreach (var s in reg.GetLiveShips(force)) s.Try2BoxColl();
    }
}
