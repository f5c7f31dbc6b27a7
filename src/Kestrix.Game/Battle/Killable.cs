namespace Kestrix.Game.Battle;

using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>Called at the end of a death.</summary>
public delegate void OnDeadFunc();

/// <summary>
/// Hit points of anything that can be destroyed. Death deactivates the object (it is not
/// destroyed, so a reset can bring it back), plays the explosion once and tells the bus.
/// </summary>
public class Killable : Component
{
    public int life = 2;
    public int initLife;
    public int mass = 20;
    public GameObject? boomObj;
    public float boomTime = 2f;
    public bool isBoomed;
    public OnDeadFunc? mEvtOnDead;

    // Set once the hit points have been used. A dome is put to death by its group and raised
    // again before its own Start runs; Start must not then take the decayed value as the full one.
    private bool lifeUsed;

    protected override void Awake() => initLife = life;

    protected override void Start()
    {
        if (!lifeUsed) initLife = life;
    }

    public virtual void ResetCtrl()
    {
        lifeUsed = true;
        GameObject.SetActive(true);
        isBoomed = false;
        life = initLife;
        Send(Evts.MsgStr_Reset);
        OnReset();
    }

    public virtual void OnReset() { }

    /// <summary>Whether a hit is foreseen as a kill. Strict: a hit that leaves exactly 0 kills but is not foreseen.</summary>
    public bool WillKill(int damage) => life < damage;

    /// <summary>Applies a hit; true when the object is (or already was) dead afterwards.</summary>
    public virtual bool OnHit(int damage, int f, int fingerId)
    {
        if (isBoomed) return true;
        lifeUsed = true;
        life -= damage;
        bool dead = false;
        if (life <= 0)
        {
            OnDead(f, fingerId);
            dead = true;
        }
        Send(Evts.MsgStr_UnitHit, fingerId);
        return dead;
    }

    /// <summary>Kills at once (fighter crashes); always true.</summary>
    public bool Seckill()
    {
        lifeUsed = true;
        life = 0;
        GameObject.SetActive(false);
        Boom();
        Send(Evts.MsgStr_CamShakeByDis);
        Send(Evts.MsgStr_Dead, -1);
        Send(Evts.MsgStr_UnitHit, -1);
        return true;
    }

    public virtual void OnDead(int f, int fingerId)
    {
        GameObject.SetActive(false);
        Boom();
        Send(Evts.MsgStr_CamShakeByDis);
        Send(Evts.MsgStr_Dead, fingerId);
        mEvtOnDead?.Invoke();
    }

    /// <summary>Plays the explosion once. Without a template the object is never marked exploded.</summary>
    public virtual void Boom()
    {
        if (isBoomed || !boomObj) return;
        BoomFx.Play(boomObj!, Transform.Position, boomTime);
        isBoomed = true;
    }

    /// <summary>Takes the object out of play without a hit.</summary>
    public void forceDead(bool boomAni)
    {
        if (boomAni) Boom();
        GameObject.SetActive(false);
        Send(Evts.MsgStr_Dead, -1);
    }

    protected void Send(Evts name) => EventBus.instance?.Send(name, GameObject);

    protected void Send(Evts name, int intP1) => EventBus.instance?.Send(name, GameObject, intP1, -1, -1);
}

/// <summary>Hit points of an autonomous fighter: it stays active on death and its own callback recycles it.</summary>
public delegate void OnDeadEvt();

public class KillableWithEvt : Killable
{
    public OnDeadEvt? onDeadEvt;

    public override void OnDead(int f, int fingerId)
    {
        Boom();
        Send(Evts.MsgStr_CamShakeByDis);
        Send(Evts.MsgStr_Dead, fingerId);
        onDeadEvt?.Invoke();
    }
}

/// <summary>A nuclear bomb's hit points: being shot down only marks it; the bomb's controller goes off.</summary>
public class Killable_NBomb : Killable
{
    public override void OnDead(int f, int fingerId) => isBoomed = true;
}
