/*
 * Pins the lending rules of ObjPool: how many copies exist, when new ones are made, and where a
 * copy waits between flights. PoolScene builds a scene with one template, and the SceneInited
 * message makes the pool park its first copies. Loans then move copies from the pool dictionary to
 * poolUse, and returns bring them back. Prewarm.FitPool can raise the limit for large fleets and
 * put further copies in a reserve that the pool draws on before copying again.
 */
namespace Kestrix.Game.Tests.Core;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Scene;

public class ObjPoolTests
{
    /// <summary>
    /// Counts the pool's callbacks and notes the position seen at reset, which shows whether a copy
    /// was placed before it was reset. The first parking already calls Ready2ReturnObj, so returns
    /// is 1 before the first loan.
    /// </summary>
    private sealed class TestShot : IPoolable
    {
        public int resets, returns;
        public Vector3 placedAt;
        public override void ResetPoolObj() { resets++; placedAt = Transform.Position; }
        public override void Ready2ReturnObj() => returns++;
    }

    /// <summary>
    /// Returns a host whose pool is already filled with initCount copies. The template sits under
    /// an inactive parent so that it takes no part in the scene, and its name, zd2, is the key that
    /// loans use.
    /// </summary>
    private static TestHost PoolScene(int initCount, int maxCount, out ObjPool pool, out Transform parent)
    {
        ObjPool? p = null;
        Transform? par = null;
        var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            var templates = new GameObject("Templates", s);
            templates.SetActive(false);
            var shot = new GameObject("zd2", s);
            shot.Transform.SetParent(templates.Transform, false);
            shot.AddComponent<TestShot>();
            var go = new GameObject("ObjPool", s);
            p = go.AddComponent<ObjPool>();
            p.initCount = initCount;
            p.maxCount = maxCount;
            p.src = new IPoolable[] { shot.GetComponent<TestShot>()! };
            par = new GameObject("Shots", s).Transform;
        });
        // This step lets the components start before the message is sent; the pool fills on
        // SceneInited, and the step after it leaves time for that.
        host.Step();
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SceneInited, new CfgTo()));
        host.Step();
        pool = p!;
        parent = par!;
        return host;
    }

    /// <summary>
    /// The limit can be raised but not lowered: 3000 ships a side get ten copies each, 30000, while
    /// 100 ships keep 3000 instead of dropping to 1000.
    /// </summary>
    [Theory]
    [InlineData(3000, 300, 3000)]   // the default battle keeps the scene's limit
    [InlineData(3000, 3000, 30000)] // ten times the fleet raises it
    [InlineData(3000, 100, 3000)]   // a small fleet never lowers it
    public void The_refill_limit_fits_the_fleet_size(int max, int shipsPerSide, int expected)
    {
        using var host = PoolScene(1, max, out var pool, out _);
        Prewarm.FitPool(pool, shipsPerSide);
        Assert.Equal(expected, pool.maxCount);
    }

    /// <summary>
    /// Of the 30 copies made at the start, 29 loans leave one spare. Loans 30 to 100 each take the
    /// last spare and add one copy, 71 in all, which makes 30 + 71 = 101. Loan 101 takes the last
    /// copy without a refill, so loan 102 finds nothing and throws.
    /// </summary>
    [Fact]
    public void With_30_and_100_up_to_101_copies_can_be_out_and_the_102nd_loan_fails()
    {
        using var host = PoolScene(30, 100, out var pool, out var parent);
        Assert.Equal(30, pool.pool["zd2"].Count);
        var lent = new List<IPoolable>();
        for (int i = 0; i < 101; i++) lent.Add(pool.GetObj("zd2", parent, Vector3.Zero)!);
        Assert.Equal(101, lent.Select(l => l.uuid).Distinct().Count());
        Assert.Empty(pool.pool["zd2"]);
        Assert.Equal(101, pool.poolUse["zd2"].Count);
        var e = Assert.ThrowsAny<Exception>(() => pool.GetObj("zd2", parent, Vector3.Zero));
        Assert.Equal("PoolObj耗尽:zd2", e.Message);
    }

    /// <summary>
    /// Copying starts only when a loan takes the last spare, so a battle that stays below 30 loans
    /// makes no objects during play.
    /// </summary>
    [Fact]
    public void The_first_29_loans_make_no_copies_and_later_ones_refill_one_spare()
    {
        using var host = PoolScene(30, 100, out var pool, out var parent);
        // Inactive objects are included, so the template and the parked copies count as well; only
        // the change in the total matters.
        int Objects() => host.Scene.FindObjectsOfType<TestShot>(true).Length;
        int before = Objects();
        for (int i = 0; i < 29; i++) pool.GetObj("zd2", parent, Vector3.Zero);
        Assert.Equal(before, Objects());
        var thirtieth = pool.GetObj("zd2", parent, Vector3.Zero)!;
        Assert.Equal(before + 1, Objects());
        // The spare was copied from the lent copy and lands under the same key and name.
        var spare = Assert.Single(pool.pool["zd2"]);
        Assert.Equal("zd2", spare.objName);
        Assert.Equal("zd2", spare.GameObject.Name);
        Assert.NotEqual(thirtieth.uuid, spare.uuid);
        Assert.True(spare.mgrByPool);
        // The source of this copy is lent out and active, so the spare has to be switched off
        // explicitly or it would appear in the scene.
        Assert.False(spare.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_loan_is_placed_before_its_reset_and_a_return_parks_it_once()
    {
        using var host = PoolScene(3, 100, out var pool, out var parent);
        var shot = (TestShot)pool.GetObj("zd2", parent, new Vector3(1, 2, 3))!;
        Assert.Equal(new Vector3(1, 2, 3), shot.placedAt);
        Assert.Same(parent, shot.Transform.Parent);
        Assert.True(shot.GameObject.ActiveInHierarchy);
        Assert.Equal(1, shot.resets);

        int parked = pool.pool["zd2"].Count;
        pool.ReturnObj(shot, false);
        // The second return must do nothing. If it parked the copy again, two later loans could
        // receive the same object.
        pool.ReturnObj(shot, false);
        Assert.Equal(parked + 1, pool.pool["zd2"].Count);
        Assert.Equal(2, shot.returns); // once at the first parking, once now
        Assert.False(shot.GameObject.ActiveInHierarchy);
        Assert.Same(shot, pool.GetObj("zd2", parent, Vector3.Zero)); // last in, first out
    }

    /// <summary>
    /// Fifteen copies per ship for 5 ships make 75. The pool already has 30, so 45 go to the
    /// reserve, and the limit of 100 is left alone because 75 is below it.
    /// </summary>
    [Fact]
    public void Copies_made_ahead_for_a_fleet_leave_loans_and_the_limit_as_they_were()
    {
        using var host = PoolScene(30, 100, out var pool, out var parent);
        pool.src[0].poolPerShip = 15f;
        Prewarm.FitPool(pool, 5); // 75 copies in all; the limit stays 100
        Assert.Equal(100, pool.maxCount);
        // Gives the copies made ahead a step to come into being before the total is taken as the
        // baseline.
        host.Step();
        int Objects() => host.Scene.FindObjectsOfType<TestShot>(true).Length;
        int made = Objects();
        Assert.Equal(30, pool.pool["zd2"].Count); // the pool itself does not hold them yet
        Assert.Equal(75 - 30, pool.ReserveCount("zd2"));

        var lent = new List<IPoolable>();
        // 74 out and the one spare the pool always keeps: all 75 copies.
        for (int i = 0; i < 74; i++) lent.Add(pool.GetObj("zd2", parent, Vector3.Zero)!);
        Assert.Equal(made, Objects()); // every spare came from the reserve
        Assert.Single(pool.pool["zd2"]);
        // The first 29 loans need no refill, and loans 30 to 74 take one reserve copy each, which
        // uses up exactly 45.
        Assert.Equal(0, pool.ReserveCount("zd2"));
        Assert.Equal(74, lent.Select(l => l.uuid).Distinct().Count());

        // Beyond the reserve the pool copies again, and the 102nd loan still fails.
        for (int i = 74; i < 101; i++) lent.Add(pool.GetObj("zd2", parent, Vector3.Zero)!);
        // Loans 75 to 100 make 26 fresh copies, and 75 + 26 = 101, the same total as without a
        // reserve.
        Assert.Empty(pool.pool["zd2"]);
        Assert.Equal("PoolObj耗尽:zd2", Assert.ThrowsAny<Exception>(() => pool.GetObj("zd2", parent, Vector3.Zero)).Message);
        Assert.All(lent, l => Assert.True(l.mgrByPool));
    }

    /// <summary>
    /// Two cases give null instead of the exhaustion error: a key the pool does not know, and a
    /// pool that parked nothing at the start and so has no entry for zd2. Callers must therefore
    /// handle both null and an exception.
    /// </summary>
    [Fact]
    public void An_unknown_key_or_an_empty_start_gives_null_and_changes_nothing()
    {
        using (var host = PoolScene(30, 100, out var pool, out var parent))
        {
            Assert.Null(pool.GetObj("nope", parent, Vector3.Zero));
            Assert.False(pool.pool.ContainsKey("nope"));
            Assert.Equal(30, pool.pool["zd2"].Count);
        }
        using (var host = PoolScene(0, 100, out var pool, out var parent))
        {
            Assert.Null(pool.GetObj("zd2", parent, Vector3.Zero));
            Assert.Empty(pool.pool);
        }
    }

    /// <summary>
    /// Leaving a returned copy in its shot group saves a change of parent on each flight. That
    /// holds only while it is asked for within the same ContainerZD; a loan to another parent moves
    /// it.
    /// </summary>
    [Fact]
    public void A_copy_that_flew_in_a_shot_group_waits_there_switched_off_and_flies_again_from_there()
    {
        using var host = PoolScene(3, 100, out var pool, out var other);
        var container = new GameObject("ShotContainer", host.Scene).AddComponent<ContainerZD>();
        var g1 = container.NextParent();
        var g2 = container.NextParent();
        var shot = (TestShot)pool.GetObj("zd2", g1, new Vector3(1, 2, 3))!;
        Assert.Same(g1, shot.Transform.Parent); // its first flight takes it out of the pool's container

        pool.ReturnObj(shot, false);
        Assert.Same(g1, shot.Transform.Parent);
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.False(shot.GameObject.ActiveInHierarchy);
        Assert.Equal(2, shot.returns);

        // asked into another group of the same container, it is not moved
        Assert.Same(shot, pool.GetObj("zd2", g2, new Vector3(4, 5, 6)));
        Assert.Same(g1, shot.Transform.Parent);
        Assert.True(shot.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(4, 5, 6), shot.placedAt); // placed and switched on before its reset
        Assert.Equal(2, shot.resets);

        // anywhere else it goes where it is asked, and back into the pool's container on return,
        // since that parent may be gone before its next flight
        pool.ReturnObj(shot, false);
        Assert.Same(shot, pool.GetObj("zd2", other, Vector3.Zero));
        Assert.Same(other, shot.Transform.Parent);
        pool.ReturnObj(shot, false);
        // The pool's container holds copies one level down, under a child of its own, hence the
        // two parent steps.
        Assert.Same(pool.poolContainer, shot.Transform.Parent!.Parent!.GameObject);
        EngineObject.Destroy(other.GameObject);
        host.Step();
        // Destroying a parent destroys its children, so a copy left under it would have been lost
        // to the pool.
        Assert.False(shot.IsDestroyed);
        Assert.Same(shot, pool.GetObj("zd2", g2, Vector3.Zero));
        // The copy now waits in the pool's container and no longer in a group, so this loan does
        // move it, to the group asked for.
        Assert.Same(g2, shot.Transform.Parent);
    }
}
