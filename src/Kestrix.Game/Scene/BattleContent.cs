namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Weapons;
using V = BattleValues;

/// <summary>Where the battle's scene content is, for the parts built on top of it (fire control, carriers, return fire).</summary>
public sealed class BattleRefs : Component
{
    public BuildingKill? buildingKill;
    public ContainerZD? containerZD;
    public ShipIniter? shipIniter;
    public SetForce? force1;
    public SetForce? force2;
    public ShieldGroup? ShieldG1;
    public ShieldGroup? ShieldG2;
    public GunShipCtrl? flagshipG1;
    public GunShipCtrl? flagshipG2;
    public GunShipCtrl[] battleshipsG1 = Array.Empty<GunShipCtrl>();
    public GunShipCtrl[] battleshipsG2 = Array.Empty<GunShipCtrl>();
    /// <summary>The summons of the fire control: star, black hole, water-drop probe.</summary>
    public GameObject? zd_Star;
    public GameObject? zd_BH;
    public GameObject? zd_WP;
    /// <summary>Inactive root of every template.</summary>
    public GameObject? templates;

    public SetForce? Fleet(int force) => force == GunShipCtrl.Force1 ? force1 : force == GunShipCtrl.Force2 ? force2 : null;
    public GunShipCtrl? Flagship(int force) => force == GunShipCtrl.Force1 ? flagshipG1 : force == GunShipCtrl.Force2 ? flagshipG2 : null;
    public GunShipCtrl[] Battleships(int force) => force == GunShipCtrl.Force1 ? battleshipsG1 : force == GunShipCtrl.Force2 ? battleshipsG2 : Array.Empty<GunShipCtrl>();
}

/// <summary>
/// Builds the battle into the game scene: the registry and shot container, the shot, effect and
/// summon templates, and for each force a fleet with its flagship, battleships, main-ship and
/// escort templates and its row of shield domes. The pool is given the pooled shot templates.
/// </summary>
public static class BattleContent
{
    /// <summary>The shot templates of one force.</summary>
    private sealed class Shots
    {
        public GameObject laser = null!, rocket = null!, main = null!, lockRocket = null!, rain = null!, bomb = null!, defense = null!;
        public GameObject[] Pooled => new[] { laser, rocket, main, lockRocket, rain, defense };
    }

    private sealed class Fx
    {
        public GameObject hit = null!, small = null!, big = null!, domePop = null!, blast = null!;
        /// <summary>Ship explosions, each sized to its kind.</summary>
        public GameObject boomFS = null!, boomB = null!, boomM = null!, boomS = null!;
    }

    // the looks of the common shots, in scene units: half a laser's length and its width, a
    // rocket's trail (seconds, width) and the glow at its head, the main cannon's beam width
    private const float LaserLookHalf = 9f, LaserLookWidth = 1.4f;
    private const float RocketTrailTime = 0.4f, RocketTrailWidth = 1.1f, RocketFlame = 1.3f;
    // Shot trails record a point every few widths: rockets fly straight or in wide curves, so the
    // ribbon looks the same, and tens of thousands of trails write and draw far fewer points.
    private const float ShotTrailSpacing = 3f;
    private const int ShotContactGroup = 1;
    private const float MainLookWidth = 7f;

    private static Material hullMaterial = null!;
    private static Material shotMaterial = null!;

