using System.Collections;
using System.Globalization;
using App.API;
using App.API.ResponseObjects;
using App.Helpers;
using App.Main.Process;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// A screen that owns an institution list and keeps its own choice (the examination form); the start
    /// screen has none, and the list keeps the choice itself.
    /// </summary>
    public interface IHciSelectionHost
    {
        HCI? selectedHCI { get; }
        void OnClickedHCI(HCI? hci);
    }

    /// <summary>
    /// The institution list: loads the open institutions of an examination type, filters them for the
    /// chosen patient (postal code and age), shows the ones the patient cannot use as disabled rows with
    /// the reason, offers the paid institutions and keeps the choice in the active process.
    /// It is the data source of a recycling list; one <see cref="HCICell"/> per visible row.
    /// </summary>
    public class HCIsScrollObj : MonoBehaviour, IRecyclingListSource
    {
        public const string DOWNLOAD_ERROR = "error: get HCI list. NET?";
        public const string DENIED_CLICK_KEY = "SELECT_HCI_DENIED_CLICK";
        public const string DENIED_CLICK = "Még nem választhat az előrhető rendelők közül";

        public bool clickableCells = true;
        public AddPatientPreDatas? addPatientPreDatas;
        public RecyclingList? scrollList;
        public GameObject? invisibleButtonIfNotClickableCells;
        public bool initWhenActive;
        public GameObject? emptyAlertWindow;
        public readonly UIEvent onEmptyAlertEvents = new();
        public readonly UIEvent onOnlyDisabledHCIs = new();
        public readonly UIEvent onNotOnlyDisabledHCIs = new();
        public readonly UIEvent OnHaveSelectedHCI = new();
        public readonly UIEvent OnNotHaveSelectedHCI = new();
        public List<GameObject> hideIfThereIsOnlyOnePrivateHCI = new();
        public List<GameObject> showIfThereIsOnlyOnePrivateHCI = new();
        public List<HCI> HCIList = new();
        public List<HCI> AllOpenHCIsList = new();
        public HCI? selectedHCI;
        public bool patientFilters;
        /// <summary>The form that holds the choice when the list sits inside it; null on the start screen.</summary>
        public IHciSelectionHost? form;

        /// <summary>A download is under way; cleared when it ends, also when it fails.</summary>
        public bool haveActiveDownloadThread { get; private set; }

        /// <summary>The postal code and birth year the rows were last judged by (0 = unknown).</summary>
        public (int zip, int birthYear) LastPatientData { get; private set; }

        // Only the answer of the latest load may change the rows; an older one still refreshes the full list.
        private int _loadGeneration;
        private Coroutine? _download;

        private static bool Paid => APIv2.LoggedInUser?.UserWhoPaidForTheService() ?? false;

        protected override void OnEnable()
        {
            AllOpenHCIsList = new List<HCI>();
            HCIList = new List<HCI>();
            // Rows of an earlier showing must not stay in view (or be clicked) until the new ones come.
            if (scrollList != null && ReferenceEquals(scrollList.dataSource, this)) scrollList.ReloadData();
            if (initWhenActive && scrollList != null)
            {
                initWhenActive = false;
                scrollList.dataSource = this;
                scrollList.ReloadData();
            }
        }

        protected override void OnDisable()
        {
            // The download task ends with the object; nobody may wait for it any longer.
            _download = null;
            haveActiveDownloadThread = false;
        }

        public void EnableClickEvents() => clickableCells = true;

        public void DisableClickEvents() => clickableCells = false;

        /// <summary>The institutions of the user's paid examinations that still have quantity, one per examination.</summary>
        public static List<HCI> GetPaidedHCIs()
        {
            var result = new List<HCI>();
            var user = APIv2.LoggedInUser;
            if (user == null) return result;
            foreach (var exam in user.GetExaminations(true))
            {
                if (exam.place == null) continue;
                exam.place.examination = exam;
                result.Add(exam.place);
            }
            return result;
        }

        /// <summary>
        /// Loads the list for an examination type, filtered for a patient when one is given (a server id,
        /// -2 for the offline patient chosen in the process, or a postal code and birth year).
        /// </summary>
        public void OwnDataLoader(string examination_type, int patient_id, int patient_zip, string? patient_birth_year, bool forceDownload)
        {
            patientFilters = false;
            foreach (var h in AllOpenHCIsList) h.ResetMessages();
            var generation = ++_loadGeneration;
            var paid = Paid;
            var paidHcis = paid ? GetPaidedHCIs() : new List<HCI>();
            var additive = paid && paidHcis.Count > 0;
            var (zip, year) = ResolvePatientData(patient_id, patient_zip, patient_birth_year);

            if (additive)
            {
                var havePatient = patient_id > 0 || patient_id == -2 && zip > 0
                    || (Digits(patient_zip) == 4 && (patient_birth_year ?? "").Trim().Length == 4);
                if (havePatient)
                {
                    clickableCells = true;
                    patientFilters = true;
                }
                HCIList = new List<HCI>();
                SetData(null, false);
            }

            var withPatient = patient_id != 0 || patient_zip != 0 || !string.IsNullOrEmpty(patient_birth_year);
            if (withPatient)
            {
                if (!forceDownload && AllOpenHCIsList.Count > 0)
                {
                    foreach (var h in AllOpenHCIsList) h.clickableHCIListItem = false;
                    var filtered = LocalFilterList(patient_id, zip, year);
                    CompleteForPatient(true, filtered.ToArray(), additive);
                    return;
                }
                patientFilters = true;
                StartDownload(DownloadForPatient(generation, examination_type, patient_id, zip, year, additive));
                return;
            }

            if (!forceDownload && AllOpenHCIsList.Count > 0)
            {
                foreach (var h in AllOpenHCIsList) h.clickableHCIListItem = true;
                LastPatientData = (0, 0);
                SetData(AllOpenHCIsList.ToArray(), additive);
                return;
            }
            StartDownload(DownloadAll(generation, examination_type, additive));
        }

        private void StartDownload(IEnumerator task)
        {
            if (!isActiveAndEnabled)
            {
                AppLog.Error("HCIsScrollObj: the list is not active, nothing is downloaded");
                return;
            }
            haveActiveDownloadThread = true;
            _download = StartCoroutine(task);
        }

        private IEnumerator DownloadAll(int generation, string examinationType, bool additive)
        {
            (bool ok, HCI[]? list)? answer = null;
            APIv2.GetAvailableHCIs(0, 0, examinationType, (ok, list) => answer = (ok, list), true, "");
            while (answer == null) yield return null;
            var (success, hcis) = answer.Value;
            if (!success || hcis == null)
            {
                DownloadFailed(generation);
                yield break;
            }
            AllOpenHCIsList = new List<HCI>(hcis);
            if (generation != _loadGeneration) yield break;
            LastPatientData = (0, 0);
            SetData(hcis, additive);
        }

        private IEnumerator DownloadForPatient(int generation, string examinationType, int patientId, int zip, int year, bool additive)
        {
            // Disabled rows come from the full list; when it is not known yet it is fetched alongside.
            (bool ok, HCI[]? list)? all = AllOpenHCIsList.Count > 0 ? (true, AllOpenHCIsList.ToArray()) : null;
            if (all == null) APIv2.GetAvailableHCIs(0, 0, examinationType, (ok, list) => all = (ok, list), true, "");
            (bool ok, HCI[]? list)? answer = null;
            var yearText = year > 0 ? year.ToString(CultureInfo.InvariantCulture) : "";
            // The server knows only its own patients; an offline one is described by its postal code and year.
            APIv2.GetAvailableHCIs(patientId > 0 ? patientId : 0, zip, examinationType, (ok, list) => answer = (ok, list), false, yearText);
            while (answer == null || all == null) yield return null;
            if (all.Value.ok && all.Value.list != null) AllOpenHCIsList = new List<HCI>(all.Value.list);
            var (success, hcis) = answer.Value;
            if (!success || hcis == null)
            {
                DownloadFailed(generation);
                yield break;
            }
            if (generation != _loadGeneration) yield break;
            // The reasons of the rows the server left out.
            foreach (var h in AllOpenHCIsList)
            {
                if (year > 0 || zip > 0) h.IsAvailable(zip, year);
                h.clickableHCIListItem = false;
            }
            patientFilters = true;
            LastPatientData = (zip, year);
            SetData(hcis, additive);
        }

        private void DownloadFailed(int generation)
        {
            Platform.ShowToast(DOWNLOAD_ERROR);
            if (generation != _loadGeneration) return;
            // The rows stay as they were; the start button must not wait for a download that has ended.
            haveActiveDownloadThread = false;
            _download = null;
        }

        private void CompleteForPatient(bool success, HCI[]? hcis, bool additive)
        {
            if (!success)
            {
                Platform.ShowToast(DOWNLOAD_ERROR);
                haveActiveDownloadThread = false;
                return;
            }
            SetData(hcis, additive);
        }

        /// <summary>The postal code and birth year of the patient: from the patient record when one is found, else as given.</summary>
        private static (int zip, int year) ResolvePatientData(int patientId, int zip, string? birthYear)
        {
            var year = ReadYear(birthYear);
            var patient = patientId != 0 ? AddAndSelectPatient.FindPatient(patientId) : null;
            if (patient != null) return (patient.zip_code, PatientYear(patient));
            return (zip, year);
        }

        /// <summary>The patient's birth year: the server's year, else the year of the birth date; 0 when unknown.</summary>
        public static int PatientYear(Patient p)
        {
            if (p.year_of_birth > 0) return p.year_of_birth;
            var date = p.birth_date?.Trim() ?? "";
            return date.Length >= 4 ? ReadYear(date[..4]) : 0;
        }

        /// <summary>A typed year: four digits; anything else is unknown (0).</summary>
        public static int ReadYear(string? text)
        {
            var t = text?.Trim() ?? "";
            return t.Length == 4 && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var y) && y > 0 ? y : 0;
        }

        internal static string Known(int value) => value > 0 ? "****" : "0";

        private static int Digits(int value) => value.ToString(CultureInfo.InvariantCulture).Length;

        /// <summary>The institutions of the full list the patient may use (copies, in order); every record gets its reasons.</summary>
        public List<HCI> LocalFilterList(int patient_id, int zip, int birth_year)
        {
            if (patient_id != 0 && AddAndSelectPatient.FindPatient(patient_id) is { } patient)
            {
                zip = patient.zip_code;
                birth_year = PatientYear(patient);
            }
            // A chosen patient filters the list even when the postal code or the year is unknown; the
            // unknown part is then not judged (an unknown year skips the age limits).
            if (patient_id != 0 || zip > 0 || birth_year > 0) patientFilters = true;
            // A patient's postal code and birth year stay out of the log; only whether they are known.
            AppLog.API("HCIsScrollObj Available check : " + Known(zip) + ", " + Known(birth_year), "id: " + patient_id);
            LastPatientData = (zip, birth_year);
            var result = new List<HCI>();
            foreach (var h in AllOpenHCIsList)
                if (h.IsAvailable(zip, birth_year)) result.Add(h.ShallowCopy());
            return result;
        }

        /// <summary>Whether a record may be an enabled row: test institutions only in a practice examination.</summary>
        public static bool PassesTestRule(HCI h) => !h.IsTest() || (ProcessManager.activeProcess?.practice ?? false);

        private static bool IsProcessChoice(HCI h)
        {
            var p = ProcessManager.activeProcess;
            if (p == null || p.selected_HCIid == -1) return false;
            return h.GetId() == p.selected_HCIid
                && (h.examination == null || h.examination.examination_id == p.selected_examination_id);
        }

        /// <summary>Builds the rows: enabled ones from the input, then the disabled rest of the full list.</summary>
        public void SetData(HCI[]? HCIs, bool additive)
        {
            AppLog._("HCIsScrollObj.SetData " + (HCIs?.Length ?? 0));
            var empty = HCIs == null || HCIs.Length == 0;
            IsSelected(null, false);
            var paid = Paid;
            if (!additive) HCIList = new List<HCI>();

            var input = HCIs ?? Array.Empty<HCI>();
            List<HCI> paidHcis = new();
            if (empty && paid)
            {
                paidHcis = GetPaidedHCIs();
                foreach (var h in paidHcis) h.is_private = true;
                if (paidHcis.Count > 0) input = paidHcis.ToArray();
            }
            var paidOnly = empty && paid && paidHcis.Count > 0;

            var enabled = new List<HCI>();
            foreach (var h in input)
            {
                if (h == null) continue;
                if (paidOnly || PassesTestRule(h)) enabled.Add(h);
            }
            if (enabled.Count > 0) onNotOnlyDisabledHCIs.Invoke();
            HCIList.AddRange(enabled);
            foreach (var h in enabled)
            {
                h.clickableHCIListItem = patientFilters;
                if (IsProcessChoice(h)) selectedHCI = h;
            }

            var disabled = new List<HCI>();
            if (!paidOnly)
            {
                foreach (var h in AllOpenHCIsList)
                {
                    var same = enabled.FirstOrDefault(e => e.GetId() == h.GetId());
                    if (same != null)
                    {
                        same.clickableHCIListItem = true;
                        continue;
                    }
                    if (enabled.Any(e => ReferenceEquals(e, h))) continue;
                    h.clickableHCIListItem = false;
                    disabled.Add(h);
                }
                if (disabled.Any(IsProcessChoice))
                {
                    // The patient cannot use the chosen institution: the process forgets it.
                    selectedHCI = null;
                    IsSelected(null, true);
                }
            }
            if (disabled.Count > 0 && enabled.Count == 0) onOnlyDisabledHCIs.Invoke();
            HCIList.AddRange(disabled);

            var clickable = patientFilters && clickableCells;
            if (!clickable)
                foreach (var h in HCIList) h.clickableHCIListItem = false;
            invisibleButtonIfNotClickableCells?.SetActive(!clickable);

            if (scrollList != null)
            {
                scrollList.dataSource = this;
                if (scrollList.gameObject.activeInHierarchy) scrollList.ReloadData();
                else initWhenActive = true;
            }
            if (HCIList.Count == 0)
            {
                emptyAlertWindow?.SetActive(true);
                onEmptyAlertEvents.Invoke();
            }
            else emptyAlertWindow?.SetActive(false);

            if (empty && paid)
            {
                var one = paidHcis.Count == 1;
                foreach (var go in showIfThereIsOnlyOnePrivateHCI) go?.SetActive(one);
                foreach (var go in hideIfThereIsOnlyOnePrivateHCI) go?.SetActive(!one);
                AppLog._("ThereIsOnlyOnePrivateHCI " + one);
                if (one && clickableCells)
                {
                    if (paidHcis[0].ScrollObjectCell is HCICell cell) cell.ButtonListener();
                    else
                    {
                        AppLog.Error("ThereIsOnlyOnePrivateHCI ScrollObjectCell is null");
                        // The row is not in view yet: choose it all the same.
                        selectedHCI = paidHcis[0];
                        IsSelected(selectedHCI, true);
                    }
                }
            }
            haveActiveDownloadThread = false;
        }

        /// <summary>Shows the selection on the rows in view and, with <paramref name="save"/>, stores it in the process.</summary>
        public void IsSelected(HCI? selected, bool save)
        {
            var matched = false;
            foreach (var h in HCIList)
            {
                if (h.ScrollObjectCell is not HCICell cell || cell.hciObject != h) continue;
                if (selected != null && ReferenceEquals(h, selected))
                {
                    cell.ShowLook(HCICell.SELECTED);
                    matched = true;
                }
                else cell.ShowNormalLook();
            }
            var p = ProcessManager.activeProcess;
            if (matched || selected != null && HCIList.Contains(selected))
            {
                if (p != null && save)
                {
                    p.selected_HCIid = selected!.GetId();
                    if (selected.examination != null) p.selected_examination_id = selected.examination.examination_id;
                    else p.selected_examination_id = 0;
                    ProcessManager.Ensure().Save();
                }
                OnHaveSelectedHCI.Invoke();
                return;
            }
            // With no selection there is no cell to reset.
            if (selected?.ScrollObjectCell is HCICell own && own.hciObject == selected) own.ShowNormalLook();
            if (p != null && save)
            {
                p.selected_HCIid = -1;
                p.selected_examination_id = 0;
                ProcessManager.Ensure().Save();
            }
            OnNotHaveSelectedHCI.Invoke();
        }

        /// <summary>Forgets the choice and shows the full list again.</summary>
        public void DeselectHCI()
        {
            selectedHCI = null;
            IsSelected(null, true);
            foreach (var h in AllOpenHCIsList)
            {
                h.clickableHCIListItem = true;
                h.ResetMessages();
            }
            if (AllOpenHCIsList.Count > 0)
            {
                LastPatientData = (0, 0);
                SetData(AllOpenHCIsList.ToArray(), false);
            }
        }

        public void DeselectHCIAndPatient()
        {
            AddAndSelectPatient.Instance?.ResetSelectedPatient();
            DeselectHCI();
        }

        /// <summary>A row was clicked (called by its cell).</summary>
        public void OnClickedCell(HCICell cell)
        {
            var hci = cell.hciObject;
            AppLog._("Index : " + cell.cellIndex + ", HCI : " + hci?.GetName());
            if (hci == null) return;
            if (!clickableCells)
            {
                Platform.ShowToast(LocalizationManager.Get(DENIED_CLICK_KEY, DENIED_CLICK));
                return;
            }
            if (form != null) form.OnClickedHCI(hci);
            else selectedHCI = hci;
            IsSelected(hci, true);
            if (addPatientPreDatas != null) addPatientPreDatas.OnSelectHCI();
        }

        /// <summary>The overlay over a list that is not clickable yet tells why.</summary>
        public void OnClickedWhileNotClickable() =>
            Platform.ShowToast(LocalizationManager.Get(DENIED_CLICK_KEY, DENIED_CLICK));

        public int GetItemCount() => HCIList.Count;

        public void SetCell(ICell cell, int index)
        {
            if (cell is HCICell c && index >= 0 && index < HCIList.Count) c.ConfigureCell(HCIList[index], index, this);
        }

        /// <summary>Whether a record shown by a cell is the current choice (of the form, or of this list).</summary>
        internal void ApplySelectionLook(HCICell cell, HCI hci)
        {
            if (form != null)
            {
                if (form.selectedHCI == hci)
                {
                    if (hci.clickableHCIListItem)
                    {
                        cell.ShowLook(HCICell.SELECTED);
                        return;
                    }
                    form.OnClickedHCI(null);
                }
                cell.ShowNormalLook();
                return;
            }
            var chosen = selectedHCI;
            if (chosen != null && (ReferenceEquals(chosen, hci) || chosen.GetId() == hci.GetId()
                && (chosen.examination == null || hci.examination == null || chosen.examination.examination_id == hci.examination.examination_id)))
            {
                if (hci.clickableHCIListItem && clickableCells)
                {
                    selectedHCI = hci;
                    cell.ShowLook(HCICell.SELECTED);
                    StoreChoice(hci);
                    return;
                }
                // Only a patient who cannot use it makes the process forget the choice; a list that
                // is not filtered for a patient yet leaves it alone.
                if (patientFilters)
                {
                    selectedHCI = null;
                    StoreChoice(null);
                }
            }
            cell.ShowNormalLook();
        }

        private static void StoreChoice(HCI? hci)
        {
            var p = ProcessManager.activeProcess;
            if (p == null) return;
            var id = hci?.GetId() ?? -1;
            var exam = hci?.examination?.examination_id ?? 0;
            if (p.selected_HCIid == id && p.selected_examination_id == exam) return;
            p.selected_HCIid = id;
            p.selected_examination_id = exam;
            ProcessManager.Ensure().Save();
        }
    }
}
