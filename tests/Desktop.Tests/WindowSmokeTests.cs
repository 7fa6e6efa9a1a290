using Kutivex.Launching;

namespace Desktop.Tests;

/// <summary>Runs only where a virtual X display can be started.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (StartupLauncher.FindXvfbRun() == null) Skip = "xvfb-run is not installed, so the window cannot be opened here (apt-get install xvfb xauth).";
    }
}

public class WindowSmokeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // Port 9 (discard) has no listener on loopback: the app runs as with the server down.
    private static StartupLauncher.Result RunApp(string data, params string[] args) => RunAppWith(data, "http://127.0.0.1:9/", args);

    private static StartupLauncher.Result RunAppWith(string data, string apiUrl, params string[] args) =>
        StartupLauncher.Run(StartupLauncher.FindXvfbRun()!, StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)),
            new[] { "--data-folder", data, "--api-url", apiUrl }.Concat(args), Timeout);

    [XvfbFact]
    public void BootsToTheStartScreenAndCapturesIt()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "data");
        var png = Path.Combine(tmp.Path, "splash.png");

        var res = RunApp(data, "--exit-when-scene", "SplashScene", "--screenshot", png);

        Assert.False(res.TimedOut, "the app did not reach the start screen in time:\n" + res.Output);
        Assert.True(res.ExitCode == 0, $"exit code {res.ExitCode}:\n{res.Output}");
        Assert.Contains("first SplashScene frame after", res.Output);
        var log = File.ReadAllText(Path.Combine(data, "logs", "kutivex.log"));
        Assert.Contains("SplashScene", log);
        // Press and release reach the app one by one, not only as the state of each poll.
        Assert.DoesNotContain("quick clicks are polled", log);

        var img = PngImage.Read(png);
        Assert.InRange(img.Width, 1200, 1360);
        Assert.InRange(img.Height, 660, 780);
        AssertShowsText(img, 0, img.Height);
        // The upper half carries the title and the status line.
        AssertShowsText(img, 0, img.Height / 2);
    }

    /// <summary>
    /// Text is many sharp light/dark edges over a mostly even background, with anti-aliased greys in
    /// between; a blank, black or single-colour window has neither.
    /// </summary>
    private static void AssertShowsText(PngImage img, int top, int bottom)
    {
        var histogram = new int[256];
        var colours = new HashSet<int>();
        var edges = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var l = img.Luma(x, y);
                histogram[l]++;
                var o = (y * img.Width + x) * 4;
                colours.Add(img.Pixels[o] << 16 | img.Pixels[o + 1] << 8 | img.Pixels[o + 2]);
                if (x > 0 && Math.Abs(l - img.Luma(x - 1, y)) > 60) edges++;
            }
        var total = (bottom - top) * img.Width;
        Assert.True(histogram.Max() < total * 0.985, "the capture is (nearly) one colour");
        Assert.True(colours.Count >= 48, $"only {colours.Count} colours: no anti-aliased text");
        Assert.True(edges >= 400, $"only {edges} sharp edges: no readable text");
    }

    [XvfbFact]
    public void StartsTheBuiltInDemoServerAndKeepsItsSecretsOutOfTheLog()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "data");

        // A small key: a real 4096-bit one would cost seconds of CPU on a busy machine.
        // The capture waits for the demo server, which starts behind the start screen.
        var res = RunAppWith(data, "demo", "--demo-server-key-bits", "1024", "--exit-when-scene", "SplashScene", "--screenshot", Path.Combine(tmp.Path, "demo.png"));

        Assert.True(res.ExitCode == 0, $"exit code {res.ExitCode}:\n{res.Output}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "kutivex.log"));
        Assert.Matches(@"Demo server listening on http://127\.0\.0\.1:\d+/", log);
        Assert.Contains("first SplashScene frame after", log);
        using var secrets = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "demo-server", "secrets.json")));
        foreach (var name in new[] { "jwt_signing_key", "pgp_passphrase", "assessor_password", "fault_token" })
        {
            var secret = secrets.RootElement.GetProperty(name).GetString();
            Assert.False(string.IsNullOrEmpty(secret));
            Assert.DoesNotContain(secret!, log);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(":97")]
    public async Task WithoutADisplayTheAppSaysSoInsteadOfCrashing(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempFolder();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            ArgumentList = { StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)), "--data-folder", tmp.Path, "--api-url", "http://127.0.0.1:9/" },
        };
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw;
        }
        Assert.Equal(4, p.ExitCode);
        Assert.Contains("The window cannot be opened", await stdout + await stderr);
    }

    [XvfbFact]
    public void BadOptionEndsWithAMessageAndNoWindow()
    {
        using var tmp = new TempFolder();
        var res = RunApp(Path.Combine(tmp.Path, "data"), "--exit-after-frames", "zero");
        Assert.Equal(2, res.ExitCode);
        Assert.Contains("--exit-after-frames", res.Output);
    }
}
