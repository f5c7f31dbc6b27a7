/*
 * Exercises the movement of the camera's carrier: stepping through preset positions, picking one
 * at random, easing towards a goal and stepping in depth by the wheel. The tests build a rig
 * without configuration, so the components keep their initial speeds and limits, and then read the
 * carrier's local position or its target.
 */
namespace Kestrix.Game.Tests.Camera;

using System.Numerics;
using Kestrix.Engine;

/// <summary>The camera's carrier: presets cycled by the HUD and the smooth move.</summary>
public class CarrierTests
{
    [Fact]
    public void Presets_cycle_in_order_and_wrap_and_none_does_nothing()
    {
        using var rig = CameraRig.Build(configured: false);
        var start = rig.Move.Transform.LocalPosition;
        rig.Move.ToNextGoodPos();
        Assert.Equal(start, rig.Move.Transform.LocalPosition);

        Vector3[] presets = [new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)];
        rig.Move.goodPos = presets;
        var visited = new List<int>();
        // Seven calls over three presets pass the end of the list twice, which shows the wrap
        // repeats.
        for (int i = 0; i < 7; i++)
        {
            rig.Move.ToNextGoodPos();
            visited.Add(Array.IndexOf(presets, rig.Move.Transform.LocalPosition));
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, visited);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void The_smooth_move_closes_in_at_the_same_pace_in_slow_motion(float timeScale)
    {
        using var rig = CameraRig.Build(configured: false);
        Time.TimeScale = timeScale;
        var goal = new Vector3(0f, 100f, 0f);
        rig.Move.Play(goal, false);
        Assert.True(rig.Move.run);
        // One frame closes 5/60 of the gap, so 100 units give about 8.33 at either time scale.
        rig.Host.Step();
        // speed 10 over time 2: five times the frame time of the gap a frame
        Assert.Equal(100f * 5f / 60f, rig.Move.Transform.LocalPosition.Y, 2);
        rig.Host.Step(120);
        Assert.Equal(goal.Y, rig.Move.Transform.LocalPosition.Y, 1);

        rig.Move.Stop();
        // With true as the second argument the carrier has to be at the goal within five frames,
        // where easing would still leave most of the gap.
        rig.Move.Play(Vector3.Zero, true);
        rig.Host.Step(5);
        Assert.Equal(Vector3.Zero, rig.Move.Transform.LocalPosition);
    }

    [Fact]
    public void The_random_preset_is_always_one_of_the_list()
    {
        using var rig = CameraRig.Build(configured: false);
        rig.Move.ToNextGoodPosByResetSence();
        Assert.Equal(Vector3.Zero, rig.Move.Transform.LocalPosition);
        Vector3[] presets = [new(1, 0, 0), new(2, 0, 0)];
        rig.Move.goodPosByResetSence = presets;
        var hit = new HashSet<int>();
        for (int i = 0; i < 100; i++)
        {
            rig.Move.ToNextGoodPosByResetSence();
            // IndexOf gives -1 for a position outside the list, which would break the set
            // comparison below.
            hit.Add(Array.IndexOf(presets, rig.Move.Transform.LocalPosition));
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, hit);
    }

    [Theory]
    [InlineData(1f, 1500f)]
    [InlineData(-1f, -1500f)]
    public void The_depth_handler_steps_the_carrier_within_its_limits(float wheel, float expectedZ)
    {
        using var rig = CameraRig.Build(configured: false);
        Input.AddScroll(new Vector2(0f, wheel * 10f));
        // The wheel movement has to be taken in by a frame before the handler can read it.
        rig.Host.Step();
        rig.Ctrl.OnCtrlW_PC();
        Assert.Equal(expectedZ, rig.Move.targetPos.Z);
        Assert.True(rig.Move.run);
        for (int i = 0; i < 5; i++)
        {
            rig.Host.Step(120); // each step starts from where the carrier has got to
            rig.Ctrl.scale(wheel);
        }
        // The first step aims at 1500 or -1500; five more from the positions reached since then
        // have to stop exactly at the limit on that side.
        Assert.Equal(wheel > 0 ? rig.Ctrl.wMax : rig.Ctrl.wMin, rig.Move.targetPos.Z);
    }
}
