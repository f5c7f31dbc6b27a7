/*
 * Checks how a carrier keeps, launches and loses a pool of self-flying fighters. MakeDeck builds a
 * small scene with one force-1 carrier and a filled pool; a test then adds ships through the
 * fixture, calls LaunchFigther and steps the host before it looks at targets, shots, messages or
 * explosions. The steps matter because scripts and bus messages are served frame by frame, while a
 * direct hit or launch shows its first effects within the call. A test takes the fixture out of
 * the Deck with a using declaration, so the scene is disposed when the test ends.
 */
namespace Kestrix.Game.Tests.Fighter;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Fighter;
using Kestrix.Game.Tests.Battle;

public class FigtherAutoTests
{
    /// <summary>
    /// Holds the fixture but does not dispose it: whoever calls MakeDeck must dispose Fx.
    /// </summary>
    private sealed class Deck
    {
        public required FireFixture Fx;
        public required FigtherAutoCtrl Carrier;
        public required GunShipCtrl CarrierShip;
        public required GameObject Boom;
    }

    /// <summary>
    /// A force-1 carrier at the origin with a pool of fighters that neither drift nor steer (no
    /// kick, no push) unless told, each firing "laser" shots.
    /// </summary>
    private static Deck MakeDeck(int count, float steer = 0f, int offsetValue = 0)
    {
        var fx = FireFixture.Create();
        var laser = fx.ShotTemplate("laser");
        var boom = new GameObject("boom", fx.Scene);
        boom.Transform.SetParent(fx.Templates.Transform, false);

        var f = new GameObject("fighter", fx.Scene) { Layer = GunShipCtrl.getLayerIdByForce(1), Tag = FigtherAutoMover.ShipTag };
        FigtherAutoMover mover;
        using (fx.Scene.Batch())
        {
            f.Transform.SetParent(fx.Templates.Transform, false);
            f.AddComponent<SphereCollider>().radius = 1f;
            f.AddComponent<Rigidbody>();
            var k = f.AddComponent<KillableWithEvt>();
            // One point of life against the carrier's 100, so a test can kill a fighter with a
            // single hit.
            k.life = 1;
            k.boomObj = boom;
            var g = f.AddComponent<GunShipCtrl>();
            g.force = 1;
            g.shipType = ShipType.Fighter;
            g.zd2 = laser;
            mover = f.AddComponent<FigtherAutoMover>();
            mover.speed = steer;
            mover.offsetValue = offsetValue;
        }

        // Filled in by the arm callback while fx.Ship builds the carrier. The use of carrier!
        // further down relies on that callback having run by then.
        FigtherAutoCtrl? carrier = null;
        var ship = fx.Ship("carrier", 1, Vector3.Zero, ShipType.B, life: 100, arm: g =>
        {
            carrier = g.GameObject.AddComponent<FigtherAutoCtrlG1>();
            carrier.srcObj = mover;
            carrier.initCount = count;
        });
        ship.Killable!.boomObj = boom;
        fx.Host.Step();
        carrier!.InitFigther(count);
        return new Deck { Fx = fx, Carrier = carrier, CarrierShip = ship, Boom = boom };
    }

    /// <summary>
    /// Reads as 0 while the scene has no BoomFx yet, so it can be called before anything has
    /// exploded.
    /// </summary>
    private static int Explosions(FireFixture fx) => fx.Scene.FindObjectOfType<BoomFx>()?.LiveCount ?? 0;

    [Fact]
    public void A_carrier_of_100_launches_at_most_100_fighters()
    {
        var d = MakeDeck(100);
        using var fx = d.Fx;
        var enemy = fx.Ship("e", 2, new Vector3(0f, 0f, 500f));
        Assert.Equal(100, d.Carrier.figtherAutos.Length);
        Assert.All(d.Carrier.figtherAutos, m => Assert.False(m.GameObject.ActiveSelf));

        // One launch more than the pool holds: the 101st finds no fighter waiting and must pass
        // without an error.
        for (int i = 0; i < 101; i++) d.Carrier.LaunchFigther(enemy, 0);
        fx.Host.Step();

        Assert.All(d.Carrier.figtherAutos, m => Assert.True(m.launch && m.GameObject.ActiveSelf));
        Assert.All(d.Carrier.figtherAutos, m => Assert.Same(enemy, m.target));
        Assert.All(d.Carrier.figtherAutos, m => Assert.Equal(new[] { 2 }, m.emenyForce));
        // the launched fighters count as live ships of their fleet
        Assert.Equal(101, fx.Registry.GetLiveShips(1).Count);
    }

