namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// A position shake: jolts its object's local position at random for a while, then puts it back.
/// Nothing in the game calls it; the viewport shake of <see cref="CamViewShake"/> is the one in use.
/// </summary>
public sealed class ShakeCamera : Component
{
    public float shakeAmount = 2f;
    public float shakeDuration = 0.3f;

    private Vector3 rest;
    private float left;
    private float amount;

    public bool IsShaking => left > 0f;

    public void Shake() => Shake(shakeAmount, shakeDuration);

    public void Shake(float amount, float duration)
    {
        if (!IsShaking) rest = Transform.LocalPosition;
        this.amount = amount;
        left = MathF.Max(left, duration);
    }

    protected override void Update()
    {
        if (!IsShaking) return;
        left -= Time.UnscaledDeltaTime;
        Transform.LocalPosition = left > 0f ? rest + Rand.InsideUnitSphere * amount : rest;
    }

    protected override void OnDisable()
    {
        if (!IsShaking) return;
        left = 0f;
        Transform.LocalPosition = rest;
    }
}
