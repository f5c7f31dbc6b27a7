namespace Kestrix.Game.Tests.Camera;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.Tests.Support;

/// <summary>
/// A small scene with the camera rig at its initial values: a centre at the origin, a carrier,
/// the camera 50 units in front of the centre (zoom limits 10..100), a fire controller and a
/// recorder of bus messages.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public required TestHost Host;
    public required GameObject Centre;
    public required CameraMove Move;
    public required MainCameraCtrl Ctrl;
    public required CamViewRotateTarget Rotate;
    public required CamViewZoom Zoom;
    public required CamViewShake Shake;
    public required Kestrix.Engine.Camera Cam;
    public required ShotER Shot;
    public required Recorder Rec;

    public static CameraRig Build(Vector3? cameraLocal = null, int weaponId = WeaponIds.CameraView, bool configured = true)
    {
        GameObject? centre = null;
        GameObject? carrier = null;
        GameObject? camObj = null;
        GameObject? shotObj = null;
        var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            centre = new GameObject("Centre", s);
            carrier = new GameObject("Carrier", s);
            carrier.AddComponent<CameraMove>();
            camObj = new GameObject("Cam", s) { Tag = Kestrix.Engine.Camera.MainCameraTag };
            camObj.Transform.SetParent(carrier.Transform, false);
            camObj.Transform.LocalPosition = cameraLocal ?? new Vector3(0f, 0f, -50f);
            var cam = camObj.AddComponent<Kestrix.Engine.Camera>();
            camObj.AddComponent<CamViewRotateTarget>();
            camObj.AddComponent<CamViewZoom>();
            camObj.AddComponent<CamViewShake>().cam = cam;
            var ctrl = camObj.AddComponent<MainCameraCtrl>();
            ctrl.target = centre;
            ctrl.container = carrier.GetComponent<CameraMove>();
            ctrl.mCamera = cam;
            shotObj = new GameObject("ShotER", s);
            ctrl.shotER = shotObj.AddComponent<ShotER>();
            ctrl.shotER.weaponId = weaponId;
            Recorder.Add(s);
        });
        var rig = new CameraRig
        {
            Host = host,
            Centre = centre!,
            Move = carrier!.GetComponent<CameraMove>()!,
            Ctrl = camObj!.GetComponent<MainCameraCtrl>()!,
            Rotate = camObj.GetComponent<CamViewRotateTarget>()!,
            Zoom = camObj.GetComponent<CamViewZoom>()!,
            Shake = camObj.GetComponent<CamViewShake>()!,
            Cam = camObj.GetComponent<Kestrix.Engine.Camera>()!,
            Shot = shotObj!.GetComponent<ShotER>()!,
            Rec = host.Scene.FindObjectOfType<Recorder>()!,
        };
        host.Step(); // components start and register
        if (configured) rig.Configure(new CfgTo());
        return rig;
    }

    /// <summary>Delivers the configuration the way the start-up does: on the bus.</summary>
    public void Configure(CfgTo cfg)
    {
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SceneInited, cfg));
        Host.Step();
    }

    public Transform CamT => Ctrl.Transform;

    public float Distance => Vector3.Distance(CamT.Position, Centre.Transform.Position);

    /// <summary>How many times the message arrived so far (after one more frame for delivery).</summary>
    public int Count(Evts name)
    {
        Host.Step();
        return Rec.Got.Count(m => m.name == name);
    }

    public void Dispose() => Host.Dispose();
}
