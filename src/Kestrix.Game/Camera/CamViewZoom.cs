namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;

/// <summary>A callback without arguments.</summary>
public delegate void ScrollEvent();

/// <summary>
/// Moves the camera toward or away from its target with the wheel or a two-finger pinch, between
/// <see cref="scrolMinDis"/> and <see cref="scrolMaxDis"/>. A step whose clamped distance lands
/// exactly on a limit does not move, so the camera stops one step short of it.
/// </summary>
public sealed class CamViewZoom : Component
{
    public const float PinchFactor = 0.1f;

    public ScrollEvent? scrollMaxEvent;
    public ScrollEvent? scrollMinEvent;
    public GameObject? target;
    public float scrolMaxDis = 100f;
    public float scrolMinDis = 10f;
    public float scrolSpeed = 100f;
    public float scrolSpeedTouch = 100f;
    public float distance;
    /// <summary>Pinch span of the last moved frame, kept across pinches.</summary>
    public float olddis;

    /// <summary>Told after a wheel step moved the camera: the step (toward the target) and the distance before it.</summary>
    public Action<float, float>? zoomed;

    public void Init(GameObject? target) => this.target = target;

    public void ViewZoom()
    {
        float axis = Input.GetAxis("Mouse ScrollWheel");
        if (axis == 0f || Input.TouchCount != 0 || target is null) return;
        float offest = axis * scrolSpeed * UI.SettingsApply.ZoomFactor;
        float before = CurrentDistance();
        distance = ScrollLimit(before - offest, scrolMinDis, scrolMaxDis);
        moveCam(distance, offest);
        float moved = before - CurrentDistance();
        if (moved != 0f) zoomed?.Invoke(moved, before);
        RaiseLimits();
    }

    /// <summary>Pinch zoom: a fixed step per frame in which the span changed by more than a pixel.</summary>
    public void ViewZoomTouch()
    {
        if (Input.TouchCount != 2 || target is null) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (a.phase != TouchPhase.Moved && b.phase != TouchPhase.Moved) return;
        distance = CurrentDistance();
        float span = Vector2.Distance(a.position, b.position);
        float factor = span - olddis > 1f ? PinchFactor : span - olddis < -1f ? -PinchFactor : 0f;
        float offest = 0f;
        if (factor != 0f)
        {
            offest = scrolSpeedTouch * factor;
            distance = ScrollLimit(distance - offest, scrolMinDis, scrolMaxDis);
        }
        olddis = span;
        moveCam(distance, offest);
        RaiseLimits();
    }

    /// <summary>Moves the camera <paramref name="offest"/> toward the target (negative: away), when the wanted distance is strictly inside the limits.</summary>
    public void moveCam(float distance, float offest)
    {
        if (target is null) return;
        if (!(scrolMinDis < distance && distance < scrolMaxDis)) return;
        float step = offest;
        if (distance + offest > scrolMaxDis) step = scrolMaxDis - distance;
        if (step + distance < scrolMinDis) step = scrolMinDis - distance;
        var towards = target.Transform.Position - Transform.Position;
        float len = towards.Length();
        var dir = len < 0.00001f ? Vector3.Zero : towards / len;
        Transform.Position += dir * step;
    }

    public static float ScrollLimit(float dist, float min, float max) => dist < min ? min : dist > max ? max : dist;

    private float CurrentDistance() => Vector3.Distance(Transform.Position, target!.Transform.Position);

    private void RaiseLimits()
    {
        if (distance >= scrolMaxDis) scrollMaxEvent?.Invoke();
        if (distance <= scrolMinDis) scrollMinEvent?.Invoke();
    }
}
