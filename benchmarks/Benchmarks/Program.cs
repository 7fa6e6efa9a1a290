using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Start-up is timed over whole app launches, not inside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "startup") return StartupBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "idle") return StartupBenchmark.Idle(args[1..]);
        // Uploads are timed by farm-bench against the disk's floor, curl sending them.
        if (args.Length > 0 && args[0] == "upload-curl") return UploadCurlBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] is "pgp-keys" or "pgp-keys-bc" or "server-start") return KeyMakingCommand.Run(args[0], args[1..]);
        if (args.Length > 0 && args[0] == "delta-flood") return DeltaFloodCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "encrypt-file") return EncryptFileCommand.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
