/*
 * Checks how an input field edits text at its caret: typing, deleting, moving, selecting, and
 * refusing characters. Field turns a string with a bar into a focused field with its caret at the
 * bar, Run plays a script of named edits on it, and the result is compared with another barred
 * string. The remaining tests call the field directly to check notifications, text set from code,
 * read-only fields and multi-line movement. xUnit builds a new instance for each case, so every
 * row has its own host and canvas.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Editing at the caret, as the keyboard of the window drives it.</summary>
[Collection("Engine")]
public sealed class TextEditingTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 1280, screenHeight: 720);
    /// <summary>
    /// Field initialisers run in the order they are written, so the host exists by the time the
    /// canvas is created. Keep this below _host.
    /// </summary>
    private readonly Canvas _canvas = Factory.Canvas();
    public void Dispose() => _host.Dispose();

    /// <summary>"ab|c": text with the caret at the bar.</summary>
    private InputField Field(ContentType type, int limit, string marked)
    {
        var f = Factory.InputField(_canvas, "f", "", type, limit);
        // The text must be set before the caret, because assigning text moves the caret to its
        // end. The bar's index is also the caret's index once the bar is removed, since nothing
        // before it changes. It counts UTF-16 units, so the caret in "a😀|b" is at 3.
        f.text = marked.Replace("|", "");
        f.caretPosition = marked.IndexOf('|');
        f.Focus();
        return f;
    }

    private static void Run(InputField f, string script)
    {
        // The script is split at spaces, so a typed space has to be written as an underscore.
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "left": f.MoveCaret(-1); break;
                case "right": f.MoveCaret(1); break;
                case "sleft": f.MoveCaret(-1, extend: true); break;
                case "sright": f.MoveCaret(1, extend: true); break;
                case "wleft": f.MoveCaret(-1, word: true); break;
                case "wright": f.MoveCaret(1, word: true); break;
                case "home": f.MoveToStart(); break;
                case "end": f.MoveToEnd(); break;
                case "shome": f.MoveToStart(extend: true); break;
                case "send": f.MoveToEnd(extend: true); break;
                case "all": f.SelectAll(); break;
                case "bs": f.Backspace(); break;
                case "wbs": f.Backspace(word: true); break;
                case "del": f.Delete(); break;
                case "wdel": f.Delete(word: true); break;
                // Every word without a case of its own lands here, loses its first two characters
                // and is typed. A new command therefore needs its own case above.
                default: f.Type(op[2..].Replace('_', ' ')); break; // "t:text", '_' for a space
            }
        }
    }

    /// <summary>
    /// Each row holds type, length limit (0 for none), start, script and expected result. A plain
    /// move with a selection goes to its edge: "abc|" after two extending steps left selects "bc",
    /// and "left" then gives "a|bc", not "|abc". Typing replaces the selection before the limit is
    /// applied: in "ab|cde" with limit 5, selecting "c" and typing "ZQ" leaves room for Z only. A
    /// password counts as one word, so a word move in "ab cd|" goes to the start.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "Kovács|", "home t:dr._", "dr. |Kovács")]
    [InlineData(ContentType.Standard, 0, "Árvíz|tűrő", "t:ő", "Árvíző|tűrő")]
    [InlineData(ContentType.Standard, 0, "tükörfúrógép|", "left left left bs t:ő", "tükörfúrő|gép")]
    [InlineData(ContentType.Standard, 0, "|abc", "bs", "|abc")]
    [InlineData(ContentType.Standard, 0, "abc|", "del", "abc|")]
    [InlineData(ContentType.Standard, 0, "ab|c", "bs", "a|c")]
    [InlineData(ContentType.Standard, 0, "ab|c", "del", "ab|")]
    [InlineData(ContentType.Standard, 0, "|abc", "del", "|bc")]
    [InlineData(ContentType.Standard, 0, "a😀|b", "bs", "a|b")]
    [InlineData(ContentType.Standard, 0, "a|😀b", "right t:x", "a😀x|b")]
    [InlineData(ContentType.Standard, 0, "Kiss Anna|", "sleft sleft sleft sleft t:Éva", "Kiss Éva|")]
    [InlineData(ContentType.Standard, 0, "abc|def", "sright sright bs", "abc|f")]
    [InlineData(ContentType.Standard, 0, "abc|def", "sleft sleft del", "a|def")]
    [InlineData(ContentType.Standard, 0, "ab|cd", "send t:X", "abX|")]
    [InlineData(ContentType.Standard, 0, "ab|cd", "shome t:X", "X|cd")]
    [InlineData(ContentType.Standard, 0, "abc|", "all t:Ő", "Ő|")]
    [InlineData(ContentType.Standard, 0, "abc|", "sleft sleft left", "a|bc")]
    [InlineData(ContentType.Standard, 0, "abc|", "sleft sleft right", "abc|")]
    [InlineData(ContentType.Standard, 0, "Nagy Ágnes Éva|", "wleft wleft", "Nagy |Ágnes Éva")]
    [InlineData(ContentType.Standard, 0, "|Nagy, Ágnes", "wright wright", "Nagy, Ágnes|")]
    [InlineData(ContentType.Standard, 0, "Nagy Ágnes|", "wbs", "Nagy |")]
    [InlineData(ContentType.Standard, 0, "|Nagy Ágnes", "wdel", "| Ágnes")]
    [InlineData(ContentType.Password, 0, "ab cd|", "wleft", "|ab cd")]
    [InlineData(ContentType.Standard, 5, "abc|de", "t:XY", "abc|de")]
    [InlineData(ContentType.Standard, 5, "ab|cde", "sright t:ZQ", "abZ|de")]
    [InlineData(ContentType.Standard, 5, "ab|c", "t:XYZ", "abXY|c")]
    [InlineData(ContentType.IntegerNumber, 0, "12|3", "home t:-", "-|123")]
    [InlineData(ContentType.IntegerNumber, 0, "-12|", "home t:5", "|-12")]
    [InlineData(ContentType.IntegerNumber, 0, "-1|2", "home t:-", "|-12")]
    [InlineData(ContentType.IntegerNumber, 0, "1|2", "t:a3", "13|2")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1|4", "t:,", "3.1|4")]
    [InlineData(ContentType.DecimalNumber, 0, "314|", "left left t:,", "3.|14")]
    [InlineData(ContentType.EmailAddress, 0, "ab|@c.hu", "t:@", "ab|@c.hu")]
    [InlineData(ContentType.EmailAddress, 0, "ab|.hu", "t:@", "ab|.hu")]
    [InlineData(ContentType.EmailAddress, 0, "a|.b", "t:.", "a|.b")]
    [InlineData(ContentType.EmailAddress, 0, "anna|example.org", "t:@", "anna@|example.org")]
    [InlineData(ContentType.EmailAddress, 0, "|anna", "t:.@", "|anna")]
    [InlineData(ContentType.Name, 0, "Ki|", "t:s1s", "Kiss|")]
    public void EditsHappenAtTheCaret(ContentType type, int limit, string before, string script, string after)
    {
        // Characters are judged by where they would land. In an integer a minus is taken only at
        // the front and only once, and no digit may go before it. In a decimal a comma becomes a
        // point: "314|" moved left twice and given "," ends as "3.|14", while "3.1|4" refuses it.
        // In an address "@" is refused at the start, directly before a dot, or when one is already
        // there.
        var f = Field(type, limit, before);
        Run(f, script);
        Assert.Equal(after.Replace("|", ""), f.text);
        // Comparing the caret separately catches an edit that gives the right text but leaves the
        // caret in the wrong place.
        Assert.Equal(after.IndexOf('|'), f.caretPosition);
        Assert.False(f.hasSelection);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void ValueChangesOncePerEditAndNeverForMovesOrRefusals()
    {
        var f = Field(ContentType.IntegerNumber, 6, "12|34");
        var seen = new List<string>();
        // Added after Field has set the starting text, so the list holds only the edits made
        // below.
        f.onValueChanged.AddListener(seen.Add);

        f.Type("567"); // one edit, three characters, the third over the limit
        // The text is "125634" with the caret at 4. One step left puts it at 3, and extending to
        // the end selects "634".
        f.MoveCaret(-1);
        f.MoveToEnd(extend: true);
        Assert.Equal("634", f.selectedText);
        f.Type("x"); // refused: the selection stays
        Assert.Equal("634", f.selectedText);
        // With a selection, Backspace removes just that, leaving "125". After the move to the
        // start the next Backspace changes nothing and raises no event, and Delete takes the "1".
        f.Backspace();
        f.MoveToStart();
        f.Backspace(); // nothing before the caret
        f.Delete();

        Assert.Equal(new[] { "125634", "125", "25" }, seen);
    }

    [Fact]
    public void TextFromCodePutsTheCaretAtTheEndAndTypingStillAppends()
    {
        var f = Field(ContentType.Standard, 0, "a|bc");
        f.SelectAll();
        f.text = "Szabó";
        Assert.Equal(5, f.caretPosition);
        Assert.False(f.hasSelection);
        // A backspace character inside typed text deletes like the key: "né" is added, removed by
        // the two that follow, and added again.
        f.Type("né\b\bné");
        Assert.Equal("Szabóné", f.text);

        f.SetTextWithoutNotify("x");
        Assert.Equal(1, f.caretPosition);
        // A caret position past the end is pulled back to the text's length, here 1.
        f.caretPosition = 99;
        Assert.Equal(1, f.caretPosition);

        // Read-only blocks changes but not selecting: "x" can still be selected, and neither
        // Delete nor Type alters the text or drops the selection.
        f.readOnly = true;
        f.SelectAll();
        f.Delete();
        f.Type("y");
        Assert.Equal("x", f.text);
        Assert.Equal("x", f.selectedText);
    }

    [Fact]
    public void MultiLineHomeAndEndStayOnTheLine()
    {
        var f = Field(ContentType.Standard, 0, "első sor\nmás|odik");
        f.lineType = LineType.MultiLineNewline;
        // The first line has 8 characters and its line break is at index 8, so the second line
        // begins at 9.
        f.MoveToStart();
        Assert.Equal(9, f.caretPosition);
        f.MoveToEnd(extend: true);
        Assert.Equal("második", f.selectedText);
        // The line break replaces the selected "második" and, in this line type, is kept as text.
        f.Type("\n");
        Assert.Equal("első sor\n\n", f.text);
        f.MoveToStart(wholeText: true);
        Assert.Equal(0, f.caretPosition);
    }
}
