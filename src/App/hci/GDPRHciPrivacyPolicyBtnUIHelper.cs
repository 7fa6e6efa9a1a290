using App.API;
using App.API.ResponseObjects;
using App.Main.Process;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The privacy-notice button of the chosen institution: names the institution in its caption and
    /// opens its notice; without a notice the other button is shown instead.
    /// </summary>
    public class GDPRHciPrivacyPolicyBtnUIHelper : LanguageListener
    {
        public GameObject? hasHCIOtherButton;
        public GameObject? hasNoHCIOtherButton;
        public GameObject? gdprHCIPrivacyNoticeBtnObject;
        /// <summary>The button caption; "{0}" is filled with the institution's name.</summary>
        public LocalizedText? buttonText;
        /// <summary>The notice text above the button, followed by an empty line.</summary>
        public LocalizedText? noticeText;
        public Button? button;
        /// <summary>The line shown instead of the button: no institution chosen yet, or one without a notice of its own.</summary>
        public LocalizedText? noNoticeText;

        public const string NO_CHOICE_KEY = "GDPR_HCI_CHOOSE";
        public const string NO_NOTICE_KEY = "GDPR_HCI_NO_PRIVACY_NOTICE";

        public HCI? Institution { get; private set; }

        protected override void Awake()
        {
            button?.onClick.AddListener(OnClick);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            Find();
        }

        /// <summary>Looks up the chosen institution in the last downloaded list again.</summary>
        public void Find()
        {
            hasHCIOtherButton?.SetActive(false);
            hasNoHCIOtherButton?.SetActive(false);
            var id = ProcessManager.activeProcess?.selected_HCIid ?? -1;
            Institution = id == -1 ? null : APIv2.LatestHCIs.LastOrDefault(h => h != null && h.GetId() == id);
            if (Institution == null || string.IsNullOrEmpty(Institution.gdpr_hci_privacy_notice_url))
            {
                hasNoHCIOtherButton?.SetActive(true);
                gdprHCIPrivacyNoticeBtnObject?.SetActive(false);
                noNoticeText?.SetKey(Institution == null ? NO_CHOICE_KEY : NO_NOTICE_KEY);
                return;
            }
            hasHCIOtherButton?.SetActive(true);
            gdprHCIPrivacyNoticeBtnObject?.SetActive(true);
            Refresh();
        }

        /// <summary>Fills the texts after every translation.</summary>
        public override void Refresh()
        {
            if (Institution == null) return;
            if (buttonText?.target is { } caption)
            {
                buttonText.Refresh();
                if (caption.text.Contains("{0}", StringComparison.Ordinal))
                    caption.text = caption.text.Replace("{0}", Institution.gdpr_hci_privacy_notice_btn_hci_name ?? "", StringComparison.Ordinal);
            }
            if (noticeText?.target is { } notice)
            {
                noticeText.Refresh();
                if (!notice.text.EndsWith("\n\n", StringComparison.Ordinal)) notice.text += "\n\n";
            }
        }

        public void OnClick()
        {
            var url = Institution?.gdpr_hci_privacy_notice_url;
            if (string.IsNullOrEmpty(url)) return;
            // Only web addresses are opened; anything else the server sent stays closed.
            if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp))
                Platform.OpenUrl(url);
        }
    }
}
