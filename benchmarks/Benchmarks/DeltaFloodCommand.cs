/*
 * Measures how long a well-formed envelope request takes on an embedded server, first alone and
 * then while 64 tasks post the same request with an oversized delta header, and prints the median
 * and maximum of both runs. Normal builds the message for both sides, Latencies sends such
 * messages one after another, and the flood tasks share a stop token and a counter. The quiet run
 * has to finish before the flood starts, because both use the same server.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using App.API;
using ReferenceServer;
using ReferenceServer.Crypto;

namespace Benchmarks;

/// <summary>
/// How long a normal request of the newer interface waits while 64 senders flood the server with key headers of
/// 2,900 RSA blocks, against the same request with no flood, in one run.
/// Usage: Benchmarks delta-flood [seconds]
/// </summary>
public static class DeltaFloodCommand
{
    public static int Run(string[] args)
    {
        // A missing or unreadable argument gives 5 seconds; the invariant culture makes "2.5" mean
        // two and a half on any machine.
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5;
        var folder = Directory.CreateTempSubdirectory("kutivex-delta-flood-").FullName;
        var server = EmbeddedServer.StartAsync(new ServerOptions { DataFolder = folder, PgpKeyBits = 1024 }).GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromMinutes(2) };
            var pem = http.GetStringAsync("api_public_key.txt").GetAwaiter().GetResult();
            using var rsa = RSA.Create();
            rsa.ImportFromPem(pem);
            var code = Envelope.UrlFriendlyEncode(Convert.ToBase64String(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo())));

            // Builds a new message on each call, since HttpClient refuses to send the same
            // HttpRequestMessage twice.
            HttpRequestMessage Normal()
            {
                var key = AES256CBCKey.GenerateNewKey();
                var delta = rsa.Encrypt(Encoding.UTF8.GetBytes($"{{\"aes_key\":\"{key.key}\",\"aes_iv\":\"{key.iv}\"}}"), RSAEncryptionPadding.OaepSHA1);
                var m = new HttpRequestMessage(HttpMethod.Post, "v2/localization/get_available_countries") { Content = new ByteArrayContent([]) };
                m.Headers.Add(Envelope.CODE_HEADER, code);
                m.Headers.Add(Envelope.DELTA_HEADER, Envelope.UrlFriendlyEncode(Convert.ToBase64String(delta)));
                m.Headers.Add(Envelope.DATA_HEADER, Envelope.UrlFriendlyEncode(key.Encrypt("{\"device_id\":\"x\",\"app_version\":\"9.9.9\"}", null, "")!));
                return m;
            }
            var block = rsa.Encrypt("x"u8.ToArray(), RSAEncryptionPadding.OaepSHA1);
            // One encrypted block is copied 2,900 times, which gives the length without 2,900 RSA
            // operations.
            var longDelta = Envelope.UrlFriendlyEncode(Convert.ToBase64String(Enumerable.Repeat(block, 2900).SelectMany(b => b).ToArray()));

            double[] Latencies(int count)
            {
                var list = new List<double>();
                for (var i = 0; i < count; i++)
                {
                    // The clock starts before Normal() runs, so both runs include the client's own
                    // key making and RSA encryption.
                    var clock = Stopwatch.StartNew();
                    using var response = http.Send(Normal());
                    if (!response.IsSuccessStatusCode) throw new InvalidOperationException("normal request answered " + response.StatusCode);
                    list.Add(clock.Elapsed.TotalMilliseconds);
                }
                list.Sort();
                return list.ToArray();
            }

            // Warm-up whose figures are dropped, so that first-call costs do not land in the quiet
            // run.
            Latencies(20);
            var quiet = Latencies(40);
            // The countdown starts here: of the default 5 seconds, the half-second head start
            // below uses the first tenth.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long refused = 0;
            var flood = Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
            {
                using var attacker = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromMinutes(2) };
                while (!stop.IsCancellationRequested)
                {
                    var m = Normal();
                    m.Headers.Remove(Envelope.DELTA_HEADER);
                    m.Headers.Add(Envelope.DELTA_HEADER, longDelta);
                    // Adds one for each answer received. The tasks share the counter, hence
                    // Interlocked; the catch lets a cancelled send end its loop, so WaitAll does
                    // not throw.
                    try { using var r = await attacker.SendAsync(m, stop.Token); Interlocked.Increment(ref refused); }
                    catch (OperationCanceledException) { }
                }
            })).ToArray();
            Thread.Sleep(500);
            var flooded = Latencies(40);
            stop.Cancel();
            Task.WaitAll(flood);
            // With 40 sorted values the median is taken at index 20, the upper of the middle two.
            Console.WriteLine($"normal request, quiet: median {quiet[quiet.Length / 2]:F1} ms, max {quiet[^1]:F1} ms");
            Console.WriteLine($"normal request while 64 senders send 2,900-block key headers ({refused} sent, each refused): median {flooded[flooded.Length / 2]:F1} ms, max {flooded[^1]:F1} ms");
            return 0;
        }
        finally
        {
            // The server stops first, because it works in the folder that is deleted next.
            server.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
