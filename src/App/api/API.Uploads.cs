using System.Collections;
using System.Globalization;
using System.Text;
using App.API.ResponseObjects;
using App.Helpers;
using Engine;
using Engine.Storage;
using Engine.UI;
using Engine.Web;

namespace App.API;

/// <summary>The legacy upload calls: examination key, form, photographs, patient documents, and the older single image.</summary>
public partial class API
{
    public const string UPLOAD_KEY = "uploadKey";
    public const string UPLOAD_FORM_V3 = "uploadFormV3";
    public const string UPLOAD_IMAGE_ENC = "uploadImageEnc";
    public const string UPLOAD_PATIENT_DOCUMENT = "uploadPatientDocument";
    public const string UPLOAD_IMAGE = "uploadImage";
    public const string FORM_ID_PREF = "formid";

    /// <summary>
    /// Seconds without a byte moving either way before an upload is given up. The whole transfer has no limit,
    /// so a large photograph on a slow link still arrives, while a hung server still ends the request.
    /// </summary>
    public static int UploadInactivitySeconds { get => App.Main.AppRuntime.Current.UploadInactivitySeconds; set => App.Main.AppRuntime.Current.UploadInactivitySeconds = value; }

    private static WebRequest PrepareUpload(WebRequest www)
    {
        Prepare(www);
        www.inactivityTimeout = UploadInactivitySeconds;
        return www;
    }

    /// <summary>True, with the error logged, when the request failed on the way or with an HTTP error.</summary>
    private static bool TransportFailed(WebRequest www, string url)
    {
        if (!www.isNetworkError && !www.isHttpError) return false;
        AppLog.APIError("Network Error: ", www.error + "Code: " + www.responseCode + "url: " + url);
        return true;
    }

    /// <summary>Sends the request and moves the progress bar, when there is one, each frame until the request is done.</summary>
    private static IEnumerable<object?> SendShowingProgress(WebRequest www, Slider? progressBar)
    {
        var op = www.SendWebRequest();
        while (!op.isDone)
        {
            if (progressBar) progressBar!.value = www.uploadProgress;
            yield return null;
        }
    }

    /// <summary>Registers the wrapped examination key; the callback gets success and the server's key id (-1 on failure).</summary>
    public static void UploadKey(string keyFile, Action<bool, int> onUploaded) => Run(UploadKeyTask(keyFile, onUploaded));

    private static IEnumerator UploadKeyTask(string keyFile, Action<bool, int> onUploaded)
    {
        var url = PROJECT_BASE_URL + UPLOAD_KEY;
        var key = ReadText(keyFile, "UploadKey");
        if (key == null)
        {
            yield return null;
            onUploaded(false, -1);
            yield break;
        }
        using var www = PrepareUpload(PostForm(url, [new("deviceID", DEVICE_ID), new("key_type", "AES256"), new("key", key)]));
        yield return www.SendWebRequest();
        if (TransportFailed(www, url))
        {
            onUploaded(false, -1);
            yield break;
        }
        AppLog.API("Upkey", www.downloadHandler.text);
        var answer = ReadAnswer<UploadKeyResponse>(www, strict: true, "Upkey");
        AppLog.API("Upkey complete", (answer?.last_id ?? -1).ToString(CultureInfo.InvariantCulture));
        if (answer is { last_id: > 0, response: "SUCCESS" }) onUploaded(true, answer.last_id);
        else onUploaded(false, -1);
    }

    /// <summary>Sends the encrypted form; the callback gets success and the form id (-1 on failure), also stored under "formid".</summary>
    public static void UploadFormV3(string file, int keyid, string _iv, Action<bool, int> onUploaded, Slider? progressBar = null) =>
        Run(UploadFormV3Task(file, keyid, _iv, onUploaded, progressBar));

