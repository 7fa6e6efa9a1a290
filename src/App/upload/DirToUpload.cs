/*
 * Takes one package folder from inspection to removal through a chain of callbacks. The
 * constructor inspects the folder and fills the counts, ids and title; Upload then checks
 * validity, a request under way and the queue's pause, and NextStep starts at most one request,
 * for the first part found on disk. That request's callback deletes the part and calls Upload
 * again, until Finish reports to the manager. A failed request goes to Fail, which pauses the
 * queue and keeps the files, while an unusable package is marked invalid for good. isUploading and
 * _sending carry state from a request to its callback.
 */
using System.Globalization;
using System.Text;
using App.API.RequestObjects;
using App.API.ResponseObjects;
using App.Helpers;
using App.Main;
using App.Main.Process;
using Engine.Platform;
using Engine.Storage;
using FM = App.FileManager.FileManager;

namespace App.API
{
    /// <summary>
    /// One upload package: a folder of an examination's encrypted parts that is sent one request at a time, in a
    /// fixed order, each part deleted only once the server confirmed it. Where a package stands is told by its
    /// files alone, so a package read again after a restart continues with the first part still on disk.
    /// </summary>
    public class DirToUpload
    {
        /// <summary>
        /// These names are the on-disk format. Renaming one makes that part of an already stored
        /// package look absent, and NothingLeftToSend could then count the package as finished.
        /// </summary>
        public const string KEY_FILENAME = "key.pgp";
        public const string KEY_ID_FILENAME = "id.key";
        public const string IV_FILENAME = "key.iv.txt";
        public const string FORM_FILENAME = "form.dat";
        public const string FORM_ID_FILENAME = "id.form.txt";
        public const string PATIENT_UID_FILENAME = "patuid.txt";
        public const string PATIENT_FILENAME = "patient.txt";
        public const string ANSWERS_FILENAME = "answers.txt";
        public const string IMAGES_DIR = "images";
        public const string DOCUMENTS_DIR = "patdocdir";
        public const string LATEST_UPLOADED_CASE_PREF = "_latestUploadedCaseId";

        public string UPLOAD_PACKAGE_TXT = "UPLOAD_PACKAGE_TXT";
        public string path;
        /// <summary>
        /// Inspect only ever sets these to true; the callbacks clear them after deleting the part.
        /// NextStep decides by the files themselves, not by these flags.
        /// </summary>
        public bool haveKeyFile, haveFormFile, haveUploadablePatient, haveAnswers;
        /// <summary>
        /// Stays -1 without an id file and becomes 0 when the file holds no number; only a positive
        /// value can be sent.
        /// </summary>
        public int keyId;
        public string iv = "";
        /// <summary>
        /// Stays -1 until an id file is read or the server returns an id; photographs are held back
        /// while it is negative.
        /// </summary>
        public int formId;
        /// <summary>
        /// Counted by Inspect and not lowered as files go, so they remain the total against which
        /// the uploaded counters are shown.
        /// </summary>
        public int imageFiles, documentFiles;
        public int uploadedImageFiles, uploadedDocumentFiles;
        public UploadManagerQueElement? ui;
        /// <summary>
        /// Set to true only in the constructor, so a package once refused stays refused for the
        /// life of this object; a new object has to read the folder again.
        /// </summary>
        public bool IsValid { get; private set; }
        public string keyFile, keyIDFileUri, ivFileUri, formFile, formIDFileUri, patientUIDFileUri, uploadablePatientFileUri, additionalQuestionsAnswersFileUri;
        public ProcessState? processState;
        /// <summary>
        /// Set just before a request starts, so a callback that runs at once is not overwritten,
        /// and cleared first in each callback, because Upload returns early while it is set.
        /// </summary>
        public bool isUploading { get; private set; }

        /// <summary>The row title as last set (also when there is no panel).</summary>
        public string Title { get; private set; } = "";

        private readonly UploadManager? _manager;
        /// <summary>
        /// The photograph or document under way: set before the request and cleared in
        /// OnUploadedFile, so the callback knows which file to delete.
        /// </summary>
        private string? _sending;

        /// <summary>
        /// Looked up on each use, falling back to the shared instance. It may be null, so callers
        /// have to allow for running without a manager.
        /// </summary>
        private UploadManager? Manager => _manager ? _manager : UploadManager.Instance;

