namespace Kestrix.Game.States;

using System.Numerics;
using Kestrix.Game.Camera;

/// <summary>
/// What a mode that takes the picture from the main camera must give back: the camera's and its
/// carrier's poses, its input mode, whether it draws and turns, and the orbit it was on.
/// </summary>
internal struct MainCameraPose
{
    private Vector3 camPos, carrierPos;
    private Quaternion camRot, carrierRot;
    private bool canCtrl, drawing, turning, hasCarrier;
    private Vector4 orbit;
    private bool taken;

    public static MainCameraPose Take(MainCameraCtrl? main)
    {
        var p = new MainCameraPose();
        if (main is null || main.IsDestroyed) return p;
        p.taken = true;
        p.camPos = main.Transform.LocalPosition;
        p.camRot = main.Transform.LocalRotation;
        p.canCtrl = main.canCtrl;
        p.drawing = main.mCamera?.Enabled ?? true;
        p.turning = main.Enabled;
        // the orbit's aim and its smoothed follower, or the next frame would swing the camera on
        var r = main.camRotate ?? main.GetComponent<CamViewRotateTarget>();
        if (r is not null) p.orbit = new Vector4(r.x, r.y, r.fx, r.fy);
        var carrier = main.Transform.Parent;
        if (carrier is not null)
        {
            p.hasCarrier = true;
            p.carrierPos = carrier.LocalPosition;
            p.carrierRot = carrier.LocalRotation;
        }
        return p;
    }

    public readonly void Restore(MainCameraCtrl? main)
    {
        if (!taken || main is null || main.IsDestroyed) return;
        if (hasCarrier) main.Transform.Parent?.SetLocalPositionAndRotation(carrierPos, carrierRot);
        main.Transform.SetLocalPositionAndRotation(camPos, camRot);
        main.canCtrl = canCtrl;
        if (main.mCamera is not null) main.mCamera.Enabled = drawing;
        main.Enabled = turning;
        var r = main.camRotate ?? main.GetComponent<CamViewRotateTarget>();
        if (r is not null) (r.x, r.y, r.fx, r.fy) = (orbit.X, orbit.Y, orbit.Z, orbit.W);
    }
}
