using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Game.Tests;

/// <summary>The battle content in the real game scene.</summary>
public class BattleSceneTests
{
    private static (TestHost host, BattleRefs refs) Started()
    {
        var host = Harness.Game();
        host.FrameSeconds = 1f / 60f;
        var refs = host.Scene.FindObjectOfType<BattleRefs>(true)!;
        host.StepUntil(() => refs.buildingKill!.GetLiveShips(1).Count > 10, 600);
        return (host, refs);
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
            Assert.All(live, g => Assert.Equal(f + 9, g.GameObject.Layer));
            Assert.All(live, g => Assert.NotNull(g.zd));
            var shields = f == 1 ? refs.ShieldG1! : refs.ShieldG2!;
            Assert.Equal(6, shields.shields.Length);
            Assert.All(shields.shields, s => Assert.False(s.GameObject.ActiveSelf));
        }
        var pool = ObjPool.instance!;
        Assert.Equal(12, pool.pool.Count);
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
}
