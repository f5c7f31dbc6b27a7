namespace Kestrix.Game.Weapons;

using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>The star's flight: straight on in its own axes (its root is never turned; only its model spins).</summary>
public class StarMover : ZdMover
{
    public override void StartMove()
    {
        started = true;
        direct = VecUtil.Norm(direct);
    }

    protected override void Update()
    {
        if (!started) return;
        Transform.Translate(direct * (speed * Time.SmoothDeltaTime), Space.Self);
    }
}
