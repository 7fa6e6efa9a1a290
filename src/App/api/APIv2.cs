/*
 * Wraps each server operation in a static method that builds a typed request and hands it to the
 * private Send, which passes back a Reply holding either a parsed answer or the kind of failure.
 * The methods then test the answer's status for "SUCCESS", update the shared state in
 * AppRuntime.Current and PlayerPrefs, and run the caller's callback. Calls chain: Login continues
 * into GetUserData, which in turn refreshes the selected country through GetCountry. Whether
 * shared state changes before or after the callback differs from method to method, so a callback
 * should rely on its arguments unless the order is known.
 */
using App.API.RequestObjects;
using App.API.ResponseObjects;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Platform;
using Engine.Storage;
using Kutivex.API;

namespace App.API;

/// <summary>
/// The newer server interface: account, user data, institutions, countries, deregistration, answers to
/// additional questions and model inference. Every call travels in the encrypted envelope, returns at
/// once and reports exactly once through its callback on the frame loop.
/// </summary>
public class APIv2 : PersistentSingleton<APIv2>
{
    public const string SELECTED_COUNTRY_ID = PrefKeys.CountryId;
    public const string V = "v2";

    /// <summary>
    /// Can be null, so GetUserData raises its event through a null check; the static calls
    /// themselves work without an instance.
    /// </summary>
    public static APIv2? Instance => live;

    /// <summary>
    /// These four are ref returns, so assigning to one writes straight into the field held by
    /// AppRuntime.Current. The data therefore belongs to that runtime object and not to this
    /// singleton instance.
    /// </summary>
    public static ref GetUserResponseData? LoggedInUser => ref AppRuntime.Current.LoggedInUser;
    public static ref List<HCI> LatestHCIs => ref AppRuntime.Current.LatestHCIs;
    public static ref Dictionary<string, Country<string>>? AvailableCountries => ref AppRuntime.Current.AvailableCountries;
    public static ref Country<PatientIdentificationMethod[]>? SelectedCountry => ref AppRuntime.Current.SelectedCountry;

    /// <summary>Raised after user data has been accepted.</summary>
    public event Action<GetUserResponseData>? GotUserData;

    /// <summary>
    /// Raised when the server refuses this app version ("OBSOLETE_VERSION" on login or user data);
    /// the version notice listens to it.
    /// </summary>
    public static event Action? VersionObsolete
    {
        add => AppRuntime.Current.VersionObsolete += value;
        remove => AppRuntime.Current.VersionObsolete -= value;
    }

    /// <summary>True once the server has refused this app version in this run.</summary>
    public static bool IsVersionObsolete { get => AppRuntime.Current.IsVersionObsolete; private set => AppRuntime.Current.IsVersionObsolete = value; }

    private const string NETWORK_ERROR_LABEL = "Network Error: ";

    /// <summary>The server refuses this app version.</summary>
    public const string OBSOLETE_VERSION = "OBSOLETE_VERSION";
    /// <summary>A user-data answer the app cannot use; with its data present, the user record itself was refused.</summary>
    public const string LOCAL_ERROR = "LOCAL_ERROR";

