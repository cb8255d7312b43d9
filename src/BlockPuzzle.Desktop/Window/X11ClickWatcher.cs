using System.Runtime.InteropServices;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// Counts left-button presses and releases from the X server's raw input events, on a connection
/// of its own. The window library keeps only the button's state at each poll, so a press and its
/// release that arrive together (a touchpad tap, a scripted click) leave no trace there; here they
/// do. Raw events do not say which window they were for: the caller checks focus and position.
/// Anywhere without X11 and the input extension it reports nothing.
/// </summary>
public sealed partial class X11ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);
    private RawClicks _edges;

    private X11ClickWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher, or none where there is no X display or no input extension 2.</summary>
    public static X11ClickWatcher? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var mask = new byte[4];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                if (XISelectEvents(display, XDefaultRootWindow(display), ref em, 1) != 0)
                {
                    _ = XCloseDisplay(display);
                    return null;
                }
            }
            finally
            {
                handle.Free();
            }
            _ = XFlush(display);
            return new X11ClickWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event that came since the last call: complete clicks (press then release) and presses still held.</summary>
    public (int clicks, bool pressedNow) Drain()
    {
        var clicks = 0;
        if (_display == IntPtr.Zero) return (0, false);
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                var evtype = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: the button number sits after type, serial, send_event, display, extension, evtype, time, deviceid, sourceid.
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != LeftButton) continue;
                if ((evtype == XIRawButtonPress || evtype == XIRawButtonRelease) && _edges.Take(evtype == XIRawButtonPress)) clicks++;
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        return (clicks, _edges.Held);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [LibraryImport("libX11.so.6")]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int numMasks);
}

/// <summary>
/// Complete clicks out of raw presses and releases. A press read in one frame stays held into the
/// next: its release often comes a read later, with the window library seeing both at once there.
/// </summary>
internal struct RawClicks
{
    /// <summary>A press came whose release has not.</summary>
    public bool Held { get; private set; }

    /// <summary>Takes a press (true) or a release; true where a release ends a click.</summary>
    public bool Take(bool press)
    {
        if (press)
        {
            Held = true;
            return false;
        }
        if (!Held) return false;
        Held = false;
        return true;
    }
}
