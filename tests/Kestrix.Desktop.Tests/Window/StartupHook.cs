/// <summary>
/// Loaded into the real program through DOTNET_STARTUP_HOOKS by the crash test, and only then:
/// once the program's log holds the given text, it throws on a thread of its own an exception
/// that nothing catches, as a fault in the running game would.
/// </summary>
internal static class StartupHook
{
    public const string CrashAfterVariable = "KESTRIX_TEST_CRASH_AFTER";
    public const string Message = "a fault nothing catches (crash test)";

    public static void Initialize()
    {
        string? wanted = Environment.GetEnvironmentVariable(CrashAfterVariable);
        if (string.IsNullOrEmpty(wanted)) return;
        string home = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") ?? "";
        string log = Path.Combine(home, "kestrix", "kestrix.log");
        var t = new Thread(() =>
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !Holds(log, wanted)) Thread.Sleep(50);
            Thread.Sleep(500); // well into the frame loop
            throw new InvalidOperationException(Message);
        })
        { IsBackground = true, Name = "crash-test" };
        t.Start();
    }

    private static bool Holds(string path, string text)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            return r.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
