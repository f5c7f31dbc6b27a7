namespace Kestrix.Game.Backdrop;

using System.Numerics;
using Kestrix.Engine;

/// <summary>Turns its object steadily about one of its own axes, on game time.</summary>
public sealed class SpinDrift : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 1f;

    private Quaternion rest = Quaternion.Identity;
    private float angle;

    protected override void Awake() => rest = Transform.LocalRotation;

    protected override void Update()
    {
        // From the resting rotation each frame, so rounding never piles up over a long battle.
        angle = MathX.Wrap360(angle + degreesPerSecond * Time.DeltaTime);
        Transform.LocalRotation = rest * MathX.AngleAxis(angle, axis);
    }
}
