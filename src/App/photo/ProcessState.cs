using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using App.API;
using App.Helpers;
using App.Main.ScanBlankGroup;
using Engine.Platform;

namespace App.Main.ScanBlankGroup
{
    /// <summary>Capture-target layout of an examination; stored as its integer value.</summary>
    public enum ScanBlankGroupFormat
    {
        BELL = 0,
        CYLINDER = 1,
        NONE = 2,
    }
}

namespace App.Main.Process
{
    /// <summary>
    /// The record of one examination in progress. Backed up encrypted under "activeProcess" after every
    /// change and written as "process.json" into the examination folder when the examination closes.
    /// </summary>
    public class ProcessState
    {
        public const string PROCESS_FILENAME = Constants.PROCESS_JSON;
        public const string TIME_FORMAT = "yyyy-MM-ddTHH:mm:ss";

        /// <summary>The wall clock; tests replace it.</summary>
        internal static ref Func<DateTime> Clock => ref AppRuntime.Current.Clock;

        public string createDate = "";
        public string lastModDate = "";
        public string photoSessionEndDateTime = "";
        public string sessionEndDateTime = "";
        public string folder = "";
        public ScanBlankGroupFormat scan3DFormat = ScanBlankGroupFormat.NONE;
        public Vector3 referencePointPosition = Vector3.Zero;
        public string referencePhoto = "";
        public string processKey = "";
        public List<string> shootedScanBlanks = new();
        public int documents;
        public int patientId = -1;
        public string patientUID = "";
        public string patientName = "";
        public bool patientIsMale;
        public bool practice;
        public bool documentPhotoSession;
        public bool teledermatologyFreePhoto;
        public bool additionalPhotoSession;
        public bool additionalQuestionsSession;
        public bool additionalDocumentSession;
        public string additionalRequestFormID = "";
        public string examination_type = "";
        public int selected_HCIid = -1;
        public int selected_examination_id;

        /// <summary>
        /// True when the text this record was built from neither decrypted nor parsed; the record then holds
        /// the values of an empty backup. Not part of the stored form.
        /// </summary>
        public bool Unreadable { get; private set; }

        public ProcessState()
        {
            createDate = GetTimeAsString();
            lastModDate = createDate;
        }

        /// <summary>Builds a record from a backup or a "process.json" text, encrypted or plain.</summary>
        public ProcessState(string json)
        {
            string plain;
            try
            {
                plain = AES256CBCKey.GetMasterKey().Decript(json);
            }
            catch (Exception e)
            {
                AppLog._("not encoded " + e.Message);
                plain = json;
            }

            if (!TryParseInto(this, plain))
            {
                // Neither ciphertext of ours nor JSON: read it like an empty backup, so nothing is continued
                // on garbage; the caller keeps the text aside.
                Unreadable = true;
                AppLog.Error("ProcessState: stored process is unreadable, treated as empty", false);
            }
            if (string.IsNullOrEmpty(createDate))
                createDate = GetTimeAsString();
        }

        public static string GetTimeAsString() => Clock().ToString(TIME_FORMAT, CultureInfo.InvariantCulture);

        public void SetLastModDate() => lastModDate = GetTimeAsString();

        public void SetPhotoSessionEndDateTime()
        {
            if (string.IsNullOrEmpty(photoSessionEndDateTime))
                photoSessionEndDateTime = GetTimeAsString();
        }

        public void SetSessionEndDateTime() => sessionEndDateTime = GetTimeAsString();

        public override string ToString() => ToJson(maskSecrets: false);

        /// <summary>The JSON with the examination key and the patient's name masked, for log lines.</summary>
        public string ToLogString() => ToJson(maskSecrets: true);

        /// <summary>The encrypted Base64 form, or null when encryption failed.</summary>
        public string? ToEncrypted()
        {
            try
            {
                return AES256CBCKey.GetMasterKey().Encrypt(ToString(), null, "");
            }
            catch (Exception e)
            {
                // No master key (no credential store): nothing may be stored in the clear instead.
                AppLog.Error("ProcessState: cannot encrypt: " + e.Message, false);
                return null;
            }
        }

        /// <summary>Backs the record up, encrypted, under "activeProcess".</summary>
        /// <returns>False when the record could not be encrypted (the previous backup is kept).</returns>
        public bool Save()
        {
            SetLastModDate();
            AppLog._("ProcessState.Save " + ToLogString());
            var enc = ToEncrypted();
            if (enc == null)
            {
                AppLog.Error("ProcessState.Save: encryption failed, backup not updated", false);
                return false;
            }
            Engine.Storage.PlayerPrefs.SetString(ProcessManager.ACTIVE_PROCESS_PREF, enc);
            // On disk at once: a killed app must still find the examination to continue.
            Engine.Storage.PlayerPrefs.Save();
            return true;
        }

