namespace Kestrix.Game.Battle;

using Kestrix.Engine;

/// <summary>Return fire of a force-1 ship.</summary>
public sealed class FireBackG1 : AIFireBack
{
    public override bool Try2Fire(GunShipCtrl target)
    {
        Debug.Log("FireBackG1.Try2Fire..");
        return FireDefense(target);
    }
}
