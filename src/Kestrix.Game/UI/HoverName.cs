namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>The name a HUD button shows while the pointer rests on it, as a text key.</summary>
public sealed class HoverName : Component
{
    public string key = "";
    /// <summary>Which side of the button the name appears on: above, or to the left for the right edge's buttons.</summary>
    public bool left;
    public Selectable? target;
    /// <summary>A widget laid over the button (a locked skill's padlock) that names it too.</summary>
    public Selectable? over;

    public bool Hovered => target is { IsHovered: true } || over is { IsHovered: true } o && o.IsActiveAndEnabled;

    protected override void Awake() => target ??= GetComponent<Selectable>();
}
