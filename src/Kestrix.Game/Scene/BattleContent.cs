namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.Weapons;
using D = Kestrix.Game.Defs.BattleDefs;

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
/// Builds the battle into the game scene from the designer values in <see cref="BattleDefs"/>: the
/// registry and shot container, the shot, effect and summon templates, and for each force a fleet
/// with its flagship, battleships, main-ship and escort templates and its row of shield domes. The
/// pool is given the pooled shot templates.
/// </summary>
public static class BattleContent
{
    /// <summary>The shot templates of one force, by their designer entry.</summary>
    private sealed class Shots
    {
        public readonly Dictionary<ShotDef, GameObject> byDef = new(ReferenceEqualityComparer.Instance);
        /// <summary>The pooled templates, in the order the pool takes them.</summary>
        public readonly List<GameObject> pooled = new();
        public GameObject this[ShotDef def] => byDef[def];
    }

    /// <summary>The effect templates, by their designer entry.</summary>
    private sealed class Fx
    {
        public readonly Dictionary<FxDef, GameObject> byDef = new(ReferenceEqualityComparer.Instance);
        public GameObject this[FxDef def] => byDef[def];
    }

    // Shot trails record a point every few widths: rockets fly straight or in wide curves, so the
    // ribbon looks the same, and tens of thousands of trails write and draw far fewer points.
    private const float ShotTrailSpacing = 3f;
    private const int ShotContactGroup = 1;

    private static Material hullMaterial = null!;
    private static Material shotMaterial = null!;

    public static BattleRefs Build(Scene scene)
    {
        hullMaterial = new Material("hull", Color.white)
        {
            groupTint = [Color.white, D.Blue, D.Red, D.Summoned],
            rim = D.HullRim,
            rimPower = D.HullRimPower,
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
        refs.zd_BH = HoleTemplate(templates, fx);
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
            foreach (var t in shots1.pooled) pooled.Add(t.GetComponent<ZdCtrl>()!);
            foreach (var t in shots2.pooled) pooled.Add(t.GetComponent<ZdCtrl>()!);
            pool.src = pooled.ToArray();
            Prewarm.MarkShots(shots1[D.Laser], shots2[D.Laser], shots1[D.Rain], shots1[D.Rocket], shots2[D.Rocket]);
        }
        return refs;
    }

    // ---- fleets ----

    private static SetForce Fleet(GameObject root, int force, Shots shots, Fx fx, BattleRefs refs)
    {
        var go = Child(root, "G" + force);
        var (pos, rot) = D.FleetPose(force);
        go.Transform.SetLocalPositionAndRotation(pos, rot);
        var sf = go.AddComponent<SetForce>();
        sf.force = force;
        sf.zdSrc = shots[D.Rocket];
        sf.buildingKill = refs.buildingKill;
        sf.mainShip = Child(go, "Centre");
        var ships = Child(go, "Ships");

        var fs = Ship(ships, "FS_" + force, D.Flagship, force, ShipMeshes.FS, shots, fx);
        fs.Transform.LocalPosition = new Vector3(0f, 0f, D.FlagshipBack);
        fs.shipName = "ShipName_FS_" + force;

        var bs = new GunShipCtrl[D.BattleshipsPerFleet];
        for (int i = 0; i < bs.Length; i++)
        {
            var b = Ship(ships, "B_" + force, D.Battleship, force, ShipMeshes.B, shots, fx);
            float x = (i - (bs.Length - 1) * 0.5f) * D.BattleshipSpacing;
            b.Transform.LocalPosition = new Vector3(x, i % 2 == 0 ? D.BattleshipRise : -D.BattleshipRise, D.BattleshipBack);
            b.shipName = "ShipName_B_" + force + "_" + i;
            bs[i] = b;
        }

        var m = Ship(ships, "srcM_" + force, D.MainShip, force, ShipMeshes.M, shots, fx);
        m.GameObject.SetActive(false);
        sf.srcM = m;

        var s = Ship(ships, "srcS_" + force, D.Escort, force, ShipMeshes.S, shots, fx);
        Rammer(s, D.Escort.Ram!, fx, force);
        s.GameObject.SetActive(false);
        sf.srcS = s;

        var shields = Shields(go, force, D.Shields, fx);

        if (force == GunShipCtrl.Force1) { refs.flagshipG1 = fs; refs.battleshipsG1 = bs; refs.ShieldG1 = shields; }
        else { refs.flagshipG2 = fs; refs.battleshipsG2 = bs; refs.ShieldG2 = shields; }
        return sf;
    }

