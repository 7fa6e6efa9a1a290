using System.Text;
using System.Text.Json;
using Devices.Credentials;
using Engine.Storage;
using Kutivex.Testing;

namespace Engine.Tests;

/// <summary>
/// Mutation fuzzing of the stored files: a valid file is damaged in random ways (bytes flipped, inserted,
/// dropped or cut; values swapped for ones of another type or broken text) and opened. No input may
/// throw out of a store, and every input that cannot be read wholly must be kept aside byte for byte.
/// KUTIVEX_FUZZ_COUNT sets the inputs per store (5000 by default; the README gives the full-count command).
/// </summary>
public sealed class StoreFuzzTests : IDisposable
{
    internal static int Count => int.TryParse(Environment.GetEnvironmentVariable("KUTIVEX_FUZZ_COUNT"), out var n) && n > 0 ? n : 5000;

    // Syncing every kept copy to a real disk would make the run slow without testing anything more.
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "kutivex-fuzz-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Prefs = "{\n  \"int\": {\n    \"registered\": 1,\n    \"activeProcessPause\": 0,\n    \"languageIndex\": 3\n  },\n" +
        "  \"string\": {\n    \"activeProcess\": \"q1w2e3r4t5y6u7i8o9p0==\",\n    \"apiUrl\": \"https://example.org/api/\",\n    \"name\": \"\\u00c1rv\\u00edzt\\u0171r\\u0151 t\\u00fck\\u00f6r\"\n  }\n}";

    private const string Credentials = "{\"_Mky\":\"3q2+7wAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=\",\"_Miv\":\"YWJjZGVmZ2hpamtsbW5vcA==\"}";

    [Fact]
    public void PreferenceStoreNeverThrowsAndKeepsEveryDamagedFileAside()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var random = new Random(20261224);
        var damaged = 0;
        for (var i = 0; i < Count; i++)
        {
            var input = Mutator.Mutate(Encoding.UTF8.GetBytes(Prefs), random);
            File.WriteAllBytes(path, input);
            PreferenceStore store;
            try { store = new PreferenceStore(path); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"input {i} ({Show(input)}) stopped the store: {e}"); }

            var readable = Oracle.PreferencesReadable(input);
            Assert.True(readable == (store.LoadProblem == null), $"input {i} ({Show(input)}): readable {readable}, problem {store.LoadProblem}");
            if (!readable)
            {
                damaged++;
                Assert.Equal(input, File.ReadAllBytes(store.KeptAsidePath!));
                File.Delete(store.KeptAsidePath!);
            }
            Assert.Equal(input, File.ReadAllBytes(path)); // opening never rewrites the file
            Assert.Equal([path], Directory.GetFiles(_dir));
        }
        Assert.InRange(damaged, 1, Count - 1); // the mutator must reach both kinds of file
    }

    [Fact]
    public void CredentialStoreNeverThrowsAnythingButItsDamageErrorAndKeepsTheFile()
    {
        var folder = Path.Combine(_dir, "credentials");
        var store = new FileCredentialStore(folder);
        var random = new Random(4711);
        for (var i = 0; i < Count; i++)
        {
            var input = Mutator.Mutate(Encoding.UTF8.GetBytes(Credentials), random);
            File.WriteAllBytes(store.FilePath, input);
            var readable = Oracle.CredentialsReadable(input);
            bool refused;
            try
            {
                store.Read("_Mky");
                refused = false;
            }
            catch (InvalidDataException)
            {
                refused = true;
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"input {i} ({Show(input)}) stopped the store: {e}");
            }
            Assert.True(readable != refused, $"input {i} ({Show(input)}): readable {readable}, refused {refused}");
            if (refused)
            {
                Assert.Equal(input, File.ReadAllBytes(store.FilePath + ".corrupt"));
                File.Delete(store.FilePath + ".corrupt");
            }
            Assert.Equal([store.FilePath], Directory.GetFiles(folder));
            Assert.Equal(input, File.ReadAllBytes(store.FilePath)); // a damaged file stays as it is
        }
    }

    private static string Show(byte[] input) => JsonSerializer.Serialize(Encoding.UTF8.GetString(input));
}