    protected override void OnDestroy()
    {
        // Subscribers are dropped only by the live instance, and the check is made before the base
        // class does its own teardown.
        if (IsLive) GotUserData = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Nothing is inserted between the parts, so the base address has to bring its own separator
    /// and the path has to start with a slash: "/user/get" becomes the base address followed by
    /// "v2/user/get".
    /// </summary>
    public static string GetUrl(string path) => API.BASE_URL + V + path;

    /// <summary>
    /// An empty string means that no country has been stored yet; GetUserData takes that as the cue
    /// to ask for geolocation.
    /// </summary>
    public static string GetSelectedCountryId() => PlayerPrefs.GetString(SELECTED_COUNTRY_ID, "");

    /// <summary>Stores the country only after the server has confirmed it.</summary>
    public static void SetSelectedCountryId(string countryId, Action<bool>? onComplete = null) =>
        GetCountry(countryId, (ok, _) =>
        {
            // Stored before the callback, so the callback already reads the new id.
            // SelectedCountry still holds the previous country at that moment, because GetCountry
            // assigns it only after this handler returns.
            if (ok) PlayerPrefs.SetString(SELECTED_COUNTRY_ID, countryId);
            onComplete?.Invoke(ok);
        });

    public static void Login(string email, string password, Action<bool, Response?> onComplete)
    {
        AppLog._("/APIv2/Login");
        // Registered before the request is built and sent, so the logger knows the password before
        // any line about this call can contain it.
        AppLog.RegisterSecret(password);
        Send<Response>("/auth/login", new AuthLoginRequest { email = email, password = password }, r =>
        {
            if (r.Failed)
            {
                r.LogFailure(NETWORK_ERROR_LABEL, networkToast: true);
                onComplete(false, null);
                return;
            }
            // Failed is defined as a null Answer, so past the check above the answer is present;
            // the other handlers rely on the same rule.
            var answer = r.Answer!;
            if (answer.status == "SUCCESS")
            {
                AppLog._("Registration succes..." + answer.status);
                PlayerPrefs.SetInt(PrefKeys.Registered, 1);
                // The caller hears of the login only after the user data call has finished, and
                // gets true whatever that call's outcome was. True means the login was accepted,
                // not that LoggedInUser is set.
                GetUserData((_, _, _) => onComplete(true, answer));
                return;
            }
            AppLog._("Registration failed..." + answer.status);
            // This error arrives with a status other than "SUCCESS" but still counts as a login.
            // The Registered flag is not written here; GetUserData writes it once the user record
            // is accepted.
            if (answer.error == "ALREADY_REGISTERED")
            {
                GetUserData((_, _, _) => onComplete(true, answer));
                return;
            }
            // Set before the callback, so the caller already sees IsVersionObsolete as true when
            // it handles the refusal.
            if (answer.error == OBSOLETE_VERSION) ThisVersionIsObsolete();
            onComplete(false, answer);
        });
    }

    /// <summary>
    /// Only tells the server and reports the outcome; LoggedInUser, the projects and the stored
    /// preferences stay as they are, so clearing them is up to the caller.
    /// </summary>
    public static void Logout(Action<bool> onComplete)
    {
        AppLog._("/APIv2/LogOut");
        Send<Response>("/auth/logout", new Request(), r =>
        {
            if (r.Failed)
            {
                r.LogFailure(NETWORK_ERROR_LABEL);
                onComplete(false);
                return;
            }
            if (r.Answer!.status == "SUCCESS")
            {
                onComplete(true);
                return;
            }
            Platform.ShowToast("API Error: " + r.Answer.status, ToastLength.Long);
            onComplete(false);
        });
    }

    /// <summary>Fetches the user record; the callback gets success, the answer and whether the network failed.</summary>
    public static void GetUserData(Action<bool, Response<GetUserResponseData>?, bool> onComplete)
    {
        AppLog._("/APIv2/GetUserData");
        // Geolocation is asked for only while no country is stored. The handler below reads this
        // same request object again, so its decision follows the state at sending time, even if a
        // country has been stored since.
        var request = new GetUserDataRequest { geolocation_requested = string.IsNullOrEmpty(GetSelectedCountryId()) ? 1 : 0 };
        Send<Response<GetUserResponseData>>("/user/get", request, r =>
        {
            if (r.Failed)
            {
                r.LogFailure(NETWORK_ERROR_LABEL);
                // An answer that cannot be read (a captive portal, a proxy that strips the answer header)
                // tells as little about the account as no answer at all: offline mode, not a dead end.
                onComplete(false, null, true);
                return;
            }
            var answer = r.Answer!;
            var data = answer.data;
            if (answer.status == "SUCCESS")
            {
                // SetUserProjects does the storing as well as the check, and must not run without
                // data. If it returns false, the record is refused although the server reported
                // success.
                if (data != null && UserProjects.SetUserProjects(data.project))
                {
                    AppLog.RegisterSecret(data.pdf_password);
                    LoggedInUser = data;
                    // The country the server located is adopted only if this request asked for it,
                    // so a country already chosen is not overwritten. Storing it waits for a
                    // further server confirmation.
                    if (request.geolocation_requested == 1 && !string.IsNullOrEmpty(data.country_id))
                        SetSelectedCountryId(data.country_id);
                    GetCountry(GetSelectedCountryId());
                    // Written before the callback, which flushes the store: a killed app must still know
                    // the device registered.
                    PlayerPrefs.SetInt(PrefKeys.Registered, 1);
                    // Listeners run before the caller's callback and can already read
                    // LoggedInUser. Without a live instance the event is skipped, but the callback
                    // still runs.
                    Instance?.GotUserData?.Invoke(LoggedInUser);
                    onComplete(true, answer, false);
                    // These values are stored after the callback, so during it the store still
                    // holds those of an earlier answer; a callback that needs the new ones should
                    // take them from the answer's data.
                    PlayerPrefs.SetString(PrefKeys.LargeQuestionnaire, data.large_questionnaire ?? "");
                    PlayerPrefs.SetString(PrefKeys.OwnUsePermitted, data.own_use_permitted ?? "");
                    Settings.SetPDFPasswordString(data.pdf_password ?? "");
                    return;
                }
                // Reached when the status is "SUCCESS" but the data is missing or its projects
                // were refused. The status is left unchanged, so callers must go by the success
                // flag or the error, not the status.
                answer.error = LOCAL_ERROR;
            }
            // Only a readable answer that is refused gets here; a network failure has returned
            // above and keeps the user, projects and preferences for offline use. The two keys go
            // before the callback, while the projects and LoggedInUser are cleared after it, so
            // the callback can still see the previous user.
            PlayerPrefs.DeleteKey(PrefKeys.LargeQuestionnaire);
            PlayerPrefs.DeleteKey(PrefKeys.OwnUsePermitted);
            onComplete(false, answer, false);
            AppLog.API("GetUserData.response: ", answer.error);
            UserProjects.ResetUserProjects();
            LoggedInUser = null;
            if (answer.error == OBSOLETE_VERSION) ThisVersionIsObsolete();
        });
    }

    public static void GetAvailableHCIs(int patient_id, int patient_zip, string examination_type, Action<bool, HCI[]?> onComplete,
        bool forceAllLocation = false, string? patient_birth_year = null)
    {
        AppLog._("/APIv2/hci/list");
        var request = HCIsRequest(patient_id, patient_zip, examination_type, forceAllLocation, patient_birth_year);
        Send<AvailableHCIsResponse>("/hci/list", request, r =>
        {
            if (r.Failed)
            {
                r.LogFailure(NETWORK_ERROR_LABEL, networkToast: true);
                onComplete(false, null);
                return;
            }
            var answer = r.Answer!;
            if (answer.status == "SUCCESS")
            {
                AppLog._("Get HCI List succes..." + answer.status);
                // A successful answer without data becomes an empty array, so callers can tell "no
                // institutions" from a failure, which passes null.
                var list = answer.data ?? [];
                // A separate list is built, so later changes to LatestHCIs do not alter the array
                // given to the callback. After a failed call the previous list stays.
                LatestHCIs = new List<HCI>(list);
                onComplete(true, list);
                return;
            }
            onComplete(false, null);
        });
    }

    /// <summary>The institution-list request; the all-locations switch overrides the postal code.</summary>
    internal static GetAvailableHCIsRequest HCIsRequest(int patient_id, int patient_zip, string examination_type, bool forceAllLocation, string? patient_birth_year)
    {
        var request = new GetAvailableHCIsRequest();
        // Zero stands for "not given" in both numbers, and leaves the request's own default in
        // place.
        if (patient_id != 0) request.patient_id = patient_id;
        if (patient_zip != 0) request.patient_zip = patient_zip.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(patient_birth_year)) request.patient_birth_year = patient_birth_year;
        // Has to come after the postal code is set, since it replaces it: with patient_zip 1011
        // and the switch on, the request carries "*" and not "1011".
        if (forceAllLocation) request.patient_zip = "*";
        request.status = ["open"];
        request.type = ["public"];
        request.country_id = GetSelectedCountryId();
        request.country = GetSelectedCountryId();
        request.debug_verbose = 1;
        request.examination_types = [examination_type];
        return request;
    }

