namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>The war log of the player's kill streaks; shown only during the battle.</summary>
public sealed class WarLogCtrl : Component
{
}
