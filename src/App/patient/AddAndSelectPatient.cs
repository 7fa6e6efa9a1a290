using System.Collections;
using System.Globalization;
using System.Text;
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
    /// The patient picker: the patients of this device (offline ones first, then the server's), search,
    /// the new-patient pop-up, and the choice written into the active process. The institution list, when
    /// there is one, follows the choice.
    /// </summary>
    public class AddAndSelectPatient : MonoBehaviour
    {
        public static AddAndSelectPatient? Instance { get => AppRuntime.Current.PatientPicker; private set => AppRuntime.Current.PatientPicker = value; }

        public bool autoLoadPatientList;
        public bool canAddNewPatient = true;
        public readonly string ADD_NEW_PATIENT = "ADD_NEW_PATIENT";
        public readonly string DOES_NOT_CHANGE = "DOES_NOT_CHANGE";
        public readonly string CHOOSE_FROM_THE_LIST = "CHOOSE_FROM_THE_LIST";
        public readonly string FAILED_TO_LOAD = "FAILED_TO_LOAD";

        /// <summary>Raised with true when a real patient was chosen.</summary>
        public readonly UIEvent<bool> onPatientSelected = new();
        public PatientScrollObj? m_PatientList;
        public Button? m_OpenPatientListBtn;
        public GameObject? m_newPatientPopup;
        public GameObject? m_newPatientButton;
        public HCIsScrollObj? HCIList;
        public InputField? m_patientName;
        public InputField? m_mothersMaidenName;
        public InputField? m_patientTaj;
        public Toggle? new_patient_gender_male;
        public Toggle? new_patient_gender_female;
        public InputField? zip_code;
        public InputField? city;
        public InputField? street_address;
        public Text? birth_date;
        /// <summary>The typed birth date ("yyyy-MM-dd"), also filled by the calendar; used when there is no birth-date text.</summary>
        public InputField? birth_date_input;
        public InputField? m_searchInput;
        /// <summary>The line of the pop-up that tells what is wrong with the typed data.</summary>
        public Text? m_formMessage;
        /// <summary>The identifier check of the pop-up; without one the TAJ rule applies.</summary>
        public TAJNumberCheck? tajCheck;

        public List<Patient> patients = new();
        public Patient latestAddedPatient = new() { id = -2 };
        public GameObject? patientSavingScreen;
        public Patient? addPatient;

        /// <summary>The caption the opener button shows (a patient's name or a translated hint).</summary>
        public string Caption { get; private set; } = "";

        private Coroutine? _lazyShow;
        private int _saveGeneration;

        protected override void Awake()
        {
            Instance = this;
            // The list is always in view beside the caption; the caption button leads to the search.
            m_OpenPatientListBtn?.onClick.AddListener(() =>
            {
                m_PatientList?.gameObject.SetActive(true);
                m_searchInput?.Focus();
            });
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        protected override void OnEnable()
        {
            Instance = this;
            // One frame later, when the institution list beside the picker is enabled as well.
            StartCoroutine(LoadWhenActive());
        }

        private IEnumerator LoadWhenActive()
        {
            yield return null;
            // The full list first, so that a patient re-selected from the local copy filters a list that is complete.
            if (HCIList != null) HCIList.OwnDataLoader(ProcessManager.activeProcess?.examination_type ?? "", 0, 0, null, false);
            if (autoLoadPatientList) LoadPatientList();
        }

        public void LoadPatientList()
        {
            try
            {
                API.API.GetPatientList(OnDownloadedPatients);
            }
            catch (Exception e)
            {
                AppLog.Error("LoadPatientList: " + e.Message);
                OnDownloadedPatients(false, new List<Patient>(), false);
            }
        }

        public void OnDownloadedPatients(bool succes, List<Patient>? list, bool cache)
        {
            if (!this) return;
            list ??= new List<Patient>();
            m_newPatientButton?.SetActive(list.Count == 0);
            var p = ProcessManager.activeProcess;

            patients = new List<Patient>();
            if (canAddNewPatient && (p == null || !p.practice || list.Count == 0))
            {
                addPatient = new Patient { id = -1, name = LocalizationManager.Get(ADD_NEW_PATIENT, "+ Új páciens felvétele") };
                patients.Add(addPatient);
            }
            patients.AddRange(list.Where(x => x != null));
            if (!succes)
            {
                SetPatientListOpenerBtnText(LocalizationManager.Get(FAILED_TO_LOAD, "Nem sikerült betölteni"));
                return;
            }
            RenderPatientDropdown(m_searchInput?.text ?? "");

            Patient? candidate = null;
            foreach (var patient in patients)
            {
                if (p != null && Matches(patient, p.patientId, p.patientUID)) candidate = patient;
                else if (Matches(patient, latestAddedPatient.id, latestAddedPatient.UID ?? "")) candidate = patient;
            }
            if (candidate is { id: >= 0 } && !string.IsNullOrEmpty(candidate.name)) OnClickedPatient(candidate);
            else if (candidate is { id: -2 } && p != null && Matches(candidate, p.patientId, p.patientUID))
            {
                // The offline patient of the process stays chosen: show it as chosen.
                SetPatientListOpenerBtnText(candidate.name ?? "");
            }
        }

        /// <summary>An offline patient is one person by its UID, never by its id, which every offline patient shares.</summary>
        public static bool Matches(Patient patient, int id, string? uid)
        {
            if (patient.id == -2) return id == -2 && !string.IsNullOrEmpty(uid) && patient.UID == uid;
            return id != -2 && patient.id == id && id >= 0;
        }

        /// <summary>The patient of this device with the given id (-2: the process's offline patient by its UID).</summary>
        public static Patient? FindPatient(int id)
        {
            var picker = Instance;
            if (picker == null) return null;
            var uid = ProcessManager.activeProcess?.patientUID;
            return picker.patients.LastOrDefault(x => Matches(x, id, uid));
        }

        public void RenderPatientDropdown(string searchFor)
        {
            var shown = string.IsNullOrEmpty(searchFor)
                ? patients.ToList()
                : patients.Where(x => !string.IsNullOrEmpty(x.name) && SearchIgnoreAccents(x.name!, searchFor)).ToList();
            if (!HasChoice()) SetPatientListOpenerBtnText(LocalizationManager.Get(CHOOSE_FROM_THE_LIST, "Válasszon a listából"));
            m_PatientList?.SetData(shown);
        }

        private bool HasChoice() => ProcessManager.activeProcess is { } p && (p.patientId >= 0 || p.patientId == -2 && p.patientUID.Length > 0)
            && Caption.Length > 0 && Caption == p.patientName;

        public void OnSearchPatient(string searchFor)
        {
            // What is typed is part of a patient's name: only its length reaches the log.
            AppLog._("OnSearchPatient " + searchFor.Length + " characters");
            RenderPatientDropdown(m_searchInput?.text ?? searchFor);
            LazyShowPatientList(0.15f);
        }

        /// <summary>Case-insensitive, accent-blind search (keyboards without Hungarian letters find "Kovács" by "kovacs").</summary>
        public static bool SearchIgnoreAccents(string str, string search) =>
            RemoveAccents(str).Contains(RemoveAccents(search), StringComparison.InvariantCultureIgnoreCase);

        /// <summary>The text with its diacritics removed ("Kovács Béla" -> "Kovacs Bela", "ő" -> "o").</summary>
        public static string RemoveAccents(string s)
        {
            if (string.IsNullOrEmpty(s)) return s ?? "";
            var decomposed = s.Normalize(NormalizationForm.FormD);
            var sb = new StringBuilder(decomposed.Length);
            foreach (var c in decomposed)
                if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(c);
            return sb.ToString().Normalize(NormalizationForm.FormC);
        }

        public void LazyShowPatientList(float s)
        {
            if (_lazyShow != null) StopCoroutine(_lazyShow);
            if (isActiveAndEnabled) _lazyShow = StartCoroutine(Wait(s));
        }

        private static IEnumerator Wait(float s)
        {
            yield return new WaitForSeconds(s);
        }

        /// <summary>A row of the list was chosen.</summary>
        public void OnClickedPatient(Patient clickedPatient)
        {
            if (clickedPatient.id == -1)
            {
                AppLog._("OnClickedPatient - add patient clicked");
                OpenNewPatientPopup();
                return;
            }
            if (clickedPatient.id >= 0) onPatientSelected.Invoke(true);
            Choose(clickedPatient);
            if (HCIList != null)
                HCIList.OwnDataLoader(ProcessManager.activeProcess?.examination_type ?? "", clickedPatient.id, clickedPatient.zip_code,
                    YearText(clickedPatient), false);
        }

        private static string YearText(Patient p)
        {
            var y = HCIsScrollObj.PatientYear(p);
            return y > 0 ? y.ToString(CultureInfo.InvariantCulture) : "";
        }

        private void Choose(Patient patient)
        {
            var p = ProcessManager.Ensure();
            var process = ProcessManager.activeProcess;
            if (process != null)
            {
                process.patientId = patient.id;
                process.patientUID = patient.UID ?? "";
                process.patientName = patient.name ?? "";
                process.patientIsMale = patient.gender == "male";
            }
            SetPatientListOpenerBtnText(patient.name ?? "");
            p.Save();
            m_PatientList?.RefreshSelection();
        }

        /// <summary>The same choice made through a dropdown presentation of the list; an index outside the list is ignored.</summary>
        public void PatientDropdownOnChange(int selected)
        {
            if (selected < 0 || selected >= patients.Count)
            {
                AppLog._("PatientDropdownOnChange: no entry " + selected);
                return;
            }
            var entry = patients[selected];
            onPatientSelected.Invoke(entry.id != -1);
            if (entry.id == -1)
            {
                if (canAddNewPatient) OpenNewPatientPopup();
                return;
            }
            Choose(entry);
        }

        public void PatientDropdownOptionItemClicked(string clicked)
        {
            if (addPatient != null && clicked == "Item 0: " + addPatient.name)
            {
                OpenNewPatientPopup();
                SetPatientListOpenerBtnText(LocalizationManager.Get(CHOOSE_FROM_THE_LIST, "Válasszon a listából"));
            }
            else if (patients.Count > 0 && clicked == "Item 0: " + patients[0].name) PatientDropdownOnChange(0);
        }

        public void OpenNewPatientPopup()
        {
            ShowFormMessage("");
            m_newPatientPopup?.SetActive(true);
            // Tab stays inside the pop-up.
            if (m_searchInput != null) m_searchInput.interactable = false;
            m_patientName?.Focus();
        }

        public void CloseNewPatientPopup()
        {
            m_newPatientPopup?.SetActive(false);
            if (m_searchInput != null) m_searchInput.interactable = true;
            EventSystem.SetFocus(null);
        }

        /// <summary>Enter in the search field: the first patient shown (the new-patient entry only when nothing else is).</summary>
        public void ChooseFirstShown()
        {
            var shown = m_PatientList?.patientList ?? patients;
            var first = shown.FirstOrDefault(x => x.id != -1) ?? shown.FirstOrDefault();
            if (first != null) OnClickedPatient(first);
        }

        private string BirthDateText() => birth_date?.text?.Trim() ?? birth_date_input?.text?.Trim() ?? "";

        /// <summary>What is wrong with the typed data, or null when it can be saved.</summary>
        public string? ValidateNewPatient()
        {
            var name = m_patientName?.text?.Trim() ?? "";
            if (name.Length == 0) return LocalizationManager.Get("PATIENT_NAME_MISSING", "Please enter the patient's name.");
            var zipText = zip_code?.text?.Trim() ?? "";
            if (zipText.Length > 0 && !(zipText.Length == 4 && int.TryParse(zipText, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                return LocalizationManager.Get("PATIENT_ZIP_INVALID", "The postal code must be four digits.");
            var taj = m_patientTaj?.text?.Trim() ?? "";
            if (taj.Length > 0 && !(tajCheck?.Accepts(taj) ?? TAJNumberCheck.IsValid(taj)))
                return LocalizationManager.Get("PATIENT_TAJ_INVALID", "The TAJ number is not valid.");
            var birth = BirthDateText();
            if (birth.Length > 0 && !IsBirthDate(birth))
                return LocalizationManager.Get("PATIENT_BIRTH_DATE_INVALID", "The date of birth must be a past date written as yyyy-mm-dd.");
            return null;
        }

        /// <summary>A birth date as the server takes it: "yyyy-MM-dd", from 1900 up to today.</summary>
        public static bool IsBirthDate(string text) =>
            DateTime.TryParseExact(text, CalendarController.DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            && d.Year >= 1900 && d <= DateTime.Today;


        /// <summary>Saves the pop-up's patient (the name argument, when given, replaces the typed name).</summary>
        public void AddNewPatient(string? name = null)
        {
            if (!canAddNewPatient) return;
            var problem = ValidateNewPatient();
            if (problem != null && string.IsNullOrEmpty(name))
            {
                ShowFormMessage(problem);
                return;
            }
            ShowFormMessage("");
            latestAddedPatient = new Patient { id = -2 };
            var patient = latestAddedPatient;
            if (m_patientName != null) patient.name = m_patientName.text.Trim();
            if (!string.IsNullOrEmpty(name)) patient.name = name;
            if (m_mothersMaidenName != null) patient.mothers_maiden_name = m_mothersMaidenName.text.Trim();
            if (m_patientTaj != null) patient.taj_number = m_patientTaj.text.Trim();
            if (new_patient_gender_male != null && new_patient_gender_female != null)
                patient.gender = new_patient_gender_female.isOn ? "female" : new_patient_gender_male.isOn ? "male" : null;
            if (zip_code != null)
                patient.zip_code = int.TryParse(zip_code.text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var z) ? z : 0;
            if (city != null) patient.city = city.text.Trim();
            if (street_address != null) patient.street_address = street_address.text.Trim();
            var birthText = BirthDateText();
            if (birthText.Length > 0) patient.birth_date = birthText;
            var year = HCIsScrollObj.PatientYear(patient);
            if (year > 0) patient.year_of_birth = year;

            // The call has a time limit of its own (the request timeout): without an answer in time the
            // patient is kept on this device as an offline patient, like without a connection.
            patientSavingScreen?.SetActive(true);
            var generation = ++_saveGeneration;
            API.API.CreateNewPatient((ok, id, uid) =>
            {
                if (generation == _saveGeneration) PatientAdded(ok, id, uid);
            }, patient);
        }

        public void PatientAdded(bool value, int user_id, string uid)
        {
            if (!canAddNewPatient || !this) return;
            AppLog._("PatientAdded " + value + " " + user_id);
            patientSavingScreen?.SetActive(false);
            if (!value)
            {
                // Refused: the typed data stays in the pop-up so nothing has to be typed again.
                ShowFormMessage(LocalizationManager.Get("PATIENT_SAVE_FAILED", "The patient could not be saved. Please check the data and try again."));
                return;
            }
            if (m_patientName != null) m_patientName.text = "";
            if (m_patientTaj != null) m_patientTaj.text = "";
            if (m_mothersMaidenName != null) m_mothersMaidenName.text = "";
            if (street_address != null) street_address.text = "";
            if (city != null) city.text = "";
            if (zip_code != null) zip_code.text = "";
            if (birth_date != null) birth_date.text = "";
            if (birth_date_input != null) birth_date_input.text = "";
            new_patient_gender_female?.SetIsOnWithoutNotify(false);
            new_patient_gender_male?.SetIsOnWithoutNotify(false);
            latestAddedPatient.UID = uid;
            latestAddedPatient.id = user_id;
            Choose(latestAddedPatient);
            CloseNewPatientPopup();
            if (user_id == -2 && HCIList != null)
                HCIList.OwnDataLoader(ProcessManager.activeProcess?.examination_type ?? "", -2, latestAddedPatient.zip_code, YearText(latestAddedPatient), false);
            LoadPatientList();
        }

        private void ShowFormMessage(string text)
        {
            if (m_formMessage == null) return;
            m_formMessage.text = text;
            m_formMessage.gameObject.SetActive(text.Length > 0);
        }

        /// <summary>The chosen patient of the list: by UID for an offline patient, else by id; the last match wins.</summary>
        public Patient? GetSelectedPatient()
        {
            var p = ProcessManager.activeProcess;
            if (p == null) return null;
            return patients.LastOrDefault(x => Matches(x, p.patientId, p.patientUID));
        }

        public bool IsMalePatient()
        {
            var x = GetSelectedPatient();
            return x != null && x.id >= 0 && !string.IsNullOrEmpty(x.name) && x.gender == "male";
        }

        public void ResetSelectedPatient()
        {
            var p = ProcessManager.activeProcess;
            if (p != null)
            {
                p.patientId = -1;
                p.patientUID = "";
                p.patientName = "";
                ProcessManager.Ensure().Save();
            }
            SetPatientListOpenerBtnText(LocalizationManager.Get(CHOOSE_FROM_THE_LIST, "Válasszon a listából"));
            m_PatientList?.RefreshSelection();
        }

        public void ResetFields()
        {
            if (m_OpenPatientListBtn != null) m_OpenPatientListBtn.interactable = true;
        }

        public void SetPatientListOpenerBtnText(string val)
        {
            Caption = val;
            var label = m_OpenPatientListBtn?.GetComponentInChildren<Text>(true);
            if (label == null) return;
            // A patient's name is shown as it is, never translated.
            label.GetComponent<LocalizedText>()?.SetLocalize(false);
            label.text = val;
        }
    }
}
