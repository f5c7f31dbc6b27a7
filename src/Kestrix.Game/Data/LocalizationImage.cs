/*
 * Swaps an Image's sprite for the current language's picture whenever the base binding calls
 * LoadRes.
 */
namespace Kestrix.Game.Data;

using Kestrix.Engine;

/// <summary>Keeps one image widget on the picture of the current language ("UI/{language}/{name}").</summary>
public sealed class LocalizationImage : LocalizationBinding
{
    public Image? image;
    public string? imageName;
    public string path = "UI/{0}/{1}";

    public override void LoadRes()
    {
        // Looked up only when neither field is set: with imageName alone, image stays null and the
        // method returns below.
        if (image is null && imageName is null)
        {
            image = GetComponent<Image>();
            imageName = image?.sprite?.texture.name;
        }
        if (image is null || imageName is null) return;
        var sprite = LocalizedSprite(path, imageName);
        if (sprite is not null) image.sprite = sprite;
    }
}
