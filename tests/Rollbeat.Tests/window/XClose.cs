/*
 * Calls libX11 directly to find out whether a display accepts connections and to ask a window on
 * it to close. Each public method opens its own connection and closes it before returning, so no
 * state is kept between calls. RequestClose returns once the message is sent; the caller must wait
 * for the process to end.
 */
using System.Runtime.InteropServices;

namespace Rollbeat.Tests.Window;

/// <summary>Talks to the X server directly: asks a window to close the way a window manager does (a WM_DELETE_WINDOW message).</summary>
internal static partial class XClose
{
    private const int ClientMessage = 33;

    /// <summary>
    /// Mirrors Xlib's client message on 64-bit Linux, where long and pointers take 8 bytes. The
    /// size is that of the whole XEvent union, 24 longs or 192 bytes, as XSendEvent takes a pointer
    /// to an XEvent.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
    }

    /// <summary>True once a client can connect to the display.</summary>
    public static bool WaitUntilReachable(string display, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            var connection = XOpenDisplay(display);
            if (connection != IntPtr.Zero)
            {
                _ = XCloseDisplay(connection);
                return true;
            }
            // Checked after the attempt, so even a zero limit gets one try.
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(50);
        }
    }

    public static void RequestClose(string display, ulong window)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
            throw new InvalidOperationException($"cannot connect to {display}");
        try
        {
            // Data1 stays 0, which is CurrentTime in the timestamp slot of this protocol.
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                SendEvent = 1,
                Display = connection,
                Window = window,
                MessageType = XInternAtom(connection, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (long)XInternAtom(connection, "WM_DELETE_WINDOW", 0),
            };
            // With an empty mask the event goes to the client that created the window. A nonzero
            // result does not show that the window reacted.
            if (XSendEvent(connection, window, 0, 0, ref message) == 0)
                throw new InvalidOperationException("XSendEvent failed");
            // XSendEvent only queues the request in a local buffer; this writes it out.
            _ = XFlush(connection);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, ref ClientMessageEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
