/*
 * Checks how fleets are built from templates and how the registry keeps its ship lists, live lists
 * and live counts through registration, death and reset. Each test creates its own BattleFixture,
 * so scene, registry and recorded messages start fresh. Fleet tests build two SetForce objects
 * with Fleets, then create ships by broadcasting a ship-create message or by calling Init
 * directly. Registry tests place ships with f.Ship and drive them through OnHit, Seckill and
 * ResetCtrl. Broadcasts and deaths are followed by a host step before their effects are read, so
 * keep that order when adding checks.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

public class FleetTests
{
    /// <summary>Two fleets with inactive main-ship and escort templates under their ship containers.</summary>
    private static (ShipIniter initer, SetForce f1, SetForce f2) Fleets(BattleFixture f)
    {
        // Both fleets hang under this one root at the origin, so their local positions can be
        // compared directly when the fleets swap sides.
        var root = new GameObject("Fleets", f.Scene);
        SetForce Fleet(int force, Vector3 at)
        {
            var go = new GameObject("G" + force, f.Scene);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = at;
            var sf = go.AddComponent<SetForce>();
            sf.force = force;
            sf.buildingKill = f.Registry;
            var centre = new GameObject("centre", f.Scene);
            centre.Transform.SetParent(go.Transform, false);
            sf.mainShip = centre;
            var ships = new GameObject("ships", f.Scene);
            ships.Transform.SetParent(go.Transform, false);
            GunShipCtrl Template(string name, ShipType type)
            {
                var t = new GameObject(name, f.Scene);
                // Templates stay inactive so that they are not taken for ships: Made searches the
                // same container, and its count must equal the number of created ships exactly.
                t.SetActive(false);
                t.Transform.SetParent(ships.Transform, false);
                t.AddComponent<BoxCollider>();
                t.AddComponent<Killable>();
                t.AddComponent<FastMoveFrom>();
                var g = t.AddComponent<GunShipCtrl>();
                g.shipType = type;
                g.force = force;
                return g;
            }
            sf.srcM = Template("srcM", ShipType.M);
            sf.srcS = Template("srcS", ShipType.S);
            sf.zdSrc = f.ShotTemplate("zd");
            return sf;
        }
        // The fleets face each other at z = -500 and z = 500; the swap test recognises an exchange
        // by the sign of z.
        var f1 = Fleet(1, new Vector3(0, 0, -500));
        var f2 = Fleet(2, new Vector3(0, 0, 500));
        var initer = root.AddComponent<ShipIniter>();
        initer.force1 = f1;
        initer.force2 = f2;
        f.Host.Step();
        return (initer, f1, f2);
    }

    /// <summary>
    /// Lists the ships below a fleet in child order. The escort test relies on that order to match
    /// escorts with their main ship.
    /// </summary>
    private static List<GunShipCtrl> Made(SetForce sf) =>
        sf.GetComponentsInChildren<GunShipCtrl>().ToList();

    /// <summary>
    /// Ships per fleet are main ships times (1 + escorts), and the half width of the box is 100
    /// plus that total. With 30 main ships and 2 escorts this gives 90 ships and 190; with 5 and no
    /// escorts it gives 5 and 105. A positive intP1 wins over the configured count, as 5 does over
    /// 100 in the last row.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 2, 90, 190f)]
    [InlineData(0, 100, 2, 300, 400f)]   // 0 and -1 mean: the configured count
    [InlineData(-1, 100, 2, 300, 400f)]
    [InlineData(5, 100, 0, 5, 105f)]
    public void Fleet_size_and_box_follow_the_lab_count_or_the_configuration(int intP1, int cfgCount, int escorts, int ships, float halfX)
    {
        using var f = BattleFixture.Create();
        var (_, f1, f2) = Fleets(f);
        var cfg = new CfgTo { SetForce_ShipMCount = cfgCount, SetForce_ShipSCount = escorts, SetForce_Y = 200, SetForce_Z = 100 };
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_ShipCreate, cfg) { intP1 = intP1 });
        f.Host.Step();

        foreach (var sf in new[] { f1, f2 })
        {
            var made = Made(sf);
            Assert.Equal(ships, made.Count);
            Assert.Equal(new Vector3(halfX, 200, 100), sf.CreateOffsetM);
            // One ship in every group of escorts + 1 is a main ship: 90 / 3 = 30 named M_, leaving
            // 60 named S_. With no escorts the divisor is 1 and the S_ count must be 0.
            Assert.Equal(ships / (escorts + 1), made.Count(g => g.GameObject.Name == "M_" + sf.force));
            Assert.Equal(ships - ships / (escorts + 1), made.Count(g => g.GameObject.Name == "S_" + sf.force));
            Assert.All(made, g => Assert.Equal(sf.force, g.force));
            // The shot template is shared by reference and not copied for each ship.
            Assert.All(made, g => Assert.Same(sf.zdSrc, g.zd));
            Assert.Equal(ships, f.Registry.GetLiveShips(sf.force).Count);
        }
        // The registry total covers both fleets, which also shows that no template or duplicate
        // slipped in.
        Assert.Equal(2 * ships, f.Registry.gunShips.Count);
    }

    [Fact]
    public void Main_ships_lie_in_their_box_escorts_near_their_main_ship_and_all_wait_to_fly_in()
    {
        using var f = BattleFixture.Create();
        var (initer, f1, _) = Fleets(f);
        // Init is called directly, without a message. 20 main ships with 2 escorts make 60 ships,
        // so the half width is 100 + 60 = 160, the X limit used below.
        initer.Init(20, 2, 200, 100);
        var centre = f1.mainShip!.Transform.LocalPosition; // the ship container sits at the fleet origin too
        var made = Made(f1);
        foreach (var g in made)
        {
            var fly = g.GetComponent<FastMoveFrom>()!;
            // A new ship is scaled to nothing and parked far away. Its place in the formation is
            // the target in FastMoveFrom.to, so the box checks read that target and not the
            // current position.
            Assert.Equal(Vector3.Zero, g.Transform.LocalScale);
            var home = fly.to;
            var d = Vector3.Abs(home - centre);
            if (g.GameObject.Name.StartsWith('M')) Assert.True(d.X <= 160 && d.Y <= 200 && d.Z <= 100, $"main ship at {home}");
            Assert.True(Vector3.Distance(g.Transform.LocalPosition, home) > 3999f);
        }
        // escorts: each within its main ship's small box (created right after it)
        for (int i = 0; i < made.Count; i += 3)
        {
            var main = made[i].GetComponent<FastMoveFrom>()!.to;
            for (int j = 1; j <= 2; j++)
            {
                var d = Vector3.Abs(made[i + j].GetComponent<FastMoveFrom>()!.to - main);
                Assert.True(d.X <= 10 && d.Y <= 10 && d.Z <= 10, $"escort {d}");
            }
        }
    }

    [Fact]
    public void The_fleets_swap_sides_about_half_the_time()
    {
        int swaps = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            using var f = BattleFixture.Create();
            // A fixed seed per round makes the random side choice repeatable, so the swap count is
            // the same on each run.
            Rand.Seed(seed);
            var (initer, f1, f2) = Fleets(f);
            initer.Init(1, 0, 10, 10);
            // Fleet 1 starts at z = -500, so a positive z means it has changed places. Fleet 2
            // must then stand exactly where fleet 1 began, not merely somewhere else.
            if (f1.Transform.LocalPosition.Z > 0)
            {
                swaps++;
                Assert.Equal(new Vector3(0, 0, -500), f2.Transform.LocalPosition);
            }
        }
        // The wide band around 20 of 40 tests for a roughly even choice without depending on the
        // exact random sequence.
        Assert.InRange(swaps, 10, 30);
    }

    [Fact]
    public void Registering_a_ship_without_hit_points_fails_with_its_name()
    {
        using var f = BattleFixture.Create();
        var go = new GameObject("M_1", f.Scene);
        var g = go.AddComponent<GunShipCtrl>();
        // The ship has no Killable, and registration refuses it at once. The message begins with
        // the object's name and says in Chinese that its Killable is empty.
        var e = Assert.Throws<InvalidOperationException>(() => f.Registry.AddShip(g));
        Assert.Equal("M_1的Killable为空", e.Message);
        // A null ship is ignored without an exception. The empty list afterwards covers both
        // calls: the refused ship must not have been left behind either.
        f.Registry.AddShip(null);
        Assert.Empty(f.Registry.gunShips);
    }

    [Fact]
    public void Random_live_ship_of_one_is_always_it_and_of_none_is_none()
    {
        using var f = BattleFixture.Create();
        var only = f.Ship("only", 2, Vector3.Zero);
        for (int i = 0; i < 20; i++) Assert.Same(only, f.Registry.TryGetRanLiveShip(2));
        Assert.Null(f.Registry.TryGetRanLiveShip(1));
        var a = f.Ship("a", 1, Vector3.Zero);
        var b = f.Ship("b", 1, Vector3.One);
        // Sixty draws from two ships make it practically certain that both turn up. A null result
        // would count as a third distinct value and fail the test too.
        var seen = Enumerable.Range(0, 60).Select(_ => f.Registry.TryGetRanLiveShip(1)).Distinct().Count();
        Assert.Equal(2, seen);
    }

    [Fact]
    public void A_ship_that_dies_and_is_reset_is_in_its_live_list_exactly_once_and_a_second_death_report_removes_nothing_more()
    {
        using var f = BattleFixture.Create();
        var a = f.Ship("a", 1, Vector3.Zero);
        var b = f.Ship("b", 1, Vector3.One);
        // This list is held across the deaths and resets below, so the asserts also show that the
        // registry changes it in place.
        var live = f.Registry.GetLiveShips(1);
        a.Killable!.OnHit(5, 0, -1);
        f.Host.Step();
        Assert.Equal(new[] { b }, live);
        a.ResetCtrl();
        f.Host.Step();
        // The second reset finds the ship already alive and must not list it again.
        a.ResetCtrl();
        f.Host.Step();
        Assert.Equal(1, live.Count(g => g == a));

        // Reporting the same death twice must take out b once and leave a untouched; a removal by
        // position or by count would fail here.
        f.Registry.OnShipDead(b);
        f.Registry.OnShipDead(b);
        Assert.Equal(new[] { a }, live);
        Assert.Single(f.Registry.gunShips, g => g == a);
    }

    [Fact]
    public void A_reset_lists_a_ship_as_alive_unless_it_is_kept_out_of_the_live_lists()
    {
        using var f = BattleFixture.Create();
        var fleet = f.Ship("fleet", 1, Vector3.Zero);
        var kept = f.Ship("pilot", 1, Vector3.One, register: false);
        // With liveOnReset false, a reset revives the ship without entering it in a live list. The
        // launched fighter keeps the default and joins its list through the reset alone, although
        // it was never registered.
        kept.liveOnReset = false;
        var launched = f.Ship("swarm", 1, new Vector3(0, 5, 0), type: ShipType.Fighter, register: false);
        var live = f.Registry.GetLiveShips(1);
        kept.ResetCtrl();
        launched.ResetCtrl();
        f.Host.Step(2);
        Assert.Equal(new[] { fleet, launched }, live);

        // a crash and a second reset change nothing for the one kept out
        kept.Killable!.Seckill();
        f.Host.Step(2);
        kept.ResetCtrl();
        f.Host.Step(2);
        Assert.Equal(new[] { fleet, launched }, live);
    }

    [Fact]
    public void Every_death_reports_the_live_counts_of_forces_1_and_2_only()
    {
        using var f = BattleFixture.Create();
        var ones = Enumerable.Range(0, 3).Select(i => f.Ship("a" + i, 1, new Vector3(i * 10, 0, 0))).ToList();
        var two = f.Ship("b", 2, new Vector3(0, 0, 50));
        var star = f.Ship("star", 3, new Vector3(0, 50, 0));
        // Force 1 drops from three ships to two while force 2 keeps its one, giving the counts (2,
        // 1, 0).
        ones[0].Killable!.OnHit(5, 0, -1);
        f.Host.Step(2);
        // The death in force 3 still sends a message, but with the same two counts as before,
        // because that force has no place in them.
        star.Killable!.OnHit(5, 0, -1);
        f.Host.Step(2);
        var counts = f.Msgs(Evts.MsgStr_UI_LiveCountChanged).Select(m => (m.intP1, m.intP2, m.intP3)).ToList();
        Assert.Equal(new[] { (2, 1, 0), (2, 1, 0) }, counts);
        Assert.Empty(f.Registry.GetLiveShips(3));
        Assert.False(f.Registry.liveShip.ContainsKey(4));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(22)]
    public void A_force_without_a_live_list_gets_an_empty_list_nobody_can_add_to(int force)
    {
        using var f = BattleFixture.Create();
        var stray = f.Ship("stray", force, Vector3.Zero);
        var one = f.Ship("one", 1, new Vector3(0, 0, 50));
        var list = f.Registry.GetLiveShips(force);
        Assert.Empty(list);
        // The list must refuse additions; otherwise a caller could put a ship into a result that
        // belongs to no force.
        var asCollection = Assert.IsAssignableFrom<ICollection<GunShipCtrl>>(list);
        Assert.True(asCollection.IsReadOnly);
        Assert.Throws<NotSupportedException>(() => asCollection.Add(one));
        // the stray ship is known, but alive in no list; its death and reset touch no other force
        Assert.Contains(stray, f.Registry.gunShips);
        Assert.Null(f.Registry.TryGetRanLiveShip(force));
        stray.Killable!.OnHit(9, 0, -1);
        f.Host.Step(2);
        stray.ResetCtrl();
        f.Host.Step(2);
        Assert.Empty(f.Registry.GetLiveShips(force));
        // The neighbouring force is checked as well, so a ship of force -1 must not end up under
        // force 0.
        Assert.Empty(f.Registry.GetLiveShips(force + 1));
        Assert.Equal(new[] { one }, f.Registry.GetLiveShips(1));
        // Neither asking for the list nor the death and reset may have created an entry for this
        // force.
        Assert.False(f.Registry.liveShip.ContainsKey(force));
    }

    [Fact]
    public void Scene_start_takes_in_the_ships_already_placed_and_a_live_list_is_shared()
    {
        using var f = BattleFixture.Create();
        var placed = f.Ship("fs", 1, Vector3.Zero, register: false);
        var asleep = f.Ship("sleeper", 2, Vector3.One, register: false);
        // Put to sleep before the scene-start message, since that scan takes in active ships and
        // passes over inactive ones.
        asleep.GameObject.SetActive(false);
        // Fetched before any ship is registered. The later asserts show that the same list object
        // is filled, so holders of it need not fetch it again.
        var held = f.Registry.GetLiveShips(1);
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SceneInited));
        f.Host.Step();
        Assert.Contains(placed, f.Registry.gunShips);
        Assert.DoesNotContain(asleep, f.Registry.gunShips);
        Assert.Same(held, f.Registry.GetLiveShips(1));
        Assert.Equal(new[] { placed }, held);
        Assert.Contains(placed.Killable!, f.Registry.killables);
    }

    [Fact]
    public void A_placed_ship_taken_in_at_scene_start_and_again_by_its_fleet_is_listed_once_and_leaves_at_its_death()
    {
        using var f = BattleFixture.Create();
        var (initer, f1, _) = Fleets(f);
        // The flagship is a child of the fleet, so both the scene-start scan and the fleet's own
        // Init come across it.
        var flagship = f.Ship("FS_1", 1, new Vector3(0, 0, -200), register: false, parent: f1.GameObject);
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SceneInited));
        f.Host.Step();
        initer.Init(3, 0, 10, 10);
        var live = f.Registry.GetLiveShips(1);
        Assert.Equal(1, live.Count(g => g == flagship));
        flagship.Killable!.OnHit(99, 0, -1);
        f.Host.Step(2);
        Assert.DoesNotContain(flagship, live);
        // Init made 3 ships for each fleet, and the flagship was a fourth in force 1. Its death
        // brings the counts to 3 and 3; a double entry would have left 4.
        Assert.Equal((3, 3, 0), f.Msgs(Evts.MsgStr_UI_LiveCountChanged).Select(m => (m.intP1, m.intP2, m.intP3)).Last());
    }

    [Fact]
    public void findNeed_gives_killables_in_play_near_the_source()
    {
        using var f = BattleFixture.Create();
        var src = f.Ship("src", 1, Vector3.Zero);
        var near = f.Ship("near", 2, new Vector3(5, 0, 0));
        var far = f.Ship("far", 2, new Vector3(50, 0, 0));
        var deadNear = f.Ship("deadNear", 2, new Vector3(0, 5, 0));
        deadNear.Killable!.OnHit(9, 0, -1);
        // With a radius of 10 the ship at distance 5 is found and the one at 50 is not. The dead
        // ship is also at 5 but is left out straight after the hit, with no step between. The
        // source itself is part of the result, so callers that don't want it must skip it.
        var found = f.Registry.findNeed(src.GameObject, null, 10f);
        Assert.Equal(new[] { src.Killable!, near.Killable! }, found);
    }
}
