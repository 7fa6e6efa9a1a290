using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kutivex.Launching;

namespace Benchmarks;

/// <summary>
/// Start-up and idle cost of the desktop app against its floor, a bare window of the same library with the same
/// flags (benchmarks/BareWindow), run in turn in the same call so that a busy machine moves both alike.
/// Usage:
///   Benchmarks startup [RUNS] [first|later|offline] [APP.dll]   process start to the first drawn start screen
///   Benchmarks idle [SECONDS] [ROUNDS]                 cores used while the start screen sits idle
/// "first" starts on a new data folder each run (the demo server makes its keys, the runtime has no start-up
/// profile yet), "later" on one used before, "offline" on one used before with a server that does not answer.
/// </summary>
public static partial class StartupBenchmark
{
    [GeneratedRegex(@"first SplashScene frame after (\d+) ms")]
    private static partial Regex AppFirstFrame();

    [GeneratedRegex(@"first frame after (\d+) ms")]
    private static partial Regex BareFirstFrame();

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static string BareDll(string appDll)
    {
        var bin = new DirectoryInfo(Path.GetDirectoryName(appDll)!);
        var tfm = bin.Name;
        var config = bin.Parent!.Name;
        var root = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName; // src/Desktop/bin/CONFIG/TFM
        var dll = Path.Combine(root, "benchmarks", "BareWindow", "bin", config, tfm, "BareWindow.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("The bare window is not built (benchmarks/BareWindow).", dll);
    }

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 7;
        var mode = args.Length > 1 ? args[1] : "later";
        if (mode is not ("first" or "later" or "offline"))
        {
            Console.Error.WriteLine("mode must be first, later or offline");
            return 2;
        }
        if (StartupLauncher.FindXvfb() is not { } xvfb)
        {
            Console.Error.WriteLine("Xvfb is not installed; the start-up benchmark needs a virtual display.");
            return 2;
        }
        var built = StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var bare = BareDll(built);
        // A third argument names another build of the app to time (e.g. a published one), the floor staying the same.
        var app = args.Length > 2 ? Path.GetFullPath(args[2]) : built;
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"{app} does not exist.");
            return 2;
        }
        var shared = Directory.CreateTempSubdirectory("kutivex-startup-").FullName;
        try
        {
            string[] AppArgs(string data) => mode == "offline"
                ? new[] { app, "--data-folder", data, "--api-url", "http://127.0.0.1:9/", "--exit-when-scene", "SplashScene" }
                : new[] { app, "--data-folder", data, "--api-url", "demo", "--exit-when-scene", "SplashScene" };
            if (mode != "first")
            {
                // One start before: the demo server makes its keys, the runtime its start-up profile, as on any later start.
                using var d = VirtualDisplay.Start(xvfb);
                StartupLauncher.RunOn(d, "dotnet", AppArgs(shared).Concat(new[] { "--screenshot", Path.Combine(shared, "warm.png") }), Timeout);
            }
            var appTimes = new List<long>();
            var bareTimes = new List<long>();
            var ratios = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var data = mode == "first" ? Path.Combine(shared, "run" + i) : shared;
                long a, b;
                using (var d = VirtualDisplay.Start(xvfb))
                    a = Figure(StartupLauncher.RunOn(d, "dotnet", AppArgs(data), Timeout), AppFirstFrame(), "app");
                using (var d = VirtualDisplay.Start(xvfb))
                    b = Figure(StartupLauncher.RunOn(d, "dotnet", new[] { bare }, Timeout), BareFirstFrame(), "bare window");
                if (a < 0 || b < 0) return 1;
                appTimes.Add(a);
                bareTimes.Add(b);
                ratios.Add((double)a / b);
                Console.WriteLine($"run {i + 1}: app {a} ms, bare window {b} ms, ratio {(double)a / b:F2}");
            }
            Console.WriteLine($"start-up ({mode}) to the first drawn start screen: app median {Median(appTimes)} ms, bare window median {Median(bareTimes)} ms, " +
                $"ratio median {Median(ratios):F2} (min {ratios.Min():F2}, max {ratios.Max():F2}) over {runs} runs");
            return 0;
        }
        finally
        {
            try { Directory.Delete(shared, true); } catch (IOException) { }
        }
    }

    private static long Figure(StartupLauncher.Result res, Regex pattern, string what)
    {
        var m = pattern.Match(res.Output);
        if (res.ExitCode == 0 && m.Success) return long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"{what} failed (exit {res.ExitCode}):\n{res.Output}");
        return -1;
    }

    private static T Median<T>(List<T> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>CPU seconds a process has used so far (all its threads), from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the command name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    public static int Idle(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
        var rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3;
        if (StartupLauncher.FindXvfb() is not { } xvfb)
        {
            Console.Error.WriteLine("Xvfb is not installed; the idle benchmark needs a virtual display.");
            return 2;
        }
        var app = StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var bare = BareDll(app);
        var appCores = new List<double>();
        var bareCores = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            using var tmp = new TempDir();
            var a = IdleCores(xvfb, new[] { app, "--data-folder", tmp.Path, "--api-url", "http://127.0.0.1:9/" }, AppFirstFrame(), seconds);
            var b = IdleCores(xvfb, new[] { bare, "idle", (seconds + 30).ToString(CultureInfo.InvariantCulture) }, BareFirstFrame(), seconds);
            if (a < 0 || b < 0) return 1;
            appCores.Add(a);
            bareCores.Add(b);
            Console.WriteLine($"round {i + 1}: app {a:F3} cores, bare window {b:F3} cores");
        }
        Console.WriteLine($"idle at the start screen over {seconds:F0} s: app median {Median(appCores):F3} cores, bare window (60 frames a second, same flags) " +
            $"median {Median(bareCores):F3} cores, ratio {Median(appCores) / Median(bareCores):F3} over {rounds} rounds");
        return 0;
    }

    private static double IdleCores(string xvfb, string[] args, Regex ready, double seconds)
    {
        using var display = VirtualDisplay.Start(xvfb);
        var cores = -1.0;
        var res = StartupLauncher.RunOn(display, "dotnet", args, TimeSpan.FromSeconds(seconds + 120), p =>
        {
            var sw = Stopwatch.StartNew();
            // The first frame is drawn and the first answers are in after a few seconds.
            Thread.Sleep(TimeSpan.FromSeconds(4));
            if (p.HasExited) return;
            var c0 = CpuSeconds(p.Id);
            var t0 = sw.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            if (p.HasExited) return;
            cores = (CpuSeconds(p.Id) - c0) / (sw.Elapsed.TotalSeconds - t0);
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        });
        if (cores < 0 || !ready.IsMatch(res.Output)) Console.Error.WriteLine($"{Path.GetFileName(args[0])} did not stay up:\n{res.Output}");
        return ready.IsMatch(res.Output) ? cores : -1;
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("kutivex-idle-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