    /// <summary>A ship of a kind with hull, colliders, hit points, fly-in, spawn points and its shots.</summary>
    private static GunShipCtrl Ship(GameObject parent, string name, ShipKindDef kind, int force, Mesh mesh, Shots shots, Fx fx)
    {
        var go = Child(parent, name);
        go.Layer = GunShipCtrl.getLayerIdByForce(force);
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.material = hullMaterial;
        r.tintGroup = force;

        var box = kind.Box;
        go.AddComponent<BoxCollider>().size = box;
        // the precise shape: the hull's core and its wings, for close work in fighter mode
        var precise = go.AddComponent<CompoundCollider>();
        precise.AddBox(Vector3.Zero, new Vector3(box.X * 0.45f, box.Y * 0.8f, box.Z * 0.95f));
        precise.AddBox(new Vector3(0f, 0f, -box.Z * 0.2f), new Vector3(box.X, box.Y * 0.2f, box.Z * 0.3f));
        precise.Enabled = false;

        var k = go.AddComponent<Killable>();
        k.life = kind.Life;
        k.boomObj = fx[kind.Boom];
        k.boomTime = kind.Boom.Duration;

        var g = go.AddComponent<GunShipCtrl>();
        g.shipType = kind.Type;
        g.force = force;

        var fly = go.AddComponent<FastMoveFrom>();
        fly.speed = D.FlyInSpeed;
        var flyTrail = Child(go, "FlyTrail");
        flyTrail.Transform.LocalPosition = new Vector3(0f, 0f, -box.Z * 0.5f);
        fly.trailRenderer = ShotLooks.Trail(flyTrail, D.FlyInTrailTime, MathF.Max(1f, box.X * 0.3f), D.ForceColor(force), force);

        int spawnPoints = kind.SpawnPoints;
        for (int i = 0; i < spawnPoints; i++)
        {
            var p = Child(go, "Pos" + i);
            float side = i % 2 == 0 ? -1f : 1f;
            float along = (i / 2) / (float)Math.Max(1, (spawnPoints + 1) / 2);
            p.Transform.LocalPosition = new Vector3(side * box.X * 0.35f, box.Y * 0.5f, box.Z * (0.3f - along * 0.6f));
            p.AddComponent<ShipPos>();
        }

        var arms = kind.Arms;
        GameObject? Arm(ShipArms a, ShotDef def) => (arms & a) != 0 ? shots[def] : null;
        g.zd2 = Arm(ShipArms.Laser, D.Laser);
        g.zd = Arm(ShipArms.Rocket, D.Rocket);
        g.zdMain = Arm(ShipArms.Main, D.MainCannon);
        g.zdRain = Arm(ShipArms.Rain, D.Rain);
        g.zdNBomb = Arm(ShipArms.Bomb, D.Bomb);
        g.zdLockRocket = Arm(ShipArms.LockRocket, D.LockRocket);
        g.zdDefense = Arm(ShipArms.Defense, D.Defense);
        g.shipTitle = kind.Title;
        return g;
    }

    /// <summary>An escort's ramming kit: an idle ramming controller, its homing mover and a trail lit when it rams.</summary>
    private static void Rammer(GunShipCtrl s, RamDef def, Fx fx, int force)
    {
        var go = s.GameObject;
        var ram = go.AddComponent<ZdCtrl_Ship>();
        ram.damage = def.Damage;
        ram.boomObj = fx[D.Hit];
        ram.Enabled = false;
        var mover = go.AddComponent<ZdMover>();
        mover.speed = def.Speed;
        mover.Enabled = false;
        var trailGo = Child(go, "RamTrail");
        trailGo.Transform.LocalPosition = new Vector3(0f, 0f, -D.Escort.Length * 0.5f);
        var trail = ShotLooks.Trail(trailGo, def.Trail.Time, def.Trail.Width, D.ShotColor(force), force, head: def.Trail.Head);
        trail.emitting = false;
        s.trails = new[] { trail };
    }

