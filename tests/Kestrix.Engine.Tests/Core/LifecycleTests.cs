/*
 * Drives small scenes through a test host, frame by frame, and checks when components receive
 * their callbacks, when destruction takes effect, what the lookups find and in which order updates
 * run. Probe components write their callbacks into one static journal, and the tests compare that
 * journal with an expected sequence after stepping the host. The journal is shared by all probes,
 * so the constructor of LifecycleTests empties it before a test body runs. DispatchOrderTests
 * keeps a separate static list of ids and clears it inside its test.
 */
using System.Collections;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Core;

/// <summary>Records the callbacks it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static, so that entries of several probes land in one sequence and their relative order can
    /// be compared.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read at the moment of each callback, so it has to be set before Awake runs if the Awake
    /// entry is to carry it.
    /// </summary>
    public string label = "p";
    public int updates;

    protected internal override void Awake() => Journal.Add(label + ".Awake");
    protected internal override void OnEnable() => Journal.Add(label + ".OnEnable");
    protected internal override void Start() => Journal.Add(label + ".Start");
    /// <summary>
    /// Counts every call but logs just the first, so the expected journal stays the same length
    /// however many frames a test steps.
    /// </summary>
    protected internal override void Update() { updates++; if (updates == 1) Journal.Add(label + ".Update"); }
    protected internal override void OnDisable() => Journal.Add(label + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(label + ".OnDestroy");
}

/// <summary>Looks at another probe during Start: it must already be awake.</summary>
public class Reader : Component
{
    public Probe? other;
    public bool otherWasAwakeAtStart;

