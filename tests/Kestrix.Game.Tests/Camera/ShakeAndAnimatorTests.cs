/*
 * Checks the viewport shake, which moves the camera's rect, and the animators AutoRotate,
 * BGLookAt, Ani_Flow_UpDown and ShakeCamera. The viewport tests use a CameraRig and start the
 * shake either by a bus message, which takes effect in the next Step, or directly through
 * ShakeStart. The animator tests build their own scene in TestHost.Create, so the component and
 * its settings are in place before the first frame. Durations are counted in frames, 60 to a
 * second unless FrameSeconds is changed.
 */
namespace Kestrix.Game.Tests.Camera;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;

/// <summary>The viewport shake and the small decorative animators.</summary>
public class ShakeAndAnimatorTests
{
    /// <summary>
    /// The rect at rest, showing the whole picture. A shake has to end on exactly this value.
    /// </summary>
    private static readonly Rect Full = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Puts the unit straight above the camera, so the distance between them is the given number.
    /// This holds only while the camera stays where it is, which is why the caller builds an
    /// unconfigured rig.
    /// </summary>
    private static GameObject Unit(CameraRig rig, float distance)
    {
        var go = new GameObject("Dying", rig.Host.Scene);
        go.Transform.Position = rig.CamT.Position + new Vector3(0f, distance, 0f);
        return go;
    }