    public static BattleRefs Build(Scene scene)
    {
        hullMaterial = new Material("hull", Color.white)
        {
            forceTint = [Color.white, V.Blue, V.Red, V.Summoned],
        };
        shotMaterial = new Material("shot", Color.white) { additive = true, unlit = true };

        var root = new GameObject("Battle", scene);
        var refs = root.AddComponent<BattleRefs>();
        refs.containerZD = Child(root, "ShotContainer").AddComponent<ContainerZD>();
        refs.buildingKill = Child(root, "Registry").AddComponent<BuildingKill>();
        var templates = Child(root, "Templates");
        templates.SetActive(false);
        refs.templates = templates;

        var fx = Effects(templates);
        var shots1 = ShotSet(templates, GunShipCtrl.Force1, fx);
        var shots2 = ShotSet(templates, GunShipCtrl.Force2, fx);
        refs.zd_Star = StarTemplate(templates, fx);
        refs.zd_BH = HoleTemplate(templates);
        refs.zd_WP = ProbeTemplate(templates, fx);

        refs.force1 = Fleet(root, GunShipCtrl.Force1, shots1, fx, refs);
        refs.force2 = Fleet(root, GunShipCtrl.Force2, shots2, fx, refs);

        var initer = root.AddComponent<ShipIniter>();
        initer.force1 = refs.force1;
        initer.force2 = refs.force2;
        refs.shipIniter = initer;

        var pool = scene.FindObjectOfType<ObjPool>(true);
        if (pool is not null)
        {
            var pooled = new List<IPoolable>(pool.src);
            foreach (var t in shots1.Pooled) pooled.Add(t.GetComponent<ZdCtrl>()!);
            foreach (var t in shots2.Pooled) pooled.Add(t.GetComponent<ZdCtrl>()!);
            pool.src = pooled.ToArray();
            // Every ship fires lasers; force 1 rains two missiles from every ship, force 2 three in all.
            shots1.laser.GetComponent<ZdCtrl>()!.poolPerShip = SceneValues.PoolLaserPerShip;
            shots2.laser.GetComponent<ZdCtrl>()!.poolPerShip = SceneValues.PoolLaserPerShip;
            shots1.rain.GetComponent<ZdCtrl>()!.poolPerShip = SceneValues.PoolRainPerShip;
            shots1.rocket.GetComponent<ZdCtrl>()!.poolPerShip = SceneValues.PoolRocketPerShip;
            shots2.rocket.GetComponent<ZdCtrl>()!.poolPerShip = SceneValues.PoolRocketPerShip;
        }
        return refs;
    }

    // ---- fleets ----

    private static SetForce Fleet(GameObject root, int force, Shots shots, Fx fx, BattleRefs refs)
    {
        var go = Child(root, "G" + force);
        var (pos, rot) = V.FleetPose(force);
        go.Transform.SetLocalPositionAndRotation(pos, rot);
        var sf = go.AddComponent<SetForce>();
        sf.force = force;
        sf.zdSrc = shots.rocket;
        sf.buildingKill = refs.buildingKill;
        sf.mainShip = Child(go, "Centre");
        var ships = Child(go, "Ships");

        var fs = Ship(ships, "FS_" + force, ShipType.FS, force, ShipMeshes.FS, new Vector3(20f, 12f, V.SizeFS), V.LifeFS, fx.boomFS, V.BigBoomTime, V.SpawnPointsFS);
        Arm(fs, shots, laser: true, rocket: true, main: true, rain: true, bomb: true, lockRocket: true, defense: true);
        fs.Transform.LocalPosition = new Vector3(0f, 0f, V.FlagshipBack);
        fs.shipTitle = "ShipTitle_FS";
        fs.shipName = "ShipName_FS_" + force;

        var bs = new GunShipCtrl[V.BattleshipsPerFleet];
        for (int i = 0; i < bs.Length; i++)
        {
            var b = Ship(ships, "B_" + force, ShipType.B, force, ShipMeshes.B, new Vector3(13f, 8f, V.SizeB), V.LifeB, fx.boomB, V.BigBoomTime, V.SpawnPointsB);
            Arm(b, shots, laser: true, rocket: true, main: true, rain: true, bomb: false, lockRocket: true, defense: true);
            float x = (i - (bs.Length - 1) * 0.5f) * V.BattleshipSpacing;
            b.Transform.LocalPosition = new Vector3(x, i % 2 == 0 ? 25f : -25f, V.BattleshipBack);
            b.shipTitle = "ShipTitle_B";
            b.shipName = "ShipName_B_" + force + "_" + i;
            bs[i] = b;
        }

        var m = Ship(ships, "srcM_" + force, ShipType.M, force, ShipMeshes.M, new Vector3(9f, 3f, V.SizeM), V.LifeM, fx.boomM, V.SmallBoomTime, V.SpawnPointsM);
        Arm(m, shots, laser: true, rocket: true, main: false, rain: true, bomb: false, lockRocket: true, defense: false);
        m.shipTitle = "ShipTitle_M";
        m.GameObject.SetActive(false);
        sf.srcM = m;

        var s = Ship(ships, "srcS_" + force, ShipType.S, force, ShipMeshes.S, new Vector3(4.4f, 1.6f, V.SizeS), V.LifeS, fx.boomS, V.SmallBoomTime, 0);
        // no rocket of its own: the fleet hands out its rocket
        Arm(s, shots, laser: true, rocket: false, main: false, rain: false, bomb: false, lockRocket: false, defense: false);
        s.shipTitle = "ShipTitle_S";
        Rammer(s, fx, force);
        s.GameObject.SetActive(false);
        sf.srcS = s;

        var shields = Shields(go, force, fx);

        if (force == GunShipCtrl.Force1) { refs.flagshipG1 = fs; refs.battleshipsG1 = bs; refs.ShieldG1 = shields; }
        else { refs.flagshipG2 = fs; refs.battleshipsG2 = bs; refs.ShieldG2 = shields; }
        return sf;
    }

