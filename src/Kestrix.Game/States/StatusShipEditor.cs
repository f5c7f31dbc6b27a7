namespace Kestrix.Game.States;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.Editor;
using Kestrix.Game.Platform;
using Kestrix.Game.Weapons;

/// <summary>
/// The ship editor: only the edited fleet is shown, seen through its editor's camera, with the
/// editor panel. Leaving shows every fleet again and gives the main camera, its input mode and
/// the time scale back as they were when the battle was left.
/// </summary>
public sealed class StatusShipEditor : IFsmStatus<FsmEnumStatus, FsmEvt>
{
    public int force;

    private MainCameraPose pose;
    private float timeScale = 1f;

    public StatusShipEditor(FsmEnumStatus statsId) : base(statsId) { }

    public override FsmMsg<FsmEvt>? onEnter(FsmEnumStatus from, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        UmengMgr.SendUmengEvt("StatusShipEditor.onEnter");
        // the battle resets the time scale as it hands over; its value from before that counts
        timeScale = StatusWar.TimeScaleOnQuit;
        var main = SceneFind.Get<MainCameraCtrl>();
        pose = MainCameraPose.Take(main);
        var listener = main?.GetComponentInChildren<AudioListener>(true);
        if (listener is not null) listener.Enabled = false;

        force = evtParams is not null && evtParams.TryGetValue("force", out var f)
            ? Convert.ToInt32(f, CultureInfo.InvariantCulture)
            : 0;

        SceneFind.Get<ShipEditorUICtrl>()?.Show(force, true);
        var editor = GetEditor(force);
        if (editor is not null)
        {
            editor.Show(true);
            // one picture at a time: the editor's camera draws while the mode lasts, over the same sky
            if (main is not null)
            {
                if (editor.editorCamera?.GetComponent<SkyRenderer>() is { } sky) sky.material = main.GetComponent<SkyRenderer>()?.material;
                // it keeps turning unseen; leaving puts its pose back
                if (main.mCamera is not null) main.mCamera.Enabled = false;
            }
        }

        foreach (var root in Scene.Active.FindObjectsOfType<SetForce>(true))
            root.GameObject.SetActive(root.force == force);
        foreach (var g in Scene.Active.FindObjectsOfType<GunShipCtrl>(true))
            if (g.outOfControl && g.Killable is not null) g.Killable.forceDead(true);
        foreach (var z in Scene.Active.FindObjectsOfType<ZdCtrl>(false))
        {
            // an escort's ramming kit is part of the ship, not a shot in flight
            if (z is ZdCtrl_Ship) continue;
            z.forceDead();
        }

        LogFleets("open for force " + force.ToString(CultureInfo.InvariantCulture));
        var bus = EventBus.instance;
        bus?.broadcast(new VeskMsg(Evts.MsgStr_Common_TouchDisable, ""));
        bus?.broadcast(new VeskMsg(Evts.MsgStr_Page_Editor_Start));
        return null;
    }

    /// <summary>The editor of fleet 1 or 2, hidden ones included; none for any other force.</summary>
    public static ShipEditor? GetEditor(int force) => force switch
    {
        GunShipCtrl.Force1 => SceneFind.Get<ShipEditorG1>(),
        GunShipCtrl.Force2 => SceneFind.Get<ShipEditorG2>(),
        _ => null,
    };

    public override void onQuit(FsmEnumStatus to, FsmEvt evt, Dictionary<string, object>? evtParams, FSM<FsmEnumStatus, FsmEvt> fsm)
    {
        UmengMgr.SendUmengEvt("StatusShipEditor.onQuit");
        var main = SceneFind.Get<MainCameraCtrl>();
        var listener = main?.GetComponentInChildren<AudioListener>(true);
        if (listener is not null) listener.Enabled = true;
        GetEditor(force)?.Show(false);
        SceneFind.Get<ShipEditorUICtrl>()?.Show(force, false);
        foreach (var root in Scene.Active.FindObjectsOfType<SetForce>(true))
            root.GameObject.SetActive(true);
        pose.Restore(main);
        Time.TimeScale = timeScale;
        LogFleets("closed");
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_Page_Editor_End));
    }

    // the window tests read the fleets' sizes as the editor opens and closes
    private static void LogFleets(string what)
    {
        var reg = SceneFind.Get<BuildingKill>();
        if (reg is null) return;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "editor: {0}, {1} vs {2} ships",
            what, reg.GetLiveShips(GunShipCtrl.Force1).Count, reg.GetLiveShips(GunShipCtrl.Force2).Count));
    }
}
