using System.Runtime.InteropServices;

namespace NeonPrecinct.Desktop;

/// <summary>
/// Every mouse button press and release on an X display, in order, from the input extension's raw
/// events on a connection of our own. raylib keeps only the buttons' state at each poll, so a click
/// whose press and release arrive within one frame (a quick tap on a slow frame, or any synthetic
/// click) leaves no trace there; these events keep both edges. Null where there is no X display or
/// no input extension (Wayland, Windows, macOS): the host then reads raylib's state alone.
/// </summary>
public sealed class X11ButtonEvents : IDisposable
{
    // X11 and XInput2 constants.
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    // Read by offset: no copy of the structures each frame.
    static readonly int TypeAt = (int)Marshal.OffsetOf<XGenericEventCookie>(nameof(XGenericEventCookie.Type));
    static readonly int ExtensionAt = (int)Marshal.OffsetOf<XGenericEventCookie>(nameof(XGenericEventCookie.Extension));
    static readonly int EvTypeAt = (int)Marshal.OffsetOf<XGenericEventCookie>(nameof(XGenericEventCookie.EvType));
    static readonly int DataAt = (int)Marshal.OffsetOf<XGenericEventCookie>(nameof(XGenericEventCookie.Data));
    static readonly int DetailAt = (int)Marshal.OffsetOf<XIRawEventHead>(nameof(XIRawEventHead.Detail));

    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    /// <summary>One edge of a button: X's button number (1 left, 2 middle, 3 right) and whether it went down.</summary>
    public readonly record struct Edge(int Button, bool Down);

    IntPtr display;
    readonly int opcode;
    // An XEvent is a union of 24 longs.
    readonly IntPtr eventBuffer = Marshal.AllocHGlobal(24 * 8);
    readonly List<Edge> edges = new();

    X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the listener, or returns null (and why) where X or its input extension is missing.</summary>
    public static X11ButtonEvents? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { why = "the X display would not open"; return null; }
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0)
            {
                XCloseDisplay(d);
                why = "no X input extension";
                return null;
            }
            int major = 2, minor = 1;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                why = "X input extension older than 2.1";
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
                var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
                XISelectEvents(d, XDefaultRootWindow(d), ref m, 1);
                XFlush(d);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new X11ButtonEvents(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The edges that arrived since the last call, oldest first (the list is reused).</summary>
    public IReadOnlyList<Edge> Drain()
    {
        edges.Clear();
        if (display == IntPtr.Zero) return edges;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer, TypeAt) != GenericEvent || Marshal.ReadInt32(eventBuffer, ExtensionAt) != opcode) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            int type = Marshal.ReadInt32(eventBuffer, EvTypeAt);
            var data = Marshal.ReadIntPtr(eventBuffer, DataAt);
            if ((type == XI_RawButtonPress || type == XI_RawButtonRelease) && data != IntPtr.Zero)
                edges.Add(new Edge(Marshal.ReadInt32(data, DetailAt), type == XI_RawButtonPress));
            XFreeEventData(display, eventBuffer);
        }
        return edges;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }
}
