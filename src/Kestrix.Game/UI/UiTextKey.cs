namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Engine.UI;

/// <summary>Puts the text of its key, in the current language, on the label of its object.</summary>
public sealed class UiTextKey : Component
{
    public string key = "";

    protected override void Start()
    {
        if (GetComponent<Text>() is { } t) t.text = UiText.Get(key);
    }
}
