namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>Marks the highlight graphic of a selectable button.</summary>
public sealed class SelectorBlock : Component
{
}
