using Engine.Storage;

namespace App.Main;

/// <summary>The test-mode switch of the start screen, kept in the preference store.</summary>
public static class ModeHelper
{
    public static bool testMode
    {
        get => PlayerPrefs.GetInt(PrefKeys.ModeTest, 0) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.ModeTest, value ? 1 : 0);
    }
}
