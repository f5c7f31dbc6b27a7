namespace Kestrix.Game.Tests.Camera;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;

/// <summary>Wheel and pinch zoom between the near limit 10 and the far limit 100 (the camera starts at 50).</summary>
public class ZoomTests
{
    private static readonly Vector2 Mid = new(640, 360);

    /// <summary>One wheel notch is 0.1 of the axis: 10 units at the initial speed of 100.</summary>
    private static float[] Notches(CameraRig rig, float notches, int times)
    {
        var seen = new float[times];
        for (int i = 0; i < times; i++)
        {
            rig.Host.Scroll(notches).Step();
            seen[i] = rig.Distance;
        }
        return seen;
    }

    [Theory]
    [InlineData(1f, new[] { 40f, 30f, 20f, 20f, 20f })]   // in: 10 would land on the near limit, so it stays at 20
    [InlineData(-1f, new[] { 60f, 70f, 80f, 90f, 90f })]  // out: 100 is the far limit, so it stays at 90
    public void Wheel_zoom_stops_one_step_short_of_a_limit_it_would_land_on(float notches, float[] expected)
    {
        using var rig = CameraRig.Build();
        var seen = Notches(rig, notches, expected.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 2);
    }

    [Fact]
    public void A_step_past_a_limit_is_clamped_and_refused_too_and_the_limit_callback_fires()
    {
        using var rig = CameraRig.Build(new Vector3(0f, 0f, -15f));
        int nearHits = 0, farHits = 0;
        rig.Zoom.scrollMinEvent = () => nearHits++;
        rig.Zoom.scrollMaxEvent = () => farHits++;
        Notches(rig, 1f, 2); // 15 - 10 = 5 clamps to 10: no move
        Assert.Equal(15f, rig.Distance, 2);
        Assert.Equal(2, nearHits);
        Assert.Equal(0, farHits);
        Notches(rig, -1f, 1);
        Assert.Equal(25f, rig.Distance, 2);
        Assert.Equal(2, nearHits);
    }

    [Fact]
    public void The_wheel_does_nothing_while_a_finger_is_down()
    {
        using var rig = CameraRig.Build();
        rig.Host.Touches(TestHost.TouchAt(0, Mid, TouchPhase.Stationary)).Scroll(1f).Step();
        Assert.Equal(50f, rig.Distance, 2);
    }

    private static void Pinch(CameraRig rig, float span, TouchPhase phase = TouchPhase.Moved)
    {
        var a = Mid - new Vector2(span / 2f, 0f);
        var b = Mid + new Vector2(span / 2f, 0f);
        rig.Host.Touches(TestHost.TouchAt(0, a, phase), TestHost.TouchAt(1, b, phase)).Step();
    }

    private static CameraRig PhoneRig()
    {
        var rig = CameraRig.Build();
        Application.Platform = RuntimePlatform.Android;
        return rig;
    }

    [Theory]
    [InlineData(5f, -10f)]    // widening: 10 closer a frame whatever the speed
    [InlineData(60f, -10f)]
    [InlineData(-5f, 10f)]    // narrowing: 10 farther
    [InlineData(1f, 0f)]      // a pixel or less: no step
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0f)]
    public void Each_pinch_frame_is_a_fixed_step(float spanChangePerFrame, float distanceChangePerFrame)
    {
        using var rig = PhoneRig();
        Pinch(rig, 200f, TouchPhase.Began);
        Pinch(rig, 200f); // first moved frame: compares with no earlier pinch (0), one step in
        float d0 = rig.Distance;
        for (int i = 1; i <= 3; i++)
        {
            Pinch(rig, 200f + spanChangePerFrame * i);
            Assert.Equal(d0 + distanceChangePerFrame * i, rig.Distance, 2);
        }
    }

    [Fact]
    public void The_first_frame_of_a_pinch_compares_with_the_last_span_of_the_one_before()
    {
        using var rig = PhoneRig();
        Pinch(rig, 300f, TouchPhase.Began);
        Assert.Equal(50f, rig.Distance, 2); // beginning is not moving
        Pinch(rig, 300f);
        Assert.Equal(40f, rig.Distance, 2); // 300 against the 0 before any pinch: closer
        rig.Host.Touches().Step();

        Pinch(rig, 120f, TouchPhase.Began);
        Pinch(rig, 120f); // the fingers did not move, yet 120 against the old 300 reads as narrowing
        Assert.Equal(50f, rig.Distance, 2);
        Pinch(rig, 120f);
        Assert.Equal(50f, rig.Distance, 2);
    }

    [Fact]
    public void A_pinch_needs_exactly_two_fingers_and_never_passes_a_limit()
    {
        using var rig = PhoneRig();
        var a = Mid;
        rig.Host.Touches(TestHost.TouchAt(0, a, TouchPhase.Moved), TestHost.TouchAt(1, a + new Vector2(100, 0), TouchPhase.Moved),
            TestHost.TouchAt(2, a + new Vector2(0, 100), TouchPhase.Moved)).Step();
        Assert.Equal(50f, rig.Distance, 2);

        // rounding decides whether the last step lands a hair inside the limit or stops a step short
        float span = 100f;
        for (int i = 0; i < 10; i++)
        {
            span += 20f;
            Pinch(rig, span);
            Assert.True(rig.Distance >= 10f - 1e-3f);
        }
        Assert.InRange(rig.Distance, 10f - 1e-3f, 20f + 1e-3f);
        for (int i = 0; i < 12; i++)
        {
            span -= 20f;
            Pinch(rig, span);
            Assert.True(rig.Distance <= 100f + 1e-3f);
        }
        Assert.InRange(rig.Distance, 90f - 1e-3f, 100f + 1e-3f);
    }

    [Fact]
    public void moveCam_without_a_target_or_outside_the_limits_moves_nothing()
    {
        using var rig = CameraRig.Build(configured: false);
        var p = rig.CamT.Position;
        rig.Zoom.moveCam(10f, 5f);   // on the near limit
        rig.Zoom.moveCam(100f, -5f); // on the far limit
        rig.Zoom.moveCam(120f, 5f);
        Assert.Equal(p, rig.CamT.Position);
        rig.Zoom.target = null;
        rig.Zoom.moveCam(50f, 5f);
        Assert.Equal(p, rig.CamT.Position);
    }
}