        /// <summary>Writes the encrypted record to "process.json" in the examination folder (which must exist).</summary>
        /// <returns>False when nothing could be written; an earlier file is then left as it was.</returns>
        public bool SaveToFile()
        {
            SetLastModDate();
            var path = GetJsonPath(folder);
            AppLog._("ProcessState.SaveToFile " + path);
            var enc = ToEncrypted();
            if (enc == null)
            {
                AppLog.Error("ProcessState.SaveToFile: encryption failed", false);
                return false;
            }
            try
            {
                // The folder is not created here: a vanished examination folder is the caller's failure.
                if (!Directory.Exists(Path.GetDirectoryName(path))) throw new DirectoryNotFoundException("no folder " + folder);
                // Temporaries of writes a killed app left here would otherwise travel with the examination.
                Engine.Storage.AtomicFile.RemoveStaleIn(Path.GetDirectoryName(path)!);
                // Whole file, on disk before it replaces the old one, so a killed app never leaves half a record.
                Engine.Storage.PreferenceStore.WriteAtomically(path, enc);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("ProcessState.SaveToFile failed: " + e.Message, false);
                return false;
            }
        }

        public static ProcessState? LoadFromFile(string folder)
        {
            var path = GetJsonPath(folder);
            var exists = File.Exists(path);
            AppLog._("ProcessState.LoadFromFile" + folder + " \n " + path + " " + (exists ? "True" : "False"));
            if (!exists) return null;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("ProcessState.LoadFromFile failed: " + e.Message, false);
                return null;
            }
            var state = new ProcessState(Encoding.UTF8.GetString(bytes));
            if (state.Unreadable)
            {
                // Kept aside before anything can write a new record over it.
                try
                {
                    var aside = Engine.Storage.AtomicFile.KeepAside(path, bytes);
                    AppLog.Error("ProcessState.LoadFromFile: unreadable " + path + " kept as " + aside, false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    AppLog.Error("ProcessState.LoadFromFile: unreadable " + path + " could not be kept aside: " + e.Message, false);
                }
            }
            return state;
        }

        public void DeleteProcessStateFile()
        {
            AppLog._("Process deleted");
            var path = GetJsonPath(folder);
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("Process delete failed: " + e.Message, false);
            }
        }

        /// <summary>Path of "process.json" for a folder given as a bare name or as a full path.</summary>
        public static string GetJsonPath(string folder)
        {
            var name = folder ?? "";
            if (name.Length > 0 && Directory.Exists(name))
                name = Path.GetFileName(Path.TrimEndingDirectorySeparator(name));
            var result = Path.Combine(Platform.PersistentDataPath, name, PROCESS_FILENAME);
            AppLog._("Process path " + result);
            return result;
        }