    private static IEnumerator UploadFormV3Task(string file, int keyid, string iv, Action<bool, int> onUploaded, Slider? progressBar)
    {
        var url = PROJECT_BASE_URL + UPLOAD_FORM_V3;
        var payload = ReadText(file, "UploadFormV3");
        if (payload == null)
        {
            yield return null;
            onUploaded(false, -1);
            yield break;
        }
        using var www = PrepareUpload(PostForm(url,
        [
            new("deviceID", DEVICE_ID), new("payload", payload), new("key_id", keyid.ToString(CultureInfo.InvariantCulture)), new("iv", iv ?? ""),
        ]));
        foreach (var frame in SendShowingProgress(www, progressBar)) yield return frame;
        if (TransportFailed(www, url))
        {
            onUploaded(false, -1);
            yield break;
        }
        AppLog.API("UploadFormV3 ", www.downloadHandler.text);
        var answer = ReadAnswer<UploadFormV3Response>(www, strict: true, "UploadFormV3 ");
        if (answer != null && (answer.status == null || answer.status.Equals("SUCCESS", StringComparison.OrdinalIgnoreCase)))
        {
            var formId = int.TryParse(answer.form_id, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var id) ? id : -1;
            AppLog.API("UploadFormV3.complete ", formId.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.SetInt(FORM_ID_PREF, formId);
            if (formId > 0)
            {
                onUploaded(true, formId);
                yield break;
            }
        }
        AppLog.APIError("Network Error: ", www.downloadHandler.text);
        onUploaded(false, -1);
    }

    /// <summary>Sends one encrypted photograph, streamed from disk; progress 0..1 goes to <paramref name="onUploading"/>.</summary>
    public static void UploadImageAsFile(string imagePath, string form_id, int key_id, string iv, bool lastPhoto, bool referencePhoto,
        Action<bool> onUploaded, Action<float>? onUploading = null)
    {
        AppLog.API("image", " : " + imagePath);
        Run(UploadFileTask(PROJECT_BASE_URL + UPLOAD_IMAGE_ENC, imagePath, form_id, key_id, iv, lastPhoto, referencePhoto, onUploaded, onUploading));
    }

    /// <summary>Sends one encrypted patient document, like <see cref="UploadImageAsFile"/>.</summary>
    public static void UploadPatientDocument(string docPath, string form_id, int key_id, string iv, bool lastPhoto,
        Action<bool> onUploaded, Action<float>? onUploading = null)
    {
        AppLog.API("doc: ", docPath);
        Run(UploadFileTask(PROJECT_BASE_URL + UPLOAD_PATIENT_DOCUMENT, docPath, form_id, key_id, iv, lastPhoto, false, onUploaded, onUploading));
    }

    /// <summary>The fields of a file upload, in the order the server reads them, then the file part under the file's own name.</summary>
    internal static WebForm FileUploadForm(string path, string form_id, int key_id, string iv, bool lastPhoto, bool referencePhoto)
    {
        var form = new WebForm();
        form.AddField("deviceID", DEVICE_ID);
        form.AddField("key_id", key_id);
        form.AddField("iv", iv ?? "");
        form.AddField("form_id", form_id ?? "");
        form.AddField("last_photo", lastPhoto ? 1 : 0);
        form.AddField("reference_photo", referencePhoto ? 1 : 0);
        form.AddFile("payload", path, Path.GetFileName(path));
        return form;
    }

    private static IEnumerator UploadFileTask(string url, string path, string form_id, int key_id, string iv, bool lastPhoto, bool referencePhoto,
        Action<bool> onUploaded, Action<float>? onUploading)
    {
        if (!File.Exists(path))
        {
            AppLog.Error("upload Exception : the file does not exist: " + path, false);
            yield return null;
            onUploaded(false);
            yield break;
        }
        using var www = PrepareUpload(WebRequest.Post(url, FileUploadForm(path, form_id, key_id, iv, lastPhoto, referencePhoto)));
        var op = www.SendWebRequest();
        var nextReport = 0f;
        while (!op.isDone)
        {
            if (onUploading != null && Time.realtimeSinceStartup >= nextReport)
            {
                onUploading(www.uploadProgress);
                nextReport = Time.realtimeSinceStartup + 0.033f;
            }
            yield return null;
        }
        if (TransportFailed(www, url))
        {
            onUploaded(false);
            yield break;
        }
        onUploading?.Invoke(1f);
        var answer = ReadAnswer<Response>(www, strict: true, "upload Exception : ");
        if (answer is { response: "SAVED" or "SUCCESS" })
        {
            AppLog._("File upload has been succes! Code: " + answer.response);
            onUploaded(true);
        }
        else
        {
            AppLog._("File upload has been failed! " + www.downloadHandler.text);
            onUploaded(false);
        }
    }

    /// <summary>The older single-image upload: the image text in a token signed with the device identifier, tied to the stored "formid".</summary>
    public static void UploadImage(string image, Action<bool> onUploaded, Slider? progressBar = null) => Run(UploadImageTask(image, null, onUploaded, progressBar));

    /// <summary>
    /// The older single-image upload tied to the given form id rather than to the stored "formid", which any other
    /// form upload of the queue may have changed meanwhile.
    /// </summary>
    public static void UploadImage(string image, int formId, Action<bool> onUploaded, Slider? progressBar = null) =>
        Run(UploadImageTask(image, formId, onUploaded, progressBar));

    private static IEnumerator UploadImageTask(string image, int? formId, Action<bool> onUploaded, Slider? progressBar)
    {
        var url = PROJECT_BASE_URL + UPLOAD_IMAGE;
        string? token;
        try
        {
            token = formId is { } id
                ? JsonWebToken.Encode(new OrderedDictionary<string, object?> { ["formid"] = id, ["data"] = image }, DEVICE_ID)
                : HashHelper.UploadImageToken(image);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            AppLog.Error("_UploadImage: " + e.Message);
            token = null;
        }
        if (token == null)
        {
            yield return null;
            onUploaded(false);
            yield break;
        }
        using var www = PrepareUpload(PostForm(url, [new("deviceID", DEVICE_ID), new("data", token)]));
        foreach (var frame in SendShowingProgress(www, progressBar)) yield return frame;
        if (TransportFailed(www, url))
        {
            onUploaded(false);
            yield break;
        }
        AppLog.API("_UploadImage", "upload response :" + www.downloadHandler.text);
        var answer = ReadAnswer<Response>(www, strict: true, "upload Exception : ");
        onUploaded(answer is { response: "SAVED" });
    }

    /// <summary>
    /// Creates the patient on the server only: success means the server stored it and gave its id. Unlike
    /// <see cref="CreateNewPatient"/> nothing falls back to a local offline patient, so a package never counts an
    /// unreachable server as a delivered patient.
    /// </summary>
    public static void CreatePatientOnServer(Patient patient, Action<bool, int> onDone) => Run(CreatePatientOnServerTask(patient, onDone));

    private static IEnumerator CreatePatientOnServerTask(Patient patient, Action<bool, int> onDone)
    {
        var url = PROJECT_BASE_URL + NEW_PATIENT;
        var form = NewPatientFormOrNull(patient);
        if (form == null)
        {
            yield return null;
            onDone(false, -1);
            yield break;
        }
        using var www = PrepareUpload(PostForm(url, form));
        yield return www.SendWebRequest();
        if (TransportFailed(www, url))
        {
            onDone(false, -1);
            yield break;
        }
        var answer = ReadAnswer<AddedUserResponse>(www, strict: true, "_CreateNewPatient");
        if (answer is { response: "SUCCESS", last_id: > 0 }) onDone(true, answer.last_id);
        else onDone(false, -1);
    }

    /// <summary>A package file's whole text; null (and an error line) when it cannot be read.</summary>
    private static string? ReadText(string path, string label)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            AppLog.Error(label + ": the file cannot be read: " + e.Message, false);
            return null;
        }
    }
}