        public DirToUpload(string path, UploadManager? manager = null)
        {
            keyId = -1;
            formId = -1;
            IsValid = true;
            _manager = manager;
            AppLog._("DirToUpload.Contruct");
            // File paths are made by plain concatenation, so the path has to end with a directory
            // separator.
            this.path = path ?? "";
            keyFile = this.path + KEY_FILENAME;
            keyIDFileUri = this.path + KEY_ID_FILENAME;
            ivFileUri = this.path + IV_FILENAME;
            formFile = this.path + FORM_FILENAME;
            formIDFileUri = this.path + FORM_ID_FILENAME;
            patientUIDFileUri = this.path + PATIENT_UID_FILENAME;
            uploadablePatientFileUri = this.path + PATIENT_FILENAME;
            additionalQuestionsAnswersFileUri = this.path + ANSWERS_FILENAME;
            if (!FileHelpers.IsPackageFolder(this.path))
            {
                // Only the data folder's own package folders are ever read, sent or deleted.
                AppLog.Error("DirToUpload: not an upload package folder: " + this.path, false);
                // Returning before CheckFiles leaves the folder unread; the flag alone then makes
                // Upload and Delete refuse it.
                IsValid = false;
                if (Directory.Exists(this.path)) MakeRow("UPLOAD_ERROR_NOT_A_PACKAGE", "Error: not an examination folder, nothing is sent");
                return;
            }
            processState = Directory.Exists(this.path) ? ProcessState.LoadFromFile(this.path) : null;
            CheckFiles();
        }

        public override string ToString() => path;

        // --- inspection -------------------------------------------------------------------------

        public void CheckFiles()
        {
            // A read error refuses the package instead of escaping from the constructor or a
            // callback; nothing on disk is removed.
            try
            {
                Inspect();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("DirToUpload.CheckFiles " + path + ": " + e.Message, false);
                Invalidate("UPLOAD_ERROR_UNREADABLE", "Error: the examination's files cannot be read; they are kept", path);
            }
        }

        /// <summary>
        /// Runs at construction and again after the answers and key steps, so it must cope with a
        /// folder that is already partly sent.
        /// </summary>
        private void Inspect()
        {
            if (!Directory.Exists(path))
            {
                AppLog.Error("DELETED FILES " + path, false);
                IsValid = false;
                return;
            }
            if (File.Exists(keyFile)) haveKeyFile = true;
            if (File.Exists(additionalQuestionsAnswersFileUri))
            {
                haveAnswers = true;
                if (!haveKeyFile && !File.Exists(keyIDFileUri))
                {
                    // Answers need no key of their own; the placeholders carry them past the key checks.
                    PreferenceStore.WriteAtomically(ivFileUri, Encoding.UTF8.GetBytes("delme"));
                    // Written after the IV on purpose of order: a stop between the two writes
                    // leaves no id file, so the next inspection writes both again. The other way
                    // round, an id without an IV would remain and the package would be refused
                    // below.
                    PreferenceStore.WriteAtomically(keyIDFileUri, Encoding.UTF8.GetBytes("1"));
                    keyId = 1;
                }
            }
            // Runs after the placeholder step, so it also reads back a "1" written there.
            if (File.Exists(keyIDFileUri)) keyId = ParseId(File.ReadAllText(keyIDFileUri));
            if (File.Exists(formFile)) haveFormFile = true;
            var hasPatient = File.Exists(uploadablePatientFileUri);
            AppLog._("File.Exists(uploadablePatientFileUri) " + (hasPatient ? "True" : "False"));
            if (hasPatient) haveUploadablePatient = true;
            if (File.Exists(formIDFileUri)) formId = ParseId(File.ReadAllText(formIDFileUri));
            imageFiles = CountFiles(IMAGES_DIR);
            documentFiles = CountFiles(DOCUMENTS_DIR);

            // Makes the row once; a later inspection finds ui set and adds no second one. Without
            // a panel ui stays null and only Title is kept.
            if (ui == null) MakeRow(null, null);

            // Everything was sent and the folder's removal was cut short (the app was killed while clearing it):
            // nothing left needs a key or an IV, so the package only has to finish and go.
            if (NothingLeftToSend())
            {
                if (File.Exists(ivFileUri)) iv = File.ReadAllText(ivFileUri);
                SetTitle(UPLOAD_PACKAGE_TXT, "Examination: key {0}, form {1}, {2} photographs, {3} documents", 0, 0, 0, 0);
                return;
            }

            // A key id that is not positive can never be sent with a form or a file: say so instead of stalling.
            if (!haveKeyFile && keyId <= 0)
            {
                AppLog.Error("Nincs kulcs", false);
                Invalidate("UPLOAD_ERROR_KEY", "Error: the examination has no key");
            }
            // The checks do not return after a failure, so the last one that fails gives the
            // title: a package with neither key nor IV shows the IV message.
            if (File.Exists(ivFileUri))
            {
                iv = File.ReadAllText(ivFileUri);
            }
            else
            {
                AppLog._("hianyzo IV " + path);
                Invalidate("UPLOAD_ERROR_MISSING_IV", "Error: the examination's IV is missing");
            }
            // Photographs are sent with a form id, so one must exist or still be obtainable. Three
            // photographs with neither form.dat nor id.form.txt leave formId at -1 and are
            // refused; with "57" in id.form.txt they pass.
            if (imageFiles > 0 && !haveFormFile && formId < 0)
            {
                AppLog._("Nincs valid form, de vannak kepek (" + imageFiles + ") " + formFile);
                Invalidate("UPLOAD_ERROR_NO_IMAGES", "Hiba: Nem található a form, de vannak kepek ({0}db)", imageFiles);
            }
            // Skipped for a refused package, whose error title would otherwise be overwritten. The
            // first two numbers are 1 or 0 for a key or form file present, not ids.
            if (IsValid)
                SetTitle(UPLOAD_PACKAGE_TXT, "Examination: key {0}, form {1}, {2} photographs, {3} documents",
                    haveKeyFile ? 1 : 0, haveFormFile ? 1 : 0, imageFiles, documentFiles);
        }

