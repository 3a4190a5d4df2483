/*
 * Asks a window to close by sending it an X client message through libX11, called by P/Invoke.
 * Send opens a connection of its own, looks up the two atoms the message needs, sends and flushes
 * the event, and closes the connection even if a step fails. The struct mirrors Xlib's native
 * layout, so the order and types of its fields matter.
 */
using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Presses a window's close button as a window manager does: the WM_DELETE_WINDOW message of the X protocol,
/// sent straight to the window (the test display runs no window manager).
/// </summary>
public static partial class WindowClose
{
    private const int ClientMessage = 33;

    /// <summary>
    /// The window is its id in decimal digits; a hexadecimal form such as 0x1a makes the parse
    /// throw a FormatException.
    /// </summary>
    public static void Send(string display, string window)
    {
        IntPtr d = XOpenDisplay(display);
        if (d == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot open the X display {display}");
        }

        try
        {
            var ev = new XClientMessageEvent
            {
                type = ClientMessage,
                window = (nuint)ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture),
                message_type = XInternAtom(d, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            // With an event mask of 0, the X server delivers the event to the client that created
            // the window.
            XSendEvent(d, ev.window, 0, 0, ref ev);
            // Xlib buffers requests, and this pushes the event out to the server.
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    // An XEvent is a union of at least 24 longs; the client message is its first fields.
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0;
        public nint l1;
        public nint l2;
        public nint l3;
        public nint l4;
        /// <summary>
        /// Padding up to the size of an XEvent. With 8-byte longs the fields above take 12 slots
        /// and these 13 more: 200 bytes, against the 192 of 24 longs.
        /// </summary>
        public nint pad0;
        public nint pad1;
        public nint pad2;
        public nint pad3;
        public nint pad4;
        public nint pad5;
        public nint pad6;
        public nint pad7;
        public nint pad8;
        public nint pad9;
        public nint pad10;
        public nint pad11;
        public nint pad12;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    /// <summary>
    /// Passing 0 for onlyIfExists creates an atom that is not there yet, where 1 would return 0 for
    /// it.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, ref XClientMessageEvent ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
