using Engine.Platform;

namespace App.Main;

/// <summary>
/// The fields of the active examination that the photo limits depend on. The process manager
/// publishes them through <see cref="Constants.ActiveProcess"/>.
/// </summary>
public readonly record struct ActiveProcessInfo(bool documentPhotoSession, string examination_type, bool practice);

/// <summary>Named constants of the app and the photo limits of the active examination.</summary>
public static class Constants
{
    public const string KEY_FILENAME = "key.pgp";
    public const string KEY_ID_FILENAME = "id.key";
    public const string IV_FILENAME = "key.iv.txt";
    public const string FORM_FILENAME = "form.dat";
    public const string FORM_ID_FILENAME = "id.form.txt";
    public const string ADDITIONAL_PHOTO_SESSION_FILENAME = "additionalPhotoSession";
    public const string UPLOADABLE_PATIENT = "patient.txt";
    public const string PATIENT_UID_FILENAME = "patuid.txt";
    public const string ADDITIONAL_QUESTIONS_ANSWERS_FILENAME = "answers.txt";
    public const string PROCESS_JSON = "process.json";
    public const string QUE_LIST = PrefKeys.QueueList;
    public const string UPLOAD_PAUSED = PrefKeys.UploadPaused;
    public const string ACTIVE_PROCESS = PrefKeys.ActiveProcess;
    public const string AUTO_EXP_PREFS_KEY = PrefKeys.AutoExp;
    public const string RAYCAST_PLANE_NAME = "RaycastPlane";
    public const string SCAN_BLANK_TAG_NAME = "ScanBlank";
    public const bool CALCULATE_ANGLE_OF_RAYCAST = true;
    public const string LATEST_PGP_FILENAME = "latestPGP.pub";

    public const string EXAM_WOUND_BASELINE = "wound_baseline";
    public const string EXAM_WOUND_MONITORING = "wound_monitoring";

    /// <summary>Where the server's envelope public key is fetched: a setting, by default the server base address + "api_public_key.txt".</summary>
    public static string LATEST_PGP_URL => BuildSettings.Current.EffectivePublicKeyUrl;

    /// <summary>Where the fetched public key is cached.</summary>
    public static string LATEST_PGP_KEY => Path.Combine(Platform.PersistentDataPath, LATEST_PGP_FILENAME);

    /// <summary>
    /// The active examination, or null when none is active. The process manager sets this once;
    /// until then no examination counts as active.
    /// </summary>
    public static Func<ActiveProcessInfo?> ActiveProcess { get => AppRuntime.Current.ActiveProcess; set => AppRuntime.Current.ActiveProcess = value; }

    public static int MAX_IMAGE_COUNT
    {
        get
        {
            var p = ActiveProcess();
            if (p is { } active)
            {
                if (active.documentPhotoSession) return 0;
                if (UserProjects.teledermatology) return 10;
                if (active.examination_type == EXAM_WOUND_BASELINE) return 5;
                if (active.examination_type == EXAM_WOUND_MONITORING) return 1;
            }
            return InWindowsEditor ? 5 : 41;
        }
    }

    public static int FREE_PHOTO_LIMIT => MAX_IMAGE_COUNT + 1;

    public static int SKIP_PHOTO_LIMIT
    {
        get
        {
            if (ActiveProcess() is { } active)
            {
                if (active.practice) return 3;
                if (UserProjects.teledermatology) return 5;
                if (active.examination_type == EXAM_WOUND_BASELINE) return 1;
            }
            return MAX_IMAGE_COUNT + 1;
        }
    }

    private static bool InWindowsEditor => Platform.IsReady && Platform.IsEditor && OperatingSystem.IsWindows();
}
