/*
 * Drives a CameraRig frame by frame with simulated mouse, wheel and finger input, and checks which
 * TouchType ChkModel picks, how the camera reacts and which click messages go out. Each test
 * builds its own rig, sets the platform or weapon it needs, queues input on rig.Host and then
 * steps; input counts only once a frame has run. Messages travel over the event bus, so a
 * broadcast takes effect on a later pass and tests step before looking at its result. Panel and
 * Drag are the shared helpers for UI blocking and held-button movement.
 */
namespace Kestrix.Game.Tests.Camera;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;

/// <summary>What the player's input does to the camera, by selected weapon, platform and touches.</summary>
public class InputModeTests
{
    /// <summary>
    /// Centre of the 1280x720 screen, and the point where Drag starts.
    /// </summary>
    private static readonly Vector2 Mid = new(640, 360);

    /// <summary>
    /// The weapon is decided first: -1 gives None even with a finger down, and 12 or 34 give Weapon
    /// on desktop and phone alike. Only weapon 0 looks at the platform: desktop gives PC_H even
    /// with a touch present, while a phone needs at least one finger for Phone_H and otherwise
    /// falls back to None.
    /// </summary>
    [Theory]
    [InlineData(-1, RuntimePlatform.WindowsPlayer, 0, TouchType.None)]
    [InlineData(12, RuntimePlatform.WindowsPlayer, 0, TouchType.Weapon)]
    [InlineData(0, RuntimePlatform.WindowsPlayer, 0, TouchType.PC_H)]
    [InlineData(0, RuntimePlatform.LinuxPlayer, 1, TouchType.PC_H)]
    [InlineData(0, RuntimePlatform.Android, 1, TouchType.Phone_H)]
    [InlineData(0, RuntimePlatform.IPhonePlayer, 2, TouchType.Phone_H)]
    [InlineData(0, RuntimePlatform.Android, 0, TouchType.None)]
    [InlineData(-1, RuntimePlatform.Android, 1, TouchType.None)]
    [InlineData(34, RuntimePlatform.Android, 0, TouchType.Weapon)]
    public void The_mode_follows_the_weapon_then_the_platform(int weaponId, RuntimePlatform platform, int touches, TouchType expected)
    {
        using var rig = CameraRig.Build(weaponId: weaponId);
        Application.Platform = platform;
        var list = new Touch[touches];
        for (int i = 0; i < touches; i++) list[i] = TestHost.TouchAt(i, Mid + new Vector2(40 * i, 0), TouchPhase.Stationary);
        rig.Host.Touches(list).Step();
        Assert.Equal(expected, rig.Ctrl.ChkModel());
    }

    [Fact]
    public void Without_a_fire_controller_the_mouse_works_the_camera()
    {
        using var rig = CameraRig.Build(new Vector3(0f, 20f, -45f), weaponId: 12);
        // Weapon 12 would otherwise select Weapon mode, so the PC_H below can only come from the
        // missing shotER.
        rig.Ctrl.shotER = null;
        Assert.Equal(TouchType.PC_H, rig.Ctrl.ChkModel());
        float y0 = rig.Rotate.y;
        // Ten steps of -4 take the pointer from y 360 to 320; moving it towards lower y raises
        // Rotate.y.
        Drag(rig.Host, new Vector2(0f, -4f), 10);
        Assert.True(rig.Rotate.y > y0);
    }

    [Fact]
    public void Before_the_configuration_arrives_the_camera_neither_turns_nor_answers()
    {
        using var rig = CameraRig.Build(configured: false);
        // Taken before any input, so the exact comparison below catches even a tiny drift from the
        // drag, the wheel or the automatic turn.
        var pose = (rig.CamT.Position, rig.CamT.Rotation);
        rig.Host.MoveMouse(Mid).MouseDown().Step();
        for (int i = 0; i < 30; i++) rig.Host.MoveMouse(Mid + new Vector2(10 * i, 5 * i)).Step();
        rig.Host.MouseUp().Scroll(3).Step(30);
        Assert.False(rig.Ctrl.inited);
        Assert.Equal(pose, (rig.CamT.Position, rig.CamT.Rotation));

        // Configures the same rig late. The speed floor is derived from the configured speed: 0.6
        // * 0.06 = 0.036.
        rig.Configure(new CfgTo { MainCameraCtrl_Around = 0.06f, MainCameraCtrl_HMax = 321f, MainCameraCtrl_WMin = -654f });
        Assert.True(rig.Ctrl.inited);
        Assert.Equal(0.06f, rig.Ctrl.speedAround);
        Assert.Equal(0.6f * 0.06f, rig.Ctrl.speedAroundMin, 6);
        Assert.Equal(321f, rig.Ctrl.hMax);
        Assert.Equal(-654f, rig.Ctrl.wMin);
        // No input is given here, so the change of rotation comes from the automatic turn starting
        // up.
        rig.Host.Step(10);
        Assert.NotEqual(pose.Rotation, rig.CamT.Rotation);
    }

