using System.Collections;
using App.API.RequestObjects;
using App.API.ResponseObjects;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Platform;
using Engine.Storage;
using Engine.Web;

namespace App.API;

/// <summary>
/// The legacy server interface: base addresses, the signed-header request, registration, the one-time
/// password and (in other parts of this class) patients and uploads. Calls are static; each runs as a
/// task on the one persistent <see cref="API"/> object.
/// </summary>
public partial class API : PersistentSingleton<API>
{
    public const string REGISTER_USER = "registerUser";
    public const string REGISTER_USER_EMAIL = "registerUserEmail";
    public const string REGISTER_USER_CONFIRM_EMAIL = "registerUserConfirmEmail";
    public const string REGISTER_USER_SET_DETAILS = "registerUserSetDetails";
    public const string GET_ONE_TIME_PASSWORD = "getOneTimePassword";
    public const string NEW_PATIENT = "newPatient";
    public const string GET_PATIENT_LIST = "getPatientList?deviceID=";

    public const string HEADER_DATA = "X-KUTIVEX-DATA";
    public const string HEADER_VERSION = "X-KUTIVEX-VERSION";
    public const string HEADER_USER_AGENT = "User-Agent";

    /// <summary>Seconds before a request without an answer is given up as a network error.</summary>
    public static int RequestTimeoutSeconds { get => AppRuntime.Current.RequestTimeoutSeconds; set => AppRuntime.Current.RequestTimeoutSeconds = value; }

    private static API? m_Instance => live;

    /// <summary>The server base address: the stored "apiUrl" or the built-in one; ends with "/".</summary>
    public static string BASE_URL => WithSlash(PlayerPrefs.GetString(PrefKeys.ApiUrl, BuildSettings.Current.ApiUrl));

    /// <summary>The operator's built-in base address, which teledermatology patients and uploads always use.</summary>
    public static string FIXED_BASE_URL => WithSlash(BuildSettings.Current.ApiUrl);

    /// <summary>Base of the patient and upload calls: the fixed base for teledermatology users.</summary>
    public static string PROJECT_BASE_URL => UserProjects.teledermatology ? FIXED_BASE_URL : BASE_URL;

    public static string DEVICE_ID => Platform.DeviceIdentifier;
    public static string AppVersion => Platform.AppVersion;
    public static string TELEDERMATOLOGY_WEBSITE => BuildSettings.Current.ServiceUrl;

    public static bool LargeQuestionnaire => GetUserResponseData.IsTrueText(PlayerPrefs.GetString(PrefKeys.LargeQuestionnaire, "FALSE"));
    public static bool OwnUsePermitted => GetUserResponseData.IsTrueText(PlayerPrefs.GetString(PrefKeys.OwnUsePermitted, "FALSE"));

    // The stored developer address is typed in by hand; the settings are normalised when they are read.
    private static string WithSlash(string url) => BuildSettings.WithSlash(url);

    /// <summary>"ios", "android", or "" on any other platform.</summary>
    public static string GetAppPlatform() => Platform.PlatformName switch
    {
        "ios" => "ios",
        "android" => "android",
        _ => "",
    };

    /// <summary>The platform's player name as the User-Agent names it.</summary>
    public static string PlatformPlayerName() => Platform.PlatformName switch
    {
        "android" => "Android",
        "ios" => "IPhonePlayer",
        _ when OperatingSystem.IsWindows() => "WindowsPlayer",
        _ when OperatingSystem.IsMacOS() => "OSXPlayer",
        _ => "LinuxPlayer",
    };

    public static string UserAgent() => "Kutivex " + PlatformPlayerName() + " " + AppVersion;

    /// <summary>The live object the call tasks run on; made on demand when start-up has not made one.</summary>
    internal static API Runner
    {
        get
        {
            if (!m_Instance) new GameObject("API").AddComponent<API>();
            return m_Instance!;
        }
    }

