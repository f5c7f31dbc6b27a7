using System.Runtime.InteropServices;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// glFinish, for the frame report: the driver queues drawing and does it later (a software
/// renderer mostly when the frame is shown), so a phase's time only includes its drawing when
/// the phase waits for it. And glFlush, which starts the queued drawing without waiting.
/// </summary>
internal static unsafe class GpuFinish
{
    private static readonly delegate* unmanaged<void> finish = Load("glFinish");
    private static readonly delegate* unmanaged<void> flush = Load("glFlush");

    public static bool Available => finish != null;

    /// <summary>Waits until the GPU has done everything sent so far; nothing where GL could not be found.</summary>
    public static void Wait()
    {
        if (finish != null) finish();
    }

    /// <summary>Starts everything sent so far without waiting for it; nothing where GL could not be found.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    private static delegate* unmanaged<void> Load(string name)
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f))
            return (delegate* unmanaged<void>)f;
        return null;
    }
}