    /// <summary>
    /// Needs other to be set before the first frame, and its label must be the one it had at Awake,
    /// because the lookup rebuilds the entry from the label.
    /// </summary>
    protected internal override void Start() => otherWasAwakeAtStart = Probe.Journal.Contains(other!.label + ".Awake");
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each of them
    /// and no entries carry over.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void Start_runs_once_before_first_update_and_after_every_awake_of_the_batch()
    {
        Reader? reader = null;
        using var host = TestHost.Create(_ =>
        {
            // The reader is added before the probe it looks at. If its Start ran right after its
            // own Awake, the probe's Awake entry would still be missing and the flag would stay
            // false.
            var a = new GameObject("a");
            reader = a.AddComponent<Reader>();
            var b = new GameObject("b");
            var p = b.AddComponent<Probe>();
            // Set after AddComponent, yet the journal shows "b.Awake": components added inside
            // this callback are woken only after it has set them up.
            p.label = "b";
            reader.other = p;
        });
        // Create has already woken the batch, but Start waits for the first frame.
        Assert.DoesNotContain(Probe.Journal, e => e.EndsWith("Start"));
        host.Step(3);
        Assert.True(reader!.otherWasAwakeAtStart);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "b.Update" }, Probe.Journal);
        Assert.Equal(3, Scene.Active.FindObjectOfType<Probe>()!.updates);
    }

    [Fact]
    public void Inactive_object_gets_no_awake_or_start_until_activated()
    {
        using var host = TestHost.Create();
        var go = new GameObject("sleeper");
        // Deactivated before the probe is added, so that the probe has had no chance to wake when
        // the frames run.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        host.Step(5);
        Assert.Empty(Probe.Journal);
        Assert.Equal(0, p.updates);

        // Awake and OnEnable run inside this call, without a frame, while Start and Update wait
        // for the next Step.
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        host.Step(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, Probe.Journal);

        // Switching off and on between two frames repeats OnEnable, giving two entries in all, but
        // must not repeat Awake or Start.
        go.SetActive(false);
        go.SetActive(true);
        host.Step(1);
        Assert.Single(Probe.Journal, "p.Awake");
        Assert.Single(Probe.Journal, "p.Start");
        Assert.Equal(2, Probe.Journal.Count(e => e == "p.OnEnable"));
    }

    [Fact]
    public void Child_of_inactive_parent_is_inactive_in_hierarchy_and_follows_the_parent()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        // One frame with everything active, so the probe is enabled and running before its parent
        // is switched off.
        host.Step();
        parent.SetActive(false);
        // The child's own flag is untouched; its state in the hierarchy also depends on the
        // parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("p.OnDisable", Probe.Journal);
        int u = p.updates;
        host.Step(3);
        Assert.Equal(u, p.updates);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(u + 1, p.updates);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_enabling_resumes_it()
    {
        using var host = TestHost.Create();
        var p = new GameObject("x").AddComponent<Probe>();
        host.Step(2);
        // Two frames have been counted so far. The next two must add nothing, and the one after
        // enabling brings the count to 3.
        p.Enabled = false;
        host.Step(2);
        Assert.Equal(2, p.updates);
        p.Enabled = true;
        host.Step(1);
        Assert.Equal(3, p.updates);
        Assert.Equal(1, Probe.Journal.Count(e => e == "p.OnDisable"));
    }

    [Fact]
    public void Component_added_disabled_starts_only_once_enabled()
    {
        using var host = TestHost.Create();
        var go = new GameObject("x");
        Probe p;
        // The batch holds back the wake-up until the block ends, so Enabled is already false by
        // then and the journal shows Awake without OnEnable.
        using (Scene.Active.Batch())
        {
            p = go.AddComponent<Probe>();
            p.Enabled = false;
        }
        host.Step(2);
        Assert.Equal(new[] { "p.Awake" }, Probe.Journal);
        p.Enabled = true;
        host.Step(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, Probe.Journal);
    }

    /// <summary>
    /// Asks for its own object's destruction during Update, then records whether the object is
    /// still usable after the call returns.
    /// </summary>
    private sealed class SelfDestroyer : Component
    {
        public bool ranAfterDestroyCall;
        public int updates;
        protected internal override void Update()
        {
            updates++;
            Destroy(GameObject);
            ranAfterDestroyCall = GameObject != null && !GameObject.IsDestroyed;
        }
    }

    [Fact]
    public void Destroy_during_update_is_deferred_to_the_end_of_the_frame()
    {
        using var host = TestHost.Create();
        var go = new GameObject("doomed");
        var d = go.AddComponent<SelfDestroyer>();
        // Added after the destroyer, so its Update comes later in the same frame and shows whether
        // the Destroy call cut that frame short.
        var p = go.AddComponent<Probe>();
        host.Step();
        Assert.True(d.ranAfterDestroyCall);
        Assert.Equal(1, p.updates); // the rest of the frame still ran
        Assert.True(go.IsDestroyed);
        // The variable still holds a reference, as the previous check reads a property through it;
        // the comparison itself treats a destroyed object as null.
        Assert.True(go == null);
        Assert.Null(GameObject.Find("doomed"));
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable", "p.OnDestroy" }, Probe.Journal);
        host.Step(2);
        Assert.Equal(1, d.updates);
    }

    [Fact]
    public void Destroy_after_delay_waits_for_game_time()
    {
        using var host = TestHost.Create();
        var go = new GameObject("later");
        // The delay lies 0.1 s from both checks, at 1.0 s and 1.2 s, so rounding in the frame
        // times does not decide the result.
        EngineObject.Destroy(go, 1.1f);
        host.StepSeconds(1.0f);
        Assert.False(go.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        EngineObject.Destroy(parent);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Contains("p.OnDestroy", Probe.Journal);
        // The child must go with its parent rather than be left behind as a new root.
        Assert.Empty(Scene.Active.Roots);
    }

    [Fact]
    public void Dispatch_skips_components_that_do_not_override_update()
    {
        using var host = TestHost.Create();
        // Fifty components without an Update override and one with it must give 1 receiver, not
        // 51.
        for (int i = 0; i < 50; i++) new GameObject("idle" + i).AddComponent<Idle>();
        new GameObject("busy").AddComponent<Probe>();
        host.Step();
        Assert.Equal(1, Scene.Active.UpdateReceivers);
    }

    private sealed class Idle : Component { }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        using var host = TestHost.Create();
        // Added first, so it throws before the probe's turn in the frame and would block it if the
        // exception escaped the dispatch.
        new GameObject("bad").AddComponent<Thrower>();
        var p = new GameObject("good").AddComponent<Probe>();
        host.Step(2);
        Assert.Equal(2, p.updates);
        // One error per frame: the throwing component is neither removed nor disabled after its
        // first failure.
        Assert.Equal(2, host.ErrorCount);
        Assert.Contains(host.LogLines, l => l.Contains("boom") && l.Contains("Thrower"));
    }

    [Fact]
    public void Finding_components_covers_self_children_inactive_and_the_whole_scene()
    {
        using var host = TestHost.Create();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var p = leaf.AddComponent<Probe>();
        // The leaf keeps its own active flag but is inactive in the hierarchy through mid, so the
        // searches below must skip it unless told to include inactive objects.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(Scene.Active.FindObjectsOfType<Probe>());
        Assert.Single(Scene.Active.FindObjectsOfType<Probe>(includeInactive: true));
        // A path search from a transform reaches inactive objects, while GameObject.Find on the
        // next line does not.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(GameObject.Find("leaf"));
        mid.SetActive(true);
        Assert.Same(leaf, GameObject.Find("leaf"));
        Assert.Same(leaf, GameObject.Find("root/mid/leaf"));
        // The upward search begins at the object itself: the probe sits on leaf, not on a parent.
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
    }

    [Fact]
    public void Tags_and_layers()
    {
        using var host = TestHost.Create();
        var go = new GameObject("ship") { Tag = "ZD", Layer = 10 };
        Assert.True(go.CompareTag("ZD"));
        Assert.Same(go, GameObject.FindWithTag("ZD"));
        Assert.Equal(10, go.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
    }
}

