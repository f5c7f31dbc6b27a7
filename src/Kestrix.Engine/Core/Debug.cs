namespace Kestrix.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The plain-line debug log. Sinks receive every line; the desktop adds the console and a file,
/// tests read <see cref="Lines"/> and <see cref="ErrorCount"/>.
/// </summary>
public static class Debug
{
    private static readonly List<Action<LogLevel, string>> sinks = new();
    private static readonly List<string> recent = new();

    /// <summary>Errors and exceptions logged since the last <see cref="ClearRecord"/>.</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>The latest lines (at most <see cref="RecordLimit"/>), for tests and the crash report.</summary>
    public static IReadOnlyList<string> Lines => recent;
    public static int RecordLimit { get; set; } = 2000;

    /// <summary>The line as <see cref="Lines"/> and the console show it: "[warn] " or "[error] " before it.</summary>
    public static string Prefixed(LogLevel level, string line) =>
        level switch { LogLevel.Warning => "[warn] " + line, LogLevel.Error => "[error] " + line, _ => line };

    /// <summary>A sink receives each line's level and its text without the level prefix.</summary>
    public static void AddSink(Action<LogLevel, string> sink) { lock (sinks) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (sinks) sinks.Remove(sink); }

    public static void ClearRecord()
    {
        lock (sinks) { recent.Clear(); ErrorCount = 0; }
    }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "null");

    public static void LogException(Exception e, EngineObject? context = null)
    {
        string where = context is null ? "" : $" (in {context.GetType().Name} on '{SafeName(context)}')";
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}{where}\n{e.StackTrace}");
    }

    private static string SafeName(EngineObject o)
    {
        try { return o.Name; } catch { return "?"; }
    }

    public static void Write(LogLevel level, string line)
    {
        lock (sinks)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (recent.Count >= RecordLimit) recent.RemoveAt(0);
            recent.Add(Prefixed(level, line));
            foreach (var s in sinks)
            {
                try { s(level, line); } catch { /* a broken sink must not break the game */ }
            }
        }
    }
}