    [Fact]
    public void A_fighter_launched_again_after_changing_sides_fights_its_new_enemy()
    {
        var d = MakeDeck(1);
        using var fx = d.Fx;
        var enemy2 = fx.Ship("e2", 2, new Vector3(0f, 0f, 500f));
        var enemy1 = fx.Ship("e1", 1, new Vector3(0f, 0f, -500f));
        var m = d.Carrier.figtherAutos[0];
        d.Carrier.LaunchFigther(enemy2, 0);
        Assert.Equal(new[] { 2 }, m.emenyForce);
        // Keeps the array itself and not its contents, so that Assert.Same below can tell a reused
        // array from a new one with equal values.
        var first = m.emenyForce;

        // The pool has a single fighter, so it has to be put back before the carrier can launch it
        // a second time.
        m.ResetShip();
        d.Carrier.LaunchFigther(enemy2, 0);
        Assert.Same(first, m.emenyForce); // unchanged side: nothing worked out again

        m.ResetShip();
        // Only the fighter changes sides; the carrier stays in force 1. The launch must therefore
        // go by the fighter's own force: as a force-2 ship its enemy list becomes { 1 }.
        m.mShipCtrl!.force = 2;
        d.Carrier.LaunchFigther(enemy1, 0);
        Assert.Equal(new[] { 1 }, m.emenyForce);
    }

    [Fact]
    public void Fighters_fan_out_and_fly_toward_the_target()
    {
        var d = MakeDeck(3, steer: 40f, offsetValue: 5);
        using var fx = d.Fx;
        var enemy = fx.Ship("e", 2, new Vector3(0f, 0f, 400f));
        for (int i = 0; i < 3; i++) d.Carrier.LaunchFigther(enemy, 0);
        fx.Host.Step();
        var speeds = d.Carrier.figtherAutos.Select(m => m.mRigidbody!.velocity).ToList();
        // The band around 5 leaves room for what one frame of steering and drag does to the kick.
        Assert.All(speeds, v => Assert.InRange(v.Length(), 4.5f, 6f)); // the launch kick of 5
        fx.Host.StepSeconds(2f);
        foreach (var m in d.Carrier.figtherAutos)
        {
            Assert.True(m.Transform.Position.Z > 20f, "it heads for the target");
            // it faces the way it moves
            var v = Vector3.Normalize(m.d);
            // A dot product of 0.999 between unit vectors is an angle of about 2.6 degrees, the
            // most the nose may differ from the direction of flight.
            Assert.True(Vector3.Dot(v, m.Transform.Forward) > 0.999f);
        }
    }

    [Fact]
    public void A_fighter_that_died_fires_again_once_relaunched()
    {
        var d = MakeDeck(1);
        using var fx = d.Fx;
        var enemy = fx.Ship("e", 2, new Vector3(0f, 0f, 50f));
        var f = d.Carrier.figtherAutos[0];
        d.Carrier.LaunchFigther(enemy, 0);
        fx.Host.Step(10);
        Assert.Same(enemy, f.attackTarget);
        Assert.NotEmpty(fx.Shots("laser"));

        // 5 points against a life of 1. The asserts follow without a step, so the fighter has to
        // be out of play when OnHit returns.
        f.killable!.OnHit(5, 0, -1);
        Assert.False(f.launch);
        Assert.False(f.GameObject.ActiveSelf);
        // Counted after the death, so that a shot from a hidden fighter in the next ten frames
        // would show as a larger number.
        int n = fx.Shots("laser").Count;
        fx.Host.Step(10);
        Assert.Equal(n, fx.Shots("laser").Count);

        d.Carrier.LaunchFigther(enemy, 0);
        fx.Host.Step(10);
        Assert.True(fx.Shots("laser").Count > n);
        // The hit used up the single point of life, so a 1 here means that the relaunch restored
        // it.
        Assert.Equal(1, f.killable.life);
    }

    [Fact]
    public void Two_fighters_in_range_fire_in_turn_one_shot_per_wait()
    {
        var d = MakeDeck(2);
        using var fx = d.Fx;
        var enemy = fx.Ship("e", 2, new Vector3(0f, 0f, 50f));
        d.Carrier.LaunchFigther(enemy, 0);
        d.Carrier.LaunchFigther(enemy, 0);
        var a = d.Carrier.figtherAutos[0].GameObject;
        var b = d.Carrier.figtherAutos[1].GameObject;
        // Lets both fighters come into play and pick the enemy before the shots are counted.
        fx.Host.Step(3);

        var order = new List<GameObject>();
        int n = fx.Shots("laser").Count;
        for (int i = 0; i < 30; i++)
        {
            fx.Host.Step();
            var shots = fx.Shots("laser");
            // Two shots in the same frame would mean that the fighters do not share one wait.
            Assert.InRange(shots.Count - n, 0, 1);
            // New shots are taken from the end of the list, which works as long as shots are
            // listed in the order they were fired and none drops out during these 30 frames.
            for (int k = n; k < shots.Count; k++) order.Add(shots[k].src!);
            n = shots.Count;
        }
        // 16 shots in 30 frames is more than one every second frame, so long pauses between turns
        // fail as well.
        Assert.True(order.Count >= 16, $"{order.Count} shots in 30 frames");
        // No two neighbours in the list may come from the same fighter, which with two fighters
        // means strict alternation.
        for (int i = 1; i < order.Count; i++) Assert.NotSame(order[i - 1], order[i]);
        Assert.Contains(a, order);
        Assert.Contains(b, order);
    }

