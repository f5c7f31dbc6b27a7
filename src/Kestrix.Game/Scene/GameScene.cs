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

/// <summary>
/// Builds the one game scene: <c>SceneManager.Load("Game", GameScene.Build)</c>. A reload runs it
/// again; only static values survive.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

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
        HudContent.Wire(scene);
    }

    private static void BuildPool(Scene scene)
    {
        var go = new GameObject("ObjPool", scene);
        var pool = go.AddComponent<ObjPool>();
        pool.initCount = SceneValues.PoolInit;
        pool.maxCount = SceneValues.PoolMax;
        var container = Child(go, "PoolContainer");
        container.SetActive(false);
        pool.poolContainer = container;
    }

    private static void BuildUi(Scene scene)
    {
        var ui = new GameObject("UI", scene);

        // The battle state shows these canvases when the battle starts.
        var labObj = Overlay(ui, "DigLab", UiStyle.OrderDialog);
        labObj.GetComponent<Canvas>()!.Enabled = true;
        var lab = HudContent.BuildLab(labObj);
        labObj.SetActive(false);
        HudContent.Build(Overlay(ui, "HUD", UiStyle.OrderHud), lab);

        var lockObj = Overlay(ui, "LockOverlay", UiStyle.OrderLockMarks);
        lockObj.AddComponent<LockShip>();

        var touchObj = Overlay(ui, "TouchOverlay", UiStyle.OrderTouchMarks);
        var touch = touchObj.AddComponent<TouchPoint>();
        touch.image1 = UiChild(touchObj, "Touch1").AddComponent<Image>();
        touch.image2 = UiChild(touchObj, "Touch2").AddComponent<Image>();
        touch.image1.raycastTarget = touch.image2.raycastTarget = false;
        touch.ShowImage(false);
        touch.Enabled = false;

        TipsContent.DressMarks(lockObj.GetComponent<LockShip>()!, touch);
        TipsContent.Build(ui);
        HelpContent.Build(ui);

        UnlockContent.Build(ui);
        ResultContent.Build(Overlay(ui, "Result", UiStyle.OrderDialog));

        BuildDoor(ui);

        var debugObj = Overlay(ui, "DebugCode", 100);
        debugObj.GetComponent<Canvas>()!.Enabled = true;
        var debugText = UiChild(debugObj, "Text");
        var debugRect = debugText.GetComponent<RectTransform>()!;
        debugRect.anchorMin = debugRect.anchorMax = debugRect.pivot = new System.Numerics.Vector2(1, 0);
        debugRect.sizeDelta = SceneValues.DebugReadoutSize;
        debugRect.anchoredPosition = new System.Numerics.Vector2(-SceneValues.DebugReadoutInset.X, SceneValues.DebugReadoutInset.Y);
        var readout = debugText.AddComponent<Text>();
        readout.fontSize = SceneValues.DebugReadoutFontSize;
        readout.alignment = TextAnchor.LowerRight;
        readout.color = SceneValues.DebugReadoutColor;
        debugObj.AddComponent<DebugCode>().text = readout;
        debugObj.SetActive(Application.IsDevelopmentRun);
    }

    /// <summary>The cover over the whole screen until the scene is ready, with its tip.</summary>
    private static void BuildDoor(GameObject ui)
    {
        var doorObj = Overlay(ui, "SceneDoor", SceneValues.DoorSortingOrder);
        doorObj.GetComponent<Canvas>()!.Enabled = true;
        var cover = UiChild(doorObj, "Door");
        Stretch(cover);
        cover.AddComponent<Image>().color = SceneValues.DoorColor;
        var door = cover.AddComponent<SceneDoor>();

        var title = UiChild(cover, "Title");
        var titleRect = title.GetComponent<RectTransform>()!;
        titleRect.anchorMin = titleRect.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        titleRect.sizeDelta = new System.Numerics.Vector2(800, 120);
        titleRect.anchoredPosition = new System.Numerics.Vector2(0, 60);
        var titleText = title.AddComponent<Text>();
        titleText.text = GameInfo.Name;
        titleText.fontSize = 72;
        titleText.alignment = TextAnchor.MiddleCenter;
        titleText.color = SceneValues.DoorTitleColor;

        var tip = UiChild(cover, "Tip");
        var tipRect = tip.GetComponent<RectTransform>()!;
        tipRect.anchorMin = tipRect.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        tipRect.sizeDelta = new System.Numerics.Vector2(1000, 60);
        tipRect.anchoredPosition = new System.Numerics.Vector2(0, -40);
        var tipText = tip.AddComponent<Text>();
        tipText.fontSize = 28;
        tipText.alignment = TextAnchor.MiddleCenter;
        tipText.color = SceneValues.DoorTipColor;
        door.text = tipText;
    }

    private static void Stretch(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = System.Numerics.Vector2.Zero;
        r.anchorMax = System.Numerics.Vector2.One;
        r.sizeDelta = System.Numerics.Vector2.Zero;
        r.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>A root canvas, hidden until a state shows it.</summary>
    private static GameObject Overlay(GameObject parent, string name, int sortingOrder)
    {
        var go = UiChild(parent, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.Enabled = false;
        return go;
    }

    private static GameObject UiChild(GameObject parent, string name)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>();
        return go;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
