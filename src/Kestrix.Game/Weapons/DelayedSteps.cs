namespace Kestrix.Game.Weapons;

using Kestrix.Engine;

/// <summary>
/// One short routine per frame that waits a fixed delay and then does one step, without making a
/// routine (or anything else) per frame. A flight schedules a step in every frame it runs, so the
/// scheduled frames form one unbroken run; the game time of each frame is kept once for all
/// flights, and each frame runs the steps whose time has come. Like routines, a step never runs in
/// the frame it was scheduled, and pending steps are dropped when the object is switched off.
/// </summary>
internal struct DelayedSteps
{
    private const int History = 4096;
    private static readonly int[] frameOf = new int[History];
    private static readonly double[] timeOf = new double[History];

    private int from;  // oldest scheduled frame not yet stepped
    private int upTo;  // one past the newest scheduled frame

    /// <summary>Makes the shared frame history now, at scene start, rather than at the first missile mid-fight.</summary>
    public static void Warm() => _ = frameOf.Length + timeOf.Length;

    public void Schedule()
    {
        int f = Time.FrameCount;
        int i = f & (History - 1);
        frameOf[i] = f;
        timeOf[i] = Time.GameTime;
        if (upTo == f + 1) return;          // already scheduled this frame
        if (upTo != f) from = f;            // a break: earlier steps were dropped
        upTo = f + 1;
    }

    /// <summary>True when a step is due now; call until false.</summary>
    public bool TryTake(float delay)
    {
        if (from >= upTo || from >= Time.FrameCount) return false;
        int i = from & (History - 1);
        // a frame too old to be remembered has long been due
        if (frameOf[i] == from && Time.GameTime < timeOf[i] + delay - 1e-9) return false;
        from++;
        return true;
    }

    public void Clear() => from = upTo;
}
