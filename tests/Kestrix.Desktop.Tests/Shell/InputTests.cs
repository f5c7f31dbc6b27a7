/*
 * Checks the input path from raw window state to what the game reads: points, typed text, editing
 * keys, touch phases and key presses. InputBackend, TouchTracker and KeyPresses are fed by hand,
 * one round of calls per frame. Where the engine's side matters, a TestHost is stepped after the
 * writes so that Input and the InputField take them up. The order of the frames is part of each
 * case, since touch phases and carried key presses depend on what the frame before showed.
 */
using System.Numerics;
using System.Text;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Kestrix.Desktop.Tests.Shell;

public sealed class InputTests
{
    [Theory]
    [InlineData(0, 0, 720, 0, 720)]        // top left of the window is the top of the screen
    [InlineData(100, 720, 720, 100, 0)]    // bottom row is y 0
    [InlineData(640, 180, 720, 640, 540)]
    [InlineData(10, 50, 1080, 10, 1030)]
    public void Window_points_are_flipped_to_a_bottom_left_origin(float wx, float wy, float height, float ex, float ey)
    {
        // Only y changes, to height - y: 180 in a window 720 high becomes 540.
        Assert.Equal(new Vector2(ex, ey), InputBackend.ToEngine(new Vector2(wx, wy), height));
    }

    [Fact]
    public void Typed_characters_keep_Chinese_and_astral_text_and_drop_control_characters()
    {
        var sb = new StringBuilder();
        // 0x1F680 needs two chars, a surrogate pair. Dropped are the controls 0x07, 0x7F and 0x9B,
        // the lone surrogate 0xD800, and 0x110000, which is one past the last code point; the last
        // two are no characters and cannot be turned into a string.
        foreach (int cp in new[] { '舰', 'A', 0x1F680, 0x07, 0x7F, 0x9B, 0xD800, 0x110000, '队' }) InputBackend.AppendTyped(sb, cp);
        Assert.Equal("舰A\U0001F680队", sb.ToString());
    }

    [Fact]
    public void One_press_of_backspace_deletes_one_character_in_a_text_field()
    {
        using var host = TestHost.Create();
        var canvas = Canvas.Create("ui");
        var rt = RectTransform.Create("field", canvas.Transform);
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.text = "舰队长";
        host.Step();
        field.ActivateInputField();

        // what the backend writes for a frame in which Backspace went down (no repeat yet)
        var sb = new StringBuilder();
        // The first press reaches the field through the key state alone. A "\b" written for the
        // same frame would delete a second character.
        InputBackend.AppendEdits(sb, backspaceRepeat: false, enterPressed: false);
        Input.SetKey(KeyCode.Backspace, true);
        if (sb.Length > 0) Input.AddText(sb.ToString());
        host.Step();
        Assert.Equal("舰队", field.text);

        // held: the repeats arrive as "\b"
        sb.Clear();
        // The key has been down since the earlier frame, so this deletion comes from the "\b" and
        // not from a new press.
        InputBackend.AppendEdits(sb, backspaceRepeat: true, enterPressed: false);
        Input.AddText(sb.ToString());
        host.Step();
        Assert.Equal("舰", field.text);
        Input.SetKey(KeyCode.Backspace, false);
        host.Step();
        Assert.Equal("舰", field.text);
    }

    [Fact]
    public void Touches_begin_move_stay_and_end_once()
    {
        var t = new TouchTracker();
        Frame(t, (1, new Vector2(10, 10)));
        Assert.Equal(TouchPhase.Began, Single(t, 1).phase);

        Frame(t, (1, new Vector2(15, 12)), (2, new Vector2(300, 300)));
        Assert.Equal(TouchPhase.Moved, Single(t, 1).phase);
        Assert.Equal(new Vector2(5, 2), Single(t, 1).deltaPosition);
        Assert.Equal(TouchPhase.Began, Single(t, 2).phase);

        Frame(t, (1, new Vector2(15, 12)));
        Assert.Equal(TouchPhase.Stationary, Single(t, 1).phase);
        // Finger 2 was not reported in this frame, which is what ends it; it keeps its last known
        // position, as there is no newer one.
        var ended = Single(t, 2);
        Assert.Equal(TouchPhase.Ended, ended.phase);
        Assert.Equal(new Vector2(300, 300), ended.position);

        Frame(t);
        Assert.Equal(TouchPhase.Ended, Single(t, 1).phase);
        Frame(t);
        Assert.Empty(t.Current); // an ended touch is reported once, then gone
    }

