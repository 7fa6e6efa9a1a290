using App.Helpers;

namespace App.Main;

/// <summary>Lookups in a language other than the one on screen (documents are stored with Hungarian type names).</summary>
public static partial class TranslationHelper
{
    /// <summary>The text of key <paramref name="Name"/> in <paramref name="language"/>, or empty.</summary>
    public static string GetOtherLanguageTranslationText(string Name, string language)
    {
        var table = LocalizationManager.GetTable(language);
        if (table == null) return "";
        if (table.TryGetText(Name, out var text)) return text;
        AppLog.Log("nincs elerheto forditas az adott nyelven: " + Name + " " + "no phrase \"" + Name + "\" in " + language);
        return "";
    }
}
