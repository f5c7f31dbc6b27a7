using System.Runtime.InteropServices;
using Kestrix.Engine;
using Kestrix.Game;
using Raylib_cs;

namespace Kestrix.Desktop;

/// <summary>
/// The head of every run's log: what runs and on what, written first, and how the window came
/// up, written once it is open.
/// </summary>
internal static class StartReport
{
    public static void LogProgram() => Kestrix.Engine.Debug.Log(Program());

    public static void LogDataFolder()
    {
        string note = Prefs.DefaultFolderNote;
        string line = "saved data in " + Application.PersistentDataPath + (note.Length == 0 ? "" : " (" + note + ")");
        if (note.Length == 0) Kestrix.Engine.Debug.Log(line);
        else Kestrix.Engine.Debug.LogWarning(line);
    }

    /// <summary>The window must be open (its GL context current) and the language settled.</summary>
    public static void LogWindow()
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Kestrix.Engine.Debug.Log(Window(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen, GlRenderer(), Application.SystemLanguage));
    }

    public static string Program() =>
        $"{GameInfo.Name} {GameInfo.Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}";

    public static string Window(int width, int height, bool fullscreen, string gl, SystemLanguage language) =>
        $"window {width}x{height}{(fullscreen ? " fullscreen" : "")}; GL renderer {gl}; language {language}";

    private const uint GlVendor = 0x1F00, GlRendererName = 0x1F01, GlVersion = 0x1F02;

    /// <summary>
    /// The GL driver's own names ("llvmpipe (LLVM 15.0.6, 256 bits), OpenGL 4.5 (Core Profile) Mesa 22.3.6"). The
    /// library does not pass them on, so they are asked of the system's GL library, which answers
    /// for the context current on this thread.
    /// </summary>
    public static unsafe string GlRenderer()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn))
            return "unknown (no " + lib + "), " + Rlgl.GetVersion();
        var glGetString = (delegate* unmanaged<uint, byte*>)fn;
        string? Get(uint name) => Marshal.PtrToStringUTF8((nint)glGetString(name));
        string renderer = Get(GlRendererName) ?? "unknown";
        string? vendor = Get(GlVendor);
        string? version = Get(GlVersion);
        return renderer + (vendor is null || renderer.Contains(vendor, StringComparison.OrdinalIgnoreCase) ? "" : " by " + vendor)
            + ", OpenGL " + (version ?? Rlgl.GetVersion().ToString());
    }
}
