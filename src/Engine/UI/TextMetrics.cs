namespace Engine.UI;

/// <summary>Measures texts for layout; the window host puts in the widths of its real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in canvas units of one line of text drawn at <paramref name="fontSize"/> canvas units on a canvas of <paramref name="scale"/> pixels per unit.</summary>
    float Width(string text, float fontSize, bool bold, float scale);
}

/// <summary>
/// Text sizes the engine needs without drawing: the preferred size of a fitted text and the lines of a
/// multi-line field. Lines are as tall as the renderer draws them, so both sides agree on what is in view.
/// </summary>
public static class TextMetrics
{
    /// <summary>Glyph widths without fonts: half the font size per character (headless hosts and tests).</summary>
    public sealed class Approximate : ITextMeasurer
    {
        public static readonly Approximate Instance = new();
        public float Width(string text, float fontSize, bool bold, float scale) => text.Length * fontSize * 0.5f;
    }

    private static ref ITextMeasurer _measurer => ref EngineRuntime.Current.State.Measurer;

    public static ITextMeasurer measurer
    {
        get => _measurer;
        set => _measurer = value ?? Approximate.Instance;
    }

    /// <summary>Height of one line in canvas units: whole pixels, as drawn.</summary>
    public static float LineHeight(float fontSize, float scale)
    {
        if (scale <= 0) scale = 1;
        return MathF.Ceiling(fontSize * scale * 1.2f) / scale;
    }

    public static bool IsBold(Text t) => t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    public static float ScaleOf(Component c) => c.GetComponentInParent<Canvas>() is { } canvas ? canvas.rootCanvas.scaleFactor : 1f;

    /// <summary>
    /// The lines of <paramref name="text"/> in a box <paramref name="width"/> canvas units wide, with the text's
    /// style. Kept on the text until something that changes them changes, so a layout of every frame measures
    /// only what changed.
    /// </summary>
    public static IReadOnlyList<(int start, int length)> Lines(string text, Text style, float width, float scale)
    {
        var m = _measurer;
        var key = new LineKey(text, width, style.fontSize, style.fontStyle, style.wrap, scale, m);
        if (style._lines is { } cached && style._linesKey == key) return cached;
        var bold = IsBold(style);
        float size = style.fontSize;
        var lines = TextLayout.WrapSpans(text, width, s => m.Width(s, size, bold, scale), style.wrap);
        style._lines = lines;
        style._linesKey = key;
        return lines;
    }

    internal readonly record struct LineKey(string Text, float Width, int FontSize, FontStyle Style, bool Wrap, float Scale, ITextMeasurer Measurer);

    /// <summary>Width of the widest line, unwrapped.</summary>
    public static float NaturalWidth(string text, Text style, float scale)
    {
        var key = new LineKey(text, 0, style.fontSize, style.fontStyle, false, scale, _measurer);
        if (style._naturalWidthKey == key) return style._naturalWidth;
        var widest = 0f;
        foreach (var (start, length) in TextLayout.WrapSpans(text, 0, _ => 0, wrap: false))
            widest = MathF.Max(widest, _measurer.Width(text.Substring(start, length), style.fontSize, IsBold(style), scale));
        style._naturalWidthKey = key;
        style._naturalWidth = widest;
        return widest;
    }

    /// <summary>Height of the text wrapped at <paramref name="width"/>.</summary>
    public static float Height(string text, Text style, float width, float scale) =>
        Lines(text, style, width, scale).Count * LineHeight(style.fontSize, scale);
}
