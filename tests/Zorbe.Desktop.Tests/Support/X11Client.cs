/*
 * Opens its own connection to an X display through libX11 and uses it to look up windows and ask
 * them to close. A test first calls FindWindow, repeating it while the result is 0, and passes the
 * id it gets to RequestClose. Both work on the connection opened by the constructor, which Dispose
 * closes, so neither may be called afterwards.
 */
using System.Runtime.InteropServices;

namespace Zorbe.Desktop.Tests.Support;

/// <summary>
/// Just enough of the X protocol to act as the window manager's close button: find a top-level window by its title
/// and send it the "delete window" request.
/// </summary>
public sealed partial class X11Client : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;
    private readonly IntPtr _display;

    public X11Client(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display {display}.");
    }

    /// <summary>The top-level window with this title, or 0 when there is none (yet).</summary>
    public ulong FindWindow(string title)
    {
        // Only direct children of the root window are searched.
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C unsigned longs, 8 bytes each on LP64, so entry 2 sits at byte
                // 16.
                var w = (ulong)Marshal.ReadInt64(children, i * 8);
                // Windows without a name are skipped.
                if (XFetchName(_display, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    // Xlib allocated the name; the managed copy is made before it is freed.
                    XFree(name);
                    if (text == title) return w;
                }
            }
            return 0;
        }
        finally
        {
            // The finally block frees the child list on the early return too.
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>What a window manager sends when the user clicks a window's close button.</summary>
    public void RequestClose(ulong window)
    {
        // The 0 for onlyIfExists creates the atom if no client has interned it yet.
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
        var e = new byte[192];
        // The offsets follow C alignment: the 4-byte type is padded to 8, the serial at 8 stays
        // zero, and the data starts at 56.
        BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
        BitConverter.TryWriteBytes(e.AsSpan(16), 1); // send_event
        BitConverter.TryWriteBytes(e.AsSpan(24), _display.ToInt64());
        BitConverter.TryWriteBytes(e.AsSpan(32), window);
        BitConverter.TryWriteBytes(e.AsSpan(40), protocols);
        BitConverter.TryWriteBytes(e.AsSpan(48), 32); // format
        BitConverter.TryWriteBytes(e.AsSpan(56), delete);
        // With an empty event mask, X delivers the event to the client that created the window.
        if (XSendEvent(_display, window, 0, 0, e) == 0) throw new InvalidOperationException("The close request was not sent.");
        // Xlib buffers requests, so without a flush the event could stay unsent.
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte[] e);

    [LibraryImport(Lib)]
    private static partial int XFlush(IntPtr display);
}
