using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using App.Helpers;
using Raylib_cs;

namespace Desktop.Native;

/// <summary>
/// The window library keeps one button state per poll of the window system, so a press and its release
/// that arrive in the same poll (a quick tap, a scripted click) leave no trace. Its bundled GLFW is not
/// exported, but the library ships with its symbol table: the host finds GLFW's callback setters there,
/// puts its own mouse-button callback in front of the library's (which still runs) and listens for
/// "window damaged" so a redraw follows. Without the symbols the host falls back to polling.
/// </summary>
public static unsafe class GlfwHooks
{
    private const string SetMouseButton = "glfwSetMouseButtonCallback", SetRefresh = "glfwSetWindowRefreshCallback", Anchor = "InitWindow";

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _libraryMouseButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> _libraryRefresh;
    private static InputSampler? _sampler;
    private static int _damaged;

    /// <summary>Whether press and release events reach <see cref="InputSampler"/> one by one.</summary>
    public static bool MouseButtonsQueued { get; private set; }

    /// <summary>True once after the window system said the window's content was lost (exposed, uncovered).</summary>
    public static bool TakeDamaged() => Interlocked.Exchange(ref _damaged, 0) != 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>Where the callback setters are in the loaded window library; null when they cannot be found safely.</summary>
    public sealed record Setters(IntPtr MouseButton, IntPtr Refresh);

    /// <summary>Finds the setters (reads the library's symbol table: do it off the frame thread, before the window opens).</summary>
    public static Setters? Locate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, Anchor, out var anchor)
                || DlAddr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero)
            {
                AppLog.Log("Window input: the window library's file was not found; quick clicks are polled");
                return null;
            }
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var offsets = ElfSymbols.FindFunctions(path, new[] { Anchor, SetMouseButton, SetRefresh });
            // The symbol table must describe the library that is loaded, or nothing is called.
            if (!offsets.TryGetValue(Anchor, out var anchorOffset) || (nint)info.FileBase + (nint)anchorOffset != anchor)
            {
                AppLog.Log("Window input: the window library has no usable symbol table; quick clicks are polled");
                return null;
            }
            IntPtr At(string name) => offsets.TryGetValue(name, out var o) ? (nint)info.FileBase + (nint)o : IntPtr.Zero;
            return new Setters(At(SetMouseButton), At(SetRefresh));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            AppLog.Log("Window input: " + e.Message + "; quick clicks are polled");
            return null;
        }
    }

    /// <summary>Call once the window is open, on the frame thread.</summary>
    public static void Install(Setters? setters, InputSampler sampler)
    {
        if (setters == null) return;
        var window = Raylib.GetWindowHandle();
        if (window == null) return;
        _sampler = sampler;
        if (setters.MouseButton != IntPtr.Zero)
        {
            var set = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setters.MouseButton;
            _libraryMouseButton = set(window, &OnMouseButton);
            MouseButtonsQueued = true;
        }
        if (setters.Refresh != IntPtr.Zero)
        {
            var set = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<IntPtr, void>, delegate* unmanaged[Cdecl]<IntPtr, void>>)setters.Refresh;
            _libraryRefresh = set(window, &OnRefresh);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // The library's own state first, so the position and the held state read below are current.
        if (_libraryMouseButton != null) _libraryMouseButton(window, button, action, mods);
        // GLFW: action 1 is a press, 0 a release; button 0 is the left one.
        if (button == 0 && action is 0 or 1) _sampler?.QueueButton(action == 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(IntPtr window)
    {
        Interlocked.Exchange(ref _damaged, 1);
        if (_libraryRefresh != null) _libraryRefresh(window);
    }
}
