/*
 * Strips accents by splitting letters from their marks, so a letter with no canonical
 * decomposition, such as "ø", passes through unchanged.
 */
using System.Globalization;
using System.Text;

namespace App.Helpers;

public static class StringHelper
{
    /// <summary>"Árvíztűrő" → "Arvizturo": decompose, drop the combining marks, recompose.</summary>
    public static string RemoveDiacritics(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(c);
        // Rejoins what the split left apart, such as Hangul syllables, whose parts are not marks.
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }
}
