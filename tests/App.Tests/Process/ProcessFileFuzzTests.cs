/*
 * Feeds mutated copies of one process record to ProcessState.LoadFromFile and compares the verdict
 * with an independent reading of the same bytes; a second test checks that a damaged preference
 * file is logged. The constructor builds a TestHost on a folder of its own, which Dispose removes
 * again. In the fuzz loop Decrypted and IsObject give the expected answer: an input counts as
 * readable when its decrypted form, or the text itself if decryption fails, is a JSON object.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using App.API;
using App.Helpers;
using App.Main.Process;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Kutivex.Testing;
using TestSupport;

namespace App.Tests.ProcessRecord;

/// <summary>
/// Mutation fuzzing of "process.json", encrypted as the app writes it and plain as older files may be:
/// loading never throws, and every file that neither decrypts nor parses is kept aside byte for byte.
/// KUTIVEX_FUZZ_COUNT sets the inputs (5000 by default; the README gives the full-count command).
/// </summary>
[Collection(PlatformStateCollection.Name)]
public sealed class ProcessFileFuzzTests : IDisposable
{
    // Syncing every kept copy to a real disk would make the run slow without testing anything more.
    private readonly string _folder = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "kutivex-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost _test;
    private HeadlessHost _host => _test.Host;

    public ProcessFileFuzzTests() => _test = new TestHost(_folder, new MemoryCredentialStore());

    public void Dispose()
    {
        _test.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static int Count => int.TryParse(Environment.GetEnvironmentVariable("KUTIVEX_FUZZ_COUNT"), out var n) && n > 0 ? n : 5000;

    [Fact]
    public void A_damaged_process_file_never_stops_loading_and_is_kept_aside()
    {
        const string folder = "AbCdEfGhIjKlMnO";
        var dir = Path.Combine(_host.DataFolder, folder);
        Directory.CreateDirectory(dir);
        var record = new ProcessState
        {
            folder = folder, processKey = AES256CBCKey.GenerateNewKey().key, patientName = "Kovács Éva", patientId = 12,
            referencePointPosition = new Vector3(1.5f, -2f, 0.25f), shootedScanBlanks = ["a1", "b2"], practice = true,
        };
        Assert.True(record.SaveToFile());
        var path = ProcessState.GetJsonPath(folder);
        var seeds = new[] { File.ReadAllBytes(path), Encoding.UTF8.GetBytes(record.ToString()) };
        var master = AES256CBCKey.GetMasterKey();
        // The fixed seed repeats the random draws from run to run, but the seed texts hold a
        // freshly generated processKey, so the same input number need not give the same bytes. The
        // failure messages therefore print the input too.
        var random = new Random(31337);
        var unreadable = 0;
        for (var i = 0; i < Count; i++)
        {
            // Even numbers mutate the encrypted file, odd ones the plain JSON of the same record.
            var input = Mutator.Mutate(seeds[i % 2], random);
            File.WriteAllBytes(path, input);
            ProcessState? loaded;
            try { loaded = ProcessState.LoadFromFile(folder); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"input {i} ({Encoding.UTF8.GetString(input)}) stopped loading: {e}"); }

            Assert.NotNull(loaded);
            var readable = IsObject(Decrypted(master, Encoding.UTF8.GetString(input)));
            // Unequal booleans mean opposite answers, so accepting garbage fails here just as
            // rejecting a valid object does.
            Assert.True(readable != loaded.Unreadable, $"input {i} ({Encoding.UTF8.GetString(input)}): unreadable {loaded.Unreadable}");
            if (loaded.Unreadable)
            {
                unreadable++;
                Assert.Equal(input, File.ReadAllBytes(path + ".corrupt"));
                // The copy is removed so that the directory check below finds process.json alone;
                // a copy left by a readable input fails that check.
                File.Delete(path + ".corrupt");
            }
            Assert.Equal(input, File.ReadAllBytes(path));
            Assert.Equal([path], Directory.GetFiles(dir));
        }
        // Both outcomes must have occurred, otherwise one branch of the loop would have gone
        // untested.
        Assert.InRange(unreadable, 1, Count - 1);
    }

    [Fact]
    public void A_damaged_preference_file_is_reported_in_the_app_log()
    {
        var path = Path.Combine(_host.DataFolder, "damaged-prefs.json");
        File.WriteAllText(path, "{\"int\":{\"registered\":\"1\"},\"string\":{}}");
        var lines = new List<string>();
        // The log event is static and may carry lines about other things, so only those naming
        // this file are kept.
        void Seen(AppLog.LogEntry e) { if (e.Text.Contains(path)) lines.Add(e.Text); }
        AppLog.LineWritten += Seen;
        try
        {
            _ = new PreferenceStore(path);
        }
        finally
        {
            AppLog.LineWritten -= Seen;
        }
        var line = Assert.Single(lines);
        Assert.Contains("damaged", line);
        Assert.Contains(path + ".corrupt", line);
    }

    private static string Decrypted(AES256CBCKey master, string text)
    {
        // Failure to decrypt means the text may be plain, so it goes on to the JSON check
        // unchanged. Other exception types are not caught and fail the test.
        try { return master.Decript(text); }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException) { return text; }
    }

    private static bool IsObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }
}
