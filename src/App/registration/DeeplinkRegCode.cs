using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The registration code page as a registration link opens it: the e-mail and the code go into their
    /// fields, the code page is shown and its button pressed, so the code is checked at once; a wrong or
    /// expired code stays in the field to be corrected.
    /// </summary>
    public class DeeplinkRegCode : MonoBehaviour
    {
        public InputField? codeInput;
        public InputField? emailInput;
        public Button? next;
        public GameObject? RegCanvas, RegForm, LoginForm, EmailPage, CodePage;

        /// <summary>Other pages of the panel, hidden when the code page opens.</summary>
        public GameObject[] otherPages = Array.Empty<GameObject>();

        /// <summary>Raised when a link opened the code page (the panel shows its matching links).</summary>
        public readonly UIEvent onOpened = new();

        public static DeeplinkRegCode? Current { get => AppRuntime.Current.RegCodePage; private set => AppRuntime.Current.RegCodePage = value; }

        protected override void Awake() => Current = this;

        protected override void Start()
        {
            if (DeeplinkHandler.TakePendingRegistration() is { } pending) SetEncodedData(pending);
        }

        protected override void OnDestroy()
        {
            if (Current == this) Current = null;
        }

        public void SetEncodedData(string encoded)
        {
            var data = RegistrationLink.Decode(encoded);
            if (data == null)
            {
                AppLog._("DeeplinkRegCode: the registration link does not read");
                Platform.ShowToast(LocalizationManager.Get("REG_LINK_INVALID", "This registration link cannot be read. Please type the code from the e-mail."), ToastLength.Long);
                return;
            }
            AppLog.RegisterSecret(data.Value.code);
            SetDatas(data.Value.code, data.Value.email);
        }

        public void SetDatas(string code, string email)
        {
            if (emailInput) emailInput!.text = email;
            if (codeInput) codeInput!.text = code;
            OpenRegCodePage();
        }

        public void OpenRegCodePage()
        {
            RegCanvas?.SetActive(true);
            RegForm?.SetActive(true);
            CodePage?.SetActive(true);
            LoginForm?.SetActive(false);
            EmailPage?.SetActive(false);
            foreach (var p in otherPages) p?.SetActive(false);
            onOpened.Invoke();
            AppLog._("DeeplinkRegCode: the code page is open");
            if (next) next!.onClick.Invoke();
        }
    }
}