    /// <summary>Starts a call task on the persistent object.</summary>
    public static Coroutine Run(IEnumerator task) => Runner.StartCoroutine(task);

    public const string FORM_CONTENT_TYPE = "application/x-www-form-urlencoded";

    /// <summary>A POST of an URL-encoded form (empty when no fields are given).</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields = null)
    {
        var body = fields == null ? "" : string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        var www = WebRequest.Post(url, body, FORM_CONTENT_TYPE);
        www.timeout = RequestTimeoutSeconds;
        return www;
    }

    /// <summary>A POST with an empty form and the signed data, version and User-Agent headers.</summary>
    /// <exception cref="InvalidOperationException">The signing key is not configured.</exception>
    internal static WebRequest SignedHeaderPost(string url, object request)
    {
        var token = JWTEncodeObject(request);
        var www = Prepare(PostForm(url));
        www.SetRequestHeader(HEADER_DATA, token);
        return www;
    }

    /// <summary>A legacy request with its version and User-Agent headers and the timeout.</summary>
    internal static WebRequest Prepare(WebRequest www)
    {
        www.timeout = RequestTimeoutSeconds;
        www.SetRequestHeader(HEADER_VERSION, AppVersion);
        www.SetRequestHeader(HEADER_USER_AGENT, UserAgent());
        return www;
    }

    /// <summary>
    /// Signed-header call: <paramref name="onComplete"/> on "SUCCESS", otherwise <paramref name="onError"/>
    /// with the parsed answer, or with null when the call failed in transport or the answer does not read.
    /// </summary>
    public static void XKutivexHeaderBaseRequest<TRequest, TResponse>(string url, TRequest request, Action<TResponse>? onComplete, Action<Response?>? onError)
        where TRequest : Request where TResponse : Response =>
        Run(HeaderBaseRequestTask(url, request, onComplete, onError));

    private static IEnumerator HeaderBaseRequestTask<TRequest, TResponse>(string url, TRequest request, Action<TResponse>? onComplete, Action<Response?>? onError)
        where TRequest : Request where TResponse : Response
    {
        WebRequest? www;
        try
        {
            www = SignedHeaderPost(url, request);
        }
        catch (InvalidOperationException e)
        {
            AppLog.Error("XKutivexHeaderBaseRequest: " + e.Message);
            www = null;
        }
        if (www == null)
        {
            yield return null;
            ReportError(onError, null, url);
            yield break;
        }
        using (www)
        {
            yield return www.SendWebRequest();
            if (www.isNetworkError || www.isHttpError)
            {
                if (onError != null) onError(null);
                else AppLog.APIError("onError is null ", www.isNetworkError + " - " + url);
                yield break;
            }

            var answer = ReadAnswer<TResponse>(www, strict: false, "XKutivexHeaderBaseRequest " + url);
            if (answer == null)
            {
                ReportError(onError, null, url);
                yield break;
            }
            if (answer.status == "SUCCESS")
            {
                if (onComplete != null) onComplete(answer);
                else AppLog.API("onComplete is null ", url + " is completed");
            }
            else
            {
                ReportError(onError, answer, url);
            }
        }
    }

    /// <summary>The answer body as a record; null (and a log line) when it is empty or does not read.</summary>
    internal static T? ReadAnswer<T>(WebRequest www, bool strict, string label) where T : class
    {
        try
        {
            return strict ? RecordJson.DeserializeStrict<T>(www.downloadHandler.text) : RecordJson.Deserialize<T>(www.downloadHandler.text);
        }
        catch (System.Text.Json.JsonException e)
        {
            AppLog.APIError(label + " unreadable answer", e.Message);
            return null;
        }
    }

    private static void ReportError(Action<Response?>? onError, Response? answer, string url)
    {
        if (onError != null) onError(answer);
        else AppLog.APIError("onError is null ", (answer?.ToString() ?? "null") + " - " + url);
    }

