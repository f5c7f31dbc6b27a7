namespace Kestrix.Game.Battle;

/// <summary>How fiercely the fleets fire on their own; chosen in the lab, stored as its number.</summary>
public enum AutoFireType
{
    None = 0,
    FireLow = 1,
    FireMid = 2,
    FireHigh = 3,
    FireVeryHigh = 4,
}
