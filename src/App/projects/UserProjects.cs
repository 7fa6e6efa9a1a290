using System.Globalization;
using App.API.ResponseObjects;
using App.Helpers;
using Engine;
using Engine.Storage;

namespace App.Main;

/// <summary>
/// Which variant of the app the user sees, from the user's project. The flags start false, are
/// restored from the preference store for an offline start, are raised by every user record and
/// are only cleared by <see cref="ResetUserProjects"/>.
/// </summary>
public static class UserProjects
{
    public const string PPF_WOUND = PrefKeys.UserProjectWound;
    public const string PPF_TELEDERMA = PrefKeys.UserProjectTeledermatology;

    private static ref bool _wound => ref AppRuntime.Current.Wound;
    private static ref bool _teledermatology => ref AppRuntime.Current.Teledermatology;

    /// <summary>The registered screen elements whose visibility follows the flags.</summary>
    public static List<UserProjectHelper> elements => AppRuntime.Current.ProjectElements;

    public static bool wound
    {
        get => _wound;
        set { _wound = value; HandleAll(); }
    }

    public static bool teledermatology
    {
        get => _teledermatology;
        set { _teledermatology = value; HandleAll(); }
    }

    public static bool lung { get => AppRuntime.Current.Lung; set => AppRuntime.Current.Lung = value; }
    public static bool knee { get => AppRuntime.Current.Knee; set => AppRuntime.Current.Knee = value; }

    /// <summary>Applies the project of a user record received from the server.</summary>
    public static bool SetUserProjects(GetUserResponseData loginResponse) => SetUserProjects(loginResponse.project);

    /// <summary>
    /// Raises the flags named in the user's project and stores the two variant flags. Answers false,
    /// storing nothing, when neither or both variants end up set: such a record is not usable.
    /// </summary>
    public static bool SetUserProjects(string? project)
    {
        project ??= "";
        if (project.Contains("wound", StringComparison.Ordinal)) wound = true;
        if (project.Contains("teledermatology", StringComparison.Ordinal)) teledermatology = true;
        if (project.Contains("lung", StringComparison.Ordinal)) lung = true;
        if (project.Contains("knee", StringComparison.Ordinal)) knee = true;
        AppLog.Log(string.Format(CultureInfo.InvariantCulture, "w [{0}],t [{1}],l [{2}],k [{3}]", Bit(wound), Bit(teledermatology), Bit(lung), Bit(knee)));
        if (wound == teledermatology) return false;
        PlayerPrefs.SetInt(PPF_WOUND, Bit(wound));
        PlayerPrefs.SetInt(PPF_TELEDERMA, Bit(teledermatology));
        return true;
    }

    /// <summary>Restores the variant flags stored by the last usable user record.</summary>
    public static void LoadOfflineData()
    {
        wound = PlayerPrefs.GetInt(PPF_WOUND, 0) == 1;
        teledermatology = PlayerPrefs.GetInt(PPF_TELEDERMA, 0) == 1;
    }

    public static void ResetUserProjects()
    {
        wound = false;
        teledermatology = false;
        lung = false;
        knee = false;
    }

    /// <summary>Registers an element (once) and applies the flags to it.</summary>
    public static void CheckThis(UserProjectHelper e)
    {
        AppLog.Log("UserProjects.CheckThis " + e.name);
        if (!elements.Contains(e))
        {
            elements.Add(e);
            if ((!wound && e.showIfWound) || (!teledermatology && e.showIfTeledermatology))
                e.gameObject.SetActive(false);
        }
        HandleThis(e);
    }

    /// <summary>Shows or hides the element by the flags that are set; a flag that is not set changes nothing.</summary>
    public static void HandleThis(UserProjectHelper e)
    {
        if (!e) return;
        var go = e.gameObject;
        if (wound)
        {
            if (e.showIfWound) go.SetActive(true);
            if (e.hideIfWound) go.SetActive(false);
        }
        if (teledermatology)
        {
            if (e.showIfTeledermatology) go.SetActive(true);
            if (e.hideIfTeledermatology) go.SetActive(false);
        }
    }

    public static void HandleAll()
    {
        elements.RemoveAll(e => !e);
        // Showing an element can register further elements; work on a copy.
        foreach (var e in elements.ToArray()) HandleThis(e);
    }

    public static void RemoveElement(UserProjectHelper e) => elements.Remove(e);

    private static int Bit(bool b) => b ? 1 : 0;
}