    /// <summary>Fetches one country; <see cref="SelectedCountry"/> changes only after the callback ran.</summary>
    public static void GetCountry(string countryID, Action<bool, GetCountryResponse?>? onComplete = null)
    {
        AppLog._("/APIv2/GetCountry");
        Send<GetCountryResponse>("/localization/get_country", new GetCountryRequiest { id = countryID, country_id = countryID }, r =>
        {
            if (r.Failed)
            {
                r.LogFailure("SelectedCountry Network Error: ");
                onComplete?.Invoke(false, null);
                return;
            }
            var answer = r.Answer!;
            if (answer.status == "SUCCESS")
            {
                onComplete?.Invoke(true, answer);
                AppLog._("SelectedCountry " + RecordJson.Serialize(answer));
                // Only a successful answer replaces the country; after a network failure or a
                // refusal the previous one remains.
                SelectedCountry = answer.data;
                return;
            }
            onComplete?.Invoke(false, answer);
            AppLog._("SelectedCountry FALSE " + RecordJson.Serialize(answer));
        });
    }

    public static void GetAvailableCountries(Action<bool, AvailableCountriesResponse?> onComplete)
    {
        AppLog._("/APIv2/GetAvailableCountries");
        Send<AvailableCountriesResponse>("/localization/get_available_countries", new GetAvailableCountriesRequest(), r =>
        {
            if (r.Failed)
            {
                r.LogFailure(NETWORK_ERROR_LABEL);
                onComplete(false, null);
                return;
            }
            var answer = r.Answer!;
            if (answer.status == "SUCCESS")
            {
                onComplete(true, answer);
                // Assigned after the callback, so the callback should read the countries from its
                // answer argument; a failed call keeps the earlier dictionary.
                AvailableCountries = answer.data;
                return;
            }
            onComplete(false, answer);
        });
    }