    /// <summary>A ship of a kind with hull, colliders, hit points, fly-in and spawn points.</summary>
    private static GunShipCtrl Ship(GameObject parent, string name, ShipType type, int force, Mesh mesh, Vector3 box,
        int life, GameObject boom, float boomTime, int spawnPoints)
    {
        var go = Child(parent, name);
        go.Layer = GunShipCtrl.getLayerIdByForce(force);
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.material = hullMaterial;
        r.force = force;

        go.AddComponent<BoxCollider>().size = box;
        // the precise shape: the hull's core and its wings, for close work in fighter mode
        var precise = go.AddComponent<CompoundCollider>();
        precise.AddBox(Vector3.Zero, new Vector3(box.X * 0.45f, box.Y * 0.8f, box.Z * 0.95f));
        precise.AddBox(new Vector3(0f, 0f, -box.Z * 0.2f), new Vector3(box.X, box.Y * 0.2f, box.Z * 0.3f));
        precise.Enabled = false;

        var k = go.AddComponent<Killable>();
        k.life = life;
        k.boomObj = boom;
        k.boomTime = boomTime;

        var g = go.AddComponent<GunShipCtrl>();
        g.shipType = type;
        g.force = force;

        var fly = go.AddComponent<FastMoveFrom>();
        fly.speed = V.FlyInSpeed;
        var flyTrail = Child(go, "FlyTrail");
        flyTrail.Transform.LocalPosition = new Vector3(0f, 0f, -box.Z * 0.5f);
        fly.trailRenderer = ShotLooks.Trail(flyTrail, 0.8f, MathF.Max(1f, box.X * 0.3f), V.ForceColor(force), force);

        for (int i = 0; i < spawnPoints; i++)
        {
            var p = Child(go, "Pos" + i);
            float side = i % 2 == 0 ? -1f : 1f;
            float along = (i / 2) / (float)Math.Max(1, (spawnPoints + 1) / 2);
            p.Transform.LocalPosition = new Vector3(side * box.X * 0.35f, box.Y * 0.5f, box.Z * (0.3f - along * 0.6f));
            p.AddComponent<ShipPos>();
        }
        return g;
    }

    private static void Arm(GunShipCtrl g, Shots shots, bool laser, bool rocket, bool main, bool rain, bool bomb, bool lockRocket, bool defense)
    {
        g.zd2 = laser ? shots.laser : null;
        g.zd = rocket ? shots.rocket : null;
        g.zdMain = main ? shots.main : null;
        g.zdRain = rain ? shots.rain : null;
        g.zdNBomb = bomb ? shots.bomb : null;
        g.zdLockRocket = lockRocket ? shots.lockRocket : null;
        g.zdDefense = defense ? shots.defense : null;
    }

    /// <summary>An escort's ramming kit: an idle ramming controller, its homing mover and a trail lit when it rams.</summary>
    private static void Rammer(GunShipCtrl s, Fx fx, int force)
    {
        var go = s.GameObject;
        var ram = go.AddComponent<ZdCtrl_Ship>();
        ram.damage = V.RamDamage;
        ram.boomObj = fx.hit;
        ram.Enabled = false;
        var mover = go.AddComponent<ZdMover>();
        mover.speed = V.RamSpeed;
        mover.Enabled = false;
        var trailGo = Child(go, "RamTrail");
        trailGo.Transform.LocalPosition = new Vector3(0f, 0f, -V.SizeS * 0.5f);
        var trail = ShotLooks.Trail(trailGo, 0.6f, 1.6f, V.ShotColor(force), force, head: 1.5f);
        trail.emitting = false;
        s.trails = new[] { trail };
    }

