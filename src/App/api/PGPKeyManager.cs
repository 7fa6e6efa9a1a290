using System.Collections;
using System.Security.Cryptography;
using App.API;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Storage;
using Engine.Web;

namespace Kutivex.API;

/// <summary>
/// Fetches the server's RSA public key that the request envelope uses and caches it as
/// "latestPGP.pub". A failed download is retried with a growing interval; meanwhile the key stored
/// by an earlier run is used, so that requests are not held up for the rest of the run.
/// </summary>
public class PGPKeyManager : PersistentSingleton<PGPKeyManager>
{
    public static ref string pubPGPFileContent => ref AppRuntime.Current.PgpKeyText;
    public static ref bool keyIsUpdated => ref AppRuntime.Current.KeyIsUpdated;

    /// <summary>True while the stored key of an earlier run stands in for a download that failed.</summary>
    public static bool keyFromStore { get => AppRuntime.Current.KeyFromStore; private set => AppRuntime.Current.KeyFromStore = value; }

    /// <summary>Seconds before the first retry of a failed download; doubles up to <see cref="MaxRetrySeconds"/>.</summary>
    public static float FirstRetrySeconds { get => AppRuntime.Current.FirstRetrySeconds; set => AppRuntime.Current.FirstRetrySeconds = value; }
    public static float MaxRetrySeconds { get => AppRuntime.Current.MaxRetrySeconds; set => AppRuntime.Current.MaxRetrySeconds = value; }

    /// <summary>Number of download attempts made in this run.</summary>
    public static int DownloadAttempts { get => AppRuntime.Current.DownloadAttempts; private set => AppRuntime.Current.DownloadAttempts = value; }

    /// <summary>Intervals waited between failed downloads in this run, in order.</summary>
    public static IReadOnlyList<float> RetryIntervals => _retryIntervals;
    private static List<float> _retryIntervals => AppRuntime.Current.RetryIntervals;

    public static string PGPKey => pubPGPFileContent;
    public static bool keyIsReady => keyIsUpdated;

    /// <summary>A key the envelope can be sent with: downloaded in this run or stored by an earlier one.</summary>
    public static bool keyIsAvailable => keyIsUpdated || keyFromStore;

    /// <summary>The last download attempt failed; requests waiting for a key need not wait out their timeout.</summary>
    public static bool lastDownloadFailed { get => AppRuntime.Current.LastDownloadFailed; private set => AppRuntime.Current.LastDownloadFailed = value; }

    public static string KeyFilePath => Constants.LATEST_PGP_KEY;

    protected override void Start()
    {
        if (!IsLive) return;
        if (keyIsUpdated) LoadKeyFile();
        else StartCoroutine(UpdateKey());
    }

    /// <summary>Downloads the key; on failure falls back to the stored key and tries again later.</summary>
    public IEnumerator UpdateKey()
    {
        var delay = FirstRetrySeconds;
        while (!keyIsUpdated)
        {
            DownloadAttempts++;
            using var www = WebRequest.Get(Constants.LATEST_PGP_URL);
            www.timeout = App.API.API.RequestTimeoutSeconds;
            yield return www.SendWebRequest();

            string? failure = null;
            if (www.isNetworkError || www.isHttpError)
                failure = www.error;
            else if (!IsReadableKey(www.downloadHandler.text))
                failure = "unreadable key text";

            if (failure == null)
            {
                var text = www.downloadHandler.text;
                pubPGPFileContent = text;
                try
                {
                    PreferenceStore.WriteAtomically(KeyFilePath, text);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    AppLog.Error("PGPKeyManager.UpdateKey - cannot store key: " + e.Message);
                }
                keyFromStore = false;
                keyIsUpdated = true;
                lastDownloadFailed = false;
                yield break;
            }

            AppLog.APIError("PGPKeyManager.UpdateKey - error", failure);
            if (!keyFromStore) UseStoredKey();
            lastDownloadFailed = true;
            _retryIntervals.Add(delay);
            yield return new WaitForSeconds(delay);
            delay = Math.Min(delay * 2, MaxRetrySeconds);
        }
    }

    /// <summary>Reads the stored key file into <see cref="pubPGPFileContent"/>.</summary>
    public static void LoadKeyFile()
    {
        try
        {
            if (File.Exists(KeyFilePath)) pubPGPFileContent = File.ReadAllText(KeyFilePath);
            else AppLog.Error("public pgp file is not exists");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Error("public pgp file cannot be read: " + e.Message);
        }
        if (string.IsNullOrEmpty(pubPGPFileContent)) AppLog.Error("public pgp file is empty");
    }

    /// <summary>Stands the stored key of an earlier run in for the missing download, when it is readable.</summary>
    private static void UseStoredKey()
    {
        if (!File.Exists(KeyFilePath)) return;
        LoadKeyFile();
        if (IsReadableKey(pubPGPFileContent))
        {
            keyFromStore = true;
            AppLog._("PGPKeyManager: using the stored key until the download succeeds");
        }
    }

    internal static bool IsReadableKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var rsa = KutivexCryptography.ImportPublicKey(text);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

}
