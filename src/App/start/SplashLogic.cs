using System.Collections;
using System.Numerics;
using App.API;
using App.API.ResponseObjects;
using App.Helpers;
using App.Main.Process;
using Engine;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;
using Engine.Web;

namespace App.Main
{
    /// <summary>
    /// The start screen: logs the device in (or goes offline), shows what the user may start and starts
    /// examinations of every type, then loads the capture screen of the user's project.
    /// </summary>
    public class SplashLogic : MonoBehaviour
    {
        public readonly string LOGIN_TEXT = "LOGIN_TXT";
        public readonly string LOGGED_IN = "LOGGEDIN";
        public readonly string LOGGED_IN_OFFLINE = "LOGGEDIN_OFFLINE";
        public readonly string LOADING_TEXT = "LOADING";
        public readonly string REG_MESSAGE_EMAIL = "REG_MESSAGE_EMAIL";
        public readonly string REG_MESSAGE_PASSW = "REG_MESSAGE_PASSW";
        public readonly string LOGIN_ERROR = "LOGIN_ERROR";
        public readonly string LOGIN_NETWORK_ERROR = "LOGIN_NETWORK_ERROR";
        public readonly string UNDEFINED_ERROR = "UNDEFINED_ERROR";
        /// <summary>Status line of a device that has never logged in: the login panel is the normal case, not an error.</summary>
        public readonly string LOGIN_PROMPT = "LOGIN_PROMPT";
        /// <summary>Status line after the app refused the account's user record and logged the device out.</summary>
        public readonly string USER_REFUSED = "USER_RECORD_REFUSED";
        /// <summary>Text of the pop-up shown when the master key cannot be read.</summary>
        public const string MASTER_KEY_ERROR = "MASTER_KEY_UNUSABLE";

        public const string PAID_SERVICE_TITLE = "Kutivex Teledermatológia";
        public const string PAID_TITLE_KEY = "SPLASH_PAID_TITLE";
        public const string PENDING_TITLE_ONE = "PREVIOUSLY_UPLOADED_EXAMINATION_TITLE";
        public const string PENDING_TITLE_MANY = "PREVIOUSLY_UPLOADED_EXAMINATIONS_TITLE";
        public const string LOGO_FILE = RemoteImage.LOGO_FILE;
        public const int MIN_IMAGE_WIDTH = RemoteImage.MIN_IMAGE_WIDTH;

        public static SplashLogic? ActiveInstance { get => AppRuntime.Current.Splash; private set => AppRuntime.Current.Splash = value; }

        /// <summary>Period of the login loop, seconds.</summary>
        public float offlineCheck = 120;
        /// <summary>
        /// A registered device whose user-data request has had no answer for this long is offline-usable at
        /// once; the request goes on, and an answer that still comes replaces the offline state.
        /// </summary>
        public float offlineAfterSeconds = 10;
        public bool isOffline;
        public bool freshStart = true;
        public bool deleteUser;

        public Text? m_LoginEffect;
        public Slider? m_ProgressBar;
        public GameObject? m_RegistrationField;
        public InputField? m_EmailText;
        public InputField? m_PasswordText;
        public GameObject? m_NextButton;
        public GameObject? m_ShowInferButton;
        public GameObject? m_ShowInferWindow;
        public GameObject? m_continueInterruptedProcessPopUp;
        public Text? title;
        public LocalizedText? titleLocalization;
        public Image? logo;
        public Image? flag;
        public PendingExaminationList? pendingExaminationUI;
        public LocalizedText? pendingExaminationsTitle;
        public RectTransform? pendingExaminationSmallSize;
        public RectTransform? pendingExaminationFullSize;
        public GameObject? MelanomaButton;
        public GameObject? teledermatologyWebButton;
        public ServiceStatus? serviceStatus;
        public GameObject? SelectPatientOrHCIAlertWindow;
        /// <summary>Pop-up telling that no examination can start because the master key cannot be read.</summary>
        public GameObject? m_MasterKeyErrorPopUp;
        public GameObject? practiceText;
        public Button? practiceBtn;
        public Button? documentPhotoBtn;

