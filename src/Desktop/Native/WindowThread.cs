using Raylib_cs;

namespace Desktop.Native;

/// <summary>
/// Opens the (still hidden) window on a thread of its own as soon as the process starts, so the window library's
/// set-up (the larger part of a start) overlaps the app's own: settings, the data folder, preferences and the first
/// screen. The same thread then runs the frame loop; every call into the window library stays on it.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _settled = new();
    private readonly TaskCompletionSource<Func<int>?> _work = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly int _width, _height;

    /// <summary>Why the window could not be set up (exit code and message), once settled.</summary>
    public (int code, string message)? Failure { get; private set; }

    public bool SoftwareGl { get; private set; }

    public void Dispose() => _settled.Dispose();

    /// <summary>Whether the frame loop was handed over (otherwise the window must be abandoned).</summary>
    public bool Used { get; private set; }

    private WindowThread(int width, int height)
    {
        _width = width;
        _height = height;
        _thread = new Thread(Body) { IsBackground = true, Name = "window" };
    }

    /// <summary>
    /// Starts opening the window unless the command line asks for something that shows none (help, lists,
    /// the desktop entry) or there is no display to ask, in which case the ordinary start tells what is wrong.
    /// </summary>
    public static WindowThread? TryStart(IReadOnlyList<string> args, Func<string, string?> env)
    {
        if (string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        int width = HostOptions.DefaultWidth, height = HostOptions.DefaultHeight;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h" or "--list-fixtures" or "--install-desktop-entry") return null;
            string? size = null;
            if (a == "--headless-size") size = i + 1 < args.Count ? args[i + 1] : null;
            else if (a.StartsWith("--headless-size=", StringComparison.Ordinal)) size = a["--headless-size=".Length..];
            else continue;
            try { (width, height) = HostOptions.ParseSize(size ?? ""); }
            catch (FormatException) { return null; } // the ordinary start reports it
        }
        var t = new WindowThread(width, height);
        t._thread.Start();
        return t;
    }

    private void Body()
    {
        SoftwareGl = WindowSetup.SoftwareGlLikely();
        var flags = ConfigFlags.HiddenWindow | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (SoftwareGl ? 0 : ConfigFlags.Msaa4xHint);
        WindowSetup.Open(_width, _height, "Kutivex", flags, (code, message) =>
        {
            // The window library cannot be returned to: this thread stays here and the app ends with the message.
            Failure = (code, message);
            _settled.Set();
            Thread.Sleep(Timeout.Infinite);
        });
        _settled.Set();
        var work = _work.Task.GetAwaiter().GetResult();
        if (work == null)
        {
            Raylib.CloseWindow();
            _result.TrySetResult(0);
            return;
        }
        try { _result.TrySetResult(work()); }
        catch (Exception e) { _result.TrySetException(e); }
    }

    /// <summary>Waits until the window is open or has failed.</summary>
    public void WaitSettled() => _settled.Wait();

    /// <summary>Runs the frame loop on the window's thread and returns its result. Call once the window has settled without failure.</summary>
    public int Run(Func<int> frameLoop)
    {
        WaitSettled();
        if (Failure != null) throw new InvalidOperationException("The window failed to open.");
        Used = true;
        _work.TrySetResult(frameLoop);
        return _result.Task.GetAwaiter().GetResult();
    }

    /// <summary>The app ends without a window (a bad option, another instance): the hidden window is closed first.</summary>
    public void Abandon()
    {
        WaitSettled();
        if (Failure != null || Used) return;
        _work.TrySetResult(null);
        _result.Task.Wait(TimeSpan.FromSeconds(10));
    }
}
