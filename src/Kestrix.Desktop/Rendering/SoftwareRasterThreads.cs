using System.Runtime.InteropServices;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Mesa's software renderer (llvmpipe) starts one rasterizer thread per processor of the machine,
/// not per processor the program may run on: held to one core of a 15-core machine it hands each
/// frame to 15 threads that all wait for that one core. Unless the user chose a number, the program
/// asks for as many as it has cores, and none (drawing on the calling thread) when it has one.
/// Other drivers ignore the variable.
/// </summary>
internal static partial class SoftwareRasterThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The thread count for this many usable cores.</summary>
    public static int For(int cores) => cores <= 1 ? 0 : cores;

    /// <summary>Sets the variable for the driver, before the window (and GL) is made.</summary>
    public static void Apply()
    {
        if (OperatingSystem.IsWindows() || Environment.GetEnvironmentVariable(Variable) is not null) return;
        // the runtime keeps its own copy of the environment: the driver reads the C library's
        string value = For(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try { _ = setenv(Variable, value, 0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
