namespace Kestrix.Engine;

/// <summary>What happened to the player's saved data.</summary>
public enum DataLossKind
{
    /// <summary>The file was damaged: what could not be read is gone, the original is kept as a copy.</summary>
    Damaged,
    /// <summary>The file is kept as it is and never written this run (too big, not a file, unreadable).</summary>
    LeftAlone,
    /// <summary>The file is marked read-only: it is left as it is and this run's changes are not kept.</summary>
    ReadOnlyFile,
    /// <summary>Writing failed (a read-only folder, a full disk): this run's changes may be lost at exit.</summary>
    CannotWrite,
    /// <summary>The log file could not be opened.</summary>
    NoLog,
}

/// <param name="Path">the file concerned</param>
/// <param name="KeptCopy">where the original was kept, if it was</param>
public sealed record DataLossNotice(DataLossKind Kind, string Path, string? KeptCopy);

/// <summary>
/// Saved data that was lost or cannot be kept, for the player to be told once. The log says it
/// too, but a player never reads the log: the game shows what is pending here in a dialog.
/// </summary>
public static class DataLoss
{
    private static readonly object Gate = new();
    private static readonly List<DataLossNotice> Reported = new();
    private static int shown;

    /// <summary>Notes a loss; the same kind for the same file is noted once a run.</summary>
    public static void Report(DataLossKind kind, string path, string? keptCopy = null)
    {
        lock (Gate)
        {
            foreach (var r in Reported) if (r.Kind == kind && r.Path == path) return;
            Reported.Add(new DataLossNotice(kind, path, keptCopy));
        }
    }

    /// <summary>Everything reported this run.</summary>
    public static IReadOnlyList<DataLossNotice> All
    {
        get { lock (Gate) return Reported.ToArray(); }
    }

    /// <summary>The notices not yet taken, and from now on taken: each is shown once.</summary>
    public static IReadOnlyList<DataLossNotice> TakeNew()
    {
        lock (Gate)
        {
            if (shown >= Reported.Count) return [];
            var r = Reported.GetRange(shown, Reported.Count - shown);
            shown = Reported.Count;
            return r;
        }
    }

    public static bool HasNew
    {
        get { lock (Gate) return shown < Reported.Count; }
    }

    public static void ResetForTests()
    {
        lock (Gate)
        {
            Reported.Clear();
            shown = 0;
        }
    }
}
