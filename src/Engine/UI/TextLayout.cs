namespace Engine.UI;

/// <summary>Line breaking of UI texts: explicit line breaks, word wrap, and over-long words split by letter.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure, bool wrap = true) =>
        WrapSpans(text, maxWidth, measure, wrap).Select(s => text.Substring(s.start, s.length)).ToList();

    /// <summary>
    /// The lines as ranges of <paramref name="text"/>, so a caret index can be found on its line. The space
    /// at a wrap and the line break (with a '\r' before it) belong to no line.
    /// </summary>
    public static List<(int start, int length)> WrapSpans(string text, float maxWidth, Func<string, float> measure, bool wrap = true)
    {
        var lines = new List<(int, int)>();
        for (var lineStart = 0; ;)
        {
            var nl = text.IndexOf('\n', lineStart);
            var end = nl < 0 ? text.Length : nl;
            if (nl >= 0 && end > lineStart && text[end - 1] == '\r') end--;
            WrapLine(text, lineStart, end, maxWidth, measure, wrap, lines);
            if (nl < 0) break;
            lineStart = nl + 1;
        }
        return lines;
    }

    private static void WrapLine(string text, int from, int to, float maxWidth, Func<string, float> measure, bool wrap, List<(int, int)> lines)
    {
        if (!wrap || maxWidth <= 0 || measure(text[from..to]) <= maxWidth)
        {
            lines.Add((from, to - from));
            return;
        }
        int curStart = from, curLen = 0;
        for (var ws = from; ;)
        {
            var space = text.IndexOf(' ', ws, to - ws);
            var we = space < 0 ? to : space;
            var candidateStart = curLen == 0 ? ws : curStart;
            if (measure(text[candidateStart..we]) <= maxWidth)
            {
                curStart = candidateStart;
                curLen = we - candidateStart;
            }
            else
            {
                if (curLen > 0) lines.Add((curStart, curLen));
                curStart = ws;
                curLen = we - ws;
                // A single word wider than the box is broken between letters.
                while (curLen > 1 && measure(text.Substring(curStart, curLen)) > maxWidth)
                {
                    var cut = FitPrefix(text.Substring(curStart, curLen), maxWidth, measure);
                    lines.Add((curStart, cut));
                    curStart += cut;
                    curLen -= cut;
                }
            }
            if (space < 0) break;
            ws = we + 1;
        }
        lines.Add((curStart, curLen));
    }

    private static int FitPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        int lo = 1, hi = word.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(word[..mid]) <= maxWidth) lo = mid; else hi = mid - 1;
        }
        // Never split a surrogate pair.
        if (lo < word.Length && char.IsLowSurrogate(word[lo]) && lo > 1) lo--;
        return lo;
    }
}
