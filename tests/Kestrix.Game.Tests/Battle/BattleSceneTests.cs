/*
 * Checks the default battle inside the whole game scene that Harness.Game builds, rather than in a
 * hand-made fixture. Each test goes through Started, steps the host on to the moment it needs,
 * then reads the registry, the pool, the effect counts and the host's error count. One test adds a
 * WeaponDriver, a component whose Update fires ships' weapons and launches the summons by game
 * time, and afterwards compares the live lists with the ships themselves. The host returned by
 * Started belongs to the caller, so each test disposes it with a using.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.Scene;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.Weapons;

/// <summary>The battle content in the real game scene.</summary>
public class BattleSceneTests
{
    /// <summary>
    /// Waits only for force 1 to pass 10 live ships. The test that counts 305 ships a side steps no
    /// further before counting, so it also relies on both fleets being fully registered by then.
    /// </summary>
    private static (TestHost host, BattleRefs refs) Started()
    {
        var host = Harness.Game();
        // Set before any stepping, so a later StepSeconds(5f) runs about 300 frames.
        host.FrameSeconds = 1f / 60f;
        var refs = host.Scene.FindObjectOfType<BattleRefs>(true)!;
        host.StepUntil(() => refs.buildingKill!.GetLiveShips(1).Count > 10, 600);
        return (host, refs);
    }

    [Fact]
    public void By_the_end_of_the_fly_in_the_default_battle_has_its_shots_and_explosions_made()
    {
        var (host, refs) = Started();
        using var _ = host;
        host.StepSeconds(5f);
        var pool = host.Scene.FindObjectOfType<ObjPool>(true)!;
        // Adds up the three places where the pool holds copies of a key, so a total does not
        // depend on how many shots are in flight.
        int Copies(string key) => pool.pool[key].Count + pool.poolUse[key].Count + pool.ReserveCount(key);
        // 300 ships a side: lasers for both fleets and force 1's rain, the rest as at scene start
        Assert.Equal(1350, Copies("zd2_G1"));
        Assert.Equal(1350, Copies("zd2_G2"));
        Assert.Equal((int)MathF.Ceiling(Prewarm.RainPerShip * 300), Copies("zdRain_G1"));
        Assert.Equal(SceneValues.PoolInit, Copies("zdMain_G1"));
        // the defence shots of each fleet's five big ships, for the return fire at a locking fighter
        Assert.Equal(Prewarm.DefencePerReturnFire * 5, Copies("zdDefense_G1"));
        Assert.Equal(Prewarm.DefencePerReturnFire * 5, Copies("zdDefense_G2"));

        var escort = refs.buildingKill!.GetLiveShips(1).First(g => g.shipType == ShipType.S).Killable!;
        var fx = host.Scene.FindObjectOfType<BoomFx>()!;
        // Read before the kills. The later equality then shows that 150 deaths needed no new
        // explosion, which the minimum of 200 leaves room for.
        int made = fx.CopiesOf(escort.boomObj!);
        Assert.True(made >= 200, $"{made} escort explosions made");
        // ToList takes a snapshot, so ships leaving the live list when hit cannot disturb the
        // loop. No frame runs between the hits, so no explosion has time to finish and be reused.
        var escorts = refs.buildingKill!.GetLiveShips(1).Where(g => g.shipType == ShipType.S).Take(150).ToList();
        foreach (var g in escorts) g.Killable!.OnHit(10000, 0, -1);
        Assert.Equal(made, fx.CopiesOf(escort.boomObj!));
    }

    [Fact]
    public void Every_shield_can_pop_at_once_and_a_star_can_flash_on_a_crowd_from_copies_made_ahead()
    {
        var (host, refs) = Started();
        using var _ = host;
        host.StepSeconds(5f);
        var fx = host.Scene.FindObjectOfType<BoomFx>()!;
        var domes = refs.ShieldG1!.shields.Concat(refs.ShieldG2!.shields).ToList();
        // The first dome's effect stands for all of them, so comparing pops with domes.Count has
        // meaning only while the domes share one boomObj.
        var pop = domes[0].GetComponent<ShieldKillable>()!.boomObj!;
        var flash = host.Scene.FindObjectOfType<ShotER>(true)!.zd_Star!.GetComponent<ZdCtrl_Star>()!.boomObj!;
        int pops = fx.CopiesOf(pop), flashes = fx.CopiesOf(flash);
        Assert.True(pops >= domes.Count, $"{pops} pops made for {domes.Count} shields");
        Assert.True(flashes >= Prewarm.StarHitFx, $"{flashes} star flashes made");

        // a blast breaks every shield in one frame; a star ploughs through a crowd
        foreach (var d in domes) BoomFx.Play(pop, d.Transform.Position, 1f);
        for (int i = 0; i < Prewarm.StarHitFx; i++) BoomFx.Play(flash, new Vector3(i * 10f, 0f, 0f), 1f);
        // Both counts are read before another frame runs, so no copy can have been played,
        // finished and played again. Equal counts mean that each Play found a copy made ahead.
        Assert.Equal(pops, fx.CopiesOf(pop));
        Assert.Equal(flashes, fx.CopiesOf(flash));
        // Lets the whole burst of effects play on, so an error in their own updates would show in
        // ErrorCount.
        host.StepSeconds(2f);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void The_default_battle_has_both_fleets_their_big_ships_and_dead_shields_and_the_pool_is_filled()
    {
        var (host, refs) = Started();
        using var _ = host;
        var reg = refs.buildingKill!;
        foreach (int f in new[] { 1, 2 })
        {
            var live = reg.GetLiveShips(f);
            // 100 main ships with 2 escorts each, the flagship and 4 battleships
            Assert.Equal(300 + 1 + 4, live.Count);
            Assert.Equal(1, live.Count(g => g.shipType == ShipType.FS));
            Assert.Equal(4, live.Count(g => g.shipType == ShipType.B));
            Assert.Equal(100, live.Count(g => g.shipType == ShipType.M));
            Assert.Equal(200, live.Count(g => g.shipType == ShipType.S));
            Assert.All(live, g => Assert.Equal(f, g.force));
            // The layer follows from the force: 10 for force 1 and 11 for force 2. WeaponDriver
            // passes the same sum when it fires.
            Assert.All(live, g => Assert.Equal(f + 9, g.GameObject.Layer));
            Assert.All(live, g => Assert.NotNull(g.zd));
            var shields = f == 1 ? refs.ShieldG1! : refs.ShieldG2!;
            Assert.Equal(6, shields.shields.Length);
            Assert.All(shields.shields, s => Assert.False(s.GameObject.ActiveSelf));
        }
        var pool = ObjPool.instance!;
        // a rigid body made ahead for every ship: a ship that rams takes one of them; and, the scene
        // having piloted fighters, one for each gun shot a star can take before it breaks
        int spares = host.Scene.SpareComponents<Rigidbody>();
        var star = host.Scene.FindObjectOfType<ShotER>(true)!.zd_Star!.GetComponent<Killable>()!;
        Assert.Equal(star.life, Prewarm.FighterStarBodies(host.Scene));
        // The 600 matches the 100 main ships and 200 escorts of each side; the five big ships a
        // side are not part of the figure.
        Assert.Equal(2 * 300 + star.life, spares);
        var rammer = reg.GetLiveShips(1).First(g => g.BumpToChk());
        // The rammer must start without a body. Otherwise the check after BumpTo would pass
        // without a spare being taken.
        Assert.Null(rammer.GetComponent<Rigidbody>());
        rammer.BumpTo(reg.GetLiveShips(2)[0].GameObject, reg.GetLiveShips(2), -1);
        Assert.NotNull(rammer.GetComponent<Rigidbody>());
        // A drop of exactly one shows that the body came from the spares and was not created on
        // the spot.
        Assert.Equal(spares - 1, host.Scene.SpareComponents<Rigidbody>());
        Assert.Equal(12, pool.pool.Count);
        // Looks at the free copies alone, unlike Copies in the first test, which also counts those
        // in use and in reserve.
        Assert.All(pool.pool.Values, s => Assert.True(s.Count >= 30));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Ships_fly_in_from_behind_and_settle_in_their_fleet_box()
    {
        var (host, refs) = Started();
        using var _ = host;
        host.StepSeconds(12f);
        var reg = refs.buildingKill!;
        foreach (int f in new[] { 1, 2 })
        {
            // The fleet's transform serves twice. Positions are compared in its local space, so
            // one set of bounds fits both sides. The facing check uses the direction from the
            // fleet to the world origin as the direction of the enemy, so it holds only while the
            // battle is centred there; 0.99 allows about 8 degrees.
            var fleet = refs.Fleet(f)!;
            foreach (var g in reg.GetLiveShips(f))
            {
                Assert.Null(g.GetComponent<FastMoveFrom>());
                var local = fleet.Transform.InverseTransformPoint(g.Transform.Position);
                Assert.True(MathF.Abs(local.X) <= 420f && MathF.Abs(local.Y) <= 220f && local.Z > -260f && local.Z < 120f, $"{g.GameObject.Name} at {local}");
                // facing the enemy
                Assert.True(Vector3.Dot(g.Transform.Forward, -Vector3.Normalize(fleet.Transform.Position)) > 0.99f);
            }
        }
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Thirty_seconds_of_every_weapon_leave_consistent_live_lists_and_no_errors()
    {
        var (host, refs) = Started();
        using var _ = host;
        var driver = new GameObject("Driver", host.Scene).AddComponent<WeaponDriver>();
        // Must be set before the next step, because the driver's first Update already reads it.
        driver.refs = refs;
        var counts = new GameObject("Counts", host.Scene).AddComponent<Recorder>();
        host.StepSeconds(30f);

        Assert.Equal(0, host.ErrorCount);
        var reg = refs.buildingKill!;
        foreach (int f in new[] { 1, 2 })
        {
            var live = reg.GetLiveShips(f);
            // A full fleet is 300 + 1 + 4 = 305, so each side must have lost at least one ship.
            Assert.True(live.Count < 305, $"force {f} lost no ship");
            Assert.Equal(live.Count, live.Distinct().Count());
            Assert.All(live, g => Assert.False(g.IsDead(), g.GameObject.Name + " is dead but listed"));
        }
        // every ship that is dead now has left its list, and every live one is in it
        foreach (var g in reg.gunShips.Distinct())
        {
            if (g.shipType == ShipType.SS) continue; // domes come and go with the shield skill
            // Checks both directions at once: a dead ship must be absent and a live one present.
            // The star carries force 3, so that force's list is checked too.
            Assert.Equal(!g.IsDead(), reg.GetLiveShips(g.force).Contains(g));
        }
        // Gives a count message from the last frames time to arrive, so that the newest recorded
        // one can be compared with the registry.
        host.Step(2);
        var last = counts.Got.Last(m => m.name == Evts.MsgStr_UI_LiveCountChanged);
        Assert.Equal((reg.GetLiveShips(1).Count, reg.GetLiveShips(2).Count), (last.intP1, last.intP2));
        Assert.Contains(counts.Got, m => m.name == Evts.MsgStr_UnitHit);
        // the summons took part: a registered star, ships caught by the hole, a probe that hunted
        Assert.Contains(reg.gunShips, g => g.force == 3);
        Assert.Contains(reg.gunShips, g => g.GetComponent<ShipMoverByBH>() is not null);
        // probeTarget stays null if the probe was never launched, so this line also fails when
        // that step was skipped.
        Assert.True(driver.probeTarget!.IsDead());
        Assert.True(ObjPool.instance!.pool.Keys.Count >= 10);
        // The Chinese word in the text means "used up": no log line may report that pool objects
        // ran out.
        Assert.DoesNotContain(host.LogLines, l => l.Contains("PoolObj耗尽"));
    }
}

/// <summary>
/// Fires every weapon of the battle by hand in the real game scene, in the rhythm of the
/// automatic fire, and summons a star, a black hole and a probe, as the fire control would.
/// </summary>
internal sealed class WeaponDriver : Component
{
    public BattleRefs refs = null!;
    public GunShipCtrl? probeTarget;
    /// <summary>
    /// Game times at which each weapon is next due. Both forces share them, so the two fleets fire
    /// in the same frame.
    /// </summary>
    private double nextLaser = 11, nextRocket = 11, nextRam = 11, nextRain = 11, nextMain = 11;
    private readonly HashSet<string> done = new();

    private IReadOnlyList<GunShipCtrl> Live(int f) => refs.buildingKill!.GetLiveShips(f);

    /// <summary>
    /// The cast drops the fraction, and stopping 0.1 short keeps the index in range: with one ship
    /// the value is at most 0.9, giving 0; with 305 it is at most 304.9, giving 304. An empty list
    /// gives null.
    /// </summary>
    private static GunShipCtrl? Pick(IReadOnlyList<GunShipCtrl> l) => l.Count == 0 ? null : l[(int)Rand.Range(0f, l.Count - 0.1f)];

    /// <summary>
    /// The time is tested first, so a name is not recorded before it is due. After that Add returns
    /// true a single time. The name is spent even if the condition after Once fails, so a bomb
    /// without a ready flagship at that moment is not tried again.
    /// </summary>
    private bool Once(string what, double at) => Time.GameTime >= at && done.Add(what);

    protected internal override void Update()
    {
        double now = Time.GameTime;
        foreach (int f in new[] { 1, 2 })
        {
            var own = Live(f);
            var enemy = Live(3 - f);
            // Skips the force when either side is empty; the uses of Pick(enemy)! below depend on
            // this.
            if (own.Count == 0 || enemy.Count == 0) continue;
            if (now >= nextLaser)
            {
                var t = Pick(enemy)!;
                // The volley shares one target, but each ship gets its own direction, which is not
                // normalised.
                foreach (var g in own.ToArray())
                    if (g.ShoutLeserChk()) g.ShoutLeser(t.GameObject, t.Transform.Position - g.Transform.Position, g.force, g.force + 9, -1);
            }
            if (now >= nextRocket && Pick(own) is { } r && r.ShoutRocketChk()) r.ShoutRocket(f, f + 9, -1, 0f, 1f);
            if (now >= nextRam)
            {
                var s = own.FirstOrDefault(g => g.BumpToChk());
                s?.BumpTo(Pick(enemy)!.GameObject, Live(GunShipCtrl.FirstEmenyForce(f)), -1);
            }
            if (now >= nextRain)
                foreach (var g in own.Where(g => g.ShoutRocketRainChk()).Take(10).ToArray())
                    g.ShoutRocketRain(Pick(enemy)!.GameObject, f, f + 9, Rand.Range(0f, 2f), -1);
            if (now >= nextMain)
                foreach (var g in own.Where(g => g.ShoutMainLaserChk()).ToArray())
                    g.ShoutMainLaser(f == 1 ? null : Pick(enemy)!.GameObject, f, f + 9, -1);
            if (Once("lock" + f, 12))
                foreach (var g in own.Where(g => g.ShoutLockRocketChk()).Take(8).ToArray())
                    g.ShoutLockRocket(Pick(enemy)!.GameObject, f, f + 9, f == 1 ? 500f : 100f, 0);
            if (Once("shield" + f, 13)) (f == 1 ? refs.ShieldG1 : refs.ShieldG2)!.RestShields();
            if (Once("bomb" + f, 15) && refs.Flagship(f) is { } fs && fs.ShoutNBombChk())
                fs.ShoutNBomb(Pick(enemy)!.GameObject, f, f + 9, 0);
        }
        // The timers move on after the loop; doing it inside would let force 1 use up force 2's
        // turn. They count from now, so a late frame causes no burst of catching up, and they
        // advance even if no ship was ready.
        if (now >= nextLaser) nextLaser = now + 1.5;
        if (now >= nextRocket) nextRocket = now + 0.2;
        if (now >= nextRam) nextRam = now + 0.85;
        if (now >= nextRain) nextRain = now + 2;
        if (now >= nextMain) nextMain = now + 10;

        if (Once("star", 16) && Pick(Live(2)) is { } st) Star(st.GameObject);
        if (Once("hole", 18) && Pick(Live(1)) is { } bh) Hole(bh.GameObject);
        if (Once("probe", 20) && Pick(Live(2)) is { } wp)
        {
            probeTarget = wp;
            Probe(wp.GameObject);
        }
    }

    private GameObject Copy(GameObject template) => Instantiate(template, refs.containerZD!.Transform);

    /// <summary>
    /// Places the star as if thrown from a camera 300 above the target and 600 behind it along z.
    /// Ten units towards the target add about (0, -4.5, 8.9), and the lift adds 50, so it starts
    /// near (0, 345.5, -591.1) from the target. Force is set before AddShip, and direct is taken
    /// after the star has its final position.
    /// </summary>
    private void Star(GameObject target)
    {
        var star = Copy(refs.zd_Star!);
        var cam = target.Transform.Position + new Vector3(0, 300, -600);
        star.Transform.Position = cam + Vector3.Normalize(target.Transform.Position - cam) * 10f + new Vector3(0, 50, 0);
        star.GetComponent<ZdCtrl>()!.force = 3;
        var g = star.GetComponent<GunShipCtrl>()!;
        g.force = 3;
        refs.buildingKill!.AddShip(g);
        var m = star.AddComponent<StarMover>();
        m.direct = target.Transform.Position - star.Transform.Position;
        m.speed = 50f;
        m.StartMove();
    }

    /// <summary>
    /// Unlike the star, the hole is not added to the registry. Its destination is given before the
    /// movement starts.
    /// </summary>
    private void Hole(GameObject target)
    {
        var hole = Copy(refs.zd_BH!);
        hole.GetComponent<ZdCtrl>()!.force = 3;
        var m = hole.GetComponent<ZdMover_BH>()!;
        m.MoveTo(target.Transform.Position);
        m.StartMove();
    }

    /// <summary>
    /// The controller and the mover get the same target, and the mover starts last, once the
    /// controller has its force, its target and both fleets' lists.
    /// </summary>
    private void Probe(GameObject target)
    {
        var probe = Copy(refs.zd_WP!);
        var wp = probe.GetComponent<ZdCtrl_WP>()!;
        wp.force = 3;
        wp.SetTarget(target);
        wp.AddTargetListG1(Live(1));
        wp.AddTargetListG2(Live(2));
        probe.GetComponent<ZdMover_WP>()!.StartMoveLock(target);
    }
}
