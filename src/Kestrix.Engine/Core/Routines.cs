/*
 * Runs iterator bodies as routines that pause at each yielded value and go on later in the frame
 * loop. Start puts a routine on the scheduler's list and on its owner's, and Advance moves it at
 * once to its first wait. Advance records that wait in the routine's fields, and Resume, called
 * after Update, after each fixed step and at the end of the frame, picks the routines whose wait
 * is over and advances them again. Stopping only marks a routine; the scheduler's list is cleaned
 * at the end of a pass.
 */
using System.Collections;

namespace Kestrix.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits game seconds (scaled by the time scale).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Only the length is kept. The deadline is worked out when a routine yields this, so one
    /// instance can be yielded repeatedly.
    /// </summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits real seconds: slow motion does not stretch it.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes on the next frame (same as yielding null).</summary>
public sealed class WaitForNextFrame : YieldInstruction
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>A wait decided by its own test, checked once a frame after Update.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>
    /// Also tested at the moment of the yield, so a wait that is already over costs no frame.
    /// </summary>
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public override bool KeepWaiting => predicate();
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component owner;
    internal enum WaitKind { Frame, GameTime, RealTime, Fixed, EndOfFrame, Custom, Routine }
    /// <summary>
    /// Says which of until, custom and other is in use; the rest may hold leftovers of earlier
    /// waits.
    /// </summary>
    internal WaitKind kind;
    internal double until;
    internal CustomYieldInstruction? custom;
    internal Routine? other;
    internal int lastFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        // The scheduler's list is left alone, since Stop may run while Resume walks it; Resume
        // drops the routine when its pass ends.
        if (!IsRunning) return;
        IsRunning = false;
        owner.routines?.Remove(this);
    }
}

/// <summary>Runs the routines of one scene at their points in the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly Scene scene;

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    /// <summary>
    /// Includes routines that have stopped but have not yet been dropped by a pass.
    /// </summary>
    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        (owner.routines ??= new List<Routine>(2)).Add(r);
        r.lastFrame = Time.FrameCount;
        running.Add(r);
        // Runs the body up to its first wait, so the routine may already be over when the caller
        // receives it.
        Advance(r);
        return r;
    }

    /// <summary>Moves the routine on until it waits or ends.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // Only the innermost enumerator moves; those below it wait for it to end.
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A throw ends the whole routine, outer enumerators included, not just the nested
                // one.
                Debug.LogException(e, r.owner);
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped from inside
            if (!more)
            {
                r.stack.Pop();
                // An outer enumerator goes on at once, in the same frame; with none left the
                // routine is over.
                if (r.stack.Count == 0) { r.Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitForNextFrame:
                    r.kind = Routine.WaitKind.Frame; return;
                // Zero seconds still waits for the next frame, because of the lastFrame test in
                // Resume.
                case WaitForSeconds w:
                    r.kind = Routine.WaitKind.GameTime; r.until = Time.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    r.kind = Routine.WaitKind.RealTime; r.until = Time.RealtimeSinceStartup + w.Seconds; return;
                case WaitForFixedUpdate:
                    r.kind = Routine.WaitKind.Fixed; return;
                case WaitForEndOfFrame:
                    r.kind = Routine.WaitKind.EndOfFrame; return;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting) continue;
                    r.kind = Routine.WaitKind.Custom; r.custom = c; return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.kind = Routine.WaitKind.Routine; r.other = other; return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                // Any value not known here waits one frame, like null.
                default:
                    r.kind = Routine.WaitKind.Frame; return;
            }
        }
    }

    private bool Ready(Routine r)
    {
        switch (r.kind)
        {
            case Routine.WaitKind.Frame: return true;
            // The small margin absorbs rounding, which could otherwise delay the routine by a
            // frame.
            case Routine.WaitKind.GameTime: return Time.GameTime >= r.until - 1e-9;
            case Routine.WaitKind.RealTime: return Time.RealtimeSinceStartup >= r.until - 1e-9;
            case Routine.WaitKind.Custom:
                try { return !r.custom!.KeepWaiting; }
                catch (Exception e) { Debug.LogException(e, r.owner); r.Stop(); return false; }
            // When the other routine ended earlier in this same pass, the waiting one can go on
            // within it.
            case Routine.WaitKind.Routine: return !r.other!.IsRunning;
            default: return false;
        }
    }

    private void Resume(Routine.WaitKind? only)
    {
        int frame = Time.FrameCount;
        // Fixes the end of the pass, so routines started during it are not visited; the second
        // bound covers StopAll emptying the list midway.
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (only is { } k)
            {
                // There is no lastFrame test on this path: with several fixed steps in a frame, a
                // routine can resume after each of them.
                if (r.kind != k) continue;
            }
            else
            {
                if (r.kind is Routine.WaitKind.Fixed or Routine.WaitKind.EndOfFrame) continue;
                if (r.lastFrame == frame) continue; // started or resumed this frame: next frame at the earliest
                if (!Ready(r)) continue;
            }
            r.lastFrame = frame;
            Advance(r);
        }
        // drop the finished ones
        running.RemoveAll(static r => !r.IsRunning);
    }

    internal void ResumeAfterUpdate() { if (running.Count > 0) Resume(null); }
    internal void ResumeAfterFixed() { if (running.Count > 0) Resume(Routine.WaitKind.Fixed); }
    internal void ResumeAtEndOfFrame() { if (running.Count > 0) Resume(Routine.WaitKind.EndOfFrame); }

    internal void StopAll()
    {
        // Clearing the flags lets held handles, and an Advance still in progress, see that the
        // routine ended.
        foreach (var r in running) r.IsRunning = false;
        running.Clear();
    }
}
