namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.Fighter;

/// <summary>
/// The fire side of the battle scene: the fire control and the automatic fire, the carriers'
/// fighter swarms with their fighter templates, and return fire on the big ships. Built on top of
/// the battle content, which it finds through <see cref="BattleRefs"/>.
/// </summary>
public static class FireContent
{
    /// <summary>The skill the fire control starts with (the HUD's first selection: lasers).</summary>
    public const int StartWeaponId = WeaponIds.Laser;
    public const float StartDLen = 0.03f;

    public static ShotER Build(Scene scene)
    {
        var refs = scene.FindObjectOfType<BattleRefs>(true);

        var root = new GameObject("FireCtrl", scene);
        var shot = root.AddComponent<ShotER>();
        shot.weaponId = StartWeaponId;
        shot.dLen = StartDLen;
        var auto = root.AddComponent<AutoFire>();
        auto.shotER = shot;
        root.AddComponent<AutoFireRelay>().autoFire = auto;
        if (refs is null) return shot;

        shot.buildingKill = refs.buildingKill;
        shot.containerZD = refs.containerZD?.GameObject;
        shot.ShieldG1 = refs.ShieldG1;
        shot.ShieldG2 = refs.ShieldG2;
        shot.zd_Star = refs.zd_Star;
        shot.zd_BH = refs.zd_BH;
        shot.zd_WP = refs.zd_WP;
        auto.buildingKill = refs.buildingKill;

        for (int force = GunShipCtrl.Force1; force <= GunShipCtrl.Force2; force++)
        {
            var fleet = refs.Fleet(force);
            if (fleet is null) continue;
            TagShips(fleet.GameObject);
            var fighter = FighterTemplate(refs, force);
            var fs = refs.Flagship(force);
            if (fs is not null) BigShip(fs, BattleDefs.Flagship, force, fighter);
            foreach (var b in refs.Battleships(force))
                if (b is not null) BigShip(b, BattleDefs.Battleship, force, fighter);
        }
        return shot;
    }

    /// <summary>Fighters pick their targets among objects tagged as ships; fleet copies inherit the tag.</summary>
    private static void TagShips(GameObject fleet)
    {
        foreach (var g in fleet.GetComponentsInChildren<GunShipCtrl>(true))
            g.GameObject.Tag = FigtherAutoMover.ShipTag;
    }

    /// <summary>A carrier with its swarm, and return fire.</summary>
    private static void BigShip(GunShipCtrl ship, ShipKindDef kind, int force, FigtherAutoMover fighter)
    {
        var go = ship.GameObject;
        FigtherAutoCtrl carrier = force == GunShipCtrl.Force1 ? go.AddComponent<FigtherAutoCtrlG1>() : go.AddComponent<FigtherAutoCtrlG2>();
        carrier.srcObj = fighter;
        carrier.initCount = kind.Fighters;

        AIFireBack back = force == GunShipCtrl.Force1 ? go.AddComponent<FireBackG1>() : go.AddComponent<FireBackG2>();
        back.range = kind.ReturnFire!.Range;
        back.count4FireGroup = kind.ReturnFire.Burst;
    }

    /// <summary>The swarm fighter of a fleet: a small body with a laser, one hit point, on its fleet's layer.</summary>
    private static FigtherAutoMover FighterTemplate(BattleRefs refs, int force)
    {
        var parent = refs.templates;
        var go = new GameObject("Figther_G" + force, parent is not null ? parent.Scene : refs.GameObject.Scene)
        {
            Layer = GunShipCtrl.getLayerIdByForce(force),
            Tag = FigtherAutoMover.ShipTag,
        };
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        else go.SetActive(false);

        var def = BattleDefs.Fighter;
        var fs = refs.Flagship(force);
        go.AddComponent<MeshFilter>().mesh = ShipMeshes.Fighter;
        var r = go.AddComponent<MeshRenderer>();
        r.material = fs?.GetComponent<MeshRenderer>()?.material;
        r.tintGroup = force;

        go.AddComponent<BoxCollider>().size = new Vector3(def.Size, def.Size * 0.5f, def.Size);
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.useGravity = false;
        body.drag = 0f;
        body.angularDrag = 0f;

        var k = go.AddComponent<KillableWithEvt>();
        k.life = def.Life;
        // the escorts' small explosion suits a fighter
        k.boomObj = refs.Fleet(force)?.srcS?.GetComponent<Killable>()?.boomObj;

        var g = go.AddComponent<GunShipCtrl>();
        g.shipType = ShipType.Fighter;
        g.force = force;
        g.zd2 = fs?.zd2;

        var m = go.AddComponent<FigtherAutoMover>();
        m.speed = def.Push;
        m.maxSpeed = def.MaxSpeed;
        m.offsetValue = def.AimSpread;
        return m;
    }
}

/// <summary>
/// Hands the start-up's automatic-fire level to <see cref="AutoFire"/>. The HUD does this once it
/// is in the scene; until then this stands in for it.
/// </summary>
public sealed class AutoFireRelay : Component, IEvtHandle
{
    public AutoFire? autoFire;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_SetAutoFire && autoFire is not null) autoFire.SetAutoFireType((AutoFireType)msg.intP1);
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;
}
