/*
 * Pins down how the generic state machine moves between states, then checks the route table the
 * game builds on it. Most tests start from Make, which wires three states in a ring and gives the
 * machine and its states one shared log, so the order of callbacks across objects can be compared
 * as plain text. The rest build a machine by hand to leave out an object, or inspect the game's
 * table directly.
 */
namespace Kestrix.Game.Tests.Core;

using Kestrix.Game.Core;
using Kestrix.Game.States;

public class FsmTests
{
    /// <summary>
    /// Make gives D neither an object nor a route, which leaves it for the error cases.
    /// </summary>
    public enum S { A, B, C, D }
    /// <summary>
    /// Make routes nothing on e3, so a state that returns it breaks the chain.
    /// </summary>
    public enum E { e1, e2, e3 }

    private sealed class Machine : FSM<S, E>
    {
        public readonly List<string> Log;
        public Machine(S s, List<string> log) : base(s) => Log = log;
        protected override void OnStatusChange(S from, S to, FsmMsg<E> evt) => Log.Add($"change({from},{to},{evt.evt})");
    }

    private sealed class St : IFsmStatus<S, E>
    {
        private readonly List<string> log;
        /// <summary>
        /// Supplies the result of onEnter: null ends the move there, while an event is sent on from
        /// the state just entered.
        /// </summary>
        public Func<FsmMsg<E>?>? next;
        public St(S id, List<string> log) : base(id) => this.log = log;

        public override FsmMsg<E>? onEnter(S from, E evt, Dictionary<string, object>? p, FSM<S, E> fsm)
        {
            // Logged before next runs, so lines from an event fired inside it come after this one.
            log.Add($"{statsId}.onEnter({from})");
            return next?.Invoke();
        }

        public override void onQuit(S to, E evt, Dictionary<string, object>? p, FSM<S, E> fsm) => log.Add($"{statsId}.onQuit({to})");
    }

    /// <summary>
    /// The routes are A to B on e1, B to C on e2 and C to A on e1. The machine starts in A, and A,
    /// B and C have objects.
    /// </summary>
    private static (Machine m, Dictionary<S, St> st) Make()
    {
        var log = new List<string>();
        var m = new Machine(S.A, log);
        var st = new Dictionary<S, St>();
        foreach (var s in new[] { S.A, S.B, S.C })
        {
            st[s] = new St(s, log);
            m.Bind(s, st[s]);
        }
        m.SetPath(S.A, S.B, E.e1);
        m.SetPath(S.B, S.C, E.e2);
        m.SetPath(S.C, S.A, E.e1);
        return (m, st);
    }

    /// <summary>
    /// A returned event waits until the first move is complete, change callback included, so the
    /// log holds two full groups of three.
    /// </summary>
    [Fact]
    public void A_chained_event_runs_quit_enter_and_change_in_order()
    {
        var (m, st) = Make();
        st[S.B].next = () => new FsmMsg<E>(E.e2);
        Assert.True(m.SendEvt(new FsmMsg<E>(E.e1)));
        Assert.Equal(S.C, m.currStatus);
        Assert.Equal(new[]
        {
            "A.onQuit(B)", "B.onEnter(A)", "change(A,B,e1)",
            "B.onQuit(C)", "C.onEnter(B)", "change(B,C,e2)",
        }, m.Log);
    }

    /// <summary>
    /// Here the second event is sent from within onEnter, so the move to C finishes before the
    /// outer call resumes. The outer change callback then reports C as its target, though its own
    /// route led to B; source and event are still those of the outer call.
    /// </summary>
    [Fact]
    public void An_event_fired_inside_onEnter_makes_the_outer_change_see_the_state_reached()
    {
        var (m, st) = Make();
        st[S.B].next = () => { m.SendEvt(new FsmMsg<E>(E.e2)); return null; };
        Assert.True(m.SendEvt(new FsmMsg<E>(E.e1)));
        Assert.Equal("change(A,C,e1)", m.Log[^1]);
    }

    /// <summary>
    /// A has a route, just not for e2, and that gives false. A state with no routes at all raises
    /// instead, as a later test shows.
    /// </summary>
    [Fact]
    public void An_unrouted_event_returns_false_and_calls_nothing()
    {
        var (m, _) = Make();
        Assert.False(m.SendEvt(new FsmMsg<E>(E.e2)));
        Assert.Equal(S.A, m.currStatus);
        Assert.Empty(m.Log);
    }

    /// <summary>
    /// False does not mean that nothing happened: the move from A to B stands, and the missing
    /// route for e3 is met in B.
    /// </summary>
    [Fact]
    public void A_chain_whose_next_event_has_no_route_stops_there_with_false()
    {
        var (m, st) = Make();
        st[S.B].next = () => new FsmMsg<E>(E.e3);
        Assert.False(m.SendEvt(new FsmMsg<E>(E.e1)));
        Assert.Equal(S.B, m.currStatus);
    }

