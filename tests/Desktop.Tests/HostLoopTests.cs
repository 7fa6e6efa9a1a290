/*
 * Sends the same registration link to the app on the headless host and in a real window process.
 * The headless half runs the frames in this process and can inspect threads and fields; the window
 * half sees only the log file, the lock file and the exit state. In both, the receiver must hold
 * the data folder and the start screen must be open before SingleInstance.HandOff is called.
 */
using System.Diagnostics;
using System.Text;
using App.Main;
using App.Scenes;
using Devices.Instance;
using Engine;
using Engine.Platform;
using Kutivex.Launching;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// Both hosts run the app through the same set-up and frame step. The link receiver hands a link over from its own
/// thread; it must reach the start screen on the headless host and in the window alike.
/// </summary>
[Collection("engine state")]
public class HostLoopTests
{
    /// <summary>
    /// The longest wait allowed for a hand-over or for one step of the window process.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);
    private static readonly string Link = RegistrationLink.SchemeLink("someone@mail.example.com", "ABCDEFGHJK23");

    [XvfbFact]
    public void A_link_handed_over_from_another_thread_opens_the_code_page_on_both_hosts()
    {
        using var tmp = new TempFolder();
        OnTheHeadlessHost(Path.Combine(tmp.Path, "headless"));
        InTheWindow(Path.Combine(tmp.Path, "window"));
    }

    private static void OnTheHeadlessHost(string data)
    {
        Directory.CreateDirectory(data);
        // BuildSettings.Current is static, so the previous value is put back in finally for the
        // tests that follow.
        var previousSettings = BuildSettings.Current;
        using var receiver = SingleInstance.TryAcquire(data, null) ?? throw new InvalidOperationException("the data folder is locked");
        try
        {
            BuildSettings.Current = new BuildSettings { ApiUrl = "http://127.0.0.1:9/", DataFolder = data };
            using var run = new TestHost(data, translationsFolder: TestHost.ShippedTranslations, scenes: true, screenWidth: 1280, screenHeight: 720);
            var host = run.Host;
            Plugins.Register<IDeepLinkReceiver>(receiver);
            SceneManager.LoadScene(0);
            // The listener below needs DeeplinkRegCode.Current, which is why loading the scene
            // alone is not enough to go on.
            Assert.True(host.RunUntil(() => SceneManager.IsLoaded(AppScenes.Splash) && DeeplinkRegCode.Current != null, 30), "the start screen did not open");

            // RunUntil runs the frames on this thread, so its id is what the handler should
            // report.
            var frameThread = Environment.CurrentManagedThreadId;
            // -1 means not opened yet; managed thread ids are positive.
            var opened = -1;
            DeeplinkRegCode.Current!.onOpened.AddListener(() => opened = Environment.CurrentManagedThreadId);
            var handOff = Task.Run(() => SingleInstance.HandOff(data, Link, Long));
            // The hand-over waits for the receiver's answer, which comes from the receiver's thread, not the frame loop.
            Assert.True(handOff.Wait(Long), "the link was not handed over");
            Assert.Equal(SingleInstance.HandOffResult.Delivered, handOff.Result);
            // No frames ran while the hand-over was awaited, so the link is still queued and needs
            // these frames to reach the screen.
            Assert.True(host.RunUntil(() => opened != -1, 10), "the link did not reach the start screen");
            Assert.Equal(frameThread, opened);
            Assert.Equal("someone@mail.example.com", DeeplinkRegCode.Current!.emailInput!.text);
        }
        finally
        {
            BuildSettings.Current = previousSettings;
        }
    }

    private static void InTheWindow(string data)
    {
        var appDll = StartupLauncher.FindAppDll(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var psi = new ProcessStartInfo(StartupLauncher.FindXvfbRun()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in StartupLauncher.XvfbRunArgs("-screen 0 1280x720x24").Concat(new[] { "dotnet", appDll, "--data-folder", data, "--api-url", "http://127.0.0.1:9/" }))
            psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var app = new Process { StartInfo = psi };
        // The two streams are delivered on other threads, so appends are locked. Both must be read
        // continuously, or a full pipe would stall the app.
        app.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        var log = Path.Combine(data, "logs", "kutivex.log");
        // The log does not exist until the app creates it, so a missing file reads as empty text.
        string Log() => File.Exists(log) ? ReadShared(log) : "";
        // Polls every 200 ms and gives up at once if the process has ended, adding its output and
        // log to the failure message.
        void WaitFor(Func<bool> condition, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.False(app.HasExited, $"the app ended while waiting for {what}:\n{output}\n{Log()}");
                Assert.True(sw.Elapsed < Long, $"timed out waiting for {what}:\n{output}\n{Log()}");
                Thread.Sleep(200);
            }
        }
        try
        {
            // The lock file shows that the data folder is taken, and the scene name in the log
            // shows that the start screen was reached.
            WaitFor(() => File.Exists(Path.Combine(data, SingleInstance.LockFileName)) && Log().Contains("SplashScene"), "the start screen");
            Assert.Equal(SingleInstance.HandOffResult.Delivered, SingleInstance.HandOff(data, Link, Long));
            WaitFor(() => Log().Contains("DeeplinkRegCode: the code page is open"), "the code page");
        }
        finally
        {
            // The started process is xvfb-run, with the app running beneath it, so the whole tree
            // is killed. The process may end between the check and the kill, which raises the
            // ignored exception.
            try { if (!app.HasExited) app.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            app.WaitForExit(30_000);
        }
    }

    private static string ReadShared(string path)
    {
        // The app still has the log open for writing, so sharing must allow writing and deleting;
        // a stricter mode could fail to open the file.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
