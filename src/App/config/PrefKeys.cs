using App.API.ResponseObjects;
using Engine.Storage;

namespace App.Main;

/// <summary>
/// Every key the app keeps in the preference store, in one place, so that no key string is typed twice.
/// Ints hold 32-bit integers, the others text; the comment gives the value read when the key is absent.
/// </summary>
public static class PrefKeys
{
    /// <summary>string, "{}": the active process, encrypted with the device master key.</summary>
    public const string ActiveProcess = "activeProcess";
    /// <summary>string, absent: the persistent upload queue.</summary>
    public const string QueueList = "quelist";
    /// <summary>int, 0: 1 = uploads paused by the user or by offline mode.</summary>
    public const string UploadPaused = "uploadStatus.isPaused";
    /// <summary>int, absent: the device has logged in at least once (presence is what counts).</summary>
    public const string Registered = "registered";
    /// <summary>int, absent: the user logged out explicitly (presence is what counts).</summary>
    public const string LoggedOut = "loggedOut";
    /// <summary>string, absent: deleted on logout.</summary>
    public const string DeviceId = "device_id";
    /// <summary>int, -1: the last completely uploaded case.</summary>
    public const string LatestUploadedCaseId = "_latestUploadedCaseId";
    /// <summary>string, "": the selected country.</summary>
    public const string CountryId = "country_id";
    /// <summary>string, "FALSE": extended questionnaire enabled ("TRUE", "true" or "1").</summary>
    public const string LargeQuestionnaire = "large_questionnaire";
    /// <summary>string, "FALSE": own-use option shown ("TRUE", "true" or "1").</summary>
    public const string OwnUsePermitted = "own_use_permitted";
    /// <summary>int, 0: wound project flag for an offline start.</summary>
    public const string UserProjectWound = "userProjectWound";
    /// <summary>int, 0: teledermatology project flag for an offline start.</summary>
    public const string UserProjectTeledermatology = "userProjectTeledermatology";
    /// <summary>int, 0: test-mode switch.</summary>
    public const string ModeTest = "mode_test";
    /// <summary>int, 0: a form upload failed.</summary>
    public const string FormError = "form_error";
    /// <summary>int, 0: an image upload failed.</summary>
    public const string ImageError = "image_error";
    /// <summary>any, absent: a stored form awaiting resending.</summary>
    public const string Form = "form";
    /// <summary>int, 0: form identifier of the current upload (-1 when unreadable).</summary>
    public const string FormId = "formid";
    /// <summary>string, "": folder of a stored form.</summary>
    public const string DataDir = "data_dir";
    /// <summary>int, 0: first image index of a stored form.</summary>
    public const string FromId = "from_id";
    /// <summary>int, -1: chosen camera index, -1 = none chosen.</summary>
    public const string UserSelectedCam = "UserSelectedCam";
    /// <summary>int, 0: automatic-scan switch of the capture screen.</summary>
    public const string AutoExp = "auto_exp";
    /// <summary>int, 0: capture a target automatically when it is reached.</summary>
    public const string DefaultAutoScan = "defaultAutoScan";
    /// <summary>int, 0: developer controls shown.</summary>
    public const string DeveloperMode = "DeveloperMode";
    /// <summary>string, the default server address: server base address.</summary>
    public const string ApiUrl = "apiUrl";
    /// <summary>int, 0: the tutorial has been started once.</summary>
    public const string TutorialStarted = "first";
    /// <summary>int, 0: the tutorial has been completed.</summary>
    public const string TutorialCompleted = "complete_tutorial";
    /// <summary>string, absent: last examination folder with photographs.</summary>
    public const string Folder = "folder";
    /// <summary>string, "Magyar": the chosen language of the localization package.</summary>
    public const string Language = "kutivex.language";

    /// <summary>A stored text switch: true only for "TRUE", "true" or "1"; anything else, or no key, is false.</summary>
    public static bool IsTrueString(string key, string defaultValue = "FALSE") =>
        GetUserResponseData.IsTrueText(PlayerPrefs.GetString(key, defaultValue));
}
