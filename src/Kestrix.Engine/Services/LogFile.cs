using System.Globalization;
using System.Text;

namespace Kestrix.Engine;

/// <summary>
/// Writes every debug-log line to a plain text file (by default kestrix.log beside the
/// preferences), each with its UTC time and level. The previous run's log is kept as
/// kestrix.prev.log. A line that comes again within <see cref="RepeatWindow"/> of its last
/// showing (an error every frame) is written once and then counted: "… repeated N times" follows
/// when the run of repeats ends, every <see cref="RepeatReportEvery"/> while it goes on, and at
/// <see cref="Flush"/>. The file stops growing at <see cref="MaxBytes"/> so nothing can fill the disk.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string DefaultName = "kestrix.log";
    public const long DefaultMaxBytes = 16L * 1024 * 1024;
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan RepeatReportEvery = TimeSpan.FromSeconds(60);

    /// <summary>Distinct recent lines remembered for counting; the oldest go first.</summary>
    internal const int MaxTracked = 256;

    private const int HeadLength = 200;

    private sealed class Seen
    {
        public required LogLevel Level;
        public required string Head;
        public DateTime LastSeen;
        public DateTime LastReport;
        public long Count;
    }

    private readonly object gate = new();
    private StreamWriter? writer;
    private readonly Action<LogLevel, string> sink;
    private readonly Func<DateTime> clock;
    private readonly Dictionary<(LogLevel, string), Seen> seen = new();
    private DateTime lastSweep;
    private long written;
    private bool full;

    private LogFile(string path, StreamWriter writer, long maxBytes, Func<DateTime> clock)
    {
        FilePath = path;
        this.writer = writer;
        MaxBytes = maxBytes;
        this.clock = clock;
        sink = OnLine;
        Debug.AddSink(sink);
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    public static string DefaultPath => Path.Combine(Prefs.DefaultFolder, DefaultName);

    /// <summary>Starts logging into <paramref name="path"/> (default beside the preferences); null if it cannot be opened.</summary>
    public static LogFile? Open(string? path = null, long maxBytes = DefaultMaxBytes) => Open(path, maxBytes, static () => DateTime.UtcNow);

    /// <summary>As <see cref="Open(string?, long)"/>, on a clock of the caller's (UTC).</summary>
    internal static LogFile? Open(string? path, long maxBytes, Func<DateTime> clock)
    {
        path = Path.GetFullPath(path ?? DefaultPath);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(path))
            {
                string prev = Path.ChangeExtension(path, ".prev" + Path.GetExtension(path));
                try { File.Move(path, prev, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* then it is overwritten */ }
            }
            var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            var w = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            return new LogFile(path, w, maxBytes, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"Log file {path} cannot be opened: {e.Message}");
            return null;
        }
    }

    private void OnLine(LogLevel level, string line)
    {
        lock (gate)
        {
            if (writer is null || full) return;
            var now = clock();
            if (now - lastSweep >= TimeSpan.FromSeconds(1)) Sweep(now);

            var key = (level, line);
            if (seen.TryGetValue(key, out var s))
            {
                if (now - s.LastSeen < RepeatWindow)
                {
                    s.Count++;
                    s.LastSeen = now;
                    if (now - s.LastReport >= RepeatReportEvery) Report(s, now);
                    return;
                }
                if (s.Count > 0) Report(s, now);
                seen.Remove(key);
            }
            Put(now, level, line);
            if (seen.Count >= MaxTracked) Forget(now, 1);
            int nl = line.IndexOf('\n');
            string head = nl >= 0 ? line[..nl] : line;
            if (head.Length > HeadLength) head = head[..HeadLength] + "...";
            seen[key] = new Seen { Level = level, Head = head, LastSeen = now, LastReport = now };
        }
    }

    /// <summary>Ends the runs of repeats that have stopped.</summary>
    private void Sweep(DateTime now)
    {
        lastSweep = now;
        List<(LogLevel, string)>? gone = null;
        foreach (var (key, s) in seen)
        {
            if (now - s.LastSeen < RepeatWindow) continue;
            if (s.Count > 0) Report(s, now);
            (gone ??= new()).Add(key);
        }
        if (gone is not null) foreach (var k in gone) seen.Remove(k);
    }

    /// <summary>Drops the <paramref name="n"/> lines seen longest ago, with their counts written.</summary>
    private void Forget(DateTime now, int n)
    {
        foreach (var (key, s) in seen.OrderBy(kv => kv.Value.LastSeen).Take(n).ToList())
        {
            if (s.Count > 0) Report(s, now);
            seen.Remove(key);
        }
    }

    private void Report(Seen s, DateTime now)
    {
        Put(now, s.Level, string.Create(CultureInfo.InvariantCulture, $"… repeated {s.Count} time{(s.Count == 1 ? "" : "s")}: {s.Head}"));
        s.Count = 0;
        s.LastReport = now;
    }

    private void Put(DateTime now, LogLevel level, string line)
    {
        if (writer is null || full) return;
        string text = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " "
            + (level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " }) + " " + line;
        long size = Encoding.UTF8.GetByteCount(text) + 1;
        if (written + size > MaxBytes)
        {
            full = true;
            writer.WriteLine("[log file full: later lines are dropped]");
            return;
        }
        written += size;
        writer.WriteLine(text);
    }

    /// <summary>Writes the counts of repeats still open and pushes everything to the disk.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (writer is null) return;
            var now = clock();
            foreach (var s in seen.Values) if (s.Count > 0) Report(s, now);
            writer.Flush();
            if (writer.BaseStream is FileStream fs) fs.Flush(flushToDisk: true);
        }
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        Flush();
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}

/// <summary>
/// The debug log on the console. Warnings and errors always go to stderr; plain lines, which the
/// log file keeps anyway, go to stdout only in a verbose run, so the console holds what matters to
/// whoever started the program and what they asked for.
/// </summary>
public static class ConsoleLog
{
    private static Action<LogLevel, string>? sink;

    /// <summary>Whether plain lines are echoed on stdout.</summary>
    public static bool Verbose { get; private set; }

    public static void Attach(bool verbose = false)
    {
        if (sink is not null) return;
        Verbose = verbose;
        // the console is read at each line, so a redirected one is followed
        sink = (level, line) => Write(Console.Out, Console.Error, verbose, level, line);
        Debug.AddSink(sink);
    }

    public static void Detach()
    {
        if (sink is null) return;
        Debug.RemoveSink(sink);
        sink = null;
        Verbose = false;
    }

    /// <summary>Writes one log line where the console rule puts it.</summary>
    public static void Write(TextWriter stdout, TextWriter stderr, bool verbose, LogLevel level, string line)
    {
        if (level != LogLevel.Info) stderr.WriteLine(Debug.Prefixed(level, line));
        else if (verbose) stdout.WriteLine(line);
    }
}
