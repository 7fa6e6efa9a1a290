/*
 * Turns the current language name from LocalizationManager, which may first load the phrase files,
 * into a short code, using DefaultCode when no language is loaded or the name is unmapped.
 */
using App.Helpers;

namespace App.Main;

/// <summary>The language code sent to the server for the current language.</summary>
public static class LanguageForAPI
{
    public const string DefaultCode = "hu";

    /// <summary>
    /// Keys must equal the phrase file's language part, case included: "German.txt" gives "de",
    /// "german.txt" falls to "hu".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> langDict = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Magyar"] = "hu",
        ["German"] = "de",
        ["English"] = "en",
    };

    public static string GetLang()
    {
        try
        {
            var language = LocalizationManager.RequireCurrentLanguage();
            AppLog.Log("Current language " + language);
            return langDict.TryGetValue(language, out var code) ? code : DefaultCode;
        }
        catch (InvalidOperationException e)
        {
            AppLog.Log("Localization not inited " + e.Message);
            return DefaultCode;
        }
    }
}
