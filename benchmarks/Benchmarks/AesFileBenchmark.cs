using System.Diagnostics;
using System.Security.Cryptography;
using App.API;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Encrypting a 4 MB photograph into a raw ciphertext file: ours (from memory, as photo storage does,
/// and from a file, like for like with openssl) against the openssl command on the same file. The openssl
/// figure includes its process start; ours includes opening, writing, flushing to disk and renaming the file.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*AesFile*'
/// </summary>
[MemoryDiagnoser]
public class AesFileBenchmark
{
    private const string OpenSsl = "/usr/bin/openssl";
    private string _dir = "";
    private string _input = "";
    private string _output = "";
    private string _cipher = "";
    private byte[] _photo = [];
    private AES256CBCKey _key = null!;

    [Params(4 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kutivex-aesbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _photo = RandomNumberGenerator.GetBytes(Size);
        _input = Path.Combine(_dir, "photo.jpg");
        _output = Path.Combine(_dir, "photo.txt");
        File.WriteAllBytes(_input, _photo);
        _key = AES256CBCKey.GenerateNewKey();
        _cipher = Path.Combine(_dir, "stored.txt");
        _key.EncryptToFile(_photo, _cipher);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int OpensslEnc()
    {
        var psi = new ProcessStartInfo(OpenSsl) { UseShellExecute = false };
        foreach (var a in (string[])["enc", "-aes-256-cbc", "-K", Convert.ToHexString(_key._key), "-iv", Convert.ToHexString(_key._iv!), "-in", _input, "-out", _output])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark]
    public bool OursFromMemory() => _key.EncryptToFile(_photo, _output);

    [Benchmark]
    public bool OursFromFile() => _key.EncryptFile(_input, _output);

    [Benchmark]
    public int OursDecryptFile() => _key.DecryptFile(_cipher).Length;

    [Benchmark]
    public int OursToBase64Text() => _key.Encrypt(null, _photo, null)!.Length;
}
