namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>The selection marker of a button: shows or hides its highlight graphic.</summary>
public sealed class Selector : Component
{
    public SelectorBlock? block;

    protected override void Awake() => block ??= GetComponentInChildren<SelectorBlock>(true);

    public void show(bool isShow)
    {
        if (block is not null && !block.IsDestroyed) block.GameObject.SetActive(isShow);
    }
}
