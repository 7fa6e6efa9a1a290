/*
 * Drives the encrypted request path of APIv2 against the server fixture: key download and storage,
 * the per-request AES key and IV, the RSA-wrapped headers, and the delivery of answers to
 * callbacks. The base class is told not to start the key manager, so a test decides itself when a
 * public key exists, either through StartKeyManager or by assigning the PGPKeyManager statics.
 * Outcomes are observed by running host frames until a callback has filled a list, or through
 * Call, which hands the callback's value back as a result. Faults registered on the server's key
 * file produce the failing downloads.
 */
using System.Security.Cryptography;
using System.Text.Json;
using App.API;
using App.API.RequestObjects;
using App.API.ResponseObjects;
using App.Main;
using Engine;
using Kutivex.API;

namespace Integration.Tests.Api;

[Collection(ApiCollection.Name)]
public class EnvelopeTests : ApiTestBase
{
    public EnvelopeTests(ServerFixture server) : base(server, startKeyManager: false) { }

    /// <summary>
    /// Call takes a callback with a single value, so the two callback arguments are packed into one
    /// tuple here.
    /// </summary>
    private (bool ok, AvailableCountriesResponse? answer) Countries() =>
        Call<(bool, AvailableCountriesResponse?)>(cb => APIv2.GetAvailableCountries((s, r) => cb((s, r))));

