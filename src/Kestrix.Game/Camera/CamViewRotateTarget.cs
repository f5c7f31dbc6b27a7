namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// Orbits the camera around its target: yaw and pitch wanted (<see cref="x"/>, <see cref="y"/>) and
/// applied (<see cref="fx"/>, <see cref="fy"/>, following with a factor of 0.2 a step), the pitch
/// held to its limits, plus the slow automatic turn.
/// </summary>
public sealed class CamViewRotateTarget : Component, IEvtHandle
{
    public const float Smoothing = 0.2f;
    /// <summary>Share of <see cref="xRotateSpeed"/> the automatic turn uses.</summary>
    public const float AutoTurnShare = 0.01f;

    public GameObject? target;
    public float x;
    public float y;
    public float fx;
    public float fy;
    public Vector3 targetPos;
    public float xRotateSpeed = 50f;
    public float yRotateSpeed = 50f;
    public float xRotateSpeed_Touch = 50f;
    public float yRotateSpeed_Touch = 50f;
    public float yMinLimit = 0f;
    public float yMaxLimit = 90f;
    public Vector3[] goodPosByResetSence = Array.Empty<Vector3>();

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_Common_Reset2NewBG) ToNextGoodPosByResetSence();
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public void Init(GameObject? target)
    {
        this.target = target;
        if (target is not null) Transform.LookAt(target.Transform.Position);
        GetPressDownData();
    }

    /// <summary>Takes yaw and pitch from the camera as it is; a camera looking up has a negative pitch.</summary>
    public void GetPressDownData()
    {
        var e = Transform.EulerAngles;
        x = fx = e.Y;
        y = fy = e.X >= 270f ? e.X - 360f : e.X;
    }

    /// <summary>Mouse orbit: the rate does not depend on slow motion.</summary>
    public void ViewRotate()
    {
        if (target is null || Input.TouchCount != 0) return;
        if (Input.GetMouseButtonDown(0)) PressDown();
        if (!Input.GetMouseButton(0)) return;
        // Real frame time is frame time over time scale, and stays finite when the game is paused.
        float dt = Time.UnscaledDeltaTime;
        // the player's orbit sensitivity and vertical sense
        float k = UI.SettingsApply.OrbitFactor;
        x += Input.GetAxis("Mouse X") * xRotateSpeed * dt * k;
        y -= Input.GetAxis("Mouse Y") * yRotateSpeed * dt * k * UI.SettingsApply.VerticalSign;
        Follow();
    }

    /// <summary>One-finger orbit at a fixed rate whatever the finger's speed; moves of a pixel or less are ignored.</summary>
    public void ViewRotateTouch()
    {
        if (target is null || Input.TouchCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) PressDown();
        else if (touch.phase == TouchPhase.Moved)
        {
            float dt = Time.UnscaledDeltaTime;
            x += Sign(touch.deltaPosition.X) * xRotateSpeed_Touch * dt;
            y -= Sign(touch.deltaPosition.Y) * yRotateSpeed_Touch * dt;
            Follow();
        }
    }

    /// <summary>The automatic turn at the full rate: 0.01 of <see cref="xRotateSpeed"/> a second of game time.</summary>
    public void Horizontal(bool left) => Horizontal(left, 1f);

    /// <summary>The automatic turn, its rate scaled by <paramref name="rate"/>; game time, so it slows in slow motion.</summary>
    public void Horizontal(bool left, float rate)
    {
        float step = AutoTurnShare * xRotateSpeed * Time.DeltaTime * rate;
        x += left ? step : -step;
        Follow();
    }

    /// <summary>Places the camera at its current distance from the target, at the applied yaw and pitch.</summary>
    public void UpdateRotaAndPos()
    {
        if (target is null) return;
        var rotation = MathX.Euler(fy, fx, 0f);
        var centre = target.Transform.Position;
        float d = Vector3.Distance(Transform.Position, centre);
        Transform.Rotation = rotation;
        Transform.Position = centre + Vector3.Transform(new Vector3(0f, 0f, -d), rotation);
    }

    /// <summary>On a new backdrop: jump to a random preset and take the view from there.</summary>
    public void ToNextGoodPosByResetSence()
    {
        int n = goodPosByResetSence.Length;
        if (n == 0) return;
        float r = Rand.Range(0f, (n - 0.001f) * 10f);
        int idx = Math.Clamp((int)r / 10, 0, n - 1);
        Transform.LocalPosition = goodPosByResetSence[idx];
        if (target is not null) Transform.LookAt(target.Transform.Position);
        GetPressDownData();
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        // not Math.Clamp: limits set the wrong way round in the scene must not throw every frame
        return angle < min ? min : angle > max ? max : angle;
    }

    private void PressDown()
    {
        targetPos = target!.Transform.Position;
        GetPressDownData();
        UpdateRotaAndPos();
    }

    private void Follow()
    {
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        fx += (x - fx) * Smoothing;
        fy += (y - fy) * Smoothing;
        UpdateRotaAndPos();
    }

    private static float Sign(float pixels) => pixels > 1f ? 1f : pixels < -1f ? -1f : 0f;
}
