namespace Kestrix.Game.Backdrop;

using System.Numerics;
using Kestrix.Engine;

/// <summary>Carries its object round a point of its parent's space (a moon round its planet), on game time.</summary>
public sealed class OrbitMotion : Component
{
    /// <summary>The orbit's centre in the parent's space.</summary>
    public Vector3 centre;
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 1f;

    private Vector3 offset;
    private float angle;

    /// <summary>Degrees turned so far, 0..360.</summary>
    public float Angle => angle;

    protected override void Awake() => offset = Transform.LocalPosition - centre;

    protected override void Update()
    {
        angle = MathX.Wrap360(angle + degreesPerSecond * Time.DeltaTime);
        Transform.LocalPosition = centre + Vector3.Transform(offset, MathX.AngleAxis(angle, axis));
    }
}
