using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>
/// One bus message. The sender allocates it and every handler sees the same instance, so nobody
/// changes it after it has been broadcast.
/// </summary>
public sealed class VeskMsg
{
    public Evts name;
    public GameObject? data;
    public object? dataObj;
    public string? dataStr;
    public int intP1;
    public int intP2;
    public int intP3;
    public float floatP1;
    public float floatP2;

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

    public override string ToString() => name.ToString();
}
