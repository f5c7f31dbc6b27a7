namespace Kestrix.Game.Fighter;

using System.Globalization;
using Kestrix.Engine;

/// <summary>
/// One log line when a fighter is shown or hidden and one a second of real time while it flies:
/// which fighter, where, its speed level and speed, how many ships it has locked and what it has
/// fired. Support reads a flight from it, and the window tests read it back.
/// </summary>
public sealed class FighterStateLog : Component
{
    public const double EverySeconds = 1.0;

    private IFighterCtrlBase? shown;
    private double next;

    protected override void LateUpdate()
    {
        var mgr = FighterManager.instantiate;
        var now = mgr is not null && mgr.isFighterModel ? mgr.currFighter : null;
        if (!ReferenceEquals(now, shown))
        {
            if (shown is not null) Write("left", shown);
            shown = now;
            if (now is not null) Write("flying", now);
            next = Time.RealtimeSinceStartup + EverySeconds;
            return;
        }
        if (now is null || Time.RealtimeSinceStartup < next) return;
        next = Time.RealtimeSinceStartup + EverySeconds;
        Write("flying", now);
    }

    // One line a second is the only garbage the log makes while flying: the line is put together
    // in this buffer (no boxed numbers, no argument array) and becomes one string.
    private static readonly char[] line = new char[256];
    private static int at;

    private static void Write(string what, IFighterCtrlBase f)
    {
        var p = f.Transform.Position;
        at = 0;
        Put("fighter: "); Put(what); Put(" "); Put(f.GetType().Name);
        Put(" at "); Put(p.X, "F0"); Put(","); Put(p.Y, "F0"); Put(","); Put(p.Z, "F0");
        Put(" level "); Put(f.slv); Put(" speed "); Put(f.currSpeed, "F1");
        Put(" locked "); Put(f.lockedShip.Count); Put(" shots "); Put(f.shutCount); Put(" rockets "); Put(f.rocketCount);
        Put(" skin "); Put(f.skinId.Length == 0 ? "-" : f.skinId);
        Debug.Log(new string(line, 0, at));
    }

    private static void Put(string s)
    {
        int k = Math.Min(s.Length, line.Length - at);
        s.AsSpan(0, k).CopyTo(line.AsSpan(at));
        at += k;
    }

    private static void Put(float v, string format)
    {
        if (v.TryFormat(line.AsSpan(at), out int k, format, CultureInfo.InvariantCulture)) at += k;
    }

    private static void Put(int v)
    {
        if (v.TryFormat(line.AsSpan(at), out int k, default, CultureInfo.InvariantCulture)) at += k;
    }
}