    /// <summary>
    /// The limit itself is outside: 199 shakes and 200 does not.
    /// </summary>
    [Theory]
    [InlineData(199f, true)]
    [InlineData(200f, false)]
    [InlineData(5000f, false)]
    public void A_death_shakes_the_camera_only_within_200_units(float distance, bool shakes)
    {
        using var rig = CameraRig.Build(weaponId: -1, configured: false); // a still camera
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_CamShakeByDis, Unit(rig, distance)));
        // Long enough for the message to be delivered, and far too short for a started shake to
        // have ended.
        rig.Host.Step(3);
        Assert.Equal(shakes, rig.Shake.isShake);
        Assert.Equal(shakes, rig.Cam.rect != Full);
    }

    [Fact]
    public void A_shake_jitters_within_its_spread_ignores_a_second_request_and_ends_on_the_full_screen()
    {
        using var rig = CameraRig.Build(weaponId: -1);
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_CamShake));
        rig.Host.Step(); // delivered; the shake starts
        Assert.True(rig.Shake.isShake);
        var offsets = new HashSet<(float, float)>();
        // With the frame above this makes 28 frames, or 0.467 s, just inside the half second. The
        // request at i = 12 is delivered in the 14th frame; if it restarted the time, the shake
        // would last beyond frame 40 and the check after the loop would fail.
        for (int i = 0; i < 27; i++)
        {
            if (i == 12) EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_CamShake));
            rig.Host.Step();
            var r = rig.Cam.rect;
            Assert.Equal((1f, 1f), (r.width, r.height));
            Assert.InRange(r.x, -0.005f, 0.01f);
            Assert.InRange(r.y, -0.005f, 0.01f);
            offsets.Add((r.x, r.y));
            Assert.True(rig.Shake.isShake);
        }
        Assert.True(offsets.Count > 10, "the picture keeps jumping");
        rig.Host.Step(3); // half a second after it began, whatever came in between
        Assert.False(rig.Shake.isShake);
        Assert.Equal(Full, rig.Cam.rect);
    }

    [Fact]
    public void A_shake_ends_even_when_its_time_runs_out_exactly()
    {
        using var rig = CameraRig.Build(weaponId: -1);
        // 0.125 has an exact binary form, so subtracting it four times from 0.5 leaves no rounding
        // remainder as 1/60 would. The end check must therefore treat a remaining time of zero as
        // over.
        rig.Host.FrameSeconds = 0.125f; // 0.5 s runs out to exactly 0 on the fourth frame
        rig.Shake.ShakeStart();
        rig.Host.Step(4);
        Assert.False(rig.Shake.isShake);
        Assert.Equal(Full, rig.Cam.rect);
        // A request is ignored while isShake is set, so a flag left on would block later shakes.
        rig.Shake.ShakeStart();
        Assert.True(rig.Shake.isShake); // and the next one is taken
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0f)] // paused
    public void A_shake_lasts_half_a_second_of_real_time_in_slow_motion_and_pause(float timeScale)
    {
        using var rig = CameraRig.Build(weaponId: -1);
        Time.TimeScale = timeScale;
        rig.Shake.ShakeStart();
        // 28 frames are 0.467 s and four more make 0.533 s, on either side of the end. Counted in
        // scaled time, the shake would need 120 frames at 0.25 and would never end at 0.
        rig.Host.Step(28);
        Assert.True(rig.Shake.isShake);
        rig.Host.Step(4);
        Assert.False(rig.Shake.isShake);
        Assert.Equal(Full, rig.Cam.rect);
    }

    [Fact]
    public void Switching_the_shake_off_puts_the_picture_back()
    {
        using var rig = CameraRig.Build(weaponId: -1);
        rig.Shake.ShakeStart();
        rig.Host.Step(5);
        // Both checks follow without a Step, so switching off must restore the picture at once and
        // not in a later frame.
        rig.Shake.Enabled = false;
        Assert.Equal(Full, rig.Cam.rect);
        Assert.False(rig.Shake.isShake);
    }

    /// <summary>
    /// Builds a scene with one AutoRotate at pitch 10 and yaw 20. The callback has run by the time
    /// Create returns, so spin is set. The caller owns the host and has to dispose it.
    /// </summary>
    private static (TestHost host, AutoRotate spin) Spinner()
    {
        AutoRotate? spin = null;
        var host = TestHost.Create(s =>
        {
            var go = new GameObject("Spinner", s);
            go.Transform.Rotation = MathX.Euler(10f, 20f, 0f);
            spin = go.AddComponent<AutoRotate>();
        });
        return (host, spin!);
    }

    /// <summary>
    /// The yaw is compared within 0 to 360, so expected values go through Wrap360 first.
    /// </summary>
    private static float Yaw(AutoRotate a) => MathX.ToEuler(a.Transform.Rotation).Y;

    [Fact]
    public void AutoRotate_turns_pauses_for_a_drag_resumes_on_release_and_snaps_back_when_disabled()
    {
        var (host, spin) = Spinner();
        using var _ = host;
        var start = spin.Transform.Rotation;
        host.Step(60);
        // One second at 30 degrees a second, from the starting yaw of 20 to 50.
        Assert.Equal(MathX.Wrap360(20f + 30f), Yaw(spin), 0);

        var p = new Vector2(400, 300);
        host.MoveMouse(p).Step().MouseDown().Step();
        Assert.False(spin.isAuto);
        float before = Yaw(spin);
        host.Step(30); // held still: no turning
        Assert.Equal(before, Yaw(spin), 3);
        host.MoveMouse(p + new Vector2(3f, 0f)).Step(); // 0.3 axis: -0.3 x 800 / 60 = -4 degrees
        Assert.Equal(MathX.Wrap360(before - 4f), Yaw(spin), 1);
        host.MouseUp().Step();
        Assert.True(spin.isAuto);
        before = Yaw(spin);
        host.Step(30);
        Assert.Equal(MathX.Wrap360(before + 15f), Yaw(spin), 0);

        // Disabling restores the starting rotation and the automatic mode immediately, with no
        // Step in between.
        spin.Enabled = false;
        Assert.True(MathX.Angle(start, spin.Transform.Rotation) < 0.01f);
        Assert.True(spin.isAuto);
    }

    [Fact]
    public void AutoRotate_follows_one_finger()
    {
        var (host, spin) = Spinner();
        using var _ = host;
        var p = new Vector2(400, 300);
        host.Touches(TestHost.TouchAt(0, p, TouchPhase.Began)).Step();
        Assert.False(spin.isAuto);
        float before = Yaw(spin);
        // The touch position stays the same and only its delta is set, so the turn comes from the
        // delta. Moving left gives a positive yaw.
        host.Touches(TestHost.TouchAt(0, p, TouchPhase.Moved, new Vector2(-2f, 0f))).Step(); // 2 x 50 / 60 degrees
        Assert.Equal(MathX.Wrap360(before + 100f / 60f), Yaw(spin), 1);
        host.Touches(TestHost.TouchAt(0, p, TouchPhase.Ended)).Step();
        Assert.True(spin.isAuto);
    }

    [Fact]
    public void BGLookAt_faces_its_target_once_when_it_starts()
    {
        GameObject? bg = null, target = null;
        using var host = TestHost.Create(s =>
        {
            target = new GameObject("Target", s);
            target.Transform.Position = new Vector3(100f, -40f, 30f);
            bg = new GameObject("BG", s);
            bg.Transform.Position = new Vector3(-500f, 200f, 900f);
            // The target is assigned before the first Step because BGLookAt reads it when it
            // starts.
            bg.AddComponent<BGLookAt>().target = target;
        });
        host.Step();
        var want = Vector3.Normalize(target!.Transform.Position - bg!.Transform.Position);
        Assert.True(Vector3.Dot(want, bg.Transform.Forward) > 0.9999f);
        // The target moves away, but want still holds the old direction, so a component that kept
        // following would fail the next check.
        target.Transform.Position = Vector3.Zero;
        host.Step(5);
        Assert.True(Vector3.Dot(want, bg.Transform.Forward) > 0.9999f); // once only
    }

    [Fact]
    public void Ani_Flow_UpDown_swings_ten_units_either_side_a_tenth_of_a_second_each_way()
    {
        GameObject? go = null;
        using var host = TestHost.Create(s =>
        {
            var parent = new GameObject("Parent", s);
            // The high parent tells local from world movement: in world space the heights would
            // lie around 1005 and not around 5.
            parent.Transform.Position = new Vector3(0f, 1000f, 0f);
            go = new GameObject("Bob", s);
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalPosition = new Vector3(3f, 5f, 7f);
            go.AddComponent<Ani_Flow_UpDown>();
        });
        // Ten frames for each swing of a tenth of a second, fine enough for the samples to come
        // close to the turning points.
        host.FrameSeconds = 0.01f;
        host.Step();
        var ys = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            ys.Add(go!.Transform.LocalPosition.Y);
            Assert.Equal(3f, go.Transform.LocalPosition.X, 3);
            Assert.Equal(7f, go.Transform.LocalPosition.Z, 3);
        }
        // The rest height is 5, so ten units either side give -5 and 15, with half a unit allowed
        // for sampling.
        Assert.InRange(ys.Min(), -5.5f, -4.5f);
        Assert.InRange(ys.Max(), 14.5f, 15.5f);
        // a full swing there and back takes 0.2 s: five tops in a second
        int tops = 0;
        // A top is not below the sample before it and is above the one after, so two equal samples
        // at a peak count once. The first and last samples lack a neighbour and are skipped, which
        // is one reason the count may miss five by one.
        for (int i = 1; i < ys.Count - 1; i++) if (ys[i] >= ys[i - 1] && ys[i] > ys[i + 1]) tops++;
        Assert.InRange(tops, 4, 6);
    }

    [Fact]
    public void ShakeCamera_stays_idle_unless_asked_and_returns_to_rest()
    {
        GameObject? go = null;
        using var host = TestHost.Create(s =>
        {
            go = new GameObject("Cam", s);
            go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            go.AddComponent<ShakeCamera>();
        });
        host.Step(10);
        Assert.Equal(new Vector3(1f, 2f, 3f), go!.Transform.LocalPosition);
        var shake = go.GetComponent<ShakeCamera>()!;
        // The arguments act as the greatest offset, 2 units, and the duration, 0.2 s or 12 frames.
        // Three frames fall inside it, and twenty more run well past its end.
        shake.Shake(2f, 0.2f);
        host.Step(3);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), go.Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), go.Transform.LocalPosition) <= 2f + 1e-4f);
        host.Step(20);
        Assert.False(shake.IsShaking);
        // Compared exactly: the rest position must be put back, with no drift left over from the
        // offsets.
        Assert.Equal(new Vector3(1f, 2f, 3f), go.Transform.LocalPosition);
    }
}
