namespace Kestrix.Game.Battle;

using System.Collections;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// Return fire on a big ship: when a piloted fighter of another force locks on to something and
/// comes within <see cref="range"/>, the ship fires short bursts of defensive shots at it.
/// </summary>
public abstract class AIFireBack : Component, IEvtHandle
{
    public GunShipCtrl? target;
    /// <summary>A kind setting the firing logic does not consult.</summary>
    public ShipType typeWillFire = ShipType.Fighter;
    public float range = 100f;
    public int count4FireGroup = 3;
    public GunShipCtrl? mShip;

    private static readonly WaitForSeconds ShotGap = new(0.01f);

    // Each fleet's variant names itself in the debug log when it fires.
    private readonly string tryFireLine;

    protected AIFireBack(string variant) => tryFireLine = variant + ".Try2Fire..";

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        mShip = GetComponent<GunShipCtrl>();
        StartCoroutine(FireBack());
    }

    public void OnEvt(VeskMsg msg)
    {
        // Only the fighter's lock carries the locking ship; the player's taps do not.
        if (msg.name == Evts.MsgStr_LockUnit && msg.dataObj is GunShipCtrl who) OnLock(who);
    }

    /// <summary>What <see cref="OnEvt"/> acts on: a lock that names the locking ship.</summary>
    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgStr_LockUnit && msg.dataObj is GunShipCtrl;

    public bool Enable() => Enabled && GameObject.ActiveInHierarchy;

    public GameObject GetObj() => GameObject;

    public void OnLock(GunShipCtrl whoLock)
    {
        mShip ??= GetComponent<GunShipCtrl>();
        if (mShip is not null && whoLock.force != mShip.force) target = whoLock;
    }

    public void OnUnLock() => target = null;

    /// <summary>Waits for a live hostile target in range, fires a burst, rests 0.5 to 1 s, again.</summary>
    public IEnumerator FireBack()
    {
        yield return null;
        var rest = new GameDelay(0f);
        while (true)
        {
            while (!InRange()) yield return null;
            for (int i = 0; i < count4FireGroup && target is not null && !target.IsDead(); i++)
            {
                yield return ShotGap;
                // The burst may outlive its target between two shots.
                if (target is null) break;
                Try2Fire(target);
            }
            yield return rest.Set(Rand.Range(0.5f, 1f));
            yield return null;
        }
    }

    private bool InRange()
    {
        var t = target;
        if (t is null || t.IsDead()) return false;
        if (mShip is not null && t.force == mShip.force) return false;
        return System.Numerics.Vector3.Distance(t.Transform.Position, Transform.Position) <= range;
    }

    /// <summary>One defensive shot at the target; false when the ship cannot fire it.</summary>
    public virtual bool Try2Fire(GunShipCtrl target)
    {
        Debug.Log(tryFireLine);
        var m = mShip;
        if (m is null || !m.ShoutDEFChk()) return false;
        m.ShoutDEF(target.GameObject, m.force, GunShipCtrl.getLayerIdByForce(m.force), -1, 0f, 1f);
        return true;
    }
}
