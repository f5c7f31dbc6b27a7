using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>
/// One short routine per frame that waits a fixed delay and then does one step, without making a
/// routine per frame: the due times queue up in order (the delay does not change during a flight)
/// and each frame runs the ones that have come. Like routines, a due step never runs in the frame
/// it was scheduled, and all pending steps are dropped when the object is switched off.
/// </summary>
internal struct DelayedSteps
{
    private Queue<(double due, int frame)>? queue;

    public void Schedule(float delay)
    {
        queue ??= new Queue<(double, int)>(64);
        queue.Enqueue((Time.GameTime + delay, Time.FrameCount));
    }

    /// <summary>True when a step is due now; call until false.</summary>
    public bool TryTake()
    {
        if (queue is null || queue.Count == 0) return false;
        var (due, frame) = queue.Peek();
        if (frame == Time.FrameCount || Time.GameTime < due - 1e-9) return false;
        queue.Dequeue();
        return true;
    }

    public void Clear() => queue?.Clear();
}
