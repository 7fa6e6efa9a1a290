using System.Diagnostics;
using Engine.Storage;

namespace Engine.Tests;

public class PreferenceCrashTests
{
    [Fact]
    public async Task KilledWriterAlwaysLeavesAReadableConsistentFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "prefs-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var random = new Random(1234);
        try
        {
            for (var round = 0; round < 20; round++)
            {
                var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(writer);
                psi.ArgumentList.Add(path);
                using var child = Process.Start(psi)!;
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal("ready", line);
                await Task.Delay(random.Next(1, 40));
                child.Kill();
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));

                var store = new PreferenceStore(path);
                Assert.False(File.Exists(path + ".corrupt"), $"torn file after kill {round}");
                var n = store.GetInt("n", -1);
                Assert.True(n >= 1, $"no content after kill {round}");
                Assert.StartsWith(n + ":", store.GetString("payload"));
            }
            // Temporary files of killed writers are cleared when the store is opened again.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
