/*
 * Speaks the server's two HTTP interfaces for the tests and builds encrypted case uploads.
 * CreateAsync first fetches the RSA and OpenPGP public keys that the private constructor needs.
 * For the newer interface, V2 runs Seal, sends the message and runs Open with the same AES key and
 * IV. The older one is reached by signed tokens and form posts. A case needs a fixed order: sign a
 * device in, UploadKey, UploadForm with the returned key id, then UploadEncrypted with the
 * returned form id; StartCase does the first three.
 */
using System.Globalization;
using System.IdentityModel.Tokens.Jwt;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;
using Org.BouncyCastle.Bcpg;
using Org.BouncyCastle.Bcpg.OpenPgp;
using Org.BouncyCastle.Security;
using ReferenceServer;

namespace Server.Tests;

/// <summary>
/// A small client of the server's wire format written for the tests alone (its own HTTP and crypto),
/// so that the server is checked against the format rather than against the app's own sender.
/// </summary>
public sealed class TestClient : IDisposable
{
    public const string APP_VERSION = "2.3.1";
    public HttpClient Http { get; }
    /// <summary>The in-process server; null for a server running as its own process.</summary>
    public EmbeddedServer Server => _server ?? throw new InvalidOperationException("the server runs in another process");
    /// <summary>
    /// Kept as text beside the imported key because Seal hashes the key's encoded bytes.
    /// </summary>
    public string PublicKeyPem { get; }
    private readonly EmbeddedServer? _server;
    private readonly RSA _rsa;
    /// <summary>
    /// The keys able to encrypt, in the order the key rings list them; WrapKey relies on that order
    /// when it takes the first or the last.
    /// </summary>
    private readonly PgpPublicKey[] _pgpKeys;

    private TestClient(EmbeddedServer? server, HttpClient http, string pem, string pgpPublic)
    {
        _server = server;
        Http = http;
        PublicKeyPem = pem;
        _rsa = RSA.Create();
        _rsa.ImportFromPem(pem);
        // GetDecoderStream removes the ASCII armour, as the bundle reader takes binary packets.
        var bundle = new PgpPublicKeyRingBundle(PgpUtilities.GetDecoderStream(new MemoryStream(Encoding.ASCII.GetBytes(pgpPublic))));
        _pgpKeys = bundle.GetKeyRings().SelectMany(r => r.GetPublicKeys()).Where(k => k.IsEncryptionKey).ToArray();
    }

    public static async Task<TestClient> CreateAsync(EmbeddedServer server)
    {
        var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        var pem = await http.GetStringAsync("api_public_key.txt");
        // A first start makes the OpenPGP key in the background.
        var pgp = await File.ReadAllTextAsync(await server.WaitForPgpPublicKeyAsync());
        return new TestClient(server, http, pem, pgp);
    }

