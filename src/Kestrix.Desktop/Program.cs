/*
 * Starts the desktop program and turns each way it can end into an exit code. Main works through
 * gates in order: options, help, display, window; the first that fails or finishes returns its
 * code. Logging, crash reports and preferences are set up only once a display has answered, so
 * earlier failures go straight to standard error.
 */
namespace Kestrix.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadOptions = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitScreenshotFailed = 3;

    public static int Main(string[] args)
    {
        Kestrix.Engine.Application.UseInvariantCulture();
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine("Kestrix: " + e.Message);
            Console.Error.WriteLine(Options.Usage);
            return ExitBadOptions;
        }
        // Answered before the display checks, so help also works with no desktop; it goes to
        // standard output and counts as success.
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return ExitOk;
        }
        if (!DesktopPaths.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        // A set DISPLAY may still be unusable, so a non-null problem text ends the run here,
        // before any log is opened.
        if (X11Probe.Problem() is { } problem)
        {
            Console.Error.WriteLine("Kestrix: no display: " + problem + ".");
            return ExitNoDisplay;
        }
        Kestrix.Engine.ConsoleLog.Attach(options.Verbose);
        // May be null, and start-up then goes on without a log file. Declared before the host, it
        // is disposed after it, on the failed-open return too.
        using var log = Kestrix.Engine.LogFile.Open();
        if (log is null) Kestrix.Engine.DataLoss.Report(Kestrix.Engine.DataLossKind.NoLog, Kestrix.Engine.LogFile.DefaultPath);
        CrashReport.Install(log);
        StartReport.LogProgram();
        StartReport.LogDataFolder();
        Kestrix.Engine.Prefs.UseDefaultFile();
        using var host = new DesktopHost(options);
        if (!host.Open())
        {
            Console.Error.WriteLine("Kestrix: the window could not be opened on display '"
                + Environment.GetEnvironmentVariable("DISPLAY") + "' (no X server there, or no OpenGL 3.3).");
            return ExitNoDisplay;
        }
        // The host's result becomes the process exit code.
        return host.Run();
    }

    public const string NoDisplayMessage =
        "Kestrix: no display. DISPLAY is not set, so there is no desktop to open the window on.\n" +
        "Run it inside a desktop session, or under a virtual X server, for example:\n" +
        "  xvfb-run -s \"-screen 0 1280x720x24\" dotnet run -c Release --project src/Kestrix.Desktop -- --windowed";
}