        /// <summary>Whole text as a decimal id (white space allowed); anything else counts as 0.</summary>
        internal static int ParseId(string text) =>
            int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

        private int CountFiles(string sub) => ListFiles(sub).Length;

        /// <summary>
        /// A missing folder counts as empty, while a read error is thrown on to the caller. Files
        /// in deeper folders are not listed.
        /// </summary>
        private string[] ListFiles(string sub)
        {
            var dir = path + sub;
            if (!Directory.Exists(dir)) return [];
            var files = Directory.GetFiles(dir);
            // A steady order, so that what was sent is what gets deleted whatever the file system lists first.
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }

        public string[] GetImages() => Listed(IMAGES_DIR, "GetImages ");
        public string[] GetDocuments() => Listed(DOCUMENTS_DIR, "GetDocuments ");

        /// <summary>
        /// A folder that cannot be listed also comes back empty, so an empty result does not prove
        /// that everything was sent. NothingLeftToSend lists the folders itself and answers false
        /// on such an error.
        /// </summary>
        private string[] Listed(string sub, string label)
        {
            string[] files;
            try { files = ListFiles(sub); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { AppLog.Error(label + e.Message, false); return []; }
            foreach (var f in files) AppLog._(label + f + " / " + files.Length);
            return files;
        }

        /// <summary>
        /// With a null key the row is made without a title, for the caller to set one afterwards.
        /// </summary>
        private void MakeRow(string? key, string? fallback)
        {
            var panel = Manager?.ui;
            if (panel)
            {
                ui = panel!.GetNewElementUI();
                ui.parentDir = this;
                ui.SetStatus(0);
            }
            if (key != null) SetTitle(key, fallback!);
        }

        /// <summary>
        /// Only marks the package and titles its row. The manager is not told here, so the steps in
        /// NextStep call OnPackageInvalid themselves to free the queue.
        /// </summary>
        private void Invalidate(string key, string fallback, params object[] args)
        {
            IsValid = false;
            if (ui == null) MakeRow(null, null);
            SetTitle(key, fallback, args);
        }

        private void SetTitle(string key, string fallback, params object[] args)
        {
            var text = LocalizationManager.Get(key, fallback);
            // A translation may ask for more values than are given, such as {4} with four
            // arguments; the text is then shown unformatted instead of stopping the upload.
            try { text = string.Format(CultureInfo.InvariantCulture, text, args); }
            catch (FormatException) { }
            Title = text;
            ui?.SetTitle(text);
        }

        // --- sending ----------------------------------------------------------------------------

        /// <summary>Sends the next part still on disk, or finishes the package.</summary>
        public void Upload()
        {
            if (!IsValid)
            {
                AppLog._("Upload(); isInvalid");
                // Never left at the head of the queue, where it would hold every package behind it.
                var m = Manager;
                if (m != null && m.que.Contains(this)) m.OnPackageInvalid(this);
                return;
            }
            // Comes before the checks below, so a call made during a request or a pause still
            // refreshes the row.
            UpdateUploadingStatus();
            if (isUploading)
            {
                AppLog._("Upload(); isUploading");
                return;
            }
            var manager = Manager;
            // A pause takes effect between parts: a request already under way still ends in its
            // callback, which deletes the part and calls Upload, and the chain stops here.
            if (manager != null && manager.isPaused)
            {
                AppLog._("Upload(); UploadManager.Instance.isPaused");
                isUploading = false;
                return;
            }
            try
            {
                NextStep(manager);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // NextStep sets the flag before calling the API, so an exception from that call
                // would leave it set and block each later Upload.
                isUploading = false;
                AppLog.Error("DirToUpload.Upload " + path + ": " + e.Message, false);
                Fail("UPLOAD_ERROR_MESSAGE_ABOUT_RETRYING");
            }
        }

        /// <summary>
        /// The order follows what each request needs: the key yields the keyId sent with the form,
        /// photographs and documents, and the form yields the formId sent with photographs. Every
        /// branch returns, so one call never starts two requests.
        /// </summary>
        private void NextStep(UploadManager? manager)
        {
            if (File.Exists(additionalQuestionsAnswersFileUri))
            {
                ui?.SetStatus(0.1f);
                var answers = Decode<AdditionalQuestionsAnswer>(additionalQuestionsAnswersFileUri);
                // Unreadable answers are refused rather than retried, since pausing for them would
                // hold up the packages behind this one.
                if (answers?.answers == null)
                {
                    Invalidate("UPLOAD_ERROR_UNREADABLE", "Error: {0} cannot be read; the files are kept", ANSWERS_FILENAME);
                    manager?.OnPackageInvalid(this);
                    return;
                }
                isUploading = true;
                APIv2.UploadAdditionalAnswers(answers.answers, OnUploadedAdditionalAnswers);
                return;
            }
            if (File.Exists(keyFile))
            {
                isUploading = true;
                API.UploadKey(keyFile, OnUploadedKey);
                return;
            }
            if (keyId <= 0)
            {
                // Only a package with nothing left to send may go on without a key id.
                if (NothingLeftToSend()) Finish(manager);
                else
                {
                    // The key file is gone but no usable id was kept, so the remaining parts
                    // cannot be sent.
                    Invalidate("UPLOAD_ERROR_KEY", "Error: the examination has no key");
                    manager?.OnPackageInvalid(this);
                }
                return;
            }
            if (File.Exists(formFile))
            {
                // A form goes also when no photograph came with it.
                isUploading = true;
                API.UploadFormV3(formFile, keyId, iv, OnUploadedForm);
                return;
            }
            var images = GetImages();
            if (images.Length > 0)
            {
                if (formId < 0)
                {
                    // With no form file and no form id, the inspection marks the package invalid
                    // and puts that reason on the row before the manager is told.
                    CheckFiles();
                    manager?.OnPackageInvalid(this);
                    return;
                }
                SendImage(images);
                return;
            }
            var hasPatient = File.Exists(uploadablePatientFileUri);
            AppLog._("File.Exists(uploadablePatientFileUri) " + (hasPatient ? "True" : "False") + " " + haveUploadablePatient);
            if (hasPatient)
            {
                var patient = Decode<Patient>(uploadablePatientFileUri);
                if (patient == null)
                {
                    Invalidate("UPLOAD_ERROR_UNREADABLE", "Error: {0} cannot be read; the files are kept", PATIENT_FILENAME);
                    manager?.OnPackageInvalid(this);
                    return;
                }
                isUploading = true;
                API.CreatePatientOnServer(patient, OnUploadedPatient);
                return;
            }
            var documents = GetDocuments();
            if (documents.Length > 0)
            {
                _sending = documents[0];
                isUploading = true;
                // Worked out from what is on disk at each call: with three documents the calls see
                // 3, 2 and 1 files, so only the third is sent as last. A retry of that one is
                // marked last again.
                var last = documents.Length == 1;
                if (last) AppLog._("utolso patdoc feltoltve");
                // A package without a form has formId -1, which goes out as "0".
                API.UploadPatientDocument(_sending, Math.Max(0, formId).ToString(CultureInfo.InvariantCulture), keyId, iv, last,
                    OnUploadedDocument, OnUploadingFile);
                return;
            }
            Finish(manager);
        }

        private void SendImage(string[] images)
        {
            _sending = images[0];
            var reference = false;
            // Compares whole path strings, so the stored reference path must be written exactly as
            // the folder listing gives it. Without a process state no photograph is marked as the
            // reference.
            if (processState != null) reference = _sending == processState.referencePhoto;
            else AppLog.Error("processState IS NULL", false);
            var last = images.Length == 1;
            AppLog._("Photo : " + _sending + "\nReference Photo : " + (processState?.referencePhoto ?? "") + " " + reference);
            if (reference) AppLog._("referencia foto feltoltve");
            if (last) AppLog._("utolso foto feltoltve");
            isUploading = true;
            API.UploadImageAsFile(_sending, formId.ToString(CultureInfo.InvariantCulture), keyId, iv, last, reference, OnUploadedImage, OnUploadingFile);
        }

        private void Finish(UploadManager? manager)
        {
            AppLog._("end of dirtoupload");
            isUploading = false;
            if (manager != null) manager.uploaded = true;
            // Stores -1 when the package had no form id, as with one that held only answers.
            PlayerPrefs.SetInt(LATEST_UPLOADED_CASE_PREF, formId);
            manager?.OnFinishedUpload(this);
        }

        /// <summary>A file encrypted with the master key, read as a record; null when it cannot be read, decrypted or parsed.</summary>
        private static T? Decode<T>(string file) where T : class
        {
            // Any exception becomes null, read errors included, so the caller refuses the package
            // instead of pausing for a retry.
            try
            {
                var text = AES256CBCKey.GetMasterKey().Decript(File.ReadAllText(file).Trim());
                return RecordJson.Deserialize<T>(text);
            }
            catch (Exception e)
            {
                // Only the exception's type is logged, because its message could quote decrypted
                // text.
                AppLog.Error("DirToUpload cannot read " + Path.GetFileName(file) + ": " + e.GetType().Name, false);
                return null;
            }
        }

        // --- step results -----------------------------------------------------------------------

        public void OnUploadedAdditionalAnswers(bool r)
        {
            isUploading = false;
            AppLog._("UploadManager - answers " + r);
            if (!r) { Fail("UPLOAD_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            // If the file cannot be deleted, it is still the first part on disk, so the answers
            // are sent again on the retry.
            if (!FM.DeleteFile(additionalQuestionsAnswersFileUri)) { Fail("UPLOAD_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            haveAnswers = false;
            Succeeded();
            // Inspects again because the id and IV placeholders may be all that is left, which is
            // the finished case.
            CheckFiles();
            Upload();
        }

        public void OnUploadedKey(bool success, int _keyId)
        {
            isUploading = false;
            // A reported success without a positive id counts as a failure, since later steps
            // could not use it.
            if (!success || _keyId <= 0) { Fail("UPLOAD_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            // The key file goes only once its id is safely on disk: without either the examination is unreadable.
            if (!WriteIdAndReadBack(keyIDFileUri, _keyId)) { Fail("UPLOAD_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            keyId = _keyId;
            // If this delete fails, NextStep finds the key file again; the retry uploads it once
            // more and overwrites the stored id with the one then returned.
            if (!FM.DeleteFile(keyFile)) { Fail("UPLOAD_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            haveKeyFile = false;
            Succeeded();
            CheckFiles();
            Upload();
        }

        public void OnUploadedForm(bool isSuccess, int form_id)
        {
            isUploading = false;
            AppLog._("OnUploadedForm " + isSuccess + " - " + form_id);
            if (!isSuccess || form_id <= 0) { Fail("UPLOAD_FORM_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            // The id must be on disk before the form is deleted: after a restart, photographs
            // without either would be refused.
            var written = WriteIdAndReadBack(formIDFileUri, form_id);
            AppLog._("formIDFileUri " + formIDFileUri + " - " + form_id + " " + written);
            if (!written) { Fail("UPLOAD_FORM_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            formId = form_id;
            AppLog._("feltoltott form torlese " + formFile);
            if (!FM.DeleteFile(formFile)) { Fail("UPLOAD_FORM_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            haveFormFile = false;
            // A patient still waiting in "patient.txt" keeps its offline copy until the server has it.
            if (!File.Exists(uploadablePatientFileUri)) OfflinePatientCleanUp();
            Succeeded();
            Upload();
        }

        public void OnUploadedPatient(bool isSuccess, int patient_id)
        {
            isUploading = false;
            AppLog._("OnUploadedPatient " + isSuccess + " - " + patient_id);
            if (!isSuccess) { Fail("UPLOAD_PATIENT_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            if (!FM.DeleteFile(uploadablePatientFileUri)) { Fail("UPLOAD_PATIENT_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            haveUploadablePatient = false;
            // Runs only after the patient file is gone, so the offline copy outlives each failed
            // attempt.
            OfflinePatientCleanUp();
            Succeeded();
            Upload();
        }

        public void OnUploadedImage(bool isSuccess)
        {
            if (isSuccess) uploadedImageFiles++;
            // Passes the path as an argument because OnUploadedFile clears the field before it
            // deletes the file.
            OnUploadedFile(isSuccess, _sending);
        }

        public void OnUploadedDocument(bool isSuccess)
        {
            if (isSuccess) uploadedDocumentFiles++;
            OnUploadedFile(isSuccess, _sending);
        }

        /// <summary>After a file's upload: the file deleted is exactly the one that was sent.</summary>
        public void OnUploadedFile(bool isSuccess, string? filePath)
        {
            isUploading = false;
            _sending = null;
            // A callback with no file under way is treated as a failure too, as there is nothing
            // that could rightly be deleted.
            if (!isSuccess || filePath == null) { Fail("UPLOAD_IMAGE_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            AppLog._("feltoltott file torlese " + filePath);
            if (!FM.DeleteFile(filePath)) { Fail("UPLOAD_IMAGE_ERROR_MESSAGE_ABOUT_RETRYING"); return; }
            Succeeded();
            // No new inspection here, as it would shrink the total. With three photographs and the
            // form sent, the row shows 2/4 after the first; a recount would make it 2/3.
            Upload();
        }

        public void OnUploadingFile(float uploadPercent) => ui?.SetFileStatus(uploadPercent);

        private void Succeeded()
        {
            var manager = Manager;
            if (manager != null) manager.OnStepSucceeded();
        }

        private static bool WriteIdAndReadBack(string file, int id)
        {
            try
            {
                PreferenceStore.WriteAtomically(file, Encoding.UTF8.GetBytes(id.ToString(CultureInfo.InvariantCulture)));
                // ParseId gives 0 for damaged text, and both callers pass positive ids, so such a
                // file cannot pass as a match.
                return ParseId(File.ReadAllText(file)) == id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("DirToUpload cannot write " + file + ": " + e.Message, false);
                return false;
            }
        }

        /// <summary>
        /// Trouble here does not fail the upload step: a missing or unreadable uid file just ends
        /// the clean-up. An empty uid removes no patient, but its file is still deleted.
        /// </summary>
        private void OfflinePatientCleanUp()
        {
            if (!File.Exists(patientUIDFileUri)) return;
            string uid;
            try { uid = File.ReadAllText(patientUIDFileUri).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { AppLog.Error("patuid.txt: " + e.Message, false); return; }
            if (uid.Length > 0) PatientList.RemoveOfflinePatient(uid);
            FM.DeleteFile(patientUIDFileUri);
            SplashLogic.ActiveInstance?.UpdatePatientList();
        }

        /// <summary>The failure rule: pause the queue, let the interval grow, tell the user, leave every file as it is.</summary>
        private void Fail(string retryKey)
        {
            var manager = Manager;
            if (manager == null) return;
            // The panel does the pausing when there is one; otherwise the manager is paused
            // directly.
            if (manager.ui) manager.ui!.OnUploadPause();
            else manager.PauseUpload();
            // Must come before the title is set, so that the seconds shown are those of the
            // lengthened wait.
            manager.GrowRetryInterval();
            Platform.ShowToast(LocalizationManager.Get("UPLOAD_ERROR_UPLOAD_STOPPED", "Uploading stopped"));
            if (manager.RetriesByItself)
                SetTitle(retryKey, "HIBA! Újra próbáljuk {0} másodperc múlva.", Math.Round(manager.autoRetryUnpause).ToString("0", CultureInfo.InvariantCulture));
            else
                // Nothing retries by itself here: the row says the queue waits for the user.
                SetTitle("UPLOAD_ERROR_PAUSED", "Error: uploading is paused; start it again to retry");
            manager.OnPackageFailed(this);
        }

        // --- progress and removal ---------------------------------------------------------------

        public void UpdateUploadingStatus()
        {
            // The form counts as one step, matched by the + 1 in the total. With three
            // photographs, one document, the form and two photographs sent, this gives 3 of 5, a
            // fraction of 0.6.
            var done = uploadedImageFiles + (formId >= 0 ? 1 : 0) + uploadedDocumentFiles;
            var total = imageFiles + documentFiles + 1;
            AppLog._(string.Format(CultureInfo.InvariantCulture, "UpdateUploadingStatus: {0}/{1} ", done, total));
            var paused = Manager?.isPaused == true;
            SetTitle(paused ? "UPLOAD_PAUSED" : "UPLOAD_UPLOADING", paused ? "[paused] {0}/{1}" : "upload {0}/{1}", done, total);
            var fraction = total > 0 ? (float)done / total : 0f;
            ui?.SetStatus(fraction);
            var panel = Manager?.ui;
            if (panel) panel!.SetSmallStatus(fraction);
        }

        /// <summary>Removes the finished package from disk; false while any part is still on disk to send.</summary>
        public bool Delete()
        {
            AppLog._(string.Format(CultureInfo.InvariantCulture, "Delete {0}/{1} {2}/{3}", uploadedImageFiles, imageFiles, uploadedDocumentFiles, documentFiles));
            // The folder test is repeated because path is a public field and everything under it
            // is about to be cleared.
            if (!IsValid || !FileHelpers.IsPackageFolder(path)) return false;
            if (!NothingLeftToSend()) return false;
            processState?.DeleteProcessStateFile();
            var panel = Manager?.ui;
            if (panel) panel!.SetSmallStatus(0);
            if (ui) Engine.EngineObject.Destroy(ui!.gameObject);
            // Cleared so that KeepUnremoved, if the folder stays behind, makes a new row instead
            // of writing to the destroyed one.
            ui = null;
            FileHelpers.ClearDirectory(path);
            AppLog._("deleted upload dir");
            // Success is read from the disk, so a folder that was only partly cleared gives false.
            return !Directory.Exists(path);
        }

        /// <summary>A sent package whose folder could not be removed: its row says so until the next run removes it.</summary>
        internal void KeepUnremoved() =>
            Invalidate("UPLOAD_ERROR_NOT_REMOVED", "Sent; its folder could not be removed and is removed at the next start");

        /// <summary>The disk's word on whether the package is done: no key, form, answers or patient file, no image or document left.</summary>
        public bool NothingLeftToSend()
        {
            try
            {
                // The id, IV and patient uid files are left out because they are not parts to
                // send; a folder holding only those, or no folder at all, counts as done.
                return !File.Exists(keyFile) && !File.Exists(formFile) && !File.Exists(additionalQuestionsAnswersFileUri) &&
                       !File.Exists(uploadablePatientFileUri) && ListFiles(IMAGES_DIR).Length == 0 && ListFiles(DOCUMENTS_DIR).Length == 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("Delete " + path + ": " + e.Message, false);
                // When the disk cannot answer, the package counts as unfinished, which keeps
                // Delete from clearing it.
                return false;
            }
        }
    }
}