    public static void DeregisterConfirmationCode(Action<bool, DeregisterConfirmationCodeResponse?> onComplete)
    {
        AppLog._("/APIv2/user/deregister_send_confirmation_code");
        Send<DeregisterConfirmationCodeResponse>("/user/deregister_send_confirmation_code",
            new RequestDeviceId { locale = LanguageForAPI.GetLang() }, r =>
            {
                if (r.Failed)
                {
                    r.LogFailure(NETWORK_ERROR_LABEL);
                    onComplete(false, null);
                    return;
                }
                // A refusal still passes the answer on, so the caller can read its error; null
                // means that no readable answer came back.
                onComplete(r.Answer!.status == "SUCCESS", r.Answer);
            });
    }

    /// <summary>
    /// Reports the server's verdict only; even on success no local user data or registration flag
    /// is cleared here.
    /// </summary>
    public static void DeregisterUser(string deregCode, Action<bool, Response?> onComplete)
    {
        AppLog._("/APIv2/user/deregister");
        Send<Response>("/user/deregister", new RequestDeregisterUser { locale = LanguageForAPI.GetLang(), code = deregCode }, r =>
        {
            if (r.Failed)
            {
                r.LogFailure(NETWORK_ERROR_LABEL);
                onComplete(false, null);
                return;
            }
            onComplete(r.Answer!.status == "SUCCESS", r.Answer);
        });
    }

    public static void UploadAdditionalAnswers(AdditionalQuestionAnswer[] answers, Action<bool> onComplete)
    {
        AppLog._("/APIv2/UploadAdditionalAnswers");
        Send<Response>("/case/upload/answers", new AdditionalQuestionsAnswer { answers = answers }, r =>
        {
            if (r.Failed)
            {
                r.LogFailure(NETWORK_ERROR_LABEL, networkToast: true);
                onComplete(false);
                return;
            }
            var ok = r.Answer!.status == "SUCCESS";
            onComplete(ok);
            AppLog._((ok ? "UploadAdditionalAnswers succes..." : "UploadAdditionalAnswers failed...") + r.Answer.status);
        });
    }