        private string ToJson(bool maskSecrets)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteString("createDate", createDate ?? "");
                w.WriteString("lastModDate", lastModDate ?? "");
                w.WriteString("photoSessionEndDateTime", photoSessionEndDateTime ?? "");
                w.WriteString("sessionEndDateTime", sessionEndDateTime ?? "");
                w.WriteString("folder", folder ?? "");
                w.WriteNumber("scan3DFormat", (int)scan3DFormat);
                w.WriteStartObject("referencePointPosition");
                w.WriteNumber("x", Finite(referencePointPosition.X));
                w.WriteNumber("y", Finite(referencePointPosition.Y));
                w.WriteNumber("z", Finite(referencePointPosition.Z));
                w.WriteEndObject();
                w.WriteString("referencePhoto", referencePhoto ?? "");
                w.WriteString("processKey", maskSecrets && !string.IsNullOrEmpty(processKey) ? "***" : processKey ?? "");
                w.WriteStartArray("shootedScanBlanks");
                foreach (var s in shootedScanBlanks ?? new List<string>()) w.WriteStringValue(s ?? "");
                w.WriteEndArray();
                w.WriteNumber("documents", documents);
                w.WriteNumber("patientId", patientId);
                w.WriteString("patientUID", patientUID ?? "");
                w.WriteString("patientName", maskSecrets && !string.IsNullOrEmpty(patientName) ? "***" : patientName ?? "");
                w.WriteBoolean("patientIsMale", patientIsMale);
                w.WriteBoolean("practice", practice);
                w.WriteBoolean("documentPhotoSession", documentPhotoSession);
                w.WriteBoolean("teledermatologyFreePhoto", teledermatologyFreePhoto);
                w.WriteBoolean("additionalPhotoSession", additionalPhotoSession);
                w.WriteBoolean("additionalQuestionsSession", additionalQuestionsSession);
                w.WriteBoolean("additionalDocumentSession", additionalDocumentSession);
                w.WriteString("additionalRequestFormID", additionalRequestFormID ?? "");
                w.WriteString("examination_type", examination_type ?? "");
                w.WriteNumber("selected_HCIid", selected_HCIid);
                w.WriteNumber("selected_examination_id", selected_examination_id);
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        /// <summary>
        /// Copies the fields present in <paramref name="json"/> onto <paramref name="r"/>; unknown keys and
        /// values of the wrong kind are ignored. A read record starts with empty time stamps.
        /// </summary>
        private static bool TryParseInto(ProcessState r, string json)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(json);
            }
            catch (JsonException)
            {
                return false;
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return false;
                r.createDate = Str(root, "createDate") ?? "";
                r.lastModDate = Str(root, "lastModDate") ?? "";
                r.photoSessionEndDateTime = Str(root, "photoSessionEndDateTime") ?? r.photoSessionEndDateTime;
                r.sessionEndDateTime = Str(root, "sessionEndDateTime") ?? r.sessionEndDateTime;
                r.folder = Str(root, "folder") ?? r.folder;
                var fmt = Int(root, "scan3DFormat");
                if (fmt is >= 0 and <= 2) r.scan3DFormat = (ScanBlankGroupFormat)fmt.Value;
                if (root.TryGetProperty("referencePointPosition", out var p) && p.ValueKind == JsonValueKind.Object)
                    r.referencePointPosition = new Vector3(Flt(p, "x"), Flt(p, "y"), Flt(p, "z"));
                r.referencePhoto = Str(root, "referencePhoto") ?? r.referencePhoto;
                r.processKey = Str(root, "processKey") ?? r.processKey;
                if (root.TryGetProperty("shootedScanBlanks", out var arr) && arr.ValueKind == JsonValueKind.Array)
                {
                    r.shootedScanBlanks = new List<string>();
                    foreach (var e in arr.EnumerateArray())
                        if (e.ValueKind == JsonValueKind.String && StrValue(e) is { } blank) r.shootedScanBlanks.Add(blank);
                }
                r.documents = Int(root, "documents") ?? r.documents;
                r.patientId = Int(root, "patientId") ?? r.patientId;
                r.patientUID = Str(root, "patientUID") ?? r.patientUID;
                r.patientName = Str(root, "patientName") ?? r.patientName;
                r.patientIsMale = Bool(root, "patientIsMale") ?? r.patientIsMale;
                r.practice = Bool(root, "practice") ?? r.practice;
                r.documentPhotoSession = Bool(root, "documentPhotoSession") ?? r.documentPhotoSession;
                r.teledermatologyFreePhoto = Bool(root, "teledermatologyFreePhoto") ?? r.teledermatologyFreePhoto;
                r.additionalPhotoSession = Bool(root, "additionalPhotoSession") ?? r.additionalPhotoSession;
                r.additionalQuestionsSession = Bool(root, "additionalQuestionsSession") ?? r.additionalQuestionsSession;
                r.additionalDocumentSession = Bool(root, "additionalDocumentSession") ?? r.additionalDocumentSession;
                r.additionalRequestFormID = Str(root, "additionalRequestFormID") ?? r.additionalRequestFormID;
                r.examination_type = Str(root, "examination_type") ?? r.examination_type;
                r.selected_HCIid = Int(root, "selected_HCIid") ?? r.selected_HCIid;
                r.selected_examination_id = Int(root, "selected_examination_id") ?? r.selected_examination_id;
                return true;
            }
        }

        // JSON has no NaN or infinity; a broken pose must not make the record unsavable.
        private static float Finite(float f) => float.IsFinite(f) ? f : 0f;

        private static string? Str(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? StrValue(v) : null;

        // A broken escape (a lone surrogate) cannot become a .NET string: ignored like a value of the wrong kind.
        private static string? StrValue(JsonElement e)
        {
            try { return e.GetString(); }
            catch (InvalidOperationException) { return null; }
        }

        private static int? Int(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

        private static bool? Bool(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

        private static float Flt(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) ? f : 0f;
    }
}
