namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;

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

    /// <summary>Called each frame by the main camera in weapon mode.</summary>
    public void OnUpdate()
    {
        if (Application.IsDesktop)
        {
            // a press begun on the battle may end over the HUD: the mark goes wherever it is let go
            if (!Input.GetMouseButton(0))
            {
                if (Input.GetMouseButtonUp(0)) Clear();
                return;
            }
            if (Utils.TouchOnUI()) return;
            Mark(image1, Input.MousePosition);
            Mark(image2, null);
            return;
        }
        if (!Application.IsMobile) return;
        if (Input.TouchCount == 0)
        {
            Clear();
            return;
        }
        if (Utils.TouchOnUI()) return;
        switch (Input.TouchCount)
        {
            case 1:
                Mark(image1, Input.GetTouch(0).position);
                Mark(image2, null);
                break;
            case 2:
                Mark(image1, Input.GetTouch(0).position);
                Mark(image2, Input.GetTouch(1).position);
                break;
            default:
                Clear();
                break;
        }
    }

    private static void Mark(Image? image, Vector2? at)
    {
        if (image is null) return;
        image.Enabled = at is not null;
        if (at is { } p) image.Transform.Position = new Vector3(p.X, p.Y, 0f);
    }
}
