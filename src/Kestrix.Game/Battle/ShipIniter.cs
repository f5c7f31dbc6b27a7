/*
 * Waits on the event bus from Start onward and turns a create message into fleet sizes, which Init
 * hands equally to both fleets. Init settles the sides first, then each SetForce creates,
 * registers and arms its own ships.
 */
namespace Kestrix.Game.Battle;

using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Scene;

/// <summary>Spawns the two fleets on <see cref="Evts.MsgStr_ShipCreate"/>, swapping their sides at random.</summary>
public class ShipIniter : Component, IEvtHandle
{
    public SetForce? force1;
    public SetForce? force2;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name != Evts.MsgStr_ShipCreate) return;
        var cfg = msg.dataObj as CfgTo ?? CfgTo.curr ?? new CfgTo();
        // A positive count in the message overrides the configured one; zero or less falls back to
        // it.
        int main = msg.intP1 > 0 ? msg.intP1 : cfg.SetForce_ShipMCount;
        int escorts = FleetLimits.Escorts(cfg.SetForce_ShipSCount, "configuration SetForce_ShipSCount");
        Init(FleetLimits.MainForFleet(main, escorts, "fleet size"), escorts, cfg.SetForce_Y, cfg.SetForce_Z);
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public void Init(int shipMCount, int shipSCount, int setForce_Y, int setForce_Z)
    {
        Prewarm.ForFleet(GameObject.Scene, ObjPool.instance, shipMCount, shipSCount);
        // The draw truncates to 0 or 1, so about half the battles swap. It must precede the
        // fleets' Init, which scatters ships around current positions.
        if (Rand.Index(2, 0.01f) == 0 && force1 is not null && force2 is not null)
        {
            var a = force1.Transform;
            var b = force2.Transform;
            var (pa, ra) = (a.LocalPosition, a.LocalRotation);
            a.SetLocalPositionAndRotation(b.LocalPosition, b.LocalRotation);
            b.SetLocalPositionAndRotation(pa, ra);
        }
        if (force1 is not null)
        {
            // Activate first: SetForce collects only active children, so an inactive fleet's ships
            // would go unregistered.
            force1.GameObject.SetActive(true);
            force1.Init(shipMCount, shipSCount, setForce_Y, setForce_Z);
        }
        if (force2 is not null)
        {
            force2.GameObject.SetActive(true);
            force2.Init(shipMCount, shipSCount, setForce_Y, setForce_Z);
        }
        Prewarm.Explosions(GameObject.Scene);
    }
}
