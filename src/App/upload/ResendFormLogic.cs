using System.Collections;
using System.Globalization;
using System.Text.Json;
using App.API;
using App.API.ResponseObjects;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;

namespace App.FormLogic
{
    /// <summary>The questionnaire's answers as the older offline format stored them.</summary>
    public class FormClass
    {
        public Dictionary<string, string> form_data = new();
    }

    /// <summary>
    /// The dialog that sends examination data an older way of uploading left on the device: a folder per stored
    /// examination under "offline/" (or the folder named by "data_dir"), and the stored form. It sends the stored
    /// form first, then the stored pictures one by one tied to that form's id, and deletes only the examination it
    /// sent, once the server confirmed all of it; a retry or a restart goes on with the same key and form id and sends
    /// only what was not confirmed. Every path ends on the result page with the close button, also when the server stops answering.
    /// </summary>
    public class ResendFormLogic : MonoBehaviour
    {
        private static readonly JsonSerializerOptions FormJson = new() { IncludeFields = true };

        public const string OFFLINE_DIR = "offline";
        /// <summary>Seconds without progress before sending is given up and the close button comes back.</summary>
        public const float TIME_LIMIT = 90f;

        public GameObject? m_UploadField, m_UploadingField, m_CloseButton;
        public Slider? m_UploadSlider;
        public Text? m_UploadProgressText;
        public GameObject? m_Callback;
        public GameObject? m_CallbackError, m_CallbackSucces;
        public Image? m_CallbackImage;
        public Text? m_CallbackStatus;
        public GameObject? m_PacientPage;
        public Dropdown? m_PacientName;
        public Text? m_CallbackTitle;
        public string patientName = "";
        public List<Patient> patients = new();
        public int currentProgressCount;

        /// <summary>Seconds a step may take without progress (the dialog's way out).</summary>
        public float timeLimit = TIME_LIMIT;

        private bool _running;
        private bool _ended;
        private float _lastProgress;
        private string? _sentFolder;
        private bool _formFromPreference;

        public static string OfflineRoot => Path.Combine(Platform.PersistentDataPath, OFFLINE_DIR);
        public bool hasOfflineData => Directory.Exists(OfflineRoot);
        public bool hasForm => PlayerPrefs.HasKey(PrefKeys.Form);

        /// <summary>Whether there is anything for the dialog to send.</summary>
        public static bool HasStoredData => Directory.Exists(OfflineRoot) && StoredExaminations().Length > 0 || PlayerPrefs.HasKey(PrefKeys.Form);

        /// <summary>The stored examinations under "offline/", oldest name first.</summary>
        public static string[] StoredExaminations()
        {
            if (!Directory.Exists(OfflineRoot)) return [];
            var dirs = Directory.GetDirectories(OfflineRoot).Where(d => new DirectoryInfo(d).LinkTarget == null).ToArray();
            Array.Sort(dirs, StringComparer.Ordinal);
            return dirs;
        }

        protected override void OnEnable()
        {
            if (!API.API.Runner) { OnDownloadedPatients(false, null, false); return; }
            API.API.GetPatientList(OnDownloadedPatients);
        }

        public void OnDownloadedPatients(bool succes, List<Patient>? list, bool cache)
        {
            if (!this || !m_PacientName) return;
            m_PacientName!.ClearOptions();
            patients = list ?? new List<Patient>();
            if (!succes)
            {
                if (m_PacientName.captionText) m_PacientName.captionText!.text = LocalizationManager.Get("RESEND_PATIENTS_NOT_LOADED", "Nem sikerült betölteni...");
                return;
            }
            m_PacientName.AddOptions(patients.Select(p => p.name ?? ""));
            m_PacientName.RefreshShownValue();
            if (patients.Count == 0 && m_PacientName.captionText)
                m_PacientName.captionText!.text = LocalizationManager.Get("RESEND_NO_PATIENTS", "No patient on this device; the examination keeps its own name");
        }

        public void Yes()
        {
            if (hasOfflineData)
            {
                m_PacientPage?.SetActive(true);
                return;
            }
            StartUpload();
            m_PacientPage?.SetActive(false);
        }

        public void StartUpload()
        {
            if (_running) return;
            m_PacientPage?.SetActive(false);
            m_UploadField?.SetActive(true);
            m_UploadingField?.SetActive(true);
            m_CloseButton?.SetActive(false);
            m_Callback?.SetActive(false);
            if (m_PacientName && patients.Count > 0)
                patientName = patients[Math.Clamp(m_PacientName!.value, 0, patients.Count - 1)].name ?? "";
            _running = true;
            _ended = false;
            _lastProgress = Time.time;
            StartCoroutine(_StartUpload());
            StartCoroutine(Watchdog());
        }

