using Kestrix.Engine;
using Kestrix.Game;

namespace Kestrix.Desktop;

/// <summary>
/// An exception nothing catches ends the process at once, without running the usual clean-up,
/// so it is written into the log here, with the build's version, and the log is pushed to disk
/// before the runtime ends the process.
/// </summary>
internal static class CrashReport
{
    private static LogFile? log;
    private static bool installed;

    public static void Install(LogFile? file)
    {
        log = file;
        if (installed) return;
        installed = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        try
        {
            Kestrix.Engine.Debug.LogError(Text(e.ExceptionObject, Thread.CurrentThread.Name ?? "#" + Environment.CurrentManagedThreadId));
            log?.Flush();
            Console.Error.Flush();
        }
        catch
        {
            // the process ends anyway; nothing here may hide the original exception
        }
    }

    internal static string Text(object exception, string thread) =>
        $"{GameInfo.Name} {GameInfo.Version} ends on an unhandled exception on thread {thread}: {exception}";
}
