namespace Kestrix.Game.Data;

using Kestrix.Engine;

/// <summary>Keeps a button's pictures (normal and selected) in the current language.</summary>
public sealed class LocalizationButton : LocalizationBinding
{
    public Button? btn;
    public string? imageName;
    public string path = "UI/{0}/{1}";

    /// <summary>The button's picture for its selected state; none means the button has only the one.</summary>
    public Sprite? selectedSprite;

    private Image? ButtonImage => btn?.targetGraphic as Image ?? btn?.GetComponent<Image>();

    public override void LoadRes()
    {
        if (btn is null && imageName is null)
        {
            btn = GetComponent<Button>();
            imageName = ButtonImage?.sprite?.name;
        }
        var img = ButtonImage;
        if (img is null || imageName is null) return;
        var sprite = LocalizedSprite(path, imageName);
        if (sprite is not null) img.sprite = sprite;

        if (selectedSprite is null) return;
        var sel = LocalizedSprite(path, selectedSprite.name, "  selected image is null!");
        if (sel is not null) selectedSprite = sel;
    }
}
