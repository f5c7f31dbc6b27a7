namespace Kestrix.Game.Tests.Core;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Platform;
using Kestrix.Game.Tests.Support;

public class EventBusTests
{
    private static TestHost BusScene(out Recorder a, out Recorder b, out Recorder c)
    {
        Recorder? ra = null, rb = null, rc = null;
        var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            ra = Recorder.Add(s, "A");
            rb = Recorder.Add(s, "B");
            rc = Recorder.Add(s, "C");
        });
        host.Step(); // handlers register when they start
        a = ra!; b = rb!; c = rc!;
        var journal = new List<string>();
        a.Journal = b.Journal = c.Journal = journal;
        a.Label = "A"; b.Label = "B"; c.Label = "C";
        return host;
    }

    private static EventBus Bus => EventBus.instance!;

    [Fact]
    public void Messages_reach_handlers_in_broadcast_order_on_the_next_pass_only()
    {
        using var host = BusScene(out var a, out var b, out _);
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Reset));
        Assert.Empty(a.Got); // nothing is delivered inside broadcast
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset }, a.Names);
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset }, b.Names);
        Assert.Same(a.Handed[0], b.Handed[0]); // one shared instance
    }

    [Fact]
    public void A_message_broadcast_by_B_reaches_B_and_C_in_the_same_pass_and_A_in_the_next()
    {
        using var host = BusScene(out var a, out var b, out _);
        b.OnMessage = m => { if (m.name == Evts.MsgStr_Dead) Bus.broadcast(new VeskMsg(Evts.MsgStr_Reset)); };
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        host.Step();
        Assert.Equal(new[] { "A:MsgStr_Dead", "B:MsgStr_Dead", "B:MsgStr_Reset", "C:MsgStr_Dead", "C:MsgStr_Reset" }, a.Journal);
        host.Step();
        Assert.Equal("A:MsgStr_Reset", a.Journal![^1]);
        Assert.Equal(6, a.Journal.Count);
    }

    [Fact]
    public void An_unable_handler_keeps_its_queue_until_able_and_ClearMsg_drops_it()
    {
        using var host = BusScene(out var a, out var b, out _);
        a.Able = false;
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Reset));
        host.Step(3);
        Assert.Empty(a.Got);
        Assert.Equal(2, b.Got.Count);

        a.Able = true;
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset }, a.Names);

        a.Able = false;
        Bus.broadcast(new VeskMsg(Evts.MsgStr_UnitHit));
        host.Step();
        Bus.ClearMsg(a);
        Bus.broadcast(new VeskMsg(Evts.MsgStr_LockUnit));
        a.Able = true;
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset, Evts.MsgStr_LockUnit }, a.Names);
    }

    [Fact]
    public void A_handler_that_turns_itself_off_while_handling_keeps_the_rest_queued()
    {
        using var host = BusScene(out var a, out _, out _);
        a.OnMessage = _ => a.Able = false;
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Reset));
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead }, a.Names);
        a.OnMessage = null;
        a.Able = true;
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset }, a.Names);
    }

    [Fact]
    public void Registering_twice_delivers_once_and_a_late_handler_misses_earlier_messages()
    {
        using var host = BusScene(out var a, out _, out _);
        Bus.AddEvtListener(a);
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        var late = new GameObject("Late").AddComponent<Recorder>();
        host.Step(); // late starts (and registers) before this frame's pass
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Reset));
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset }, a.Names);
        Assert.Equal(new[] { Evts.MsgStr_Reset }, late.Names);
        Bus.ClearMsg(new GameObject("Never").AddComponent<Recorder>()); // never registered: nothing happens
    }

    [Fact]
    public void A_handler_registered_during_the_pass_is_served_in_the_same_pass()
    {
        using var host = BusScene(out var a, out _, out _);
        var extra = new GameObject("Extra").AddComponent<Recorder>();
        extra.Enabled = false; // keep it from registering itself when it starts
        a.OnMessage = m =>
        {
            if (m.name != Evts.MsgStr_Dead) return;
            Bus.AddEvtListener(extra);
            Bus.broadcast(new VeskMsg(Evts.MsgStr_Reset));
        };
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        host.Step();
        // Registered after MsgStr_Dead was queued, so it gets only what came later, in this pass.
        Assert.Equal(new[] { Evts.MsgStr_Reset }, extra.Names);
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset }, a.Names);
    }

    [Fact]
    public void A_throwing_handler_ends_the_pass_and_its_message_is_not_redelivered()
    {
        using var host = BusScene(out var a, out var b, out var c);
        int throws = 0;
        b.OnMessage = m => { if (m.name == Evts.MsgStr_Dead && throws++ == 0) throw new InvalidOperationException("boom"); };
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        host.Step();
        Assert.Single(a.Got);
        Assert.Empty(c.Got); // the pass ended at B
        Assert.Equal(1, host.ErrorCount);
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead }, b.Names); // taken off the queue before it threw
        Assert.Single(c.Got);
        Assert.Single(a.Got);
    }

    [Fact]
    public void A_handler_taken_off_during_a_pass_gets_nothing_more_and_can_come_back()
    {
        using var host = BusScene(out var a, out var b, out var c);
        a.OnMessage = m => { if (m.name == Evts.MsgStr_Dead) Bus.RemoveEvtListener(b); };
        Bus.Send(Evts.MsgStr_Dead);
        Bus.Send(Evts.MsgStr_Reset);
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset }, a.Names);
        Assert.Empty(b.Got); // its queue went with it, mid-pass
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_Reset }, c.Names); // the pass went on
        host.Step();
        Assert.Equal(new IEvtHandle?[] { a, c }, Bus.list); // its place closed up
        Assert.False(Bus.d.ContainsKey(b));

        a.OnMessage = null;
        for (int i = 0; i < 50; i++) Bus.Send(Evts.MsgStr_Dead);
        Assert.Equal(new[] { 50, 50 }, Bus.d.Values.Select(q => q.Count)); // nothing is queued for it
        host.Step();
        Bus.AddEvtListener(b);
        Bus.Send(Evts.MsgStr_Reset);
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Reset }, b.Names);
        Assert.Equal(new IEvtHandle?[] { a, c, b }, Bus.list);
    }

    [Fact]
    public void A_destroyed_handler_stops_collecting_messages()
    {
        using var host = BusScene(out var a, out var b, out _);
        EngineObject.Destroy(a.GameObject);
        host.Step();
        for (int i = 0; i < 100; i++) Bus.broadcast(new VeskMsg(Evts.MsgStr_Common_NotShortClick, ""));
        host.Step();
        Assert.DoesNotContain(Bus.list, h => ReferenceEquals(h, a));
        Assert.False(Bus.d.ContainsKey(a));
        Assert.Equal(100, b.Got.Count);
    }

    [Fact]
    public void A_lent_message_is_reused_only_after_every_queue_has_handed_it_on()
    {
        using var host = BusScene(out var a, out var b, out _);
        Bus.poisonReturned = false; // as in a Release build
        var ship = new GameObject("ship");
        a.Able = false;
        Bus.Send(Evts.MsgStr_Dead, ship, 7, -1, -1);
        host.Step();
        var first = Assert.Single(b.Handed);

        // A holds it: a hundred more messages pass through B and none of them is that instance.
        for (int i = 0; i < 100; i++)
        {
            Bus.Send(Evts.MsgStr_UnitHit, i, 0.5f, 1.5f);
            host.Step();
        }
        Assert.DoesNotContain(b.Handed.Skip(1), m => ReferenceEquals(m, first));
        Assert.Equal((Evts.MsgStr_Dead, ship, 7), (first.name, first.data, first.intP1));

        a.Able = true;
        host.Step();
        Assert.Same(first, a.Handed[0]);
        Assert.Equal(101, a.Got.Count);
        Assert.Equal((Evts.MsgStr_Dead, ship, 7, -1, -1), (a.Got[0].name, a.Got[0].data, a.Got[0].intP1, a.Got[0].intP2, a.Got[0].intP3));
        Assert.Equal((Evts.MsgStr_UnitHit, 99, 0, 0, 0.5f, 1.5f, (GameObject?)null),
            (a.Got[100].name, a.Got[100].intP1, a.Got[100].intP2, a.Got[100].intP3, a.Got[100].floatP1, a.Got[100].floatP2, a.Got[100].data));

        // Everyone has it now: the next message reuses an instance, and what the handlers copied stays.
        Bus.Send(Evts.MsgStr_CamShake);
        host.Step();
        Assert.Contains(a.Handed.Take(101), m => ReferenceEquals(m, a.Handed[^1]));
        Assert.Equal((Evts.MsgStr_CamShake, -1, (GameObject?)null), (a.Got[^1].name, a.Got[^1].intP1, a.Got[^1].data));
        Assert.Equal((Evts.MsgStr_Dead, ship, 7), (a.Got[0].name, a.Got[0].data, a.Got[0].intP1));
        Assert.Equal(a.Names, b.Names);
    }

    [Theory]
    [InlineData("cleared")]
    [InlineData("destroyed")]
    [InlineData("threw")]
    public void A_queue_that_lets_a_lent_message_go_gives_it_back(string how)
    {
        using var host = BusScene(out var a, out var b, out var c);
        Bus.poisonReturned = false; // as in a Release build
        if (how == "threw") b.OnMessage = _ => throw new InvalidOperationException("boom");
        else b.Able = false;
        Bus.Send(Evts.MsgStr_Dead, new GameObject("ship"));
        host.Step();
        var held = a.Handed[0];
        if (how == "cleared") Bus.ClearMsg(b);
        if (how == "destroyed") EngineObject.Destroy(b.GameObject);
        b.OnMessage = null;
        host.Step(2); // C is served when B threw; a destroyed B is gone at the frame's end and leaves the list
        Bus.Send(Evts.MsgStr_Reset);
        host.Step();
        Assert.Same(held, a.Handed[^1]);
        Assert.Equal(Evts.MsgStr_Reset, a.Got[^1].name);
        Assert.Null(a.Got[^1].data);
        Assert.Equal(Evts.MsgStr_Dead, c.Got[0].name);
    }

    [Fact]
    public void Poisoning_is_on_in_Debug_builds_and_off_in_Release_builds()
    {
        using var host = BusScene(out _, out _, out _);
#if DEBUG
        Assert.True(Bus.poisonReturned);
#else
        Assert.False(Bus.poisonReturned); // Release lends messages again instead of paying for fresh ones
#endif
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the last queue to hold it lets it go unread
    public void With_poisoning_on_a_message_taken_back_is_poisoned_and_never_lent_again(bool cleared)
    {
        using var host = BusScene(out var a, out var b, out _);
        Bus.poisonReturned = true; // as in a Debug build, whichever build runs the tests
        var ship = new GameObject("ship");
        VeskMsg? kept = null;
        a.OnMessage = m => kept ??= m;
        b.Able = !cleared;
        Bus.Send(Evts.MsgStr_Dead, ship, 7, 8, 9);
        host.Step();
        Assert.NotNull(kept);
        Assert.Equal((7, 8, 9), (a.Got[0].intP1, a.Got[0].intP2, a.Got[0].intP3)); // as delivered
        if (cleared)
        {
            Assert.Same(ship, kept.data); // B still holds it: untouched
            Bus.ClearMsg(b);
            b.Able = true;
        }

        for (int i = 0; i < 20; i++) Bus.Send(Evts.MsgStr_UnitHit, ship, i, i, i);
        host.Step();
        Assert.Equal((Evts.MsgStr_Dead, (GameObject?)null, (object?)null, VeskMsg.ReturnedText),
            (kept.name, kept.data, kept.dataObj, kept.dataStr));
        Assert.Equal((int.MinValue, int.MinValue, int.MinValue, (float)int.MinValue, (float)int.MinValue),
            (kept.intP1, kept.intP2, kept.intP3, kept.floatP1, kept.floatP2));
        // every later message is a fresh one with its own values
        Assert.DoesNotContain(a.Handed.Skip(1).Concat(b.Handed.Skip(cleared ? 0 : 1)), m => ReferenceEquals(m, kept));
        Assert.Equal(Enumerable.Range(0, 20), b.Got.Where(m => m.name == Evts.MsgStr_UnitHit).Select(m => m.intP1));
        Assert.Throws<InvalidOperationException>(() => Bus.broadcast(kept));
    }

    [Fact]
    public void A_handler_is_queued_only_what_it_wants_in_the_same_order()
    {
        using var host = BusScene(out var a, out var b, out _);
        var me = new GameObject("me");
        a.Filter = m => m.name == Evts.MsgStr_Reset || ReferenceEquals(m.data, me);
        a.Able = false;
        Bus.Send(Evts.MsgStr_Dead, me);
        for (int i = 0; i < 50; i++) Bus.Send(Evts.MsgStr_UnitHit, new GameObject("other"));
        Bus.broadcast(new VeskMsg(Evts.MsgStr_UnitHit, me));
        Bus.Send(Evts.MsgStr_Reset);
        host.Step();
        Assert.Equal(3, Bus.d[a].Count);
        Assert.Equal(53, b.Got.Count);
        a.Able = true;
        host.Step();
        Assert.Equal(new[] { Evts.MsgStr_Dead, Evts.MsgStr_UnitHit, Evts.MsgStr_Reset }, a.Names);
        Assert.All(a.Got.Take(2), m => Assert.Same(me, m.data));
    }

    [Fact]
    public void Broadcasting_nothing_is_refused()
    {
        using var host = BusScene(out var a, out _, out _);
        Assert.Throws<ArgumentNullException>(() => Bus.broadcast(null!));
        host.Step();
        Assert.Empty(a.Got);
    }

    [Theory]
    [InlineData(" 99215 ", Evts.Show_R_AD_OnAdClose)]
    [InlineData("93", Evts.MsgStr_AD_Showing_Reward)]
    [InlineData("\t99218\n", Evts.Show_R_AD_OnRewardVerify)]
    [InlineData("4242", (Evts)4242)]
    public void OnAndroidMsg_broadcasts_the_number_without_payload(string cmd, Evts expected)
    {
        using var host = BusScene(out var a, out _, out _);
        Bus.OnAndroidMsg(cmd);
        host.Step();
        var m = Assert.Single(a.Got);
        Assert.Equal(expected, m.name);
        Assert.Equal((-1, -1, -1), (m.intP1, m.intP2, m.intP3));
        Assert.Null(m.dataStr);
        Assert.Null(m.data);
        Assert.Null(m.dataObj);
    }

    [Theory]
    [InlineData("")]
    [InlineData("99 215")]
    [InlineData("abc")]
    [InlineData("0x10")]
    [InlineData("99999999999")]
    public void OnAndroidMsg_with_text_that_is_not_a_number_raises_and_broadcasts_nothing(string cmd)
    {
        using var host = BusScene(out var a, out _, out _);
        Assert.ThrowsAny<FormatException>(() => Bus.OnAndroidMsg(cmd) );
        host.Step();
        Assert.Empty(a.Got);
    }

    [Fact]
    public void Broadcast2Android_calls_the_host_only_on_Android_and_never_broadcasts()
    {
        using var host = BusScene(out var a, out _, out _);
        var fake = new FakeHost();
        HostActivity.Current = fake;
        Bus.Broadcast2Android(new VeskMsg(Evts.Load_R_AD_Start));
        Assert.Empty(fake.Calls);

        Application.Platform = RuntimePlatform.Android;
        Bus.Broadcast2Android(new VeskMsg(Evts.Load_R_AD_Start));
        Bus.Broadcast2Android(new VeskMsg(Evts.Show_N_AD_Start, "x"));
        host.Step();
        Assert.Equal(new[] { "vesk_msgFromVesk:99200:null", "vesk_msgFromVesk:99310:x" }, fake.Calls);
        Assert.Empty(a.Got);

        HostActivity.Current = null; // an Android run without an activity only logs
        Bus.Broadcast2Android(new VeskMsg(Evts.Load_R_AD_Start));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Constructors_leave_unset_integers_at_minus_one_except_the_float_form()
    {
        var go = new GameObject("ship");
        var cfg = new CfgTo();
        VeskMsg[] minusOne =
        {
            new(Evts.MsgStr_Dead), new(Evts.MsgStr_Dead, ""), new(Evts.MsgStr_Dead, cfg), new(Evts.MsgStr_Dead, go),
        };
        foreach (var m in minusOne) Assert.Equal((-1, -1, -1), (m.intP1, m.intP2, m.intP3));
        Assert.Same(cfg, minusOne[2].dataObj);
        Assert.Same(go, minusOne[3].data);
        Assert.Equal("", minusOne[1].dataStr);

        var f = new VeskMsg(Evts.MsgStr_Shot_Suc, 12, 0.5f, 0f);
        Assert.Equal((12, 0, 0, 0.5f), (f.intP1, f.intP2, f.intP3, f.floatP1));
        var g = new VeskMsg(Evts.MsgStr_UI_AdTipes_CD, 5, 0, 0);
        Assert.Equal((5, 0, 0), (g.intP1, g.intP2, g.intP3));
        var h = new VeskMsg(Evts.MsgStr_UnLockUnit, go, 0, 0, 0);
        Assert.Equal((0, 0, 0), (h.intP1, h.intP2, h.intP3));
        Assert.Same(go, h.data);
    }

    [Fact]
    public void EvtsCounter_counts_every_message_by_name()
    {
        using var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            new GameObject("Counter", s).AddComponent<EvtsCounter>();
        });
        host.Step();
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Dead));
        Bus.broadcast(new VeskMsg(Evts.MsgStr_Reset));
        host.Step();
        var counter = host.Scene.FindObjectOfType<EvtsCounter>()!.counter;
        Assert.Equal(2L, counter[Evts.MsgStr_Dead]);
        Assert.Equal(1L, counter[Evts.MsgStr_Reset]);
        Assert.Equal(2, counter.Count);
    }
}
