namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.Weapons;

/// <summary>
/// A small battle scene: bus, registry, shot container, pool and a message recorder, with helpers
/// to place ships and make shot templates. One physics step per frame unless told otherwise.
/// </summary>
internal sealed class BattleFixture : IDisposable
{
    public readonly TestHost Host;
    public readonly BuildingKill Registry;
    public readonly ContainerZD Container;
    public readonly ObjPool Pool;
    public readonly Recorder Rec;
    public readonly GameObject Templates;

    private BattleFixture(TestHost host, BuildingKill registry, ContainerZD container, ObjPool pool, Recorder rec, GameObject templates)
    {
        Host = host;
        Registry = registry;
        Container = container;
        Pool = pool;
        Rec = rec;
        Templates = templates;
    }

    public static BattleFixture Create(int poolInit = 0, int poolMax = 100)
    {
        BuildingKill? reg = null;
        ContainerZD? cont = null;
        ObjPool? pool = null;
        Recorder? rec = null;
        GameObject? templates = null;
        var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            rec = Recorder.Add(s);
            reg = new GameObject("Registry", s).AddComponent<BuildingKill>();
            cont = new GameObject("Shots", s).AddComponent<ContainerZD>();
            var poolGo = new GameObject("ObjPool", s);
            pool = poolGo.AddComponent<ObjPool>();
            pool.initCount = poolInit;
            pool.maxCount = poolMax;
            templates = new GameObject("Templates", s);
            templates.SetActive(false);
        });
        host.FrameSeconds = Time.FixedDeltaTime;
        host.Step();
        return new BattleFixture(host, reg!, cont!, pool!, rec!, templates!);
    }

    public Scene Scene => Host.Scene;

    /// <summary>Fills the pool from the given templates, as the scene start does.</summary>
    public void FillPool(params GameObject[] templates)
    {
        Pool.src = templates.Select(t => (IPoolable)t.GetComponent<ZdCtrl>()!).ToArray();
        Pool.Init(Pool.initCount);
    }

    /// <summary>A live ship with a 2-unit box on its force's layer, registered unless told not to.</summary>
    public GunShipCtrl Ship(string name, int force, Vector3 pos, int life = 2, ShipType type = ShipType.M, float size = 2f, bool register = true, GameObject? parent = null)
    {
        var go = new GameObject(name, Scene) { Layer = GunShipCtrl.getLayerIdByForce(force) };
        using (Scene.Batch())
        {
            if (parent is not null) go.Transform.SetParent(parent.Transform, false);
            go.Transform.Position = pos;
            go.AddComponent<BoxCollider>().size = new Vector3(size);
            var k = go.AddComponent<Killable>();
            k.life = life;
            var g = go.AddComponent<GunShipCtrl>();
            g.force = force;
            g.shipType = type;
            if (register) Registry.AddShip(g);
        }
        return go.GetComponent<GunShipCtrl>()!;
    }

    /// <summary>A shot template (inactive, under the templates root) with a small sphere and a mover of type <typeparamref name="TMover"/>.</summary>
    public GameObject ShotTemplate<TCtrl, TMover>(string name, float speed = 100f, int damage = 1, float ttl = 5f, bool missAfterHit = true)
        where TCtrl : ZdCtrl, new() where TMover : ZdMover, new()
    {
        var go = new GameObject(name, Scene) { Tag = GunShipCtrl.ZdTag };
        go.Transform.SetParent(Templates.Transform, false);
        go.AddComponent<SphereCollider>().radius = 0.2f;
        var z = go.AddComponent<TCtrl>();
        z.damage = damage;
        z.ttl = ttl;
        z.missAfterHit = missAfterHit;
        go.AddComponent<TMover>().speed = speed;
        return go;
    }

    public GameObject ShotTemplate(string name, float speed = 100f, int damage = 1, float ttl = 5f, bool missAfterHit = true)
        => ShotTemplate<ZdCtrl, ZdMover>(name, speed, damage, ttl, missAfterHit);

    /// <summary>An effect template: a plain object under the templates root.</summary>
    public GameObject Fx(string name)
    {
        var go = new GameObject(name, Scene);
        go.Transform.SetParent(Templates.Transform, false);
        return go;
    }

    /// <summary>Messages of these names recorded so far, in order.</summary>
    public List<Evts> Got(params Evts[] names) => Rec.Got.Where(m => names.Contains(m.name)).Select(m => m.name).ToList();

    public List<VeskMsg> Msgs(Evts name) => Rec.Got.Where(m => m.name == name).ToList();

    public void Dispose() => Host.Dispose();
}
