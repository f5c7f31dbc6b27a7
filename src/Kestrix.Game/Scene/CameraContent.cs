namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Camera;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;

/// <summary>
/// The main camera rig and the backdrops of the game scene: a carrier with the camera under it,
/// orbiting the battle centre, and the five backdrops with their skies for the scene initialiser.
/// </summary>
public static class CameraContent
{
    public const string CarrierName = "CameraCarrier";
    public const string CameraName = "MainCamera";

    /// <summary>Where the camera starts, in the carrier's space: about 1300 units out, a little above.</summary>
    public static readonly Vector3 StartPosition = new(0f, 420f, -1250f);

    /// <summary>Camera positions to jump to when a new backdrop comes up (all above the battle plane).</summary>
    public static readonly Vector3[] NewBackdropPositions =
    [
        new(0f, 420f, -1250f),
        new(-950f, 560f, -820f),
        new(1150f, 300f, -640f),
        new(320f, 880f, -960f),
        new(-780f, 240f, 1060f),
    ];

    /// <summary>The carrier's presets cycled by the HUD: level, raised, lowered.</summary>
    public static readonly Vector3[] CarrierPresets = [Vector3.Zero, new(0f, 400f, 0f), new(0f, -250f, 0f)];

    /// <summary>Orbit speeds stepped through by the HUD, against the configured 0.03: 3x, 10x, still, standard.</summary>
    public static readonly float[] OrbitSpeeds = [0.09f, 0.3f, 0f, 0.03f];

    public const float FieldOfView = 60f;
    public const float NearClip = 2f;
    /// <summary>Far enough for the farthest backdrop and its parallax.</summary>
    public const float FarClip = 40000f;
    public const float ZoomNear = 50f;
    public const float ZoomFar = 3000f;
    /// <summary>Per unit of wheel axis (a notch is 0.1): 100 units a notch.</summary>
    public const float ZoomSpeed = 1000f;
    /// <summary>Pinch steps are a tenth of this: 30 units a frame.</summary>
    public const float PinchSpeed = 300f;
    /// <summary>Degrees per second per unit of mouse axis.</summary>
    public const float MouseOrbitSpeed = 80f;
    public const float TouchOrbitSpeed = 60f;

    /// <summary>
    /// Builds the carrier and the camera with its controllers, facing the battle centre. The fire
    /// controller and the touch markers are found in the scene when the camera starts.
    /// </summary>
    public static MainCameraCtrl BuildCamera(Scene scene)
    {
        var centre = scene.Find(SceneValues.Centre);

        var carrier = new GameObject(CarrierName, scene);
        var move = carrier.AddComponent<CameraMove>();
        move.goodPos = (Vector3[])CarrierPresets.Clone();

        var camObj = new GameObject(CameraName, scene) { Tag = Camera.MainCameraTag };
        camObj.Transform.SetParent(carrier.Transform, false);
        camObj.Transform.LocalPosition = StartPosition;

        var camera = camObj.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.nearClipPlane = NearClip;
        camera.farClipPlane = FarClip;
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = new Color(0.01f, 0.012f, 0.03f, 1f);

        var rotate = camObj.AddComponent<CamViewRotateTarget>();
        rotate.xRotateSpeed = MouseOrbitSpeed;
        rotate.yRotateSpeed = MouseOrbitSpeed;
        rotate.xRotateSpeed_Touch = TouchOrbitSpeed;
        rotate.yRotateSpeed_Touch = TouchOrbitSpeed;
        rotate.goodPosByResetSence = (Vector3[])NewBackdropPositions.Clone();

        var zoom = camObj.AddComponent<CamViewZoom>();
        zoom.scrolMinDis = ZoomNear;
        zoom.scrolMaxDis = ZoomFar;
        zoom.scrolSpeed = ZoomSpeed;
        zoom.scrolSpeedTouch = PinchSpeed;

        var ctrl = camObj.AddComponent<MainCameraCtrl>();
        ctrl.target = centre;
        ctrl.container = move;
        ctrl.mCamera = camera;
        ctrl.speedArounds = (float[])OrbitSpeeds.Clone();

        camObj.AddComponent<CameraFocus>().ctrl = ctrl;
        camObj.AddComponent<CamViewShake>().cam = camera;
        camObj.AddComponent<SkyRenderer>();
        // The battle state turns the listener on; other modes bring their own.
        camObj.AddComponent<AudioListener>().Enabled = false;

        if (centre is not null) camObj.Transform.LookAt(centre.Transform.Position);
        return ctrl;
    }

    /// <summary>
    /// Builds the scene initialiser with the five backdrops (inactive until it shows one), the sky
    /// materials and the music player with the tracks made by code.
    /// </summary>
    public static InitCtrl BuildBackdrops(Scene scene, MainCameraCtrl cam)
    {
        var root = new GameObject("Backdrops", scene);
        var init = root.AddComponent<InitCtrl>();
        var bgs = new GameObject[BackdropScenes.Count];
        for (int i = 0; i < bgs.Length; i++)
        {
            bgs[i] = new GameObject("BG" + (InitCtrl.FirstBgItemId + i), scene);
            bgs[i].Transform.SetParent(root.Transform, false);
            bgs[i].SetActive(false);
            BackdropScenes.Build(bgs[i], i, cam.target);
        }
        init.BGs = bgs;
        init.skyboxes = SkyContent.All;
        init.skybox = cam.GetComponent<SkyRenderer>();
        var music = new GameObject("Music", scene);
        music.Transform.SetParent(root.Transform, false);
        var source = music.AddComponent<AudioSource>();
        source.music = true;
        source.playOnAwake = false; // the start-up picks and plays the track
        source.loop = true;
        init.audioSource = source;
        init.audioClips = Content.SoundBank.MusicClips();
        return init;
    }
}