    [Fact]
    public void A_fighter_drops_an_attack_target_beyond_100_units_and_takes_the_next_ship_in_range()
    {
        var d = MakeDeck(1);
        using var fx = d.Fx;
        var first = fx.Ship("first", 2, new Vector3(0f, 0f, 50f));
        var f = d.Carrier.figtherAutos[0];
        d.Carrier.LaunchFigther(first, 0);
        fx.Host.Step(5);
        Assert.Same(first, f.attackTarget);

        // The fighter neither drifts nor steers in this deck, so it is still at the origin: the
        // first ship is now 150 away and the second, 60 straight above, is the one in range.
        first.Transform.Position = new Vector3(0f, 0f, 150f);
        var second = fx.Ship("second", 2, new Vector3(0f, 60f, 0f));
        fx.Host.Step(5);
        Assert.Same(second, f.attackTarget);
        var last = fx.Shots("laser")[^1];
        // From the origin to (0, 60, 0) the unit direction is (0, 1, 0), whereas a shot at the
        // first ship would go along Z.
        Assert.True(Vector3.Distance(Vector3.UnitY, last.Mover!.direct) < 1e-4f, "fires at the new target");
    }

    [Fact]
    public void A_fighter_ignores_friends_and_dead_ships_when_it_looks_for_a_target()
    {
        var d = MakeDeck(1);
        using var fx = d.Fx;
        // A valid enemy to launch at, but 900 away and so out of firing range. The friend at 20
        // and the dead ship at 30 are near enough, so just their side and their death can rule
        // them out.
        var far = fx.Ship("far", 2, new Vector3(0f, 0f, 900f));
        var friend = fx.Ship("friend", 1, new Vector3(0f, 0f, 20f));
        var dead = fx.Ship("dead", 2, new Vector3(0f, 0f, 30f));
        dead.Killable!.boomObj = d.Boom;
        dead.Killable.OnHit(5000, 0, -1);
        var f = d.Carrier.figtherAutos[0];
        d.Carrier.LaunchFigther(far, 0);
        fx.Host.Step(5);
        Assert.Null(f.attackTarget);
        Assert.Empty(fx.Shots("laser"));
    }

    [Fact]
    public void When_the_carrier_dies_all_its_fighters_explode_at_once()
    {
        var d = MakeDeck(4);
        using var fx = d.Fx;
        var enemy = fx.Ship("e", 2, new Vector3(0f, 0f, 500f));
        d.Carrier.LaunchFigther(enemy, 0);
        d.Carrier.LaunchFigther(enemy, 0);
        fx.Host.Step();
        Assert.Equal(0, Explosions(fx));

        d.CarrierShip.Killable!.OnHit(1000, 0, -1);
        // Read straight after OnHit with no step between, so the carrier's death has to reach its
        // fighters within that call. Two of the four were launched, and the count is 1 + 4 = 5.
        Assert.Equal(5, Explosions(fx)); // the carrier and its four fighters, launched or not
        Assert.All(d.Carrier.figtherAutos, m => Assert.False(m.GameObject.ActiveSelf));
        // The explosions are immediate, but the death messages reach the recorder through the bus
        // in later frames.
        fx.Host.Step(2);
        var dead = fx.Msgs(Evts.MsgStr_Dead).Select(m => m.data).ToList();
        Assert.All(d.Carrier.figtherAutos, m => Assert.Contains(m.GameObject, dead));
        Assert.DoesNotContain(fx.Registry.GetLiveShips(1), g => g.GetComponent<FigtherAutoMover>() is not null);
    }

