/*
 * Checks how the camera circles its target under a mouse drag, a finger drag and the slow
 * automatic turn. A test builds a CameraRig, feeds input through rig.Host, advances frames with
 * Step and compares the angles in rig.Rotate before and after. Rotate.x and Rotate.y are the yaw
 * and pitch that input changes, while Rotate.fx and Rotate.fy are the applied angles that the
 * camera's rotation is checked against. Time.TimeScale and Application.Platform are static, so
 * tests that need other values set them after Build and before the frames they measure.
 */
namespace Kestrix.Game.Tests.Camera;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;

/// <summary>Orbit around the target by mouse, finger and the automatic turn.</summary>
public class OrbitTests
{
    private static readonly Vector2 Mid = new(640, 360);

    [Theory]
    [InlineData(-12f)] // mouse moving down: pitch grows towards looking straight down
    [InlineData(12f)]  // mouse moving up: pitch falls towards level
    public void The_pitch_stays_between_level_and_straight_down(float pixelsPerFrame)
    {
        using var rig = CameraRig.Build(new Vector3(0f, 20f, -45f));
        float distance = rig.Distance;
        var seen = new List<float>();
        var p = Mid;
        // The pointer goes to its start a frame before the button is pressed, so that jump is not
        // part of the drag.
        rig.Host.MoveMouse(p).Step().MouseDown().Step();
        // 12 pixels are 1.2 axis units, or 1.2 x 50 / 60 = 1 degree a frame, so 240 frames ask for
        // far more than the 90 degree range and keep pressing against the limit. The start pitch
        // is about 24 degrees, from a height of 20 and 45 back.
        for (int i = 0; i < 240; i++)
        {
            p.Y += pixelsPerFrame;
            rig.Host.MoveMouse(p).Step();
            seen.Add(rig.Rotate.y);
            Assert.True(rig.CamT.Forward.Y <= 1e-4f, "never looks upward");
        }
        Assert.All(seen, y => Assert.InRange(y, 0f, 90f));
        // Rotate.y must sit exactly on the limit, while the applied Rotate.fy is compared to one
        // decimal.
        Assert.Equal(pixelsPerFrame < 0 ? 90f : 0f, seen[^1]);
        Assert.Equal(pixelsPerFrame < 0 ? 90f : 0f, rig.Rotate.fy, 1);
        Assert.Equal(distance, rig.Distance, 2); // the orbit keeps the distance
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void The_mouse_orbit_keeps_its_speed_in_slow_motion(float timeScale)
    {
        using var rig = CameraRig.Build(new Vector3(0f, 20f, -45f));
        Time.TimeScale = timeScale;
        float y0 = rig.Rotate.y;
        // Both cases expect 5 degrees. An orbit that used scaled time would give only 1.25 at a
        // time scale of 0.25.
        InputModeTests.Drag(rig.Host, new Vector2(0f, -2f), 30);
        // 30 frames of 1/60 s, 0.2 axis units a frame, 50 degrees a second per unit
        Assert.Equal(30 * 0.2f * 50f / 60f, rig.Rotate.y - y0, 2);
    }

    /// <summary>
    /// 60 frames are one second of real time. Unlike the mouse drag, this turn follows scaled time,
    /// so a quarter of the time scale gives a quarter of the half degree.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.25f, 0.125f)]
    public void The_automatic_turn_slows_down_with_the_game(float timeScale, float degrees)
    {
        using var rig = CameraRig.Build(weaponId: -1);
        Time.TimeScale = timeScale;
        float x0 = rig.Rotate.x;
        rig.Host.Step(60);
        Assert.Equal(degrees, rig.Rotate.x - x0, 3);
    }

    [Theory]
    [InlineData(0.03f, 0.5f)]    // the configured speed: the standard half degree a second
    [InlineData(-0.03f, -0.5f)]  // the other way
    [InlineData(1.2f, 20f)]      // the HUD's fast orbit: 40 times the configured value
    [InlineData(-1.2f, -20f)]
    [InlineData(0f, 0f)]
    public void The_orbit_speed_setting_drives_the_automatic_turn(float speedAround, float degreesPerSecond)
    {
        using var rig = CameraRig.Build(weaponId: -1);
        rig.Ctrl.speedAround = speedAround;
        float x0 = rig.Rotate.x;
        rig.Host.Step(60);
        Assert.Equal(degreesPerSecond, rig.Rotate.x - x0, 2);
    }

    /// <summary>
    /// The rate is 0.5 x speedAround / configured speed. A configured 0.05 therefore turns as fast
    /// as 0.03 does in the test above, and -0.05 x 40 gives -20 degrees a second.
    /// </summary>
    [Fact]
    public void The_turn_rate_is_measured_against_the_configured_speed()
    {
        using var rig = CameraRig.Build(weaponId: -1, configured: false);
        rig.Configure(new CfgTo { MainCameraCtrl_Around = 0.05f });
        float x0 = rig.Rotate.x;
        rig.Host.Step(60);
        Assert.Equal(0.5f, rig.Rotate.x - x0, 2);
        rig.Ctrl.speedAround = -0.05f * 40f;
        // Read again so that the turn of the first second is left out of the second measurement.
        x0 = rig.Rotate.x;
        rig.Host.Step(60);
        Assert.Equal(-20f, rig.Rotate.x - x0, 1);
    }

    [Fact]
    public void Orbit_speed_presets_cycle_and_an_empty_list_leaves_the_speed()
    {
        using var rig = CameraRig.Build();
        // The preset list is still empty here. This call must not use up a place either, because
        // the first call after the list is filled has to return its first entry.
        rig.Ctrl.ToNextSpeed();
        Assert.Equal(0.03f, rig.Ctrl.speedAround);
        rig.Ctrl.speedArounds = [0.1f, 0.2f, 0.3f];
        var got = new List<float>();
        // Five calls over three presets run past the end, so the fourth returns to 0.1. The
        // minimum follows the speed: 0.2 gives 0.12.
        for (int i = 0; i < 5; i++)
        {
            rig.Ctrl.ToNextSpeed();
            got.Add(rig.Ctrl.speedAround);
            Assert.Equal(0.6f * rig.Ctrl.speedAround, rig.Ctrl.speedAroundMin, 6);
        }
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f }, got);
    }

    [Theory]
    [InlineData(1f, 0f)]     // a pixel or less does not count
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1f)]   // past a pixel the rate is fixed
    [InlineData(40f, 1f)]
    [InlineData(-40f, -1f)]
    public void A_finger_orbits_at_a_fixed_rate_once_it_moves_more_than_a_pixel(float pixelsPerFrame, float sign)
    {
        using var rig = CameraRig.Build();
        Application.Platform = RuntimePlatform.Android;
        float x0 = rig.Rotate.x;
        var p = Mid;
        rig.Host.Touches(TestHost.TouchAt(0, p, TouchPhase.Began)).Step();
        // Taken after the frame in which the finger lands, so only the 30 moving frames are
        // measured.
        x0 = rig.Rotate.x;
        const int frames = 30;
        for (int i = 0; i < frames; i++)
        {
            p.X += pixelsPerFrame;
            rig.Host.Touches(TestHost.TouchAt(0, p, TouchPhase.Moved, new Vector2(pixelsPerFrame, 0))).Step();
        }
        // 50 degrees a second for half a second, plus the automatic turn
        float auto = 0.5f * frames / 60f;
        // The automatic turn runs on under the drag: to the right 25 + 0.25 = 25.25, to the left
        // -25 + 0.25 = -24.75, and a finger that moves too little leaves just 0.25.
        Assert.Equal(sign * 50f * frames / 60f + auto, rig.Rotate.x - x0, 2);
    }

    [Fact]
    public void The_camera_faces_the_target_from_the_applied_angles()
    {
        using var rig = CameraRig.Build(new Vector3(10f, 15f, -40f));
        // Moved off the origin, so that a camera aimed at the origin instead of the target would
        // fail.
        rig.Centre.Transform.Position = new Vector3(5f, -3f, 8f);
        rig.Host.Step(5);
        InputModeTests.Drag(rig.Host, new Vector2(6f, -3f), 40);
        rig.Host.Step(30);
        var toTarget = Vector3.Normalize(rig.Centre.Transform.Position - rig.CamT.Position);
        Assert.True(Vector3.Dot(toTarget, rig.CamT.Forward) > 0.9999f);
        var e = MathX.ToEuler(rig.CamT.Rotation);
        // Wrapping makes full turns irrelevant: 370 and 10 are the same yaw.
        Assert.Equal(MathX.Wrap360(rig.Rotate.fx), e.Y, 1);
        Assert.Equal(MathX.Wrap360(rig.Rotate.fy), e.X, 1);
    }

    /// <summary>
    /// Folding by 360 has to come before the clamp: 370 becomes 10, where clamping first would give
    /// 90. An angle within one turn is not folded, so -5 is clamped to 0 and does not become 355
    /// and then 90.
    /// </summary>
    [Theory]
    [InlineData(45f, 0f, 90f, 45f)]
    [InlineData(100f, 0f, 90f, 90f)]
    [InlineData(-5f, 0f, 90f, 0f)]
    [InlineData(370f, 0f, 90f, 10f)]
    [InlineData(-370f, -90f, 90f, -10f)]
    [InlineData(-365f, -360f, 0f, -5f)]
    public void ClampAngle_folds_once_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, CamViewRotateTarget.ClampAngle(angle, min, max), 4);

    [Fact]
    public void A_camera_looking_upward_reads_as_a_negative_pitch()
    {
        using var rig = CameraRig.Build(weaponId: -1, configured: false);
        // The pitch must read as -20 and not as the equal angle 340: clamped to 0 to 90, the first
        // ends level but the second straight down.
        rig.CamT.Rotation = MathX.Euler(-20f, 30f, 0f);
        rig.Rotate.GetPressDownData();
        Assert.Equal(-20f, rig.Rotate.y, 2);
        Assert.Equal(-20f, rig.Rotate.fy, 2);
        Assert.Equal(30f, rig.Rotate.x, 2);
    }

    [Fact]
    public void A_new_backdrop_puts_the_camera_on_one_of_its_presets_facing_the_target()
    {
        // unconfigured, so that the slow turn moves nothing
        using var rig = CameraRig.Build(weaponId: -1, configured: false);
        var before = rig.CamT.LocalPosition;
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_Common_Reset2NewBG, ""));
        rig.Host.Step();
        Assert.Equal(before, rig.CamT.LocalPosition); // no presets: nothing happens

        Vector3[] presets = [new(0f, 30f, -60f), new(40f, 10f, -20f), new(-30f, 50f, 30f)];
        rig.Rotate.goodPosByResetSence = presets;
        var hit = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            rig.Rotate.ToNextGoodPosByResetSence();
            // IndexOf compares exactly and returns -1 for a position that is not a preset, which
            // the range check below refuses.
            int idx = Array.IndexOf(presets, rig.CamT.LocalPosition);
            Assert.InRange(idx, 0, presets.Length - 1);
            hit.Add(idx);
            Assert.True(Vector3.Dot(Vector3.Normalize(-rig.CamT.Position), rig.CamT.Forward) > 0.9999f);
        }
        Assert.Equal(3, hit.Count);
        // the view read back from there holds: once turning, the camera stays where it was put
        rig.Configure(new CfgTo());
        var pos = rig.CamT.Position;
        rig.Host.Step();
        // The allowance covers one frame of slow turning: half a degree a second moves a camera 67
        // units away by about 0.01.
        Assert.True(Vector3.Distance(pos, rig.CamT.Position) < 0.05f);
    }

    [Fact]
    public void A_paused_game_does_not_break_the_mouse_orbit()
    {
        using var rig = CameraRig.Build(new Vector3(0f, 20f, -45f));
        // With the time scale at 0, a division by the scaled frame time would give infinity or
        // NaN, which the finite checks catch. The drag must still give its 5 degrees.
        Time.TimeScale = 0f;
        float y0 = rig.Rotate.y;
        InputModeTests.Drag(rig.Host, new Vector2(0f, -2f), 30);
        Assert.True(float.IsFinite(rig.Rotate.x) && float.IsFinite(rig.CamT.Position.X));
        Assert.Equal(30 * 0.2f * 50f / 60f, rig.Rotate.y - y0, 2);
    }
}