    /// <summary>The fleet's shield domes in a row in front of it; they start dead.</summary>
    private static ShieldGroup Shields(GameObject fleet, int force, Fx fx)
    {
        var go = Child(fleet, "ShieldG" + force);
        var group = go.AddComponent<ShieldGroup>();
        // added light, not a cover: a faint bubble in the fleet's colour that the battle shows through
        var look = new Material("shield", new Color(0.42f, 0.42f, 0.46f, ShieldKillable.FullAlpha))
        {
            transparent = true,
            additive = true,
            doubleSided = true,
            unlit = true,
            forceTint = [Color.white, V.Blue, V.Red, V.Summoned],
        };
        for (int i = 0; i < V.DomesPerFleet; i++)
        {
            var d = Child(go, "Shield_" + force + "_" + i);
            d.Layer = GunShipCtrl.getLayerIdByForce(force);
            float x = (i - (V.DomesPerFleet - 1) * 0.5f) * V.DomeSpacing;
            d.Transform.LocalPosition = new Vector3(x, 0f, V.DomeFront);
            d.Transform.LocalScale = new Vector3(V.DomeRadius);
            d.AddComponent<MeshFilter>().mesh = ShipMeshes.Dome;
            var r = d.AddComponent<MeshRenderer>();
            r.material = new Material(look); // each dome fades on its own
            r.force = force;
            d.AddComponent<SphereCollider>().radius = 1f;
            var k = d.AddComponent<ShieldKillable>();
            k.life = V.LifeSS;
            k.boomObj = fx.domePop;
            k.boomTime = 1f;
            var c = d.AddComponent<ShieldCtrl>();
            c.shipType = ShipType.SS;
            c.force = force;
        }
        return group;
    }

    // ---- shots ----

    private static GameObject ShotBase<TCtrl, TMover>(GameObject templates, string name, int force, float speed, float ttl, int damage, float radius, GameObject? hitFx)
        where TCtrl : ZdCtrl, new() where TMover : ZdMover, new()
    {
        var go = Child(templates, name);
        go.Tag = GunShipCtrl.ZdTag;
        go.Layer = GunShipCtrl.getLayerIdByForce(force);
        var col = go.AddComponent<SphereCollider>();
        col.radius = radius;
        // a shot touching a shot does nothing (only ships and the bomb, which keeps no group, are
        // hit), so shots never pair up: a laser salvo converging on one ship is thousands of them
        col.contactGroup = ShotContactGroup;
        var z = go.AddComponent<TCtrl>();
        z.ttl = ttl;
        z.damage = damage;
        z.boomObj = hitFx;
        z.force = force;
        go.AddComponent<TMover>().speed = speed;
        return go;
    }

    private static GameObject Model(GameObject shot, ZdCtrl z)
    {
        var m = Child(shot, "Model");
        z.model = m;
        return m;
    }

    private static GameObject MeshModel(GameObject shot, ZdCtrl z, Mesh mesh, Material material, int force, float scale = 1f)
    {
        var m = Model(shot, z);
        m.Transform.LocalScale = new Vector3(scale);
        m.AddComponent<MeshFilter>().mesh = mesh;
        var r = m.AddComponent<MeshRenderer>();
        r.material = material;
        r.force = force;
        return m;
    }

    /// <summary>
    /// A trail behind a shot. It sits on the shot itself unless it must be hidden on its own (the
    /// bomb hides its trail when it goes off): thousands of missiles fly at once, and a child
    /// object would cost each of them a second transform to keep up to date every frame.
    /// </summary>
    private static void TrailOf(GameObject shot, ZdCtrl z, float time, float width, Color color, int force, float back, bool ownObject = false, float head = 0f)
    {
        var t = shot;
        if (ownObject)
        {
            t = Child(shot, "Trail");
            t.Transform.LocalPosition = new Vector3(0f, 0f, -back);
        }
        var trail = ShotLooks.Trail(t, time, width, color, force, head);
        trail.minVertexDistance = width * ShotTrailSpacing;
        z.trail = new[] { trail };
    }

