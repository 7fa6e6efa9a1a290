using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Where a text's lines, its caret and a click land, in window pixels (boxes with their top-left corner
/// at x, y and y growing downwards). A host only measures text with the fonts it draws; the lines, the
/// sideways scroll of a one-line field and the caret index under a pixel are decided here, so drawing
/// and hit-testing agree on every host.
/// </summary>
public sealed class TextGeometry(Func<string, float, bool, float> measure)
{
    private readonly Func<string, float, bool, float> _measure = measure;
    private readonly ConditionalWeakTable<InputField, StrongBox<float>> _fieldScroll = new();

    /// <summary>Window pixels per canvas unit of the canvas being drawn or hit.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>Width of the caret drawn in a field.</summary>
    public float CaretWidth => Math.Max(1.5f, 2 * Scale);

    /// <summary>Width of a text at a pixel size, as the host draws it.</summary>
    public float Width(string text, float px, bool bold) => _measure(text, px, bold);

    public static float LineHeight(float px) => MathF.Ceiling(px * 1.2f);

    public static bool IsBold(Text style) => style.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>The lines of a text in a box and the pixel size they are drawn at (smaller under best fit).</summary>
    public (List<(int start, int length)> spans, float px) LayoutSpans(string text, Text style, Rect box)
    {
        var bold = IsBold(style);
        var px = style.fontSize * Scale;
        var spans = TextLayout.WrapSpans(text, box.width, s => _measure(s, px, bold), style.wrap);
        if (style.bestFit)
        {
            var min = Math.Max(1, style.minFontSize) * Scale;
            while (px > min && (spans.Count * LineHeight(px) > box.height + 0.5f || spans.Any(l => _measure(text.Substring(l.start, l.length), px, bold) > box.width + 0.5f)))
            {
                px = Math.Max(min, px - Math.Max(1, px * 0.08f));
                var p = px;
                spans = TextLayout.WrapSpans(text, box.width, s => _measure(s, p, bold), style.wrap);
            }
        }
        return (spans, px);
    }

    /// <summary>Top of a text block; a multi-line field's text taller than the field starts at the top, moved up by its scroll.</summary>
    public float FieldTextTop(InputField? field, Text style, Rect box, float total) =>
        field is { multiLine: true } && total > box.height + 0.5f ? box.y - field.textScroll * Scale : TextTop(style, box, total);

    public static float TextTop(Text style, Rect box, float total) => ((int)style.alignment / 3) switch
    {
        0 => box.y,
        1 => box.y + (box.height - total) / 2,
        _ => box.y + box.height - total,
    };

    public static float LineX(Text style, Rect box, float width) => ((int)style.alignment % 3) switch
    {
        0 => box.x,
        1 => box.x + (box.width - width) / 2,
        _ => box.x + box.width - width,
    };

    /// <summary>Width of the first <paramref name="n"/> characters as drawn.</summary>
    public float Prefix(string s, int n, float px, bool bold) => n <= 0 ? 0 : _measure(n >= s.Length ? s : s[..n], px, bold);

