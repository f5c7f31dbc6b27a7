using System.Runtime.InteropServices;

namespace Kestrix.Desktop;

/// <summary>
/// Opens and closes a connection to the X display before the window library tries: when the
/// display named in DISPLAY cannot be reached, the library crashes the process instead of failing.
/// </summary>
internal static class X11Probe
{
    private delegate nint XOpenDisplay(nint name);
    private delegate int XCloseDisplay(nint display);

    /// <summary>Null when the display can be opened (or the platform is not X11), else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "the X11 client library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "the X11 client library has no XOpenDisplay";
            var display = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(0);
            if (display == 0) return $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened (no X server there, or no permission)";
            Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(display);
            return null;
        }
        finally
        {
            // the window library loads its own copy; ours goes again
            NativeLibrary.Free(lib);
        }
    }
}
