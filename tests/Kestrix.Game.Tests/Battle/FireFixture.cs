namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Fighter;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.Weapons;

/// <summary>
/// A small battle scene for the fire control: bus, recorder, registry, shot container, pool, the
/// fire control and a main camera at the origin looking along +z. Ships and shot templates are
/// added by the tests; shots are counted by template name under the container.
/// </summary>
internal sealed class FireFixture : IDisposable
{
    public readonly TestHost Host;
    public readonly BuildingKill Registry;
    public readonly ContainerZD Container;
    public readonly ObjPool Pool;
    public readonly Recorder Rec;
    public readonly GameObject Templates;
    public readonly ShotER Shot;
    public readonly Kestrix.Engine.Camera Cam;

    private FireFixture(TestHost host, BuildingKill registry, ContainerZD container, ObjPool pool, Recorder rec, GameObject templates, ShotER shot, Kestrix.Engine.Camera cam)
    {
        Host = host;
        Registry = registry;
        Container = container;
        Pool = pool;
        Rec = rec;
        Templates = templates;
        Shot = shot;
        Cam = cam;
    }

    /// <summary>The screen centre: a ray from there runs along +z from the origin.</summary>
    public static readonly Vector2 Centre = new(640f, 360f);

    public static FireFixture Create(float frameSeconds = 1f / 60f)
    {
        BuildingKill? reg = null;
        ContainerZD? cont = null;
        ObjPool? pool = null;
        Recorder? rec = null;
        GameObject? templates = null;
        ShotER? shot = null;
        Kestrix.Engine.Camera? cam = null;
        var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            rec = Recorder.Add(s);
            reg = new GameObject("Registry", s).AddComponent<BuildingKill>();
            cont = new GameObject("Shots", s).AddComponent<ContainerZD>();
            var poolGo = new GameObject("ObjPool", s);
            pool = poolGo.AddComponent<ObjPool>();
            pool.initCount = 0;
            pool.maxCount = 5000;
            templates = new GameObject("Templates", s);
            templates.SetActive(false);
            var camGo = new GameObject("Camera", s) { Tag = Kestrix.Engine.Camera.MainCameraTag };
            cam = camGo.AddComponent<Kestrix.Engine.Camera>();
            cam.farClipPlane = 30000f;
            var shotGo = new GameObject("ShotER", s);
            shot = shotGo.AddComponent<ShotER>();
            shot.buildingKill = reg;
            shot.containerZD = cont!.GameObject;
        });
        host.FrameSeconds = frameSeconds;
        host.Step();
        return new FireFixture(host, reg!, cont!, pool!, rec!, templates!, shot!, cam!);
    }

    public Scene Scene => Host.Scene;

    /// <summary>
    /// A live ship on its force's layer, tagged "Ship", with a box collider unless told not to,
    /// registered unless told not to; <paramref name="arm"/> sets its templates before it wakes.
    /// </summary>
    public GunShipCtrl Ship(string name, int force, Vector3 pos, ShipType type = ShipType.M, int life = 1000,
        bool collider = true, bool register = true, Action<GunShipCtrl>? arm = null, GameObject? parent = null, float size = 2f)
    {
        var go = new GameObject(name, Scene) { Layer = GunShipCtrl.getLayerIdByForce(force), Tag = FigtherAutoMover.ShipTag };
        GunShipCtrl g;
        using (Scene.Batch())
        {
            if (parent is not null) go.Transform.SetParent(parent.Transform, false);
            go.Transform.Position = pos;
            if (collider) go.AddComponent<BoxCollider>().size = new Vector3(size);
            go.AddComponent<Killable>().life = life;
            g = go.AddComponent<GunShipCtrl>();
            g.force = force;
            g.shipType = type;
            arm?.Invoke(g);
            if (register) Registry.AddShip(g);
        }
        return g;
    }

    /// <summary>Several ships of a force in a row along x at depth <paramref name="z"/>.</summary>
    public List<GunShipCtrl> Row(string name, int force, int count, float z, ShipType type = ShipType.M, Action<GunShipCtrl>? arm = null, bool collider = false)
    {
        var list = new List<GunShipCtrl>();
        for (int i = 0; i < count; i++)
            list.Add(Ship(name + i, force, new Vector3(-200f + 3f * i, 100f, z), type, arm: arm, collider: collider));
        return list;
    }

    /// <summary>An inactive shot template under the templates root.</summary>
    public GameObject ShotTemplate<TCtrl, TMover>(string name, float speed = 10f, int damage = 1, float ttl = 60f)
        where TCtrl : ZdCtrl, new() where TMover : ZdMover, new()
    {
        var go = new GameObject(name, Scene) { Tag = GunShipCtrl.ZdTag };
        using (Scene.Batch())
        {
            go.Transform.SetParent(Templates.Transform, false);
            go.AddComponent<SphereCollider>().radius = 0.2f;
            var z = go.AddComponent<TCtrl>();
            z.damage = damage;
            z.ttl = ttl;
            go.AddComponent<TMover>().speed = speed;
        }
        return go;
    }

    public GameObject ShotTemplate(string name, float speed = 10f, int damage = 1, float ttl = 60f)
        => ShotTemplate<ZdCtrl, ZdMover>(name, speed, damage, ttl);

    /// <summary>Shots of a template alive under the container (shots hang in groups below it).</summary>
    public List<ZdCtrl> Shots(string templateName)
    {
        var list = new List<ZdCtrl>();
        foreach (var z in Container.GetComponentsInChildren<ZdCtrl>())
            if (z.GameObject.Name == templateName && z.GameObject.ActiveSelf) list.Add(z);
        return list;
    }

    public int Count(Evts name) => Rec.Got.Count(m => m.name == name);

    public List<VeskMsg> Msgs(Evts name) => Rec.Got.Where(m => m.name == name).ToList();

    public void Dispose() => Host.Dispose();
}
