/*
 * Checks how taps queued through Input become down, held and up edges once a TestHost steps its
 * frames. Each test creates the host, queues its taps, steps, and only then reads the edges, as a
 * tuple in the order down, held, up. The last test follows a tap further, through a canvas button
 * to its click listener.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Core;



/// <summary>Presses that went down and up between two frames, as the window's key queue and raw mouse events report them.</summary>
public class InputTapTests
{
    private static (bool down, bool held, bool up) KeyEdges(KeyCode k) => (Input.GetKeyDown(k), Input.GetKey(k), Input.GetKeyUp(k));

    private static (bool down, bool held, bool up) MouseEdges(int b) => (Input.GetMouseButtonDown(b), Input.GetMouseButton(b), Input.GetMouseButtonUp(b));

    [Fact]
    public void A_key_tap_is_one_frame_held_then_released_and_taps_faster_than_frames_each_get_their_press()
    {
        using var host = TestHost.Create();
        Input.TapKey(KeyCode.Tab);
        Input.TapKey(KeyCode.Tab);
        Input.TapKey(KeyCode.Tab);
        var seen = new List<(bool, bool, bool)>();
        int presses = 0;
        // Each tap takes one frame to press and one to release, so three taps fill six frames
        // (presses at 0, 2 and 4) and eight steps leave the last one idle.
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            seen.Add(KeyEdges(KeyCode.Tab));
            if (Input.GetKeyDown(KeyCode.Tab)) presses++;
        }
        Assert.Equal(3, presses);
        Assert.Equal((true, true, false), seen[0]);
        Assert.Equal((false, false, true), seen[1]);
        Assert.Equal((true, true, false), seen[2]);
        Assert.Equal((false, false, false), seen[7]);
    }

    [Fact]
    public void A_tap_while_the_key_is_held_adds_no_second_press_and_a_held_key_reads_as_before()
    {
        using var host = TestHost.Create();
        host.KeyDown(KeyCode.J).Step();
        Assert.Equal((true, true, false), KeyEdges(KeyCode.J));
        // The key is already down, so the tap must neither raise a new down edge nor cut the hold
        // short with an up edge; only the KeyUp below ends it.
        Input.TapKey(KeyCode.J);
        host.Step();
        Assert.Equal((false, true, false), KeyEdges(KeyCode.J));
        host.KeyUp(KeyCode.J).Step();
        Assert.Equal((false, false, true), KeyEdges(KeyCode.J));
        host.Step(3);
        Assert.False(Input.GetKey(KeyCode.J));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_mouse_tap_clicks_a_button_like_a_press_held_for_a_frame(int button)
    {
        using var host = TestHost.Create();
        Input.TapMouseButton(button);
        host.Step();
        Assert.Equal((true, true, false), MouseEdges(button));
        host.Step();
        Assert.Equal((false, false, true), MouseEdges(button));
        host.Step();
        Assert.Equal((false, false, false), MouseEdges(button));
    }

    [Fact]
    public void A_mouse_tap_presses_and_clicks_a_UI_button()
    {
        using var ui = new Kestrix.Engine.Tests.UI.UiFixture();
        var host = ui.host;
        var canvas = Canvas.Create("hud");
        var b = Kestrix.Engine.Tests.UI.UiFixture.Widget<Button>("btn", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // The pointer is moved and stepped before the tap, so the press finds it already in place.
        // The three steps after the tap cover press and release, with one more to show that the
        // click does not repeat.
        host.MoveMouse(new Vector2(640, 360)).Step();
        Input.TapMouseButton(0);
        host.Step(3);
        Assert.Equal(1, clicks);
    }
}