    [Theory]
    [InlineData(0.19f, true)]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, false)]
    public void A_mouse_press_shorter_than_a_fifth_of_a_second_is_a_short_click(float held, bool isShort)
    {
        using var rig = CameraRig.Build(weaponId: 12);
        rig.Host.MoveMouse(Mid).Step(3).MouseDown().Step();
        // The release frame itself lasts the held time, so it sets the length of the press. The
        // limit is strict: 0.19 is short, exactly 0.2 is not.
        rig.Host.MouseUp().Frame(held);
        Assert.Equal(isShort ? 1 : 0, rig.Count(Evts.MsgStr_Common_ShortClick));
    }

    [Theory]
    [InlineData(0.19f, true)]
    [InlineData(0.2f, false)]
    public void A_tap_shorter_than_a_fifth_of_a_second_is_a_short_click_on_a_phone(float held, bool isShort)
    {
        using var rig = CameraRig.Build(weaponId: 12);
        // Weapon 12 keeps Weapon mode on a phone too, so the same limit is tested with Began and
        // Ended touches instead of the button.
        Application.Platform = RuntimePlatform.Android;
        rig.Host.Touches(TestHost.TouchAt(0, Mid, TouchPhase.Began)).Step();
        rig.Host.Touches(TestHost.TouchAt(0, Mid, TouchPhase.Ended)).Frame(held);
        rig.Host.Touches();
        Assert.Equal(isShort ? 1 : 0, rig.Count(Evts.MsgStr_Common_ShortClick));
    }

    [Fact]
    public void The_short_click_runs_on_real_time_and_slow_motion_does_not_stretch_it()
    {
        using var rig = CameraRig.Build(weaponId: 12);
        Time.TimeScale = 0.25f;
        rig.Host.MoveMouse(Mid).MouseDown().Step();
        rig.Host.MouseUp().Frame(0.19f);
        Assert.Equal(1, rig.Count(Evts.MsgStr_Common_ShortClick));
    }

    [Fact]
    public void In_weapon_mode_every_frame_sends_one_of_the_two_click_messages()
    {
        using var rig = CameraRig.Build(weaponId: 12);
        // Forgets what was recorded so far, so the total is exact: 10 idle frames, one press, one
        // release and one last frame to deliver the release's message. One is a ShortClick,
        // leaving 12 NotShortClick.
        rig.Rec.Got.Clear();
        rig.Host.Step(10);
        rig.Host.MoveMouse(Mid).MouseDown().Step().MouseUp().Step();
        rig.Host.Step();
        // each frame delivers the message of the frame before: 13 frames, 13 messages
        var clicks = rig.Rec.Got.Where(m => m.name is Evts.MsgStr_Common_ShortClick or Evts.MsgStr_Common_NotShortClick).ToList();
        Assert.Equal(13, clicks.Count);
        Assert.Single(clicks, m => m.name == Evts.MsgStr_Common_ShortClick);
        Assert.All(clicks, m => Assert.Equal("", m.dataStr));
    }

    /// <summary>A panel over the left half of the 1280x720 screen.</summary>
    private static void Panel(CameraRig rig)
    {
        var canvas = Canvas.Create("Panel");
        var rt = RectTransform.Create("Block", canvas.Transform);
        // With no extra size the rectangle equals its anchors: x from 0 to 640 over the full
        // height. A press at x 300 lands on it, one at 900 misses.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.sizeDelta = Vector2.Zero;
        rt.GameObject.AddComponent<Image>();
        rig.Host.Step();
    }

    [Fact]
    public void In_weapon_mode_a_press_on_the_ui_sends_nothing_and_fires_nothing()
    {
        using var rig = CameraRig.Build(weaponId: 12);
        Panel(rig);
        rig.Host.Step();
        rig.Rec.Got.Clear();
        // Neither message may appear, hovering included, although free frames in this mode send
        // NotShortClick even when idle.
        rig.Host.MoveMouse(new Vector2(300, 300)).Step().MouseDown().Step().MouseUp().Step(3);
        Assert.Equal(0, rig.Count(Evts.MsgStr_Common_ShortClick) + rig.Count(Evts.MsgStr_Common_NotShortClick));
        // The same click off the panel does send its message, which shows that the panel caused
        // the silence above.
        rig.Host.MoveMouse(new Vector2(900, 300)).Step().MouseDown().Step().MouseUp().Step();
        Assert.Equal(1, rig.Count(Evts.MsgStr_Common_ShortClick));
    }

    [Fact]
    public void On_a_phone_a_tap_that_starts_on_the_ui_sends_nothing()
    {
        using var rig = CameraRig.Build(weaponId: 12);
        Application.Platform = RuntimePlatform.Android;
        rig.Host.MoveMouse(new Vector2(1200, 700)); // only the finger is over the panel
        Panel(rig);
        rig.Host.Touches(TestHost.TouchAt(3, new Vector2(200, 200), TouchPhase.Began)).Step();
        // Cleared after the Began frame, so only what follows from lifting the finger is counted.
        rig.Rec.Got.Clear();
        rig.Host.Touches(TestHost.TouchAt(3, new Vector2(200, 200), TouchPhase.Ended)).Step();
        rig.Host.Touches().Step();
        Assert.Equal(0, rig.Count(Evts.MsgStr_Common_ShortClick));
        rig.Host.Touches(TestHost.TouchAt(4, new Vector2(1000, 200), TouchPhase.Began)).Step();
        rig.Host.Touches(TestHost.TouchAt(4, new Vector2(1000, 200), TouchPhase.Ended)).Step();
        rig.Host.Touches();
        Assert.Equal(1, rig.Count(Evts.MsgStr_Common_ShortClick));
    }

    [Fact]
    public void With_the_camera_tool_no_click_messages_are_sent()
    {
        using var rig = CameraRig.Build(weaponId: 0);
        rig.Host.MoveMouse(Mid).MouseDown().Step().MouseUp().Step(5);
        Assert.Equal(0, rig.Count(Evts.MsgStr_Common_ShortClick) + rig.Count(Evts.MsgStr_Common_NotShortClick));
    }

    [Fact]
    public void While_input_is_off_the_camera_keeps_turning_but_ignores_the_mouse()
    {
        using var rig = CameraRig.Build(weaponId: 0);
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_Common_TouchDisable, ""));
        // The bus delivers on its next pass, so canCtrl changes only after this step.
        rig.Host.Step();
        Assert.False(rig.Ctrl.canCtrl);
        float x0 = rig.Rotate.x, y0 = rig.Rotate.y;
        Drag(rig.Host, new Vector2(0, -8), 30);
        Assert.Equal(y0, rig.Rotate.y);
        Assert.True(rig.Rotate.x > x0, "the automatic turn goes on");

        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_Common_TouchEnable));
        rig.Host.Step();
        // Repeats the drag that had no effect above. y0 is still the right baseline because
        // Rotate.y did not move while input was off.
        Drag(rig.Host, new Vector2(0, -8), 30);
        Assert.True(rig.Rotate.y > y0);
    }

    [Fact]
    public void On_a_phone_with_no_finger_down_only_the_automatic_turn_runs()
    {
        using var rig = CameraRig.Build(weaponId: 0);
        Application.Platform = RuntimePlatform.Android;
        float y0 = rig.Rotate.y, x0 = rig.Rotate.x;
        Drag(rig.Host, new Vector2(0, -8), 30); // a mouse is not a finger
        rig.Host.Scroll(5).Step();
        Assert.Equal(TouchType.None, rig.Ctrl.ChkModel());
        Assert.Equal(y0, rig.Rotate.y);
        Assert.Equal(50f, rig.Distance, 3);
        // Drag runs 33 frames here and the wheel one more. Half a second at 0.5 degrees is 0.25,
        // inside the range.
        Assert.InRange(rig.Rotate.x - x0, 0.2f, 0.4f); // about half a second at 0.5 degrees a second
    }

    /// <summary>Left button held while the mouse moves by the step each frame.</summary>
    internal static void Drag(TestHost host, Vector2 step, int frames)
    {
        var p = Mid;
        // The pointer reaches the centre with the button still up, so the jump there is not part
        // of the drag. With the press and release frames a call takes frames + 3 in all.
        host.MoveMouse(p).Step().MouseDown().Step();
        for (int i = 0; i < frames; i++)
        {
            // Moves once per frame before stepping; 30 steps of -8 end at y 120, still on the
            // screen.
            p += step;
            host.MoveMouse(p).Step();
        }
        host.MouseUp().Step();
    }
}
