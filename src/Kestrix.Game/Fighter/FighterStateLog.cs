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

    private static void Write(string what, IFighterCtrlBase f)
    {
        var p = f.Transform.Position;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "fighter: {0} {1} at {2:F0},{3:F0},{4:F0} level {5} speed {6:F1} locked {7} shots {8} rockets {9} skin {10}",
            what, f.GetType().Name, p.X, p.Y, p.Z, f.slv, f.currSpeed, f.lockedShip.Count, f.shutCount, f.rocketCount,
            f.skinId.Length == 0 ? "-" : f.skinId));
    }
}
