namespace Kestrix.Game.Battle;

/// <summary>Return fire of a force-2 ship.</summary>
public sealed class FireBackG2 : AIFireBack
{
    public FireBackG2() : base(nameof(FireBackG2)) { }
}
