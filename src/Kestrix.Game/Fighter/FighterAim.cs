namespace Kestrix.Game.Fighter;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// Keeps the chase camera's centre ray and the crosshair on the point the fighter's nose is heading
/// for, <see cref="ahead"/> units out. The camera trails the fighter further the faster it flies, so
/// that point moves on the screen with the speed; a fixed screen point would aim under the nose.
/// </summary>
public sealed class FighterAim : Component
{
    public float ahead = 250f;
    public RectTransform? crosshair;

    protected override void LateUpdate()
    {
        var f = FighterManager.instantiate?.currFighter;
        var cam = f?.figtherCamera;
        if (f is null || cam?.myCamera is null || !cam.GameObject.ActiveInHierarchy) return;
        var v = cam.myCamera.WorldToViewportPoint(f.Transform.Position + f.Transform.Forward * ahead);
        if (v.Z <= 0f) return;
        var p = new Vector2(Math.Clamp(v.X, 0.05f, 0.95f), Math.Clamp(v.Y, 0.05f, 0.95f));
        cam.vpCenter = new Vector3(p, 0.5f);
        if (crosshair is not null) crosshair.anchorMin = crosshair.anchorMax = p;
    }
}