        /// <summary>Institution the web-order button orders at; 0 = none.</summary>
        public int webOrderHciId;

        public readonly UIEvent isLoggedIn = new();
        public readonly UIEvent OnStarted = new();
        public readonly UIEvent OnUserWhoPaidForTheService = new();
        public readonly UIEvent OnUserWhoPaidButNotAvailableService = new();
        public readonly UIEvent OnSelectPatientAndHCI = new();

        /// <summary>The localization key the status line shows ("" when it shows something else).</summary>
        public string StatusKey { get; private set; } = "";

        /// <summary>The scene the last <see cref="OnNext"/> chose; for diagnostics and tests.</summary>
        public string? NextSceneName { get; private set; }

        private Coroutine? _loginCo;
        private bool _loadingNext;
        private int _userDataAsked;
        private int _userDataAnswered;

        private static ProcessManager Processes => ProcessManager.Ensure();

        protected override void Awake()
        {
            ActiveInstance = this;
            ProcessManager.Ensure();
            UserProjects.LoadOfflineData();
        }

        protected override void OnDisable()
        {
            if (ActiveInstance == this) ActiveInstance = null;
        }

        protected override void Start() => StartCoroutine(StartTask());

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) StopLoginCO();
            else if (!freshStart) StartLoginCO();
        }

        private IEnumerator StartTask()
        {
            RemoteImage.FitWidth(logo, 460);
            yield return null;

            APIv2.GetAvailableCountries((ok, response) =>
            {
                if (!ok) AppLog._("GetAvailableCountries download failed " + response);
            });
            yield return null;

            m_LoginEffect?.gameObject.SetActive(true);
            Platform.Services.RunInBackground = true;
            yield return null;

            if (Processes.HaveInterruptedProcess())
            {
                var interrupted = Processes.interruptedProcess!;
                if (interrupted.practice) practiceText?.SetActive(true);
                else
                {
                    practiceText?.SetActive(false);
                    if (practiceBtn) practiceBtn!.interactable = false;
                }
                if (documentPhotoBtn) documentPhotoBtn!.interactable = false;
            }

            if (isOffline && PlayerPrefs.HasKey(PrefKeys.Registered))
            {
                isLoggedIn.Invoke();
                SetStatus(LOGGED_IN_OFFLINE);
                m_RegistrationField?.SetActive(false);
                m_NextButton?.SetActive(true);
                StartUploadManagerLoading();
                yield break;
            }

            m_ProgressBar?.gameObject.SetActive(false);
            AppLog._("Form Error: " + PlayerPrefs.GetInt(PrefKeys.FormError, 0) + "\nImage Error:" + PlayerPrefs.GetInt(PrefKeys.ImageError, 0));
            if (deleteUser) Logout();
            OnStarted.Invoke();
            StartLoginCO();
        }

        public void StartLoginCO()
        {
            StopLoginCO();
            freshStart = false;
            if (isActiveAndEnabled) _loginCo = StartCoroutine(LoginCo());
        }

        public void StopLoginCO()
        {
            if (_loginCo != null) StopCoroutine(_loginCo);
            _loginCo = null;
        }

        /// <summary>Whether the login loop runs.</summary>
        public bool LoginLoopRunning => _loginCo != null && !_loginCo.isDone;

        private IEnumerator LoginCo()
        {
            while (true)
            {
                GetUserData();
                AppLog._("Language: " + LocalizationManager.CurrentLanguage);
                yield return new WaitForSeconds(offlineCheck);
            }
        }

        public void GetUserData()
        {
            var n = ++_userDataAsked;
            APIv2.GetUserData((succes, response, networkError) =>
            {
                _userDataAnswered = Math.Max(_userDataAnswered, n);
                OnGetUserData(succes, response, networkError);
            });
            if (PlayerPrefs.HasKey(PrefKeys.Registered) && isActiveAndEnabled) StartCoroutine(OfflineIfNoAnswer(n));
        }

        // A server that takes connections and never answers would otherwise hold a registered user for two
        // request timeouts (the key and the request), over a minute, before the examinations can be used.
        private IEnumerator OfflineIfNoAnswer(int request)
        {
            yield return new WaitForSeconds(offlineAfterSeconds);
            if (_userDataAnswered >= request || isOffline || !PlayerPrefs.HasKey(PrefKeys.Registered)) yield break;
            AppLog._("Splash: no answer to the user data request in " + offlineAfterSeconds + " s, offline mode");
            GoOffline();
        }

        private void GoOffline()
        {
            isOffline = true;
            PlayerPrefs.DeleteKey(PrefKeys.LoggedOut);
            SetStatus(LOGGED_IN_OFFLINE);
            m_RegistrationField?.SetActive(false);
            m_NextButton?.SetActive(true);
            isLoggedIn.Invoke();
            // Paused for the offline spell only: the user's own choice comes back with the server.
            App.API.UploadManager.StoreOfflinePause();
            StartUploadManagerLoading();
        }

        public void OnGetUserData(bool succes, Response<GetUserResponseData>? response, bool networkError)
        {
            if (!this) return; // the screen was left while the request ran

            if (response == null && !PlayerPrefs.HasKey(PrefKeys.LoggedOut) && !networkError)
            {
                SetStatus(LOGIN_NETWORK_ERROR);
                return;
            }

            if (succes && response?.data != null)
            {
                OnLoggedIn(response.data);
                return;
            }

            if (networkError && PlayerPrefs.HasKey(PrefKeys.Registered))
            {
                GoOffline();
                return;
            }

            PlayerPrefs.SetInt(PrefKeys.ModeTest, 0);
            if (response == null)
            {
                StopAllCoroutines();
                _loginCo = null;
                // Nothing runs any more: the starting line would read as if signing in still went on.
                m_LoginEffect?.gameObject.SetActive(false);
                m_RegistrationField?.SetActive(true);
                return;
            }
            AppLog._("Splash.onLoggedIn false " + response.error);
            if (response.error == APIv2.OBSOLETE_VERSION)
            {
                // The version notice tells what is wrong and what to do; an error line beside it would not.
                StatusKey = "";
                m_LoginEffect?.gameObject.SetActive(false);
                return;
            }
            if (response.error == APIv2.LOCAL_ERROR && response.data != null)
            {
                LogOutRefusedUser();
                return;
            }
            if (response.error == "DEVICE_ID_NOT_FOUND")
            {
                m_RegistrationField?.SetActive(true);
                // A device that never logged in is expected to be unknown: it is asked to log in, not told of
                // an error. A registered one whose account was removed still hears that something went wrong.
                if (!PlayerPrefs.HasKey(PrefKeys.Registered))
                {
                    SetStatus(LOGIN_PROMPT);
                    return;
                }
            }
            SetStatus(UNDEFINED_ERROR);
        }

        /// <summary>
        /// The server's user record is one this app cannot work with (e.g. both projects at once). Staying
        /// signed in would leave the user with an error line and nothing to press on every start, so the
        /// device is signed out, here and at the server, and the login panel lets another account in.
        /// </summary>
        private void LogOutRefusedUser()
        {
            StopLoginCO();
            PlayerPrefs.DeleteKey(PrefKeys.Registered);
            PlayerPrefs.SetInt(PrefKeys.LoggedOut, 1);
            PlayerPrefs.Save();
            PatientList.DeletePatientListCache();
            UserProjects.ResetUserProjects();
            m_NextButton?.SetActive(false);
            m_RegistrationField?.SetActive(true);
            SetStatus(USER_REFUSED);
            APIv2.Logout(ok => AppLog._("Splash: refused user record, logged out at the server " + ok));
        }

        private void OnLoggedIn(GetUserResponseData user)
        {
            isOffline = false;
            PlayerPrefs.DeleteKey(PrefKeys.LoggedOut);
            // The registration must survive a killed app, or the next start without network asks to log in.
            PlayerPrefs.Save();
            var teledermatology = user.project == "teledermatology";
            if (teledermatology && StatusKey != LOGIN_TEXT) UpdatePatientList();

            SetStatus(LOGGED_IN);
            m_NextButton?.SetActive(true);
            isLoggedIn.Invoke();
            App.API.UploadManager.OnServerReachable();
            StartUploadManagerLoading();

            if (!teledermatology)
            {
                m_NextButton?.SetActive(true);
                // Without its window the button would do nothing when pressed.
                m_ShowInferButton?.SetActive(user.can_infer == 1 && m_ShowInferWindow != null);
                return;
            }

            var paid = user.UserWhoPaidForTheService();
            if (paid)
            {
                OnUserWhoPaidForTheService.Invoke();
                var exams = user.GetExaminations(false);
                AppLog._("Splash EXAMS " + exams.Length);
                if (titleLocalization) titleLocalization!.SetLocalize(false);
                if (exams.Length == 1 && exams[0].place != null)
                {
                    var place = exams[0].place!;
                    if (title) title!.text = place.GetName() ?? "";
                    var url = RemoteImage.LogoUrl(place.GetId());
                    AppLog._("load logo " + url);
                    StartCoroutine(LoadLogo(url));
                    webOrderHciId = place.GetId();
                }
                else
                {
                    if (title) title!.text = PAID_SERVICE_TITLE;
                    // With localization back on, a translation of the title key replaces the text.
                    // Localized again, under the paid-service title's own key.
                    if (titleLocalization)
                    {
                        titleLocalization!.SetKey(PAID_TITLE_KEY, PAID_SERVICE_TITLE);
                        titleLocalization.SetLocalize(true);
                    }
                    webOrderHciId = 0;
                }
                var web = teledermatologyWebButton ? teledermatologyWebButton!.GetComponent<TeledermatologyWebButton>() : null;
                if (web != null) web.HCIid = webOrderHciId;
                if (user.GetExaminations(true).Length == 0)
                    OnUserWhoPaidButNotAvailableService.Invoke();
            }

            var melanoma = user.MelanomaScreeningIsAvailable();
            if (user.pending_examinations is { Length: > 0 } pending)
            {
                if (pendingExaminationUI)
                {
                    var from = melanoma ? pendingExaminationSmallSize : pendingExaminationFullSize;
                    var rt = pendingExaminationUI!.GetComponent<RectTransform>();
                    if (from && rt != null)
                    {
                        rt.sizeDelta = from!.sizeDelta;
                        rt.anchoredPosition = from.anchoredPosition;
                    }
                    pendingExaminationUI.SetData(pending);
                    pendingExaminationUI.gameObject.SetActive(true);
                }
                if (pendingExaminationsTitle) pendingExaminationsTitle!.SetKey(pending.Length == 1 ? PENDING_TITLE_ONE : PENDING_TITLE_MANY);
                m_LoginEffect?.gameObject.SetActive(false);
            }
            else if (!paid)
            {
                StartCoroutine(LoadFlag());
            }

            MelanomaButton?.SetActive(melanoma);
        }

        /// <summary>E-mail and password login from the login panel.</summary>
        public void Registration()
        {
            var email = m_EmailText?.text ?? "";
            var password = m_PasswordText?.text ?? "";
            if (string.IsNullOrEmpty(email))
            {
                Platform.ShowToast(Localized(REG_MESSAGE_EMAIL));
                return;
            }
            if (string.IsNullOrEmpty(password))
            {
                Platform.ShowToast(Localized(REG_MESSAGE_PASSW));
                return;
            }
            APIv2.Login(email, password, (ok, answer) =>
            {
                if (!this) return;
                if (!ok)
                {
                    // Without an answer the server was not reached: the password was not what went wrong; nor is it
                    // for an out-of-date app, which has its own notice.
                    if (answer == null) Platform.ShowToast(Localized(LOGIN_NETWORK_ERROR));
                    else if (answer.error != APIv2.OBSOLETE_VERSION) Platform.ShowToast(Localized(LOGIN_ERROR));
                    return;
                }
                // The password has done its job; do not keep it in the field.
                if (m_PasswordText) m_PasswordText!.text = "";
                m_RegistrationField?.SetActive(false);
                SetStatus(LOGIN_TEXT, "1");
                m_NextButton?.SetActive(false);
                // The loop was stopped when the server could not be reached or the record was refused: the
                // new account gets its passes again, starting with this one.
                if (LoginLoopRunning) GetUserData();
                else StartLoginCO();
                if (!UploadQueueScreen.ManagerExists()) StartUploadManagerLoading();
            });
        }

        public void Logout()
        {
            APIv2.Logout(ok =>
            {
                if (!ok) return;
                PlayerPrefs.DeleteKey(PrefKeys.DeviceId);
                PlayerPrefs.DeleteKey(PrefKeys.Registered);
                PlayerPrefs.SetInt(PrefKeys.LoggedOut, 1);
                PlayerPrefs.SetInt(PrefKeys.LatestUploadedCaseId, -1);
                PlayerPrefs.Save();
                if (this)
                {
                    m_RegistrationField?.SetActive(true);
                    m_NextButton?.SetActive(false);
                }
                PatientList.DeletePatientListCache();
                UserProjects.ResetUserProjects();
                Platform.Quit();
            });
        }

        /// <summary>Refreshes the cached patient list; the answer lands in the cache.</summary>
        public void UpdatePatientList() =>
            App.API.API.GetPatientList((ok, list, _) => AppLog._("Splash.UpdatePatientList " + ok + " " + (list?.Count ?? 0)));

        // --- starting examinations -------------------------------------------------------------

        public void OnStartBtn()
        {
            if (!MasterKeyUsable() || ShowInterruptedPopUpIfNeeded()) return;
            Processes.StartNewProcess();
            OnNext();
        }

        public void StartPracticeBtn() => StartMarkedProcess(p => p.practice = true);

        public void StartDocumentPhotoBtn() => StartMarkedProcess(p => p.documentPhotoSession = true);

        /// <summary>Starts a new examination, marks it as <paramref name="mark"/> says and saves it before the next screen.</summary>
        private void StartMarkedProcess(Action<ProcessState> mark)
        {
            if (!MasterKeyUsable() || ShowInterruptedPopUpIfNeeded()) return;
            Processes.StartNewProcess();
            mark(ProcessManager.activeProcess!);
            Processes.Save();
            OnNext();
        }

        public void OnClickTeledermatology() => StartWithType("dermatology", freePhoto: true, selectFirst: true);

        public void OnClickMelanoma() => StartWithType("melanoma_screening", freePhoto: true, selectFirst: true);

        public void OnStartDiabetesLegWound() => StartWithType("diabeteslegwound", freePhoto: true, selectFirst: true);

        /// <summary>Dermatology button: first tells whether any institution serves the user's area.</summary>
        public void OnClickDermatology()
        {
            // Offline the check cannot be answered; the examination can still be taken and queued.
            if (isOffline || !serviceStatus) OnClickTeledermatology();
            else serviceStatus!.CheckHCIListDermatology(0);
        }

        /// <summary>Leg-wound button: first tells whether any institution serves the user's area.</summary>
        public void OnClickDiabetesLegWound()
        {
            if (isOffline || !serviceStatus) OnStartDiabetesLegWound();
            else serviceStatus!.CheckHCIListDiabetesLegWound(0);
        }

        public void OnStartWoundBaseline() => StartWithType("wound_baseline", freePhoto: false, selectFirst: false);

        public void OnStartWoundMonitoring() => StartWithType("wound_monitoring", freePhoto: false, selectFirst: false);

        /// <summary>"Continue" after institution and patient selection.</summary>
        public void StartTeledermatology()
        {
            var p = ProcessManager.activeProcess;
            // An offline patient is known by its UID alone: without one there is no patient.
            if (p == null || p.patientId == -1 || (p.patientId == -2 && string.IsNullOrEmpty(p.patientUID)) || p.selected_HCIid == -1)
            {
                SelectPatientOrHCIAlertWindow?.SetActive(true);
                return;
            }
            OnNext();
        }

        private void StartWithType(string examinationType, bool freePhoto, bool selectFirst)
        {
            if (!MasterKeyUsable() || ShowInterruptedPopUpIfNeeded()) return;
            Processes.StartNewProcess();
            var p = ProcessManager.activeProcess!;
            p.examination_type = examinationType;
            p.teledermatologyFreePhoto = freePhoto;
            Processes.Save();
            if (selectFirst) OnSelectPatientAndHCI.Invoke();
            else OnNext();
        }

        /// <summary>
        /// Whether the master key can be read. Without it no backup of the examination can be written, so an
        /// examination started anyway could not survive the app being closed; the user is told why and what
        /// to do instead of finding out from lost photographs.
        /// </summary>
        public bool MasterKeyUsable()
        {
            try
            {
                AES256CBCKey.GetMasterKey();
                return true;
            }
            catch (Exception e)
            {
                AppLog.Error("Splash: the master key cannot be used, no examination is started: " + e.Message, false);
                if (m_MasterKeyErrorPopUp) m_MasterKeyErrorPopUp!.SetActive(true);
                else Platform.ShowToast(Localized(MASTER_KEY_ERROR), ToastLength.Long);
                return false;
            }
        }

        // Every start replaces the backup, and with it the only local copy of an interrupted examination's
        // key; so every start offers the interrupted one first, not only the start and practice buttons.
        private bool ShowInterruptedPopUpIfNeeded()
        {
            if (!Processes.HaveInterruptedProcess()) return false;
            m_continueInterruptedProcessPopUp?.SetActive(true);
            return true;
        }

        /// <summary>Pop-up choice: continue the interrupted examination.</summary>
        public void ContinueInterruptedProcess()
        {
            m_continueInterruptedProcessPopUp?.SetActive(false);
            if (!MasterKeyUsable()) return;
            Processes.LoadInterruptedProcess();
            OnNext();
        }

        /// <summary>Pop-up choice: discard the interrupted examination with its photographs.</summary>
        public void DiscardInterruptedProcess()
        {
            Processes.DeleteIterruptedProcess();
            m_continueInterruptedProcessPopUp?.SetActive(false);
            practiceText?.SetActive(false);
            if (practiceBtn) practiceBtn!.interactable = true;
            if (documentPhotoBtn) documentPhotoBtn!.interactable = true;
        }

        /// <summary>A new process that answers an assessor's request for more data on an earlier examination.</summary>
        public void StartAddAdditionalRequests(ExaminationProcess data, IReadOnlyList<AdditionalRequestType> additionalRequestTypes)
        {
            if (!MasterKeyUsable() || ShowInterruptedPopUpIfNeeded()) return;
            Processes.StartNewProcess();
            var p = ProcessManager.activeProcess!;
            p.teledermatologyFreePhoto = true;
            p.examination_type = "dermatology";
            foreach (var t in additionalRequestTypes)
            {
                switch (t)
                {
                    case AdditionalRequestType.question: p.additionalQuestionsSession = true; break;
                    case AdditionalRequestType.document: p.additionalDocumentSession = true; break;
                    case AdditionalRequestType.photo: p.additionalPhotoSession = true; break;
                }
            }
            p.additionalRequestFormID = data.form_id ?? "";
            p.selected_HCIid = data.place_id;
            p.selected_examination_id = data.places_examinations_id;
            p.patientName = data.patient_name ?? "";
            p.folder = KeyGenerator.GetUniqueKey(ProcessManager.FOLDER_KEY_LENGTH);
            try
            {
                var dir = Path.Combine(Platform.PersistentDataPath, p.folder);
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "id.form.txt"), data.form_id ?? "");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("StartAddAdditionalRequests: cannot create the examination folder: " + e.Message, false);
                Platform.ShowToast(Localized(UNDEFINED_ERROR));
                return;
            }
            Processes.Save();
            OnNext();
        }

        public void OnTestModeToggleChanged(bool value)
        {
            PlayerPrefs.SetInt(PrefKeys.ModeTest, value ? 1 : 0);
            AppLog._("Splash.TestMode " + value);
        }

        public void OpenLocalizedLink(string key)
        {
            var url = LocalizationManager.TryGet(key, out var text) && !string.IsNullOrWhiteSpace(text) ? text.Trim() : BuildSettings.Current.HomePageUrl;
            if (!string.IsNullOrEmpty(url)) Platform.OpenUrl(url);
        }

        // --- going on ------------------------------------------------------------------------

        public void OnNext()
        {
            // A second tap while the capture screen loads must not start a second load.
            if (_loadingNext) return;
            _loadingNext = true;
            StartCoroutine(LoadNextScene());
            if (!UploadQueueScreen.ManagerExists()) return;
            if (UserProjects.teledermatology)
            {
                PlayerPrefs.SetInt(PrefKeys.UploadPaused, 0);
            }
            else
            {
                // Uploads pause for the capture session without changing the user's stored choice.
                var stored = PlayerPrefs.GetInt(PrefKeys.UploadPaused, 0);
                UploadQueueScreen.PauseThroughPanel();
                PlayerPrefs.SetInt(PrefKeys.UploadPaused, stored);
            }
            // The pause just written to disk must not outlive a kill during the capture session.
            PlayerPrefs.Save();
        }

        /// <summary>The capture screen for the project flags and the active process.</summary>
        public static string ChooseCaptureScene()
        {
            if (!UserProjects.wound) return "MainScene_plovane";
            var type = ProcessManager.activeProcess?.examination_type;
            return type is "wound_baseline" or "wound_monitoring" ? "MainScene_WoundBL" : "MainScene";
        }

        private IEnumerator LoadNextScene()
        {
            AppLog._("Load next scene.");
            m_ProgressBar?.gameObject.SetActive(true);
            m_LoginEffect?.gameObject.SetActive(true);
            SetStatus(LOADING_TEXT);
            NextSceneName = ChooseCaptureScene();
            var op = SceneManager.LoadSceneAsync(NextSceneName, LoadSceneMode.Single);
            while (!op.isDone)
            {
                if (m_ProgressBar) m_ProgressBar!.value = op.progress;
                yield return null;
            }
            if (m_ProgressBar) m_ProgressBar!.value = 1;
        }

        private void StartUploadManagerLoading() => UploadQueueScreen.Load();

        // --- logo and flag -------------------------------------------------------------------

        private IEnumerator LoadLogo(string url) => RemoteImage.LoadInto(logo, url, 460);

        private IEnumerator LoadFlag()
        {
            AppLog._("LoadFlag");
            if (m_LoginEffect == null || !m_LoginEffect.gameObject.activeInHierarchy) yield break;
            while (APIv2.SelectedCountry == null)
                yield return new WaitForSeconds(1);
            var url = APIv2.SelectedCountry.flag_url;
            if (string.IsNullOrEmpty(url)) yield break;
            yield return RemoteImage.LoadInto(flag, url, 400, shown => shown.color = Color.white);
        }

        // --- status line ---------------------------------------------------------------------

        private void SetStatus(string key, string? fallback = null)
        {
            StatusKey = key;
            if (!m_LoginEffect) return;
            // A line hidden while the login panel waited is shown again with its next message.
            m_LoginEffect!.gameObject.SetActive(true);
            // Through the line's localization, so a language switch translates it again.
            var lt = m_LoginEffect!.GetComponent<LocalizedText>();
            if (lt != null) lt.SetKey(key, fallback ?? key);
            else m_LoginEffect.text = Localized(key, fallback);
        }

        private static string Localized(string key, string? fallback = null) => LocalizationManager.Get(key, fallback ?? key);
    }
}
