/*
 * Carries a typed postal code and birth year into the institution list and then into the
 * new-patient pop-up. FilterHCIs reloads the list from the two inputs, OnSelectHCI announces a
 * choice once the code is long enough, and OpenAddNewPatientPopup copies the code and pins the
 * calendar to the year. InputCharLimit remembers only the last measured length, so CheckLimit has
 * to run before its answers reflect the typed text.
 */
using System.Globalization;
using App.Main.Process;
using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>Asks for the patient's postal code and birth year first, to filter the institutions before the patient is recorded.</summary>
    public class AddPatientPreDatas : MonoBehaviour
    {
        public InputField? zip;
        public InputField? birth_year;
        public HCIsScrollObj? hCIsScrollObj;
        public GameObject? AddNewPatientPopup;
        public InputField? AddNewPatientPopup_zip;
        public CalendarController? AddNewPatientPopup_birthDate;
        public InputCharLimit? zipLimit;
        public readonly UIEvent OnSelectedHCI = new();
        public bool inited;

        protected override void OnEnable()
        {
            hCIsScrollObj?.DeselectHCI();
            if (!inited) AddNewPatientPopup?.SetActive(true);
            inited = true;
            // Undoes the locks OpenAddNewPatientPopup sets, so the year and code of an earlier
            // round do not bind the next one.
            if (AddNewPatientPopup_birthDate != null) AddNewPatientPopup_birthDate.fixedYear = 0;
            if (AddNewPatientPopup_zip != null) AddNewPatientPopup_zip.readOnly = false;
        }

        public void FilterHCIs()
        {
            if (hCIsScrollObj == null) return;
            // NumberStyles.None takes digits only, so an empty or signed code becomes 0 and the
            // list is still loaded.
            var code = int.TryParse(zip?.text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var z) ? z : 0;
            hCIsScrollObj.OwnDataLoader(ProcessManager.activeProcess?.examination_type ?? "", 0, code, birth_year?.text?.Trim() ?? "", false);
        }

        public void OnSelectHCI()
        {
            // Uses the length from the last CheckLimit: with a limit of 3, four characters pass
            // and three stop here.
            if (!isActiveAndEnabled || zipLimit == null || !zipLimit.ItWasOverTheLimit()) return;
            if (hCIsScrollObj?.selectedHCI != null) OnSelectedHCI.Invoke();
        }

        public void OpenAddNewPatientPopup()
        {
            AddNewPatientPopup?.SetActive(true);
            if (AddNewPatientPopup_zip != null)
            {
                AddNewPatientPopup_zip.text = zip?.text ?? "";
                AddNewPatientPopup_zip.readOnly = true;
            }
            // This only stores the year; the calendar moves to it when FixedYearInit next runs.
            if (AddNewPatientPopup_birthDate != null)
                AddNewPatientPopup_birthDate.fixedYear = HCIsScrollObj.ReadYear(birth_year?.text);
        }
    }

    /// <summary>Tells whether a text is longer than a limit (a postal code is complete once over three characters).</summary>
    public class InputCharLimit : MonoBehaviour
    {
        public int limit;
        public readonly UIEvent UnderLimit = new();
        public readonly UIEvent OverLimit = new();
        public int latestVal;

        public void CheckLimit(string text) => CheckLimit(text?.Length ?? 0);

        public void CheckLimit(int length)
        {
            latestVal = length;
            if (length <= limit) UnderLimit.Invoke();
            else OverLimit.Invoke();
        }

        public bool ItWasUnderTheLimit(int? val = null) => (val ?? latestVal) <= limit;

        public bool ItWasOverTheLimit(int? val = null) => !ItWasUnderTheLimit(val);
    }
}
