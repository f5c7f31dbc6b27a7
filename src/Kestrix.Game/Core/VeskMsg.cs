namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>
/// One bus message. Every handler sees the same instance, so nobody changes it after it has been
/// broadcast.
/// <para>
/// How long a handler may hold it: hits and deaths are sent by the dozen every frame, so the bus
/// lends their messages (<see cref="EventBus.Send(Evts)"/> and its overloads). Once every queue
/// holding a lent message has handed it on (delivered it, or dropped it by
/// <see cref="EventBus.ClearMsg"/>, a destroyed handler or a throwing one), the bus takes it back,
/// resets it and lends it again for another message. So a handler keeps the fields it needs, or a
/// <see cref="Copy"/>, never the message itself, not even for a frame. In Debug builds (the tests)
/// a message taken back is not lent again but poisoned: integers and floats
/// <see cref="int.MinValue"/>, <see cref="dataStr"/> <see cref="ReturnedText"/>,
/// <see cref="data"/> and <see cref="dataObj"/> null, and broadcasting it again is refused; the bus
/// lends fresh messages instead. A handler that kept one then acts visibly wrong. A message a
/// sender makes with <c>new</c> is its own and never taken back.
/// </para>
/// </summary>
public sealed class VeskMsg
{
    /// <summary>The text of a message the bus has taken back (Debug builds).</summary>
    public const string ReturnedText = "<VeskMsg taken back by the bus>";

    public Evts name;
    public GameObject? data;
    public object? dataObj;
    public string? dataStr;
    public int intP1;
    public int intP2;
    public int intP3;
    public float floatP1;
    public float floatP2;

    // Lent by the bus: how many handler queues still hold it, whether it goes back when none does,
    // and whether it has gone back for good (poisoned).
    internal int queued;
    internal bool lent;
    internal bool returned;

    public VeskMsg(Evts name)
    {
        this.name = name;
        intP1 = intP2 = intP3 = -1;
    }

    public VeskMsg(Evts name, string? dataStr) : this(name) => this.dataStr = dataStr;

    public VeskMsg(Evts name, object? dataObj) : this(name) => this.dataObj = dataObj;

    public VeskMsg(Evts name, GameObject? data) : this(name) => this.data = data;

    public VeskMsg(Evts name, GameObject? data, int intP1, int intP2, int intP3)
    {
        this.name = name;
        this.data = data;
        this.intP1 = intP1;
        this.intP2 = intP2;
        this.intP3 = intP3;
    }

    public VeskMsg(Evts name, int intP1, int intP2, int intP3)
    {
        this.name = name;
        this.intP1 = intP1;
        this.intP2 = intP2;
        this.intP3 = intP3;
    }

    /// <summary>The two integers this form does not set stay 0, not -1.</summary>
    public VeskMsg(Evts name, int intP1, float floatP1, float floatP2)
    {
        this.name = name;
        this.intP1 = intP1;
        this.floatP1 = floatP1;
        this.floatP2 = floatP2;
    }

    /// <summary>A new message with the same contents, owned by the caller.</summary>
    public VeskMsg Copy() => new(name, data, intP1, intP2, intP3)
    {
        dataObj = dataObj,
        dataStr = dataStr,
        floatP1 = floatP1,
        floatP2 = floatP2,
    };

    /// <summary>Sets every field as a new message of the given form would have it.</summary>
    internal void Set(Evts name, GameObject? data, int intP1, int intP2, int intP3, float floatP1, float floatP2)
    {
        this.name = name;
        this.data = data;
        dataObj = null;
        dataStr = null;
        this.intP1 = intP1;
        this.intP2 = intP2;
        this.intP3 = intP3;
        this.floatP1 = floatP1;
        this.floatP2 = floatP2;
    }

    /// <summary>Taken back for good: every field says so.</summary>
    internal void Poison()
    {
        data = null;
        dataObj = null;
        dataStr = ReturnedText;
        intP1 = intP2 = intP3 = int.MinValue;
        floatP1 = floatP2 = int.MinValue;
        returned = true;
    }

    public override string ToString() => returned ? name + " (taken back)" : name.ToString();
}
