/*
 * Kills a real server process at random moments and checks what the next start on the same data
 * folder finds. One test kills during key making and then proves that the keys work by logging in
 * and uploading an examination key. The other kills during parallel uploads, remembers the hash of
 * each upload answered as saved, and after the next start compares those hashes with the database
 * rows and the files on disk. The process wrapper reports the server's address by reading its
 * standard output, so a test awaits that before it connects. Each test uses its own subfolders
 * under one temporary root, which is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using ReferenceServer.Data;
using Xunit.Abstractions;

namespace Server.Tests;

/// <summary>The reference server as its own process, so that it can be killed with SIGKILL at any moment.</summary>
internal sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(120);
    public Process Process { get; }
    /// <summary>
    /// Completed by whichever comes first: the line that announces the address, or the exit of the
    /// process. The Try methods make the later one harmless.
    /// </summary>
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Starts the server on a port chosen by the system (port 0). The sign-in limits are set to
    /// 100000 so that repeated logins from one address do not run into them.
    /// </summary>
    private ServerProcess(string folder, string frameworkTemp, int keyBits)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "ReferenceServer.dll"), "--urls", "http://127.0.0.1:0", "--data-folder", folder,
                     "--pgp-key-bits", keyBits.ToString(CultureInfo.InvariantCulture), "--quiet", "--sign-in-failures", "100000", "--sign-in-address-failures", "100000",
                 })
            start.ArgumentList.Add(a);
        start.Environment["ASPNETCORE_TEMP"] = frameworkTemp;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        Process = Process.Start(start)!;
        Process.OutputDataReceived += (_, e) =>
        {
            // The rest of the line is the base address: "Listening on " followed by a URL
            // completes the task with that URL. Other lines, and the null that marks the end of
            // output, are ignored.
            if (e.Data?.StartsWith("Listening on ", StringComparison.Ordinal) == true) _listening.TrySetResult(e.Data["Listening on ".Length..].Trim());
        };
        // The handler discards the text, but stderr must still be read, or a full pipe would block
        // the server.
        Process.ErrorDataReceived += (_, _) => { };
        Process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException("the server exited with " + Process.ExitCode));
        // Exited is not raised unless this is set; without it a server that dies early would be
        // noticed only after StartLimit.
        Process.EnableRaisingEvents = true;
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public static ServerProcess Launch(string folder, string frameworkTemp, int keyBits = 1024) => new(folder, frameworkTemp, keyBits);

    public Task<string> Listening => _listening.Task.WaitAsync(StartLimit);

    /// <summary>SIGKILL: no handler of the server runs.</summary>
    public void Kill()
    {
        // Dispose calls this again after a test has already killed the server, so a process that
        // is gone must not cause a failure.
        try { Process.Kill(); } catch (InvalidOperationException) { }
        // Waits for the end, so that the folder is no longer being written when the caller
        // inspects it or starts the next server.
        Process.WaitForExit(30_000);
    }

    public void Dispose()
    {
        Kill();
        Process.Dispose();
    }
}

/// <summary>
/// The server killed at random moments, while making its keys and while receiving uploads. Each round is one kill;
/// CI runs a few, `KX_KILL_ROUNDS=55` runs the full count (see README).
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kx-kill-").FullName;
    private string FrameworkTemp => Path.Combine(_root, "aspnet-temp");

    /// <summary>
    /// A missing, unreadable, zero or negative setting falls back to the given count: "55" gives
    /// 55, "0" gives ci.
    /// </summary>
    private static int Rounds(int ci) =>
        int.TryParse(Environment.GetEnvironmentVariable("KX_KILL_ROUNDS"), out var n) && n > 0 ? n : ci;

    public void Dispose()
    {
        // Cleanup is best effort; a file still held open must not turn a passed test into a failed
        // one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task A_kill_while_the_keys_are_made_never_leaves_a_key_that_counts_but_does_not_work()
    {
        Directory.CreateDirectory(FrameworkTemp);
        var random = new Random();
        var rounds = Rounds(4);
        int secretKept = 0;
        for (var round = 0; round < rounds; round++)
        {
            var folder = Path.Combine(_root, "keys-" + round);
            // 2048-bit keys take long enough to be caught half made; the kill falls anywhere from launch to well after listening.
            using (var first = ServerProcess.Launch(folder, FrameworkTemp, keyBits: 2048))
            {
                // The upper bound is exclusive, so the kill falls 300 to 1799 ms after launch.
                await Task.Delay(random.Next(300, 1800));
                first.Kill();
            }
            var secretPath = Path.Combine(folder, "pgp_secret_key.asc");
            // Null means that the kill came before the secret key file existed; the next start
            // then has to make one, and there is nothing to compare.
            var secretBefore = File.Exists(secretPath) ? await File.ReadAllBytesAsync(secretPath) : null;

            using var again = ServerProcess.Launch(folder, FrameworkTemp, keyBits: 2048);
            using var client = await TestClient.CreateAsync(await again.Listening, TimeSpan.FromSeconds(60));
            // The served public key wraps an examination key that the stored secret key opens.
            var device = await client.LoginNewDevice(DemoData.WOUND);
            await client.UploadKey(device, new TestClient.ExamKey());
            if (secretBefore is not null)
            {
                // A secret key that survived the kill must be kept byte for byte, since replacing
                // it would make data encrypted to it unreadable.
                Assert.Equal(secretBefore, await File.ReadAllBytesAsync(secretPath));
                secretKept++;
            }
            Assert.Empty(Directory.EnumerateFiles(folder, "*.tmp"));
        }
        output.WriteLine($"{rounds} kill points during key making; {secretKept} left a secret key, each kept and working");
    }

    [Fact]
    public async Task A_kill_during_uploads_loses_no_saved_file_and_the_next_start_sweeps_what_it_left()
    {
        Directory.CreateDirectory(FrameworkTemp);
        var folder = Path.Combine(_root, "uploads");
        var random = new Random();
        var rounds = Rounds(8);
        var saved = new HashSet<string>();
        int leftovers = 0, uploads = 0;
        // One start more than there are kills: with 8 rounds the server starts 9 times, and the
        // last start only checks what the eighth kill left.
        for (var round = 0; round <= rounds; round++)
        {
            using var server = ServerProcess.Launch(folder, FrameworkTemp);
            using var client = await TestClient.CreateAsync(await server.Listening, TimeSpan.FromSeconds(60));
            AssertSweptAndNothingLost(folder, saved);
            if (round == rounds) break;

            var started = await client.StartCase(DemoData.WOUND, new JsonObject { ["mode"] = "DEV" });
            var kill = Task.Run(async () =>
            {
                await Task.Delay(random.Next(20, 700));
                server.Kill();
            });
            async Task Sender(int seed)
            {
                // Random is not safe for concurrent use, so each sender has its own; the seeds do
                // not repeat across rounds (0, 1, 2, then 3, 4, 5).
                var picker = new Random(seed);
                while (!kill.IsCompleted)
                {
                    var picture = new byte[picker.Next(64 * 1024, 2 * 1024 * 1024)];
                    picker.NextBytes(picture);
                    (picture[0], picture[1], picture[^2], picture[^1]) = ((byte)0xFF, (byte)0xD8, (byte)0xFF, (byte)0xD9);
                    var cipher = started.Key.Encrypt(picture);
                    try
                    {
                        var (_, body) = await client.PostFile("uploadImageEnc", [new("deviceID", started.Device), new("key_id", started.KeyId.ToString(CultureInfo.InvariantCulture)),
                            new("iv", started.Key.IVText), new("form_id", started.FormId)], cipher, "abcdefghijklmnop.txt");
                        // The cipher is hashed, not the picture, because the row's hash is later
                        // compared with the bytes stored on disk. The lock is needed because three
                        // senders share the set.
                        if ((string?)body?["response"] == "SAVED") lock (saved) saved.Add(Convert.ToHexStringLower(SHA256.HashData(cipher)));
                        // Counts each answered upload, whether or not it was saved. A request cut
                        // off by the kill throws before this and ends its sender.
                        Interlocked.Increment(ref uploads);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or IOException) { return; }
                }
            }
            // The kill is awaited too, so no upload is running and the server has stopped when the
            // leftovers are counted.
            await Task.WhenAll(Sender(round * 3), Sender(round * 3 + 1), Sender(round * 3 + 2), kill);
            leftovers += Leftovers(folder);
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(FrameworkTemp));
        output.WriteLine($"{rounds} kill points during {uploads} answered uploads ({saved.Count} saved, all kept); {leftovers} leftover files swept at the next starts");
    }

    private static (string incoming, string files, string db) Paths(string folder) =>
        (Path.Combine(folder, "files", "incoming"), Path.Combine(folder, "files"), Path.Combine(folder, "server.db"));

    private static List<(string key, string sha)> Rows(string db)
    {
        // Read-only, so that the check cannot change the database. Pooling is off so that
        // disposing closes the file instead of leaving it open for the next server and the final
        // delete.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT case_id, stored_name, sha256 FROM case_files";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string)>();
        while (r.Read()) rows.Add((r.GetInt64(0) + "/" + r.GetString(1), r.GetString(2)));
        return rows;
    }

    /// <summary>Incoming files plus case files without a row: what a kill left.</summary>
    private static int Leftovers(string folder)
    {
        var (incoming, files, db) = Paths(folder);
        var known = Rows(db).Select(r => r.key).ToHashSet();
        // A case file is an orphan if no row has its "case/name" key: files/12/a.bin needs a row
        // with case_id 12 and stored_name a.bin.
        var orphans = Directory.Exists(files)
            ? Directory.EnumerateDirectories(files).Where(d => Path.GetFileName(d) != "incoming")
                .SelectMany(d => Directory.EnumerateFiles(d).Where(f => !known.Contains(Path.GetFileName(d) + "/" + Path.GetFileName(f)))).Count()
            : 0;
        return (Directory.Exists(incoming) ? Directory.EnumerateFiles(incoming).Count() : 0) + orphans;
    }

    private static void AssertSweptAndNothingLost(string folder, HashSet<string> saved)
    {
        var (_, files, db) = Paths(folder);
        Assert.Equal(0, Leftovers(folder));
        var rows = Rows(db);
        // The row's key doubles as the relative path of its file, so a row without a file fails
        // here as well, when the read throws.
        foreach (var (key, sha) in rows)
            Assert.Equal(sha, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(files, key)))));
        var stored = rows.Select(r => r.sha).ToHashSet();
        // One direction only: a row may exist for an upload whose answer was lost in the kill, but
        // an upload answered as saved must have one.
        Assert.All(saved, s => Assert.Contains(s, stored));
    }
}
