namespace Kestrix.Game.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>
/// The star's flight: straight on in its own axes (its root is never turned; only its model spins),
/// until it is out of the battle space and still flying away from it: one that missed has nothing
/// left to meet.
/// </summary>
public class StarMover : ZdMover
{
    // half-extents of the battle space, taken at launch, and whether it has an end at all
    private Vector3 space = BuildingKill.Unbounded;
    private bool bounded;

    public override void StartMove()
    {
        started = true;
        direct = VecUtil.Norm(direct);
        space = BuildingKill.BattleSpaceOf(GameObject.Scene);
        bounded = space != BuildingKill.Unbounded;
    }

    protected override void Update()
    {
        if (!started) return;
        Transform.Translate(direct * (speed * Time.SmoothDeltaTime), Space.Self);
        if (!bounded) return;
        // summoned beside the camera it may start outside; it ends only on its way out
        var p = Transform.Position;
        if (BuildingKill.Outside(p, space) && Vector3.Dot(p, Transform.TransformDirection(direct)) > 0f)
            GetComponent<ZdCtrl_Star>()?.LeftBattleSpace();
    }
}
