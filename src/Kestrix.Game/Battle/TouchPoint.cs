namespace Kestrix.Game.Battle;

using Kestrix.Engine.UI;
using Kestrix.Engine;

/// <summary>Markers under the player's fingers (or the mouse) while a weapon is selected.</summary>
public sealed class TouchPoint : Component
{
    public Image? image1;
    public Image? image2;

    /// <summary>Shows or hides both markers' objects.</summary>
    public void ShowImage(bool show)
    {
        image1?.GameObject.SetActive(show);
        image2?.GameObject.SetActive(show);
    }

    /// <summary>Switches both markers off; their objects stay active.</summary>
    public void Clear()
    {
        if (image1 is not null) image1.Enabled = false;
        if (image2 is not null) image2.Enabled = false;
    }
}