    [Fact]
    public void A_finger_put_down_again_with_the_same_id_begins_anew()
    {
        var t = new TouchTracker();
        Frame(t, (4, new Vector2(1, 1)));
        Frame(t);
        Frame(t, (4, new Vector2(50, 50)));
        Assert.Equal(TouchPhase.Began, Single(t, 4).phase);
        // The earlier touch at (1, 1) must be forgotten, or the new one would start with a jump of
        // (49, 49).
        Assert.Equal(Vector2.Zero, Single(t, 4).deltaPosition);
    }

    // each poll: the library's held state of Tab and how many presses its queue had
    public static TheoryData<string, (bool down, int queued)[], int> KeyPolls => new()
    {
        // the release of one tap and the press of the next between two polls: held in both
        { "pressed again before the poll", [(true, 1), (true, 1), (false, 0)], 2 },
        { "pressed again and kept held", [(true, 1), (true, 1), (true, 0), (true, 0), (false, 0)], 2 },
        { "released and tapped while held", [(true, 1), (false, 1), (false, 0)], 2 },
        // a tap shows held for a frame: a press held at the next poll comes after its release
        { "pressed while a tap shows", [(false, 1), (true, 1), (false, 0)], 2 },
        { "pressed and kept held while a tap shows", [(false, 1), (true, 1), (true, 0), (false, 0)], 2 },
        { "a tap shorter than a frame", [(false, 1)], 1 },
        { "two taps in one frame", [(false, 2)], 2 },
        { "one long hold", [(true, 1), (true, 0), (true, 0), (false, 0)], 1 },
    };

    /// <summary>
    /// Plays one poll per engine frame and counts the frames in which the game sees Tab go down.
    /// Two presses without a released frame between them would look like one long hold, so a press
    /// may have to wait for a later frame, and none may be lost or doubled on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyPolls))]
    public void Every_queued_key_press_reaches_the_game_as_one_press(string what, (bool down, int queued)[] polls, int expected)
    {
        using var host = TestHost.Create();
        var backend = new InputBackend();
        int presses = 0;
        bool wasHeld = false;
        // the polls, then quiet frames for whatever waits its turn
        foreach (var (down, queued) in polls.Concat(Enumerable.Repeat((false, 0), 4)))
        {
            // The queued presses are noted before WriteKeys, which writes the key state of the
            // same poll.
            for (int i = 0; i < queued; i++) backend.NoteKeyPressed(KeyboardKey.Tab);
            backend.WriteKeys(k => k == KeyboardKey.Tab && down, field: false, new StringBuilder());
            host.Step();
            if (Input.GetKeyDown(KeyCode.Tab)) presses++;
            // wasHeld is still the state of the frame before, so a new press on top of it means
            // that the game saw no release.
            Assert.False(Input.GetKeyDown(KeyCode.Tab) && wasHeld, what + ": a press without a release before it");
            wasHeld = Input.GetKey(KeyCode.Tab);
        }
        Assert.True(expected == presses, $"{what}: {presses} presses seen, {expected} made");
        Assert.False(Input.GetKey(KeyCode.Tab), what + ": still held after the last release");
    }

    [Fact]
    public void A_key_pressed_again_between_two_polls_is_released_for_a_frame_and_then_pressed()
    {
        var keys = new KeyPresses(1);
        // The result is the held state to show and the number of taps to make. In this sequence
        // shown is the held state that the call before returned.
        Assert.Equal((true, 0), keys.Frame(0, down: true, queued: 1, shown: false));
        Assert.True(keys.WentDown(0));
        // Down at both polls with a new press queued means that the key was let go in between.
        // Showing it as held would hide that press, so the key is up for this frame and the press
        // is carried to the next.
        Assert.Equal((false, 0), keys.Frame(0, down: true, queued: 1, shown: true));
        Assert.False(keys.WentDown(0));
        Assert.Equal((true, 0), keys.Frame(0, down: true, queued: 0, shown: false)); // the carried press, still held
        Assert.True(keys.WentDown(0));
        // let go before the next poll: the carried press becomes a tap
        Assert.Equal((false, 0), keys.Frame(0, down: true, queued: 1, shown: true));
        Assert.Equal((false, 1), keys.Frame(0, down: false, queued: 0, shown: false));
    }

    /// <summary>
    /// Runs one whole tracker frame. With no points it still begins and ends the frame, which is
    /// how a lifted finger is noticed.
    /// </summary>
    private static void Frame(TouchTracker t, params (int id, Vector2 pos)[] points)
    {
        t.BeginFrame();
        foreach (var (id, pos) in points) t.Report(id, pos);
        t.EndFrame();
    }

    /// <summary>
    /// Fails when the finger is missing and also when it is listed twice.
    /// </summary>
    private static Touch Single(TouchTracker t, int id) => Assert.Single(t.Current, x => x.fingerId == id);
}
