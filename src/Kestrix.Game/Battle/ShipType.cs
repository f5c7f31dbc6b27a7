namespace Kestrix.Game.Battle;

/// <summary>Kinds of ship; stored as their numbers.</summary>
public enum ShipType
{
    FS = 0,
    B = 1,
    M = 2,
    S = 3,
    SS = 4,
    Fighter = 5,
    W = 100,
}
