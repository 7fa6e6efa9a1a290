/*
 * Runs the reference server in-process and times a photograph upload through HTTP, and the opening
 * of a header envelope by a direct call without HTTP. Setup follows the order the protocol needs:
 * register a device, upload its AES key, then upload a form, with the returned key and form ids
 * kept for the photograph uploads. The photographs are encrypted beforehand with that same key, so
 * the client's encryption stays out of the timing. Cleanup stops the server and removes its
 * folder.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using App.API;
using BenchmarkDotNet.Attributes;
using ReferenceServer;
using ReferenceServer.Crypto;

namespace Benchmarks;

/// <summary>
/// The reference server receiving a 4 MB encrypted photograph over loopback HTTP (multipart, decrypted,
/// checked as JPEG, hashed, written to disk), and opening one header envelope.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*ServerUpload*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class ServerUploadBenchmark : IDisposable
{
    private string _folder = "";
    private EmbeddedServer _server = null!;
    private HttpClient _http = null!;
    private string _device = "";
    private long _keyId;
    private string _formId = "";
    private AES256CBCKey _key = null!;
    private byte[][] _photos = [];
    private int _next;
    private string _code = "", _delta = "", _data = "";
    private ServerKeys _keys = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kutivex-serverbench-" + Guid.NewGuid().ToString("N"));
        _server = EmbeddedServer.StartAsync(new ServerOptions { DataFolder = _folder, PgpKeyBits = 2048 }).GetAwaiter().GetResult();
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseUrl) };
        _device = "bench-" + Guid.NewGuid().ToString("N");
        // The registration is a token signed with the server's own signing key, taken straight
        // from the running instance.
        var registration = JsonWebToken.Encode(new Dictionary<string, object?>
        {
            ["deviceID"] = _device, ["name"] = "Bench", ["email"] = _device + "@example.org", ["password"] = "password-1", ["phone_number"] = "+36000000000",
        }, _server.JwtSigningKey);
        Post("registerUser", new FormUrlEncodedContent([new("data", registration)]));

        _key = AES256CBCKey.GenerateNewKey();
        using (var pub = File.OpenRead(_server.PgpPublicKeyPath))
        {
            // Only the AES key is wrapped with the server's OpenPGP public key; the IV travels
            // beside each payload in its own form field.
            var wrapped = Encoding.ASCII.GetString(MyPGP.PgpFileEncryptor.EncryptArmoured(Encoding.ASCII.GetBytes(_key.key), MyPGP.PgpFileEncryptor.FindEncryptionKey(pub)));
            // The id is needed by the form and by each photograph; if the answer lacks it, Setup
            // fails here.
            _keyId = (long)Post("uploadKey", new FormUrlEncodedContent([new("deviceID", _device), new("key_type", "AES256"), new("key", wrapped)]))["last_id"]!;
        }
        var form = _key.Encrypt(new JsonObject { ["mode"] = "DEV" }.ToJsonString(), null, "")!;
        _formId = (string)Post("uploadFormV3", new FormUrlEncodedContent([new("deviceID", _device), new("payload", form + "\n"), new("key_id", _keyId.ToString(CultureInfo.InvariantCulture)), new("iv", _key.iv)]))["form_id"]!;

        // Distinct pictures so that each upload is stored rather than recognised as a repeat.
        _photos = Enumerable.Range(0, 64).Select(i =>
        {
            var jpeg = new byte[4 * 1024 * 1024];
            RandomNumberGenerator.Fill(jpeg);
            // Random bytes between the JPEG start marker FF D8 and end marker FF D9: enough to
            // look like a JPEG at both ends, though there is no picture inside.
            jpeg[0] = 0xFF; jpeg[1] = 0xD8; jpeg[^2] = 0xFF; jpeg[^1] = 0xD9;
            // Encrypt returns Base64, decoded here so that the timed upload sends raw ciphertext.
            // All 64 pictures stay in memory, about 256 MB.
            return _key.Encrypt("", jpeg, "") is { } b64 ? Convert.FromBase64String(b64) : throw new InvalidOperationException();
        }).ToArray();

        // One sealed envelope, opened over and over.
        _keys = ServerKeys.LoadOrCreate(_folder, new ServerOptions { DataFolder = _folder });
        using var rsa = RSA.Create();
        rsa.ImportFromPem(_keys.Envelope.PublicPem);
        var request = AES256CBCKey.GenerateNewKey();
        // The envelope has its own request key: the delta header carries it under RSA, and the
        // data header is encrypted with it.
        _delta = Envelope.UrlFriendlyEncode(Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes($"{{\"aes_key\":\"{request.key}\",\"aes_iv\":\"{request.iv}\"}}"), RSAEncryptionPadding.OaepSHA1)));
        _data = Envelope.UrlFriendlyEncode(request.Encrypt("{\"device_id\":\"x\",\"app_version\":\"1.0.0\"}", null, "")!);
        _code = Envelope.UrlFriendlyEncode(Convert.ToBase64String(_keys.Envelope.Fingerprint));
    }

    /// <summary>
    /// Blocks until the answer is read and parses it as a JSON object without looking at the HTTP
    /// status, so callers judge success by the fields; a body that is not a JSON object throws.
    /// </summary>
    private JsonObject Post(string path, HttpContent content)
    {
        using var response = _http.PostAsync(path, content).GetAwaiter().GetResult();
        return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!.AsObject();
    }

    [Benchmark]
    public string UploadPhoto4MB()
    {
        // The index walks the pictures in turn: calls 0 to 63 send each one once, and call 64
        // starts again at the first.
        using var content = new MultipartFormDataContent
        {
            { new StringContent(_device), "deviceID" }, { new StringContent(_keyId.ToString(CultureInfo.InvariantCulture)), "key_id" }, { new StringContent(_key.iv), "iv" },
            { new StringContent(_formId), "form_id" }, { new StringContent("0"), "last_photo" }, { new StringContent("0"), "reference_photo" },
            { new ByteArrayContent(_photos[_next++ % _photos.Length]), "payload", "photo.txt" },
        };
        var answer = Post("uploadImageEnc", content);
        // Any answer but SAVED throws with its full text, so a rejected upload cannot pass as a
        // fast one.
        return (string?)answer["response"] == "SAVED" ? "SAVED" : throw new InvalidOperationException(answer.ToJsonString());
    }

    [Benchmark]
    public int OpenEnvelope() => Envelope.Open(_code, _delta, _data, _keys.Envelope).RequestJson.Length;

    /// <summary>
    /// The null check covers an instance whose Setup never ran; a second call after Cleanup does no
    /// harm, as HttpClient allows repeated disposal.
    /// </summary>
    public void Dispose()
    {
        _http?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The folder goes last, once the keys are released and the server that writes to it has
    /// stopped.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _keys.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }
}