        public void No()
        {
            AppLog._("ResendFormLogic.No");
            Close();
        }

        public void Close()
        {
            var scene = gameObject.scene;
            if (scene.name == App.Scenes.ResendScene.NAME && SceneManager.IsLoaded(App.Scenes.ResendScene.NAME)) SceneManager.UnloadSceneAsync(App.Scenes.ResendScene.NAME);
            else gameObject.SetActive(false);
        }

        /// <summary>
        /// Where a resend keeps what it needs to go on after a failure or a restart: the wrapped key, the IV, the
        /// encrypted form, and "progress.json" with the server's key id and form id and the pictures it confirmed.
        /// One folder per stored examination, outside the examination folder (whose files are all sent as pictures).
        /// </summary>
        public static string ProgressRoot => Path.Combine(Platform.PersistentDataPath, "resend");
        public const string PROGRESS_FILENAME = "progress.json";

        /// <summary>What a resend has had confirmed by the server so far.</summary>
        public sealed class ResendProgress
        {
            public int keyId = -1;
            public int formId = -1;
            public string iv = "";
            public List<string> sent = new();
        }

        private static readonly JsonSerializerOptions ProgressJson = new() { IncludeFields = true };

        /// <summary>The progress folder of a stored examination folder, or of the stored preference form when null.</summary>
        public static string ProgressFolder(string? examinationFolder) =>
            Path.Combine(ProgressRoot, examinationFolder == null ? "stored-form" : "offline-" + Path.GetFileName(examinationFolder.TrimEnd(Path.DirectorySeparatorChar)));

        /// <summary>The stored progress of a resend, or null when none was started (or its record cannot be read).</summary>
        public static ResendProgress? ReadProgress(string progressFolder)
        {
            try
            {
                var file = Path.Combine(progressFolder, PROGRESS_FILENAME);
                if (!File.Exists(file)) return null;
                var p = JsonSerializer.Deserialize<ResendProgress>(File.ReadAllText(file), ProgressJson);
                return p is { iv.Length: > 0 } && File.Exists(Path.Combine(progressFolder, DirToUpload.KEY_FILENAME))
                       && File.Exists(Path.Combine(progressFolder, DirToUpload.FORM_FILENAME)) ? p : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                AppLog.Error("ResendFormLogic: the resend progress cannot be read: " + e.Message, false);
                return null;
            }
        }

        private static void SaveProgress(string progressFolder, ResendProgress p) =>
            AtomicFile.Write(Path.Combine(progressFolder, PROGRESS_FILENAME), JsonSerializer.Serialize(p, ProgressJson));

        private string? _progressFolder;
        private ResendProgress? _progress;

        /// <summary>
        /// Sends the stored examination, going on from what an earlier try had confirmed: the same key and form id,
        /// and only the pictures not yet confirmed, so a retry never makes a second case and a kill loses nothing.
        /// </summary>
        public IEnumerator _StartUpload()
        {
            yield return new WaitForSeconds(1f);
            var examination = hasOfflineData ? StoredExaminations().FirstOrDefault() : null;
            _progressFolder = ProgressFolder(examination);
            _formFromPreference = examination == null || !File.Exists(Path.Combine(examination, DirToUpload.FORM_FILENAME));
            _progress = ReadProgress(_progressFolder);
            if (_progress == null && !BeginProgress(_progressFolder))
            {
                EndProcess(false);
                yield break;
            }
            var progress = _progress!;
            var keyFile = Path.Combine(_progressFolder, DirToUpload.KEY_FILENAME);
            var formFile = Path.Combine(_progressFolder, DirToUpload.FORM_FILENAME);

            var done = false;
            if (progress.keyId <= 0)
            {
                var keyId = -1;
                API.API.UploadKey(keyFile, (ok, id) => { keyId = ok ? id : -1; done = true; });
                yield return new WaitUntil(() => done || _ended);
                if (_ended) yield break;
                if (keyId <= 0) { EndProcess(false); yield break; }
                progress.keyId = keyId;
                if (!TrySave()) yield break;
                Progressed();
            }
            if (progress.formId <= 0)
            {
                done = false;
                var formId = -1;
                // The server keeps one case per key, so sending the form again after a lost answer adds nothing.
                API.API.UploadFormV3(formFile, progress.keyId, progress.iv, (ok, id) => { formId = ok ? id : -1; done = true; }, m_UploadSlider);
                yield return new WaitUntil(() => done || _ended);
                if (_ended) yield break;
                if (formId > 0)
                {
                    progress.formId = formId;
                    if (!TrySave()) yield break;
                }
                FormUploaded(formId > 0, formId);
            }
            else FormUploaded(true, progress.formId);
        }

