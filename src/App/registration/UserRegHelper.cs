/*
 * Checks the registration fields, sends them through the account interface and passes accepted
 * credentials to the login panel. SubmitForm sends everything as one encoded request; the other
 * path runs SendRegisterUserEmail, SendRegisterUserConfirmEmail and SendRegisterUserSetDetails in
 * that order. No step counter is kept: the e-mail and code must stay in their fields, because the
 * later requests read them again. A request locks its controls, and its callback leaves without
 * effect if the panel is gone.
 */
using System.Text.RegularExpressions;
using App.API;
using App.API.ResponseObjects;
using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The registration panel: a single form that registers at once, and three steps (e-mail, mailed code,
    /// details) that also change an account's details or set a new password. A successful registration
    /// fills the login panel and presses its button, so the user is logged in at once.
    /// </summary>
    public class UserRegHelper : MonoBehaviour
    {
        public string registrationHaeder = "REGISTRATION_HEADER";
        public string modifyUserDataHeader = "MODIFY_USER_DATA_HEADER";
        public string lostPasswordHeader = "LOST_PASSWORD_HEADER";
        public const string PROJECT = "teledermatology";
        /// <summary>
        /// Stands in for a reason when an answer carries none, and is also shown when the form
        /// cannot be encoded. Toast uses it as a translation key like the reasons that the server
        /// sends.
        /// </summary>
        public const string NETWORK_ERROR = "NETWORK_ERROR";
        public const string EMAIL_ALREADY_REGISTERED = "EMAIL_ALREADY_REGISTERED";
        public const string GDPR_URL_KEY = "GDPR_ADATKEZELESI_URL";

        public Text? header;
        public InputField? email, code, password, password2, phone_number;
        /// <summary>The name field (hides the object's own name, as the panel's scene data names it).</summary>
        public new InputField? name;
        public Button? emailSubmitButton, codeSubmitButton, submitButton;
        public InputField? loginEmail, loginPassword;
        public Button? loginSubmitButton;

        /// <summary>
        /// Compared with the trimmed code: at 10, nine characters plus a space fail and ten pass.
        /// </summary>
        public int minCodeLength = 10;
        /// <summary>
        /// LooksValid compares a field's colour with this value, so changing it while the panel is
        /// in use makes fields coloured earlier read as invalid until they are checked again.
        /// </summary>
        public Color validContentColor = new(22 / 255f, 117 / 255f, 185 / 255f, 1);
        public Color invalidContentColor = new(0.69f, 0.23f, 0.18f, 1);

        public readonly UIEvent OnCompleteRegisterUserEmail = new();
        public readonly UIEvent OnCompleteRegisterUserConfirmEmail = new();
        /// <summary>
        /// Raised after the login fields are filled and the form is cleared, but before the login
        /// button is pressed, so listeners run ahead of the login.
        /// </summary>
        public readonly UIEvent OnRegistered = new();

        /// <summary>The translation key the title shows.</summary>
        public string HeaderKey { get; private set; } = "REGISTRATION_HEADER";

        // Inner labels of any length (mail.example.com, a department's sub-domain); the last label keeps
        // the 2 or 3 word characters the server's own check allows.
        private static readonly Regex EmailPattern = new(@"^([\w\.\-]+)@([\w\-]+)((\.[\w\-]+)*)(\.(\w){2,3})$",
            RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

        protected override void Awake()
        {
            // Typing colours a field as soon as it is right or wrong; the toast comes only when a step is sent.
            email?.onValueChanged.AddListener(_ => CheckEmail(toast: false));
            code?.onValueChanged.AddListener(_ => CheckCode(toast: false));
            name?.onValueChanged.AddListener(_ => CheckName(toast: false));
            password?.onValueChanged.AddListener(_ => CheckPassword(toast: false));
            password2?.onValueChanged.AddListener(_ => CheckPassword2(toast: false));
            phone_number?.onValueChanged.AddListener(_ => CheckPhoneNumber(toast: false));
        }

        // --- field checks ----------------------------------------------------------------------

        public bool CheckName() => CheckName(true);
        public bool CheckEmail() => CheckEmail(true);
        public bool CheckPassword() => CheckPassword(true);
        public bool CheckPassword2() => CheckPassword2(true);
        public bool CheckPhoneNumber() => CheckPhoneNumber(true);
        public bool CheckCode() => CheckCode(true);

        /// <summary>
        /// The name counts as typed, spaces included: five characters fail, six pass. A missing
        /// field reads as empty text and fails too.
        /// </summary>
        public bool CheckName(bool toast) => Check(name, Text(name).Length >= 6, "USER_REG_NAME_ALERT", toast);
        public bool CheckEmail(bool toast) => Check(email, IsEmail(Text(email)), "USER_REG_EMAIL_ALERT", toast);
        public bool CheckPassword(bool toast) => Check(password, Text(password).Length >= 8, "REG_FORM_PASSWORD_REQUIREMENTS", toast);
        /// <summary>
        /// An exact, case-sensitive comparison. Two empty fields count as equal, so the minimum
        /// length rests on CheckPassword, which the submitting methods run first.
        /// </summary>
        public bool CheckPassword2(bool toast) => Check(password2, Text(password) == Text(password2), "USER_REG_PASSWORD_DIFF_ALERT", toast);
        public bool CheckPhoneNumber(bool toast) => Check(phone_number, Text(phone_number).Length >= 9, "USER_REG_PHONE_ALERT", toast);
        public bool CheckCode(bool toast) => Check(code, Text(code).Trim().Length >= minCodeLength, "USER_REG_CODE_ALERT", toast);

        public static bool IsEmail(string text)
        {
            // A match that runs past the pattern's 200 ms limit counts as an invalid address
            // instead of throwing into the input event.
            try { return EmailPattern.IsMatch(text); }
            catch (RegexMatchTimeoutException) { return false; }
        }

        /// <summary>
        /// Returns the verdict unchanged, so callers can chain checks with ||. The colour is set on
        /// success as well, which is how a corrected field loses its invalid look.
        /// </summary>
        private bool Check(InputField? field, bool ok, string key, bool toast)
        {
            SetLook(field, ok);
            if (!ok && toast) Toast(key);
            return ok;
        }

        // --- single form -------------------------------------------------------------------------

        public void SubmitForm()
        {
            // In order, stopping at the first failure: one toast names one problem.
            if (!CheckName() || !CheckEmail() || !CheckPassword() || !CheckPassword2() || !CheckPhoneNumber()) return;
            // The address is trimmed, while the password goes out exactly as typed.
            var data = new RegisterUserData
            {
                name = Text(name), password = Text(password), phone_number = Text(phone_number), email = Text(email).Trim(), deviceID = API.API.DEVICE_ID,
            };
            // Comes ahead of the encoding, whose failure branch writes an exception message to the
            // log.
            AppLog.RegisterSecret(data.password);
            string jwt;
            try
            {
                jwt = API.API.JWTEncodeObject(data);
            }
            catch (InvalidOperationException e)
            {
                // The controls are not locked yet at this point, so returning leaves the form
                // ready for another try.
                AppLog.Error("UserRegHelper.SubmitForm: " + e.Message);
                Toast(NETWORK_ERROR);
                return;
            }
            // The callback captures this same array, so exactly the controls locked here are
            // unlocked again. Missing controls may stay in it as null.
            var locked = new Selectable?[] { name, email, password, password2, phone_number, submitButton };
            // Prevents a second press during the request and keeps the fields as sent, since the
            // success branch reads the e-mail and password from them again.
            SetInteractable(locked, false);
            API.API.RegisterUser(answer =>
            {
                if (!this) return;
                SetInteractable(locked, true);
                // Resets the looks before the answer is judged, so an invalid mark set further
                // down is not wiped out.
                foreach (var f in new[] { name, email, password, password2, phone_number }) SetLook(f, true);
                // The first value that is not null wins. With no response and the error
                // EMAIL_ALREADY_REGISTERED, that error becomes the result, the e-mail field turns
                // invalid and the toast looks the same text up as its key.
                var result = answer.response ?? answer.error ?? NETWORK_ERROR;
                if (result == "SUCCESS")
                {
                    // Must precede Clear, which empties the two fields read here.
                    LogInAs(Text(email).Trim(), Text(password));
                    Clear(name, email, password, password2, phone_number);
                    OnRegistered.Invoke();
                    PressLogin();
                    return;
                }
                if (result == EMAIL_ALREADY_REGISTERED) SetLook(email, false);
                Toast(result, answer.message);
            }, jwt);
        }

        // --- three steps -------------------------------------------------------------------------

        public void SendRegisterUserEmail()
        {
            if (!CheckEmail()) return;
            var locked = new Selectable?[] { email, emailSubmitButton };
            SetInteractable(locked, false);
            API.API.RegisterUserEmail(Text(email).Trim(), PROJECT, _ =>
            {
                if (!this) return;
                // Unlocked on success too: going back to this page must let the user correct the address.
                SetInteractable(locked, true);
                OnCompleteRegisterUserEmail.Invoke();
            }, error =>
            {
                if (!this) return;
                // Unlocking comes before ReportError, which puts the caret back only into an
                // interactable field.
                SetInteractable(locked, true);
                ReportError(email, error);
            });
        }

        public void SendRegisterUserConfirmEmail()
        {
            if (!CheckCode()) return;
            var locked = new Selectable?[] { code, codeSubmitButton };
            SetInteractable(locked, false);
            // The code is checked against the address still held in the e-mail field from the
            // previous step.
            API.API.RegisterUserConfirmEmail(Text(email).Trim(), Text(code).Trim(), answer =>
            {
                if (!this) return;
                SetInteractable(locked, true);
                // Listeners run before the title and the known details are filled in below.
                OnCompleteRegisterUserConfirmEmail.Invoke();
                // An answer without its data reads as an account without details.
                var data = answer.data ?? new RegisterUserResponseData();
                // Either detail is enough to treat the account as existing: an empty name with a
                // stored phone number leads to the change-details title, with the name field left
                // empty and the number filled in.
                if (string.IsNullOrEmpty(data.name) && string.IsNullOrEmpty(data.phone_number))
                {
                    SetRegistrationHeader();
                }
                else
                {
                    SetModifyUserDataHeader();
                    if (name) name!.text = data.name ?? "";
                    if (phone_number) phone_number!.text = data.phone_number ?? "";
                }
            }, error =>
            {
                if (!this) return;
                SetInteractable(locked, true);
                ReportError(code, error);
            });
        }

        public void SendRegisterUserSetDetails()
        {
            // The e-mail and code are not checked again here; the earlier steps did that.
            if (!CheckName() || !CheckPassword() || !CheckPassword2() || !CheckPhoneNumber()) return;
            var locked = new Selectable?[] { name, password, password2, phone_number, submitButton };
            SetInteractable(locked, false);
            // Both values are captured before sending, because the e-mail field is not among the
            // controls locked here and its text could change before the answer arrives.
            var mail = Text(email).Trim();
            var pass = Text(password);
            API.API.RegisterUserSetDetails(mail, Text(code).Trim(), Text(name), Text(phone_number), pass, _ =>
            {
                if (!this) return;
                // Unlocks the controls of all three steps, not just those locked above, so the
                // panel can be used again from its first page.
                SetInteractable(new Selectable?[] { email, code, name, password, password2, phone_number, emailSubmitButton, codeSubmitButton, submitButton }, true);
                foreach (var f in new[] { email, code, name, password, password2, phone_number }) SetLook(f, true);
                LogInAs(mail, pass);
                Clear(email, code, name, password, password2, phone_number);
                OnRegistered.Invoke();
                PressLogin();
            }, error =>
            {
                if (!this) return;
                // The code field takes the blame for a refusal here. It is not in the locked set,
                // so the later unlocking does not affect its focus.
                ReportError(code, error);
                SetInteractable(locked, true);
            });
        }

        /// <summary>A refused or failed step: the field turns invalid and the reason is a long toast.</summary>
        private void ReportError(InputField? field, Response? error)
        {
            SetLook(field, false);
            // No error object, or one without a reason, is shown as a network error. Otherwise the
            // reason is the translation key and the server's message its fallback.
            if (error == null || string.IsNullOrEmpty(error.error)) Toast(NETWORK_ERROR);
            else Toast(error.error!, error.message);
            // The caret goes back into the field to be corrected, when it is open on the page shown.
            if (field && field!.gameObject.activeInHierarchy && field.IsInteractable()) field.Focus();
        }

        // --- headers and links -------------------------------------------------------------------

        public void SetRegistrationHeader()
        {
            AppLog._("UserRegHelper.SetRegistrationHeader");
            SetHeader(registrationHaeder, "Registration");
        }

        public void SetModifyUserDataHeader()
        {
            AppLog._("UserRegHelper.SetModifyUserDataHeader");
            SetHeader(modifyUserDataHeader, "Change your details");
        }

        /// <summary>
        /// Changes the title and HeaderKey only; the requests of the three steps do not depend on
        /// either.
        /// </summary>
        public void SetLostPasswordHeader()
        {
            AppLog._("UserRegHelper.SetLostPasswordHeader");
            SetHeader(lostPasswordHeader, "New password");
        }

        private void SetHeader(string key, string fallback)
        {
            // Recorded even when the panel has no title object, so HeaderKey stays right without
            // one.
            HeaderKey = key;
            if (!header) return;
            // A LocalizedText on the title receives the key itself; a plain text gets the
            // translation looked up once, here.
            var lt = header!.GetComponent<LocalizedText>();
            if (lt != null) lt.SetKey(key, fallback);
            else header.text = LocalizationManager.Get(key, fallback);
        }

        public void OpenGPDRUrl()
        {
            // A translated address takes precedence if it is not blank; otherwise the build
            // setting is used, and nothing opens when that is empty too.
            var url = LocalizationManager.TryGet(GDPR_URL_KEY, out var t) && !string.IsNullOrWhiteSpace(t) ? t.Trim() : BuildSettings.Current.PrivacyNoticeUrl;
            if (!string.IsNullOrEmpty(url)) Platform.OpenUrl(url);
        }

        // --- helpers -----------------------------------------------------------------------------

        private void LogInAs(string mail, string pass)
        {
            if (loginEmail) loginEmail!.text = mail;
            if (loginPassword) loginPassword!.text = pass;
        }

        private void PressLogin()
        {
            // Invokes the click event directly, so the login runs through the same listeners as a
            // real press.
            if (loginSubmitButton) loginSubmitButton!.onClick.Invoke();
        }

        /// <summary>
        /// Missing fields read as empty text, which spares the checks and requests a null test.
        /// </summary>
        private static string Text(InputField? f) => f ? f!.text : "";

        private static void Clear(params InputField?[] fields)
        {
            // Emptied without notification; otherwise the listeners added in Awake would check the
            // empty text and colour the fields invalid.
            foreach (var f in fields) if (f) f!.SetTextWithoutNotify("");
        }

        private static void SetInteractable(IEnumerable<Selectable?> items, bool on)
        {
            foreach (var s in items) if (s) s!.interactable = on;
        }

        /// <summary>A field's look is its first child image (the line under it).</summary>
        private void SetLook(InputField? field, bool valid)
        {
            if (!field) return;
            // The search covers inactive children and starts at the field itself, so the field's
            // own image, usually its background, has to be skipped.
            var look = field!.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.gameObject != field.gameObject);
            if (look != null) look.color = valid ? validContentColor : invalidContentColor;
        }

        /// <summary>The colour of a field's look (tests and the UI dump read it).</summary>
        public bool LooksValid(InputField field) =>
            field.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.gameObject != field.gameObject) is not { } look || look.color == validContentColor;

        /// <summary>
        /// An empty fallback gives way to the key, so an untranslated reason without a message
        /// still shows its key.
        /// </summary>
        private static void Toast(string key, string? fallback = null) =>
            Platform.ShowToast(LocalizationManager.Get(key, string.IsNullOrEmpty(fallback) ? key : fallback), ToastLength.Long);
    }
}
