using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kestrix.Engine.Testing;

public sealed partial class TestHost
{
    /// <summary>Puts fresh in-memory preferences in place and returns them.</summary>
    public static MemoryPrefsStore UseMemoryPrefs()
    {
        var store = new MemoryPrefsStore();
        Prefs.Store = store;
        return store;
    }

    /// <summary>Puts a preferences file in place (a test's own temporary path).</summary>
    public static FilePrefsStore UseFilePrefs(string path)
    {
        var store = new FilePrefsStore(path);
        Prefs.Store = store;
        return store;
    }

    /// <summary>
    /// Steps frames while real time passes, until the condition holds: for things that finish on
    /// the wall clock, such as an HTTP request. Each frame advances the manual clock by the real
    /// time it took, so game and real seconds stay in step. Fails after <paramref name="maxRealSeconds"/>.
    /// </summary>
    public TestHost StepUntilReal(Func<bool> condition, float maxRealSeconds = 10f)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            double now = watch.Elapsed.TotalSeconds;
            if (now > maxRealSeconds)
                throw new TimeoutException($"condition not met within {maxRealSeconds} real seconds");
            Thread.Sleep(5);
            now = watch.Elapsed.TotalSeconds;
            Frame((float)(now - last));
            last = now;
        }
        return this;
    }

    /// <summary>In-memory preferences, the machine's own platform, the test language, a fixed seed.</summary>
    internal static void ResetServices()
    {
        UseMemoryPrefs();
        Application.ResetForTests();
        Rand.Seed(Rand.TestSeed);
        Resources.ResetForTests();
        DataLoss.ResetForTests();
    }
}

internal static class TestHostServicesHook
{
#pragma warning disable CA2255 // the hook must be in place before the first TestHost.Create
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => TestHost.StaticsReset += TestHost.ResetServices;
}