    private static Shots ShotSet(GameObject templates, int force, Fx fx)
    {
        var color = V.ShotColor(force);
        var s = new Shots();

        s.laser = ShotBase<ZdCtrl, ZdMover>(templates, "zd2_G" + force, force, V.LaserSpeed, V.LaserTtl, V.LaserDamage, 0.6f, fx.hit);
        ShotLooks.Line(Model(s.laser, s.laser.GetComponent<ZdCtrl>()!), LaserLookHalf, LaserLookWidth, color, shotMaterial, force);

        s.rocket = ShotBase<ZdCtrl, ZdMover>(templates, "zd_G" + force, force, V.RocketSpeed, V.RocketTtl, V.RocketDamage, 0.8f, fx.hit);
        s.rocket.GetComponent<ZdMover>()!.aSpeed = V.RocketASpeed;
        var rz = s.rocket.GetComponent<ZdCtrl>()!;
        MeshModel(s.rocket, rz, ShipMeshes.Rocket, hullMaterial, force);
        TrailOf(s.rocket, rz, RocketTrailTime, RocketTrailWidth, color, force, 1f, head: RocketFlame);

        s.main = ShotBase<ZdCtrl, ZdMover>(templates, "zdMain_G" + force, force, V.MainSpeed, V.MainTtl, V.MainDamage, 2f, fx.hit);
        var mz = s.main.GetComponent<ZdCtrl>()!;
        mz.missAfterHit = false; // on through what it kills, shields included
        ShotLooks.Line(Model(s.main, mz), 45f, MainLookWidth, color, shotMaterial, force);
        s.main.AddComponent<ShotFacing>();

        s.lockRocket = ShotBase<ZdCtrl_LockRockets, ZdMover_LockRocket>(templates, "zdLockRocket_G" + force, force, V.LockAccel, V.LockTtl, V.LockDamage, 0.8f, fx.hit);
        var lz = s.lockRocket.GetComponent<ZdCtrl>()!;
        lz.damageWait = V.LockDamageWait;
        var lm = s.lockRocket.GetComponent<ZdMover_LockRocket>()!;
        lm.initDirectSpeed = V.LockKick;
        var body = s.lockRocket.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.useGravity = false;
        MeshModel(s.lockRocket, lz, ShipMeshes.Rocket, hullMaterial, force);
        TrailOf(s.lockRocket, lz, 0.6f, 1.3f, color, force, 1f, head: RocketFlame);

        s.rain = ShotBase<ZdCtrl_RocketRain, ZdMover_RocketRain>(templates, "zdRain_G" + force, force, V.RainSpeed, V.RainTtl, V.RainDamage, 0.8f, fx.hit);
        s.rain.GetComponent<ZdMover_RocketRain>()!.aSpeed = V.RainASpeed;
        var wz = s.rain.GetComponent<ZdCtrl>()!;
        MeshModel(s.rain, wz, ShipMeshes.Rocket, hullMaterial, force);
        TrailOf(s.rain, wz, 0.8f, 1.4f, color, force, 1f, head: RocketFlame);

        s.bomb = ShotBase<ZdCtrl_NBomb, ZdMover_NBomb>(templates, "zdNBomb_G" + force, force, V.BombSpeed, V.BombTtl, V.BombDamage, 3f, fx.blast);
        var bz = s.bomb.GetComponent<ZdCtrl_NBomb>()!;
        // the bomb can be shot down: it meets shots
        s.bomb.GetComponent<SphereCollider>()!.contactGroup = 0;
        var bm = MeshModel(s.bomb, bz, ShipMeshes.Bomb, hullMaterial, force);
        s.bomb.GetComponent<ZdMover_NBomb>()!.model = bm;
        TrailOf(s.bomb, bz, 1.5f, 2.5f, new Color(1f, 0.9f, 0.4f), force, 3f, ownObject: true, head: 4f);
        var bk = s.bomb.AddComponent<Killable_NBomb>();
        bk.life = V.BombLife;
        var bg = s.bomb.AddComponent<GunShipCtrl>();
        bg.shipType = ShipType.W;
        bg.force = force;
        var nBoom = Child(s.bomb, "NBoom");
        ShotLooks.Burst(nBoom, 1200f, 3.5f, 60, 900f, new Color(1f, 0.95f, 0.8f), new Color(1f, 0.3f, 0.05f, 0f), flash: 0.8f);
        nBoom.SetActive(false);
        bz.nBoom = nBoom;

        s.defense = ShotBase<ZdCtrl, ZdMover>(templates, "zdDefense_G" + force, force, V.DefenseSpeed, V.DefenseTtl, V.DefenseDamage, 0.6f, fx.hit);
        ShotLooks.Line(Model(s.defense, s.defense.GetComponent<ZdCtrl>()!), 4f, 1f, new Color(1f, 1f, 0.8f), shotMaterial, force);
        return s;
    }

    // ---- summons (force 3) ----

    private static GameObject StarTemplate(GameObject templates, Fx fx)
    {
        // no mover here: the star receives its mover when summoned
        var go = Child(templates, "zd_Star");
        go.Layer = GunShipCtrl.getLayerIdByForce(GunShipCtrl.Force3);
        go.AddComponent<SphereCollider>().radius = V.StarRadius;
        var star = go.AddComponent<ZdCtrl_Star>();
        star.damage = V.StarDamage;
        star.boomObj = fx.big;
        star.force = GunShipCtrl.Force3;
        var z = star;
        z.missAfterHit = false;
        z.hitForce = V.StarPush;
        var look = new Material("star", new Color(1f, 0.85f, 0.45f)) { unlit = true, emission = new Color(0.6f, 0.4f, 0.1f) };
        MeshModel(go, z, ShipMeshes.Star, look, GunShipCtrl.Force3, V.StarRadius);
        var k = go.AddComponent<Killable>();
        k.life = V.StarLife;
        k.boomObj = fx.big;
        k.boomTime = V.BigBoomTime;
        var g = go.AddComponent<GunShipCtrl>();
        g.shipType = ShipType.W;
        g.force = GunShipCtrl.Force3;
        g.shipTitle = "ShipTitle_Star";
        return go;
    }

