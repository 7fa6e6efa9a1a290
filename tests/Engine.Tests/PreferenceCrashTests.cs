using System.Diagnostics;
using System.Globalization;
using Devices.Credentials;
using Engine.Storage;

namespace Engine.Tests;

/// <summary>
/// Kill test: a child writes a store in a loop and is killed with SIGKILL at a random moment, over and over.
/// Every reopening must find a whole file holding at least the last write the child was told had finished,
/// and no temporary file (a full copy of the store, the master key for the credentials) left behind.
/// KUTIVEX_KILL_COUNT sets the kills per store (20 by default; the README gives the full-count command).
/// </summary>
public class PreferenceCrashTests
{
    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("KUTIVEX_KILL_COUNT"), out var n) && n > 0 ? n : 20;

    [Theory]
    [InlineData("prefs")]
    [InlineData("credentials")]
    public async Task AKilledWriterLosesNothingFinishedAndLeavesNoTemporary(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("kutivex-kill-").FullName;
        var target = kind == "prefs" ? Path.Combine(dir, "prefs.json") : Path.Combine(dir, "credentials");
        var folder = kind == "prefs" ? dir : target;
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var random = new Random(kind.Length * 7919);
        try
        {
            for (var round = 0; round < Kills; round++)
            {
                var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(writer);
                psi.ArgumentList.Add(kind);
                psi.ArgumentList.Add(target);
                using var child = Process.Start(psi)!;
                var acknowledged = 0;
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("ready", line);
                acknowledged = 1;
                await Task.Delay(random.Next(0, 60));
                child.Kill(); // SIGKILL: no handler of the child runs
                // What the child reported before it died is still in the pipe.
                while (await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) is { } more)
                    if (more.StartsWith("saved ", StringComparison.Ordinal)) acknowledged = int.Parse(more[6..], CultureInfo.InvariantCulture);
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

                var (n, payload) = Reopen(kind, target);
                Assert.True(n >= acknowledged, $"kill {round}: the write of {acknowledged} was reported finished, the store holds {n}");
                Assert.StartsWith(n + ":", payload);
                Assert.Equal(64 * 1024 + (n + ":").Length, payload.Length);
                var left = Directory.GetFiles(folder).Where(f => Path.GetFileName(f).EndsWith(".tmp", StringComparison.Ordinal)).ToList();
                Assert.True(left.Count == 0, $"kill {round} left {string.Join(", ", left)}");
                Assert.Empty(Directory.GetFiles(folder, "*.corrupt*"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int N, string Payload) Reopen(string kind, string target)
    {
        if (kind == "prefs")
        {
            var store = new PreferenceStore(target);
            Assert.Null(store.LoadProblem);
            return (store.GetInt("n", -1), store.GetString("payload"));
        }
        var value = new FileCredentialStore(target).Read("_Mky") ?? "";
        return (int.Parse(value[..value.IndexOf(':')], CultureInfo.InvariantCulture), value);
    }
}
