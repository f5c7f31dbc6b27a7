/*
 * Assembles the piloted fighters, their shared chase camera and their HUD, and leaves them hidden
 * until play switches to them. Build makes the camera and the HUD first, because Pilot hands both
 * to each fighter, and wakes the manager only once its fighters exist. Pilot turns a PilotDef into
 * a complete fighter, borrowing shot and explosion templates from a flagship. Hud creates the one
 * joystick and routes the button panels into a single FigtherUICtrl. The camera and the crosshair
 * take their aim height from the same constant, so they must be kept in step.
 */
namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;
using Kestrix.Game.Defs;
using Kestrix.Game.Fighter;
using Kestrix.Game.UI;
using D = Kestrix.Game.Defs.FighterDefs;
using static Kestrix.Game.Scene.UiKit;
using Style = Kestrix.Game.UI.UiStyle;
using EngineCamera = Kestrix.Engine.Camera;

/// <summary>
/// Builds fighter mode into the game scene from <see cref="FighterDefs"/>: the manager with the
/// three piloted fighters (hidden), the chase camera (inactive) and the fighter HUD (its canvas off).
/// Built after the battle and the fire control, whose shot templates the fighters fire.
/// </summary>
public static class FighterContent
{
    public const string CameraName = "FigtherCamera";
    public const string HudName = "FigtherHUD";

