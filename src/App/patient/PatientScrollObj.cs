using App.API.ResponseObjects;
using App.Main.Process;
using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>The rows of the patient list: the data source of a recycling list.</summary>
    public class PatientScrollObj : MonoBehaviour, IRecyclingListSource
    {
        public RecyclingList? scrollList;
        public bool initWhenActive;
        public int dataLength;
        public List<Patient> patientList = new();

        protected override void OnEnable()
        {
            if (!initWhenActive || scrollList == null) return;
            initWhenActive = false;
            scrollList.dataSource = this;
            scrollList.ReloadData();
        }

        public void SetData(List<Patient> list)
        {
            patientList = list;
            dataLength = list.Count;
            if (scrollList == null) return;
            scrollList.dataSource = this;
            if (scrollList.gameObject.activeInHierarchy) scrollList.ReloadData();
            else initWhenActive = true;
        }

        public int GetItemCount() => patientList.Count;

        public void SetCell(ICell cell, int index)
        {
            if (cell is PatientCell c && index >= 0 && index < patientList.Count) c.ConfigureCell(patientList[index], index);
        }

        /// <summary>Shows again which row is the chosen patient.</summary>
        public void RefreshSelection()
        {
            if (scrollList == null) return;
            foreach (var i in scrollList.visibleIndices)
                if (scrollList.CellAt(i) is PatientCell c) c.ShowSelection();
        }
    }

    /// <summary>One row of the patient list: the name, and a mark when the patient was photographed recently.</summary>
    public class PatientCell : MonoBehaviour, ICell
    {
        public Text? nameLabel;
        public GameObject? exclamationMark;
        public Button? m_button;
        /// <summary>Shown on the row of the chosen patient.</summary>
        public GameObject? selectedMark;
        public Patient? patient;
        public int index;

        public void ConfigureCell(Patient patientInfo, int cellIndex)
        {
            patient = patientInfo;
            index = cellIndex;
            if (nameLabel != null) nameLabel.text = patientInfo.name ?? "";
            patientInfo.patientCell = this;
            exclamationMark?.SetActive(patientInfo.recently_photographed == 1);
            ShowSelection();
        }

        public void ShowSelection()
        {
            var p = ProcessManager.activeProcess;
            selectedMark?.SetActive(patient != null && p != null && AddAndSelectPatient.Matches(patient, p.patientId, p.patientUID));
        }

        public void ButtonListener()
        {
            if (patient == null) return;
            // The row, not the patient's name, goes to the log.
            App.Helpers.AppLog._("PatientCell > Index : " + index + " Name : " + (string.IsNullOrEmpty(patient.name) ? "" : "****"));
            AddAndSelectPatient.Instance?.OnClickedPatient(patient);
        }
    }
}
