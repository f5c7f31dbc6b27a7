namespace Kestrix.Game.Weapons;

using System.Collections;
using Kestrix.Engine;
using Kestrix.Game.Battle;

public enum NBombStatus
{
    Move = 0,
    Bombing = 1,
    Bombed = 2,
}

/// <summary>
/// The nuclear bomb: flies until it touches a ship, then becomes a blast sphere that grows over
/// <see cref="step"/> frames, hurting each ship of another force once and flinging it away. It can
/// be shot down, and then goes off where it is for the other side.
/// </summary>
public class ZdCtrl_NBomb : ZdCtrl
{
    public GameObject? nBoom;
    public Killable? killable;
    public NBombStatus bombStatus = NBombStatus.Move;
    public float hitForce = 500f;
    public float drag;
    public float angularDrag;
    public float targetSize = 4000f;
    public float step = 150f;
    private GunShipCtrl? shipCtrl;
    protected SphereCollider? sphereCollider;
    // the ship that set the blast off has had its share; flung clear, it would meet the sphere again
    private GameObject? struck;
    private bool growing;

    /// <summary>Seconds a blast spark at a contact point lives.</summary>
    public const float BlastFxSeconds = 1.5f;

    public SphereCollider? Sphere => sphereCollider;

    protected override void Start()
    {
        base.Start();
        killable = GetComponent<Killable>();
        sphereCollider = GetComponent<SphereCollider>();
        shipCtrl = GetComponent<GunShipCtrl>();
        missAfterHit = false;
    }

    protected override void Update()
    {
        OnBeKilled();
        // a blast under way runs its course, even past the bomb's lifetime
        if (!growing) CheckLifetime();
    }

    /// <summary>
    /// The blast is no shot that stops at a hull: a ship that survives it, hard or not, leaves the
    /// sphere growing on toward every other ship in its reach.
    /// </summary>
    protected override void Retire() { }

    /// <summary>Told to go (the ship editor clears the field), it goes, blast or not.</summary>
    public override void forceDead()
    {
        growing = false;
        base.forceDead();
    }

    // a switched-off object's routines stop: the blast with them
    protected override void OnDisable() => growing = false;

    /// <summary>Shot down in flight: change sides and go off here, against the launcher's fleet.</summary>
    public virtual void OnBeKilled()
    {
        if (killable is null || !killable.isBoomed || bombStatus != NBombStatus.Move) return;
        int f = GunShipCtrl.FirstEmenyForce(force);
        GameObject.Layer = GunShipCtrl.getLayerIdByForce(f);
        force = f;
        if (shipCtrl is not null) shipCtrl.force = f;
        BoomBoomBoom();
    }

    public void BoomBoomBoom()
    {
        mover?.StopMove();
        bombStatus = NBombStatus.Bombing;
        StartCoroutine(Bombing());
    }

    // the blast pushes every object it reaches, its own launcher too
    protected override bool SrcContactsIgnored => false;

    protected override void OnCollisionEnter(Collision collision)
    {
        switch (bombStatus)
        {
            case NBombStatus.Move:
                OnMoveColl(collision);
                break;
            case NBombStatus.Bombing:
                if (struck is not null && ReferenceEquals(collision.gameObject, struck)) break;
                ShowModel();
                OnBombingColl(collision);
                OnHitColl(collision);
                break;
            case NBombStatus.Bombed:
                OnBombed();
                break;
        }
    }

    public void OnMoveColl(Collision collision)
    {
        var other = collision.gameObject;
        // It leaves from inside its launcher's hull; that touch is no target.
        if (src && ReferenceEquals(other, src)) return;
        if (other.GetComponent<GunShipCtrl>() is null || other.CompareTag(GunShipCtrl.ZdTag)) return;
        BoomBoomBoom();
        OnStruck(collision);
    }

    /// <summary>
    /// The ship the bomb ran into stays in touch with the growing sphere, so it would never meet
    /// the blast as a new contact; it takes the blast through the contact that set it off.
    /// </summary>
    protected virtual void OnStruck(Collision collision)
    {
        struck = collision.gameObject;
        ShowModel();
        OnBombingColl(collision);
        OnHitColl(collision);
    }

    public virtual void ShowModel()
    {
        if (model) model!.SetActive(false);
        foreach (var t in trail)
            if (t) t.GameObject.SetActive(false);
        if (nBoom) nBoom!.SetActive(true);
    }

    public virtual void OnBombed() { }

    public virtual void OnBombingColl(Collision collision)
    {
        if (collision.contactCount == 0) return;
        if (collision.collider is CompoundCollider) return;
        var other = collision.gameObject;
        if (other.GetComponent<ZdMover>() is not null) return;
        if (other.GetComponent<Killable>() is null) return;
        var contacts = collision.contacts;
        Froce2Unit(other, contacts, other);
        for (int i = 0; i < contacts.Count; i++) OnHitFx(contacts, i);
    }

    /// <summary>Flings a touched object away from the centre; a ship goes out of control.</summary>
    public virtual void Froce2Unit(GameObject target, IReadOnlyList<ContactPoint> contacts, GameObject g)
    {
        var rb = g.GetComponent<Rigidbody>() ?? g.AddComponent<Rigidbody>();
        var k = target.GetComponent<Killable>();
        rb.mass = k is not null ? k.mass : 10;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.useGravity = false;
        var dir = VecUtil.Dir(Transform.Position, target.Transform.Position);
        var ship = g.GetComponent<GunShipCtrl>();
        if (ship is null) return;
        ship.outOfControl = true;
        var at = contacts.Count > 0 ? contacts[0].point : target.Transform.Position;
        // Battleships are only nudged: a continuous force over one step is far weaker than an impulse.
        var mode = ship.shipType == ShipType.B ? ForceMode.Force : ForceMode.Impulse;
        rb.AddForceAtPosition(dir * hitForce, at, mode);
    }

    public virtual void OnHitFx(IReadOnlyList<ContactPoint> contacts, int i)
    {
        if (boomObj) BoomFx.Play(boomObj!, contacts[i].point, BlastFxSeconds);
    }

    /// <summary>No hit effect per contact: the blast has its own.</summary>
    public override void Boom() { }

    public virtual IEnumerator Bombing()
    {
        float len = targetSize / step;
        growing = true;
        for (int i = 0; i < step; i++)
        {
            if (sphereCollider is not null) sphereCollider.radius = len * i;
            yield return null;
        }
        growing = false;
        bombStatus = NBombStatus.Bombed;
    }
}
