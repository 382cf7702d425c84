using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Asks the X server for a connection before raylib does: raylib carries on after a failed
/// connection and brings the process down, where a player should get a clear message instead.
/// The connection is held until the window has its own: an X server that resets when its last
/// client leaves (Xvfb without -noreset) would otherwise reset between the two, under the window.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>A held connection, or why there can be no window.</summary>
    public static DisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux())
            return new DisplayProbe(IntPtr.Zero);
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            // The window library speaks X11 only; a Wayland session serves it through XWayland, which sets DISPLAY.
            throw new WindowUnavailableException(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "no X display to open a window on (DISPLAY is not set; under Wayland the game needs XWayland)");
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                throw new WindowUnavailableException($"cannot connect to display {x}");
            return new DisplayProbe(display);
        }
        catch (DllNotFoundException)
        {
            throw new WindowUnavailableException("the X11 client library (libX11.so.6) is not installed");
        }
    }

    /// <summary>
    /// The desktop's work area as the window manager publishes it (_NET_WORKAREA: the screens less the
    /// panels and docks, for the first desktop); none without a window manager that says.
    /// </summary>
    public DesktopRect? WorkArea()
    {
        if (_display == IntPtr.Zero)
            return null;
        var atom = XInternAtom(_display, "_NET_WORKAREA", onlyIfExists: true);
        if (atom == 0)
            return null;
        const nuint Cardinal = 6;
        if (XGetWindowProperty(_display, XDefaultRootWindow(_display), atom, 0, 4, delete: false, Cardinal, out var type,
                out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
            return null;
        try
        {
            // Items of format 32 come as C longs.
            if (type != Cardinal || format != 32 || items < 4)
                return null;
            var size = IntPtr.Size;
            var rect = new DesktopRect((int)Marshal.ReadIntPtr(data, 0), (int)Marshal.ReadIntPtr(data, size),
                (int)Marshal.ReadIntPtr(data, 2 * size), (int)Marshal.ReadIntPtr(data, 3 * size));
            return rect.Width > 0 && rect.Height > 0 ? rect : null;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero)
            return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items,
        out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