    /// <summary>
    /// The two setup calls treat duplicates differently: a second Bind is ignored without an error,
    /// while a second SetPath for the same state and event throws and leaves the old target in
    /// place.
    /// </summary>
    [Fact]
    public void The_first_binding_stays_and_a_duplicate_route_is_an_error()
    {
        var (m, st) = Make();
        var other = new St(S.B, new List<string>());
        m.Bind(S.B, other);
        Assert.Same(st[S.B], m.statusObjMap[S.B]);
        Assert.ThrowsAny<ArgumentException>(() => m.SetPath(S.A, S.C, E.e1));
        Assert.Equal(S.B, m.statusMap[S.A][E.e1]);
    }

    [Fact]
    public void A_source_state_without_an_object_just_skips_its_quit()
    {
        var log = new List<string>();
        var m = new Machine(S.D, log);
        m.Bind(S.A, new St(S.A, log));
        m.SetPath(S.D, S.A, E.e1);
        Assert.True(m.SendEvt(new FsmMsg<E>(E.e1)));
        Assert.Equal(new[] { "A.onEnter(D)", "change(D,A,e1)" }, log);
    }

    /// <summary>
    /// The state is set directly because no route leads to D. The exception leaves it unchanged,
    /// and its message is compared in full.
    /// </summary>
    [Fact]
    public void A_state_without_routes_raises_the_routing_error_with_its_name()
    {
        var (m, _) = Make();
        m.currStatus = S.D;
        var e = Assert.ThrowsAny<Exception>(() => m.SendEvt(new FsmMsg<E>(E.e1)));
        Assert.Equal("找不到当前状态的路由-即当前状态没有设置路由到下个状态的事件，状态:D", e.Message);
        Assert.Equal(S.D, m.currStatus);
    }

    /// <summary>
    /// The route exists but no object is bound to Lab. The current state is changed before the
    /// object is looked up, so a caller that catches this finds the machine already in Lab.
    /// </summary>
    [Fact]
    public void A_target_without_an_object_raises_after_quitting_and_moving()
    {
        var game = new FSM_Kestrix(FsmEnumStatus.WarStatus);
        game.SetPath(FsmEnumStatus.WarStatus, FsmEnumStatus.Lab, FsmEvt.toLab);
        var e = Assert.ThrowsAny<Exception>(() => game.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toLab)));
        Assert.Equal("找不到状态的对应处理实现，状态:Lab,事件:toLab", e.Message);
        Assert.Equal(FsmEnumStatus.Lab, game.currStatus); // nothing is undone
    }

    /// <summary>
    /// The routes asserted below add up to the twelve: one out of Zero, one out of InitStatus, four
    /// out of the battle, one from BingGo_Skill to the item grant, and five back to the battle. A
    /// new route therefore needs the total changed as well.
    /// </summary>
    [Fact]
    public void The_game_table_binds_eight_states_and_twelve_routes_around_the_battle()
    {
        var m = FsmMgr.BuildFsm();
        Assert.Equal(FsmEnumStatus.Zero, m.currStatus);
        Assert.Equal(8, m.statusObjMap.Count);
        // An object bound under a key other than its own id would be entered for the wrong state.
        foreach (var (s, obj) in m.statusObjMap) Assert.Equal(s, obj.statsId);
        Assert.False(m.statusObjMap.ContainsKey(FsmEnumStatus.AD1));
        Assert.Equal(12, m.statusMap.Values.Sum(r => r.Count));

        // Every mode but the item grant is reached from the battle and goes back with toWarCtrl.
        var war = m.statusMap[FsmEnumStatus.WarStatus];
        Assert.Equal(FsmEnumStatus.BingGo_Skill, war[FsmEvt.BingGo_Skill_Ctrl]);
        Assert.Equal(FsmEnumStatus.Lab, war[FsmEvt.toLab]);
        Assert.Equal(FsmEnumStatus.Figther, war[FsmEvt.toFigther]);
        Assert.Equal(FsmEnumStatus.ShipEditor, war[FsmEvt.toShipEditor]);
        Assert.False(war.ContainsKey(FsmEvt.BingGo_ItemGet));
        Assert.Equal(FsmEnumStatus.BingGo_ItemGet, m.statusMap[FsmEnumStatus.BingGo_Skill][FsmEvt.BingGo_ItemGet]);
        foreach (var s in new[] { FsmEnumStatus.BingGo_Skill, FsmEnumStatus.BingGo_ItemGet, FsmEnumStatus.Lab, FsmEnumStatus.Figther, FsmEnumStatus.ShipEditor })
            Assert.Equal(FsmEnumStatus.WarStatus, m.statusMap[s][FsmEvt.toWarCtrl]);
        Assert.Equal(FsmEnumStatus.WarStatus, m.statusMap[FsmEnumStatus.InitStatus][FsmEvt.toWarCtrl]);
        Assert.Equal(FsmEnumStatus.InitStatus, m.statusMap[FsmEnumStatus.Zero][FsmEvt.toStart]);
    }
}
