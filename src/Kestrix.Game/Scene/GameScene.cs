/*
 * Assembles the whole game scene in one synchronous pass: event bus, manager object, pool, camera,
 * UI, then the battle content. Build creates objects in dependency order, because several builders
 * find their partners by searching the scene and see only what already exists. BuildUi makes the
 * lab before the HUD, and both before the notices and the pause menu, which look them up. The
 * HUD's references to battle objects stay open until HudContent.Wire runs near the end, and
 * PauseContent.WireDialogs comes last to collect the finished dialog canvases.
 */
namespace Kestrix.Game.Scene;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Defs;
using Kestrix.Game.Platform;
using Kestrix.Game.States;
using Kestrix.Game.UI;
using Kestrix.Game.Weapons;
using static Kestrix.Game.Scene.UiKit;

/// <summary>
/// Builds the one game scene: <c>SceneManager.Load("Game", GameScene.Build)</c>. A reload runs it
/// again; only static values survive.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>
    /// Steps may be added, but one that searches the scene must stay below whatever it searches
    /// for.
    /// </summary>
    public static void Build(Scene scene)
    {
        DelayedSteps.Warm();
        var bus = new GameObject(EventBus.ObjectName, scene);
        bus.AddComponent<EventBus>();
        bus.AddComponent<EvtsCounter>();

        var mgr = new GameObject("GameMgr", scene);
        var fsmMgr = mgr.AddComponent<FsmMgr>();
        fsmMgr.verNumber = SceneValues.VerNumber;
        mgr.AddComponent<GameCtrl>();
        mgr.AddComponent<GCtrl>().targetFrameRate = SceneValues.FrameRate;
        mgr.AddComponent<PlayerBag>();
        mgr.AddComponent<LocalizationManager>();
        mgr.AddComponent<UmengMgr>();
        mgr.AddComponent<AdMgr>();
        mgr.AddComponent<TimerCtrl>();
        mgr.AddComponent<NumberCtrl>();

        BuildPool(scene);
        new GameObject(SceneValues.Centre, scene);
        var cam = CameraContent.BuildCamera(scene);
        CameraContent.BuildBackdrops(scene, cam);
        BuildUi(scene);
        BattleContent.Build(scene);
        FireContent.Build(scene);
        FighterContent.Build(scene);
        EditorContent.Build(scene);
        // Needs the camera, battle and fire objects, so it cannot move up to where the HUD is
        // built; a search made there would leave those references null.
        HudContent.Wire(scene);
        // Takes a one-time list of canvases, so a dialog canvas created after this call would be
        // missing from it.
        PauseContent.WireDialogs(scene);
    }

    /// <summary>
    /// Sets the pool's limits and gives it a container object below its own.
    /// </summary>
    private static void BuildPool(Scene scene)
    {
        var go = new GameObject("ObjPool", scene);
        var pool = go.AddComponent<ObjPool>();
        pool.initCount = SceneValues.PoolInit;
        pool.maxCount = SceneValues.PoolMax;
        var container = Child(go, "PoolContainer");
        // The container is inactive, so objects parented under it are inactive in the hierarchy
        // too, whatever their own flag says.
        container.SetActive(false);
        pool.poolContainer = container;
    }

    /// <summary>
    /// The order matters here: later builders look up the HUD, the lab and the door through the
    /// scene, or take them as arguments.
    /// </summary>
    private static void BuildUi(Scene scene)
    {
        var ui = new GameObject("UI", scene);

        // The battle state shows these canvases when the battle starts.
        var labObj = Overlay(ui, "DigLab", UiStyle.OrderDialog);
        // Overlay hands back a hidden canvas. Enabling it and deactivating the object instead
        // makes the object's active state the one switch for the lab.
        labObj.GetComponent<Canvas>()!.Enabled = true;
        var lab = HudContent.BuildLab(labObj);
        labObj.SetActive(false);
        // The HUD keeps the lab controller for its key handling, which is why the lab is built
        // first.
        HudContent.Build(Overlay(ui, "HUD", UiStyle.OrderHud), lab);

        var lockObj = Overlay(ui, "LockOverlay", UiStyle.OrderLockMarks);
        lockObj.AddComponent<LockShip>();

        var touchObj = Overlay(ui, "TouchOverlay", UiStyle.OrderTouchMarks);
        var touch = touchObj.AddComponent<TouchPoint>();
        touch.image1 = UiChild(touchObj, "Touch1").AddComponent<Image>();
        touch.image2 = UiChild(touchObj, "Touch2").AddComponent<Image>();
        // The marks are drawn at the touch points, so they must not catch the pointer events meant
        // for what lies beneath.
        touch.image1.raycastTarget = touch.image2.raycastTarget = false;
        touch.ShowImage(false);
        touch.Enabled = false;

        TipsContent.DressMarks(lockObj.GetComponent<LockShip>()!, touch);
        TipsContent.Build(ui);
        // Searches for the HUD to hand it the common dialog, so it has to follow HudContent.Build.
        HelpContent.Build(ui);
        DataLossContent.Build(ui);

        UnlockContent.Build(ui);
        ResultContent.Build(Overlay(ui, "Result", UiStyle.OrderDialog));

        // Must come before PauseContent.Build, which looks up the SceneDoor for the menu.
        BuildDoor(ui);
        PauseContent.Build(ui);

        var debugObj = CanvasRoot(ui, "DebugCode", UiStyle.OrderDebug);
        var corner = new System.Numerics.Vector2(1, 0);
        var readout = Label(debugObj.Transform, "Text", "", UiStyle.FontBody, UiStyle.DebugText, TextAnchor.LowerRight);
        // Anchor and pivot are both the lower right corner, so the X inset is negated to move the
        // readout inward, while a positive Y lifts it.
        Place(readout.rectTransform, corner, corner, new System.Numerics.Vector2(-SceneValues.DebugReadoutInset.X, SceneValues.DebugReadoutInset.Y), SceneValues.DebugReadoutSize);
        debugObj.AddComponent<DebugCode>().text = readout;
        // Outside a development run the readout object still exists but stays inactive.
        debugObj.SetActive(Application.IsDevelopmentRun);
    }

    /// <summary>A root canvas, hidden until a state shows it.</summary>
    private static GameObject Overlay(GameObject parent, string name, int sortingOrder) => CanvasRoot(parent, name, sortingOrder, shown: false);

    /// <summary>The cover over the whole screen until the scene is ready, with its tip.</summary>
    private static void BuildDoor(GameObject ui)
    {
        var doorObj = CanvasRoot(ui, "SceneDoor", UiStyle.OrderDoor);
        var cover = Sheet(doorObj.Transform, "Door", UiStyle.Door);
        var door = cover.GameObject.AddComponent<SceneDoor>();
        var centre = new System.Numerics.Vector2(0.5f, 0.5f);
        var title = Label(cover.Transform, "Title", GameInfo.Name, UiStyle.FontDoorTitle, UiStyle.DoorTitle, TextAnchor.MiddleCenter);
        Place(title.rectTransform, centre, centre, new System.Numerics.Vector2(0, 60), new System.Numerics.Vector2(800, 120));
        var tip = Label(cover.Transform, "Tip", "", UiStyle.FontTip, UiStyle.DoorTip, TextAnchor.MiddleCenter);
        Place(tip.rectTransform, centre, centre, new System.Numerics.Vector2(0, -40), new System.Numerics.Vector2(1000, 60));
        door.text = tip;
    }
}