    public static FighterManager Build(Kestrix.Engine.Scene scene)
    {
        // May be null: the fighters are then still built, but without shot or explosion templates.
        var refs = scene.FindObjectOfType<BattleRefs>(true);
        var cam = ChaseCamera(scene);
        var hud = Hud(scene);

        // the manager finds its fighters when it wakes: they are made under it while it is inactive
        var root = new GameObject("Fighters", scene);
        root.SetActive(false);
        var mgr = root.AddComponent<FighterManager>();
        Pilot<FighterCtrlG1>(root, D.G1, refs?.flagshipG1, cam, hud, D.SkinsG1, l => ShipMeshes.PilotG1(l));
        Pilot<FighterCtrlG2>(root, D.G2, refs?.flagshipG2, cam, hud, D.SkinsG2, l => ShipMeshes.PilotG2(l));
        // The third fighter borrows its arms from the first fleet's flagship. Passing no skins
        // makes Pilot give it the probe body instead.
        Pilot<FighterCtrlG3>(root, D.G3, refs?.flagshipG1, cam, hud, null, null);
        root.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// T selects the controller and the collider, while skins and mesh together select the body:
    /// with either of them null, the probe body is used. A null arms leaves the templates empty.
    /// </summary>
    private static T Pilot<T>(GameObject root, PilotDef def, GunShipCtrl? arms, FigtherCamera cam, FigtherUICtrl hud,
        (string id, ShipMeshes.SkinLook look)[]? skins, Func<ShipMeshes.SkinLook, Mesh>? mesh) where T : IFighterCtrlBase, new()
    {
        var go = new GameObject(def.Name, root.Scene);
        go.Transform.SetParent(root.Transform, false);
        // The nose is turned from Start towards Aim, so the two points must differ for the
        // rotation to have a direction.
        go.Transform.SetPositionAndRotation(def.Start, MathX.LookRotation(def.Aim - def.Start));
        go.Layer = GunShipCtrl.getLayerIdByForce(def.Force);
        // Switched off by itself, so it stays hidden when Build activates the root above it.
        go.SetActive(false);

        // Shared by the skins of this fighter, so a change to it shows on whichever of them is
        // visible.
        var body = new Material("pilot", Color.white);
        if (skins is not null && mesh is not null)
        {
            foreach (var (id, look) in skins)
            {
                var s = new GameObject("Skin_" + id, root.Scene);
                s.Transform.SetParent(go.Transform, false);
                s.AddComponent<MeshFilter>().mesh = mesh(look);
                s.AddComponent<MeshRenderer>().material = body;
                s.AddComponent<SkinInfo>().skinId = id;
            }
        }
        else
        {
            var probe = new GameObject("Body", root.Scene);
            probe.Transform.SetParent(go.Transform, false);
            probe.Transform.LocalPosition = new Vector3(0f, 0f, -0.9f);
            probe.AddComponent<MeshFilter>().mesh = ShipMeshes.PilotProbe;
            probe.AddComponent<MeshRenderer>().material = SummonLooks.Mirror("pilot probe", BattleDefs.ProbeColor, BattleDefs.ProbeGlow);
        }

        var k = go.AddComponent<Killable>();
        k.life = def.Life;
        // Tries the ship's Killable property first and looks the component up if that yields
        // nothing. If both come back empty, the fighter has no explosion object.
        k.boomObj = arms?.Killable?.boomObj ?? arms?.GetComponent<Killable>()?.boomObj;
        k.boomTime = D.BoomTime;

        Collider hit;
        if (typeof(T) == typeof(FighterCtrlG3))
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = D.ProbeRadius;
            c.height = D.ProbeHeight;
            // Direction 2 lays the capsule along z, the axis that LookRotation pointed at the aim.
            c.direction = 2;
            hit = c;
        }
        else hit = go.AddComponent<BoxCollider>().Also(b => b.size = def.Box);
        // As a trigger on a kinematic body, the fighter reports overlaps but is neither pushed by
        // collisions nor moved by forces; its position is set by code.
        hit.isTrigger = true;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        go.AddComponent<FighterBox>();

        var ship = go.AddComponent<GunShipCtrl>();
        ship.shipType = ShipType.Fighter;
        ship.force = def.Force;
        ship.playerClickable = false;
        ship.liveOnReset = false;
        // The slots shift by one: the flagship's second shot becomes the fighter's first, and the
        // flagship's lock-on rocket becomes its second.
        ship.zd = arms?.zd2;
        ship.zd2 = arms?.zdLockRocket;

        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;

        var anchor = new GameObject("CameraPos", root.Scene);
        anchor.Transform.SetParent(go.Transform, false);
        anchor.Transform.LocalPosition = def.Force == 3 ? D.ProbeAnchor : D.Anchor;

        var f = go.AddComponent<T>();
        // A copy of its own, so a change to the levels during play does not reach the shared
        // definition.
        f.speedLv = (float[])def.SpeedLv.Clone();
        f.slv = def.StartLv;
        f.force = def.Force;
        f.figtherCamera = cam;
        f.cameraPos = anchor;
        f.lockDistance = D.LockDistance;
        // Exists already because Build runs Hud before Pilot. The fighters share this one stick.
        f.moveJK = hud.moveJK;
        f.audioSrc = audio;
        // The shorter count wins, so no clip is asked for beyond the bank's range. Five speeds
        // with four engine sounds would give four clips, so speedSound can be shorter than
        // speedLv.
        var engine = new AudioClip[Math.Min(def.SpeedLv.Length, SoundBank.EngineLevels)];
        for (int i = 0; i < engine.Length; i++) engine[i] = SoundBank.Clip(SoundBank.EnginePrefix + i);
        f.speedSound = engine;
        f.lockClip = SoundBank.Clip(SoundBank.LockOn);
        f.shutClip = SoundBank.Clip(SoundBank.Laser);
        var list = new List<GameObject>();
        // Keeps only direct children carrying a SkinInfo, in the order they were made, which
        // leaves out the camera anchor and the probe body. It must run after the skins are
        // created; the probe ends up with an empty array, not null.
        foreach (Transform c in go.Transform.Children) if (c.GameObject.GetComponent<SkinInfo>() is not null) list.Add(c.GameObject);
        f.skins = list.ToArray();
        if (f is FighterCtrlG3 g3)
        {
            g3.capsuleCollider = go.GetComponent<CapsuleCollider>();
            // The same constant as the capsule's radius above, so the controller's reference value
            // matches the collider it is given.
            g3.srcRadius = D.ProbeRadius;
            go.AddComponent<ProbeHull>().damage = D.ProbeDamage;
        }
        return f;
    }

    /// <summary>
    /// Runs an action on an object and returns that object, so the box collider can be sized within
    /// the single assignment in Pilot.
    /// </summary>
    private static T Also<T>(this T t, Action<T> a) { a(t); return t; }

