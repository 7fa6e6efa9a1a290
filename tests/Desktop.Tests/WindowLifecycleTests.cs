using System.Collections.Concurrent;
using System.Diagnostics;
using Kutivex.Launching;

namespace Desktop.Tests;

/// <summary>Runs only where Xvfb can be started directly.</summary>
public sealed class XvfbServerFactAttribute : FactAttribute
{
    public XvfbServerFactAttribute()
    {
        if (StartupLauncher.FindXvfb() == null) Skip = "Xvfb is not installed, so the window cannot be opened here (apt-get install xvfb).";
    }
}

/// <summary>The real window under a fresh virtual display: starting, closing.</summary>
public class WindowLifecycleTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static string AppDll => StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    /// <summary>Starts in a row; <c>KUTIVEX_WINDOW_STARTS</c> asks for more.</summary>
    private static int Starts => int.TryParse(Environment.GetEnvironmentVariable("KUTIVEX_WINDOW_STARTS"), out var n) && n > 0 ? n : 50;

    /// <summary>
    /// Each start gets a display of its own that has never had a client, as under xvfb-run: the app is its
    /// first client, and the display resets when a client that was alone leaves. A check that opened and
    /// closed its own display connection before the window's made the window's connection fail now and then,
    /// and the window library then crashed.
    /// </summary>
    [XvfbServerFact]
    public void StartsManyTimesInARowWithoutACrash()
    {
        var xvfb = StartupLauncher.FindXvfb()!;
        var failures = new ConcurrentBag<string>();
        var next = 0;
        var total = Starts;
        var workers = Math.Clamp(Environment.ProcessorCount / 3, 1, 6);
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
        {
            while (Interlocked.Increment(ref next) <= total)
            {
                using var tmp = new TempFolder();
                using var display = VirtualDisplay.Start(xvfb);
                var res = StartupLauncher.RunOn(display, "dotnet",
                    new[] { AppDll, "--data-folder", tmp.Path, "--api-url", "http://127.0.0.1:9/", "--exit-after-frames", "2" }, Timeout);
                if (res.ExitCode != 0) failures.Add($"exit {res.ExitCode}{(res.TimedOut ? " (timed out)" : "")}:\n{res.Output}");
            }
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} of {total} starts failed:\n" + string.Join("\n---\n", failures.Take(3)));
    }

    private static IntPtr WaitForWindow(X11Client x, Process app)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Timeout && !app.HasExited)
        {
            var w = x.FindWindow("Kutivex");
            if (w != IntPtr.Zero) return w;
            Thread.Sleep(50);
        }
        return IntPtr.Zero;
    }

    private static bool WaitForLog(string logFile, string text, Process app)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Timeout && !app.HasExited)
        {
            try
            {
                using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// The window manager's close request is answered the first time: the library's flag for it lasts one
    /// poll, and the app polls several times a frame. With the demo server still starting behind the start
    /// screen, the app closes without waiting for it.
    /// </summary>
    [XvfbServerFact]
    public void OneCloseRequestClosesTheApp()
    {
        using var tmp = new TempFolder();
        using var display = VirtualDisplay.Start(StartupLauncher.FindXvfb()!);
        var data = Path.Combine(tmp.Path, "data");
        var log = Path.Combine(data, "logs", "kutivex.log");
        string? problem = null;
        var closeToExit = TimeSpan.Zero;
        var res = StartupLauncher.RunOn(display, "dotnet", new[] { AppDll, "--data-folder", data, "--api-url", "demo" }, Timeout, app =>
        {
            using var x = new X11Client(display.Name);
            var window = WaitForWindow(x, app);
            if (window == IntPtr.Zero) { problem = "no window appeared"; return; }
            if (!WaitForLog(log, "first SplashScene frame", app)) { problem = "the start screen was not drawn"; return; }
            var sw = Stopwatch.StartNew();
            x.RequestClose(window);
            if (!app.WaitForExit((int)Timeout.TotalMilliseconds)) problem = "one close request did not close the app";
            closeToExit = sw.Elapsed;
        });
        Assert.True(problem == null, problem + ":\n" + res.Output);
        Assert.Equal(0, res.ExitCode);
        var text = File.ReadAllText(log);
        Assert.Contains("Close requested by the window", text);
        Assert.Contains("Kutivex closing", text);
        // Generous for a loaded machine, but far below the demo server's first start with its keys.
        Assert.True(closeToExit < TimeSpan.FromSeconds(20), $"closing took {closeToExit.TotalSeconds:F1} s");
    }

    /// <summary>
    /// A tap whose press and release reach the window together (as a touchpad tap or a scripted click does) lands
    /// on the field under it. The window library alone keeps one button state per poll and would lose both.
    /// </summary>
    [XvfbServerFact]
    public void AQuickTapFocusesTheFieldUnderIt()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "data");
        var log = Path.Combine(data, "logs", "kutivex.log");
        var args = new[] { AppDll, "--data-folder", data, "--api-url", "http://127.0.0.1:9/" };
        const string Email = "m_RegistrationField/m_EmailText";

        // Where the e-mail field of a new device's login panel is.
        var first = Path.Combine(tmp.Path, "first.json");
        using (var display = VirtualDisplay.Start(StartupLauncher.FindXvfb()!))
        {
            var res = StartupLauncher.RunOn(display, "dotnet", args.Concat(new[] { "--exit-when-scene", "SplashScene", "--ui-dump", first }), Timeout);
            Assert.True(res.ExitCode == 0, res.Output);
        }
        var field = Engine.UI.UiDump.FromJson(File.ReadAllText(first)).At(Email);
        Assert.True(field is { focused: false }, "no unfocused e-mail field on the login panel");

        var dump = Path.Combine(tmp.Path, "tapped.json");
        string? problem = null;
        using (var display = VirtualDisplay.Start(StartupLauncher.FindXvfb()!))
        {
            var res = StartupLauncher.RunOn(display, "dotnet", args.Concat(new[] { "--exit-after-frames", "200", "--ui-dump", dump }), Timeout, app =>
            {
                using var x = new X11Client(display.Name);
                // The login panel is up once the user record could not be fetched.
                if (WaitForWindow(x, app) == IntPtr.Zero || !WaitForLog(log, "v2/user/get", app)) { problem = "the login panel did not come up"; return; }
                Thread.Sleep(500);
                x.Tap((int)field!.centre.X, (int)field.centre.Y);
            });
            Assert.True(problem == null && res.ExitCode == 0, problem + "\n" + res.Output);
        }
        Assert.Equal(true, Engine.UI.UiDump.FromJson(File.ReadAllText(dump)).At(Email)?.focused);
    }
}