        /// <summary>A fresh key and the encrypted form, written before anything is sent.</summary>
        private bool BeginProgress(string folder)
        {
            var form = ReadStoredForm();
            // Nothing to tie the pictures to: sending them alone would leave them without an examination.
            if (form == null) return false;
            if (!string.IsNullOrEmpty(patientName)) form.form_data["patient_name"] = patientName;
            var patient = patients.FirstOrDefault(p => p.name == patientName);
            if (patient != null)
            {
                form.form_data["patient_UID"] = patient.UID ?? "";
                form.form_data["connected_patient"] = patient.id.ToString(CultureInfo.InvariantCulture);
            }
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                AtomicFile.CreatePrivateFolder(folder);
                var key = AES256CBCKey.GetNew(Path.Combine(folder, DirToUpload.IV_FILENAME));
                var cipher = key.Encrypt(JsonSerializer.Serialize(form.form_data), null, null);
                if (cipher == null || !key.SaveForUpload(Path.Combine(folder, DirToUpload.KEY_FILENAME))) return false;
                AtomicFile.Write(Path.Combine(folder, DirToUpload.FORM_FILENAME), cipher + "\n");
                _progress = new ResendProgress { iv = key.iv };
                // Written last: the record marks the folder as complete.
                SaveProgress(folder, _progress);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("ResendFormLogic: the resend cannot be prepared: " + e.Message, false);
                return false;
            }
        }

        private bool TrySave()
        {
            try
            {
                SaveProgress(_progressFolder!, _progress!);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("ResendFormLogic: the resend progress cannot be written: " + e.Message, false);
                EndProcess(false);
                return false;
            }
        }

        public void FormUploaded(bool succes, int formId = -1)
        {
            if (!succes)
            {
                EndProcess(false);
                return;
            }
            Progressed();
            // The stored form stays until every picture is confirmed; it goes with them in EndProcess.
            StartCoroutine(UploadImages(formId));
            AppLog.Error("Form uploaded.", false);
        }

        /// <summary>The stored form: "form.dat" of the stored examination when it has one, else the stored preference.</summary>
        private FormClass? ReadStoredForm()
        {
            try
            {
                var folder = hasOfflineData ? StoredExaminations().FirstOrDefault() : null;
                var file = folder == null ? null : Path.Combine(folder, DirToUpload.FORM_FILENAME);
                _formFromPreference = file == null || !File.Exists(file);
                var text = _formFromPreference ? PlayerPrefs.GetString(PrefKeys.Form, "") : File.ReadAllText(file!);
                if (string.IsNullOrWhiteSpace(text)) return null;
                return JsonSerializer.Deserialize<FormClass>(text, FormJson);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                AppLog.Error("ResendFormLogic: the stored form cannot be read: " + e.Message, false);
                return null;
            }
        }

        /// <summary>The stored picture files to send, in order, and the folder they come from; null when they cannot be listed.</summary>
        public List<string>? StoredPictureFiles(out string? folder)
        {
            folder = null;
            try
            {
                AppLog._("Has Offline Data?: " + hasOfflineData);
                folder = hasOfflineData ? StoredExaminations().FirstOrDefault() : PlayerPrefs.GetString(PrefKeys.DataDir, "");
                var first = hasOfflineData ? 0 : PlayerPrefs.GetInt(PrefKeys.FromId, 0);
                AppLog._("Path: " + folder);
                if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return hasOfflineData ? null : new List<string>();
                var files = Directory.GetFiles(folder);
                Array.Sort(files, StringComparer.Ordinal);
                var end = hasOfflineData ? files.Length : files.Length - 1;
                var result = new List<string>();
                for (var i = Math.Max(0, first); i < end; i++)
                {
                    AppLog._("File Name: " + files[i]);
                    if (Path.GetFileName(files[i]) == DirToUpload.FORM_FILENAME) continue;
                    result.Add(files[i]);
                }
                return result;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("ResendFormLogic.StoredPictureFiles: " + e.Message, false);
                return null;
            }
        }

