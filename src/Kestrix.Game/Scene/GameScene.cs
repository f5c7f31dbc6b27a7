using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>
/// Builds the one game scene: <c>SceneManager.Load("Game", GameScene.Build)</c>. A reload runs it
/// again; only static values survive.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Build(Scene scene)
    {
        var bus = new GameObject(EventBus.ObjectName, scene);
        bus.AddComponent<EventBus>();
        bus.AddComponent<EvtsCounter>();

        var mgr = new GameObject("GameMgr", scene);
        var fsmMgr = mgr.AddComponent<FsmMgr>();
        fsmMgr.verNumber = SceneValues.VerNumber;
        mgr.AddComponent<GameCtrl>();
        mgr.AddComponent<GCtrl>().targetFrameRate = SceneValues.FrameRate;
        mgr.AddComponent<PlayerBag>();
        mgr.AddComponent<UmengMgr>();
        mgr.AddComponent<TimerCtrl>();
        mgr.AddComponent<NumberCtrl>();

        BuildPool(scene);
        new GameObject(SceneValues.Centre, scene);
        var cam = BuildCamera(scene);
        BuildBackdrops(scene, cam);
        BuildUi(scene);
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

    private static MainCameraCtrl BuildCamera(Scene scene)
    {
        var root = new GameObject("MainCamera", scene);
        var ctrl = root.AddComponent<MainCameraCtrl>();
        var camObj = Child(root, "Camera");
        ctrl.mCamera = camObj.AddComponent<Camera>();
        camObj.AddComponent<Skybox>();
        // The battle state turns the listener on; other modes bring their own.
        camObj.AddComponent<AudioListener>().Enabled = false;
        return ctrl;
    }

    private static void BuildBackdrops(Scene scene, MainCameraCtrl cam)
    {
        var root = new GameObject("Backdrops", scene);
        var init = root.AddComponent<InitCtrl>();
        var bgs = new GameObject[SceneValues.BgCount];
        for (int i = 0; i < bgs.Length; i++)
        {
            bgs[i] = Child(root, "BG" + (InitCtrl.FirstBgItemId + i));
            bgs[i].SetActive(false);
        }
        init.BGs = bgs;
        init.skybox = cam.GetComponentInChildren<Skybox>(true);
        init.audioSource = Child(root, "Music").AddComponent<AudioSource>();
    }

    private static void BuildUi(Scene scene)
    {
        var ui = new GameObject("UI", scene);

        var hud = Child(ui, "HUD");
        hud.AddComponent<Canvas>().Enabled = false;
        hud.AddComponent<UICtrl_R>();

        var lockObj = Child(ui, "LockOverlay");
        lockObj.AddComponent<Canvas>().Enabled = false;
        lockObj.AddComponent<LockShip>();

        var touchObj = Child(ui, "TouchOverlay");
        touchObj.AddComponent<Canvas>().Enabled = false;
        var touch = touchObj.AddComponent<TouchPoint>();
        touch.image1 = Child(touchObj, "Touch1").AddComponent<Image>();
        touch.image2 = Child(touchObj, "Touch2").AddComponent<Image>();
        touch.ShowImage(false);
        touch.Enabled = false;

        var warLog = Child(ui, "WarLog");
        warLog.AddComponent<WarLogCtrl>();
        warLog.SetActive(false);

        var title = Child(ui, "GameTitle");
        title.AddComponent<GameTitleCtrl>();
        title.SetActive(false);

        Child(ui, "BingoTips").AddComponent<Bingo_TipsCtrl>().Show(false);

        var itemGet = Child(ui, "DigItemGet");
        itemGet.AddComponent<DigItemGetCtrl>();
        itemGet.SetActive(false);

        var lab = Child(ui, "DigLab");
        lab.AddComponent<DigLabCtrl>();
        lab.SetActive(false);

        var debugObj = Child(ui, "DebugCode");
        debugObj.AddComponent<DebugCode>().text = debugObj.AddComponent<Text>();
        debugObj.SetActive(Application.IsDevelopmentRun);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