    /// <summary>Asks for a model inference; the callback always gets an answer (a local one with code -1 when the network failed).</summary>
    public static void RequestInfer(int form_id, Action<InferResponse> onComplete)
    {
        AppLog._("/APIv2/RequestInfer");
        var request = new InferRequest { debug_verbose = 0 };
        request.SetFormId(form_id);
        Send<InferResponse>("/model/infer", request, r =>
        {
            if (r.Failed)
            {
                // The error tells the two failures apart: a timeout gives "NETWORK_ERROR", while a
                // reply that arrived but could not be parsed gives "LOCAL_ERROR". Both carry code
                // -1.
                var local = new InferResponse { code = -1, error = r.TransportFailure ? "NETWORK_ERROR" : "LOCAL_ERROR" };
                onComplete(local);
                r.LogFailure(NETWORK_ERROR_LABEL, networkToast: true);
                return;
            }
            // Refusals are passed through unchanged, so the caller has to check the status itself.
            onComplete(r.Answer!);
            AppLog._((r.Answer!.status == "SUCCESS" ? "Infer succes..." : "Infer failed...") + r.Answer.status);
        });
    }

    /// <summary>Switches the app into the obsolete-version state.</summary>
    public static void ThisVersionIsObsolete()
    {
        // The flag is set before the event is raised, so listeners that read IsVersionObsolete see
        // true. Each further call raises the event again.
        IsVersionObsolete = true;
        AppRuntime.Current.VersionObsolete?.Invoke();
    }

    /// <summary>What came back from one envelope call.</summary>
    private readonly struct Reply<T> where T : Response
    {
        /// <summary>
        /// Kept so that LogFailure can report the error, response code, text and address of the
        /// call.
        /// </summary>
        public readonly XKutivex Sender;
        public readonly T? Answer;
        /// <summary>Transport failure: no connection, timeout, HTTP error, or the request could not be sent.</summary>
        public readonly bool TransportFailure;
        /// <summary>
        /// Why a received answer could not be used; empty for a transport failure, and of interest
        /// only when Failed is true.
        /// </summary>
        public readonly string Unreadable;

        public Reply(XKutivex sender, T? answer, bool transportFailure, string unreadable)
        {
            Sender = sender;
            Answer = answer;
            TransportFailure = transportFailure;
            Unreadable = unreadable;
        }

        /// <summary>No parsed answer: the caller gets a failure without one.</summary>
        public bool Failed => Answer == null;

        public void LogFailure(string label, bool networkToast = false)
        {
            // The toast is tied to transport failures: an unreadable answer is only logged, even
            // when networkToast is true.
            if (TransportFailure)
            {
                AppLog.APIError(label, Sender.error + "Code: " + Sender.responseCode + " Text:" + Sender.responseText + "url: " + Sender.url);
                if (networkToast) Platform.ShowToast("Network error!");
            }
            else
            {
                AppLog.APIError("Unreadable answer: ", Unreadable + " url: " + Sender.url);
            }
        }
    }

    /// <summary>
    /// Turns each outcome into one Reply: a failed transport gives no answer and TransportFailure
    /// true, an unreadable or unparsable body gives no answer and a reason, and anything else gives
    /// the parsed answer. Statuses are not judged here; that is left to the handler.
    /// </summary>
    private static void Send<T>(string path, Request request, Action<Reply<T>> handle) where T : Response
    {
        var sender = XKutivex.Create();
        sender.HttpRequest(GetUrl(path), request, x =>
        {
            if (x.isFailed)
            {
                handle(new Reply<T>(x, null, true, ""));
                return;
            }
            var json = x.TryReadResponse(out var reason);
            T? answer = null;
            if (json != null)
            {
                try
                {
                    answer = RecordJson.DeserializeResponse<T>(json);
                    // The JSON text "null" parses without an exception yet yields no object, so it
                    // needs its own reason.
                    if (answer == null) reason = "the answer is empty";
                }
                catch (System.Text.Json.JsonException e)
                {
                    reason = "the answer does not parse: " + e.Message;
                }
            }
            // Called outside the try block, so a JsonException thrown by a handler is not mistaken
            // for a bad answer and the handler is not run a second time.
            handle(new Reply<T>(x, answer, false, reason));
        });
    }

}
