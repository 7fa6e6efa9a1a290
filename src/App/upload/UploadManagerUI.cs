using App.Helpers;
using App.Main;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.API
{
    /// <summary>
    /// The upload panel: a small indicator (state icon, progress of the current package, counter) that opens a list
    /// of one row per package, with the start and pause controls.
    /// </summary>
    public class UploadManagerUI : MonoBehaviour
    {
        public UploadManager? manager;
        public GameObject? pauseIcon, playIcon;
        public Image? smallStatus;
        public GameObject? counterBox;
        public Text? counterText;
        public GameObject? panel;
        public Text? infoText, underUploadingText;
        public Button? startUploadBtn, pauseUploadBtn;
        public UploadManagerQueElement? queListElement;

        /// <summary>Makes a new row under the given parent (scene data: the row layout).</summary>
        public Func<Transform, UploadManagerQueElement>? rowBuilder;

        private UploadManager? Manager => manager ? manager : UploadManager.Instance;

        protected override void OnEnable()
        {
            SetCounter(0);
            if (smallStatus) smallStatus!.fillAmount = 0;
            if (panel && panel!.activeSelf) OnTogglePanel();
        }

        public void SetCounter(int n)
        {
            AppLog._("Upload UI SetCounter " + n);
            if (counterBox) counterBox!.SetActive(n > 0);
            if (counterText) counterText!.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (infoText)
            {
                infoText!.gameObject.SetActive(n <= 0);
                // With only packages that cannot be sent left, "nothing is waiting" would be untrue.
                var stuck = Manager?.KeptCount ?? 0;
                infoText.text = stuck > 0
                    ? string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        LocalizationManager.Get("UPLOAD_INFO_ONLY_INVALID", "{0} examination(s) cannot be sent; see the rows below"), stuck)
                    : LocalizationManager.Get("UPLOAD_INFO_EMPTY", "Every examination has been sent");
            }
            if (underUploadingText) underUploadingText!.gameObject.SetActive(n > 0);
            // Opens when a package comes, not at every refresh of the count: a panel the user closed stays closed
            // while the queue drains, instead of covering the screen again after each finished package.
            if (n > 0 && n > _lastCount && UserProjects.teledermatology) OnShowPanel();
            _lastCount = n;
        }

        private int _lastCount;

        public void SetSmallStatus(float percent)
        {
            if (smallStatus) smallStatus!.fillAmount = percent;
        }

        public UploadManagerQueElement GetNewElementUI()
        {
            var parent = queListElement ? queListElement!.transform.parent : transform;
            UploadManagerQueElement row;
            if (rowBuilder != null) row = rowBuilder(parent!);
            else row = new GameObject("Row", parent, ui: true).AddComponent<UploadManagerQueElement>();
            row.gameObject.SetActive(true);
            return row;
        }

        public void OnTogglePanel()
        {
            if (!panel) return;
            var show = !panel!.activeSelf;
            AppLog._("UploadManagerUI.OnTogglePanel " + (show ? "True" : "False"));
            panel.SetActive(show);
        }

        public void OnShowPanel() { if (panel) panel!.SetActive(true); }

        public void OnHidePanel() { if (panel) panel!.SetActive(false); }

        public void OnUploadStart()
        {
            TogglePausePlayUIElement(true);
            if (!UserProjects.teledermatology) OnHidePanel();
            Manager?.StartUpload();
        }

        public void OnUploadPause()
        {
            TogglePausePlayUIElement(false);
            if (!UserProjects.teledermatology) OnHidePanel();
            Manager?.PauseUpload();
        }

        public void TogglePausePlayUIElement(bool uploading)
        {
            if (pauseUploadBtn) pauseUploadBtn!.gameObject.SetActive(uploading);
            if (playIcon) playIcon!.SetActive(uploading);
            if (startUploadBtn) startUploadBtn!.gameObject.SetActive(!uploading);
            if (pauseIcon) pauseIcon!.SetActive(!uploading);
        }

        public void ApplicationQuit() => Application.Quit();
    }

    /// <summary>One package's row: its title, the package bar and the bar of the file being sent.</summary>
    public class UploadManagerQueElement : MonoBehaviour
    {
        public Text? title;
        public Image? status;
        public Image? fileStatus;
        public DirToUpload? parentDir;

        public void SetTitle(string txt) { if (title) title!.text = txt; }
        public void SetStatus(float percent) { if (status) status!.fillAmount = percent; }
        public void SetFileStatus(float percent) { if (fileStatus) fileStatus!.fillAmount = percent; }

        protected override void OnDestroy()
        {
            if (parentDir != null && parentDir.ui == this) parentDir.ui = null;
            parentDir = null;
        }
    }
}
