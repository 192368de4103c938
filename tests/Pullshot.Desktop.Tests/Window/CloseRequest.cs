/*
 * Sends a window the X11 message that asks it to close, so its program can shut down by itself.
 * Send opens its own connection to the display, fills a ClientMessageEvent laid out as Xlib
 * expects, sends it and closes the connection.
 */
using System.Runtime.InteropServices;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>
/// What a window manager sends when the user clicks a window's close button (WM_DELETE_WINDOW),
/// sent by hand, since the test display runs no window manager and xdotool can only destroy windows.
/// </summary>
internal static partial class CloseRequest
{
    /// <summary>
    /// Xlib's event type number for a client message.
    /// </summary>
    private const int ClientMessage = 33;

    public static void Send(string display, ulong window)
    {
        IntPtr d = XOpenDisplay(display);
        // Checked before the try, so XCloseDisplay is not called with a null display.
        Assert.True(d != IntPtr.Zero, $"cannot open display {display}");
        try
        {
            // XInternAtom turns names into the server's numbers. Format 32 marks the data as
            // 32-bit items, which Xlib still keeps in 8-byte longs on 64-bit Linux.
            var e = new ClientMessageEvent
            {
                Type = ClientMessage,
                Display = d,
                Window = window,
                MessageType = XInternAtom(d, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", false),
                Data1 = 0,
            };
            // With an empty event mask the server delivers the event to the client that created
            // the window. A result of zero means it could not be encoded.
            Assert.NotEqual(0, XSendEvent(d, window, false, 0, ref e));
            // Xlib buffers requests, so the flush pushes this one out.
            _ = XFlush(d);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    // XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)]
        public int Type;
        /// <summary>
        /// Starts at 8, not 4, because an 8-byte field is aligned to 8; the same padding follows
        /// SendEvent and Format.
        /// </summary>
        [FieldOffset(8)]
        public ulong Serial;
        [FieldOffset(16)]
        public int SendEvent;
        [FieldOffset(24)]
        public IntPtr Display;
        [FieldOffset(32)]
        public ulong Window;
        [FieldOffset(40)]
        public ulong MessageType;
        [FieldOffset(48)]
        public int Format;
        [FieldOffset(56)]
        public long Data0;
        [FieldOffset(64)]
        public long Data1;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// X11's Bool is a C int, so the bool is passed as four bytes.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref ClientMessageEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
