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
}
