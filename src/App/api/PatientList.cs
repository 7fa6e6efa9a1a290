using System.Security.Cryptography;
using System.Text.Json;
using App.API.ResponseObjects;
using App.Helpers;
using Engine.Platform;
using Engine.Storage;

namespace App.API;

/// <summary>
/// The two patient files of the device, both encrypted with the master key: the last list downloaded
/// from the server ("ptcache.json") and the patients made on this device that the server does not know
/// yet ("ptoff.json").
/// </summary>
public class PatientList
{
    public const string PATIENT_CACHE_FILE = "ptcache.json";
    public const string PATIENT_OFFLINE_FILE = "ptoff.json";

    public List<Patient> patients = new();

    public static string CachePath => Path.Combine(Platform.PersistentDataPath, PATIENT_CACHE_FILE);
    public static string OfflinePath => Path.Combine(Platform.PersistentDataPath, PATIENT_OFFLINE_FILE);

    /// <summary>The offline patients first, then the cached server patients.</summary>
    public static List<Patient> GetOfflinePatientList()
    {
        var result = Read(OfflinePath).patients;
        result.AddRange(Read(CachePath).patients);
        return result;
    }

    public static void SaveCachedPatientList(List<Patient> patients) => Write(CachePath, patients);

    /// <summary>Appends a patient known only on this device; false (nothing written) unless it has no server id and has a UID.</summary>
    public static bool AddOfflinePatient(Patient patient)
    {
        if (patient.id >= 0 || string.IsNullOrEmpty(patient.UID)) return false;
        if (!TryRead(OfflinePath, out var list)) return false;
        list.patients.Add(patient);
        return Write(OfflinePath, list.patients);
    }

    /// <summary>Removes every offline patient with this UID and rewrites the file.</summary>
    public static void RemoveOfflinePatient(string UID)
    {
        if (!TryRead(OfflinePath, out var list)) return;
        list.patients.RemoveAll(p => p.UID == UID);
        Write(OfflinePath, list.patients);
    }

    public static void DeletePatientListCache()
    {
        try
        {
            if (File.Exists(CachePath)) File.Delete(CachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Error("DeletePatientListCache: " + e.Message);
        }
    }

    /// <summary>Reads one patient file; a file that cannot be read now counts as empty.</summary>
    internal static PatientList Read(string path) => TryRead(path, out var list) ? list : new PatientList();

    /// <summary>
    /// Reads one patient file. Files of an older version hold plain JSON. A file that reads as neither
    /// is moved aside (never overwritten) and counts as empty. False when the file exists but cannot be
    /// read now (no master key, no access), so that nobody writes over it.
    /// </summary>
    internal static bool TryRead(string path, out PatientList list)
    {
        list = new PatientList();
        if (!File.Exists(path)) return true;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Error("patient list cannot be read: " + e.Message);
            return false;
        }
        if (!TryGetMasterKey("patient list cannot be opened: ", out var master)) return false;
        try
        {
            text = master.Decript(text);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            AppLog.API("previous patient list format ", path);
        }
        try
        {
            list = RecordJson.Deserialize<PatientList>(text) ?? new PatientList();
            list.patients ??= new List<Patient>();
            return true;
        }
        catch (JsonException e)
        {
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            AppLog.Error("patient list is unreadable, kept as " + Path.GetFileName(aside) + ": " + e.Message);
            try
            {
                File.Move(path, aside);
                return true;
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("patient list cannot be moved aside: " + moveError.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// The master key, or false (and a log line) when there is none: no credential store, or one that
    /// cannot be read now (a damaged or inaccessible file). Either way the caller must not write.
    /// </summary>
    private static bool TryGetMasterKey(string label, out AES256CBCKey master)
    {
        try
        {
            master = AES256CBCKey.GetMasterKey();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            AppLog.Error(label + e.Message);
            master = null!;
            return false;
        }
    }

    /// <summary>Writes the list encrypted, whole and atomically; false when it could not be written.</summary>
    internal static bool Write(string path, List<Patient> patients)
    {
        var json = RecordJson.Serialize(new PatientList { patients = patients });
        if (!TryGetMasterKey("patient list cannot be encrypted: ", out var master)) return false;
        var encrypted = master.Encrypt(json, null, null);
        if (encrypted == null) return false;
        try
        {
            PreferenceStore.WriteAtomically(path, encrypted);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Error("patient list cannot be written: " + e.Message);
            return false;
        }
    }
}
