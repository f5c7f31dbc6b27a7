namespace Kestrix.Game.Battle;

using Kestrix.Engine;

/// <summary>A spawn point for the shots of the ship above it.</summary>
public sealed class ShipPos : Component
{
}
