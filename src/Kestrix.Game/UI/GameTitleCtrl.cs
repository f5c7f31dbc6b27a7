using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>Marks the game-title overlay, shown only during the battle.</summary>
public sealed class GameTitleCtrl : Component
{
}
