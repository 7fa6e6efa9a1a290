using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>A window manager's part, for tests: finds a top-level window by title and asks it to close.</summary>
public sealed class X11Client : IDisposable
{
    private const string Lib = "libX11.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr d, IntPtr w, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, IntPtr mask, byte[] ev);
    [DllImport(Lib)] private static extern int XFlush(IntPtr d);

    private const string Test = "libXtst.so.6";
    [DllImport(Test)] private static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    [DllImport(Test)] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);
    [DllImport(Lib)] private static extern int XSync(IntPtr d, bool discard);

    private readonly IntPtr _display;

    public X11Client(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
    }

    /// <summary>The top-level window with this title, or zero.</summary>
    public IntPtr FindWindow(string title)
    {
        if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                var text = Marshal.PtrToStringUTF8(name);
                _ = XFree(name);
                if (text == title) return w;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    /// <summary>Sends WM_DELETE_WINDOW, as a window manager does when its close button is clicked.</summary>
    public void RequestClose(IntPtr window)
    {
        // XClientMessageEvent on a 64-bit system, inside the 192-byte XEvent.
        var ev = new byte[192];
        BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
        BitConverter.TryWriteBytes(ev.AsSpan(16), 1); // send_event
        BitConverter.TryWriteBytes(ev.AsSpan(24), (long)_display);
        BitConverter.TryWriteBytes(ev.AsSpan(32), (long)window);
        BitConverter.TryWriteBytes(ev.AsSpan(40), (long)XInternAtom(_display, "WM_PROTOCOLS", false));
        BitConverter.TryWriteBytes(ev.AsSpan(48), 32); // format
        BitConverter.TryWriteBytes(ev.AsSpan(56), (long)XInternAtom(_display, "WM_DELETE_WINDOW", false));
        _ = XSendEvent(_display, window, false, IntPtr.Zero, ev);
        _ = XFlush(_display);
    }

    /// <summary>Moves the pointer, then presses and releases the left button, all sent at once: a quick tap.</summary>
    public void Tap(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XSync(_display, false);
        Thread.Sleep(100); // the pointer is seen where it is before the button goes down
        _ = XTestFakeButtonEvent(_display, 1, true, 0);
        _ = XTestFakeButtonEvent(_display, 1, false, 0);
        _ = XFlush(_display);
    }

    public void Dispose() => _ = XCloseDisplay(_display);
}