    private static GameObject HoleTemplate(GameObject templates)
    {
        var go = ShotBase<ZdCtrl_BH, ZdMover_BH>(templates, "zd_BH", GunShipCtrl.Force3, 0f, V.HoleTtl, 0, 10f, null);
        go.Tag = "Untagged";
        var z = go.GetComponent<ZdCtrl_BH>()!;
        z.Scale2Size = new Vector3(V.HoleSize);
        var look = new Material("hole", new Color(0.05f, 0.02f, 0.08f)) { unlit = true };
        var m = MeshModel(go, z, ShipMeshes.Hole, look, GunShipCtrl.Force3, 1f);
        var halo = Child(m, "Halo");
        ShotLooks.Burst(halo, 1.6f, 3f, 0, 0f, new Color(0.6f, 0.3f, 1f), new Color(0.2f, 0f, 0.5f, 0f)).loop = true;
        var g = go.AddComponent<GunShipCtrl>();
        g.shipType = ShipType.W;
        g.force = GunShipCtrl.Force3;
        return go;
    }

    private static GameObject ProbeTemplate(GameObject templates, Fx fx)
    {
        var go = ShotBase<ZdCtrl_WP, ZdMover_WP>(templates, "zd_WP", GunShipCtrl.Force3, V.ProbeSpeed, 0f, V.ProbeDamage, 1.2f, fx.hit);
        var z = go.GetComponent<ZdCtrl_WP>()!;
        z.missAfterHit = false;
        var look = new Material("probe", new Color(0.92f, 0.95f, 1f)) { emission = new Color(0.3f, 0.35f, 0.45f) };
        MeshModel(go, z, ShipMeshes.Probe, look, GunShipCtrl.Force3);
        TrailOf(go, z, 0.5f, 1.6f, new Color(0.8f, 0.9f, 1f), GunShipCtrl.Force3, 0f, head: 2f);
        return go;
    }

    // ---- effects ----

    private static Fx Effects(GameObject templates)
    {
        GameObject Make(string name, float size, float duration, int sparks, float sparkSpeed, Color glow, Color end, float flash)
        {
            var go = Child(templates, name);
            ShotLooks.Burst(go, size, duration, sparks, sparkSpeed, glow, end, flash);
            return go;
        }
        var fire = new Color(1f, 0.78f, 0.4f);
        var embers = new Color(0.9f, 0.22f, 0.05f, 0f);
        // a ship's explosion outgrows its hull two to three times, so the small ones read from afar; the sparks fly further
        return new Fx
        {
            hit = Make("FxHit", 4f, 0.3f, 6, 40f, new Color(1f, 0.92f, 0.7f), new Color(1f, 0.4f, 0.1f, 0f), 1.6f),
            small = Make("FxBoomSmall", 14f, V.SmallBoomTime, 16, 50f, fire, embers, 1.5f),
            big = Make("FxBoomBig", 50f, V.BigBoomTime, 32, 100f, fire, embers, 1.4f),
            boomS = Make("FxBoomS", 14f, V.SmallBoomTime, 12, 40f, fire, embers, 1.8f),
            boomM = Make("FxBoomM", 28f, V.SmallBoomTime, 20, 70f, fire, embers, 1.8f),
            boomB = Make("FxBoomB", 55f, V.BigBoomTime, 32, 110f, fire, embers, 1.4f),
            boomFS = Make("FxBoomFS", 90f, V.BigBoomTime, 40, 160f, fire, embers, 1.4f),
            domePop = Make("FxShieldPop", 60f, 1f, 0, 0f, new Color(0.5f, 0.8f, 1f, 0.6f), new Color(0.2f, 0.4f, 1f, 0f), 0f),
            blast = Make("FxBlast", 16f, 1.4f, 10, 60f, new Color(1f, 0.95f, 0.7f), new Color(1f, 0.35f, 0.05f, 0f), 1.5f),
        };
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
