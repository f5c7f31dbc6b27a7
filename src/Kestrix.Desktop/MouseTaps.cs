using System.Runtime.InteropServices;

namespace Kestrix.Desktop;

/// <summary>
/// Mouse presses counted from the X server's raw input events, on a connection of our own.
/// </summary>
/// <remarks>
/// The window library keeps only whether a button is down, sampled once a frame, and has no queue
/// of mouse presses (its key queue has no mouse counterpart, and its gesture state is reset by
/// the release). A press and its release inside one frame, as a touchpad tap or a synthetic
/// click gives, are therefore lost. XInput 2 sends raw button events to every client that asks
/// on the root window, beside the window library's own events, so a second connection can count
/// them without disturbing it. Raw events carry no window or position: the caller gates them
/// with the window's focus and the pointer's place. Where XInput 2 is missing (another platform,
/// an X server without it) there are no taps and only held presses count, as before.
/// </remarks>
internal sealed class MouseTaps : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;

    private readonly nint display;
    private readonly int opcode;
    private readonly nint xevent = Marshal.AllocHGlobal(192);
    private readonly int[] counts = new int[3];

    private MouseTaps(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Null where raw button events cannot be had.</summary>
    public static MouseTaps? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            if (!XQueryExtension(d, "XInputExtension", out int op, out _, out _))
            {
                XCloseDisplay(d);
                return null;
            }
            int major = 2, minor = 1;
            if (XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, 1 << XI_RawButtonPress);
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
                XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1);
                XFlush(d);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new MouseTaps(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server sent since the last call.</summary>
    public void Read()
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, xevent);
            // XGenericEventCookie: type at 0, extension at 32, data at 48
            if (Marshal.ReadInt32(xevent) != GenericEvent || Marshal.ReadInt32(xevent, 32) != opcode) continue;
            if (!XGetEventData(display, xevent)) continue;
            try
            {
                var data = Marshal.ReadIntPtr(xevent, 48);
                // XIRawEvent: evtype at 36, detail (the X button) at 56
                if (data != 0 && Marshal.ReadInt32(data, 36) == XI_RawButtonPress)
                {
                    int button = Marshal.ReadInt32(data, 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button >= 0) counts[button]++;
                }
            }
            finally { XFreeEventData(display, xevent); }
        }
    }

    /// <summary>Whether the button (0 left, 1 right, 2 middle) was pressed since the last take; the count goes.</summary>
    public bool Take(int button)
    {
        bool any = counts[button] > 0;
        counts[button] = 0;
        return any;
    }

    /// <summary>Presses that do not count (the window not focused) are forgotten.</summary>
    public void Drain()
    {
        Read();
        Array.Clear(counts);
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(xevent);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public nint mask;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern int XPending(nint display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(nint display, nint ev);
    [DllImport("libX11.so.6")] private static extern bool XGetEventData(nint display, nint cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(nint display, nint cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)] private static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}
