/*
 * Starts the built app as a separate process and judges it from outside, by exit code, console
 * output, log file, screenshot and UI dump. Most tests go through StartupLauncher, which runs the
 * app under xvfb-run with a time limit; one starts dotnet directly to see what happens without a
 * display. Each test keeps its output in a temporary folder of its own. The app must have ended
 * before its files are read, so the exit code is checked first, with the output as the failure
 * message.
 */
using Engine.UI;
using Kutivex.Launching;

namespace Desktop.Tests;

/// <summary>Runs only where a virtual X display can be started.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set, so a machine without xvfb-run reports these tests
    /// as skipped and not as failed. It is also why the tests can use the result of FindXvfbRun
    /// without a null check.
    /// </summary>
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

    /// <summary>
    /// The data folder and server address come first and the test's own options follow. The fixture
    /// tests call the launcher directly because they pass neither of these two.
    /// </summary>
    private static StartupLauncher.Result RunAppWith(string data, string apiUrl, params string[] args) =>
        StartupLauncher.Run(StartupLauncher.FindXvfbRun()!, StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)),
            new[] { "--data-folder", data, "--api-url", apiUrl }.Concat(args), Timeout);

    [XvfbFact]
    public void BootsToTheStartScreenAndCapturesIt()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "data");
        var png = Path.Combine(tmp.Path, "splash.png");
        var json = Path.Combine(tmp.Path, "splash.json");

        var res = RunApp(data, "--exit-when-scene", "SplashScene", "--screenshot", png, "--ui-dump", json);

        // Checked before the exit code so that a run that hung is reported as such.
        Assert.False(res.TimedOut, "the app did not reach the start screen in time:\n" + res.Output);
        Assert.True(res.ExitCode == 0, $"exit code {res.ExitCode}:\n{res.Output}");
        Assert.Contains("first SplashScene frame after", res.Output);
        // Press and release reach the app one by one, not only as the state of each poll.
        Assert.DoesNotContain("quick clicks are polled", File.ReadAllText(Path.Combine(data, "logs", "kutivex.log")));

        var img = PngImage.Read(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        AssertShowsText(img, 0, img.Height);
        // The upper half carries the title and the status line.
        AssertShowsText(img, 0, img.Height / 2);

        // A new device with no server: the start screen with its title and the login panel, nothing else over it.
        var dump = UiDump.FromJson(File.ReadAllText(json));
        Assert.Equal(("SplashScene", 1280, 720), (dump.scene, dump.windowWidth, dump.windowHeight));
        var title = dump.At("Header/Title");
        Assert.Equal("Kutivex", title?.text);
        // With a 1280x720 window the title's centre must lie in the top 240 pixels and, by the
        // next line, between x = 576 and x = 704.
        Assert.InRange(title!.centre.Y, 0, img.Height / 3);
        Assert.InRange(title.centre.X, img.Width * 0.45f, img.Width * 0.55f);
        Assert.Equal(("field", "E-mail-cím", true), Describe(dump, "m_RegistrationField/m_EmailText", e => e.placeholder));
        Assert.Equal(("field", "Jelszó", true), Describe(dump, "m_RegistrationField/m_PasswordText", e => e.placeholder));
        Assert.Equal(("button", "Bejelentkezés", true), Describe(dump, "m_RegistrationField/LoginButton", e => e.text));
        Assert.Null(dump.At("m_NextButton"));
        Assert.All(dump.elements, e => Assert.True(e.InsideWindow(img.Width, img.Height), e.path + " lies outside the window"));
        // The capture and the dump are of the same frame: the login button is drawn where the dump puts it.
        var button = dump.At("LoginButton")!;
        // Four pixels below the top edge is still inside the button but above its centred label,
        // so the sample hits the background and not a letter.
        Assert.True(img.Luma((int)button.centre.X, (int)(button.y + 4)) < 120, "no dark button where the dump places it");
    }

    [XvfbFact]
    public void AFixtureOpensTheStartScreenInItsState()
    {
        using var tmp = new TempFolder();
        var png = Path.Combine(tmp.Path, "offline.png");
        var json = Path.Combine(tmp.Path, "offline.json");

        // The size is given both to the app and to the launcher; these and the 800s in the checks
        // below must change together.
        var res = StartupLauncher.Run(StartupLauncher.FindXvfbRun()!, StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)),
            new[] { "--fixture", "offline", "--screenshot", png, "--ui-dump", json, "--headless-size", "1280x800" }, Timeout, 1280, 800);

        Assert.True(res.ExitCode == 0, $"exit code {res.ExitCode}:\n{res.Output}");
        AssertShowsText(PngImage.Read(png), 0, 800);
        var dump = UiDump.FromJson(File.ReadAllText(json));
        Assert.Equal(("SplashScene", 1280, 800), (dump.scene, dump.windowWidth, dump.windowHeight));
        // Registered earlier, no server now: offline mode, no login panel, the banner at the bottom.
        Assert.StartsWith("Offline", dump.At("Splash/m_LoginEffect")?.text);
        Assert.Equal(("button", "Tovább", true), Describe(dump, "Body/m_NextButton", e => e.text));
        Assert.Null(dump.At("LoginButton"));
        var banner = dump.At("m_InternetConnectionStatus");
        Assert.NotNull(banner);
        // A 16:10 window: the banner at its bottom edge, nothing cut off or drawn over something else.
        Assert.InRange(800 - (banner!.y + banner.height), 0, 30);
        var problems = dump.LayoutProblems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The fixture's temporary data folder is gone with the run.
        var folder = System.Text.RegularExpressions.Regex.Match(res.Output, @"data folder (\S+kutivex-fixture-\w+)").Groups[1].Value;
        // A pattern that did not match gives an empty group, and Directory.Exists is false for an
        // empty path, so without this line the clean-up check would pass without having looked at
        // any folder.
        Assert.NotEqual("", folder);
        Assert.False(Directory.Exists(folder), folder + " was left behind");
    }

    [XvfbFact]
    public void AFixtureLogsInADemoAccountThroughTheLoginPanel()
    {
        using var tmp = new TempFolder();
        var json = Path.Combine(tmp.Path, "wound.json");

        // The scene and account come from the fixture name alone, and the run has to end by itself
        // within the time limit.
        var res = StartupLauncher.Run(StartupLauncher.FindXvfbRun()!, StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)),
            new[] { "--fixture", "logged-in-wound-choices", "--ui-dump", json }, Timeout);

        Assert.True(res.ExitCode == 0, $"exit code {res.ExitCode}:\n{res.Output}");
        var dump = UiDump.FromJson(File.ReadAllText(json));
        Assert.Equal("Bejelentkezve", dump.At("Splash/m_LoginEffect")?.text);
        // The wound account's choices, not another project's.
        foreach (var button in new[] { "WoundChoices/StartButton", "WoundChoices/WoundBaselineButton", "WoundChoices/WoundMonitoringButton", "Choices/Actions/documentPhotoBtn" })
            Assert.True(dump.At(button)?.interactable, button + " is not usable");
        Assert.Null(dump.At("TeledermatologyChoices/TeledermatologyButton"));
        Assert.Null(dump.At("LoginButton"));
    }

    /// <summary>
    /// Gathers kind, text and usability into one tuple, so a single Assert.Equal shows all three.
    /// The delegate picks which text counts: the placeholder for an empty field, the label for a
    /// button. A missing element fails with the list of paths that are on the screen.
    /// </summary>
    private static (string kind, string? text, bool interactable) Describe(UiDump dump, string path, Func<UiElement, string?> text)
    {
        var e = dump.At(path);
        Assert.True(e != null, path + " is not on the screen: " + string.Join(", ", dump.elements.Select(x => x.path)));
        return (e!.kind, text(e), e.interactable);
    }

    /// <summary>
    /// Text is many sharp light/dark edges over a mostly even background, with anti-aliased greys in
    /// between; a blank, black or single-colour window has neither.
    /// </summary>
    private static void AssertShowsText(PngImage img, int top, int bottom)
    {
        // Counts pixels per brightness level. On the full 1280x720 capture the commonest level
        // must stay below 98.5% of 921,600 pixels, so more than 13,824 pixels must differ from it.
        var histogram = new int[256];
        var colours = new HashSet<int>();
        var edges = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var l = img.Luma(x, y);
                histogram[l]++;
                // Pixels take four bytes each; the first three are packed into one integer to
                // count distinct colours, and the fourth is ignored.
                var o = (y * img.Width + x) * 4;
                colours.Add(img.Pixels[o] << 16 | img.Pixels[o + 1] << 8 | img.Pixels[o + 2]);
                // Compares each pixel with its left neighbour. The first of a row has none, and
                // without the x > 0 test it would be read from outside the row.
                if (x > 0 && Math.Abs(l - img.Luma(x - 1, y)) > 60) edges++;
            }
        var total = (bottom - top) * img.Width;
        Assert.True(histogram.Max() < total * 0.985, "the capture is (nearly) one colour");
        Assert.True(colours.Count >= 48, $"only {colours.Count} colours: no anti-aliased text");
        // The limits for colours and edges are absolute, not scaled to the area, so a smaller
        // region has to meet the same counts.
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
            // GetProperty throws if the name is missing from the file, and a null or empty value
            // stops at the next line, so the log is searched only for a real secret.
            var secret = secrets.RootElement.GetProperty(name).GetString();
            Assert.False(string.IsNullOrEmpty(secret));
            Assert.DoesNotContain(secret!, log);
        }
    }

    /// <summary>
    /// One case has an empty DISPLAY, the other names a display on which no server is expected to
    /// run. This test needs no xvfb-run, so it has its own platform check and simply passes outside
    /// Linux.
    /// </summary>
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
        // With this variable left in place the app might reach a Wayland session of the
        // developer's desktop. The changes affect only the child's environment.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read from the start, before the wait. A child that fills an unread pipe
        // blocks on its next write and would never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process does not end it, so a hung app is killed with its children
            // before the rethrow fails the test.
            p.Kill(entireProcessTree: true);
            throw;
        }
        Assert.Equal(4, p.ExitCode);
        // The message may come on either stream, so both are joined; the reads finish once the
        // child has closed its ends.
        Assert.Contains("The window cannot be opened", await stdout + await stderr);
    }

    /// <summary>
    /// A display is available here, so exit code 2 comes from the unreadable frame count and stays
    /// distinct from the 4 of a missing display. The output has to name the offending option.
    /// </summary>
    [XvfbFact]
    public void BadOptionEndsWithAMessageAndNoWindow()
    {
        using var tmp = new TempFolder();
        var res = RunApp(Path.Combine(tmp.Path, "data"), "--exit-after-frames", "zero");
        Assert.True(res.ExitCode == 2, $"exit code {res.ExitCode}:\n{res.Output}");
        Assert.Contains("--exit-after-frames", res.Output);
    }
}