    /// <summary>The fleet's shield domes in a row in front of it; they start dead.</summary>
    private static ShieldGroup Shields(GameObject fleet, int force, ShieldDef def, Fx fx)
    {
        var go = Child(fleet, "ShieldG" + force);
        var group = go.AddComponent<ShieldGroup>();
        // added light, not a cover: a faint bubble in the fleet's colour that the battle shows through
        var look = new Material("shield", def.Look)
        {
            transparent = true,
            additive = true,
            doubleSided = true,
            unlit = true,
            groupTint = [Color.white, D.Blue, D.Red, D.Summoned],
        };
        for (int i = 0; i < def.Count; i++)
        {
            var d = Child(go, "Shield_" + force + "_" + i);
            d.Layer = GunShipCtrl.getLayerIdByForce(force);
            float x = (i - (def.Count - 1) * 0.5f) * def.Spacing;
            d.Transform.LocalPosition = new Vector3(x, 0f, def.Front);
            d.Transform.LocalScale = new Vector3(def.Radius);
            d.AddComponent<MeshFilter>().mesh = ShipMeshes.Dome;
            var r = d.AddComponent<MeshRenderer>();
            r.material = new Material(look); // each dome fades on its own
            r.tintGroup = force;
            d.AddComponent<SphereCollider>().radius = 1f;
            var k = d.AddComponent<ShieldKillable>();
            k.life = def.Life;
            k.boomObj = fx[def.Pop];
            k.boomTime = def.Pop.Duration;
            var c = d.AddComponent<ShieldCtrl>();
            c.shipType = ShipType.SS;
            c.force = force;
        }
        return group;
    }

    // ---- shots ----

    private static GameObject ShotBase<TCtrl, TMover>(GameObject templates, ShotDef def, string name, int force, Fx fx)
        where TCtrl : ZdCtrl, new() where TMover : ZdMover, new()
    {
        var go = Child(templates, name);
        go.Tag = GunShipCtrl.ZdTag;
        go.Layer = GunShipCtrl.getLayerIdByForce(force);
        var col = go.AddComponent<SphereCollider>();
        col.radius = def.Radius;
        // a shot touching a shot does nothing (only ships and the bomb, which keeps no group, are
        // hit), so shots never pair up: a laser salvo converging on one ship is thousands of them
        col.contactGroup = ShotContactGroup;
        var z = go.AddComponent<TCtrl>();
        z.ttl = def.Ttl;
        z.damage = def.Damage;
        z.boomObj = def.HitFx is null ? null : fx[def.HitFx];
        z.force = force;
        if (def.Pierces) z.missAfterHit = false;
        go.AddComponent<TMover>().speed = def.Speed;
        return go;
    }

    private static GameObject Model(GameObject shot, ZdCtrl z)
    {
        var m = Child(shot, "Model");
        z.model = m;
        return m;
    }

    private static void FadesNear(GameObject go, GameObject templates, float size)
    {
        var f = go.AddComponent<Kestrix.Game.Backdrop.NearFade>();
        f.centre = templates.Scene.Find(SceneValues.Centre);
        f.fadeFrom = D.StarFadeFrom * size;
        f.fadeTo = D.StarFadeTo * size;
    }

    private static GameObject MeshModel(GameObject shot, ZdCtrl z, Mesh mesh, Material material, int force, float scale = 1f)
    {
        var m = Model(shot, z);
        m.Transform.LocalScale = new Vector3(scale);
        m.AddComponent<MeshFilter>().mesh = mesh;
        var r = m.AddComponent<MeshRenderer>();
        r.material = material;
        r.tintGroup = force;
        return m;
    }

    private static void LineOf(GameObject shot, ZdCtrl z, LineDef line, Color color, int force) =>
        ShotLooks.Line(Model(shot, z), line.Half, line.Width, line.Color ?? color, shotMaterial, force);

