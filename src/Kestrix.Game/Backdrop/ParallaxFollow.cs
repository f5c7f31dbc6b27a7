namespace Kestrix.Game.Backdrop;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// Follows the main camera by a share of its movement, so a layer at a drawable distance looks
/// much farther away: a share f makes it pass like one 1 / (1 - f) times as far.
/// </summary>
public sealed class ParallaxFollow : Component
{
    /// <summary>0 stays put in the world, 1 travels with the camera (at infinity).</summary>
    public float factor = 0.5f;

    private Vector3 anchor;

    protected override void Awake() => anchor = Transform.Position;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        Transform.Position = anchor + cam.Transform.Position * factor;
    }
}
