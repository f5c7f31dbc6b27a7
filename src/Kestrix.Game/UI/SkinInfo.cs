namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// One skin preview of <see cref="UISkinManager"/>: the skin's fighter turning slowly in the skin
/// dialog. It turns on real time, as the dialog slows the battle while it is open.
/// </summary>
public sealed class SkinInfo : Component
{
    /// <summary>Degrees a second about the vertical axis.</summary>
    public const float TurnSpeed = 40f;
    /// <summary>Seen a little from above, nose tipped toward the viewer.</summary>
    public const float Tilt = 35f;

    public string skinId = "";
    public MeshView? view;
    private float heading = 210f;

    public float Heading => heading;

    protected override void OnEnable() => heading = 210f; // each opening starts three-quarters on

    protected override void Update()
    {
        heading = (heading + TurnSpeed * Time.UnscaledDeltaTime) % 360f;
        if (view is null) return;
        const float toRad = MathF.PI / 180f;
        view.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * toRad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Tilt * toRad);
    }
}