    private static FigtherCamera ChaseCamera(Kestrix.Engine.Scene scene)
    {
        var go = new GameObject(CameraName, scene);
        var camera = go.AddComponent<EngineCamera>();
        camera.fieldOfView = D.CameraFov;
        camera.nearClipPlane = D.CameraNear;
        camera.farClipPlane = D.CameraFar;
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = new Color(0.01f, 0.012f, 0.03f, 1f);
        // Disabled separately from the object, so activating the camera does not bring in a second
        // listener by itself.
        go.AddComponent<AudioListener>().Enabled = false;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(D.BoxWidth, D.BoxHeight, D.LockDistance);
        // Moved forward by half its depth, so the box starts at the camera and ends at the lock
        // distance. A distance of 1000 puts the centre at 500 and covers 0 to 1000, the same reach
        // Pilot gives the fighters.
        box.center = new Vector3(0f, 0f, D.LockDistance * 0.5f);
        box.isTrigger = true;
        go.AddComponent<SkyRenderer>();
        var fc = go.AddComponent<FigtherCamera>();
        fc.myCamera = camera;
        fc.offset = D.LookOffset;
        // The height is the one Crosshair is anchored at, so the point the camera aims through
        // lies under the drawn sight.
        fc.vpCenter = new Vector3(0.5f, D.AimViewportY, 0.5f);
        go.SetActive(false);
        return fc;
    }

    // ---- the fighter HUD ----

    private static FigtherUICtrl Hud(Kestrix.Engine.Scene scene)
    {
        var ui = scene.Find("UI") ?? new GameObject("UI", scene);
        var rt = RectTransform.Create(HudName, ui.Transform);
        var go = rt.GameObject;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = Style.OrderHud;
        // Only the canvas is turned off. The object stays active, so the components on it can
        // still run while nothing is drawn.
        canvas.Enabled = false;
        var hud = go.AddComponent<FigtherUICtrl>();
        var t = go.Transform;
        // Passed to the icon buttons below and handed to HoverNames at the end, so a new button
        // has to be made before that call.
        var names = new List<HoverName>();

        go.AddComponent<FighterAim>().crosshair = Crosshair(t);

        // top: the ship under the crosshair, the attack level
        var top = new Vector2(0.5f, 1f);
        hud.shipTitle = Label(t, "ShipTitle", "", Style.FontBody, Style.TextSecondary, TextAnchor.MiddleCenter);
        Place(hud.shipTitle.rectTransform, top, top, new Vector2(0, -Style.Margin), new Vector2(480, 24));
        hud.shipName = Label(t, "ShipName", "", Style.FontTitle, Style.Text, TextAnchor.MiddleCenter);
        Place(hud.shipName.rectTransform, top, top, new Vector2(0, -Style.Margin - 26), new Vector2(480, 30));
        var tl = new Vector2(0f, 1f);
        hud.attackLv = Label(t, "AttackLv", "", Style.FontBody, Style.Accent, TextAnchor.MiddleLeft);
        Place(hud.attackLv.rectTransform, tl, tl, new Vector2(Style.Margin, -Style.Margin), new Vector2(240, 24));

        // top right: back to the fleet
        var tr = new Vector2(1f, 1f);
        var exit = TextButton(t, "Exit", "返回舰队", tr, tr, new Vector2(-Style.Margin, -Style.Margin), new Vector2(140, Style.TextButtonHeight));
        exit.onClick.AddListener(hud.OnClickExit);

        // bottom left: the stick
        hud.moveJK = Stick(t);

        // bottom right: one panel per fighter
        var br = new Vector2(1f, 0f);
        float step = HudContent.Step;
        var p1 = Panel(t, "CtrlG1");
        var p2 = Panel(t, "CtrlG2");
        // Both panels get the same four buttons calling the same HUD methods, so it is left to the
        // HUD which fighter responds. Fire reports press and release because it is held; the
        // others act on a click.
        foreach (var p in new[] { p1, p2 })
        {
            var fire = IconButton(p, "Fire", HudIcons.Lasers, "开火", br, br, new Vector2(-Style.Margin, Style.Margin), names, left: true);
            fire.onPress.AddListener(() => hud.OnClickShut(true));
            fire.onRelease.AddListener(() => hud.OnClickShut(false));
            var rocket = IconButton(p, "Rocket", HudIcons.LockRockets, "锁定导弹", br, br, new Vector2(-Style.Margin - step, Style.Margin), names, left: true);
            rocket.onClick.AddListener(hud.OnClickRocket);
            var call = IconButton(p, "Call", HudIcons.MainCannon, "召唤打击", br, br, new Vector2(-Style.Margin - 2 * step, Style.Margin), names, left: true);
            call.onClick.AddListener(hud.OnClickCall);
            // Sits one step above Fire, while Rocket and Call lie one and two steps to its left.
            var speed = IconButton(p, "Speed", HudIcons.OrbitSpeed, "速度档位", br, br, new Vector2(-Style.Margin, Style.Margin + step), names, left: true);
            speed.onClick.AddListener(hud.OnClickSpeed);
        }
        var p3 = Panel(t, "CtrlG3");
        var boost = IconButton(p3, "Boost", HudIcons.SlowMotion, "冲刺", br, br, new Vector2(-Style.Margin, Style.Margin), names, left: true);
        boost.onPress.AddListener(() => hud.OnClickShutG3(true));
        boost.onRelease.AddListener(() => hud.OnClickShutG3(false));
        var charge = IconButton(p3, "Charge", HudIcons.Probe, "追击", br, br, new Vector2(-Style.Margin - step, Style.Margin), names, left: true);
        charge.onPress.AddListener(() => hud.OnClickRocketG3(true));
        charge.onRelease.AddListener(() => hud.OnClickRocketG3(false));
        // Ordered by fighter number, so the panel of fighter 3 is at index 2.
        hud.ctrl4Froce = [p1.GameObject, p2.GameObject, p3.GameObject];

        HoverNames(go, names);

        // Drives the same stick as the pointer does, so it has to follow the assignment of moveJK
        // above.
        go.AddComponent<FighterMouseStick>().moveJK = hud.moveJK;
        go.AddComponent<FighterStateLog>();
        return hud;
    }

