using System.Collections;
using App.API;
using App.API.RequestObjects;
using App.Helpers;
using Engine;
using Engine.Web;

namespace Kutivex.API;

/// <summary>
/// Sends one request of the newer interface in the encrypted header envelope and decrypts its answer.
/// One object per request, with its own AES key; it survives scene changes and is destroyed once the
/// caller has had its callback, which it gets exactly once whatever happens.
/// </summary>
public class XKutivex : MonoBehaviour
{
    public const string DATA_HEADER = "X-Kutivex-Data";
    public const string DELTA_HEADER = "X-Kutivex-Delta";
    public const string CODE_HEADER = "X-Kutivex-Code";

    public Request? data;
    public string jsonData = "";
    public string responseJsonData = "";
    public AES256CBCKey aes = null!;
    public string codeHaeder = "";
    public string deltaHeader = "";
    public string url = "";
    /// <summary>The body: an empty URL-encoded form.</summary>
    public string form = "";
    public WebRequest? www;

    /// <summary>Why the request could not be made or sent (no usable server key, a key that does not read); null when it was sent.</summary>
    public string? localError { get; private set; }

    private Action<XKutivex>? _onComplete;
    private bool _completed;

    /// <summary>Transport failure: no connection, timeout, or the request could not be sent at all.</summary>
    public bool isNetworkError => localError != null || (www?.isNetworkError ?? true);
    public bool isHttpError => localError == null && (www?.isHttpError ?? false);
    public bool isFailed => isNetworkError || isHttpError;
    public string error => localError ?? www?.error ?? "";
    public long responseCode => www?.responseCode ?? 0;
    public string responseText => www?.downloadHandler?.text ?? "";

    public static XKutivex Create()
    {
        var go = new GameObject("XKutivex");
        DontDestroyOnLoad(go);
        var x = go.AddComponent<XKutivex>();
        x.aes = AES256CBCKey.GenerateNewKey();
        return x;
    }

    /// <summary>Sends the request; <paramref name="onComplete"/> runs once, with this sender, when it is over.</summary>
    public void HttpRequest(string url, Request request, Action<XKutivex> onComplete)
    {
        _onComplete = onComplete;
        CreateRequest(request);
        this.url = url;
        gameObject.name = url;
        www = App.API.API.PostForm(url);
        var dataHeader = GetDataHeader();
        if (string.IsNullOrEmpty(dataHeader))
        {
            StartCoroutine(FailLater("the request could not be encrypted"));
            return;
        }
        www.SetRequestHeader(DATA_HEADER, dataHeader);
        StartCoroutine(Send());
    }

    public void CreateRequest(Request request)
    {
        request.app_version = App.API.API.AppVersion;
        request.platform = App.API.API.GetAppPlatform();
        request.device_id = App.API.API.DEVICE_ID;
        request.project = "teledermatology";
        data = request;
    }

    public string GetDataHeader()
    {
        jsonData = RecordJson.SerializeRequest(data);
        return KutivexCryptography.UrlFriendlyEncode(aes.Encrypt(jsonData, null, null));
    }

    public void SetDeltaHeader()
    {
        var delta = new AesDeltaObject { aes_key = aes.key, aes_iv = aes.iv };
        var json = RecordJson.Serialize(delta);
        deltaHeader = KutivexCryptography.UrlFriendlyEncode(KutivexCryptography.RsaEncode(json, PGPKeyManager.pubPGPFileContent));
    }

    public void SetCodeHeader() =>
        codeHaeder = KutivexCryptography.UrlFriendlyEncode(KutivexCryptography.GetActiveRsaKeyFingerprint());

    public string GetDeltaHeader() => deltaHeader;
    public string GetCodeHeader() => codeHaeder;

    /// <summary>Decrypts the answer header into its JSON text and logs it (secrets masked).</summary>
    /// <exception cref="FormatException">The header is not Base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">It does not decrypt with this request's key.</exception>
    public string ParseResponse(string encodedData)
    {
        responseJsonData = aes.Decript(KutivexCryptography.UrlFriendlyDecode(encodedData));
        AppLog.API("API2 HttpRequest Complete url: " + url + "\nbody: \n" + responseText + "\ndata: \n" + ApiLogMask.MaskJson(responseJsonData) + "\n\n", "");
        return responseJsonData;
    }

    /// <summary>
    /// The decrypted answer JSON, or null (with the reason in <paramref name="reason"/>) when the answer
    /// lacks the data header or it does not decrypt.
    /// </summary>
    public string? TryReadResponse(out string reason)
    {
        var header = www?.GetResponseHeader(DATA_HEADER);
        if (string.IsNullOrEmpty(header))
        {
            reason = "the answer has no " + DATA_HEADER + " header";
            return null;
        }
        try
        {
            reason = "";
            return ParseResponse(header);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            reason = "the answer does not decrypt: " + e.Message;
            return null;
        }
    }

    private IEnumerator Send()
    {
        // Wait for a usable server key, but not for ever: a server that cannot even hand out its key
        // is a network failure for the caller, at once when its download has already failed.
        var waited = 0f;
        while (!PGPKeyManager.keyIsAvailable)
        {
            if (waited >= App.API.API.RequestTimeoutSeconds || PGPKeyManager.lastDownloadFailed)
            {
                Fail("the server key is not available");
                yield break;
            }
            yield return null;
            // Time while the host holds requests back (its server is starting) does not count.
            if (WebRequest.SendGate.IsCompleted) waited += Time.deltaTime;
        }

        try
        {
            SetDeltaHeader();
            SetCodeHeader();
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException or ArgumentException)
        {
            AppLog.Error("XKutivex: the server key cannot be used: " + e.Message);
            Fail("the server key cannot be used");
            yield break;
        }
        www!.SetRequestHeader(DELTA_HEADER, deltaHeader);
        www.SetRequestHeader(CODE_HEADER, codeHaeder);
        yield return www.SendWebRequest();

        if (www.isNetworkError || www.isHttpError)
            AppLog.APIError("HttpRequest API error", "POST " + ApiLogMask.MaskJson(jsonData) + " " + gameObject.name + " " + www.error);
        Complete();
    }

    /// <summary>Reports a failure on the next frame, so that no caller hears back before its call has returned.</summary>
    private IEnumerator FailLater(string reason)
    {
        yield return null;
        Fail(reason);
    }

    private void Fail(string reason)
    {
        localError = reason;
        AppLog.APIError("HttpRequest API error", "POST " + url + " " + reason);
        Complete();
    }

    private void Complete()
    {
        if (_completed) return;
        _completed = true;
        try
        {
            _onComplete?.Invoke(this);
        }
        catch (Exception e)
        {
            AppLog.Error("XKutivex callback failed: " + e, true);
        }
        finally
        {
            www?.Dispose();
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        // Destroyed from outside before the answer came: the caller still hears of it, unless the app is quitting.
        if (!_completed && !Application.isQuitting)
        {
            localError ??= "the request was cancelled";
            Complete();
        }
    }
}
