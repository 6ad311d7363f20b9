using System.Runtime.InteropServices;

namespace NeonPrecinct.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is started: without a
/// display it does not fail cleanly but brings the process down.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is there; otherwise the one line to print.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // The bundled window library speaks X11 only: a Wayland session without DISPLAY (no
        // XWayland) would bring it down, so that is no display for us either.
        if (string.IsNullOrWhiteSpace(x11))
            return string.IsNullOrWhiteSpace(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session, or with --headless)"
                : $"no display: DISPLAY is not set and the window needs an X server, WAYLAND_DISPLAY={wayland} alone will not do (start XWayland, or run with --headless)";
        // DISPLAY names a server: make sure it answers before the window library tries it.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null; // the window library reports what it lacks
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            unsafe
            {
                var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
                if (display == IntPtr.Zero)
                    return $"no display: cannot connect to the X server DISPLAY={x11} names (run under a desktop session, or with --headless)";
                ((delegate* unmanaged<IntPtr, int>)close)(display);
            }
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
