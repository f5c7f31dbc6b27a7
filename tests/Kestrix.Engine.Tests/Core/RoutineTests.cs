/*
 * Checks how coroutines started on a component begin, wait, nest, fail and stop. A Runner
 * component owns the routines and holds the counter and log they write to; the tests start
 * iterators on it, step the host and compare those values with the expected ones. A routine runs
 * to its first wait inside StartCoroutine, so the expected tick counts include one tick from
 * before the first frame.
 */
using System.Collections;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Overrides no callbacks, so whatever changes in its fields comes from the routines or from
    /// the test itself.
    /// </summary>
    private sealed class Runner : Component
    {
        public readonly List<string> log = new();
        public int ticks;
    }

    /// <summary>
    /// Never ends by itself and counts before it waits, so ticks is 1 after the start plus 1 for
    /// each frame in which it is resumed.
    /// </summary>
    private static IEnumerator Ticker(Runner r)
    {
        while (true)
        {
            r.ticks++;
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_up_to_its_first_wait_at_once_then_once_a_frame()
    {
        using var host = TestHost.Create();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(Ticker(r));
        Assert.Equal(1, r.ticks);
        host.Step(3);
        Assert.Equal(4, r.ticks);
    }

    [Fact]
    public void A_game_time_wait_stretches_with_the_time_scale_but_a_real_time_wait_does_not()
    {
        using var host = TestHost.Create();
        host.FrameSeconds = 0.01f;
        var r = new GameObject("r").AddComponent<Runner>();
        double gameDone = -1, realDone = -1;
        // Both routines note the real time at which they finish, so the two kinds of wait can be
        // compared on one clock.
        IEnumerator Game() { yield return new WaitForSeconds(1f); gameDone = Time.RealtimeSinceStartup; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); realDone = Time.RealtimeSinceStartup; }
        // At a scale of 0.2, one second of game time takes 1 / 0.2 = 5 real seconds, while the
        // real-time wait still ends after 1.
        Time.TimeScale = 0.2f;
        r.StartCoroutine(Game());
        r.StartCoroutine(Real());
        host.StepSeconds(6f);
        // The ranges allow for rounding below and about two frames of 0.01 s above, since a wait
        // can end only on a frame.
        Assert.InRange(realDone, 0.995, 1.02);
        Assert.InRange(gameDone, 4.995, 5.02);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_reactivating_does_not_restart_them()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("parent");
        var go = new GameObject("child");
        go.Transform.SetParent(parent.Transform);
        var r = go.AddComponent<Runner>();
        r.StartCoroutine(Ticker(r));
        host.Step(2);
        // Switches off the parent, not the object itself, so the stop has to reach routines
        // further down the hierarchy.
        parent.SetActive(false);
        int t = r.ticks;
        parent.SetActive(true);
        host.Step(5);
        Assert.Equal(t, r.ticks);
        // The stopped routine must also have left the scene's list, not just sit there idle.
        Assert.Equal(0, Scene.Active.Routines.Count);
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        using var host = TestHost.Create();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(Ticker(r));
        // Unlike deactivation, this leaves the routine running: 1 tick at the start and 3 from the
        // frames make 4.
        r.Enabled = false;
        host.Step(3);
        Assert.Equal(4, r.ticks);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines()
    {
        using var host = TestHost.Create();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(Ticker(r));
        EngineObject.Destroy(r.GameObject);
        host.Step(3);
        // the routine still runs in the frame of the call; the destroy at its end stops it
        Assert.Equal(2, r.ticks);
    }

    [Fact]
    public void Waits_resume_at_their_points_in_the_frame_and_nest()
    {
        using var host = TestHost.Create();
        var r = new GameObject("r").AddComponent<Runner>();
        IEnumerator Inner()
        {
            r.log.Add("inner");
            yield return null;
            r.log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return WaitForFixedUpdate.Instance;
            r.log.Add("fixed:" + Time.InFixedStep);
            yield return WaitForEndOfFrame.Instance;
            r.log.Add("end");
            // Yielding an iterator runs it to its end before the outer routine goes on, hence
            // "inner done" comes before "after inner".
            yield return Inner();
            r.log.Add("after inner");
            // Nothing else changes ticks in this test, so the routine is held here through the
            // five frames until the test sets it to 1.
            yield return new WaitUntil(() => r.ticks > 0);
            r.log.Add("until");
        }
        r.StartCoroutine(Outer());
        host.Step(5);
        Assert.Equal(new[] { "fixed:True", "end", "inner", "inner done", "after inner" }, r.log);
        r.ticks = 1;
        host.Step(1);
        Assert.Equal("until", r.log[^1]);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_stop_ends_it()
    {
        using var host = TestHost.Create();
        var r = new GameObject("r").AddComponent<Runner>();
        IEnumerator Slow() { yield return new WaitForSeconds(0.5f); r.log.Add("slow"); }
        Routine? slow = null;
        // Waits on the handle of a routine that was started separately, so "slow" has to be logged
        // before "waited".
        IEnumerator Waiter() { slow = r.StartCoroutine(Slow()); yield return slow; r.log.Add("waited"); }
        r.StartCoroutine(Waiter());
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "slow", "waited" }, r.log);

        var t = r.StartCoroutine(Ticker(r));
        t.Stop();
        // Read after Stop, so the tick made at the start is already included and any later one
        // would show.
        int ticks = r.ticks;
        host.Step(2);
        Assert.Equal(ticks, r.ticks);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void An_exception_in_a_routine_ends_only_that_routine()
    {
        using var host = TestHost.Create();
        var r = new GameObject("r").AddComponent<Runner>();
        // Waits once before it throws, so the exception comes up during a frame and not inside
        // StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        r.StartCoroutine(Bad());
        r.StartCoroutine(Ticker(r));
        host.Step(3);
        Assert.Equal(4, r.ticks);
        // Three frames but one error: the failed routine is not resumed, while the ticker on the
        // same component reaches 4.
        Assert.Equal(1, host.ErrorCount);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused()
    {
        using var host = TestHost.Create();
        var go = new GameObject("off");
        var r = go.AddComponent<Runner>();
        go.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => r.StartCoroutine(Ticker(r)));
    }
}
