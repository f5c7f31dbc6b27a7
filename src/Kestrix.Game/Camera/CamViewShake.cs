namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// Shakes a camera's picture by jittering its viewport rectangle: on a heavy shot, or when a unit
/// is destroyed within <see cref="ShakeDistance"/> of this object. Runs on real time.
/// </summary>
public sealed class CamViewShake : Component, IEvtHandle
{
    public const float ShakeDistance = 200f;

    public float shakeLevel = 3f;
    public float shakeTime = 0.5f;
    public float shakeFps = 45f;
    public bool isShake;
    public float fps;
    public float _shakeTime;
    public float _frameTime;
    public float _shakeDelta = 0.005f;
    public Camera? cam;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_CamShake:
                ShakeStart();
                break;
            case Evts.MsgStr_CamShakeByDis:
                if (msg.data is not null && !msg.data.IsDestroyed
                    && Vector3.Distance(msg.data.Transform.Position, Transform.Position) < ShakeDistance)
                    ShakeStart();
                break;
        }
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public void ShakeStart()
    {
        if (isShake) return;
        isShake = true;
        fps = shakeFps;
        _shakeTime = shakeTime;
        _frameTime = 0.03f;
        _shakeDelta = 0.005f;
    }

    public void ShakeEnd()
    {
        if (cam is not null) cam.rect = new Rect(0f, 0f, 1f, 1f);
        isShake = false;
    }

    protected override void Update()
    {
        if (!isShake) return;
        // A shake whose time ran out exactly (or was never given any) must still end, or the
        // picture would stay shifted and every later shake be refused.
        if (_shakeTime <= 0f)
        {
            ShakeEnd();
            return;
        }
        float step = Time.UnscaledDeltaTime;
        _shakeTime -= step;
        if (_shakeTime <= 0f)
        {
            ShakeEnd();
            return;
        }
        _frameTime += step;
        if (!(_frameTime > 1f / fps)) return;
        _frameTime = 0f;
        float r1 = Rand.Value, r2 = Rand.Value;
        if (cam is not null)
            cam.rect = new Rect(_shakeDelta * (shakeLevel * r1 - 1f), _shakeDelta * (shakeLevel * r2 - 1f), 1f, 1f);
    }

    // Switched off mid-shake, the picture goes back to the whole screen.
    protected override void OnDisable()
    {
        if (isShake) ShakeEnd();
    }
}
