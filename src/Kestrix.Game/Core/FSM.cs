namespace Kestrix.Game.Core;

/// <summary>An event fired at a state machine, with optional named parameters.</summary>
public sealed class FsmMsg<TEvt> where TEvt : struct, Enum
{
    public TEvt evt;
    public Dictionary<string, object>? evtParams;

    public FsmMsg(TEvt evt) => this.evt = evt;

    public FsmMsg(TEvt evt, Dictionary<string, object>? evtParams)
    {
        this.evt = evt;
        this.evtParams = evtParams;
    }
}

/// <summary>The work of one state: entering may hand back the next event to fire at once.</summary>
public abstract class IFsmStatus<TStatus, TEvt> where TStatus : struct, Enum where TEvt : struct, Enum
{
    public TStatus statsId;

    protected IFsmStatus(TStatus statsId) => this.statsId = statsId;

    public abstract FsmMsg<TEvt>? onEnter(TStatus from, TEvt evt, Dictionary<string, object>? evtParams, FSM<TStatus, TEvt> fsm);

    public abstract void onQuit(TStatus to, TEvt evt, Dictionary<string, object>? evtParams, FSM<TStatus, TEvt> fsm);
}

/// <summary>
/// A finite state machine with a fixed routing table (from, event, to) and one object per state.
/// The tables are filled once by the owner before the first event.
/// </summary>
public abstract class FSM<TStatus, TEvt> where TStatus : struct, Enum where TEvt : struct, Enum
{
    public TStatus currStatus;
    public readonly Dictionary<TStatus, Dictionary<TEvt, TStatus>> statusMap = new();
    public readonly Dictionary<TStatus, IFsmStatus<TStatus, TEvt>> statusObjMap = new();

    protected FSM(TStatus currStatus) => this.currStatus = currStatus;

    /// <summary>Adds a route; a second route for the same state and event is an error.</summary>
    public void SetPath(TStatus src, TStatus target, TEvt evt)
    {
        if (!statusMap.TryGetValue(src, out var routes))
        {
            routes = new Dictionary<TEvt, TStatus>();
            statusMap.Add(src, routes);
        }
        routes.Add(evt, target);
    }

    /// <summary>Attaches a state's object; the first binding stays.</summary>
    public void Bind(TStatus status, IFsmStatus<TStatus, TEvt> statusObj) => statusObjMap.TryAdd(status, statusObj);

    /// <summary>
    /// Fires an event. True when it and every chained event led to a transition; false when the
    /// current state has no route for it (nothing is called then).
    /// </summary>
    public bool SendEvt(FsmMsg<TEvt> msg)
    {
        var from = currStatus;
        if (!statusMap.TryGetValue(from, out var routes))
            throw new InvalidOperationException("找不到当前状态的路由-即当前状态没有设置路由到下个状态的事件，状态:" + from);
        if (!routes.TryGetValue(msg.evt, out var to)) return false;

        if (statusObjMap.TryGetValue(from, out var fromObj)) fromObj.onQuit(to, msg.evt, msg.evtParams, this);
        currStatus = to;
        if (!statusObjMap.TryGetValue(to, out var toObj))
            throw new InvalidOperationException("找不到状态的对应处理实现，状态:" + to + ",事件:" + msg.evt);

        var next = toObj.onEnter(from, msg.evt, msg.evtParams, this);
        OnStatusChange(from, currStatus, msg);
        return next is null || SendEvt(next);
    }

    protected abstract void OnStatusChange(TStatus from, TStatus to, FsmMsg<TEvt> evt);
}