    public static void RegisterUserEmail(string email, string project, Action<RegisterUserResponse>? onComplete, Action<Response?>? onError) =>
        XKutivexHeaderBaseRequest(BASE_URL + REGISTER_USER_EMAIL,
            new RegUserEmailRequest(DEVICE_ID, email, project, LanguageForAPI.GetLang()), onComplete, onError);

    public static void RegisterUserConfirmEmail(string email, string code, Action<RegisterUserResponse>? onComplete, Action<Response?>? onError) =>
        XKutivexHeaderBaseRequest(BASE_URL + REGISTER_USER_CONFIRM_EMAIL,
            new RegUserCodeRequest(DEVICE_ID, email, code), onComplete, onError);

    public static void RegisterUserSetDetails(string email, string code, string name, string phone_number, string password,
        Action<RegisterUserResponse>? onComplete, Action<Response?>? onError)
    {
        AppLog.RegisterSecret(password);
        XKutivexHeaderBaseRequest(BASE_URL + REGISTER_USER_SET_DETAILS,
            new RegUserSetDetailsRequest(DEVICE_ID, email, code, name, phone_number, password), onComplete, onError);
    }

    /// <summary>The one-step registration with a signed <see cref="RegisterUserData"/> token.</summary>
    public static void RegisterUser(Action<Response> onComplete, string jwtData) => Run(RegisterUserTask(onComplete, jwtData));

    private static IEnumerator RegisterUserTask(Action<Response> onComplete, string jwtData)
    {
        var url = BASE_URL + REGISTER_USER;
        using var www = Prepare(PostForm(url, [new("data", jwtData)]));
        yield return www.SendWebRequest();
        if (www.isNetworkError || www.isHttpError)
        {
            AppLog.APIError("Network Error: ", www.error + "url: " + url);
            onComplete(new Response { response = "NETWORK_ERROR", code = (int)www.responseCode });
            yield break;
        }
        var answer = ReadAnswer<Response>(www, strict: true, "_RegisterUser");
        // An answer that does not read is reported like one that never came.
        answer ??= new Response { response = "NETWORK_ERROR", code = (int)www.responseCode };
        AppLog.API("_RegisterUser", ApiLogMask.MaskJson(RecordJson.Serialize(answer)));
        onComplete(answer);
    }

    /// <summary>
    /// Asks for the one-time password that opens the service's web site. <paramref name="onComplete"/>
    /// gets the password; <paramref name="onError"/>, when given, any failure, including an answer
    /// without a password.
    /// </summary>
    public static void GetOneTimePassword(Action<string> onComplete, Action<string>? onError = null) =>
        Run(GetOneTimePasswordTask(onComplete, onError));

    private static IEnumerator GetOneTimePasswordTask(Action<string> onComplete, Action<string>? onError)
    {
        var url = BASE_URL + GET_ONE_TIME_PASSWORD;
        WebRequest? www;
        try
        {
            www = SignedHeaderPost(url, new GetOneTimePasswordRequest { deviceID = DEVICE_ID, device_property_hash = HashHelper.DevicePropertyHash() });
        }
        catch (InvalidOperationException e)
        {
            AppLog.Error("GetOneTimePassword: " + e.Message);
            www = null;
        }
        if (www == null)
        {
            yield return null;
            onError?.Invoke("the request could not be signed");
            yield break;
        }
        using (www)
        {
            yield return www.SendWebRequest();
            if (www.isNetworkError || www.isHttpError)
            {
                onError?.Invoke(www.error ?? "network error");
                yield break;
            }
            var answer = ReadAnswer<GetOneTimePasswordResponse>(www, strict: true, "GetOneTimePassword");
            if (answer is { code: 200 } && !string.IsNullOrEmpty(answer.one_time_password))
            {
                AppLog.RegisterSecret(answer.one_time_password);
                onComplete(answer.one_time_password);
            }
            else
            {
                onError?.Invoke("no one-time password in the answer");
            }
        }
    }
}
