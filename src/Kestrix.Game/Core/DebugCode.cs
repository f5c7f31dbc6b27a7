namespace Kestrix.Game.Core;

using System.Globalization;
using System.Numerics;
using Kestrix.Engine;

/// <summary>Debug read-out of the pointer in the main camera's viewport coordinates.</summary>
public sealed class DebugCode : Component
{
    public Text? text;

    private Vector2 shown = new(float.NaN);

    protected override void Update()
    {
        var cam = Camera.main;
        if (text is null || cam is null) return;
        var p = Input.MousePosition;
        // Only a moved pointer needs a new string.
        if (p == shown) return;
        shown = p;
        var v = cam.ScreenToViewportPoint(new Vector3(p, 0f));
        text.text = string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);
    }
}
