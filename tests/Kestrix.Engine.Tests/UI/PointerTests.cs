/*
 * Drives the pointer side of the interface, with buttons, sliders and joysticks fed by a simulated
 * mouse or simulated fingers. A test queues input on the TestHost, and Step runs the frame that
 * hit-tests it, moves widget state and raises events, which the test then reads back. Press, drag
 * and release are mostly given a step of their own, since the position at each stage decides the
 * outcome. Counts tallies the button events, and UiFixture supplies the window, the widgets and
 * the cleanup.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.UI;

public class PointerTests
{
    // a 1280x720 window: canvas units are pixels, the centre is (640, 360)
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Tallies one button's events. The handlers capture this object, so the numbers keep growing
    /// through a test, and the tuples compared below are running totals in the order clicks,
    /// presses, releases.
    /// </summary>
    private sealed class Counts
    {
        public int clicks, presses, releases;
        public void Wire(Button b)
        {
            b.onClick.AddListener(() => clicks++);
            b.onPress.AddListener(() => presses++);
            b.onRelease.AddListener(() => releases++);
        }
    }

    [Fact]
    public void Pointer_over_ui_follows_the_shown_raycast_targets_only()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("btn", canvas.Transform, new Vector2(200, 100), new Vector2(100, 40));
        var image = button.GetComponent<Image>()!;
        var host = ui.host;

        // The button is centred on (640 + 200, 360 + 100) = (840, 460) and spans x 790..890, y
        // 440..480. The points at y 481 and at (889, 479) lie one pixel outside and one pixel
        // inside its edges.
        host.MoveMouse(new Vector2(840, 460)).Step();
        Assert.True(UIInput.IsPointerOverUI());
        host.MoveMouse(new Vector2(840, 481)).Step();
        Assert.False(UIInput.IsPointerOverUI());

        host.MoveMouse(new Vector2(889, 479)).Step();
        Assert.True(UIInput.IsPointerOverUI());
        // From here the mouse stays still and no step is run, so the answer has to come from the
        // present state of the tree and not from the last frame. Each way of hiding is undone
        // before the next one, so that every check rests on a single cause.
        image.raycastTarget = false;
        Assert.False(UIInput.IsPointerOverUI());
        image.raycastTarget = true;
        canvas.Enabled = false;
        Assert.False(UIInput.IsPointerOverUI());
        canvas.Enabled = true;
        button.Transform.LocalScale = Vector3.Zero; // a hidden badge
        Assert.False(UIInput.IsPointerOverUI());
        button.Transform.LocalScale = Vector3.One;
        button.GameObject.SetActive(false);
        Assert.False(UIInput.IsPointerOverUI());
    }

    [Fact]
    public void Pointer_over_ui_per_finger_looks_at_that_finger_only()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        UiFixture.Widget<Button>("btn", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        // One finger is on the button and the other in a corner, both starting in the same frame.
        // The ids 3 and 5 are not list positions, which shows that the lookup goes by finger id.
        ui.host.Touches(TestHost.TouchAt(3, Centre, TouchPhase.Began), TestHost.TouchAt(5, new Vector2(10, 10), TouchPhase.Began)).Step();
        Assert.True(UIInput.IsPointerOverUI(3));
        Assert.False(UIInput.IsPointerOverUI(5));
        Assert.False(UIInput.IsPointerOverUI(9)); // no such finger
    }

    [Fact]
    public void The_hit_test_respects_rotation_and_the_topmost_canvas()
    {
        using var ui = new UiFixture();
        var low = Canvas.Create("low", sortingOrder: 0);
        var high = Canvas.Create("high", sortingOrder: 5);
        var under = UiFixture.Widget<Button>("under", low.Transform, Vector2.Zero, new Vector2(300, 300)).GetComponent<Image>()!;
        var over = UiFixture.Widget<Button>("over", high.Transform, Vector2.Zero, new Vector2(200, 20)).GetComponent<Image>()!;
        Canvas.ForceUpdateCanvases();
        // The bar reaches 100 pixels to each side and 10 up and down, so a point 90 to the right
        // is on it, and the higher sorting order wins over the square below.
        Assert.Same(over, UIInput.Raycast(Centre + new Vector2(90, 0)));
        over.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now a tall thin bar
        // Turned by 90 degrees the bar reaches only 10 pixels sideways, so the same point now
        // falls through to the square, which reaches 150. A test against an upright bounding box
        // of the old shape would still return the bar. At 200 to the right both are missed.
        Assert.Same(under, UIInput.Raycast(Centre + new Vector2(90, 0)));
        Assert.Same(over, UIInput.Raycast(Centre + new Vector2(0, 90)));
        Assert.Null(UIInput.Raycast(Centre + new Vector2(200, 0)));
    }

    [Fact]
    public void A_click_is_press_and_release_over_the_button()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("btn", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        var n = new Counts();
        n.Wire(button);
        // Moving and pressing share one frame, so the press must be tested at the new position.
        // The press event comes on this frame and the click waits for the release.
        ui.host.MoveMouse(Centre).MouseDown().Step();
        Assert.Equal((0, 1, 0), (n.clicks, n.presses, n.releases));
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        ui.host.MouseUp().Step();
        Assert.Equal((1, 1, 1), (n.clicks, n.presses, n.releases));
        // The pointer still rests on the button after the release, so the state goes back to
        // highlighted and not to normal.
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
    }

    [Fact]
    public void Press_drag_off_and_release_is_a_release_without_a_click()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("btn", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        var n = new Counts();
        n.Wire(button);
        // The button that took the press also receives the release, wherever the pointer is by
        // then; the click additionally needs the pointer to be over it. At 300 pixels from the
        // centre the pointer is well past the button's half width of 50.
        ui.host.MoveMouse(Centre).MouseDown().Step();
        ui.host.MoveMouse(Centre + new Vector2(300, 0)).Step();
        ui.host.MouseUp().Step();
        Assert.Equal((0, 1, 1), (n.clicks, n.presses, n.releases));

        // pressing elsewhere and letting go over the button is nothing at all
        ui.host.MouseDown().Step();
        // The mouse was last left 300 pixels to the right, so this press began on empty ground.
        // Arriving over the button while held does not hand the press over to it, and the totals
        // stay as they were.
        ui.host.MoveMouse(Centre).Step();
        ui.host.MouseUp().Step();
        Assert.Equal((0, 1, 1), (n.clicks, n.presses, n.releases));
    }

    [Fact]
    public void A_finger_taps_a_button_and_a_vanished_finger_releases_without_a_click()
    {
        using var ui = new UiFixture();
        // With no mouse present, the fingers are the sole source of pointer events here. The flag
        // is static and UiFixture does not set it, so the finally block puts it back even when an
        // assertion fails.
        Input.MousePresent = false;
        try
        {
            var canvas = Canvas.Create("hud");
            var button = UiFixture.Widget<Button>("fire", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
            var n = new Counts();
            n.Wire(button);
            var host = ui.host;
            // Touches gives the complete set of fingers for the coming frame. Began, Ended and an
            // empty set follow each other as a normal tap, which counts as one click.
            host.Touches(TestHost.TouchAt(0, Centre, TouchPhase.Began)).Step();
            host.Touches(TestHost.TouchAt(0, Centre, TouchPhase.Ended)).Step();
            host.Touches().Step();
            Assert.Equal((1, 1, 1), (n.clicks, n.presses, n.releases));

            host.Touches(TestHost.TouchAt(1, Centre, TouchPhase.Began)).Step();
            // Leaving a held finger out of the set ends its press. The release is still reported,
            // so code that fires while held can stop, but the click total stays at 1.
            host.Touches().Step(); // the finger is gone without an Ended
            Assert.Equal((1, 2, 2), (n.clicks, n.presses, n.releases));
        }
        finally { Input.MousePresent = true; }
    }

    /// <summary>
    /// Covers two ways for a button to vanish while held. In both, presses and releases must stay
    /// paired, because a handler that starts something on press relies on the release to end it.
    /// </summary>
    [Fact]
    public void A_held_button_that_is_hidden_still_reports_one_release()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("fire", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        var n = new Counts();
        n.Wire(button);
        // Five frames of holding raise one press, not one per frame.
        ui.host.MoveMouse(Centre).MouseDown().Step(5);
        // The release is raised inside SetActive itself: the totals are checked before another
        // step runs. Lifting the mouse after the button is active again must then add neither a
        // second release nor a click.
        button.GameObject.SetActive(false);
        Assert.Equal((0, 1, 1), (n.clicks, n.presses, n.releases));
        button.GameObject.SetActive(true);
        ui.host.MouseUp().Step();
        Assert.Equal((0, 1, 1), (n.clicks, n.presses, n.releases));

        // hiding the canvas keeps the press; lifting the finger ends it, with no click on a hidden button
        ui.host.MouseDown().Step();
        // Disabling the canvas leaves the button's object active, so the release comes later than
        // in the first half, on the frame that sees the mouse go up.
        canvas.Enabled = false;
        ui.host.MouseUp().Step();
        Assert.Equal((0, 2, 2), (n.clicks, n.presses, n.releases));
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_nothing_but_still_covers_the_scene()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("unlock", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        var n = new Counts();
        n.Wire(button);
        button.interactable = false;
        // Click runs the frames it needs itself, since the totals are read with no step after it.
        ui.host.Click(Centre);
        Assert.Equal((0, 0, 0), (n.clicks, n.presses, n.releases));
        // The image stays a raycast target, so a locked button still keeps the pointer from
        // reaching the scene behind it.
        Assert.True(UIInput.IsPointerOverUI());
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        // The disabled tint is already complete once the click's frames have run.
        Assert.Equal(button.colors.disabledColor, button.GetComponent<Image>()!.drawColor);
        button.interactable = true;
        ui.host.Click(Centre);
        Assert.Equal(1, n.clicks);
    }

    [Fact]
    public void A_button_with_a_fade_time_eases_into_its_hover_tint_and_is_back_at_rest_when_shown_again()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("btn", canvas.Transform, Vector2.Zero, new Vector2(200, 60));
        var normal = new Color(0.2f, 0.2f, 0.2f, 1f);
        var hover = new Color(1f, 1f, 1f, 1f);
        button.colors = new ColorBlock { normalColor = normal, highlightedColor = hover, pressedColor = hover, disabledColor = normal, fadeDuration = 0.1f };
        var image = button.GetComponent<Image>()!;
        var host = ui.host;
        // At 0.025 seconds per frame the fade of 0.1 seconds takes about four frames, enough to
        // catch it part of the way.
        host.FrameSeconds = 0.025f;
        button.GameObject.SetActive(false); // shown again, it takes its new rest tint at once
        button.GameObject.SetActive(true);
        // The pointer is parked away from the button, so that the first tint read is the resting
        // one.
        host.MoveMouse(new Vector2(10, 10)).Step();
        Assert.Equal(normal, image.drawColor);

        host.MoveMouse(Centre).Step();
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        var first = image.drawColor.r;
        host.Step();
        var second = image.drawColor.r;
        // part of the way after the first frames, further after the next, there after the fade time
        Assert.InRange(first, normal.r, hover.r - 0.01f);
        Assert.InRange(second, first + 0.01f, hover.r - 0.01f);
        // Together with the two frames above this makes six, or 0.15 seconds, past the whole fade.
        // The end must be exactly the hover colour, without a remainder from the easing.
        host.Step(4);
        Assert.Equal(hover, image.drawColor);

        // leaving eases back the same way; hidden half way, it shows again at rest
        host.MoveMouse(new Vector2(10, 10)).Step();
        Assert.True(image.drawColor.r > normal.r);
        // The fade back has just begun, so a tint that was merely paused would show again half
        // lit. Hiding and showing drops the unfinished fade and gives the normal colour with no
        // step in between.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Assert.Equal(normal, image.drawColor);
    }

    [Fact]
    public void A_press_on_a_child_graphic_reaches_the_button_above_it()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("btn", canvas.Transform, Vector2.Zero, new Vector2(200, 60));
        var label = RectTransform.Create("label", button.Transform);
        // Anchors at opposite corners with a sizeDelta of zero make the label exactly as large as
        // its button, so it covers the button's own image at the click point.
        label.anchorMin = Vector2.Zero;
        label.anchorMax = Vector2.One;
        label.sizeDelta = Vector2.Zero;
        var text = label.GameObject.AddComponent<Text>();
        text.text = "随机解锁";
        // Makes the text catch the pointer, so the hit lands on the child. The raycast returns the
        // Text, yet the click is counted, so the press has been passed up to the button on the
        // parent.
        text.raycastTarget = true;
        var n = new Counts();
        n.Wire(button);
        ui.host.Click(Centre);
        Assert.IsType<Text>(UIInput.Raycast(Centre));
        Assert.Equal(1, n.clicks);
    }

    /// <summary>
    /// raycastTarget is left at its default here, unlike in the test before, so text that is just
    /// for reading lets the pointer through to the scene.
    /// </summary>
    [Fact]
    public void A_plain_label_does_not_cover_the_scene()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var log = RectTransform.Create("logTxt", canvas.Transform);
        log.sizeDelta = new Vector2(600, 300);
        log.GameObject.AddComponent<Text>().text = "击杀了:3艘星舰\n";
        ui.host.MoveMouse(Centre).Step();
        Assert.False(UIInput.IsPointerOverUI());
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("btn", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        int after = 0;
        // The failing handler is registered first, so the second one runs only if its exception is
        // caught per handler. The exception then shows up as one logged error instead of ending
        // the click.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        ui.host.Click(Centre);
        Assert.Equal(1, after);
        Assert.Equal(1, ui.host.ErrorCount);
    }

    [Fact]
    public void Slider_whole_numbers_round_clamp_and_report_changes_once()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("lab");
        var slider = UiFixture.Widget<Slider>("sliderAF", canvas.Transform, Vector2.Zero, new Vector2(400, 20));
        slider.wholeNumbers = true;
        slider.minValue = 0;
        slider.maxValue = 4;
        var seen = new List<float>();
        // Listening starts after the range is set, so that adjustments made during the setup are
        // not recorded.
        slider.onValueChanged.AddListener(seen.Add);

        // The five assignments give three reports: 2.6 rounds to 3, 3 is no change, 10 is held to
        // 4, NaN is ignored and -1 is held to 0. Reports carry the final value, not the one
        // assigned.
        slider.value = 2.6f;
        slider.value = 3f;
        slider.value = 10f;
        slider.value = float.NaN;
        slider.value = -1f;
        Assert.Equal(new[] { 3f, 4f, 0f }, seen);
        Assert.Equal(0f, slider.value);
        // Changes the value without a report, as the unchanged count of three shows.
        slider.SetValueWithoutNotify(2f);
        Assert.Equal(2f, slider.value);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_along_its_rectangle()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("lab");
        var slider = UiFixture.Widget<Slider>("sliderVs", canvas.Transform, Vector2.Zero, new Vector2(400, 20));
        var fill = RectTransform.Create("fill", slider.Transform);
        slider.fillRect = fill;
        slider.minValue = 10;
        slider.maxValue = 500;
        slider.wholeNumbers = true;
        // the slider spans screen x 440..840
        ui.host.MoveMouse(new Vector2(440 + 40, 360)).MouseDown().Step();
        Assert.Equal(59f, slider.value); // 10 + 0.1 * 490
        // 300 of 400 pixels is 0.75, so 10 + 367.5 = 377.5 becomes the whole number 378. The
        // pointer is at y 400, off the slider's 350..370, but the slider keeps the drag it
        // started.
        ui.host.MoveMouse(new Vector2(440 + 300, 400)).Step();
        Assert.Equal(378f, slider.value);
        // The fill follows the rounded value, (378 - 10) / 490, and not the pointer's 0.75. Its
        // upper anchor stays at the full height.
        Assert.Equal(368f / 490f, fill.anchorMax.X, 5);
        Assert.Equal(1f, fill.anchorMax.Y);
        ui.host.MoveMouse(new Vector2(1200, 100)).Step(); // far past the end
        Assert.Equal(500f, slider.value);
        ui.host.MouseUp().Step();
        ui.host.MoveMouse(new Vector2(440, 360)).Step(); // released: moving does nothing
        Assert.Equal(500f, slider.value);
    }

    /// <summary>
    /// Offsets are in pixels from the stick's centre. The stick is 100 wide, so its rim is 50 away:
    /// 25 gives 0.5 and -10 gives -0.2. Longer drags keep their direction and are cut to length 1,
    /// which makes (500, 500) into 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(150f, 0f, 1f, 0f)]      // far right, past the rim
    [InlineData(0f, -300f, 0f, -1f)]    // far down
    [InlineData(500f, 500f, 0.7071f, 0.7071f)] // diagonal: the pair is never longer than 1
    [InlineData(25f, 0f, 0.5f, 0f)]     // half way to the rim
    [InlineData(-10f, 5f, -0.2f, 0.1f)]
    public void Joystick_axes_follow_the_drag_within_minus_one_to_one(float dx, float dy, float h, float v)
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("figther");
        var stick = UiFixture.Widget<Joystick>(Joystick.DefaultName, canvas.Transform, new Vector2(-400, -200), new Vector2(100, 100));
        var knob = RectTransform.Create("knob", stick.Transform);
        stick.handle = knob;
        // The centre of the stick on screen, 640 - 400 and 360 - 200.
        var centre = new Vector2(240, 160);
        ui.host.MoveMouse(centre).MouseDown().Step();
        ui.host.MoveMouse(centre + new Vector2(dx, dy)).Step();
        // Looks the stick up by the literal name although it was created through
        // Joystick.DefaultName, so changing that constant breaks this test as it would break a
        // lookup by name.
        var found = GameObject.Find("MoveJK")!.GetComponent<Joystick>()!;
        Assert.Same(stick, found);
        Assert.Equal(h, found.Horizontal, 3);
        Assert.Equal(v, found.Vertical, 3);
        // The knob is held to the same rim as the axes, so its offset is the axis times 50 and it
        // stays within the stick on the longest drag.
        Assert.InRange(knob.anchoredPosition.X, h * 50f - 0.05f, h * 50f + 0.05f);
        ui.host.MouseUp().Step();
        // Letting go sets both axes and the knob to exactly zero, with no drift back over later
        // frames.
        Assert.Equal(0f, found.Horizontal);
        Assert.Equal(0f, found.Vertical);
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
    }

    [Fact]
    public void A_joystick_keeps_its_finger_while_a_second_finger_presses_a_button()
    {
        using var ui = new UiFixture();
        Input.MousePresent = false;
        try
        {
            var canvas = Canvas.Create("figther");
            var stick = UiFixture.Widget<Joystick>("MoveJK", canvas.Transform, new Vector2(-400, -200), new Vector2(100, 100));
            var fire = UiFixture.Widget<Button>("fire", canvas.Transform, new Vector2(400, -200), new Vector2(100, 100));
            var n = new Counts();
            n.Wire(fire);
            var s = new Vector2(240, 160);
            var f = new Vector2(1040, 160);
            ui.host.Touches(TestHost.TouchAt(0, s, TouchPhase.Began)).Step();
            // Finger 0 has moved 50 pixels, the full radius, while finger 1 starts on the button.
            // Both must be listed, since a finger left out of the set counts as lifted and would
            // release the stick.
            ui.host.Touches(TestHost.TouchAt(0, s + new Vector2(0, 50), TouchPhase.Moved), TestHost.TouchAt(1, f, TouchPhase.Began)).Step();
            Assert.Equal(1f, stick.Vertical, 3);
            Assert.Equal(1, n.presses);
            // The other finger ending its tap clicks the button and must leave the stick at 1;
            // only when finger 0 ends does the axis return to 0.
            ui.host.Touches(TestHost.TouchAt(0, s + new Vector2(0, 50), TouchPhase.Stationary), TestHost.TouchAt(1, f, TouchPhase.Ended)).Step();
            Assert.Equal(1, n.clicks);
            Assert.Equal(1f, stick.Vertical, 3);
            ui.host.Touches(TestHost.TouchAt(0, s, TouchPhase.Ended)).Step();
            Assert.Equal(0f, stick.Vertical);
        }
        finally { Input.MousePresent = true; }
    }

    [Fact]
    public void A_joystick_dead_zone_swallows_small_moves()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("figther");
        var stick = UiFixture.Widget<Joystick>("MoveJK", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        stick.deadZone = 0.2f;
        // The press lands 5 pixels off the centre, 5 / 50 = 0.1, which is under the dead zone of
        // 0.2 and reads as exactly zero.
        ui.host.MoveMouse(Centre + new Vector2(5, 0)).MouseDown().Step();
        Assert.Equal(0f, stick.Horizontal);
        ui.host.MoveMouse(Centre + new Vector2(20, 0)).Step();
        // 20 / 50 = 0.4 comes through unchanged, so the range beyond the dead zone is not
        // stretched to start at zero. It also shows that the drag is measured from the stick's
        // centre: from the press point it would be 15 / 50 = 0.3.
        Assert.Equal(0.4f, stick.Horizontal, 3);
    }
}
