namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>Marks the game-title overlay, shown only during the battle.</summary>
public sealed class GameTitleCtrl : Component
{
}
