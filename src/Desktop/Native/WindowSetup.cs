using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using App.Helpers;
using Raylib_cs;

namespace Desktop.Native;

/// <summary>
/// Opens the window and turns a failed set-up into a message and an exit code. The window library goes
/// on after its platform layer failed and then calls a missing GL function; the only word of the failure
/// is its own log line just before, so the host reads the library's log while the window is set up and
/// ends the process there.
/// </summary>
public static unsafe class WindowSetup
{
    /// <summary>No display could be opened.</summary>
    public const int NoDisplayExitCode = 4;
    /// <summary>A display was there but the window or its GL context could not be made.</summary>
    public const int SetupFailedExitCode = 7;

    private static bool _settingUp;
    private static string? _lastPlatformError;
    private static Action<int, string>? _fail;

    /// <summary>The GL renderer the library reported (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)").</summary>
    public static string? Renderer { get; private set; }

    /// <summary>
    /// What a line of the window library's log means while the window is set up: null when it is not
    /// fatal, else the exit code and the message for the user. <paramref name="lastError"/> carries the
    /// platform layer's last error text from line to line.
    /// </summary>
    public static (int code, string message)? Classify(string line, ref string? lastError)
    {
        const string errorPrefix = "GLFW: Error: ";
        if (line.StartsWith(errorPrefix, StringComparison.Ordinal))
        {
            var d = line.IndexOf("Description: ", StringComparison.Ordinal);
            lastError = d >= 0 ? line[(d + "Description: ".Length)..].Trim() : line[errorPrefix.Length..].Trim();
            return null;
        }
        var why = string.IsNullOrEmpty(lastError) ? "" : ": " + lastError;
        if (line.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
        {
            var hint = lastError != null && lastError.Contains("Xlib", StringComparison.OrdinalIgnoreCase)
                ? " Install libx11-6 (scripts/run.sh does this as root)."
                : " Start the app in a desktop session, or under xvfb-run.";
            return (NoDisplayExitCode, "The window cannot be opened: no display could be opened" + why + "." + hint);
        }
        if (line.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal)
            || line.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal))
            return (SetupFailedExitCode, "The window cannot be opened: the window or its OpenGL context could not be set up" + why
                + ". Check that an OpenGL 3.3 driver is installed (libgl1, libgl1-mesa-dri).");
        return null;
    }

    /// <summary>
    /// Opens the window; returns only when it is open. On failure <paramref name="fail"/> gets the exit
    /// code and the message and must end the process (the library cannot be returned to).
    /// </summary>
    public static void Open(int width, int height, string title, ConfigFlags flags, Action<int, string> fail)
    {
        _fail = fail;
        _lastPlatformError = null;
        Raylib.SetTraceLogCallback(&OnLog);
        // Set-up failures come as warnings, the renderer as information.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetConfigFlags(flags);
        _settingUp = true;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            _settingUp = false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
        if (!Raylib.IsWindowReady()) fail(SetupFailedExitCode, "The window cannot be opened" + (_lastPlatformError is { } e ? ": " + e : "") + ".");
    }

    /// <summary>
    /// Whether the GL is surely done in software, where multisampling costs every pixel several times over:
    /// asked for, or no GPU device node to render on.
    /// </summary>
    public static bool SoftwareGlLikely(Func<string, string?> env, Func<string, bool> pathExists, Func<string, IEnumerable<string>> listDir)
    {
        var forced = env("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return true;
        if (!OperatingSystem.IsLinux()) return false;
        var gpuNode = listDir("/dev/dri").Any(n => Path.GetFileName(n).StartsWith("renderD", StringComparison.Ordinal)) || pathExists("/dev/nvidia0");
        return !gpuNode;
    }

    public static bool SoftwareGlLikely() => SoftwareGlLikely(Environment.GetEnvironmentVariable, File.Exists,
        d => Directory.Exists(d) ? Directory.EnumerateFileSystemEntries(d) : Array.Empty<string>());

    [DllImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (!OperatingSystem.IsLinux()) return new string(format);
        try
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = VsnPrintf(buffer, size, format, args);
            return n < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new string(format);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var line = Format(format, args);
            if (_settingUp)
            {
                const string rendererPrefix = "> Renderer:";
                var trimmed = line.TrimStart();
                if (trimmed.StartsWith(rendererPrefix, StringComparison.Ordinal)) Renderer = trimmed[rendererPrefix.Length..].Trim();
                if (Classify(line, ref _lastPlatformError) is { } fatal) _fail?.Invoke(fatal.code, fatal.message);
                if (level < (int)TraceLogLevel.Warning) return;
            }
            if (level >= (int)TraceLogLevel.Warning) AppLog.Log("Window library: " + line);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception must never travel into the native caller.
        }
    }
}
