using System.Security.Cryptography;
using App.API;
using App.API.RequestObjects;
using BenchmarkDotNet.Attributes;
using Kutivex.API;

namespace Benchmarks;

/// <summary>
/// Client-side cost of one request of the encrypted header envelope with a 2048-bit server key: the data
/// header (JSON, AES-256-CBC, URL-safe Base64), the delta header (RSA-OAEP of the request key), the code
/// header (key fingerprint) and opening a 4 KB answer header.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*Envelope*'
/// </summary>
[MemoryDiagnoser]
public class EnvelopeBenchmark
{
    private string _pem = "";
    private AES256CBCKey _key = null!;
    private GetUserDataRequest _request = null!;
    private string _delta = "";
    private string _answerHeader = "";

    [GlobalSetup]
    public void Setup()
    {
        using var rsa = RSA.Create(2048);
        _pem = rsa.ExportSubjectPublicKeyInfoPem();
        _key = AES256CBCKey.GenerateNewKey();
        _request = new GetUserDataRequest { device_id = Guid.NewGuid().ToString("N"), app_version = "1.0.0", platform = "", project = "teledermatology", geolocation_requested = 1 };
        _delta = RecordJson.Serialize(new AesDeltaObject { aes_key = _key.key, aes_iv = _key.iv });
        var answer = "{\"status\":\"SUCCESS\",\"data\":{\"project\":\"teledermatology\",\"role\":\"" + new string('x', 4000) + "\"}}";
        _answerHeader = KutivexCryptography.UrlFriendlyEncode(_key.Encrypt(answer, null, null));
    }

    [Benchmark]
    public string DataHeader() => KutivexCryptography.UrlFriendlyEncode(_key.Encrypt(RecordJson.SerializeRequest(_request), null, null));

    [Benchmark]
    public string DeltaHeader() => KutivexCryptography.UrlFriendlyEncode(KutivexCryptography.RsaEncode(_delta, _pem));

    [Benchmark]
    public string CodeHeader() => KutivexCryptography.UrlFriendlyEncode(KutivexCryptography.GetKeyFingerprint(_pem));

    [Benchmark]
    public string OpenAnswer() => _key.Decript(KutivexCryptography.UrlFriendlyDecode(_answerHeader));
}
