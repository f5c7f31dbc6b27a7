namespace Kestrix.Game.Editor;

using Kestrix.Engine;

/// <summary>Marks the placement plane of a ship editor: a touch places a ship only where its ray meets this.</summary>
public sealed class TouchWall : Component
{
}