/// <summary>
/// Checks that gaps left by disabled components neither skip, repeat nor reorder the updates of the
/// others.
/// </summary>
public class DispatchOrderTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Shared by all counters and not reset by a constructor, so the test has to clear it.
        /// </summary>
        public static readonly List<int> Order = new();
        public int id;
        protected internal override void Update() => Order.Add(id);
    }

    [Fact]
    public void Many_removals_outside_the_pass_keep_the_rest_updating_once_each_in_order()
    {
        using var host = TestHost.Create();
        Counter.Order.Clear();
        var all = new List<Counter>();
        for (int i = 0; i < 200; i++)
        {
            var c = new GameObject("c" + i).AddComponent<Counter>();
            c.id = i;
            all.Add(c);
        }
        // Gets all 200 counters into the update pass before some of them are taken out.
        host.Step();
        // Disables ids 0, 3, up to 198, which is 67 counters, and leaves 133 between the gaps.
        for (int i = 0; i < 200; i += 3) all[i].Enabled = false;   // holes left behind
        // Newcomers get ids from 1000 and must run after all the older ones, not fill the gaps in
        // front of them.
        for (int i = 0; i < 40; i++) { var c = new GameObject("n" + i).AddComponent<Counter>(); c.id = 1000 + i; }
        // Drops the 200 entries of the first frame, so that just the two frames below are
        // compared.
        Counter.Order.Clear();
        host.Step(2);
        var expected = new List<int>();
        for (int i = 0; i < 200; i++) if (i % 3 != 0) expected.Add(i);
        for (int i = 0; i < 40; i++) expected.Add(1000 + i);
        // Two frames give the same sequence twice: 133 old and 40 new ids, 173 per frame and 346
        // in all.
        Assert.Equal(expected.Concat(expected), Counter.Order);
        Assert.Equal(expected.Count, Scene.Active.UpdateReceivers);
    }
}
