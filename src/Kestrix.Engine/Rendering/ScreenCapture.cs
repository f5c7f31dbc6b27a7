namespace Kestrix.Engine;

/// <summary>
/// Screen capture by file name. The request is taken once the current frame has been drawn, so the
/// picture holds everything of this frame. A bare name lands in the player's screenshot album.
/// Without a window (tests) requests are only recorded.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<string> pending = new();
    private static readonly List<string> recorded = new();

    /// <summary>Names asked for without a window since the last reset (tests read them).</summary>
    public static IReadOnlyList<string> Requests => recorded;

    /// <summary>Set by the desktop window while it is open.</summary>
    public static bool WindowAttached { get; set; }

    public static bool HasPending => pending.Count > 0;

    public static void CaptureScreenshot(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) throw new ArgumentException("a capture needs a file name", nameof(fileName));
        if (WindowAttached) pending.Add(fileName);
        else recorded.Add(fileName);
    }

    /// <summary>The window calls this after drawing a frame: every queued name is handed over once.</summary>
    public static void TakePending(Action<string> take)
    {
        for (int i = 0; i < pending.Count; i++) take(pending[i]);
        pending.Clear();
    }

    public static void Reset()
    {
        pending.Clear();
        recorded.Clear();
    }
}
