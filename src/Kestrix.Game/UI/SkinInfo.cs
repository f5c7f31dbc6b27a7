namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>One skin preview of <see cref="UISkinManager"/>.</summary>
public sealed class SkinInfo : Component
{
    public string skinId = "";
}