    /// <summary>
    /// An empty full-size container without a graphic, so its buttons can be anchored to the
    /// screen's corners and switched on or off together.
    /// </summary>
    private static Transform Panel(Transform parent, string name)
    {
        var rt = RectTransform.Create(name, parent);
        Fill(rt);
        rt.GameObject.SetActive(false);
        return rt.Transform;
    }

    private static Joystick Stick(Transform parent)
    {
        var rim = Box(parent, Joystick.DefaultName, Vector2.Zero, Vector2.Zero, new Vector2(Style.Margin * 2, Style.Margin * 2), new Vector2(Style.StickSize, Style.StickSize), Style.StickRim);
        rim.cornerRadius = Style.StickRadius;
        var handle = Box(rim.Transform, "Handle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Style.StickHandleSize, Style.StickHandleSize), Style.StickHandle);
        handle.cornerRadius = Style.StickHandleRadius;
        handle.edgeColor = Style.Accent;
        // Lets a press on the handle go through to the rim, the object that carries the Joystick.
        handle.raycastTarget = false;
        var jk = rim.GameObject.AddComponent<Joystick>();
        jk.handle = handle.rectTransform;
        jk.deadZone = 0.05f;
        return jk;
    }

    private static RectTransform Crosshair(Transform parent)
    {
        var rt = RectTransform.Create("Crosshair", parent);
        var aim = new Vector2(0.5f, D.AimViewportY);
        // The anchor is a fraction of the screen and the pivot is the centre, so the sight stays
        // on the camera's aim point at any resolution.
        Place(rt, aim, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var v = rt.GameObject.AddComponent<VectorIcon>();
        // The circle ends at 0.55 and the four ticks run from 0.7 to 1, which leaves a gap of 0.15
        // around the ring.
        v.strokes =
        [
            IconStroke.Circle(0f, 0f, 0.55f),
            IconStroke.Line(-1f, 0f, -0.7f, 0f), IconStroke.Line(0.7f, 0f, 1f, 0f),
            IconStroke.Line(0f, -1f, 0f, -0.7f), IconStroke.Line(0f, 0.7f, 0f, 1f),
        ];
        v.strokeWidth = Style.IconStroke;
        v.color = Style.Crosshair;
        v.raycastTarget = false;
        return rt;
    }
}
