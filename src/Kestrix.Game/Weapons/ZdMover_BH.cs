namespace Kestrix.Game.Weapons;

using System.Numerics;

/// <summary>The black hole does not move; it is only placed.</summary>
public class ZdMover_BH : ZdMover
{
    public void MoveTo(Vector3 pos) => Transform.Position = pos;

    protected override void Update() { }
}
