using System.Diagnostics;
using System.Globalization;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Math;
using Org.BouncyCastle.Security;
using ReferenceServer;
using ReferenceServer.Crypto;

namespace Benchmarks;

/// <summary>
/// Commands for farm-bench around the server's key making (each makes what one first start makes, then exits):
///   pgp-keys [bits]      the OpenPGP pair as the server makes it (two runtime RSA keys side by side, wrapped)
///   pgp-keys-bc [bits]   the two RSA keys from the OpenPGP library's own generator, one after the other (how it was made before)
///   server-start [bits]  a first start on an empty folder: prints when it listens and when each key is ready
/// Floor: openssl making the same two RSA keys side by side, e.g.
///   farm-bench -n 9 --vs "sh -c 'openssl genpkey -algorithm RSA -pkeyopt rsa_keygen_bits:4096 -out /dev/null & openssl genpkey -algorithm RSA -pkeyopt rsa_keygen_bits:4096 -out /dev/null; wait'" -- dotnet Benchmarks.dll pgp-keys
/// </summary>
public static class KeyMakingCommand
{
    public static int Run(string mode, string[] args)
    {
        var bits = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 4096;
        switch (mode)
        {
            case "pgp-keys":
                PgpKeys.Generate(bits, "benchmark-passphrase".ToCharArray(), out var secret, out _);
                return secret.Length > 0 ? 0 : 1;
            case "pgp-keys-bc":
                var generator = new RsaKeyPairGenerator();
                generator.Init(new RsaKeyGenerationParameters(BigInteger.ValueOf(0x10001), new SecureRandom(), bits, 80));
                generator.GenerateKeyPair();
                generator.GenerateKeyPair();
                return 0;
            case "server-start":
                return ServerStart(bits);
            default:
                return 2;
        }
    }

    private static int ServerStart(int bits)
    {
        var folder = Directory.CreateTempSubdirectory("kutivex-first-start-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            var server = EmbeddedServer.StartAsync(new ServerOptions { DataFolder = folder, PgpKeyBits = bits }).GetAwaiter().GetResult();
            var listening = clock.Elapsed.TotalMilliseconds;
            server.EnvelopeKeyReady.GetAwaiter().GetResult();
            var envelope = clock.Elapsed.TotalMilliseconds;
            server.PgpKeyReady.GetAwaiter().GetResult();
            var pgp = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"first start, {bits}-bit OpenPGP key: listening after {listening:F0} ms, envelope key ready after {envelope:F0} ms, OpenPGP key ready after {pgp:F0} ms");
            server.StopAsync().GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
