/*
 * Tests that the upload queue survives sudden process death. The test fills the queue itself,
 * disposes its own host and from then on lets only driver processes from StartDriver work on the
 * data folder. Each round waits for READY, sleeps a random time and kills the driver; a last
 * undisturbed run must then empty the queue. The reference server belongs to the test and outlives
 * the drivers, so its cases show whether a picture was lost or sent twice.
 */
using System.Diagnostics;
using System.Globalization;
using App.API;
using App.Helpers;
using ReferenceServer.Data;
using Xunit.Abstractions;

namespace Integration.Tests.Upload;

/// <summary>
/// The upload queue as a process of its own, killed with SIGKILL at random moments while five packages upload and
/// started again each time. At the end the server holds every photograph and form exactly once and no package
/// folder is left. KUTIVEX_KILL_POINTS sets the number of kills (20 by default; the README names the full count).
/// </summary>
[Collection(Api.ApiCollection.Name)]
public class UploadKillTests : UploadTestBase
{
    private readonly ITestOutputHelper _output;

    public UploadKillTests(ServerFixture server, ITestOutputHelper output) : base(server) => _output = output;

    /// <summary>
    /// A missing, unreadable, zero or negative value gives 20.
    /// </summary>
    private static int KillPoints => int.TryParse(Environment.GetEnvironmentVariable("KUTIVEX_KILL_POINTS"), out var n) && n > 0 ? n : 20;

    [Fact]
    public void Killed_at_random_moments_while_five_packages_upload_the_server_gets_everything_exactly_once()
    {
        var kills = KillPoints;
        Login(DemoData.TELEDERMATOLOGY_PLUS);
        // The work grows with the number of kills so that the queue does not run empty too soon:
        // 20 kills give 20 pictures of 64 KiB in each package, 100 in all.
        var packages = Enumerable.Range(0, 5)
            .Select(i => (name: "Kill Patient " + i, writer: PackageWriter.Create().WithForm("Kill Patient " + i).WithImages(Math.Max(3, kills), size: 64 * 1024)))
            .ToList();
        foreach (var (_, w) in packages) UploadManager.Enqueue(w.Path);
        // The queue is stored by now; disposing the host leaves the data folder to the driver, as
        // two running queues would send the same packages.
        Host.Dispose();

        // Every request waits a little on the server, so the kills fall in every phase of a step.
        foreach (var call in new[] { "uploadKey", "uploadFormV3", "uploadImageEnc" }) Server.AddFault(call, "hang", count: 1_000_000, seconds: 0.03);
        // The seed comes from the clock, so the kills fall at different moments from run to run.
        var random = new Random(Environment.TickCount);
        var killed = 0;
        var finishedEarly = false;
        while (killed < kills)
        {
            using var driver = StartDriver();
            // No READY line can mean that the driver found nothing left and ended. That is
            // accepted only if it exits within a minute with code 0.
            if (!WaitForReady(driver))
            {
                Assert.True(driver.WaitForExit(60_000), "the driver neither started nor ended");
                Assert.Equal(0, driver.ExitCode);
                finishedEarly = true;
                break;
            }
            Thread.Sleep(random.Next(0, 250));
            // A driver that ended by itself during the sleep is not counted as killed.
            if (driver.HasExited)
            {
                finishedEarly = true;
                break;
            }
            driver.Kill(); // SIGKILL
            // The next driver may start only when this one is really gone, or both would work on
            // the same folders.
            driver.WaitForExit();
            killed++;
        }
        _output.WriteLine($"kill points: {killed} (asked {kills}){(finishedEarly ? ", the queue ran empty first" : "")}");

        Server.ClearFaults();
        using (var last = StartDriver())
        {
            Assert.True(last.WaitForExit(300_000), "the last run did not finish the queue");
            Assert.Equal(0, last.ExitCode);
        }

        foreach (var (name, w) in packages)
        {
            var k = CaseOf(name);
            // Each photograph once: the same pictures, none twice, none missing.
            Assert.Equal(w.Images.Select(Convert.ToHexString).Order(), Server.Server.GetCaseImages(k.Id).Select(Convert.ToHexString).Order());
            Assert.False(w.Exists, name + " left its folder");
        }
        Assert.DoesNotContain(Directory.GetDirectories(DataFolder), d => FileHelpers.IsPackageFolderName(Path.GetFileName(d)));
        // Guards against a run that proves little because the queue emptied early: 20 asked kills
        // need at least 10, while 5 asked kills need all 5.
        Assert.True(killed >= Math.Min(kills, 10), "too few kill points landed while the packages uploaded: " + killed);
    }

    private Process StartDriver()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DriverPath());
        psi.ArgumentList.Add("run");
        psi.ArgumentList.Add("--data-folder");
        psi.ArgumentList.Add(DataFolder);
        psi.ArgumentList.Add("--project");
        psi.ArgumentList.Add("teledermatology");
        var s = Server.Settings;
        psi.Environment["KUTIVEX_API_URL"] = s.ApiUrl;
        psi.Environment["KUTIVEX_PUBLIC_KEY_URL"] = s.PublicKeyUrl;
        psi.Environment["KUTIVEX_JWT_SIGNING_KEY"] = s.JwtSigningKey;
        psi.Environment["KUTIVEX_DEVICE_PROPERTY_TEXT"] = s.DevicePropertyText;
        psi.Environment["KUTIVEX_PGP_PUBLIC_KEY_FILE"] = s.PgpPublicKeyFile;
        var p = Process.Start(psi)!;
        // Standard error is read all the time, since a full pipe would block the driver. Data is
        // null once the stream ends.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) _output.WriteLine("driver: " + e.Data); };
        p.BeginErrorReadLine();
        return p;
    }

    private static bool WaitForReady(Process p)
    {
        // Only the first line counts. A timeout, another text or the null of a closed stream gives
        // false, and the caller then decides whether the driver ended properly.
        var line = p.StandardOutput.ReadLineAsync();
        return line.Wait(TimeSpan.FromSeconds(60)) && line.Result == "READY";
    }

    /// <summary>The driver built beside this test assembly's configuration.</summary>
    private static string DriverPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Both names must be read before the loop below moves dir upwards. For a base folder
        // ending in bin/Debug/<tfm>/ the parent gives Debug, so the driver of the same build is
        // started.
        var configuration = dir.Parent!.Name; // …/bin/<Configuration>/<tfm>/
        var tfm = dir.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kutivex.sln"))) dir = dir.Parent;
        // The walk ends with null when it passes the root without meeting the solution file.
        Assert.NotNull(dir);
        var path = Path.Combine(dir!.FullName, "tools", "UploadDriver", "bin", configuration, tfm, "UploadDriver.dll");
        Assert.True(File.Exists(path), "build the solution first: " + path);
        return path;
    }
}
