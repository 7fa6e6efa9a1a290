using System.Collections;
using System.Globalization;
using App.API.ResponseObjects;
using App.Helpers;
using Engine.Platform;
using Engine.Web;

namespace App.API;

public partial class API
{
    /// <summary>
    /// Creates the patient on the server; when the server cannot be reached (or refuses a patient that
    /// already has a UID) the patient is kept on this device as an offline patient with a new UID.
    /// The callback gets success, the patient id (-2 offline, -1 failed) and the offline UID.
    /// </summary>
    public static void CreateNewPatient(Action<bool, int, string> onDownloaded, Patient patient) =>
        Run(CreateNewPatientTask(onDownloaded, patient));

    private static IEnumerator CreateNewPatientTask(Action<bool, int, string> onDownloaded, Patient patient)
    {
        var url = PROJECT_BASE_URL + NEW_PATIENT;
        var form = NewPatientFormOrNull(patient);
        if (form == null)
        {
            yield return null;
            CreateOffline(onDownloaded, patient);
            yield break;
        }
        using var www = Prepare(PostForm(url, form));
        yield return www.SendWebRequest();
        if (www.isNetworkError || www.isHttpError)
        {
            AppLog.APIError("Network Error: ", www.error + "url: " + url);
            AppLog.APIError("_CreateNewPatient", url);
            CreateOffline(onDownloaded, patient);
            yield break;
        }
        var answer = ReadAnswer<AddedUserResponse>(www, strict: true, "_CreateNewPatient");
        if (answer == null)
        {
            // Nothing the server said can be read: keep the patient on the device rather than lose it.
            CreateOffline(onDownloaded, patient);
            yield break;
        }
        AppLog.API("_CreateNewPatient", answer.ToString());
        if (answer.response == "SUCCESS")
        {
            onDownloaded(true, answer.last_id, "");
            yield break;
        }
        Platform.ShowToast("API Error: " + www.downloadHandler.text);
        AppLog.API("API.console ", answer.console);
        if (string.IsNullOrEmpty(patient.UID))
        {
            onDownloaded(false, -1, "");
            yield break;
        }
        CreateOffline(onDownloaded, patient);
    }

    /// <summary>The form fields of a new patient: the signed device id, the name, then only what is filled in.</summary>
    internal static List<KeyValuePair<string, string>> NewPatientForm(Patient patient)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("deviceID", HashHelper.HashDeviceID()),
            new("name", patient.name ?? ""),
        };
        AddIfSet(form, "mothers_maiden_name", patient.mothers_maiden_name);
        AddIfSet(form, "patient_UID", patient.UID);
        AddIfSet(form, "taj_number", patient.taj_number);
        AddIfSet(form, "date_of_birth", patient.birth_date);
        AddIfSet(form, "city", patient.city);
        AddIfSet(form, "street_address", patient.street_address);
        var zip = patient.zip_code.ToString(CultureInfo.InvariantCulture);
        if (zip.Length == 4 && zip.All(char.IsAsciiDigit)) form.Add(new("zip_code", zip));
        AddIfSet(form, "gender", patient.gender);
        return form;
    }

    /// <summary><see cref="NewPatientForm"/>, or null (and an error line) when it cannot be made.</summary>
    private static List<KeyValuePair<string, string>>? NewPatientFormOrNull(Patient patient)
    {
        try
        {
            return NewPatientForm(patient);
        }
        catch (InvalidOperationException e)
        {
            AppLog.Error("_CreateNewPatient: " + e.Message);
            return null;
        }
    }

    private static void AddIfSet(List<KeyValuePair<string, string>> form, string field, string? value)
    {
        if (!string.IsNullOrEmpty(value)) form.Add(new(field, value));
    }

    private static void CreateOffline(Action<bool, int, string> onDownloaded, Patient patient)
    {
        patient.UID = Guid.NewGuid().ToString("N")[..12];
        if (PatientList.AddOfflinePatient(patient)) onDownloaded(true, patient.id, patient.UID);
        else onDownloaded(false, -1, "");
    }

    /// <summary>
    /// The patient list: at once what the device knows (when it knows any, fromCache = true), then,
    /// after the download, the refreshed list (fromCache = false). Always reports success.
    /// </summary>
    public static void GetPatientList(Action<bool, List<Patient>, bool> onDownloaded) => Run(GetPatientListTask(onDownloaded));

    private static IEnumerator GetPatientListTask(Action<bool, List<Patient>, bool> onDownloaded)
    {
        var known = PatientList.GetOfflinePatientList();
        if (known.Count > 0) onDownloaded(true, known, true);

        string? token;
        try
        {
            token = HashHelper.HashDeviceID();
        }
        catch (InvalidOperationException e)
        {
            AppLog.Error("GetPatientList: " + e.Message);
            token = null;
        }
        if (token == null)
        {
            yield return null;
            onDownloaded(true, PatientList.GetOfflinePatientList(), false);
            yield break;
        }
        var url = PROJECT_BASE_URL + GET_PATIENT_LIST + Uri.EscapeDataString(token);
        using var www = Prepare(WebRequest.Get(url));
        yield return www.SendWebRequest();
        if (www.isNetworkError || www.isHttpError)
        {
            AppLog.APIError("Network Error: ", www.error);
        }
        else if (ReadAnswer<ResponseList>(www, strict: true, "GetPatientList")?.response is { Count: > 0 } patients)
        {
            PatientList.SaveCachedPatientList(patients);
        }
        onDownloaded(true, PatientList.GetOfflinePatientList(), false);
    }
}
