/*
 * Checks the life cycle of shield domes: dead at the start, raised by ResetCtrl, drained by a
 * point every half second, and dead again at zero. Group builds a ShieldGroup with its domes
 * through Dome and runs a frame, so a test starts with domes that are down and must raise them
 * itself. The tests then read a dome's active flag, its alpha, or the messages the fixture has
 * collected. Alpha follows remaining life as life / full life × 0.5, which gives the expected fade
 * values.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

public class ShieldTests
{
    private static ShieldCtrl Dome(BattleFixture f, GameObject group, string name, int life, Vector3 scale)
    {
        var go = new GameObject(name, f.Scene) { Layer = GunShipCtrl.getLayerIdByForce(1) };
        using (f.Scene.Batch())
        {
            go.Transform.SetParent(group.Transform, false);
            go.Transform.LocalScale = scale;
            go.AddComponent<SphereCollider>().radius = 1f;
            go.AddComponent<MeshRenderer>().material = new Material();
            go.AddComponent<ShieldKillable>().life = life;
            go.AddComponent<ShieldCtrl>().force = 1;
        }
        return go.GetComponent<ShieldCtrl>()!;
    }

    private static (ShieldGroup group, ShieldCtrl[] domes) Group(BattleFixture f, int count, int life = 4)
    {
        var go = new GameObject("ShieldG1", f.Scene);
        var domes = new ShieldCtrl[count];
        using (f.Scene.Batch())
        {
            // The group is added before it has any domes, so it must look them up later than this
            // call; both happen inside one batch.
            var g = go.AddComponent<ShieldGroup>();
            for (int i = 0; i < count; i++) domes[i] = Dome(f, go, "dome" + i, life, new Vector3(3f));
        }
        f.Host.Step();
        return (go.GetComponent<ShieldGroup>()!, domes);
    }

    /// <summary>
    /// Needs a dome whose killable is a ShieldKillable, as Dome builds; the cast throws for another
    /// kind.
    /// </summary>
    private static float Alpha(ShieldCtrl d) => ((ShieldKillable)d.Killable!).Alpha;

    [Fact]
    public void Every_dome_of_a_group_starts_dead_with_its_explosion_and_an_unowned_death()
    {
        using var f = BattleFixture.Create();
        var boom = f.Fx("domeBoom");
        var go = new GameObject("ShieldG2", f.Scene);
        using (f.Scene.Batch())
        {
            go.AddComponent<ShieldGroup>();
            for (int i = 0; i < 3; i++) Dome(f, go, "dome" + i, 4, Vector3.One).GetComponent<Killable>()!.boomObj = boom;
        }
        f.Host.Step(2);
        var group = go.GetComponent<ShieldGroup>()!;
        Assert.Equal(3, group.shields.Length);
        Assert.All(group.shields, s => Assert.False(s.GameObject.ActiveSelf));
        var deaths = f.Msgs(Evts.MsgStr_Dead);
        Assert.Equal(3, deaths.Count);
        Assert.All(deaths, m => Assert.Equal(-1, m.intP1));
        Assert.Empty(f.Msgs(Evts.MsgStr_CamShakeByDis));
        Assert.Equal(3, f.Scene.AllObjects(false).Count(o => o.Name == "domeBoom"));
    }

    [Fact]
    public void A_raised_dome_of_four_points_fades_by_an_eighth_every_half_second_and_dies_at_one_and_a_half()
    {
        using var f = BattleFixture.Create();
        f.Host.FrameSeconds = 1f / 64f; // exact in binary, so half seconds fall on frame boundaries
        var (group, domes) = Group(f, 1, life: 4);
        var dome = domes[0];
        double t0 = Time.GameTime;
        dome.ResetCtrl();
        // popped up at 0.5 and lost its first point at once
        Assert.Equal(0.375f, Alpha(dome), 4);
        Assert.Equal(3, dome.Killable!.life);

        // Two points left give 2 / 4 × 0.5 = 0.25 and one gives 0.125; the loss at 1.5 s leaves
        // none and is checked after the loop.
        var expected = new (double at, float alpha)[] { (0.5, 0.25f), (1.0, 0.125f) };
        foreach (var (at, alpha) in expected)
        {
            // The small tolerance keeps rounding in the time comparison from costing a frame; the
            // extra step lets the loss due at that moment take effect.
            f.Host.StepUntil(() => Time.GameTime >= t0 + at - 1e-6);
            f.Host.Step();
            Assert.Equal(alpha, Alpha(dome), 4);
            Assert.True(dome.GameObject.ActiveSelf);
        }
        f.Host.StepUntil(() => Time.GameTime >= t0 + 1.5 - 1e-6);
        f.Host.Step();
        Assert.False(dome.GameObject.ActiveSelf);
        Assert.Equal(0, dome.Killable.life);
        // hits on shields never count as the player's
        Assert.All(f.Msgs(Evts.MsgStr_UnitHit), m => Assert.Equal(-1, m.intP1));
    }

    [Fact]
    public void A_player_hit_on_a_dome_counts_as_nobodys_and_fades_it()
    {
        using var f = BattleFixture.Create();
        var (_, domes) = Group(f, 1, life: 10);
        var dome = domes[0];
        dome.ResetCtrl();
        // Of 10 points, raising took 1 and this hit takes 4, leaving 5. The hit carries id 5, yet
        // the message must report -1.
        dome.Killable!.OnHit(4, 0, 5);
        Assert.Equal(5f / 10f * 0.5f, Alpha(dome), 4);
        f.Host.Step();
        Assert.All(f.Msgs(Evts.MsgStr_UnitHit), m => Assert.Equal(-1, m.intP1));
    }

    [Fact]
    public void RestShields_raises_only_the_dead_domes_one_per_frame_in_order()
    {
        using var f = BattleFixture.Create();
        var (group, domes) = Group(f, 3, life: 40);
        domes[1].ResetCtrl();
        f.Host.Step();
        Assert.Equal(new[] { false, true, false }, domes.Select(d => d.GameObject.ActiveSelf));

        // The first dead dome rises within the call, the live middle one is passed over without
        // using up a frame, and the third waits for the next frame.
        group.RestShields();
        Assert.Equal(new[] { true, true, false }, domes.Select(d => d.GameObject.ActiveSelf));
        f.Host.Step();
        Assert.Equal(new[] { true, true, true }, domes.Select(d => d.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_dome_raised_again_while_still_popping_up_grows_back_to_its_full_size()
    {
        using var f = BattleFixture.Create();
        var (_, domes) = Group(f, 1, life: 40);
        var dome = domes[0];
        dome.ResetCtrl();
        f.Host.StepSeconds(0.3f); // part way up
        Assert.True(dome.Transform.LocalScale.X < 3f);
        // Kills the dome while it is still small. The second raise must grow toward the scale it
        // was built with, 3, and not toward the part-grown scale it has now.
        dome.Killable!.OnHit(100, 0, -1);
        dome.ResetCtrl();
        f.Host.StepSeconds(1.2f);
        Assert.Equal(3f, dome.Transform.LocalScale.X, 3);
    }
}
