using App.Helpers;
using Engine;

namespace App.Main;

/// <summary>Screen elements whose visibility follows the project flags.</summary>
public static partial class UserProjects
{
    /// <summary>The registered screen elements whose visibility follows the flags.</summary>
    public static readonly List<UserProjectHelper> elements = new();

    static partial void ApplyToElements() => HandleAll();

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

}