    private string ServerKeyPem()
    {
        // Downloads the PEM text directly, past the key manager, and blocks until it is there, so
        // a test can hold the real key before any client code has asked for it.
        using var http = new HttpClient();
        return http.GetStringAsync(Server.Settings.EffectivePublicKeyUrl).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_request_made_before_the_key_arrives_is_sent_once_it_is_there()
    {
        var results = new List<bool>();
        APIv2.GetAvailableCountries((ok, _) => results.Add(ok));
        // No key manager runs yet, so twenty frames without a callback show that the request waits
        // for a key and does not fail for the lack of one.
        Host.RunFrames(20);
        Assert.Empty(results);

        StartKeyManager(waitForKey: false);
        Assert.True(Host.RunUntil(() => results.Count > 0, 30));
        Assert.Equal([true], results);
        // The downloaded text is stored unchanged; this is the file a later start falls back on
        // when its download fails.
        Assert.Equal(PGPKeyManager.pubPGPFileContent, File.ReadAllText(Constants.LATEST_PGP_KEY));
    }

    [Fact]
    public void Two_requests_of_one_frame_have_their_own_keys_and_answers()
    {
        StartKeyManager();
        var answers = new List<(bool ok, string? id)>();
        APIv2.GetCountry("hu", (ok, r) => answers.Add((ok, r?.data?.id)));
        APIv2.GetCountry("de", (ok, r) => answers.Add((ok, r?.data?.id)));
        // The senders are looked up before any frame runs, while both requests are still under
        // way. Once answered they are removed, as the end of the test checks.
        var senders = EngineObject.FindObjectsOfType<XKutivex>();
        Assert.Equal(2, senders.Length);
        Assert.NotEqual(senders[0].aes.key, senders[1].aes.key);
        Assert.NotEqual(senders[0].aes.iv, senders[1].aes.iv);

        Assert.True(Host.RunUntil(() => answers.Count == 2, 30));
        // The answers may arrive in either order, so the ids are sorted before they are compared.
        Assert.Equal(["de", "hu"], answers.Select(a => a.id).Order());
        Assert.All(answers, a => Assert.True(a.ok));
        Host.RunFrames(2);
        Assert.Empty(EngineObject.FindObjectsOfType<XKutivex>());
    }

    [Fact]
    public void A_request_under_way_survives_a_scene_change()
    {
        StartKeyManager();
        SceneManager.Register("ApiTestOther", 50, scene => _ = new GameObject("Other"));
        var results = new List<bool>();
        APIv2.GetAvailableCountries((ok, _) => results.Add(ok));
        // No frame runs between the request and this load, so the answer is still outstanding when
        // the scene change is asked for.
        SceneManager.LoadScene("ApiTestOther");
        Assert.True(Host.RunUntil(() => results.Count > 0, 30));
        Assert.Equal([true], results);
        Assert.NotNull(APIv2.Instance);
    }

    [Fact]
    public void A_sender_removed_before_its_answer_reports_a_failure_once()
    {
        StartKeyManager();
        var (ok, answer) = Call<(bool, AvailableCountriesResponse?)>(cb =>
        {
            APIv2.GetAvailableCountries((s, r) => cb((s, r)));
            // The sender object already exists when GetAvailableCountries returns. Destroying it
            // here, before Call starts waiting, means that the callback has to come from the
            // removal and not from an answer of the server.
            EngineObject.DestroyImmediate(Assert.Single(EngineObject.FindObjectsOfType<XKutivex>()).gameObject);
        });
        Assert.False(ok);
        Assert.Null(answer);
    }

    [Fact]
    public void Delta_header_carries_exactly_the_request_key_and_iv()
    {
        using var rsa = RSA.Create(2048);
        // A key pair made here replaces the server's, because only its private half allows the
        // header to be opened again below.
        PGPKeyManager.pubPGPFileContent = rsa.ExportSubjectPublicKeyInfoPem();
        var x = XKutivex.Create();
        x.SetDeltaHeader();
        x.SetCodeHeader();

        // Undoes the header's layers from the outside in: URL-safe text, Base64, then RSA. A
        // 2048-bit key with OAEP-SHA1 takes up to 256 - 42 = 214 bytes per block, so the JSON fits
        // into one block and a single Decrypt is enough.
        var cipher = Convert.FromBase64String(KutivexCryptography.UrlFriendlyDecode(x.GetDeltaHeader()));
        var json = System.Text.Encoding.UTF8.GetString(rsa.Decrypt(cipher, RSAEncryptionPadding.OaepSHA1));
        using var doc = JsonDocument.Parse(json);
        var members = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["aes_key", "aes_iv"], members);
        Assert.Equal(x.aes.key, doc.RootElement.GetProperty("aes_key").GetString());
        // 32 key bytes make 44 Base64 characters and 16 IV bytes make 24. With the 26 characters
        // of member names and punctuation the JSON is 44 + 24 + 26 = 94 long, so added whitespace
        // or another member would show.
        Assert.Equal(44, x.aes.key.Length);
        Assert.Equal(x.aes.iv, doc.RootElement.GetProperty("aes_iv").GetString());
        Assert.Equal(24, x.aes.iv.Length);
        Assert.Equal(94, json.Length);
        // The code header identifies the public key: SHA-256 over its DER form, as Base64 made
        // URL-safe, which drops the one padding character and leaves 43.
        Assert.Equal(KutivexCryptography.UrlFriendlyEncode(Convert.ToBase64String(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()))), x.GetCodeHeader());
    }

    [Fact]
    public void Request_fills_the_base_fields()
    {
        Host.Platform.PlatformName = "android";
        Host.Platform.AppVersion = "2.3.1";
        var x = XKutivex.Create();
        var request = new Request();
        // CreateRequest writes into the object it is given and takes version and platform from the
        // host, so both are set before this call.
        x.CreateRequest(request);
        Assert.Equal("2.3.1", request.app_version);
        Assert.Equal("android", request.platform);
        Assert.Equal(DeviceId, request.device_id);
        Assert.Equal("teledermatology", request.project);
    }

    [Fact]
    public void Failed_key_download_uses_the_stored_key_and_retries_with_growing_intervals()
    {
        File.WriteAllText(Constants.LATEST_PGP_KEY, ServerKeyPem());
        PGPKeyManager.FirstRetrySeconds = 1;
        // Exactly three downloads fail; the fourth reaches the real key and ends the retries.
        Server.AddFault("api_public_key.txt", "status", count: 3, status: 503);

        StartKeyManager(waitForKey: false);
        var (ok, _) = Countries();
        Assert.True(ok);
        // The call above succeeded with the key from disk while the download was still failing;
        // the flag stays set until a download succeeds.
        Assert.True(PGPKeyManager.keyFromStore);

        Assert.True(Host.RunUntil(() => PGPKeyManager.keyIsUpdated, 60));
        Assert.Equal(4, PGPKeyManager.DownloadAttempts);
        // The wait doubles from FirstRetrySeconds: attempts one to three fail and are followed by
        // 1, 2 and 4 seconds, about 7 in all, before attempt four succeeds.
        Assert.Equal([1f, 2f, 4f], PGPKeyManager.RetryIntervals);
        Assert.False(PGPKeyManager.keyFromStore);
    }

    [Fact]
    public void Without_any_key_a_request_fails_as_a_network_error_once()
    {
        API.RequestTimeoutSeconds = 2;
        // The count is far beyond the retries that fit into the test, so no key arrives while the
        // request waits.
        Server.AddFault("api_public_key.txt", "status", count: 1000, status: 500);
        StartKeyManager(waitForKey: false);

        var (ok, answer, networkError) = Call<(bool, Response<GetUserResponseData>?, bool)>(cb => APIv2.GetUserData((s, r, n) => cb((s, r, n))));
        Assert.False(ok);
        Assert.Null(answer);
        Assert.True(networkError);
        Assert.False(PGPKeyManager.keyIsAvailable);
    }

    [Fact]
    public void Without_any_key_a_request_fails_as_soon_as_the_key_download_failed()
    {
        API.RequestTimeoutSeconds = 30;
        Server.AddFault("api_public_key.txt", "status", count: 1000, status: 500);
        StartKeyManager(waitForKey: false);

        // Far less than the request timeout: the start screen must not sit on "signing in" for it.
        var (ok, _, networkError) = Call<(bool, Response<GetUserResponseData>?, bool)>(cb => APIv2.GetUserData((s, r, n) => cb((s, r, n))), timeoutSeconds: 5);
        Assert.False(ok);
        Assert.True(networkError);
    }

    [Fact]
    public void A_key_text_that_does_not_read_fails_the_call_instead_of_stalling_it()
    {
        // The markers are right but the body is no key. Setting keyIsUpdated as well makes the
        // request take the text as ready, so the failure arises while encrypting and not while
        // waiting for a key.
        PGPKeyManager.pubPGPFileContent = "-----BEGIN PUBLIC KEY-----\nnot a key\n-----END PUBLIC KEY-----";
        PGPKeyManager.keyIsUpdated = true;
        var (ok, answer) = Countries();
        Assert.False(ok);
        Assert.Null(answer);
    }

    [Fact]
    public void A_downloaded_text_that_is_no_key_does_not_replace_the_stored_key()
    {
        // Fetched before the fault is registered, so that the single garbage answer is left for
        // the key manager's own download.
        var good = ServerKeyPem();
        File.WriteAllText(Constants.LATEST_PGP_KEY, good);
        PGPKeyManager.FirstRetrySeconds = 1;
        Server.AddFault("api_public_key.txt", "garbage", count: 1);

        StartKeyManager(waitForKey: true);
        Assert.Equal(good, File.ReadAllText(Constants.LATEST_PGP_KEY));
        // Attempt one gets the garbage and is rejected without touching the file; attempt two, a
        // second later, gets the real key.
        Assert.Equal(2, PGPKeyManager.DownloadAttempts);
    }
}