    /// <summary>
    /// A trail behind a shot. It sits on the shot itself unless it must be hidden on its own (the
    /// bomb hides its trail when it goes off): thousands of missiles fly at once, and a child
    /// object would cost each of them a second transform to keep up to date every frame.
    /// </summary>
    private static void TrailOf(GameObject shot, ZdCtrl z, TrailDef def, Color color, int force, bool ownObject = false)
    {
        var t = shot;
        if (ownObject)
        {
            t = Child(shot, "Trail");
            t.Transform.LocalPosition = new Vector3(0f, 0f, -def.Back);
        }
        var trail = ShotLooks.Trail(t, def.Time, def.Width, def.Color ?? color, force, def.Head);
        trail.minVertexDistance = def.Width * ShotTrailSpacing;
        z.trail = new[] { trail };
    }

    private static Shots ShotSet(GameObject templates, int force, Fx fx)
    {
        var color = D.ShotColor(force);
        var s = new Shots();
        foreach (var def in D.Shots)
        {
            var go = ShotTemplate(templates, def, force, color, fx);
            s.byDef.Add(def, go);
            if (def.Pooled) s.pooled.Add(go);
        }
        return s;
    }

    /// <summary>One force's template of a shot: its controller and mover by kind, then its looks.</summary>
    private static GameObject ShotTemplate(GameObject templates, ShotDef def, int force, Color color, Fx fx)
    {
        string name = def.Key + "_G" + force;
        if (ReferenceEquals(def, D.LockRocket))
        {
            var go = ShotBase<ZdCtrl_LockRockets, ZdMover_LockRocket>(templates, def, name, force, fx);
            var z = go.GetComponent<ZdCtrl_LockRockets>()!;
            z.damageWait = D.LockDamageWait;
            z.addForceValue = D.LockPush;
            go.GetComponent<ZdMover_LockRocket>()!.initDirectSpeed = D.LockKick;
            var body = go.AddComponent<Rigidbody>();
            body.mass = 1f;
            body.useGravity = false;
            MeshModel(go, z, ShipMeshes.Rocket, hullMaterial, force);
            TrailOf(go, z, def.Trail!, color, force);
            return go;
        }
        if (ReferenceEquals(def, D.Rain))
        {
            var go = ShotBase<ZdCtrl_RocketRain, ZdMover_RocketRain>(templates, def, name, force, fx);
            var rain = go.GetComponent<ZdMover_RocketRain>()!;
            rain.aSpeed = def.ASpeed;
            rain.rainTime = D.RainTurnTime;
            var z = go.GetComponent<ZdCtrl>()!;
            MeshModel(go, z, ShipMeshes.Rocket, hullMaterial, force);
            TrailOf(go, z, def.Trail!, color, force);
            return go;
        }
        if (ReferenceEquals(def, D.Bomb))
        {
            var go = ShotBase<ZdCtrl_NBomb, ZdMover_NBomb>(templates, def, name, force, fx);
            var z = go.GetComponent<ZdCtrl_NBomb>()!;
            z.targetSize = D.BombBlast.Reach;
            z.step = D.BombBlast.Steps;
            z.hitForce = D.BombBlast.Push;
            // the bomb can be shot down: it meets shots
            go.GetComponent<SphereCollider>()!.contactGroup = 0;
            var model = MeshModel(go, z, ShipMeshes.Bomb, hullMaterial, force);
            go.GetComponent<ZdMover_NBomb>()!.model = model;
            TrailOf(go, z, def.Trail!, color, force, ownObject: true);
            go.AddComponent<Killable_NBomb>().life = def.Life;
            var g = go.AddComponent<GunShipCtrl>();
            g.shipType = ShipType.W;
            g.force = force;
            var nBoom = Child(go, D.NBoom.Name);
            Burst(nBoom, D.NBoom);
            nBoom.SetActive(false);
            z.nBoom = nBoom;
            return go;
        }
        {
            // the straight shots: lasers, rockets, the main cannon's beam, defence shots
            var go = ShotBase<ZdCtrl, ZdMover>(templates, def, name, force, fx);
            var z = go.GetComponent<ZdCtrl>()!;
            if (def.ASpeed != 0f) go.GetComponent<ZdMover>()!.aSpeed = def.ASpeed;
            if (def.Line is { } line) LineOf(go, z, line, color, force);
            else MeshModel(go, z, ShipMeshes.Rocket, hullMaterial, force);
            if (def.Trail is { } trail) TrailOf(go, z, trail, color, force);
            // a beam is fired without aim along it
            if (ReferenceEquals(def, D.MainCannon)) go.AddComponent<ShotFacing>();
            return go;
        }
    }

