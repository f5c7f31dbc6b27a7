namespace Kestrix.Game.Fighter;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.UI;
using EngineCamera = Kestrix.Engine.Camera;

/// <summary>
/// The piloted fighter: it always flies forward at the speed of its speed level, is steered by keys
/// or the on-screen stick, locks enemy ships under the chase camera's centre ray and fires through
/// its own ship component. One subclass per force.
/// </summary>
/// <remarks>
/// What a frame adds is scaled by its time, so the flight feels the same at 30 and at 144 frames a
/// second: the speed's approach and the roll's return are fractions of the gap at 60 frames a
/// second (a tenth and 4 %), turned into the same decay per second at any other rate; the held
/// fire key fires at 60 shots a second of game time rather than once per drawn frame.
/// </remarks>
public abstract class IFighterCtrlBase : Component, IEvtHandle
{
    /// <summary>The rate at which the per-frame fractions hold exactly.</summary>
    public const float ReferenceRate = 60f;
    public const float ApproachShare = 0.1f;
    public const float RollReturnShare = 0.04f;
    public const float FarLimit = 2000f;
    public const int AttackItemFirst = 30110;
    public const int AttackItemCount = 20;

    /// <summary>Sent up to 60 times a second while the gun is held: one shared message, never changed after sending.</summary>
    public static readonly VeskMsg ShutMsg = new(Evts.MsgStr_UI_F_Shut);

    public GunShipCtrl? shipCtrl;
    public ShotER? shotER;
    public float lockDistance = 500f;
    public readonly List<GunShipCtrl> lockedShip = new();
    public readonly List<GunShipCtrl> willClearlockedShip = new();
    public FigtherCamera? figtherCamera;
    public float[] speedLv = Array.Empty<float>();
    public int slv;
    public float currSpeed;
    public float targetSpeed;
    public float rocketInitDirectSpeed = 10f;
    public int force;
    public int maxLockTargetCount = 6;
    public GameObject? cameraPos;
    public AudioSource? audioSrc;
    public AudioClip[] speedSound = Array.Empty<AudioClip>();
    public GameObject[] skins = Array.Empty<GameObject>();
    public string skinId = "";
    public float attackLv;
    public Vector3 startPos;
    public Quaternion startRot = Quaternion.Identity;
    public int[] emenyForce = Array.Empty<int>();
    public float Return2UpST;

    /// <summary>Played on every lock and every gun shot; set in the scene, may be absent.</summary>
    public AudioClip? lockClip;
    public AudioClip? shutClip;

    /// <summary>Gun shots and lock-on rockets fired since the scene began, for the state log.</summary>
    public int shutCount, rocketCount;

