namespace Kestrix.Game.Fighter;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>
/// One autonomous fighter: a physics body pushed toward a point near its target, facing its
/// direction of travel, firing lasers at any enemy ship that comes within <see cref="sc"/>.
/// Its carrier drives it; it has no per-frame callbacks of its own.
/// </summary>
public class FigtherAutoMover : Mover
{
    /// <summary>Tag of the objects a fighter may pick as its attack target.</summary>
    public const string ShipTag = "Ship";

    /// <summary>Real seconds between two changes of the aim offset.</summary>
    public const float OffsetSeconds = 5f;

    /// <summary>Speed of the launch kick that fans the fighters out.</summary>
    public const float LaunchKick = 5f;

    public bool launch;
    public GunShipCtrl? target;
    public GunShipCtrl? attackTarget;
    public GunShipCtrl? mShipCtrl;
    public KillableWithEvt? killable;
    public Rigidbody? mRigidbody;
    public float speed = 2f;
    public int[] emenyForce = Array.Empty<int>();
    public Vector3 lastPoint;
    public Vector3 d;
    public FigtherAutoCtrl? motherShip;
    public Collider?[] cols = new Collider?[3];
    public float sc = 100f;
    public double st;
    public float maxSpeed = 30f;
    public Vector3 offset;
    public int offsetValue;

    private int enemyMask;
    private int emenyForceOf = -1;

    /// <summary>The fighter's own force.</summary>
    public int Force => mShipCtrl is not null ? mShipCtrl.force : 0;

    /// <summary>Takes its components and goes idle.</summary>
    public void OnInit()
    {
        mShipCtrl = GetComponent<GunShipCtrl>();
        killable = GetComponent<KillableWithEvt>();
        mRigidbody = GetComponent<Rigidbody>();
        if (lastPoint.Length() < 0.00001f) lastPoint = Transform.Position;
        if (killable is not null) killable.onDeadEvt = ResetShip;
        TakeEnemies();
        ResetShip();
    }

    // Worked out when the carrier makes its fighters, and again only if a fighter changes sides.
    private void TakeEnemies()
    {
        if (Force == emenyForceOf) return;
        emenyForceOf = Force;
        emenyForce = GunShipCtrl.GetEmenyForceByTargetForce(Force);
        enemyMask = 0;
        for (int i = 0; i < emenyForce.Length; i++) enemyMask |= 1 << GunShipCtrl.getLayerIdByForce(emenyForce[i]);
    }

    /// <summary>Back in the pool: hidden and ready to launch again.</summary>
    public void ResetShip()
    {
        launch = false;
        GameObject.SetActive(false);
    }

    public void Launch(GunShipCtrl target)
    {
        GameObject.SetActive(true);
        launch = true;
        this.target = target;
        if (motherShip is not null) Transform.Position = motherShip.Transform.Position;
        lastPoint = Transform.Position;

        var kick = new Vector3(Rand.Range(-offsetValue, offsetValue), Rand.Range(-offsetValue, offsetValue), Rand.Range(-offsetValue, offsetValue));
        if (mRigidbody is not null)
        {
            // A fighter back from an earlier flight would otherwise carry its old speed out of the carrier.
            mRigidbody.velocity = Vector3.Zero;
            mRigidbody.angularVelocity = Vector3.Zero;
            mRigidbody.AddForce(Unit(kick) * LaunchKick, ForceMode.VelocityChange);
        }

        TakeEnemies();

        // Restores its life after an earlier death.
        mShipCtrl?.ResetCtrl();
    }

    /// <summary>Steering: a push toward the target (plus a wandering offset) while below top speed.</summary>
    public void OnUpdate()
    {
        if (motherShip?.mShipCtrl is { } carrier && carrier.IsDead()) return;
        if (target is null || !launch) return;
        double now = Time.RealtimeSinceStartup;
        if (now - st > OffsetSeconds)
        {
            offset = new Vector3(Rand.Range(-offsetValue, offsetValue), Rand.Range(-offsetValue, offsetValue), Rand.Range(-offsetValue, offsetValue));
            st = now;
        }
        var rb = mRigidbody;
        if (rb is null) return;
        if (rb.velocity.Length() < maxSpeed)
        {
            var to = target.Transform.Position + offset;
            rb.AddForce(Unit(to - Transform.Position) * speed, ForceMode.Acceleration);
        }
    }

    /// <summary>Faces the way it moved during the last frame.</summary>
    public void OnLateUpdate()
    {
        if (target is null) return;
        var p = Transform.Position;
        d = p - lastPoint;
        lastPoint = p;
        // Standing still gives no direction to face.
        if (d.LengthSquared() > 1e-10f) Transform.LookAt(p + d);
    }

    /// <summary>Looks for an enemy ship within reach when it has none to fire at.</summary>
    public void Try2Lock()
    {
        if (attackTarget is not null) return;
        Physics.OverlapSphereNonAlloc(Transform.Position, sc, cols!, enemyMask);
        int own = Force;
        // The whole buffer, entries of earlier scans included.
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            if (c is null || c.IsDestroyed || !c.GameObject.CompareTag(ShipTag)) continue;
            var g = c.GameObject.GetComponent<GunShipCtrl>();
            if (g is null || g.force == own || g.IsDead()) continue;
            attackTarget = g;
            return;
        }
    }

    /// <summary>It has something to fire at, is out and alive.</summary>
    public bool AttackChk() => attackTarget is not null && launch && mShipCtrl is not null && !mShipCtrl.IsDead();

    /// <summary>A laser at the attack target while it lives and stays within reach; otherwise forget it.</summary>
    public void Try2Attack()
    {
        var t = attackTarget;
        var me = mShipCtrl;
        if (t is not null && me is not null && !t.IsDead())
        {
            var delta = t.Transform.Position - me.Transform.Position;
            if (delta.Length() <= sc)
            {
                if (AttackChk())
                    me.ShoutLeser(t.GameObject, delta, me.force, GunShipCtrl.getLayerIdByForce(me.force), -1);
                return;
            }
        }
        attackTarget = null;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }
}
