namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// A part of a dialog that makes its frame taller while it is shown, so the dialog has no empty
/// band when the part is hidden. The part sits at the frame's bottom; the rest keeps to the top.
/// </summary>
public sealed class ExtendsFrame : Component
{
    public RectTransform? frame;
    public float height;
    private bool grown;

    protected override void OnEnable()
    {
        if (grown || frame is null) return;
        frame.sizeDelta += new Vector2(0, height);
        grown = true;
    }

    protected override void OnDisable()
    {
        if (!grown || frame is null || frame.IsDestroyed) return;
        frame.sizeDelta -= new Vector2(0, height);
        grown = false;
    }
}
