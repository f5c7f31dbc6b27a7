/*
 * Exercises `Tween`, which animates the position, scale or rotation of a `GameObject` from the key
 * and value pairs given to `TweenArgs.Hash`. A typical test creates a host with a fixed frame
 * length, starts a tween, advances frames with `Step` or `StepSeconds` and then reads the
 * transform. Frames times frame length gives the elapsed time, so the expected values can be
 * worked out by hand. Completion messages, looping, pausing, replacement, copying and the refusal
 * of bad parameters are checked the same way, with `Listener` recording the messages.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Covers float rounding but not a wrong frame: the 0.3 s pulse from 2 to 2.4 moves about 0.013
    /// per axis in each 0.01 s frame, well above this.
    /// </summary>
    private const float Tol = 2e-3f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The frame length is set before anything steps, so at the default `Step(15)` stands for 0.15
    /// s. The caller disposes the host.
    /// </summary>
    private static TestHost Host(float frame = 0.01f)
    {
        var h = TestHost.Create();
        h.FrameSeconds = frame;
        return h;
    }

    /// <summary>Receives the completion message by name.</summary>
    private sealed class Listener : Component
    {
        public int unlocks;
        public object? lastArg;
        public bool isShowing = true;
        /// <summary>
        /// Reached only through the string "Unlock", so a rename must change that string too. Being
        /// private, it also shows that the lookup by name finds non-public methods.
        /// </summary>
        private void Unlock() { unlocks++; isShowing = false; }
        public void WithArg(string s) => lastArg = s;
    }

    [Fact]
    public void A_ping_pong_scale_pulses_out_and_returns_to_its_start()
    {
        using var host = Host();
        var marker = new GameObject("marker");
        marker.Transform.LocalScale = new Vector3(2, 2, 2);
        Tween.ScaleTo(marker, TweenArgs.Hash("scale", new Vector3(2.4f, 2.4f, 2), "time", 0.3f, "easeType", "linear", "loopType", "pingPong"));

        // 15 frames are half of the 0.3 s, so 2 toward 2.4 reads 2.2. The later checks fall at 30,
        // 60 and 90 frames: out, back, and out again.
        host.Step(15);
        Near(new Vector3(2.2f, 2.2f, 2), marker.Transform.LocalScale);
        host.Step(15);
        Near(new Vector3(2.4f, 2.4f, 2), marker.Transform.LocalScale);
        host.Step(30);
        Near(new Vector3(2, 2, 2), marker.Transform.LocalScale);
        host.Step(30);
        Near(new Vector3(2.4f, 2.4f, 2), marker.Transform.LocalScale); // and on, until destroyed
        Assert.Equal(1, Tween.Count(marker));
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_begins_so_a_move_right_after_the_call_counts()
    {
        // bob: tween toward start + 10 up, then jump to start - 10: it swings between -10 and +10
        using var host = Host();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var bob = new GameObject("bob");
        bob.Transform.SetParent(parent.Transform, false);
        Tween.MoveTo(bob, TweenArgs.Hash("easeType", "linear", "time", 0.1f, "delay", 0f, "loopType", "pingPong", "islocal", true, "position", new Vector3(0, 10, 0)));
        // If the start had been read during the call, it would be 0 and the value after 5 of the
        // 10 frames would be 5. Read at the first update it is -10, which gives the 0 expected
        // below.
        bob.Transform.LocalPosition = new Vector3(0, -10, 0);

        host.Step(5);
        // The bob covers 20 units in 10 frames, 2 per frame, so even this wider tolerance would
        // catch a single frame of drift.
        Near(Vector3.Zero, bob.Transform.LocalPosition, 0.05f);
        host.Step(5);
        Near(new Vector3(0, 10, 0), bob.Transform.LocalPosition, 0.05f);
        Near(new Vector3(100, 10, 0), bob.Transform.Position, 0.05f);
        host.Step(10);
        Near(new Vector3(0, -10, 0), bob.Transform.LocalPosition, 0.05f);
    }

    [Fact]
    public void A_world_move_reaches_its_world_target_under_a_moved_parent()
    {
        using var host = Host();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(50, 0, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        // Without "islocal" the position is a world target, so under a parent at x = 50 the child
        // has to end at local x = -50.
        Tween.MoveTo(child, TweenArgs.Hash("position", new Vector3(0, 0, 20), "time", 0.5f, "easeType", "easeInOutExpo"));
        host.StepSeconds(0.6f);
        Near(new Vector3(0, 0, 20), child.Transform.Position);
        Near(new Vector3(-50, 0, 20), child.Transform.LocalPosition);
        Assert.Equal(0, Tween.Count(child));
    }

    [Fact]
    public void Delay_holds_the_value_and_the_default_time_is_one_second()
    {
        using var host = Host();
        var go = new GameObject("go");
        Tween.MoveTo(go, TweenArgs.Hash("x", 10f, "delay", 0.5f, "easeType", EaseType.linear));
        // No "time" is passed. The value is held until 0.5 s, is halfway at 1.0 s and arrives at
        // 1.5 s, which fits only a duration of one second.
        host.StepSeconds(0.5f);
        Assert.Equal(0f, go.Transform.Position.X, 3);
        host.StepSeconds(0.5f);
        Assert.Equal(5f, go.Transform.Position.X, 1);
        host.StepSeconds(0.5f);
        Assert.Equal(10f, go.Transform.Position.X, 4);
    }

    [Fact]
    public void Only_the_given_axes_change_when_x_y_z_are_used()
    {
        using var host = Host();
        var go = new GameObject("go");
        go.Transform.Position = new Vector3(1, 2, 3);
        Tween.MoveTo(go, TweenArgs.Hash("y", 7f, "time", 0.1f));
        go.Transform.Position = new Vector3(4, 2, 5); // moved before the tween begins: x and z follow
        host.StepSeconds(0.2f);
        Near(new Vector3(4, 7, 5), go.Transform.Position);
    }

    [Fact]
    public void Completion_calls_the_named_method_on_the_target_once_and_the_tween_goes()
    {
        using var host = Host();
        var strip = new GameObject("strip");
        var toast = new GameObject("toast");
        var l = toast.AddComponent<Listener>();
        Tween.MoveTo(strip, TweenArgs.Hash("position", new Vector3(0, 100, 0), "easeType", "easeInOutExpo", "islocal", true,
            "loopType", "none", "oncomplete", "Unlock", "oncompletetarget", toast));
        // With the default time of one second the tween is still running at 0.9 s and finished at
        // 1.1 s, so the message must arrive between the two checks.
        host.StepSeconds(0.9f);
        Assert.Equal(0, l.unlocks);
        Assert.True(l.isShowing);
        host.StepSeconds(0.2f);
        Assert.Equal(1, l.unlocks);
        Assert.False(l.isShowing);
        Near(new Vector3(0, 100, 0), strip.Transform.LocalPosition, 1e-4f);
        // Thirty more frames give a repeated message the chance to show up in the count.
        host.Step(30);
        Assert.Equal(1, l.unlocks);
        // The tween is a component on the moved object, and it takes itself off once it has
        // completed.
        Assert.Null(strip.GetComponent<Tween>());
    }

    [Fact]
    public void Completion_defaults_to_the_tweened_object_and_passes_the_parameter()
    {
        using var host = Host();
        var go = new GameObject("go");
        var l = go.AddComponent<Listener>();
        int actions = 0;
        // No "oncompletetarget" is given, so the message goes to `go`, which carries the listener.
        // The move below passes a delegate in place of a method name; the two animate different
        // properties, so neither replaces the other.
        Tween.ScaleTo(go, TweenArgs.Hash("scale", Vector3.Zero, "time", 0.05f, "oncomplete", "WithArg", "oncompleteparams", "done"));
        Tween.MoveTo(go, TweenArgs.Hash("x", 1f, "time", 0.05f, "oncomplete", (Action)(() => actions++)));
        host.Step(10);
        Assert.Equal("done", l.lastArg);
        Assert.Equal(1, actions);
    }

    [Fact]
    public void A_missing_completion_method_is_logged_not_thrown()
    {
        using var host = Host();
        var go = new GameObject("go");
        Tween.ScaleTo(go, TweenArgs.Hash("scale", Vector3.Zero, "time", 0.02f, "oncomplete", "NoSuchMethod"));
        host.Step(5);
        // The log line has to name the method that was not found, yet it must not be counted as an
        // error.
        Assert.Contains(host.LogLines, l => l.Contains("NoSuchMethod"));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Rotate_by_counts_whole_turns_about_the_objects_own_axes()
    {
        using var host = Host();
        var go = new GameObject("go");
        go.Transform.Rotation = MathX.Euler(0, 0, 90); // rolled: its own up is world -x
        // The amount is in turns, so 0.25 means 90 degrees.
        Tween.RotateBy(go, TweenArgs.Hash("y", 0.25f, "time", 1f, "easetype", "linear"));
        host.StepSeconds(1.1f);
        // a quarter turn about its own up axis: forward turns to its own right, which the roll made world +y
        Near(new Vector3(0, 1, 0), go.Transform.Forward, 1e-3f);
        // Up is the axis of the turn, so it must still point where the roll left it.
        Near(new Vector3(-1, 0, 0), go.Transform.Up, 1e-3f);
    }

    [Fact]
    public void A_looping_fractional_rotate_by_spins_on_without_jumping_back()
    {
        using var host = Host();
        var go = new GameObject("go");
        Tween.RotateBy(go, TweenArgs.Hash("y", 0.5f, "time", 1f, "easetype", "linear", "loop", "loop", "islocal", true));
        host.StepSeconds(1.5f);
        // 0.75 turns in total: forward points to -x (a jump back at each loop would give +x)
        Near(new Vector3(-1, 0, 0), go.Transform.Forward, 5e-3f);
        float maxStep = 0f;
        var prev = go.Transform.Forward;
        // These 150 frames run from 1.5 s to 3 s and so cross the end of the loop at 2 s, where a
        // jump would show up as one large step.
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            maxStep = MathF.Max(maxStep, MathX.Angle(prev, go.Transform.Forward));
            prev = go.Transform.Forward;
        }
        Assert.InRange(maxStep, 1.7f, 1.9f); // 180 degrees a second at 0.01 s frames, no jumps
    }

    [Fact]
    public void Rotate_to_interpolates_the_angles_as_written_so_720_spins_twice()
    {
        // At 1/80 s per frame the times below are whole numbers of frames: 0.125 s is 10, 0.25 s
        // is 20 and 0.75 s is 60.
        using var host = Host(1f / 80f);
        var go = new GameObject("badge");
        Tween.RotateTo(go, TweenArgs.Hash("rotation", new Vector3(0, 0, 720), "time", 1f, "isLocal", true, "easeType", "linear", "loopType", "loop"));
        // 720 degrees a second gives 90 at 0.125 s and 270 at 0.375 s. Interpolating between
        // orientations would not move at all, since 720 degrees is the same orientation as 0.
        host.StepSeconds(0.125f);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 1);
        host.StepSeconds(0.25f);
        Assert.Equal(270f, go.Transform.LocalEulerAngles.Z, 1);
        host.StepSeconds(0.75f); // 1.125 s: the loop went round and spins on
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void A_tween_runs_on_game_time()
    {
        using var host = Host();
        var go = new GameObject("go");
        Time.TimeScale = 0.5f;
        Tween.MoveTo(go, TweenArgs.Hash("x", 10f, "time", 1f, "easeType", "linear"));
        // At half speed one stepped second is 0.5 s of game time, hence 5 of 10. The next 1.05 s
        // bring the total to 1.025 s, just past the end.
        host.StepSeconds(1f);
        Assert.Equal(5f, go.Transform.Position.X, 1);
        host.StepSeconds(1.05f);
        Assert.Equal(10f, go.Transform.Position.X, 4);
    }

    [Fact]
    public void A_tween_pauses_while_its_object_is_inactive_and_stops_with_it()
    {
        using var host = Host();
        var parent = new GameObject("parent");
        var go = new GameObject("go");
        go.Transform.SetParent(parent.Transform, false);
        Tween.MoveTo(go, TweenArgs.Hash("x", 10f, "time", 1f, "easeType", "linear", "islocal", true));
        host.StepSeconds(0.5f);
        float half = go.Transform.LocalPosition.X;
        // The parent is switched off, not the object itself, so the tween has to respect activity
        // inherited through the hierarchy.
        parent.SetActive(false);
        host.StepSeconds(2f);
        Assert.Equal(half, go.Transform.LocalPosition.X);
        parent.SetActive(true);
        host.StepSeconds(0.25f);
        // Only active time counts: 0.5 s + 0.25 s gives 7.5, and the two seconds spent inactive
        // add nothing.
        Assert.Equal(7.5f, go.Transform.LocalPosition.X, 1);

        // The tween still has a quarter of its run left, so the steps after this show that
        // destroying its object midway logs no error.
        EngineObject.Destroy(go);
        host.Step(3);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_second_tween_of_the_same_property_replaces_the_first_but_others_run_beside_it()
    {
        using var host = Host();
        var go = new GameObject("go");
        Tween.ScaleTo(go, TweenArgs.Hash("scale", new Vector3(5, 5, 5), "time", 1f, "easeType", "linear"));
        host.StepSeconds(0.5f);
        Tween.ScaleTo(go, TweenArgs.Hash("scale", Vector3.One, "time", 1f, "easeType", "linear"));
        Tween.MoveTo(go, TweenArgs.Hash("y", 4f, "time", 1f, "easeType", "linear"));
        // Two, not three: the new scale tween has taken the place of the old one and the move runs
        // beside it. Had the first scale tween gone on, it would be pulling toward 5.
        Assert.Equal(2, Tween.Count(go));
        host.StepSeconds(1.05f);
        Near(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(4f, go.Transform.Position.Y, 4);
    }

    [Fact]
    public void Stop_leaves_the_value_where_it_is()
    {
        using var host = Host();
        var go = new GameObject("go");
        Tween.MoveTo(go, TweenArgs.Hash("x", 10f, "time", 1f, "easeType", "linear", "loopType", "pingPong"));
        host.StepSeconds(0.3f);
        // A ping-pong tween does not end by itself, so the zero count below can only come from
        // this call.
        Tween.Stop(go);
        float x = go.Transform.Position.X;
        host.StepSeconds(1f);
        Assert.Equal(x, go.Transform.Position.X);
        Assert.Equal(0, Tween.Count(go));
    }

    [Fact]
    public void A_copy_made_mid_tween_carries_on_to_the_same_target()
    {
        using var host = Host();
        var go = new GameObject("ship");
        go.Transform.LocalScale = Vector3.Zero;
        Tween.ScaleTo(go, TweenArgs.Hash("scale", Vector3.One, "time", 1f, "easeType", "linear"));
        host.StepSeconds(0.5f);
        var copy = EngineObject.Instantiate(go);
        // The original has 0.5 s left when copied, so 0.6 s finishes both. A copy that began a
        // fresh one-second run from scale 0.5 would only have reached 0.8.
        host.StepSeconds(0.6f);
        Near(Vector3.One, go.Transform.LocalScale);
        Near(Vector3.One, copy.Transform.LocalScale);
    }

    [Theory]
    [InlineData("easeType", "easeInOutBack", "loopType", "pingPong", "isLocal")]
    [InlineData("easetype", "easeinoutback", "loop", "pingpong", "islocal")]
    [InlineData("EaseType", "EaseInOutBack", "LoopType", "PingPong", "IsLocal")]
    public void Parameter_names_and_values_are_read_without_case(string easeKey, string ease, string loopKey, string loop, string localKey)
    {
        using var host = Host();
        var go = new GameObject("go");
        // "time" is passed as a double here and as a float elsewhere, and both must end up in the
        // float `Duration`. The second row also uses "loop" as another key for "loopType".
        var t = Tween.ScaleTo(go, TweenArgs.Hash("scale", Vector3.One, easeKey, ease, loopKey, loop, localKey, true, "time", 0.5));
        Assert.Equal(EaseType.easeInOutBack, t.EaseType);
        Assert.Equal(LoopType.pingPong, t.LoopType);
        Assert.True(t.IsLocal);
        Assert.Equal(0.5f, t.Duration);
    }

    [Fact]
    public void Bad_parameters_are_refused_when_the_tween_is_started()
    {
        using var host = Host();
        var go = new GameObject("go");
        // This call has a key without a value and the next a key that is not a string; both are
        // refused by `Hash` itself, before any tween is involved. The later ones build a valid
        // list and are refused by `ScaleTo`: no target, a float where a vector is needed, an
        // unknown ease and a time that is not a number.
        Assert.Throws<ArgumentException>(() => TweenArgs.Hash("scale", Vector3.One, "time"));
        Assert.Throws<ArgumentException>(() => TweenArgs.Hash(3, Vector3.One));
        Assert.Throws<ArgumentException>(() => Tween.ScaleTo(go, TweenArgs.Hash("time", 1f)));
        Assert.Throws<ArgumentException>(() => Tween.ScaleTo(go, TweenArgs.Hash("scale", 2f)));
        Assert.Throws<ArgumentException>(() => Tween.ScaleTo(go, TweenArgs.Hash("scale", Vector3.One, "easeType", "wobble")));
        Assert.Throws<ArgumentException>(() => Tween.ScaleTo(go, TweenArgs.Hash("scale", Vector3.One, "time", float.NaN)));
        // A refused call must leave nothing behind on the object, not even a tween that never
        // starts.
        Assert.Equal(0, Tween.Count(go));
    }
}
