namespace Kestrix.Game.Battle;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Weapons;

/// <summary>
/// Every star ship carries one. It knows the ship's force and kind and the shots it can fire, and
/// offers a check and a firing operation per weapon; others decide when to fire. It also owns the
/// life cycle around death: the reset, the fly-in, the tumble of a ship knocked out of control.
/// </summary>
public class GunShipCtrl : Component
{
    public const int Force0 = 0;
    public const int Force1 = 1;
    public const int Force2 = 2;
    public const int Force3 = 3;

    /// <summary>Tag of every projectile template (and so of every shot).</summary>
    public const string ZdTag = "ZD";

    public ShipType shipType = ShipType.S;
    public GameObject? zd;
    public GameObject? zd2;
    public GameObject? zdMain;
    public GameObject? zdRain;
    public GameObject? zdNBomb;
    public GameObject? zdLockRocket;
    public GameObject? zdDefense;
    public int force;
    public ContainerZD? containerZD;
    public bool penetratable = true;
    public bool bounce;
    public bool playerClickable = true;
    /// <summary>
    /// Whether a reset lists the ship as alive in the registry. The piloted fighters are no ship of
    /// the battle's lists (their first flight is not listed either); back from a crash, hidden or
    /// flown, they must not become a target, a shooter and one more in the counts.
    /// </summary>
    public bool liveOnReset = true;
    public string shipTitle = "";
    public string shipName = "";
    public Killable? Killable;
    public ShipPos[] pos = Array.Empty<ShipPos>();
    public TrailRenderer[] trails = Array.Empty<TrailRenderer>();
    public CompoundCollider? meshCollider;
    public BoxCollider? boxCollider;
    public bool outOfControl;
    private Quaternion srcQuaternion = Quaternion.Identity;
    private Vector3 srcDirect;
    private int nextPos;

    private static readonly List<GunShipCtrl> resetScratch = new();

    // ---- forces ----

    public static int getLayerIdByForce(int force) => force + 9;

    /// <summary>A new array of the forces hostile to a ship of this force.</summary>
    public static int[] GetEmenyForceByTargetForce(int force) => force switch
    {
        Force1 => new[] { Force2 },
        Force3 => new[] { Force1, Force2 },
        _ => new[] { Force1 },
    };

    /// <summary>The first of <see cref="GetEmenyForceByTargetForce"/>, without making an array.</summary>
    public static int FirstEmenyForce(int force) => force == Force1 ? Force2 : Force1;

    // ---- life cycle ----

    protected override void Awake()
    {
        containerZD = ContainerZD.Find(GameObject.Scene);
        Killable = GetComponent<Killable>();
        pos = GetComponentsInChildren<ShipPos>(true);
    }

    protected override void Start()
    {
        meshCollider = GetComponent<CompoundCollider>();
        boxCollider = GetComponent<BoxCollider>();
        srcQuaternion = Transform.LocalRotation;
        srcDirect = Transform.LocalPosition;
    }

    /// <summary>True when the ship has exploded, is inactive, or no longer exists.</summary>
    public bool IsDead()
    {
        if (IsDestroyed || GameObject.IsDestroyed) return true;
        if (Killable is not null && Killable.isBoomed) return true;
        return !GameObject.ActiveInHierarchy;
    }

    /// <summary>Brings the ship back to life where it is.</summary>
    public virtual void ResetCtrl()
    {
        bool restorePose = outOfControl;
        // A black hole's pull and spin would drag a revived ship straight back to the hole.
        var pull = GetComponent<ShipMoverByBH>();
        if (pull is not null)
        {
            pull.Release();
            DestroyImmediate(pull);
        }
        // A ship that has rammed is made a plain ship again, so it can ram once more.
        var ram = GetComponent<ZdCtrl_Ship>();
        if (ram is not null && ram is not ZdCtrl_WP && ram.HasRammed)
        {
            ram.RestoreShip();
            restorePose = true;
            foreach (var t in trails)
            {
                if (!t) continue;
                t.emitting = false;
                t.Clear();
            }
        }

        Killable?.ResetCtrl();

        if (restorePose)
        {
            DestroyImmediate(GetComponent<Rigidbody>());
            Transform.SetLocalPositionAndRotation(srcDirect, srcQuaternion);
            outOfControl = false;
        }

        GameObject.GetComponentsInChildren(resetScratch, includeInactive: false);
        // Copy out: a child's reset may itself reset deeper children through the same scratch list.
        int n = resetScratch.Count;
        if (n > 1)
        {
            var children = resetScratch.ToArray();
            resetScratch.Clear();
            foreach (var g in children)
            {
                if (ReferenceEquals(g, this)) continue;
                if (g.GameObject.ActiveInHierarchy) g.ResetCtrl();
            }
        }
        resetScratch.Clear();
    }

