namespace Kestrix.Game.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

/// <summary>
/// A shot: what happens on contact, its lifetime and damage. It hurts a live ship of another
/// force it touches, plays a hit effect, and flies on or retires; expired, it goes back to the pool.
/// </summary>
public class ZdCtrl : IPoolable
{
    /// <summary>Seconds a retired shot stays hidden in place (its trails fade) before it expires.</summary>
    public const float RetireSeconds = 4f;
    /// <summary>Seconds a hit effect copy lives.</summary>
    public const float HitFxSeconds = 2f;

    public int fingerId = -1;
    public GameObject? boomObj;
    [SerializeField] private GameObject? srcObj;
    protected GameObject? target;
    public int force;
    public float ttl = 10f;
    private double deadTime;
    public int damage = 1;
    public bool missAfterHit = true;
    public float damageWait;
    public ZdMover? mover;
    public bool isDead;
    public GameObject? model;
    public GameObject[] models = Array.Empty<GameObject>();
    public TrailRenderer[] trail = Array.Empty<TrailRenderer>();

    /// <summary>The firing ship: contacts with it are ignored.</summary>
    public GameObject? src
    {
        get => srcObj;
        set
        {
            srcObj = value;
            // the contact rule drops them anyway; the physics need not find them first
            if (SrcContactsIgnored) GameObject.IgnoreContactsWith = value;
        }
    }

    /// <summary>
    /// True when nothing on the shot's object reacts to a contact with <see cref="src"/> (the
    /// shared contact rule drops it first); a kind that acts on every touched object says false.
    /// </summary>
    protected virtual bool SrcContactsIgnored => true;

    /// <summary>The aimed-at object.</summary>
    public GameObject? Target => target;

    /// <summary>Game time at which the shot expires.</summary>
    public double DeadTime => deadTime;

    // Shots whose frame step is only the lifetime check are woken by the shot clock instead of
    // being called every frame; a kind with a frame step of its own checks its lifetime there.
    private bool clocked;
    private bool begun;
    // the shot clock's entry for this shot: its ticket (entries with another are void), whether
    // it is in the clock, its time, and the time last asked for
    internal ShotClock? clockOf;
    internal int clockTicket;
    internal bool clockLive;
    internal double clockAt, clockWant;

    private void SetDeadTime(double t)
    {
        deadTime = t;
        if (clocked && IsActiveAndEnabled) WakeAt(t);
    }

    /// <summary>Asks the shot clock for <see cref="OnClock"/> at that game time, in place of any earlier request.</summary>
    protected void WakeAt(double at) => ShotClock.Schedule(this, at);

    /// <summary>What a clocked shot does when woken: by default it expires once its lifetime is over.</summary>
    protected internal virtual void OnClock()
    {
        if (Time.GameTime > deadTime) Expire();
        else WakeAt(deadTime);
    }

    /// <summary>The lifetime check, for kinds that run a frame step of their own.</summary>
    protected void CheckLifetime()
    {
        if (Time.GameTime > deadTime) Expire();
    }

    /// <summary>The mover, looked up once it is needed (a firing operation runs before the shot's Start).</summary>
    public ZdMover? Mover => mover ??= GetComponent<ZdMover>();

    protected override void Awake()
    {
        mover ??= GetComponent<ZdMover>();
        // the base has no frame step, so a kind with one declared it
        clocked = !HasUpdate;
    }

    protected override void OnEnable()
    {
        // wakes are dropped while the shot is switched off; before its start it has no lifetime yet
        if (clocked && begun) WakeAt(deadTime);
    }

    protected override void Start()
    {
        begun = true;
        SetDeadTime(Time.GameTime + ttl);
        mover = GetComponent<ZdMover>();
        isDead = false;
    }

    public virtual void SetTarget(GameObject? obj) => target = obj;

    public void setDamage(int d) => damage = d;

    /// <summary>Back to the pool, or destroyed when the pool did not make it.</summary>
    protected void Expire()
    {
        if (mgrByPool) Return2Pool();
        else Destroy(GameObject);
    }

    protected override void OnCollisionEnter(Collision collision) => OnHitColl(collision);

    /// <summary>The contact rule shared by every shot; only the touched object is examined.</summary>
    protected void OnHitColl(Collision collision)
    {
        // A retired shot is hidden: it must not go on hurting what drifts into it.
        if (isDead) return;
        var other = collision.gameObject;
        if (src && ReferenceEquals(other, src)) return;
        var ship = other.GetComponent<GunShipCtrl>();
        if (ship is null || ship.force == force || ship.IsDead()) return;
        Boom();
        bool kill = false;
        var k = ship.Killable;
        if (k is not null && k.WillKill(damage))
        {
            OnTargetWillKill(ship, collision.contacts);
            kill = true;
        }
        if (damageWait != 0f)
        {
            if (ship.GameObject.ActiveInHierarchy) ship.StartCoroutine(ship.killIt(damageWait, damage, this));
        }
        else kill = ship.tryKill(damage, this);
        if (ship.bounce)
        {
            Bounce();
            return;
        }
        if (missAfterHit || (!kill && !ship.penetratable)) Retire();
    }

    /// <summary>Retires at a contact.</summary>
    protected virtual void Retire() => RetireShot();

    /// <summary>Hidden and still; expires after <see cref="RetireSeconds"/>.</summary>
    protected void RetireShot()
    {
        EnableZD(false);
        SetDeadTime(Time.GameTime + RetireSeconds);
        isDead = true;
        // a retired shot touches nothing any more: keep it out of the physics while it waits
        var col = GetComponent<Collider>();
        if (col is not null) col.Enabled = false;
    }

    /// <summary>Called just before a hit that is foreseen to kill.</summary>
    public virtual void OnTargetWillKill(GunShipCtrl target, IReadOnlyList<ContactPoint> contacts) { }

    public void EnableZD(bool enable)
    {
        if (mover is not null && !mover.IsDestroyed) mover.Enabled = enable;
        if (model)
        {
            model!.SetActive(enable);
            foreach (var m in models)
                if (m) m.SetActive(enable);
        }
        var rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.isKinematic = !enable;
    }

    public void Bounce()
    {
        var m = Mover;
        if (m is not null) m.direct = -m.direct;
    }

    public virtual void Boom()
    {
        if (boomObj) BoomFx.Play(boomObj!, Transform.Position, HitFxSeconds);
    }

    public void Return2Pool()
    {
        var pool = ObjPool.instance;
        if (pool) pool!.ReturnObj(this, false);
        else Destroy(GameObject);
    }

    /// <summary>Expires at the next frame in which game time has moved on.</summary>
    public virtual void forceDead() => SetDeadTime(Time.GameTime);

    public override void ResetPoolObj()
    {
        mover ??= GetComponent<ZdMover>();
        foreach (var t in trail)
        {
            if (!t) continue;
            t.Clear();
            t.Enabled = true;
            t.emitting = true;
        }
        EnableZD(true);
        var col = GetComponent<Collider>();
        if (col is not null) col.Enabled = true;
        // A reused body must not keep the speed of its last flight.
        var rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        isDead = false;
        SetDeadTime(Time.GameTime + ttl);
    }

    public override void Ready2ReturnObj()
    {
        EnableZD(false);
        mover?.StopMove();
    }
}
