using System.Globalization;
using System.Text.RegularExpressions;
using Kutivex.Launching;

namespace Benchmarks;

/// <summary>
/// Start-up time of the desktop app: process start to the first drawn frame of the start screen,
/// as the app itself reports it, over several cold launches under a virtual display.
/// Usage: Benchmarks startup [runs]
/// </summary>
public static partial class StartupBenchmark
{
    [GeneratedRegex(@"first SplashScene frame after (\d+) ms")]
    private static partial Regex FirstFrame();

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 7;
        var xvfb = StartupLauncher.FindXvfbRun();
        if (xvfb == null)
        {
            Console.Error.WriteLine("xvfb-run is not installed; the start-up benchmark needs a virtual display.");
            return 2;
        }
        var dll = StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var times = new List<long>();
        for (var i = 0; i < runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("kutivex-startup-").FullName;
            try
            {
                // An unreachable server keeps the figure about the app, not about the network.
                var res = StartupLauncher.Run(xvfb, dll, new[] { "--data-folder", data, "--api-url", "http://127.0.0.1:9/", "--exit-when-scene", "SplashScene" }, TimeSpan.FromSeconds(90));
                var m = FirstFrame().Match(res.Output);
                if (res.ExitCode != 0 || !m.Success)
                {
                    Console.Error.WriteLine($"run {i + 1} failed (exit {res.ExitCode}):\n{res.Output}");
                    return 1;
                }
                var ms = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                times.Add(ms);
                Console.WriteLine($"run {i + 1}: first SplashScene frame after {ms} ms (whole run {res.Elapsed.TotalMilliseconds:F0} ms)");
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        times.Sort();
        Console.WriteLine($"start-up to first SplashScene frame: median {times[times.Count / 2]} ms, min {times[0]} ms, max {times[^1]} ms over {runs} runs");
        return 0;
    }
}
