namespace Kestrix.Engine;

/// <summary>How a capture ended: whether the file was written, and where it was to go.</summary>
public readonly record struct CaptureResult(bool Saved, string Path);

/// <summary>
/// Screen capture by file name. The request is taken once the current frame has been drawn, so the
/// picture holds everything of this frame. A bare name lands in the player's screenshot album.
/// Whoever asks may be told when the file has been written, or has failed to be. Without a window
/// (tests) requests are recorded and wait until <see cref="FinishRecorded"/>.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<(string name, Action<CaptureResult>? done)> pending = new();
    private static readonly List<(string name, Action<CaptureResult>? done)> waiting = new();
    private static readonly List<string> recorded = new();

    /// <summary>Names asked for without a window since the last reset (tests read them).</summary>
    public static IReadOnlyList<string> Requests => recorded;

    /// <summary>Set by the desktop window while it is open.</summary>
    public static bool WindowAttached { get; set; }

    public static bool HasPending => pending.Count > 0;

    /// <param name="done">called on the main thread once the file is written or has failed</param>
    public static void CaptureScreenshot(string fileName, Action<CaptureResult>? done = null)
    {
        if (string.IsNullOrWhiteSpace(fileName)) throw new ArgumentException("a capture needs a file name", nameof(fileName));
        if (WindowAttached) pending.Add((fileName, done));
        else
        {
            recorded.Add(fileName);
            waiting.Add((fileName, done));
        }
    }

    /// <summary>The window calls this after drawing a frame: every queued name is written once, and its asker told.</summary>
    public static void TakePending(Func<string, CaptureResult> write)
    {
        // a completion may ask for another capture: that one waits for the next frame
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            var (name, done) = pending[i];
            var result = write(name);
            done?.Invoke(result);
        }
        pending.RemoveRange(0, n);
    }

    /// <summary>Ends the captures recorded without a window as <paramref name="write"/> says (tests play the window).</summary>
    public static void FinishRecorded(Func<string, CaptureResult> write)
    {
        var now = waiting.ToArray();
        waiting.Clear();
        foreach (var (name, done) in now) done?.Invoke(write(name));
    }

    public static void Reset()
    {
        pending.Clear();
        waiting.Clear();
        recorded.Clear();
    }
}
