using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using App.API;
using ReferenceServer;

namespace Benchmarks;

/// <summary>
/// The reference server receiving 40 encrypted photographs of 3 MiB, sent by curl as one chain of multipart
/// requests over loopback, timed by farm-bench against its floor in the same run: the disk writing the same 40
/// files with a flush each (dd conv=fsync). Also prints the server's CPU time per upload.
/// Usage: Benchmarks upload-curl [runs]
/// </summary>
public static class UploadCurlBenchmark
{
    private const int FILES = 40;
    private const int SIZE = 3 * 1024 * 1024;

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 5;
        const int warmup = 1;
        var root = Directory.CreateTempSubdirectory("kutivex-upload-curl-").FullName;
        try
        {
            var server = EmbeddedServer.StartAsync(new ServerOptions { DataFolder = Path.Combine(root, "server"), PgpKeyBits = 2048 }).GetAwaiter().GetResult();
            try { return Measure(server, root, runs, warmup); }
            finally { server.StopAsync().GetAwaiter().GetResult(); }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static int Measure(EmbeddedServer server, string root, int runs, int warmup)
    {
        server.PgpKeyReady.GetAwaiter().GetResult();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        JsonObject Post(string path, HttpContent content)
        {
            using var response = http.PostAsync(path, content).GetAwaiter().GetResult();
            return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!.AsObject();
        }

        var device = "bench-" + Guid.NewGuid().ToString("N");
        var registration = JsonWebToken.Encode(new Dictionary<string, object?>
        {
            ["deviceID"] = device, ["name"] = "Bench", ["email"] = device + "@example.org", ["password"] = "password-1", ["phone_number"] = "+36000000000",
        }, server.JwtSigningKey);
        Post("registerUser", new FormUrlEncodedContent([new("data", registration)]));
        var key = AES256CBCKey.GenerateNewKey();
        long keyId;
        using (var pub = File.OpenRead(server.PgpPublicKeyPath))
        {
            var wrapped = Encoding.ASCII.GetString(MyPGP.PgpFileEncryptor.EncryptArmoured(Encoding.ASCII.GetBytes(key.key), MyPGP.PgpFileEncryptor.FindEncryptionKey(pub)));
            keyId = (long)Post("uploadKey", new FormUrlEncodedContent([new("deviceID", device), new("key_type", "AES256"), new("key", wrapped)]))["last_id"]!;
        }
        var form = key.Encrypt(new JsonObject { ["mode"] = "DEV" }.ToJsonString(), null, "")!;
        var formId = (string)Post("uploadFormV3", new FormUrlEncodedContent([new("deviceID", device), new("payload", form + "\n"), new("key_id", keyId.ToString(CultureInfo.InvariantCulture)), new("iv", key.iv)]))["form_id"]!;

        // 40 encrypted pictures on disk, and one curl config that chains their uploads on one connection.
        var files = Directory.CreateDirectory(Path.Combine(root, "files")).FullName;
        var config = new StringBuilder();
        for (var i = 0; i < FILES; i++)
        {
            var jpeg = new byte[SIZE - 16];
            RandomNumberGenerator.Fill(jpeg);
            (jpeg[0], jpeg[1], jpeg[^2], jpeg[^1]) = ((byte)0xFF, (byte)0xD8, (byte)0xFF, (byte)0xD9);
            var path = Path.Combine(files, $"photo{i:D2}.bin");
            File.WriteAllBytes(path, Convert.FromBase64String(key.Encrypt("", jpeg, "")!));
            if (i > 0) config.Append("next\n");
            config.Append(CultureInfo.InvariantCulture, $"url = \"{server.BaseUrl}uploadImageEnc\"\noutput = \"/dev/null\"\nsilent\nfail\n");
            foreach (var (name, value) in new[] { ("deviceID", device), ("key_id", keyId.ToString(CultureInfo.InvariantCulture)), ("iv", key.iv), ("form_id", formId) })
                config.Append(CultureInfo.InvariantCulture, $"form = \"{name}={value}\"\n");
            config.Append(CultureInfo.InvariantCulture, $"form = \"payload=@{path};filename=abcdefghijklmnop.txt;type=application/octet-stream\"\n");
        }
        var configPath = Path.Combine(root, "uploads.curl");
        File.WriteAllText(configPath, config.ToString());
        // A check before timing: every upload of the chain is saved. Further chains let the runtime finish compiling
        // the hot paths, so the CPU figure is the steady state's.
        for (var warm = 0; warm < 4; warm++)
        {
            var check = Process.Start(new ProcessStartInfo("curl", ["-K", configPath, "-w", "%{response_code}\n"]) { RedirectStandardOutput = true })!;
            var codes = check.StandardOutput.ReadToEnd();
            check.WaitForExit();
            if (check.ExitCode != 0 || server.GetCaseImages(long.Parse(formId, CultureInfo.InvariantCulture)).Count != FILES)
            {
                Console.Error.WriteLine($"the upload chain failed (curl exit {check.ExitCode}): {codes}");
                return 1;
            }
        }
        Thread.Sleep(1000);

        var copies = Directory.CreateDirectory(Path.Combine(root, "copies")).FullName;
        var floor = $"sh -c 'for f in {files}/*.bin; do dd if=$f of={copies}/$(basename $f) bs=1M conv=fsync status=none; done'";
        var self = Process.GetCurrentProcess();
        var (userBefore, sysBefore) = (self.UserProcessorTime, self.PrivilegedProcessorTime);
        var bench = Process.Start(new ProcessStartInfo("farm-bench",
            ["-n", runs.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture), "--timeout", "1200", "--vs", floor, "--", "curl", "-K", configPath])
        { RedirectStandardOutput = true })!;
        var report = bench.StandardOutput.ReadToEnd();
        bench.WaitForExit();
        self.Refresh();
        var (user, sys) = (self.UserProcessorTime - userBefore, self.PrivilegedProcessorTime - sysBefore);
        var cpu = user + sys;
        Console.WriteLine($"A: curl -K uploads.curl ({FILES} chained multipart uploads of 3 MiB to the reference server)");
        Console.WriteLine($"B: {FILES} dd conv=fsync copies of the same files (the disk's floor)");
        Console.WriteLine(report);
        var uploads = (runs + warmup) * FILES;
        Console.WriteLine($"server CPU: {cpu.TotalMilliseconds / uploads:F1} ms per upload (user {user.TotalMilliseconds / uploads:F1}, system {sys.TotalMilliseconds / uploads:F1}; {cpu.TotalSeconds:F2} s for {uploads} uploads)");
        return bench.ExitCode;
    }
}