    /// <summary>A client of a server at the address (its keys are fetched from it; the key routes wait for them).</summary>
    public static async Task<TestClient> CreateAsync(string baseUrl, TimeSpan timeout)
    {
        var http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = timeout };
        var pem = await http.GetStringAsync("api_public_key.txt");
        var pgp = await http.GetStringAsync("pgp_public_key.asc");
        return new TestClient(null, http, pem, pgp);
    }

    public static string NewDevice() => "test-device-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Base64 with the URL alphabet and no padding: the bytes FB FF give "+/8=" and so "-_8".
    /// </summary>
    public static string UrlSafe(byte[] bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    /// <summary>
    /// Restores the padding that Convert insists on: three characters get one "=", two get two. The
    /// outer % 4 turns the 4 that a full group would give into 0.
    /// </summary>
    public static byte[] FromUrlSafe(string s) => Convert.FromBase64String(s.Replace('-', '+').Replace('_', '/') + new string('=', (4 - s.Length % 4) % 4));

    // ---- the header envelope ----

    public sealed record Sealed(HttpRequestMessage Request, byte[] Key, byte[] IV);

    /// <summary>Seals the request; <paramref name="deltaBlocks"/> splits the key header into that many RSA blocks.</summary>
    public Sealed Seal(string path, JsonObject request, int deltaBlocks = 0)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        // Sixteen ASCII letters and digits make exactly the sixteen bytes of an AES block.
        var iv = Encoding.ASCII.GetBytes(RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890", 16));
        // These defaults fill only what is missing, so a test can send its own values. They are
        // written into the caller's object, which therefore comes back changed.
        request["app_version"] ??= APP_VERSION;
        request["platform"] ??= "";
        request["project"] ??= "teledermatology";
        // Plain interpolation is enough because Base64 has no character that JSON must escape. The
        // text has 94 bytes: 26 of frame, 44 for the key and 24 for the IV.
        var delta = Encoding.UTF8.GetBytes($"{{\"aes_key\":\"{Convert.ToBase64String(key)}\",\"aes_iv\":\"{Convert.ToBase64String(iv)}\"}}");
        // Rounds up when a count is asked for: 94 bytes in 4 blocks gives 97 / 4 = 24, so pieces
        // of 24, 24, 24 and 22. Otherwise it takes the most that OAEP with SHA-1 can hold, the
        // key's bytes less 42: a 2048-bit key gives 255 - 1 - 40 = 214, and one block is enough.
        var block = deltaBlocks > 0 ? (delta.Length + deltaBlocks - 1) / deltaBlocks : (_rsa.KeySize - 1) / 8 - 1 - 2 * 20;
        var sealedDelta = new MemoryStream();
        // The encrypted blocks are joined with no separator; each is as long as the RSA modulus,
        // which is how they can be told apart again.
        for (var i = 0; i < delta.Length; i += block)
            sealedDelta.Write(_rsa.Encrypt(delta.AsSpan(i, Math.Min(block, delta.Length - i)).ToArray(), RSAEncryptionPadding.OaepSHA1));
        using var aes = Aes.Create();
        aes.Key = key;
        var data = aes.EncryptCbc(Encoding.UTF8.GetBytes(request.ToJsonString()), iv, PaddingMode.PKCS7);
        // Dropping the dashed lines and decoding the rest gives the key's DER bytes, whose SHA-256
        // goes out in X-Kutivex-Code. A carriage return left by the split does no harm, since the
        // Base64 decoder skips white space.
        var der = Convert.FromBase64String(string.Concat(PublicKeyPem.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("-----", StringComparison.Ordinal))));

        // The body is an empty form because the whole request travels in the headers. The path
        // must begin with a slash, as it is joined straight to "v2".
        var message = new HttpRequestMessage(HttpMethod.Post, "v2" + path) { Content = new FormUrlEncodedContent([]) };
        message.Headers.Add("X-Kutivex-Data", UrlSafe(data));
        message.Headers.Add("X-Kutivex-Delta", UrlSafe(sealedDelta.ToArray()));
        message.Headers.Add("X-Kutivex-Code", UrlSafe(SHA256.HashData(der)));
        return new Sealed(message, key, iv);
    }

    /// <summary>
    /// Decrypts with the key and IV of the request, so it needs the Sealed that belongs to this
    /// response. A missing or repeated header throws, which means that error answers too must come
    /// back sealed or the test fails.
    /// </summary>
    public static JsonObject Open(HttpResponseMessage response, Sealed s)
    {
        var header = response.Headers.GetValues("X-Kutivex-Data").Single();
        using var aes = Aes.Create();
        aes.Key = s.Key;
        return JsonNode.Parse(aes.DecryptCbc(FromUrlSafe(header), s.IV, PaddingMode.PKCS7))!.AsObject();
    }

    /// <summary>One call of the newer interface; returns the HTTP status and the decrypted answer.</summary>
    public async Task<(HttpStatusCode status, JsonObject answer)> V2(string path, string device, JsonObject? request = null)
    {
        request ??= new JsonObject();
        // Only a missing id is filled in, so a test can send a device_id of its own, even a
        // malformed one.
        request["device_id"] ??= device;
        var s = Seal(path, request);
        using var response = await Http.SendAsync(s.Request);
        return (response.StatusCode, Open(response, s));
    }

    public async Task<string> LoginNewDevice(string email, string password = ReferenceServer.Data.DemoData.PASSWORD)
    {
        var device = NewDevice();
        var (_, answer) = await V2("/auth/login", device, new JsonObject { ["email"] = email, ["password"] = password });
        // Stops here when the sign-in fails, so that a caller does not go on with a device that is
        // not signed in and fail later for a less clear reason.
        Assert.Equal("SUCCESS", (string?)answer["status"]);
        return device;
    }

    // ---- signed tokens of the older interface ----

    public static string Token(IDictionary<string, object?> payload, string key)
    {
        var credentials = new SigningCredentials(new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key)), SecurityAlgorithms.HmacSha256);
        // Starts empty, and the library adds no claims to it, so the token carries just the
        // members passed in, with no expiry unless the caller gives one.
        var jwtPayload = new JwtPayload();
        foreach (var (k, v) in payload) jwtPayload[k] = v!;
        return new JwtSecurityTokenHandler().WriteToken(new JwtSecurityToken(new JwtHeader(credentials), jwtPayload));
    }

    /// <summary>
    /// Works only with an in-process server, because the Server property throws when there is none
    /// to read the signing key from.
    /// </summary>
    public string SignedToken(IDictionary<string, object?> payload) => Token(payload, Server.JwtSigningKey);

    /// <summary>"header.payload" with its HS256 signature appended.</summary>
    public static string Sign(string headerAndPayload, string key) =>
        headerAndPayload + "." + UrlSafe(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(headerAndPayload)));

    /// <summary>
    /// Forty characters are 320 bits, above the 256 that HS256 asks for, so a token made with it is
    /// well formed and differs from a genuine one in its signature alone.
    /// </summary>
    public static readonly string ForgedKey = new('x', 40);

    /// <summary>
    /// An error status does not throw but is returned for the test to check. The body is null when
    /// the answer is JSON other than an object; text that is not JSON makes the parse throw.
    /// </summary>
    public async Task<(HttpStatusCode status, JsonObject? body)> PostSignedHeader(string path, string token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent([]) };
        message.Headers.Add("X-KUTIVEX-DATA", token);
        message.Headers.Add("X-KUTIVEX-VERSION", APP_VERSION);
        message.Headers.TryAddWithoutValidation("User-Agent", "Kutivex Android " + APP_VERSION);
        using var response = await Http.SendAsync(message);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject);
    }

    public async Task<(HttpStatusCode status, JsonObject? body)> PostForm(string path, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await Http.PostAsync(path, new FormUrlEncodedContent(fields));
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject);
    }

    /// <summary>
    /// Sends the fields as text parts and the bytes as a file part named "payload", which goes out
    /// as they are, without Base64.
    /// </summary>
    public async Task<(HttpStatusCode status, JsonObject? body)> PostFile(string path, IEnumerable<KeyValuePair<string, string>> fields, byte[] payload, string fileName)
    {
        using var content = new MultipartFormDataContent();
        foreach (var (k, v) in fields) content.Add(new StringContent(v), k);
        var file = new ByteArrayContent(payload);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        content.Add(file, "payload", fileName);
        using var response = await Http.PostAsync(path, content);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject);
    }

    // ---- examination keys and package files ----

    /// <summary>The armoured OpenPGP message of the text, TripleDES with integrity protection, literal "name" in binary form.</summary>
    /// <summary>By default to the first key that can encrypt (what the app picks); or to the subkey.</summary>
    public string WrapKey(string keyText, bool toSubkey = false)
    {
        var literal = new MemoryStream();
        var data = Encoding.ASCII.GetBytes(keyText);
        // Closing the generator's stream finishes the literal packet. That must happen before the
        // encryption below, which needs the packet's full length when it opens.
        using (var lit = new PgpLiteralDataGenerator().Open(literal, PgpLiteralData.Binary, "name", data.Length, DateTime.UtcNow))
            lit.Write(data);
        var generator = new PgpEncryptedDataGenerator(SymmetricKeyAlgorithmTag.TripleDes, true, new SecureRandom());
        // With a single encryption key the first and the last are the same, and toSubkey makes no
        // difference.
        generator.AddMethod(toSubkey ? _pgpKeys[^1] : _pgpKeys[0]);
        var output = new MemoryStream();
        // The streams close in reverse order: the encrypted one writes its integrity data, then
        // the armour writes its checksum and end line. Reading the output before this block ends
        // would give a message cut short.
        using (var armour = new ArmoredOutputStream(output))
        using (var encrypted = generator.Open(armour, literal.Length))
            encrypted.Write(literal.ToArray());
        return Encoding.ASCII.GetString(output.ToArray());
    }

    /// <summary>
    /// An AES-256 key and IV made once per instance and used for the form and the files of a case
    /// alike. The IV travels as Base64 of sixteen ASCII characters, and Encrypt decodes that same
    /// text, so what is sent and what is used cannot differ.
    /// </summary>
    public sealed class ExamKey
    {
        public byte[] Key { get; } = RandomNumberGenerator.GetBytes(32);
        public string IVText { get; } = Convert.ToBase64String(Encoding.ASCII.GetBytes(RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 16)));
        public string KeyText => Convert.ToBase64String(Key);

        public byte[] Encrypt(byte[] plain)
        {
            using var aes = Aes.Create();
            aes.Key = Key;
            return aes.EncryptCbc(plain, Convert.FromBase64String(IVText), PaddingMode.PKCS7);
        }
    }

    /// <summary>
    /// Registers the key, wrapped as an OpenPGP message, for this device. The returned last_id is
    /// what later uploads send as key_id to say which key they are encrypted with.
    /// </summary>
    public async Task<long> UploadKey(string device, ExamKey key)
    {
        var (_, body) = await PostForm("uploadKey", [new("deviceID", device), new("key_type", "AES256"), new("key", WrapKey(key.KeyText))]);
        Assert.Equal("SUCCESS", (string?)body!["response"]);
        return (long)body["last_id"]!;
    }

    /// <summary>
    /// Returns the answer without checking it, so a test can also look at a refusal. The payload is
    /// Base64 text ending in a line break.
    /// </summary>
    public async Task<JsonObject> UploadForm(string device, ExamKey key, long keyId, JsonObject form)
    {
        var payload = Convert.ToBase64String(key.Encrypt(Encoding.UTF8.GetBytes(form.ToJsonString()))) + "\n";
        var (_, body) = await PostForm("uploadFormV3", [new("deviceID", device), new("payload", payload), new("key_id", keyId.ToString(CultureInfo.InvariantCulture)), new("iv", key.IVText)]);
        return body!;
    }

    public sealed record NewCase(string Device, ExamKey Key, long KeyId, string FormId)
    {
        /// <summary>
        /// The server's form_id is text; this gives the same id as a number.
        /// </summary>
        public long Id => long.Parse(FormId, CultureInfo.InvariantCulture);
    }

    /// <summary>Signs a new device in, registers a new examination key and uploads the form.</summary>
    public async Task<NewCase> StartCase(string email, JsonObject form, string? device = null)
    {
        // The e-mail is used only when no device is given; a device passed in must already be
        // signed in.
        device ??= await LoginNewDevice(email);
        var key = new ExamKey();
        var keyId = await UploadKey(device, key);
        var formId = (string)(await UploadForm(device, key, keyId, form))["form_id"]!;
        return new NewCase(device, key, keyId, formId);
    }

    /// <summary>
    /// Encrypts the plain bytes with the case's key and IV and posts them as a file. The ids must
    /// be those returned for this key and form, and the two flags go as "1" or "0".
    /// </summary>
    public Task<(HttpStatusCode status, JsonObject? body)> UploadEncrypted(string path, string device, ExamKey key, long keyId, string formId, byte[] plain, bool last = false, bool reference = false) =>
        PostFile(path, [new("deviceID", device), new("key_id", keyId.ToString(CultureInfo.InvariantCulture)), new("iv", key.IVText), new("form_id", formId),
            new("last_photo", last ? "1" : "0"), new("reference_photo", reference ? "1" : "0")], key.Encrypt(plain), "abcdefghijklmnop.txt");

    /// <summary>A small skin-coloured picture with a darker spot whose place depends on the seed.</summary>
    public static byte[] Jpeg(byte seed) => ReferenceServer.Hosting.BlockJpeg.Encode(96, 72, (x, y) =>
    {
        // The spot's column runs from 2 to 9 and its row from 2 to 6: seed 19 gives 2 + 3 = 5 and
        // 2 + 2 = 4. That makes 40 places, so seed 40 draws the same picture as seed 0.
        int cx = 2 + seed % 8, cy = 2 + seed / 8 % 5;
        var d = Math.Abs(x - cx) + Math.Abs(y - cy);
        // The distance counts steps across and down: 0 is the dark centre, 1 its four neighbours
        // in a middle tone, and the rest a background that shades off slightly.
        return d == 0 ? ((byte)90, (byte)50, (byte)40) : d == 1 ? ((byte)150, (byte)90, (byte)70) : ((byte)(222 - y * 2), (byte)(176 - y * 2), (byte)(150 - x));
    });

    /// <summary>
    /// Wraps a picture as Base64 in a JSON document and returns plain bytes, which still have to be
    /// encrypted for an upload.
    /// </summary>
    public static byte[] Document(string type, byte[] picture) => Encoding.UTF8.GetBytes(new JsonObject
    {
        ["type"] = type, ["date"] = "2026-12-01", ["patient_id"] = "-2", ["patient_UID"] = "uid123", ["document"] = Convert.ToBase64String(picture),
    }.ToJsonString());

    /// <summary>
    /// Leaves the server running, since its creator owns it and stops it after the client.
    /// </summary>
    public void Dispose()
    {
        Http.Dispose();
        _rsa.Dispose();
    }
}
