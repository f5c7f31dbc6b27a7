using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrix.Desktop;

/// <summary>
/// ALSA prints every failed step of its device search to stderr: on a machine without a sound card
/// opening the sound device writes some thirty lines of it, before our own one-line warning says
/// the same. While the device is opened its messages go to a handler that drops them.
/// </summary>
internal static unsafe class AlsaErrors
{
    /// <summary>Drops ALSA's messages until the scope is disposed; does nothing where ALSA is absent.</summary>
    public static Scope Hushed()
    {
        var set = SetHandler();
        if (set is null) return default;
        // the handler is variadic in C; one that reads none of the variable arguments may ignore them
        set((delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop);
        return new Scope(set);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<void*, int> set;
        internal Scope(delegate* unmanaged[Cdecl]<void*, int> set) => this.set = set;

        // null puts back ALSA's own handler, so later errors are printed as before
        public void Dispose()
        {
            if (set != null) set(null);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int err, nint fmt) { }

    private static delegate* unmanaged[Cdecl]<void*, int> SetHandler()
    {
        if (!OperatingSystem.IsLinux()) return null;
        // the sound library opens the same shared object by this name, so they share the handler
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return null;
        return (delegate* unmanaged[Cdecl]<void*, int>)fn;
    }
}