    // The desktop's mouse stick and speed keys feed the same paths as the screen's.
    public Joystick? moveJK;
    private float heldFire;

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        shipCtrl = GetComponent<GunShipCtrl>();
        if (speedLv.Length > 0) Skill_Speed(slv);
        shotER = GameObject.Scene.FindObjectOfType<ShotER>(true);
        GoOn(6f);
        audioSrc ??= GetComponent<AudioSource>();
        startPos = Transform.Position;
        startRot = Transform.Rotation;
    }

    // ---- handler protocol ----

    public virtual bool Enable() => Enabled && GameObject.ActiveInHierarchy;

    /// <summary>
    /// What <see cref="OnEvt"/> acts on: the fighter's own commands. A hidden fighter is unable
    /// and keeps what it is sent; without this it would also keep every other message of the
    /// battle for as long as it stays hidden (about 80 a second), all of them ignored when shown.
    /// </summary>
    public virtual bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_Hit_Ship or Evts.MsgStr_UI_F_Shut
        or Evts.MsgStr_UI_F_Command_FS or Evts.MsgStr_UI_F_Rocket or Evts.MsgStr_UI_F_SpeedChange;

    public virtual GameObject GetObj() => GameObject;

    public virtual void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_Hit_Ship:
                if (msg.data is not null) HitShip(msg.data);
                break;
            case Evts.MsgStr_UI_F_Shut: Skill_Shut(); break;
            case Evts.MsgStr_UI_F_Command_FS: Skill_Command_FS(lockedShip); break;
            case Evts.MsgStr_UI_F_Rocket: Skill_RocketShut(lockedShip); break;
            case Evts.MsgStr_UI_F_SpeedChange: SpeedLvChange(); break;
        }
    }

    // ---- binding and looks ----

    public virtual void GoOn(float speed)
    {
        var cam = figtherCamera;
        if (cam is not null)
        {
            cam.smooth = speed;
            cam.cameraPos = cameraPos?.Transform;
            if (cameraPos is not null) cam.Transform.Position = cameraPos.Transform.Position;
            cam.lookatPos = Transform;
            cam.Transform.LookAt(Transform.Position + cam.offset);

            cam.GameObject.Layer = GunShipCtrl.getLayerIdByForce(force);
            var box = cam.GetComponent<BoxCollider>();
            if (box is not null)
            {
                box.size = new Vector3(box.size.X, box.size.Y, lockDistance);
                box.center = new Vector3(box.center.X, box.center.Y, lockDistance * 0.5f);
            }
            cam.hitLayer1 = emenyForce.Length > 0 ? GunShipCtrl.getLayerIdByForce(emenyForce[0]) : -1;
            cam.hitLayer2 = emenyForce.Length > 1 ? GunShipCtrl.getLayerIdByForce(emenyForce[1]) : -1;
            cam.mEvtOnTiggerEnter = OnLockCallback;
            cam.mEvtOnRayHit = OnRayHitCallback;
        }
        named = null;
        ChangeSkin();
        attackLv = GetAttackLv();
        EventBus.instance?.Send(Evts.MsgStr_UI_AttackLv, (int)attackLv, 0, 0);
    }

    private EvtOnTiggerEnter? lockCallback;
    private EvtOnRayHit? rayCallback;
    private EvtOnTiggerEnter OnLockCallback => lockCallback ??= ship => LockHim(maxLockTargetCount, ship);
    private EvtOnRayHit OnRayHitCallback => rayCallback ??= RayHit;

    // The ray rests on a ship for many frames: its name is sent when the ship under it changes,
    // not a message a frame for a text that stays the same.
    private GunShipCtrl? named;

    private void RayHit(GunShipCtrl ship)
    {
        if (ship.shipType == ShipType.W) Debug.Log("mEvtOnRayHit = " + ship.GameObject.Name);
        if (ship.IsDead() || ReferenceEquals(ship, named)) return;
        named = ship;
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_TryShowShipName) { dataObj = ship });
    }

    /// <summary>The ship named on the HUD died or left: its name goes (a message with no ship).</summary>
    protected void ForgetGoneName()
    {
        if (named is null || !named.IsDead()) return;
        named = null;
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_TryShowShipName));
    }

    public abstract void ChangeSkin();

    public void SetSkin(string skinId)
    {
        foreach (var s in skins)
        {
            if (s is null) continue;
            var info = s.GetComponent<SkinInfo>();
            s.SetActive(info is not null && info.skinId == skinId);
        }
        this.skinId = skinId;
    }

    public int GetAttackLv()
    {
        var bag = PlayerBag.instance;
        if (bag is null) return 0;
        int n = 0;
        for (int i = 0; i < AttackItemCount; i++)
            if (bag.Has((AttackItemFirst + i).ToString(System.Globalization.CultureInfo.InvariantCulture))) n++;
        return n;
    }

    public void setForce(int force)
    {
        if (shipCtrl is null) shipCtrl = GetComponent<GunShipCtrl>();
        if (shipCtrl is not null) shipCtrl.force = force;
        this.force = force;
        emenyForce = GunShipCtrl.GetEmenyForceByTargetForce(force);
    }

    public void Back(bool backCam)
    {
        currSpeed = 0f;
        if ((uint)slv < (uint)speedLv.Length) targetSpeed = speedLv[slv];
        Transform.SetPositionAndRotation(startPos, startRot);
        if (backCam && figtherCamera is not null && cameraPos is not null)
            figtherCamera.Transform.Position = cameraPos.Transform.Position;
        var k = GetComponent<Killable>();
        if (k is not null) k.life = 9999999;
    }

    // ---- speed ----

    public virtual void Skill_Speed(int lv)
    {
        if ((uint)lv >= (uint)speedLv.Length) return;
        targetSpeed = speedLv[lv];
        Engine(lv);
    }

    /// <summary>
    /// The engine runs as the source's looping clip, the one of the speed level; the same level
    /// again leaves it running. Hidden, crashed or left, the object's source stops it; shown
    /// again, the source starts the clip it holds.
    /// </summary>
    protected void Engine(int lv)
    {
        var src = audioSrc;
        if (src is null || (uint)lv >= (uint)speedSound.Length || speedSound[lv] is not { } clip) return;
        if (ReferenceEquals(src.clip, clip) && src.loop && (src.isPlaying || !src.IsActiveAndEnabled)) return;
        src.clip = clip;
        src.loop = true;
        src.playOnAwake = true;
        src.Play();
    }

    public void SpeedUp()
    {
        slv = Math.Min(slv + 1, speedLv.Length - 1);
        Skill_Speed(slv);
    }

    public void SpeedDown()
    {
        slv = Math.Max(slv - 1, 0);
        Skill_Speed(slv);
    }

    public void SpeedLvChange()
    {
        slv++;
        if (slv >= speedLv.Length) slv = 0;
        Skill_Speed(slv);
    }

    // ---- per frame ----

    protected override void Update()
    {
        ForgetGoneName();
        CtrlUpdate_Key();
        CtrlUpdate_JK();
        Move(targetSpeed);
        Return2Up();
    }

    protected override void FixedUpdate()
    {
        Try2ClearLockedNoInSrceen();
        Try2ResetPos();
    }

    /// <summary>The frame's time, smoothed as the flight uses it.</summary>
    protected static float Dt => Time.SmoothDeltaTime;

    /// <summary>The share of a gap closed in this frame that is <paramref name="perFrame"/> at the reference rate.</summary>
    public static float FrameShare(float perFrame, float dt)
    {
        if (dt <= 0f) return 0f;
        return 1f - MathF.Pow(1f - perFrame, dt * ReferenceRate);
    }

    public void Move(float targetSpeed)
    {
        float dt = Dt;
        Transform.Position += Transform.Forward * (currSpeed * dt);
        currSpeed += (targetSpeed - currSpeed) * FrameShare(ApproachShare, dt);
        if (targetSpeed - currSpeed < 0.01f) currSpeed = targetSpeed;
    }

    public void Return2Up()
    {
        if (Time.RealtimeSinceStartup - Return2UpST <= 0.1) return;
        var e = Transform.EulerAngles;
        float roll = MathX.WrapAngle(e.Z);
        if (MathF.Abs(roll) < 1e-4f) return;
        e.Z = roll * (1f - FrameShare(RollReturnShare, Dt));
        Transform.EulerAngles = e;
    }

    public void Try2ResetPos()
    {
        if (Transform.Position.Length() <= FarLimit) return;
        Transform.Position = Vector3.Zero;
        if (figtherCamera is not null && cameraPos is not null)
            figtherCamera.Transform.Position = cameraPos.Transform.Position;
    }

    /// <summary>Degrees a second the keys pitch and turn the fighter.</summary>
    public const float PitchRate = 60f, TurnRate = 22f;
    /// <summary>At most this many held-fire shots in one frame, so a stalled frame does not fire a burst.</summary>
    public const int MaxShotsAFrame = 4;

    public virtual void CtrlUpdate_Key()
    {
        // the pause menu and the key help hold the keys; a held gun must not fire into a stopped battle
        if (UI.PauseMenu.TakesKeys || GamePause.Paused)
        {
            heldFire = 0f;
            return;
        }
        float dt = Dt;
        if (FighterKeys.Pressed(FighterAction.SpeedUp)) SpeedUp();
        if (FighterKeys.Pressed(FighterAction.SpeedDown)) SpeedDown();
        if (FighterKeys.Held(FighterAction.TurnLeft)) Turn(Transform.Up, -TurnRate * dt);
        if (FighterKeys.Held(FighterAction.TurnRight)) Turn(Transform.Up, TurnRate * dt);
        // a positive turn about the right axis lowers the nose
        if (FighterKeys.Held(FighterAction.NoseDown)) Turn(Transform.Right, PitchRate * dt);
        if (FighterKeys.Held(FighterAction.NoseUp)) Turn(Transform.Right, -PitchRate * dt);
        HeldFire();
        if (FighterKeys.Pressed(FighterAction.Rockets)) EventBus.instance?.Send(Evts.MsgStr_UI_F_Rocket);
        if (FighterKeys.Pressed(FighterAction.Strike)) EventBus.instance?.Send(Evts.MsgStr_UI_F_Command_FS);
    }

    // One shot as the key goes down, then one per 60th of a second of game time while it stays
    // down: at any frame rate, and slower in slow motion.
    private void HeldFire()
    {
        int n = 0;
        if (FighterKeys.Pressed(FighterAction.Fire))
        {
            heldFire = 0f;
            n = 1;
        }
        else if (FighterKeys.Held(FighterAction.Fire))
        {
            heldFire += Time.DeltaTime * ReferenceRate;
            n = (int)heldFire;
            heldFire -= n;
            n = Math.Min(n, MaxShotsAFrame);
        }
        else heldFire = 0f;
        for (int i = 0; i < n; i++) EventBus.instance?.broadcast(ShutMsg);
    }

    public virtual void CtrlUpdate_JK()
    {
        var jk = moveJK;
        if (jk is null) return;
        float dt = Dt;
        float v = jk.Vertical, h = jk.Horizontal;
        if (MathF.Abs(v) > 0.01f) Turn(Transform.Right, v * -20f * dt);
        if (MathF.Abs(h) > 0.01f) Turn(Transform.Up, h * 40f * dt);
    }

    private void Turn(Vector3 axis, float degrees)
    {
        Transform.RotateAround(Transform.Position, axis, degrees);
        Return2UpST = (float)Time.RealtimeSinceStartup;
    }

    // ---- lock-on ----

    public void LockHim(int count, GunShipCtrl? e)
    {
        if (e is null || e.IsDestroyed) return;
        bool enemy = emenyForce.Length > 0 && e.force == emenyForce[0] || emenyForce.Length > 1 && e.force == emenyForce[1];
        if (!enemy || lockedShip.Contains(e) || lockedShip.Count > count) return;
        lockedShip.Add(e);
        var bus = EventBus.instance;
        if (bus is not null)
        {
            var m = new VeskMsg(Evts.MsgStr_LockUnit, e.GameObject, 0, 0, 0) { dataObj = shipCtrl };
            bus.broadcast(m);
        }
        if (lockClip is not null) audioSrc?.PlayOneShot(lockClip);
    }

    public virtual void Try2ClearLockedNoInSrceen()
    {
        var cam = figtherCamera?.myCamera;
        willClearlockedShip.Clear();
        foreach (var s in lockedShip)
            if (s.IsDead() || cam is null || !s.IsVisableInCamera(cam)) willClearlockedShip.Add(s);
        foreach (var s in willClearlockedShip)
        {
            lockedShip.Remove(s);
            EventBus.instance?.Send(Evts.MsgStr_UnLockUnit, s.IsDestroyed ? null : s.GameObject, 0, 0, 0);
        }
        willClearlockedShip.Clear();
    }

    // ---- weapons ----

    public void Skill_Shut()
    {
        if (shipCtrl is null) return;
        shipCtrl.ShoutRocket(force, GunShipCtrl.getLayerIdByForce(force), -1, 2f * currSpeed, attackLv / 10f + 1f);
        shutCount++;
        if (shutClip is not null) audioSrc?.PlayOneShot(shutClip);
    }

    /// <summary>The direction the lock-on rockets are kicked off along.</summary>
    protected virtual Vector3 RocketKick => Transform.Up;

    public virtual void Skill_RocketShut(List<GunShipCtrl> targets)
    {
        if (shipCtrl is null) return;
        int layer = GunShipCtrl.getLayerIdByForce(force);
        foreach (var t in targets)
        {
            if (t is null || t.IsDestroyed) continue;
            shipCtrl.ShoutRocketLock_Figther(t.GameObject, RocketKick, rocketInitDirectSpeed, force, layer, currSpeed);
            rocketCount++;
        }
    }

    public void Skill_Command_FS(List<GunShipCtrl> targets)
    {
        var s = shotER;
        if (s is null || shipCtrl is null) return;
        int f = shipCtrl.force;
        switch (skinId)
        {
            case "30011" or "30021":
                foreach (var t in targets)
                    if (t is not null && !t.IsDestroyed) s.ShoutShipLeser(t.GameObject, f, null, -1);
                break;
            case "30012" or "30022":
                for (int i = 0; i < 10; i++) s.ShoutShipRocket(f, s.GetQueue(), -1);
                break;
            case "30013" or "30023":
                if (targets.Count > 0) s.ShoutShipMainLeser(targets[^1].GameObject, f, null, -1);
                break;
        }
    }

    public virtual void HitShip(GameObject target) { }

    /// <summary>The ramming rule of G1 and G2: a ship (not a shot) on the enemy fleet's layer kills both.</summary>
    protected void RamOn(GameObject target, string enemyLayer)
    {
        // A shot in flight has its projectile controller on; an escort's idle ramming kit is off,
        // and that escort is a ship to crash into.
        if (target.Layer != LayerMask.NameToLayer(enemyLayer) || target.GetComponent<Weapons.ZdCtrl>() is { Enabled: true }) return;
        var own = GetComponent<Killable>();
        // Already down this step: a second contact must not crash it twice.
        if (own is not null && own.isBoomed) return;
        targetSpeed = 0f;
        target.GetComponent<Killable>()?.Seckill();
        own?.Seckill();
        EventBus.instance?.Send(Evts.MagStr_Ship_Reborn, GameObject);
    }
}
