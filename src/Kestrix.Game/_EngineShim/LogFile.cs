using System.Text;

namespace Kestrix.Engine;

/// <summary>
/// Writes every debug-log line to a plain text file (by default kestrix.log beside the
/// preferences). The previous run's log is kept as kestrix.prev.log. The file stops growing at
/// <see cref="MaxBytes"/> so an error repeated every frame cannot fill the disk.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string DefaultName = "kestrix.log";
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    private readonly object gate = new();
    private StreamWriter? writer;
    private readonly Action<LogLevel, string> sink;
    private long written;
    private bool full;

    private LogFile(string path, StreamWriter writer, long maxBytes)
    {
        FilePath = path;
        this.writer = writer;
        MaxBytes = maxBytes;
        sink = OnLine;
        Debug.AddSink(sink);
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    public static string DefaultPath => Path.Combine(Prefs.DefaultFolder, DefaultName);

    /// <summary>Starts logging into <paramref name="path"/> (default beside the preferences); null if it cannot be opened.</summary>
    public static LogFile? Open(string? path = null, long maxBytes = DefaultMaxBytes)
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
            return new LogFile(path, w, maxBytes);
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
            long size = Encoding.UTF8.GetByteCount(line) + 1;
            if (written + size > MaxBytes)
            {
                full = true;
                writer.WriteLine("[log file full: later lines are dropped]");
                return;
            }
            written += size;
            writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}

/// <summary>Prints debug-log lines on the console: plain lines on stdout, warnings and errors on stderr.</summary>
public static class ConsoleLog
{
    private static readonly Action<LogLevel, string> Sink = static (level, line) =>
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    };

    private static bool attached;

    public static void Attach()
    {
        if (attached) return;
        attached = true;
        Debug.AddSink(Sink);
    }

    public static void Detach()
    {
        if (!attached) return;
        attached = false;
        Debug.RemoveSink(Sink);
    }
}
