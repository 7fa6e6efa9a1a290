using Engine.UI;

namespace App.Main;

public static partial class TranslationHelper
{
    /// <summary>The text element's key in <paramref name="language"/>; when that is empty, the text shown.</summary>
    public static string GetLocalizedTextTranslate(Text text, string language)
    {
        var key = text.GetComponent<LocalizedText>()?.key ?? "";
        var translated = key.Length > 0 ? GetOtherLanguageTranslationText(key, language) : "";
        return translated.Length > 0 ? translated : text.text;
    }

    /// <summary>The selected option's key in <paramref name="language"/>; when that is empty, the option text shown.</summary>
    public static string GetSelectedOptionTranslate(Dropdown dropd, string language)
    {
        var shown = dropd.value >= 0 && dropd.value < dropd.options.Count ? dropd.options[dropd.value].text : "";
        var key = dropd.GetComponent<LocalizedDropdown>()?.KeyAt(dropd.value) ?? "";
        var translated = key.Length > 0 ? GetOtherLanguageTranslationText(key, language) : "";
        return translated.Length > 0 ? translated : shown;
    }
}