    [Fact]
    public void Explosions_made_ahead_are_shown_without_copying_and_at_most_a_batch_a_frame()
    {
        var d = MakeDeck(1);
        using var fx = d.Fx;
        // Asks for a batch and 20 more, so the first frame makes one full batch and the second
        // makes the remaining 20.
        BoomFx.Reserve(d.Boom, BoomFx.ReserveBatch + 20);
        fx.Host.Step();
        var boomFx = fx.Scene.FindObjectOfType<BoomFx>()!;
        Assert.Equal(BoomFx.ReserveBatch, boomFx.CopiesOf(d.Boom));
        fx.Host.Step();
        Assert.Equal(BoomFx.ReserveBatch + 20, boomFx.CopiesOf(d.Boom));
        for (int i = 0; i < BoomFx.ReserveBatch + 20; i++) BoomFx.Play(d.Boom, new Vector3(i, 0f, 0f), 1f);
        Assert.Equal(BoomFx.ReserveBatch + 20, boomFx.CopiesOf(d.Boom));
        // Every explosion is still running here, so no copy is free and the next Play has to make
        // one, which raises the count by one.
        Assert.Equal(BoomFx.ReserveBatch + 20, boomFx.LiveCount);
        BoomFx.Play(d.Boom, Vector3.Zero, 1f); // one more than made: copied as before
        Assert.Equal(BoomFx.ReserveBatch + 21, boomFx.CopiesOf(d.Boom));
    }

    [Fact]
    public void A_dead_carrier_holds_only_its_own_death_and_acts_on_it_when_reset()
    {
        var d = MakeDeck(3);
        using var fx = d.Fx;
        // Enough life to outlast the 500 hits of 1 below; the enemy must not die, or its own death
        // message would join the traffic.
        var enemy = fx.Ship("e", 2, new Vector3(0f, 0f, 500f), life: 100000);
        d.CarrierShip.Killable!.OnHit(1000, 0, -1);
        fx.Host.Step(2);
        // Counts over everything recorded since the start, so the second round of three deaths
        // shows as 6 and not as 3.
        int FighterDeaths() => fx.Msgs(Evts.MsgStr_Dead).Count(m => d.Carrier.figtherAutos.Any(f => ReferenceEquals(f.GameObject, m.data)));
        Assert.Equal(3, FighterDeaths());

        // A long fight elsewhere: none of it is kept for the dead carrier.
        for (int i = 0; i < 500; i++) enemy.Killable!.OnHit(1, 0, -1);
        fx.Host.Step(3);
        Assert.False(d.Carrier.Enable());
        Assert.Single(EventBus.instance!.d[d.Carrier]);

        // Back in play it gets its own death first (its fighters are put down once more), then the reset.
        d.CarrierShip.ResetCtrl();
        fx.Host.Step(2); // the recorder is served before the carrier: it hears of the fighters next frame
        Assert.Equal(6, FighterDeaths());
        Assert.Empty(EventBus.instance!.d[d.Carrier]);
    }

    [Fact]
    public void A_fighter_whose_target_dies_turns_to_a_random_live_enemy_and_blows_up_when_none_is_left()
    {
        var d = MakeDeck(1);
        using var fx = d.Fx;
        var a = fx.Ship("a", 2, new Vector3(0f, 0f, 500f));
        var b = fx.Ship("b", 2, new Vector3(0f, 0f, 600f));
        var f = d.Carrier.figtherAutos[0];
        d.Carrier.LaunchFigther(a, 0);
        fx.Host.Step();

        a.Killable!.forceDead(false);
        fx.Host.Step(2);
        // The choice is random, but b is the one live enemy left, which makes the result certain.
        Assert.Same(b, f.target);
        Assert.True(f.GameObject.ActiveSelf);

        b.Killable!.forceDead(false);
        fx.Host.Step(2);
        Assert.Null(f.target);
        Assert.False(f.GameObject.ActiveSelf);
        // Hidden but still marked as launched, unlike a fighter that was shot down, whose mark is
        // cleared.
        Assert.True(f.launch); // out of play for good
        fx.Host.Step(2);
        Assert.Contains(fx.Msgs(Evts.MsgStr_Dead), m => ReferenceEquals(m.data, f.GameObject));
    }

    [Fact]
    public void The_fire_control_finds_carriers_by_fleet_and_each_launches_one_fighter_per_tap()
    {
        var d = MakeDeck(3);
        using var fx = d.Fx;
        var target = fx.Ship("t", 2, new Vector3(0f, 0f, 500f));
        fx.Shot.weaponId = WeaponIds.Fighters;

        // A fleet without a carrier gives null and not an empty list, so callers have to test for
        // null.
        Assert.Null(fx.Shot.TrySelectFAC(2));
        Assert.Same(d.Carrier, Assert.Single(fx.Shot.TrySelectFAC(1)!));

        fx.Shot.Shout(target.GameObject, target, 0);
        fx.Shot.Shout(target.GameObject, target, 0);
        fx.Host.Step();
        // Two taps with one carrier in the fleet launch two of its three fighters.
        Assert.Equal(2, d.Carrier.figtherAutos.Count(m => m.launch));

        d.CarrierShip.Killable!.OnHit(1000, 0, -1);
        // A dead carrier no longer counts, so its fleet is back to null at once, without a step.
        Assert.Null(fx.Shot.TrySelectFAC(1));
    }
}