    // ---- summons (force 3) ----

    private static GameObject StarTemplate(GameObject templates, Fx fx)
    {
        var def = D.Star;
        // no mover here: the star receives its mover when summoned
        var go = Child(templates, def.Key);
        go.Layer = GunShipCtrl.getLayerIdByForce(GunShipCtrl.Force3);
        go.AddComponent<SphereCollider>().radius = def.Radius;
        var star = go.AddComponent<ZdCtrl_Star>();
        star.damage = def.Damage;
        star.boomObj = fx[def.HitFx!];
        star.force = GunShipCtrl.Force3;
        var z = star;
        z.missAfterHit = !def.Pierces;
        z.hitForce = D.StarPush;
        // unlit: a star shines by itself, its surface colours are its light
        var look = new Material("star", Color.white) { unlit = true };
        var body = MeshModel(go, z, ShipMeshes.Star, look, GunShipCtrl.Force3, def.Radius);
        var corona = SummonLooks.Shell(body, D.StarCorona);
        // the corona is bigger by its radius: fading at that many times the shares keeps it in step
        FadesNear(body, templates, 1f);
        FadesNear(corona.GameObject, templates, D.StarCorona.Radius);
        var k = go.AddComponent<Killable>();
        k.life = def.Life;
        k.boomObj = fx[def.HitFx!];
        k.boomTime = def.HitFx!.Duration;
        var g = go.AddComponent<GunShipCtrl>();
        g.shipType = ShipType.W;
        g.force = GunShipCtrl.Force3;
        g.shipTitle = "ShipTitle_Star";
        return go;
    }

    private static GameObject HoleTemplate(GameObject templates, Fx fx)
    {
        var go = ShotBase<ZdCtrl_BH, ZdMover_BH>(templates, D.Hole, D.Hole.Key, GunShipCtrl.Force3, fx);
        go.Tag = "Untagged";
        var z = go.GetComponent<ZdCtrl_BH>()!;
        z.Scale2Size = new Vector3(D.HoleSize);
        z.targetSize = D.HolePull.Reach;
        z.pullSpeed = D.HolePull.Pull;
        var look = new Material("hole", D.HoleColor) { unlit = true };
        var m = MeshModel(go, z, ShipMeshes.Hole, look, GunShipCtrl.Force3, 1f);
        var halo = Child(m, D.HoleHalo.Name);
        Burst(halo, D.HoleHalo);
        SummonLooks.Disc(m, D.HoleDisc);
        SummonLooks.Shell(m, D.HoleLens);
        SummonLooks.Shell(m, D.HoleGlow);
        var g = go.AddComponent<GunShipCtrl>();
        g.shipType = ShipType.W;
        g.force = GunShipCtrl.Force3;
        return go;
    }

    private static GameObject ProbeTemplate(GameObject templates, Fx fx)
    {
        var def = D.Probe;
        var go = ShotBase<ZdCtrl_WP, ZdMover_WP>(templates, def, def.Key, GunShipCtrl.Force3, fx);
        var z = go.GetComponent<ZdCtrl_WP>()!;
        var look = SummonLooks.Mirror("probe", D.ProbeColor, D.ProbeGlow);
        MeshModel(go, z, ShipMeshes.Probe, look, GunShipCtrl.Force3);
        TrailOf(go, z, def.Trail!, def.Trail!.Color ?? Color.white, GunShipCtrl.Force3);
        return go;
    }

    // ---- effects ----

    private static ParticleEffect Burst(GameObject go, FxDef def)
    {
        var e = ShotLooks.Burst(go, def.Size, def.Duration, def.Sparks, def.SparkSpeed, def.Glow, def.End, def.Flash);
        if (def.Loop) e.loop = true;
        return e;
    }

    private static Fx Effects(GameObject templates)
    {
        var fx = new Fx();
        foreach (var def in D.Effects)
        {
            var go = Child(templates, def.Name);
            Burst(go, def);
            fx.byDef.Add(def, go);
        }
        return fx;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
