using System.Diagnostics;
using System.Text;

namespace Kutivex.Launching;

/// <summary>Starts the built desktop app under a virtual X display and waits for it, with a timeout.</summary>
public static class StartupLauncher
{
    public sealed record Result(int ExitCode, string Output, bool TimedOut, TimeSpan Elapsed);

    public static string? FindXvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// The app's own build output (src/Desktop/bin/CONFIG/TFM/Kutivex.dll), found by walking up from
    /// <paramref name="from"/> (an output folder bin/CONFIG/TFM of a sibling project); falls back to a copy beside it.
    /// </summary>
    public static string FindAppDll(string from)
    {
        var tfm = new DirectoryInfo(from).Name;
        var config = new DirectoryInfo(from).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, tfm, "Kutivex.dll");
            if (File.Exists(candidate)) return candidate;
        }
        var local = Path.Combine(from, "Kutivex.dll");
        if (File.Exists(local)) return local;
        throw new FileNotFoundException("The desktop app is not built (src/Desktop, configuration " + config + ").");
    }

    public static string? FindXvfb() => FindOnPath("Xvfb");

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Runs a command with DISPLAY set to <paramref name="display"/>, waits for it with a timeout
    /// (killing it and its children when it runs over) and returns its exit code and output.
    /// </summary>
    public static Result RunOn(VirtualDisplay display, string file, IEnumerable<string> args, TimeSpan timeout, Action<Process>? whileRunning = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return Execute(psi, timeout, whileRunning);
    }

    /// <summary>
    /// xvfb-run's arguments for one run. Its "-a" looks for a free display from the number given, and two runs that
    /// look at once can both take the same one; each run starts its search at a number of its own.
    /// </summary>
    public static string[] XvfbRunArgs(string screen) =>
        ["-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", screen];

    /// <summary>
    /// Runs the app on a virtual display of its own, made by the Xvfb that lies beside <paramref name="xvfbRun"/>.
    /// Not through xvfb-run itself: on a busy machine its own clean-up now and then fails, and it then ends with
    /// its code instead of the app's.
    /// </summary>
    public static Result Run(string xvfbRun, string appDll, IEnumerable<string> args, TimeSpan timeout, int width = 1280, int height = 720)
    {
        var beside = Path.Combine(Path.GetDirectoryName(xvfbRun) ?? "", "Xvfb");
        var xvfb = File.Exists(beside) ? beside : FindXvfb() ?? throw new FileNotFoundException("Xvfb is not installed");
        using var display = VirtualDisplay.Start(xvfb, width, height);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(appDll)!,
        };
        psi.ArgumentList.Add(appDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return Execute(psi, timeout);
    }

    /// <summary>Runs the process to its end or its timeout (then kills its tree), with its output and error lines in one text.</summary>
    private static Result Execute(ProcessStartInfo psi, TimeSpan timeout, Action<Process>? whileRunning = null)
    {
        var output = new StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        whileRunning?.Invoke(p);
        var done = p.WaitForExit((int)timeout.TotalMilliseconds);
        if (!done)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        else p.WaitForExit(); // drains the output readers
        lock (output) return new Result(done ? p.ExitCode : -1, output.ToString(), !done, sw.Elapsed);
    }
}

/// <summary>
/// A virtual X display of its own (Xvfb picks a free display number and reports it), as fresh as the
/// one xvfb-run starts: it resets when its last client leaves.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static VirtualDisplay Start(string xvfb, int width = 1280, int height = 720, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout ?? TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out var number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display.");
        }
        return new VirtualDisplay(p, ":" + number);
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
