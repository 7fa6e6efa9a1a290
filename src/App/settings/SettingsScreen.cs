/*
 * Runs the settings panel and keeps it in step with stored preferences, the server's answers and
 * the logged-in account. Start puts the controls into their first state, ends developer mode left
 * over from an earlier run, and asks for the countries, whose buttons InitCountryButtons makes
 * when the answer comes. Developer mode is entered by DeveloperOnClickCounter or restored by
 * Start, and both go through EnableDeveloperMode, which checks the account. Methods that change
 * the server address set it first and then call StartLoginCO on the splash logic. Static hooks
 * reach the live screen through Instance, which Awake sets and OnDestroy clears.
 */
using System.Collections;
using App.API;
using App.API.ResponseObjects;
using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The settings screen on the start screen: language, country, automatic capture, the PDF password,
    /// deregistration, and the developer controls that ten quick taps unlock for accounts allowed to use them.
    /// </summary>
    public partial class Settings : MonoBehaviour
    {
        public const string DEV_MODE_ON = "DEV_MODE_ON";
        public const string DEV_MODE_OFF = "DEV_MODE_OFF";
        public const string DEV_MODE_STATUS = "DEV_MODE_STATUS";
        public const string PDF_PASSWORD_OFFLINE = "PDF_PASSWORD_OFFLINE";
        public const string PDF_PASSWORD_OFFLINE_FALLBACK = "internetkapcsolat nélkül nem látható";
        public const string NOT_TODAY = "not today...";
        /// <summary>
        /// Prefix of a localisation key; the country id is appended to it, and the bare id is the
        /// fallback text.
        /// </summary>
        public const string COUNTRY_BTN_TEXT = "COUNTRY_BTN_TEXT_";

        /// <summary>
        /// Seconds for the whole series of taps, measured from the first one, not the pause allowed
        /// between two taps.
        /// </summary>
        public float devModeClickTimeout = 5;
        public int devModeClick = 10;
        public float devFirstClick;
        public int devClickCounter;

        public GameObject[] developerObjects = Array.Empty<GameObject>();
        public string debugLogConsoleScene = DebugLogConsole.SCENE;

        public Toggle? autoScanToggle;
        public InputField? apiUrl;
        public GameObject? advancedCameraSetupBtn;
        public Text? PdfPassword;
        /// <summary>The PDF password, masked and read-only; shown once the account's password is known.</summary>
        public InputField? pdfPasswordField;
        /// <summary>Shows or hides the PDF password in the clear; copies it.</summary>
        public Button? pdfPasswordReveal, pdfPasswordCopy;
        public RectTransform? countryButtons;
        public Button? countryDefaultButton;
        /// <summary>Makes a button like the template inside the container (the engine has no object cloning).</summary>
        public Func<RectTransform, Button>? countryButtonFactory;
        /// <summary>
        /// Set once the buttons exist, so that a second answer does not add them again. It stays
        /// false when fewer than two countries came, which leaves a later answer free to build
        /// them.
        /// </summary>
        public bool countryButtonInitalized;
        public SplashLogic? splashLogic;

        public static Settings? Instance { get => AppRuntime.Current.SettingsScreen; private set => AppRuntime.Current.SettingsScreen = value; }
        /// <summary>
        /// Returned by reference, so assigning to it writes the field in AppRuntime. As the flag
        /// lives there and not in this object, a settings screen created again in the same run does
        /// not repeat the first-start reset.
        /// </summary>
        public static ref bool firstStart => ref AppRuntime.Current.FirstStart;

        protected override void Awake() => Instance = this;

        protected override void OnDestroy()
        {
            // A newer settings screen may have registered itself before this one is destroyed; its
            // entry must not be cleared.
            if (Instance == this) Instance = null;
        }

        protected override void Start()
        {
            countryDefaultButton?.gameObject.SetActive(false);
            if (PdfPassword)
            {
                // With a LocalizedText the key is stored in the element, so the notice can be
                // translated again after a language change; a plain text gets the current wording
                // once.
                var lt = PdfPassword!.GetComponent<LocalizedText>();
                if (lt != null) lt.SetKey(PDF_PASSWORD_OFFLINE, PDF_PASSWORD_OFFLINE_FALLBACK);
                else PdfPassword.text = LocalizationManager.Get(PDF_PASSWORD_OFFLINE, PDF_PASSWORD_OFFLINE_FALLBACK);
                PdfPassword.gameObject.SetActive(true);
            }
            ShowPdfPasswordControls(false);
            if (firstStart)
            {
                SetDevModePref(false);
                // Developer mode ends with the run, and with it a test server address: a device must never go on
                // sending to a test server without anyone seeing it.
                if (PlayerPrefs.HasKey(APIURL_PREF) && ApiUrl != APIURL_DEFAULT)
                {
                    AppLog._("Settings: the server address is the default again");
                    SetDefaultApi();
                }
                firstStart = false;
            }
            // Set without notifying, as this shows the stored value and is not a choice by the
            // user that listeners should act on.
            autoScanToggle?.SetIsOnWithoutNotify(AutoScan);
            // Read after the first-start block, so that its reset counts. On a later start in the
            // same run the preference can still be 1, and EnableDeveloperMode then checks the
            // account again before showing anything.
            devMode = PlayerPrefs.GetInt(DEVELOPER_PREF, 0) == 1;
            AppLog._("dev mode " + devMode);
            if (devMode) EnableDeveloperMode();
            else ShowDeveloperObjects(false);
            if (!countryButtonInitalized)
            {
                APIv2.GetAvailableCountries((ok, answer) =>
                {
                    // The answer may arrive after the screen is gone, hence the check of this; a
                    // failed request leaves the country buttons unbuilt.
                    if (this && ok && answer != null) InitCountryButtons(answer);
                });
            }
            advancedCameraSetupBtn?.SetActive(true);
            ShowApiAddressHere(ApiUrl);
        }

        // --- countries ---------------------------------------------------------------------------

        internal void InitCountryButtons(AvailableCountriesResponse answer)
        {
            if (countryButtonInitalized || !countryButtons) return;
            countryButtons!.gameObject.SetActive(false);
            var countries = answer.countries;
            // One country is no choice, so the container hidden above stays hidden. The count is
            // taken before entries without an id are skipped.
            if (countries.Count < 2) return;
            countryButtons.gameObject.SetActive(true);
            var selected = APIv2.GetSelectedCountryId();
            foreach (var country in countries)
            {
                var id = country.id ?? "";
                if (id.Length == 0 || countryButtonFactory == null) continue;
                var button = countryButtonFactory(countryButtons);
                button.transform.localPosition = System.Numerics.Vector3.Zero;
                button.gameObject.SetActive(true);
                // The object's name carries the country id. SelectCountry and
                // RefreshCountrySelection find the button by it, so renaming these objects would
                // break the selection.
                button.gameObject.name = id;
                var label = button.GetComponentInChildren<Text>(true);
                if (label != null)
                {
                    // The id stands in until a translation is found: with no entry for the key,
                    // the fallback passed to SetKey is the id again.
                    label.text = id;
                    var lt = label.GetComponent<LocalizedText>() ?? label.gameObject.AddComponent<LocalizedText>();
                    lt.SetKey(COUNTRY_BTN_TEXT + id, id);
                    lt.Refresh();
                }
                // The chosen country is the button that cannot be pressed; the same rule is
                // applied in RefreshCountrySelection.
                button.interactable = id != selected;
                button.onClick.AddListener(() => SelectCountry(id));
            }
            countryButtonInitalized = true;
        }

        /// <summary>The country buttons, by country id.</summary>
        public IEnumerable<Button> CountryButtons() =>
            countryButtons ? countryButtons!.GetComponentsInChildren<Button>(true).Where(b => b != countryDefaultButton) : Enumerable.Empty<Button>();

        /// <summary>Shows the stored country as the chosen one (when the screen is opened).</summary>
        public void RefreshCountrySelection()
        {
            var stored = APIv2.GetSelectedCountryId();
            foreach (var b in CountryButtons()) b.interactable = b.gameObject.name != stored;
        }

        public void SelectCountry(string countryId)
        {
            // Every button is released first, then the request goes out, and
            // RefreshCountrySelection disables the stored country's button when the answer comes.
            // An id that has no button sends nothing.
            foreach (var b in CountryButtons()) b.interactable = true;
            var pressed = CountryButtons().FirstOrDefault(b => b.gameObject.name == countryId);
            if (pressed == null) return;
            APIv2.SetSelectedCountryId(countryId, ok =>
            {
                if (!this) return;
                // The stored country is the one the server confirmed; a refused one is not shown as chosen.
                RefreshCountrySelection();
                if (!ok) Platform.ShowToast(LocalizationManager.Get("COUNTRY_NOT_SELECTED", "The country could not be chosen. Please try again later."), ToastLength.Long);
            });
        }

        // --- language ----------------------------------------------------------------------------

        public void SelectLanguage(string lang)
        {
            // Scene 0 is loaded afresh so that its screens are built in the new language; when
            // SetLanguage returns false, everything stays as it is.
            if (!LocalizationManager.SetLanguage(lang)) return;
            SceneManager.LoadScene(0);
        }

        // --- developer mode ----------------------------------------------------------------------

        public void DeveloperOnClickCounter()
        {
            if (devMode) return;
            var now = Time.realtimeSinceStartup;
            // A tap more than devModeClickTimeout after the first one starts a new series and
            // counts as its first tap. With the default of 5, a tap at 4.9 seconds still counts
            // on, while one at 5.1 sets the counter back to 1.
            if (devClickCounter == 0 || now - devFirstClick > devModeClickTimeout)
            {
                devClickCounter = 1;
                devFirstClick = now;
            }
            else
            {
                devClickCounter++;
            }
            // Equality, not a threshold, so the hint appears once in a series: with 10 taps needed
            // it comes at the fifth and says 5 more.
            if (devClickCounter == devModeClick / 2)
                Platform.ShowToast(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    LocalizationManager.Get(DEV_MODE_STATUS, "{0} more taps to the developer settings."), devModeClick - devClickCounter));
            if (devClickCounter >= devModeClick)
            {
                // Reset before the attempt, so an account that is refused has to tap the full
                // series again.
                devClickCounter = 0;
                EnableDeveloperMode();
            }
        }

        public void EnableDeveloperMode()
        {
            var user = APIv2.LoggedInUser;
            // Being logged out counts as not allowed. The refusal also clears the stored
            // preference, so a mode saved under another account does not come back at the next
            // start.
            if (user == null || user.can_use_dev_mode != 1)
            {
                Platform.ShowToast(NOT_TODAY);
                SetDevModePref(false);
                ShowDeveloperObjects(false);
                return;
            }
            SetDevModePref(true);
            ShowDeveloperObjects(true);
            // The console scene is added on top of the current ones, and just once. Loading it is
            // not enough: the console drops new log lines until SwitchOn has set its flag.
            if (!SceneManager.IsLoaded(debugLogConsoleScene) && SceneManager.IsRegistered(debugLogConsoleScene))
                SceneManager.LoadScene(debugLogConsoleScene, LoadSceneMode.Additive);
            DebugLogConsole.SwitchOn();
            Platform.ShowToast(LocalizationManager.Get(DEV_MODE_ON, "Developer mode on"));
            if (splashLogic) splashLogic!.StartLoginCO();
        }

        public void DisableDevMode()
        {
            Platform.ShowToast(LocalizationManager.Get(DEV_MODE_OFF, "Developer mode off"));
            SetDevModePref(false);
            // The default address is restored before StartLoginCO below, so that what it starts no
            // longer uses a test server.
            SetDefaultApi();
            ShowDeveloperObjects(false);
            if (SceneManager.IsLoaded(debugLogConsoleScene)) SceneManager.UnloadSceneAsync(debugLogConsoleScene);
            DebugLogConsole.SwitchOff();
            if (splashLogic) splashLogic!.StartLoginCO();
        }

        private void ShowDeveloperObjects(bool on)
        {
            // Empty slots in the array are tolerated.
            foreach (var o in developerObjects) o?.SetActive(on);
        }

        /// <summary>Opens the log console again after it was closed (a developer control).</summary>
        public void OpenLogConsole()
        {
            // Unlike EnableDeveloperMode this does not ask about the account again; it relies on
            // devMode having been granted already.
            if (!devMode) return;
            if (!SceneManager.IsLoaded(debugLogConsoleScene)) SceneManager.LoadScene(debugLogConsoleScene, LoadSceneMode.Additive);
            DebugLogConsole.SwitchOn();
        }

        /// <summary>The address typed into the developer field, when it is a usable server address.</summary>
        public void ApplyTypedApiUrl()
        {
            // A missing field is treated as empty text, which NormaliseServerAddress refuses, so
            // the user gets the same message as for a mistyped address.
            var typed = apiUrl ? apiUrl!.text.Trim() : "";
            var normalised = NormaliseServerAddress(typed);
            if (normalised == null)
            {
                Platform.ShowToast(LocalizationManager.Get("API_URL_INVALID", "Not a server address: use https://, or http:// only on this computer."), ToastLength.Long);
                return;
            }
            SetApiServer(normalised);
            // The field then shows the address in the form really used, for example with the
            // closing slash added.
            ShowApiAddressHere(normalised);
            if (splashLogic) splashLogic!.StartLoginCO();
        }

        /// <summary>An https address (http only on the loopback interface), ending with "/"; null for anything else.</summary>
        public static string? NormaliseServerAddress(string text)
        {
            // Relative text and addresses without a host, such as a plain file path, end here.
            if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host)) return null;
            // Uri gives the scheme in lower case, so capitals typed by the user do not matter.
            // Plain http passes for localhost and is refused for any other machine.
            if (u.Scheme != Uri.UriSchemeHttps && !(u.Scheme == Uri.UriSchemeHttp && u.IsLoopback)) return null;
            // The path cut below would silently drop a query or a fragment, so such an address is
            // refused instead of being changed behind the user's back. Embedded user names and
            // passwords are refused too.
            if (!string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment) || !string.IsNullOrEmpty(u.UserInfo)) return null;
            var s = u.GetLeftPart(UriPartial.Path);
            // A path of /api becomes /api/, and /api/ stays as it is, so callers can append a
            // relative path directly.
            return s.EndsWith('/') ? s : s + "/";
        }

        public void UseTestServer()
        {
            // Without a configured test address the call does nothing, and the current server
            // stays in use.
            if (string.IsNullOrEmpty(APIURL_OFFLINE)) return;
            SetOfflineApi();
            if (splashLogic) splashLogic!.StartLoginCO();
        }

        public void UseDefaultServer()
        {
            SetDefaultApi();
            if (splashLogic) splashLogic!.StartLoginCO();
        }

        private void ShowApiAddressHere(string url)
        {
            // Set without notifying, so that showing an address is not taken for the user typing
            // one.
            if (apiUrl) apiUrl!.SetTextWithoutNotify(url);
        }

        /// <summary>
        /// Can be called from static code at any time; with no settings screen alive it does
        /// nothing.
        /// </summary>
        static partial void ShowApiAddress(string url) => Instance?.ShowApiAddressHere(url);

        static partial void ShowPdfPassword(string password) => Instance?.ShowPdfPasswordHere(password);

        /// <summary>
        /// The real password replaces the offline notice, masked: it is a secret, shown in the clear only on request
        /// and never written to the log or a record of the screen.
        /// </summary>
        private void ShowPdfPasswordHere(string password)
        {
            if (string.IsNullOrEmpty(password) || !pdfPasswordField) return;
            // Registered with the log before the password reaches any control, so that no line
            // written from here on can carry it unmasked. An empty password has already returned
            // above and leaves the offline notice standing.
            AppLog.RegisterSecret(password);
            pdfPasswordField!.SetTextWithoutNotify(password);
            // Masked before the controls are made visible, so a field left revealed earlier does
            // not show the new password in the clear.
            HidePdfPassword();
            if (PdfPassword) PdfPassword!.gameObject.SetActive(false);
            ShowPdfPasswordControls(true);
        }

        private void ShowPdfPasswordControls(bool on)
        {
            pdfPasswordField?.gameObject.SetActive(on);
            pdfPasswordReveal?.gameObject.SetActive(on);
            pdfPasswordCopy?.gameObject.SetActive(on);
        }

        public bool PdfPasswordRevealed => pdfPasswordField != null && pdfPasswordField.revealed;

        /// <summary>Shows the PDF password in the clear, or masks it again.</summary>
        public void TogglePdfPassword()
        {
            if (!pdfPasswordField) return;
            // The field's own flag is the single record of the state; PdfPasswordRevealed and the
            // button's caption are both derived from it.
            pdfPasswordField!.revealed = !pdfPasswordField.revealed;
            RevealCaption();
        }

        /// <summary>Masks the PDF password (the panel closes, the screen starts).</summary>
        public void HidePdfPassword()
        {
            if (!pdfPasswordField) return;
            pdfPasswordField!.revealed = false;
            RevealCaption();
        }

        private void RevealCaption()
        {
            // Has to run after each change of revealed. The caption names what the next press will
            // do, so it reads Hide while the password is visible.
            var lt = pdfPasswordReveal ? pdfPasswordReveal!.GetComponentInChildren<LocalizedText>(true) : null;
            if (lt == null) return;
            if (PdfPasswordRevealed) lt.SetKey("SETTINGS_PDF_PASSWORD_HIDE", "Hide");
            else lt.SetKey("SETTINGS_PDF_PASSWORD_SHOW", "Show");
        }

        /// <summary>Copies the PDF password, for typing it into the PDF reader.</summary>
        public void CopyPdfPassword()
        {
            // Read from the field, so copying works while the password is masked, and before one
            // is known there is nothing to copy and no message.
            var password = pdfPasswordField ? pdfPasswordField!.text : "";
            if (password.Length == 0) return;
            var clipboard = Plugins.TryGet<IClipboard>();
            if (clipboard == null)
            {
                Platform.ShowToast(LocalizationManager.Get("LOG_COPY_UNAVAILABLE", "No clipboard on this system."));
                return;
            }
            clipboard.SetText(password);
            Platform.ShowToast(LocalizationManager.Get("SETTINGS_PDF_PASSWORD_COPIED", "The PDF password was copied."));
        }

    }
}