    /// <summary>Resets, places the ship at a world point and, when <paramref name="fastMoveFrom"/> &gt; 0, flies it in from that far behind.</summary>
    public void ResetCtrl(Vector3 pos, float fastMoveFrom)
    {
        ResetCtrl();
        Transform.Position = pos;
        if (fastMoveFrom > 0f)
        {
            var old = GetComponent<FastMoveFrom>();
            TrailRenderer? trail = null;
            if (old is not null)
            {
                // one still waiting has the ship scaled to zero; the fresh one must not keep it so
                old.RestoreScale();
                // its trail goes on with the fresh fly-in, which removes it on arrival, rather
                // than staying on the ship for good, still drawn
                trail = old.trailRenderer;
                if (trail) trail!.Clear();
                DestroyImmediate(old);
            }
            var fly = GameObject.AddComponent<FastMoveFrom>();
            fly.trailRenderer = trail;
            fly.PlayAt(0f, fastMoveFrom);
        }
    }

    /// <summary>Applies a hit now; true when it killed.</summary>
    public bool tryKill(int damage, ZdCtrl? src)
    {
        if (IsDestroyed || GameObject.IsDestroyed) return false;
        if (Killable is null || IsDead()) return false;
        return Killable.OnHit(damage, 0, src is null ? -1 : src.fingerId);
    }

    /// <summary>A delayed hit, run as a routine of the target ship (it stops if the ship dies meanwhile).</summary>
    public IEnumerator killIt(float damageWait, int damage, ZdCtrl src)
    {
        yield return new WaitForSeconds(damageWait);
        tryKill(damage, src);
    }

