namespace Kestrix.Game.Core;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Platform;

/// <summary>
/// The scene's message bus. A broadcast lands in the queue of every registered handler; once a
/// frame each handler gets its queued messages, oldest first, for as long as it says it is able.
/// It is also the bridge to the host activity, which addresses this object by <see cref="ObjectName"/>.
/// </summary>
public sealed class EventBus : Component
{
    /// <summary>The scene object name the host activity sends its numbered messages to.</summary>
    public const string ObjectName = "EventBus";

    public static EventBus? instance;

    public readonly Dictionary<IEvtHandle, Queue<VeskMsg>> d = new();
    public readonly List<IEvtHandle?> list = new();

    // Queues in registration order, parallel to list, so the per-frame pass needs no lookups.
    private readonly List<Queue<VeskMsg>> queues = new();

    protected override void Awake()
    {
        instance = this;
        // A busy frame's worth, made before the battle rather than during it.
        for (int i = 0; i < QueueRoom; i++) spare.Push(new VeskMsg(Evts.MsgStr_SceneInited) { lent = true });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void AddEvtListener(IEvtHandle handler)
    {
        if (handler is null || d.ContainsKey(handler)) return;
        // Room for a busy frame's deaths, so the queues do not grow during the fight.
        var q = new Queue<VeskMsg>(QueueRoom);
        d.Add(handler, q);
        list.Add(handler);
        queues.Add(q);
    }

    /// <summary>
    /// Takes a handler off the bus and drops what was queued for it. Safe during a delivery pass:
    /// its place is emptied now and closed up by the next pass.
    /// </summary>
    public void RemoveEvtListener(IEvtHandle handler)
    {
        if (handler is null || !d.TryGetValue(handler, out var q)) return;
        d.Remove(handler);
        int i = list.IndexOf(handler);
        if (i >= 0) list[i] = null;
        Drop(q);
    }

    /// <summary>
    /// Queues the message for every handler that wants it, able or not. Nothing is delivered here.
    /// </summary>
    public void broadcast(VeskMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (msg.returned) throw new InvalidOperationException("a message the bus has taken back is broadcast again: " + msg.name);
        var l = list;
        for (int i = 0; i < l.Count; i++)
        {
            var h = l[i];
            // A destroyed handler would only pile messages up forever.
            if (IsGone(h) || !h!.Wants(msg)) continue;
            queues[i].Enqueue(msg);
            msg.queued++;
        }
        if (msg.lent && msg.queued == 0) GiveBack(msg);
    }

    /// <summary>Broadcasts a message lent by the bus, as <c>new VeskMsg(name)</c> would.</summary>
    public void Send(Evts name) => broadcast(Lend(name, null, -1, -1, -1, 0f, 0f));

    /// <summary>As <c>new VeskMsg(name, data)</c>, lent by the bus.</summary>
    public void Send(Evts name, GameObject? data) => broadcast(Lend(name, data, -1, -1, -1, 0f, 0f));

    /// <summary>As <c>new VeskMsg(name, data, intP1, intP2, intP3)</c>, lent by the bus.</summary>
    public void Send(Evts name, GameObject? data, int intP1, int intP2, int intP3) => broadcast(Lend(name, data, intP1, intP2, intP3, 0f, 0f));

    /// <summary>As <c>new VeskMsg(name, intP1, intP2, intP3)</c>, lent by the bus.</summary>
    public void Send(Evts name, int intP1, int intP2, int intP3) => broadcast(Lend(name, null, intP1, intP2, intP3, 0f, 0f));

    /// <summary>As <c>new VeskMsg(name, dataStr)</c>, lent by the bus.</summary>
    public void Send(Evts name, string? dataStr)
    {
        var m = Lend(name, null, -1, -1, -1, 0f, 0f);
        m.dataStr = dataStr;
        broadcast(m);
    }

    /// <summary>As <c>new VeskMsg(name, intP1, floatP1, floatP2)</c> (the other integers 0), lent by the bus.</summary>
    public void Send(Evts name, int intP1, float floatP1, float floatP2) => broadcast(Lend(name, null, intP1, 0, 0, floatP1, floatP2));

    /// <summary>Messages lent now or waiting to be lent again; for checks.</summary>
    internal int SpareCount => spare.Count;

    // Hits and deaths are broadcast by the dozen every frame: their messages are reused (see VeskMsg).
    private readonly Stack<VeskMsg> spare = new(QueueRoom);

    /// <summary>Whether a message taken back is poisoned instead of lent again: in Debug builds.</summary>
    internal bool poisonReturned =
#if DEBUG
        true;
#else
        false;
#endif

    private const int QueueRoom = 1024;

    private VeskMsg Lend(Evts name, GameObject? data, int intP1, int intP2, int intP3, float floatP1, float floatP2)
    {
        var m = spare.Count > 0 ? spare.Pop() : new VeskMsg(name) { lent = true };
        m.Set(name, data, intP1, intP2, intP3, floatP1, floatP2);
        return m;
    }

    private void GiveBack(VeskMsg m)
    {
        if (poisonReturned)
        {
            m.Poison();
            return;
        }
        // Parked messages must not keep dead objects reachable.
        m.Set(m.name, null, -1, -1, -1, 0f, 0f);
        spare.Push(m);
    }

    /// <summary>One queue has handed the message on (or dropped it).</summary>
    private void Handed(VeskMsg m)
    {
        if (--m.queued == 0 && m.lent) GiveBack(m);
    }

    public void ClearMsg(IEvtHandle handler)
    {
        if (handler is not null && d.TryGetValue(handler, out var q)) Drop(q);
    }

    /// <summary>Hands a message to the host activity (Android only); it is not broadcast in the game.</summary>
    public void Broadcast2Android(VeskMsg msg)
    {
        if (!Utils.isAndroid()) return;
        var host = HostActivity.Current;
        if (host is null)
        {
            Debug.LogWarning("no host activity for vesk_msgFromVesk " + (int)msg.name);
            return;
        }
        host.vesk_msgFromVesk((int)msg.name, msg.dataStr);
    }

    /// <summary>Entry point of the host: a message number in decimal text. Bad text is a format error.</summary>
    public void OnAndroidMsg(string cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        if (!int.TryParse(cmd.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new FormatException("not a message number: \"" + cmd + "\"");
        broadcast(new VeskMsg((Evts)n));
    }

    protected override void Update() => Deliver();

    /// <summary>
    /// One delivery pass. The count is read again every step, so a handler registered during the
    /// pass is served in it; a message broadcast from a handler reaches the later ones (and itself)
    /// at once and the earlier ones next frame. A handler that throws ends the pass. Lent messages
    /// go back as <see cref="VeskMsg"/> tells.
    /// </summary>
    internal void Deliver()
    {
        var l = list;
        for (int i = 0; i < l.Count; i++)
        {
            var h = l[i];
            if (h is null || IsGone(h))
            {
                if (h is not null) d.Remove(h);
                l.RemoveAt(i);
                Drop(queues[i]);
                queues.RemoveAt(i);
                i--;
                continue;
            }
            var q = queues[i];
            while (q.Count > 0 && h.Enable())
            {
                var m = q.Dequeue();
                try
                {
                    h.OnEvt(m);
                }
                finally
                {
                    Handed(m);
                }
            }
        }
    }

    private void Drop(Queue<VeskMsg> q)
    {
        while (q.Count > 0) Handed(q.Dequeue());
    }

    private static bool IsGone(IEvtHandle? h) => h is null || h is EngineObject { IsDestroyed: true };
}