    /// <summary>The index in [from, to] of <paramref name="s"/> whose boundary lies nearest <paramref name="x"/> (from the start of s[from..]).</summary>
    public int NearestIndex(string s, int from, int to, float x, float px, bool bold)
    {
        var line = s[from..to];
        int lo = 0, hi = line.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (Prefix(line, mid, px, bold) < x) lo = mid + 1; else hi = mid;
        }
        // lo is the first boundary at or right of x; the one before may be nearer.
        if (lo > 0 && x - Prefix(line, lo - 1, px, bold) < Prefix(line, lo, px, bold) - x) lo--;
        if (lo > 0 && lo < line.Length && char.IsLowSurrogate(line[lo])) lo--;
        return from + lo;
    }

    /// <summary>
    /// The line of a one-line field. Text that fits follows the style's alignment; longer text scrolls
    /// sideways so the caret stays in view while focused, and shows its start otherwise. With
    /// <paramref name="follow"/> false the scroll placed last is kept (a click maps to what was on screen).
    /// </summary>
    public (float x, float y, float px, float lh) FieldLine(InputField field, Text style, Rect box, bool follow = true)
    {
        var bold = IsBold(style);
        var px = style.fontSize * Scale;
        var lh = LineHeight(px);
        var text = field.displayText;
        var width = _measure(text, px, bold);
        var caretRoom = CaretWidth + 1;
        var stored = _fieldScroll.GetValue(field, _ => new StrongBox<float>());
        var scroll = stored.Value;
        if (!field.isFocused) scroll = 0;
        else if (follow)
        {
            var caretX = Prefix(text, field.caretPosition, px, bold);
            var room = box.width - caretRoom;
            if (caretX - scroll > room) scroll = caretX - room;
            if (caretX < scroll) scroll = caretX;
        }
        scroll = Math.Clamp(scroll, 0, Math.Max(0, width + caretRoom - box.width));
        if (follow) stored.Value = scroll;
        var x = width + caretRoom > box.width ? box.x - scroll : LineX(style, box, width);
        var y = ((int)style.alignment / 3) switch { 0 => box.y, 1 => box.y + (box.height - lh) / 2, _ => box.y + box.height - lh };
        return (x, y, px, lh);
    }

    /// <summary>The lines of a multi-line field's text, their pixel size, line height and top.</summary>
    public (List<(int start, int length)> spans, float px, float lh, float top) Lines(string text, Text style, Rect box, InputField field)
    {
        var (spans, px) = LayoutSpans(text, style, box);
        var lh = LineHeight(px);
        return (spans, px, lh, FieldTextTop(field, style, box, spans.Count * lh));
    }

    public int IndexOnLine(string text, Text style, Rect box, List<(int start, int length)> spans, int li, float x, float px)
    {
        var bold = IsBold(style);
        var (start, length) = spans[li];
        var lineX = LineX(style, box, _measure(text.Substring(start, length), px, bold));
        return NearestIndex(text, start, start + length, x - lineX, px, bold);
    }

    /// <summary>The caret's line (the last one starting at or before it: a caret on a wrap's space ends the line before) and its x.</summary>
    public (int line, float x) CaretOnLine(string text, Text style, Rect box, List<(int start, int length)> spans, int caret, float px)
    {
        var bold = IsBold(style);
        var li = 0;
        while (li + 1 < spans.Count && spans[li + 1].start <= caret) li++;
        var (start, length) = spans[li];
        var line = text.Substring(start, length);
        return (li, LineX(style, box, _measure(line, px, bold)) + Prefix(line, Math.Clamp(caret - start, 0, length), px, bold));
    }

    /// <summary>
    /// The caret index under a window pixel in a field whose text sits in <paramref name="box"/>, by the widths
    /// of the glyphs as drawn (the masked text for passwords), on the line and at the sideways scroll last placed.
    /// </summary>
    public int CaretIndexAt(InputField field, Text style, Rect box, float pixelX, float pixelY)
    {
        var text = field.displayText;
        if (!field.multiLine)
        {
            var (x, _, px, _) = FieldLine(field, style, box, follow: false);
            return NearestIndex(text, 0, text.Length, pixelX - x, px, IsBold(style));
        }
        var (spans, fitted, lh, top) = Lines(text, style, box, field);
        return IndexOnLine(text, style, box, spans, Math.Clamp((int)MathF.Floor((pixelY - top) / lh), 0, spans.Count - 1), pixelX, fitted);
    }

    /// <summary>
    /// Up/Down in a multi-line field: the index on the line above or below, nearest the caret's x; past the
    /// first or last line, the start or end of the text. Null for a one-line field.
    /// </summary>
    public int? CaretIndexOnLine(InputField field, Text style, Rect box, int lineDelta)
    {
        if (!field.multiLine) return null;
        var text = field.displayText;
        var (spans, fitted, _, _) = Lines(text, style, box, field);
        var (li, x) = CaretOnLine(text, style, box, spans, field.caretPosition, fitted);
        var target = li + lineDelta;
        if (target < 0) return 0;
        if (target >= spans.Count) return text.Length;
        return IndexOnLine(text, style, box, spans, target, x, fitted);
    }
}
