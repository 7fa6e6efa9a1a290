using App.API;
using App.Main.Process;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;

namespace Benchmarks;

/// <summary>
/// The examination record that is backed up after every change (every photograph): its JSON form, the
/// encrypted form, reading it back, and a whole backup, which also writes the preference file to disk.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*ProcessState*'
/// </summary>
[MemoryDiagnoser]
public class ProcessStateBenchmark
{
    private string _dir = "";
    private ProcessState _record = null!;
    private string _encrypted = "";

    private sealed class MemoryCredentials : ICredentialStore
    {
        private readonly Dictionary<string, string> _v = new();
        public string? Read(string name) => _v.GetValueOrDefault(name);
        public void Write(string name, string value) => _v[name] = value;
        public void Delete(string name) => _v.Remove(name);
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kutivex-processbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Platform.Use(new HeadlessPlatform(_dir));
        PlayerPrefs.Open(Path.Combine(_dir, "prefs.json"));
        Plugins.Register<ICredentialStore>(new MemoryCredentials());
        AES256CBCKey.masterKey = null;
        _record = new ProcessState
        {
            folder = KeyGenerator.GetUniqueKey(15),
            referencePhoto = Path.Combine(_dir, "images", "0.jpg"),
            processKey = AES256CBCKey.GenerateNewKey().key,
            patientName = "Kovács Éva",
            examination_type = "dermatology",
        };
        for (var i = 0; i < 40; i++) _record.shootedScanBlanks.Add("ScanBlank_" + i);
        _encrypted = _record.ToEncrypted()!;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public int Json() => _record.ToString().Length;

    [Benchmark]
    public int Encrypted() => _record.ToEncrypted()!.Length;

    [Benchmark]
    public int ReadBack() => new ProcessState(_encrypted).shootedScanBlanks.Count;

    [Benchmark]
    public bool BackupToDisk() => _record.Save();
}
