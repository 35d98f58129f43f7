/*
 * Sends pointer, left-button and key events to an X display over a connection that the constructor
 * opens and Dispose closes. Each sending method queues one XTEST request and then calls XSync, so
 * it returns only once the server has processed the event. A button or key stays down until a
 * second call with down set to false, so a click or keystroke takes two calls.
 */
using System.Runtime.InteropServices;

namespace Zorbe.Desktop.Tests.Navigation;

/// <summary>Real X input events on a display, as a person at the keyboard and mouse makes them (the XTEST extension).</summary>
internal sealed partial class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    /// <summary>
    /// X keysyms, which name symbols rather than physical keys; Key looks up the keycode for them
    /// on the connected display.
    /// </summary>
    public const ulong KeyRight = 0xff53, KeyLeft = 0xff51, KeyReturn = 0xff0d;

    private readonly IntPtr _display;

    public XTestInput(string display)
    {
        _display = XOpenDisplay(display);
        // XOpenDisplay reports failure only by a null pointer, which the later native calls would
        // dereference.
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display {display}.");
    }

    public void MoveTo(int x, int y)
    {
        // Screen -1 means the screen the pointer is on; x and y are absolute pixels from its top
        // left.
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public void Key(ulong keysym, bool down)
    {
        var code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    // Waits until the server has handled the events, so the window reads them at its next poll.
    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
