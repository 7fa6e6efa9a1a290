using System.Collections;
using System.Globalization;
using App.Helpers;
using App.Main.Process;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The start button of a teledermatology examination: reloads the institutions for the chosen patient
    /// and goes on only when the process still has an institution the patient may use.
    /// </summary>
    public class StartTeledermatologyButton : MonoBehaviour
    {
        /// <summary>How long the button waits for the institution download, seconds.</summary>
        public const float DOWNLOAD_WAIT_LIMIT = 30f;
        public const string WAIT_TIMEOUT_KEY = "HCI_DOWNLOAD_TIMEOUT";

        public Button? btn;
        public HCIsScrollObj? hcisScrollObj;
        public readonly UIEvent OnClickEvent = new();
        public bool isChecked;
        public float waitLimit = DOWNLOAD_WAIT_LIMIT;

        protected override void Awake()
        {
            btn?.onClick.AddListener(OnClick);
        }

        protected override void OnEnable()
        {
            isChecked = false;
            if (btn != null) btn.interactable = true;
        }

        public void OnClick()
        {
            if (btn != null) btn.interactable = false;
            StartCoroutine(Check());
        }

        private IEnumerator Check()
        {
            var p = ProcessManager.activeProcess;
            var patient = AddAndSelectPatient.Instance?.GetSelectedPatient();
            var zip = patient?.zip_code ?? 0;
            var year = patient != null ? HCIsScrollObj.PatientYear(patient) : 0;
            var yearText = year > 0 ? year.ToString(CultureInfo.InvariantCulture) : "";
            var type = p?.examination_type ?? "";
            var patientId = p?.patientId ?? -1;
            AppLog.API("StartTeledermatology OnCheck DataLoader", string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}, {3}", type, patientId, HCIsScrollObj.Known(zip), HCIsScrollObj.Known(year)));
            if (hcisScrollObj != null && patientId != -1)
            {
                hcisScrollObj.OwnDataLoader(type, patientId, zip, yearText, true);
                var waited = 0f;
                while (hcisScrollObj.haveActiveDownloadThread)
                {
                    if (waited >= waitLimit)
                    {
                        // A download that never ends must not leave the button dead.
                        Platform.ShowToast(LocalizationManager.Get(WAIT_TIMEOUT_KEY, "The institutions could not be loaded. Please try again."));
                        if (btn != null) btn.interactable = true;
                        yield break;
                    }
                    yield return new WaitForSeconds(0.067f);
                    waited += 0.067f;
                }
                yield return new WaitForSeconds(0.2f);
            }
            isChecked = true;
            if (!HasPatientAndInstitution(ProcessManager.activeProcess))
            {
                // The start screen tells what is missing; the button must work again once it is chosen.
                if (btn != null) btn.interactable = true;
                OnClickEvent.Invoke();
                yield break;
            }
            OnClickEvent.Invoke();
        }

        /// <summary>Whether the process names an institution and a patient (an offline one by its UID).</summary>
        public static bool HasPatientAndInstitution(ProcessState? p) =>
            p is { selected_HCIid: not -1 } && (p.patientId >= 0 || p.patientId == -2 && !string.IsNullOrEmpty(p.patientUID));
    }
}
