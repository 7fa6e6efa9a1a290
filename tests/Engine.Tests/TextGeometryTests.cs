/*
 * Checks the mapping between window positions and caret indices: clicks, the scrolling of a long
 * line, and moves between wrapped lines. A fixed-width measure replaces real fonts, so each
 * expected index follows from simple arithmetic. Field builds the input field and also sets Box,
 * the rectangle passed to the geometry calls, so it has to run before Box is read.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Where clicks and Up/Down put the caret, with every glyph 10 pixels wide.</summary>
[Collection("Engine")]
public sealed class TextGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 1280, screenHeight: 720);
    private readonly Canvas _canvas = Factory.Canvas();
    /// <summary>
    /// The width depends on the number of UTF-16 units alone; the other two arguments are ignored.
    /// An emoji made of two units is therefore 20 wide.
    /// </summary>
    private readonly TextGeometry _geo = new((text, _, _) => 10f * text.Length);
    public void Dispose() => _host.Dispose();

    private InputField Field(string text, bool multiLine, float width)
    {
        var f = Factory.InputField(_canvas, "f", "");
        if (multiLine) f.lineType = LineType.MultiLineNewline;
        f.textComponent!.alignment = TextAnchor.UpperLeft;
        f.textComponent.fontSize = 10;
        f.text = text;
        Box = new Rect(100, 50, width, 200);
        return f;
    }

    private Rect Box { get; set; }

    [Theory]
    // click x (the text starts at 100), caret index: the nearest glyph boundary, never past the end
    [InlineData(90, 0)]
    [InlineData(104, 0)]
    [InlineData(106, 1)]
    [InlineData(114, 1)]
    [InlineData(116, 2)]
    [InlineData(500, 5)]
    public void A_click_on_a_line_takes_the_nearest_boundary(float x, int index)
    {
        // The boundaries lie at 100, 110 and so on up to 150. 104 is nearest to 100 and gives 0,
        // while 106 is nearest to 110 and gives 1. Positions outside the text go to its first or
        // last index.
        var f = Field("hello", multiLine: false, width: 300);
        Assert.Equal(index, _geo.CaretIndexAt(f, f.textComponent!, Box, x, 55));
    }

    [Fact]
    public void A_click_never_lands_inside_a_surrogate_pair()
    {
        // Index 2 would split the emoji. Its two ends, at 110 and 130, are equally far from the
        // click, so either is accepted.
        var f = Field("a😀b", multiLine: false, width: 300);
        // The emoji is two code units here, so its middle boundary sits at x = 120.
        Assert.NotEqual(2, _geo.CaretIndexAt(f, f.textComponent!, Box, 120, 55));
    }

    [Fact]
    public void A_long_focused_line_scrolls_so_a_click_maps_to_what_is_shown()
    {
        // The text is 400 wide in a box of 100, so with the caret at 40 the start of the line must
        // move left of the box for the caret to be seen.
        var f = Field(new string('x', 40), multiLine: false, width: 100);
        f.Focus();
        f.caretPosition = 40;
        var (x, _, _, _) = _geo.FieldLine(f, f.textComponent!, Box);
        Assert.True(x < Box.x, "the line was not scrolled to the caret");
        Assert.Equal(40, _geo.CaretIndexAt(f, f.textComponent!, Box, Box.x + Box.width - 1, 55));
    }

    [Theory]
    // "abc def ghi" wraps into three lines at 45 pixels; caret index, lines moved, index reached
    [InlineData(5, 1, 9)]
    [InlineData(5, -1, 1)]
    [InlineData(1, -1, 0)]
    [InlineData(9, 1, 11)]
    [InlineData(11, -2, 3)]
    public void Up_and_down_keep_the_caret_column_and_stop_at_the_ends(int caret, int delta, int index)
    {
        // Four glyphs fit in 45, so the lines start at 0, 4 and 8. Caret 5 is column 1 of the
        // second line: down gives 8 + 1 = 9, up gives 1. Moving up from the first line goes to 0,
        // and down from the last goes to 11.
        var f = Field("abc def ghi", multiLine: true, width: 45);
        f.caretPosition = caret;
        Assert.Equal(index, _geo.CaretIndexOnLine(f, f.textComponent!, Box, delta));
    }

    [Fact]
    public void A_click_in_a_multi_line_field_picks_the_line_under_it()
    {
        var f = Field("abc def ghi", multiLine: true, width: 45);
        var lh = TextGeometry.LineHeight(10);
        // One and a half line heights down is the middle of the second line, and 111 is nearest to
        // its column 1, so 4 + 1 = 5. A click below the last line counts as being on that line.
        Assert.Equal(5, _geo.CaretIndexAt(f, f.textComponent!, Box, 111, Box.y + lh * 1.5f));
        Assert.Equal(11, _geo.CaretIndexAt(f, f.textComponent!, Box, 190, Box.y + lh * 9));
        // A single-line field has no line to move to, which is reported as null rather than as an
        // unchanged index.
        Assert.Null(_geo.CaretIndexOnLine(Field("abc", multiLine: false, width: 45), f.textComponent!, Box, 1));
    }
}