    public bool IsVisableInCamera(Camera camera)
    {
        var v = camera.WorldToViewportPoint(Transform.Position);
        return v.Z >= 0f && v.Z <= camera.farClipPlane && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    public void Try2MeshColl()
    {
        if (meshCollider is null) return;
        meshCollider.Enabled = true;
        if (boxCollider is not null) boxCollider.Enabled = false;
    }

    public void Try2BoxColl()
    {
        if (meshCollider is not null) meshCollider.Enabled = false;
        if (boxCollider is not null) boxCollider.Enabled = true;
    }

    /// <summary>Knocks the ship out of control: a body without gravity or drag, pushed at a world point.</summary>
    public void CreateRigbodyAndAddForce(Vector3 direct, float forceValue, Vector3 pos, ForceMode mode)
    {
        var rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.drag = 0f;
        rb.AddForceAtPosition(VecUtil.Norm(direct) * forceValue, pos, mode);
        outOfControl = true;
    }

    // ---- making shots ----

    public ZdCtrl? CreateZD(int layerId, GameObject? template) => CreateZD(layerId, template, Transform.Position);

    /// <summary>
    /// A shot from the pool (or a plain copy when the pool does not know the template), under the
    /// shot container at <paramref name="pos"/>, facing the ship's forward direction, on the layer.
    /// Its damage and mover speed start from the template's. An exhausted pool is logged and gives null.
    /// </summary>
    public ZdCtrl? CreateZD(int layerId, GameObject? template, Vector3 pos)
    {
        if (!template) return null;
        var parent = containerZD ? containerZD!.NextParent() : null;
        var facing = MathX.LookRotation(Transform.Forward);
        GameObject go;
        IPoolable? pooled;
        try
        {
            pooled = ObjPool.instance ? ObjPool.instance!.GetObj(template!.Name, parent, pos) : null;
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
        if (pooled is null)
        {
            go = Instantiate(template!, pos, facing, parent);
            go.Name = template!.Name;
        }
        else
        {
            go = pooled.GameObject;
            go.Transform.Rotation = facing;
        }
        go.Layer = layerId;
        go.SetActive(true);
        if (parent is not null) containerZD!.Placed(go.Transform);
        var z = go.GetComponent<ZdCtrl>();
        if (z is null) return null;
        var tz = template!.GetComponent<ZdCtrl>();
        if (tz is not null) z.damage = tz.damage;
        var m = z.Mover;
        var tm = template.GetComponent<ZdMover>();
        if (m is not null && tm is not null) m.speed = tm.speed;
        return z;
    }

    /// <summary>A shot at the next spawn point in turn, or at the ship without spawn points.</summary>
    public ZdCtrl? CreateZDByRanPos(int layerId, GameObject? template)
    {
        if (pos.Length == 0) return CreateZD(layerId, template, Transform.Position);
        var p = pos[nextPos % pos.Length];
        nextPos++;
        return CreateZD(layerId, template, p ? p.Transform.Position : Transform.Position);
    }

    // ---- weapon checks ----

    public bool ShoutLeserChk() => !IsDead() && zd2 && shipType != ShipType.SS && GameObject.ActiveSelf;
    public bool ShoutRocketChk() => !IsDead() && zd && shipType != ShipType.SS && GameObject.ActiveSelf;
    public bool ShoutMainLaserChk() => !IsDead() && zdMain && GameObject.ActiveSelf;
    public bool ShoutRocketRainChk() => !IsDead() && zdRain && GameObject.ActiveSelf;
    public bool ShoutNBombChk() => !IsDead() && zdNBomb && GameObject.ActiveSelf;
    public bool ShoutLockRocketChk() => !IsDead() && zdLockRocket && GameObject.ActiveSelf;
    public bool ShoutDEFChk() => !IsDead() && zdDefense && GameObject.ActiveInHierarchy;
    public bool ShoutDEFRocketChk() => !IsDead() && zdDefense && GameObject.ActiveInHierarchy;

    /// <summary>Only an escort with an idle ramming controller can ram.</summary>
    public bool BumpToChk()
    {
        if (IsDead() || shipType != ShipType.S || !GameObject.ActiveSelf) return false;
        var ram = GetComponent<ZdCtrl_Ship>();
        return ram is not null && !ram.Enabled;
    }

    // ---- firing ----

    private void Arm(ZdCtrl z, int forceId, int fingerId)
    {
        z.src = GameObject;
        z.force = forceId;
        z.fingerId = fingerId;
    }

    public void ShoutLeser(GameObject? target, Vector3 direct, int forceId, int layerId, int fingerId)
    {
        var z = CreateZD(layerId, zd2);
        if (z is null) return;
        Arm(z, forceId, fingerId);
        var m = z.Mover;
        if (m is null) return;
        m.direct = direct;
        if (target) m.StartMoveLookAtButNoLock(target!);
        else m.StartMove();
    }

    public void ShoutRocket(int forceId, int layerId, int fingerId, float speed, float attckK)
        => ShoutRocket(Transform.Forward, forceId, layerId, fingerId, speed, attckK);

    public void ShoutRocket(Vector3 direct, int forceId, int layerId, int fingerId, float speed, float attckK)
    {
        var m = CreateScaled(zd, forceId, layerId, fingerId, speed, attckK);
        if (m is null) return;
        m.direct = direct;
        m.StartMove();
    }

    /// <summary>
    /// A shot whose damage is scaled by <paramref name="attckK"/> (truncated) and whose speed is raised
    /// by <paramref name="speed"/>, both from the template's values; its mover, or null.
    /// </summary>
    private ZdMover? CreateScaled(GameObject? template, int forceId, int layerId, int fingerId, float speed, float attckK)
    {
        var z = CreateZD(layerId, template);
        if (z is null) return null;
        Arm(z, forceId, fingerId);
        z.damage = (int)(z.damage * attckK);
        var m = z.Mover;
        if (m is null) return null;
        m.speed += speed;
        return m;
    }

    public void ShoutMainLaser(GameObject? target, int forceId, int layerId, int fingerId)
    {
        var z = CreateZD(layerId, zdMain);
        if (z is null) return;
        Arm(z, forceId, fingerId);
        var m = z.Mover;
        if (m is not null)
        {
            m.direct = target ? target!.Transform.Position - Transform.Position : Transform.Forward;
            m.StartMove();
        }
        if (forceId == Force2) EventBus.instance?.Send(Evts.MsgStr_CamShake);
    }

    /// <summary>Ramming: the escort itself becomes the projectile and homes on the target.</summary>
    public void BumpTo(GameObject target, IReadOnlyList<GunShipCtrl> liveEnemyShip, int fingerId)
    {
        foreach (var t in trails)
        {
            if (!t) continue;
            t.Enabled = true;
            t.emitting = true;
        }
        if (target) Transform.LookAt(target.Transform);
        var ram = GetComponent<ZdCtrl_Ship>();
        if (ram is null) return;
        ram.fingerId = fingerId;
        ram.liveEnemyShip = liveEnemyShip;
        ram.Enabled = true;
        ram.force = force;
        ram.SetTarget(target);
        ram.src = GameObject;
        ram.model = GameObject;
        var rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.angularDrag = 0f;
        rb.useGravity = false;
        rb.drag = 0f;
        rb.isKinematic = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var m = GetComponent<ZdMover>();
        if (m is null) return;
        ram.mover = m;
        m.Enabled = true;
        m.StartMoveLock(target);
    }

    public void ShoutRocketRain(GameObject? target, int forceId, int layerId, float d, int fingerId)
    {
        var z = CreateZDByRanPos(layerId, zdRain);
        if (z is null) return;
        Arm(z, forceId, fingerId);
        var rain = z.GetComponent<ZdMover_RocketRain>();
        if (rain is not null && rain.Enabled)
        {
            rain.delay = d;
            rain.setTarget(target);
            rain.StartMove();
            return;
        }
        var missile = z.GetComponent<ZdMover_Missile>();
        if (missile is null) return;
        missile.setTarget(target);
        missile.delay = d;
        missile.StartMove();
    }

    public void ShoutNBomb(GameObject target, int forceId, int layerId, int fingerId)
    {
        var z = CreateZD(layerId, zdNBomb);
        if (z is null) return;
        Arm(z, forceId, fingerId);
        // The bomb is a target in its own right; as a ship of its launcher's side it can be shot
        // down by the enemy only, never by its own fleet's fire.
        var asShip = z.GetComponent<GunShipCtrl>();
        if (asShip is not null) asShip.force = forceId;
        var m = z.GetComponent<ZdMover_NBomb>();
        if (m is null) return;
        m.direct = target.Transform.Position - Transform.Position;
        m.StartMove();
    }

    public void ShoutLockRocket(GameObject target, int forceId, int layerId, float d, int fingerId)
    {
        var z = CreateZD(layerId, zdLockRocket);
        if (z is null) return;
        Arm(z, forceId, fingerId);
        z.SetTarget(target);
        var m = z.GetComponent<ZdMover_LockRocket>();
        if (m is null || !m.Enabled) return;
        m.direct = new Vector3(Rand.Range(-d, d), Rand.Range(-d, d), Rand.Range(-d, d));
        m.setTarget(target);
        m.StartMoveLockWithOffset(target, ForceMode.VelocityChange);
    }

    public void ShoutDEF(GameObject target, int forceId, int layerId, int fingerId, float speed, float attckK)
    {
        var m = CreateScaled(zdDefense, forceId, layerId, fingerId, speed, attckK);
        if (m is null) return;
        var at = target.Transform.Position;
        m.direct = at - Transform.Position;
        m.StartMoveLookAtButNoLock(at);
    }

    public void ShoutDEFRocket(GameObject target, int forceId, int layerId, int fingerId)
    {
        var z = CreateZD(layerId, zdDefense);
        if (z is null) return;
        z.src = GameObject;
        z.force = forceId;
        if (z.Mover is not ZdMover_LockRocket m) return;
        m.setTarget(target);
        m.StartMoveLockWithOffset(target, ForceMode.Force);
    }

    /// <summary>The piloted fighter's lock-on shot: kicked along <paramref name="initDirect"/>, then homing.</summary>
    public void ShoutRocketLock_Figther(GameObject target, Vector3 initDirect, float initDirectSpeed, int forceId, int layerId, float rootSpeed)
    {
        var z = CreateZD(layerId, zd2);
        if (z is null) return;
        z.src = GameObject;
        z.force = forceId;
        if (z.Mover is not ZdMover_LockRocket m) return;
        m.direct = initDirect;
        m.speed += rootSpeed;
        m.setTarget(target);
        m.initDirectSpeed = initDirectSpeed;
        m.StartMoveLockWithOffset(target, ForceMode.Force);
    }
}
