namespace Kestrix.Game.Battle;

/// <summary>Return fire of a force-1 ship.</summary>
public sealed class FireBackG1 : AIFireBack
{
    public FireBackG1() : base(nameof(FireBackG1)) { }
}
