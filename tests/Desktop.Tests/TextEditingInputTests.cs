/*
 * Drives an input field and a dropdown through InputRouter with simulated keys and mouse, and
 * checks the text, caret, selection, clipboard and scrolling that result. Each test builds its
 * widgets, runs frames on the headless host, then hands key events or pointer frames straight to
 * the router. The clipboard and the clock are plain fields that the router reaches through
 * lambdas, so a test can set or read them between two steps. xUnit makes a new instance for each
 * test case, so this state does not pass from one case to the next.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Keys, clipboard and the mouse on a text field and an open list, through the router (1920x1080, one unit per pixel).</summary>
[Collection("engine state")]
public sealed class TextEditingInputTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the canvas is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = Factory.Canvas();
    private readonly InputRouter _input;
    private string? _clipboard;
    /// <summary>
    /// Time moves only when a test changes this, which makes the gaps between clicks exact.
    /// </summary>
    private double _now;

    // A stand-in font of 20 pixels per character, the text starting 16 pixels into the field.
    private const float Glyph = 20;

    /// <summary>
    /// The caret index is the distance past the 16-pixel inset divided by the character width,
    /// rounded to the nearest gap and clamped to the text. With the field's left edge at 100, x =
    /// 180 gives (180 - 100 - 16) / 20 = 3.2, so index 3.
    /// </summary>
    public TextEditingInputTests() =>
        _input = new InputRouter(() => _clipboard, s => _clipboard = s)
        {
            Clock = () => _now,
            CaretIndexAt = (f, p) => Math.Clamp((int)MathF.Round((p.X - f.rectTransform.GetWorldRect().xMin - 16) / Glyph), 0, f.text.Length),
        };

    public void Dispose() => _host.Dispose();

    private InputField Field(ContentType type = ContentType.Standard, float top = 100, Engine.Component? parent = null)
    {
        var f = Factory.InputField(parent ?? _canvas, "f", "", type).At(100, top, 600, 60);
        _host.RunFrames(1);
        return f;
    }

    /// <summary>
    /// Turns a script into key events, one per space-separated word. "t:" types the rest, with "_"
    /// for a space because a real space would split the word; "c-" and "s-" hold Ctrl or Shift.
    /// Thus "c-c" is Ctrl+C, while a bare "c" is the C key alone. Events are made lazily, so an
    /// unknown name throws only while the router reads the sequence.
    /// </summary>
    private static IEnumerable<KeyEvent> Keys(string script)
    {
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (op.StartsWith("t:", StringComparison.Ordinal)) { yield return KeyEvent.Typed(op[2..].Replace('_', ' ')); continue; }
            var ctrl = op.StartsWith("c-", StringComparison.Ordinal);
            var shift = op.StartsWith("s-", StringComparison.Ordinal);
            var name = ctrl || shift ? op[2..] : op;
            var key = name switch
            {
                "left" => KeyboardKey.Left,
                "right" => KeyboardKey.Right,
                "home" => KeyboardKey.Home,
                "end" => KeyboardKey.End,
                "del" => KeyboardKey.Delete,
                "bs" => KeyboardKey.Backspace,
                "a" => KeyboardKey.A,
                "c" => KeyboardKey.C,
                "x" => KeyboardKey.X,
                "v" => KeyboardKey.V,
                _ => throw new ArgumentException(op),
            };
            yield return KeyEvent.Press(key, ctrl, shift);
        }
    }

    /// <summary>
    /// The bar in the expected text marks the caret. In "t:abcdef left left s-left s-left c-x" the
    /// caret goes from 6 to 4, Shift extends the selection back to 2, and the cut takes "cd",
    /// leaving "ab|ef". The paste case also shows that a CR LF pair enters the field as one space
    /// while the clipboard keeps it.
    /// </summary>
    [Theory]
    [InlineData("t:Kovács_Anna home t:dr._", null, "dr. |Kovács Anna", null)]
    [InlineData("t:Kovács_Anna c-left c-bs", null, "|Anna", null)]
    [InlineData("t:Kovács_Anna home c-del", null, "| Anna", null)]
    [InlineData("t:abcdef left left s-left s-left c-c", null, "ab|cdef", "cd")]
    [InlineData("t:abcdef left left s-left s-left c-x", null, "ab|ef", "cd")]
    [InlineData("t:abcdef home s-end c-x", null, "|", "abcdef")]
    [InlineData("t:abcdef left s-home c-v", "Ő\r\nű", "Ő ű|f", "Ő\r\nű")]
    [InlineData("t:abcdef c-a t:x", null, "x|", null)]
    [InlineData("t:abc home del end bs", null, "b|", null)]
    public void KeysEditAtTheCaret(string script, string? clipboardBefore, string after, string? clipboardAfter)
    {
        var f = Field();
        f.Focus();
        _clipboard = clipboardBefore;
        _input.Keyboard(Keys(script));
        Assert.Equal(after.Replace("|", ""), f.text);
        Assert.Equal(after.IndexOf('|'), f.caretPosition);
        Assert.Equal(clipboardAfter, _clipboard);
    }

    [Fact]
    public void PasswordSelectionIsNeverCopiedOrCut()
    {
        var f = Field(ContentType.Password);
        f.Focus();
        _clipboard = "unchanged";
        _input.Keyboard(Keys("t:titok c-a c-c c-x"));
        Assert.Equal("unchanged", _clipboard);
        Assert.Equal("titok", f.text);
        // Select all followed by Delete empties the field, so a selection does work here and only
        // copying and cutting are refused.
        _input.Keyboard(Keys("c-a del"));
        Assert.Equal("", f.text);
    }

    /// <summary>
    /// The three flags are pressed, down and released: a press sets the first two, a drag only the
    /// second, a release only the third. A click therefore takes a Press and a Release.
    /// </summary>
    private void Press(float x, float y, bool shift = false) => _input.HandlePointer(new PointerFrame(new Vector2(x, y), true, true, false, 0, shift));
    private void Hold(float x, float y) => _input.HandlePointer(new PointerFrame(new Vector2(x, y), false, true, false, 0));
    private void Release(float x, float y) => _input.HandlePointer(new PointerFrame(new Vector2(x, y), false, false, true, 0));
    private void Wheel(float x, float y, float steps) => _input.HandlePointer(new PointerFrame(new Vector2(x, y), false, false, false, steps));

    [Fact]
    public void MousePlacesTheCaretAndDragOrShiftClickSelects()
    {
        var view = Factory.ScrollView(_canvas, "form").At(0, 0, 1920, 600);
        var f = Factory.InputField(view.content!, "name", "");
        f.Rect().sizeDelta = new Vector2(0, 60);
        // Twenty rows of 100 make the content far taller than the 600-high view, so the form could
        // scroll and the unchanged offset checked below means something.
        for (var i = 0; i < 20; i++) Factory.Button(view.content!, "row" + i, "Row").Rect().sizeDelta = new Vector2(0, 100);
        _host.RunFrames(2);
        var r = f.rectTransform.GetWorldRect();
        // World rectangles have y pointing up and pointer positions have it pointing down, hence
        // the subtraction from the screen height.
        var y = 1080 - r.center.Y;
        float X(int index) => r.xMin + 16 + index * Glyph;
        f.text = "Szabó Éva";

        // Four pixels past the gap is 0.2 of a character, which rounds back to index 5.
        Press(X(5) + 4, y);
        Assert.True(f.isFocused);
        Assert.Equal(5, f.caretPosition);
        Hold(X(9) + 30, y + 100); // dragging selects; the form does not scroll
        Release(X(9) + 30, y + 100);
        Assert.Equal(" Éva", f.selectedText);
        Assert.Equal(0f, view.scrollOffset.Y);

        Press(X(2), y);
        Release(X(2), y);
        Assert.False(f.hasSelection);
        // The plain click left the caret at 2, and Shift keeps that end fixed, so the selection
        // covers 0 to 2.
        Press(X(0), y, shift: true);
        Release(X(0), y);
        Assert.Equal("Sz", f.selectedText);
        _input.Keyboard(new[] { KeyEvent.Typed("K") });
        Assert.Equal("Kabó Éva", f.text);

        // Double click: the word; a third: everything; a press after the pause: a caret again.
        _now = 10;
        Press(X(6), y); Release(X(6), y);
        _now += 0.2;
        Press(X(6), y); Release(X(6), y);
        Assert.Equal("Éva", f.selectedText);
        _now += 0.2;
        Press(X(6), y); Release(X(6), y);
        Assert.Equal("Kabó Éva", f.selectedText);
        _now += 1;
        Press(X(6), y); Release(X(6), y);
        Assert.False(f.hasSelection);
    }

    [Fact]
    public void OpenListScrollsByWheelAndDragAndChoosesOnRelease()
    {
        var d = Factory.Dropdown(_canvas, "country", Enumerable.Range(0, 60).Select(i => "Country " + i)).At(100, 100, 400, 60);
        _host.RunFrames(1);
        Press(200, 130);
        Release(200, 130);
        Assert.True(d.isExpanded);
        var rows = d.visibleRowCount;
        Assert.True(rows < 60);
        float ScreenY(int row) => 1080 - d.OptionRect(row).center.Y;

        // Two wheel steps down move six rows, three per step.
        Wheel(200, ScreenY(1), -2);
        Assert.Equal(6 * d.itemHeight, d.scrollOffset, 3);

        // A press that travels scrolls the list (screen y down = canvas y up = later rows) and chooses nothing.
        var y0 = ScreenY(8);
        Press(200, y0);
        Hold(200, y0 - 30);
        Hold(200, y0 - 150);
        Release(200, y0 - 150);
        Assert.True(d.isExpanded);
        Assert.Equal(0, d.value);
        Assert.Equal(6 * d.itemHeight + 150, d.scrollOffset, 3);

        // The mouse moving over a row highlights it; keys move on from there; Enter chooses.
        _input.HandlePointer(new PointerFrame(new Vector2(200, ScreenY(12)), false, false, false, 0));
        Assert.Equal(12, d.highlightedIndex);
        // Two Downs from the highlighted row 12 reach 14, which shows that the keys start from the
        // mouse's row and not from the current value.
        _input.Keyboard(new[] { KeyEvent.Press(KeyboardKey.Down), KeyEvent.Press(KeyboardKey.Down), KeyEvent.Press(KeyboardKey.Enter) });
        Assert.Equal(14, d.value);
        Assert.False(d.isExpanded);

        // Reopened on the choice; Escape closes without changing it; a click on a row chooses that row.
        Press(200, 130);
        Release(200, 130);
        Assert.True(d.IsOptionVisible(14));
        _input.Keyboard(new[] { KeyEvent.Press(KeyboardKey.End), KeyEvent.Press(KeyboardKey.Escape) });
        Assert.Equal(14, d.value);
        Assert.False(d.isExpanded);
        Press(200, 130);
        Release(200, 130);
        // Taken after reopening, because a row's place depends on the list's current scroll
        // offset.
        var y = ScreenY(15);
        Press(200, y);
        Release(200, y);
        Assert.Equal(15, d.value);
        Assert.Empty(_host.Exceptions);
    }
}
