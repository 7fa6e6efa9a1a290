using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kutivex.Launching;

namespace Desktop.Tests;

/// <summary>
/// One app per data folder, proven with real processes: a second start hands its link to the running
/// app and ends with its own exit code; after the running app is killed, the next start runs.
/// </summary>
public class SingleInstanceTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    private static string AppDll => StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    /// <summary>A start without a display: the gate runs before the window is opened.</summary>
    private static (int code, string output) RunPlain(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit((int)Long.TotalMilliseconds), "the second start did not end");
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The running app under a virtual display, until it is killed.</summary>
    private sealed class RunningApp : IDisposable
    {
        private readonly Process _xvfb;
        private readonly StringBuilder _output = new();
        private readonly DateTime _started;
        public string Data { get; }

        public RunningApp(string data, params string[] args)
        {
            Data = data;
            _started = DateTime.Now.AddSeconds(-1);
            var psi = new ProcessStartInfo(StartupLauncher.FindXvfbRun()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in StartupLauncher.XvfbRunArgs("-screen 0 1280x720x24").Concat(new[] { "dotnet", AppDll, "--data-folder", data, "--api-url", "http://127.0.0.1:9/" }).Concat(args))
                psi.ArgumentList.Add(a);
            _xvfb = new Process { StartInfo = psi };
            _xvfb.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            _xvfb.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            _xvfb.Start();
            _xvfb.BeginOutputReadLine();
            _xvfb.BeginErrorReadLine();
        }

        public string Output { get { lock (_output) return _output.ToString(); } }

        public string Log => File.Exists(LogPath) ? ReadShared(LogPath) : "";
        private string LogPath => Path.Combine(Data, "logs", "kutivex.log");

        /// <summary>The app's own process id, as its lock file tells it.</summary>
        public int AppPid
        {
            get
            {
                // .NET's own readers respect the app's lock; cat does not.
                var psi = new ProcessStartInfo("cat") { UseShellExecute = false, RedirectStandardOutput = true, ArgumentList = { Path.Combine(Data, "kutivex.lock") } };
                using var cat = Process.Start(psi)!;
                var text = cat.StandardOutput.ReadToEnd();
                cat.WaitForExit();
                return int.Parse(text.Trim(), CultureInfo.InvariantCulture);
            }
        }

        public void WaitFor(Func<bool> condition, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.False(_xvfb.HasExited && !condition(), $"the app ended while waiting for {what}:\n{Output}\n{Log}");
                Assert.True(sw.Elapsed < Long, $"timed out waiting for {what}:\n{Output}\n{Log}");
                Thread.Sleep(200);
            }
        }

        public bool Exited => _xvfb.HasExited;

        /// <summary>Kills the app when it still runs (a crash while its window opened counts as a kill as well).</summary>
        public void Kill9IfRunning()
        {
            try
            {
                using var p = Process.GetProcessById(AppPid);
                // Only the app this run started: an id of an ended process may have been given to another.
                if (p.StartTime < _started) { _xvfb.WaitForExit(30_000); return; }
            }
            catch (ArgumentException) { _xvfb.WaitForExit(30_000); return; }
            Kill9();
        }

        public void Kill9()
        {
            Process app;
            try { app = Process.GetProcessById(AppPid); }
            catch (ArgumentException) { throw new InvalidOperationException("the app ended before it was killed:\n" + Output + "\n" + Log); }
            using var _ = app;
            Assert.True(app.StartTime >= _started, "the lock names a process this test did not start");
            app.Kill(); // SIGKILL: nothing of the app runs after this
            app.WaitForExit(30_000);
            _xvfb.WaitForExit(30_000);
        }

        public void Dispose()
        {
            try { if (!_xvfb.HasExited) _xvfb.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }

        private static string ReadShared(string path)
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
    }

    [XvfbFact]
    public void A_second_start_hands_over_its_link_and_a_killed_app_frees_the_folder()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "data");
        using (var first = new RunningApp(data))
        {
            first.WaitFor(() => File.Exists(Path.Combine(data, "kutivex.sock")) && first.Log.Contains("SplashScene"), "the start screen");
            var socketMode = OperatingSystem.IsWindows() ? UnixFileMode.UserRead | UnixFileMode.UserWrite : File.GetUnixFileMode(Path.Combine(data, "kutivex.sock"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, socketMode);

            var link = App.Main.RegistrationLink.SchemeLink("someone@mail.example.com", "ABCDEFGHJK23");
            var (code, output) = RunPlain("--data-folder", data, link);
            Assert.True(code == 0, $"exit {code}: {output}"); // the link was delivered: the opener sees success
            Assert.Contains("already running", output);
            first.WaitFor(() => first.Log.Contains("onDeeplink code/…"), "the handed-over link");
            first.WaitFor(() => first.Log.Contains("DeeplinkRegCode: the code page is open"), "the code page of the running app");
            // The code of the link never reaches the log.
            Assert.DoesNotContain("ABCDEFGHJK23", first.Log);

            (code, output) = RunPlain("--data-folder", data);
            Assert.Equal(InstanceGate.AlreadyRunningExitCode, code);
            first.WaitFor(() => first.Log.Contains("started again"), "the notice of the second start");

            first.Kill9();
        }
        // The lock went with the killed process; the socket it left behind is replaced.
        var next = StartupLauncher.Run(StartupLauncher.FindXvfbRun()!, AppDll,
            ["--data-folder", data, "--api-url", "http://127.0.0.1:9/", "--exit-when-scene", "SplashScene"], Long);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}:\n{next.Output}");
    }

    /// <summary>Kill points of the lock proof; CI runs a few, the README's command the full count.</summary>
    private static int KillCount => int.TryParse(Environment.GetEnvironmentVariable("KUTIVEX_INSTANCE_KILLS"), out var n) && n > 0 ? n : 3;

    [XvfbFact]
    public void An_app_killed_at_any_moment_never_leaves_its_data_folder_locked()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "data");
        var random = new Random(20261224);
        int? stale = null; // the id the lock file holds from the last process that had the lock
        for (var i = 0; i < KillCount; i++)
        {
            var delay = random.Next(0, 2500);
            using (var app = new RunningApp(data))
            {
                // The lock file the killed app left holds its id until the new app takes the lock.
                app.WaitFor(() => app.Exited || (File.Exists(Path.Combine(data, "kutivex.lock")) && TryPid(app) is { } pid && pid != stale), "the lock");
                Thread.Sleep(delay);
                app.Kill9IfRunning();
            }
            // The next start takes the lock (and then finds no display here) instead of calling the folder busy.
            var (code, output) = RunPlain("--data-folder", data);
            Assert.True(code == 4, $"kill {i + 1} after {delay} ms: exit {code}: {output}");
            stale = ReadPid(data);
        }
    }

    private static int? ReadPid(string data)
    {
        var psi = new ProcessStartInfo("cat") { UseShellExecute = false, RedirectStandardOutput = true, ArgumentList = { Path.Combine(data, "kutivex.lock") } };
        using var cat = Process.Start(psi)!;
        var text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        return int.TryParse(text.Trim(), out var pid) ? pid : null;
    }

    private static int? TryPid(RunningApp app)
    {
        try { return app.AppPid; }
        catch (FormatException) { return null; }
    }
}
