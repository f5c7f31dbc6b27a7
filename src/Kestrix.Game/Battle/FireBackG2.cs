namespace Kestrix.Game.Battle;

using Kestrix.Engine;

/// <summary>Return fire of a force-2 ship.</summary>
public sealed class FireBackG2 : AIFireBack
{
    public override bool Try2Fire(GunShipCtrl target)
    {
        Debug.Log("FireBackG2.Try2Fire..");
        return FireDefense(target);
    }
}
