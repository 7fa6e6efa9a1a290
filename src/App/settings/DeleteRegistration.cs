/*
 * Takes a user through deleting the account: OnEnable resets the panel, GetConfirmationCode has
 * the server mail a code and starts the countdown, CodeCheck follows the typing, and
 * DeleteUserRegistration sends the code and shows the outcome. The server's answers arrive in
 * callbacks, which first check that this object still exists. Update keeps the countdown current
 * from _codeExpiresAt, and the public events tell listeners how far the process has come.
 */
using System.Collections;
using App.API;
using App.Helpers;
using App.Scenes;
using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// Deregistration: the warnings of what goes, a confirmation code mailed on request, the code typed in,
    /// and one message for the outcome.
    /// </summary>
    public class DeleteRegistration : MonoBehaviour
    {
        public const int CODE_LENGTH = 6;

        public GameObject? caseDataWarning, paymentHistoryWarning, phase2, phase3;
        public LocalizedText? phase3message;
        public Button? finalDeleteRegBtn;
        public readonly UIEvent onGetConfirmationCode = new();
        public readonly UIEvent<bool> onGotConfirmationCode = new();
        public string code = "";
        /// <summary>How long the mailed code is still valid (the server's answer counts down here).</summary>
        public Text? remainingTime;
        /// <summary>
        /// A point on the Time.realtimeSinceStartup scale, not a duration; negative means that no
        /// expiry is known.
        /// </summary>
        private float _codeExpiresAt = -1;
        /// <summary>
        /// RemainingSeconds gives -1 or more, so the starting value of -2 matches nothing and the
        /// first drawing is not skipped as unchanged.
        /// </summary>
        private int _shownSeconds = -2;

        /// <summary>Seconds the mailed code is still valid; -1 when no code was mailed (or the server gave no time).</summary>
        public int RemainingSeconds => _codeExpiresAt < 0 ? -1 : Math.Max(0, (int)MathF.Ceiling(_codeExpiresAt - Time.realtimeSinceStartup));
        /// <summary>Raised after the server deleted the registration.</summary>
        public readonly UIEvent onDeregistered = new();

        /// <summary>The key of the message the last attempt showed.</summary>
        public string? OutcomeKey { get; private set; }

        /// <summary>
        /// The success row has to stay first: DeleteUserRegistration takes index 0 on success and
        /// searches the rest by the server's error string.
        /// </summary>
        public static readonly (string error, string key, string fallback)[] Outcomes =
        {
            ("SUCCESS", "DEREGISTRATION_EXECUTED_MESSAGE", "Regisztrációját töröltük."),
            ("NO_UNEXPIRED_CODE_FOR_USER", "DEREGISTRATION_ERROR_NO_UNEXPIRED_CODE_FOR_USER",
                "Nem kért még regisztráció törlési konfirmációs kódot, vagy a korábban kért kód már lejárt."),
            ("CODE_MISMATCH", "DEREGISTRATION_ERROR_CODE_MISMATCH", " A megadott regisztráció törlési kód hibás, nem egyezik a kiküldöttel."),
        };
        public const string FAILED_KEY = "DEREGISTRATION_FAILED_MESSAGE";

        public static string FailedFallback() =>
            "Regisztrációjának törlése során hiba történt. Kérjük, lépjen kapcsolatba velünk a support " + BuildSettings.Current.SupportEmail +
            " email címen, hogy a törlést manuálisan végrehajtsuk.";

        protected override void OnEnable()
        {
            phase2?.SetActive(false);
            phase3?.SetActive(false);
            if (finalDeleteRegBtn) finalDeleteRegBtn!.interactable = false;
            _codeExpiresAt = -1;
            ShowRemainingTime();
            var user = APIv2.LoggedInUser;
            // With no user logged in, both warnings keep the state they had.
            if (user != null)
            {
                caseDataWarning?.SetActive(user.has_ever_uploaded_a_case);
                paymentHistoryWarning?.SetActive(user.has_ever_paid);
            }
        }

        public void GetConfirmationCode()
        {
            onGetConfirmationCode.Invoke();
            APIv2.DeregisterConfirmationCode((ok, answer) =>
            {
                if (!this) return;
                // An answer without a positive time leaves an earlier expiry in place, so a
                // countdown already running goes on. With 600 received at second 100, the code
                // runs out at second 700.
                if (ok && answer is { remaining_time: > 0 }) _codeExpiresAt = Time.realtimeSinceStartup + answer.remaining_time;
                ShowRemainingTime();
                onGotConfirmationCode.Invoke(ok);
            });
        }

        public void CodeCheck(string code)
        {
            this.code = code ?? "";
            // Length alone decides here: five characters keep the button off, six turn it on.
            // Whether the code is right is for the server to say.
            if (finalDeleteRegBtn) finalDeleteRegBtn!.interactable = this.code.Length == CODE_LENGTH;
        }

        public void DeleteUserRegistration()
        {
            if (code.Length != CODE_LENGTH) return;
            // Switched off before sending, so that a second press does not repeat the request
            // while it runs. After a failure the next CodeCheck with a full-length code switches
            // it on again.
            if (finalDeleteRegBtn) finalDeleteRegBtn!.interactable = false;
            APIv2.DeregisterUser(code, (ok, answer) =>
            {
                if (!this) return;
                // An unknown error or a missing answer matches no row, and FirstOrDefault then
                // gives a tuple of nulls; the null key selects the general failure message on the
                // next line.
                var outcome = ok ? Outcomes[0] : Outcomes.Skip(1).FirstOrDefault(o => o.error == answer?.error);
                var (key, fallback) = outcome.key != null ? (outcome.key, outcome.fallback) : (FAILED_KEY, FailedFallback());
                OutcomeKey = key;
                phase3?.SetActive(true);
                // The element keeps key and fallback, so a later language change translates it again.
                phase3message?.SetKey(key, fallback);
                if (ok) onDeregistered.Invoke();
            });
        }

        protected override void Update() => ShowRemainingTime();

        /// <summary>"Valid for 9:59", counting down, then that the code has expired; redrawn only when the second changes.</summary>
        private void ShowRemainingTime()
        {
            if (!remainingTime) return;
            // The seconds are rounded up: with 0.4 left the text still says 0:01, and the expired
            // message waits until the time has really run out.
            var left = RemainingSeconds;
            if (left == _shownSeconds) return;
            _shownSeconds = left;
            remainingTime!.gameObject.SetActive(left >= 0);
            if (left < 0) return;
            remainingTime.color = left > 0 ? AppTheme.TextMuted : AppTheme.Error;
            remainingTime.text = left > 0
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    LocalizationManager.Get("DEREGISTRATION_CODE_VALID", "The code is valid for {0}."), $"{left / 60}:{left % 60:00}")
                : LocalizationManager.Get("DEREGISTRATION_CODE_EXPIRED", "The code has expired. Please ask for a new one.");
        }

        public void WaitAndDisable(float sec) => StartCoroutine(WaitAndDisableTask(sec));

        private IEnumerator WaitAndDisableTask(float sec)
        {
            yield return new WaitForSeconds(sec);
            // Deactivating the object makes the next showing run OnEnable, which hides the phases
            // and resets the countdown.
            gameObject.SetActive(false);
        }
    }
}