        /// <summary>The stored picture texts to send and the folder they come from.</summary>
        public List<string>? GetEncodedList(out string? folder)
        {
            var files = StoredPictureFiles(out folder);
            if (files == null) return null;
            var result = new List<string>();
            foreach (var f in files)
            {
                var text = ReadPicture(f);
                if (text == null) return null;
                result.Add(text);
            }
            return result;
        }

        private static string? ReadPicture(string file)
        {
            try { return BinaryHelper.ReadFromFileAsString(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // A stored file that cannot be read: the failure page, nothing deleted.
                AppLog.Error("ResendFormLogic: a stored picture cannot be read: " + e.Message, false);
                return null;
            }
        }

        public IEnumerator UploadImages(int formId)
        {
            var files = StoredPictureFiles(out var folder);
            yield return null;
            if (files == null)
            {
                EndProcess(false);
                yield break;
            }
            _sentFolder = hasOfflineData ? folder : null;
            var sent = _progress?.sent ?? new List<string>();
            for (var x = 0; x < files.Count; x++)
            {
                currentProgressCount = x;
                ShowProgress(x, files.Count);
                var name = Path.GetFileName(files[x]);
                if (sent.Contains(name)) { ShowProgress(x + 1, files.Count); continue; }
                var text = ReadPicture(files[x]);
                if (text == null)
                {
                    EndProcess(false);
                    yield break;
                }
                bool? result = null;
                API.API.UploadImage(text, formId, ok => result = ok, m_UploadSlider);
                yield return new WaitUntil(() => result != null || _ended);
                if (_ended) yield break;
                if (result != true)
                {
                    EndProcess(false);
                    yield break;
                }
                if (_progress != null)
                {
                    sent.Add(name);
                    if (!TrySave()) yield break;
                }
                Progressed();
                ShowProgress(x + 1, files.Count);
            }
            EndProcess(true);
        }

        private void ShowProgress(int x, int count)
        {
            if (m_UploadProgressText) m_UploadProgressText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", x, count);
        }

        private void Progressed() => _lastProgress = Time.time;

        private IEnumerator Watchdog()
        {
            while (!_ended)
            {
                yield return new WaitForSeconds(1f);
                if (!_ended && Time.time - _lastProgress > timeLimit)
                {
                    AppLog.Error("ResendFormLogic: no progress for " + timeLimit + " s, stopped", false);
                    EndProcess(false, timedOut: true);
                }
            }
        }

        public void EndProcess(bool succes) => EndProcess(succes, false);

        private void EndProcess(bool succes, bool timedOut)
        {
            if (_ended) return;
            _ended = true;
            _running = false;
            m_UploadingField?.SetActive(false);
            m_CloseButton?.SetActive(true);
            m_Callback?.SetActive(true);
            m_CallbackSucces?.SetActive(succes);
            m_CallbackError?.SetActive(!succes);
            if (succes)
            {
                if (m_CallbackTitle) m_CallbackTitle!.text = hasOfflineData && patientName.Length > 0 ? patientName : LocalizationManager.Get("RESEND_SUCCESS_TITLE", "Siker!");
                if (m_CallbackStatus) m_CallbackStatus!.text = LocalizationManager.Get("RESEND_SUCCESS", "Adatok feltöltése sikeres volt!");
                // Only the examination that was sent goes, and only now that the server confirmed all of it;
                // the others stay for their own turn.
                if (_formFromPreference) PlayerPrefs.DeleteKey(PrefKeys.Form);
                if (_sentFolder != null)
                {
                    FileHelpers.ClearDirectory(_sentFolder);
                    if (StoredExaminations().Length == 0 && Directory.Exists(OfflineRoot) && !Directory.EnumerateFileSystemEntries(OfflineRoot).Any())
                        FileHelpers.ClearDirectory(OfflineRoot);
                }
                if (_progressFolder != null)
                {
                    try { Directory.Delete(_progressFolder, true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { AppLog.Error("ResendFormLogic: " + e.Message, false); }
                }
            }
            else
            {
                if (m_CallbackTitle) m_CallbackTitle!.text = hasOfflineData && patientName.Length > 0 ? patientName : LocalizationManager.Get("RESEND_FAILURE_TITLE", "Nem sikerült...");
                if (m_CallbackStatus)
                    m_CallbackStatus!.text = timedOut
                        ? LocalizationManager.Get("RESEND_TIMED_OUT", "Sending took too long and was stopped; the stored data is kept.")
                        : LocalizationManager.Get("RESEND_FAILURE", "Adatok feltöltése nem sikerült...");
            }
            PlayerPrefs.DeleteKey(API.API.FORM_ID_PREF);
        }
    }
}
