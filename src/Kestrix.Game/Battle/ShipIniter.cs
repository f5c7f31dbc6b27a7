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
        int main = msg.intP1 > 0 ? msg.intP1 : cfg.SetForce_ShipMCount;
        Init(main, cfg.SetForce_ShipSCount, cfg.SetForce_Y, cfg.SetForce_Z);
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    /// <summary>Has the explosions of everything that can die made ahead, in proportion to how many use each.</summary>
    private void ReserveExplosions()
    {
        var uses = new Dictionary<GameObject, int>();
        foreach (var k in GameObject.Scene.FindObjectsOfType<Killable>(true))
        {
            var boom = k.boomObj;
            if (boom is not null) uses[boom] = uses.GetValueOrDefault(boom) + 1;
        }
        foreach (var (boom, n) in uses)
            BoomFx.Reserve(boom, (int)Math.Min(Math.Ceiling(SceneValues.ExplosionPerShip * n), 100_000));
    }

    public void Init(int shipMCount, int shipSCount, int setForce_Y, int setForce_Z)
    {
        ObjPool.instance?.FitFleet(shipMCount * (1 + shipSCount));
        // a ship is given a rigid body when it rams or is pushed: one made ahead for every ship of both sides
        GameObject.Scene.ReserveComponents<Rigidbody>((int)Math.Min(2L * Math.Max(shipMCount, 0) * (1 + Math.Max(shipSCount, 0)), 1_000_000));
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
            force1.GameObject.SetActive(true);
            force1.Init(shipMCount, shipSCount, setForce_Y, setForce_Z);
        }
        if (force2 is not null)
        {
            force2.GameObject.SetActive(true);
            force2.Init(shipMCount, shipSCount, setForce_Y, setForce_Z);
        }
        ReserveExplosions();
    }
}
