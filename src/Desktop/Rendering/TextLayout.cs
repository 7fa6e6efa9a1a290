/*
 * Breaks text greedily: words join a line while the caller's measure says it fits, so the code
 * knows no font and works in the caller's unit. A line that already fits, or any line when
 * wrapping is off or the width is not positive, passes through whole; otherwise Wrap cuts an
 * over-wide word with repeated FitPrefix calls.
 */
namespace Desktop.Rendering;

/// <summary>Line breaking of UI texts: explicit line breaks, word wrap, and over-long words split by letter.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure, bool wrap = true)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(raw) <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            var current = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // A single word wider than the box is broken between letters.
                while (current.Length > 1 && measure(current) > maxWidth)
                {
                    var cut = FitPrefix(current, maxWidth, measure);
                    lines.Add(current[..cut]);
                    current = current[cut..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    private static int FitPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        // The caller has seen that the whole word is too wide, so the answer is at most Length -
        // 1. It is at least 1 even if one letter is too wide, which keeps Wrap's loop moving.
        int lo = 1, hi = word.Length - 1;
        while (lo < hi)
        {
            // Rounds up: with lo 3 and hi 4, rounding down would try 3 again forever.
            var mid = (lo + hi + 1) / 2;
            if (measure(word[..mid]) <= maxWidth) lo = mid; else hi = mid - 1;
        }
        // Never split a surrogate pair.
        if (lo < word.Length && char.IsLowSurrogate(word[lo]) && lo > 1) lo--;
        return lo;
    }
}
