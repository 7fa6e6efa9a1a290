using App.Helpers;
using Engine.Storage;

namespace App.Main;

/// <summary>
/// Stored developer and server settings. The settings screen extends this class in another part
/// and fills in the partial hooks that mirror values into its fields.
/// </summary>
public partial class Settings
{
    public const string DEVELOPER_PREF = PrefKeys.DeveloperMode;
    public const string APIURL_PREF = PrefKeys.ApiUrl;
    public const string AUTOSCAN_PREF = PrefKeys.DefaultAutoScan;

    /// <summary>The default server base address, a setting of the build.</summary>
    public static string APIURL_DEFAULT => BuildSettings.Current.ApiUrl;

    /// <summary>The test server address, a setting of the build.</summary>
    public static string APIURL_OFFLINE => BuildSettings.Current.TestServerUrl;

    /// <summary>Developer mode as the rest of the app consults it: true in every state.</summary>
    public static bool developerMode => true;

    /// <summary>The stored developer switch; it shows the developer controls but does not change <see cref="developerMode"/>.</summary>
    public static bool devMode { get => AppRuntime.Current.DevMode; private set => AppRuntime.Current.DevMode = value; }

    /// <summary>The server base address: the stored one, or the default when none is stored.</summary>
    public static string ApiUrl => PlayerPrefs.GetString(APIURL_PREF, APIURL_DEFAULT);

    /// <summary>Whether a target is captured automatically when reached.</summary>
    public static bool AutoScan => PlayerPrefs.GetInt(AUTOSCAN_PREF, 0) == 1;

    public static void SetDevModePref(bool v)
    {
        devMode = v;
        PlayerPrefs.SetInt(DEVELOPER_PREF, v ? 1 : 0);
    }

    public static void SetApiURL(string v) => PlayerPrefs.SetString(APIURL_PREF, v);

    public static void SetApiServer(string url) => SetApiURL(url);

    /// <summary>
    /// Back to the build's address: the stored choice goes, so the address follows the setting (the built-in
    /// demo server has a new port on every run) instead of a copy of it.
    /// </summary>
    public static void SetDefaultApi()
    {
        PlayerPrefs.DeleteKey(APIURL_PREF);
        ShowApiAddress(APIURL_DEFAULT);
    }

    public static void SetOfflineApi()
    {
        SetApiURL(APIURL_OFFLINE);
        ShowApiAddress(APIURL_OFFLINE);
    }

    public static void SetAutoScan(bool val)
    {
        PlayerPrefs.SetInt(AUTOSCAN_PREF, val ? 1 : 0);
        AppLog.Log("set default autoscan " + val);
        AppLog.Log("set default autoscan " + PlayerPrefs.GetInt(AUTOSCAN_PREF, 0));
    }

    /// <summary>Shows the account's PDF password on the settings screen when that screen exists.</summary>
    public static void SetPDFPasswordString(string password) => ShowPdfPassword(password);

    /// <summary>Puts the address into the settings screen's address field, when the screen exists.</summary>
    static partial void ShowApiAddress(string url);

    /// <summary>Puts the password into the settings screen's PDF-password field, when the screen exists.</summary>
    static partial void ShowPdfPassword(string password);
}
