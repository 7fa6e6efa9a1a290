using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library tries: it crashes the process
/// instead of failing when there is none, and a clinician should see a message, not a crash.
/// </summary>
public static class DisplayProbe
{
    private delegate IntPtr XOpenDisplay(IntPtr name);
    private delegate int XCloseDisplay(IntPtr display);

    /// <returns>null when a window can be opened, else why not.</returns>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display is set (DISPLAY is empty). Start the app in a desktop session, or under xvfb-run.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "The X11 library (libX11.so.6) is missing; install libx11-6 (scripts/run.sh does this as root).";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var d = open(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"The display {display} cannot be opened.";
            close(d);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
