/*
 * Feeds made-up pointer frames and key events to an InputRouter and checks what the widgets do in
 * response. Both classes build a headless host, a canvas and a router for each test and dispose
 * the host afterwards. A test places its widgets, runs a frame or more, and then sends input
 * directly, so no window or real device takes part. The engine keeps focus and events in static
 * state, which is why both classes belong to the "engine state" collection.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>Pointer gestures on real widgets of the headless engine (1920x1080, one canvas unit per pixel).</summary>
[Collection("engine state")]
public sealed class PointerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the host is up before the canvas is created.
    /// Keep this order.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly InputRouter _input = new();
    private readonly Canvas _canvas = Factory.Canvas();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The three helpers differ only in the flags: the first marks the frame in which the button
    /// goes down, the second that it is down, the third the frame in which it is let go. The last
    /// number is the wheel movement.
    /// </summary>
    private void Press(float x, float y) => _input.HandlePointer(new PointerFrame(new Vector2(x, y), true, true, false, 0));
    private void Hold(float x, float y) => _input.HandlePointer(new PointerFrame(new Vector2(x, y), false, true, false, 0));
    private void Release(float x, float y) => _input.HandlePointer(new PointerFrame(new Vector2(x, y), false, false, true, 0));
    private void Click(float x, float y) { Press(x, y); Release(x, y); }

    [Fact]
    public void ClickHappensOnReleaseOverThePressedButton()
    {
        var clicks = 0;
        Factory.Button(_canvas, "ok", "OK", () => clicks++).At(100, 100, 300, 80);
        _host.RunFrames(1);

        Press(150, 140);
        Assert.Equal(0, clicks);
        Assert.Equal("ok", _input.Pressed?.name);
        Release(150, 140);
        Assert.Equal(1, clicks);

        // Pressed, then let go somewhere else: no click, as on a touch screen.
        Press(150, 140);
        Release(900, 900);
        Assert.Equal(1, clicks);
        Assert.Null(_input.Pressed);
    }

    [Fact]
    public void DisabledButtonIsNeitherHoveredNorClicked()
    {
        var clicks = 0;
        var b = Factory.Button(_canvas, "off", "Off", () => clicks++).At(100, 100, 300, 80);
        b.interactable = false;
        _host.RunFrames(1);
        // The button covers this point, so only its interactable flag can keep the click away.
        Click(150, 140);
        Assert.Equal(0, clicks);
        Assert.Null(_input.Hovered);
    }

    [Fact]
    public void DraggingAListScrollsItInsteadOfClickingARow()
    {
        var clicks = 0;
        var view = Factory.ScrollView(_canvas, "list").At(100, 100, 400, 300);
        // Ten rows of 100 units in a view 300 high leave plenty of room to scroll, so the drag
        // below doesn't run into the end.
        for (var i = 0; i < 10; i++)
            Factory.Button(view.content!, "row" + i, "Row " + i, () => clicks++).Rect().sizeDelta = new Vector2(0, 100);
        _host.RunFrames(2);
        // A normalized position of 1 is the top of the list.
        Assert.Equal(1f, view.verticalNormalizedPosition);

        Press(300, 350);
        Hold(300, 345); // within the threshold: still a press
        Hold(300, 250);
        Hold(300, 150);
        Release(300, 150);
        Assert.Equal(0, clicks);
        // The pointer went from 350 up to 150, and the content followed by the full 200 units,
        // including the part within the threshold.
        Assert.Equal(200f, view.scrollOffset.Y, 1);

        // The wheel needs no button: one notch down adds scrollSensitivity to the offset.
        _input.HandlePointer(new PointerFrame(new Vector2(300, 200), false, false, false, -1));
        Assert.Equal(200f + view.scrollSensitivity, view.scrollOffset.Y, 1);

        // A plain click after the drag must reach a row again, which shows that the drag state
        // ended with the release.
        Click(300, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SliderFollowsThePointerWhileHeld()
    {
        var s = Factory.Slider(_canvas, "s", 0, 100, 0).At(100, 100, 1000, 40);
        _host.RunFrames(1);
        // The bar runs from x = 100 to 1100 for values 0 to 100, so x = 350 is (350 - 100) / 1000,
        // or 25.
        Press(350, 120);
        Assert.Equal(25f, s.value, 1);
        Hold(850, 500); // off the bar vertically: still dragging
        Assert.Equal(75f, s.value, 1);
        // Far beyond the right end the value stops at the maximum.
        Hold(5000, 120);
        Assert.Equal(100f, s.value, 1);
        Release(5000, 120);
        Hold(100, 120); // no longer held
        Assert.Equal(100f, s.value, 1);
    }

    [Fact]
    public void OpenListTakesThePressAndFieldsTakeFocus()
    {
        var d = Factory.Dropdown(_canvas, "lang", new[] { "Magyar", "Deutsch", "English" }).At(100, 100, 400, 60);
        var f = Factory.InputField(_canvas, "email", "E-mail").At(900, 100, 400, 60);
        _host.RunFrames(1);

        Click(200, 130);
        Assert.True(d.isExpanded);
        // Rows hang below the drop-down, one item height each.
        Press(200, 160 + d.itemHeight * 1.5f);
        Release(200, 160 + d.itemHeight * 1.5f);
        Assert.Equal(1, d.value);
        Assert.False(d.isExpanded);

        Click(1000, 130);
        Assert.True(f.isFocused);
        // Typing goes to whichever field has the focus, not to a field passed in.
        EventSystem.TypeText("dr.kovács@példa.hu");
        Click(1700, 900); // empty space: focus leaves the field
        Assert.False(f.isFocused);
    }

    [Fact]
    public void WheelOverATallNoteScrollsItsTextFirstThenTheFormAroundIt()
    {
        var view = Factory.ScrollView(_canvas, "form").At(100, 100, 600, 400);
        var note = Factory.InputField(view.content!, "note");
        note.lineType = LineType.MultiLineNewline;
        note.Rect().sizeDelta = new Vector2(0, 150);
        // Twelve lines don't fit in a height of 150, so the note has text to scroll. The 600 units
        // below it make the form taller than its view as well.
        note.text = string.Join("\n", Enumerable.Range(1, 12).Select(i => "line " + i));
        Factory.Rect(view.content!, "below").sizeDelta = new Vector2(0, 600);
        _host.RunFrames(1);
        var wheelDown = new PointerFrame(new Vector2(300, 150), false, false, false, -1);

        _input.HandlePointer(wheelDown);
        Assert.True(note.textScroll > 0);
        Assert.Equal(0, view.scrollOffset.Y);
        // The limit of 20 keeps the test from looping forever if the note stops moving before its
        // end.
        for (var i = 0; i < 20 && note.textScroll < note.maxTextScroll; i++) _input.HandlePointer(wheelDown);
        // At the end of the note's text the wheel moves the form.
        _input.HandlePointer(wheelDown);
        // The form has moved by exactly one notch, so none of the earlier notches leaked through
        // to it while the note could still scroll.
        Assert.Equal(view.scrollSensitivity, view.scrollOffset.Y, 1);
        Assert.Equal(note.maxTextScroll, note.textScroll, 1);
    }
}

[Collection("engine state")]
public sealed class KeyboardTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = Factory.Canvas();
    private string? _clipboard;
    private readonly InputRouter _input;

    /// <summary>
    /// The router gets a clipboard made of a plain field, so the tests neither read nor change the
    /// clipboard of the machine. It is created here because a field initialiser can't refer to
    /// _clipboard.
    /// </summary>
    public KeyboardTests() => _input = new InputRouter(() => _clipboard, s => _clipboard = s);

    public void Dispose() => _host.Dispose();

    private (InputField email, InputField password) LoginForm()
    {
        var email = Factory.InputField(_canvas, "email", "E-mail", ContentType.EmailAddress).At(100, 100, 600, 60);
        var password = Factory.InputField(_canvas, "password", "Jelszó", ContentType.Password).At(100, 200, 600, 60);
        _host.RunFrames(1);
        return (email, password);
    }

    [Fact]
    public void QuickTypingLandsInOrderAcrossFields()
    {
        var (email, password) = LoginForm();
        string? submitted = null;
        password.onSubmit.AddListener(t => submitted = t);
        email.Focus();

        // All within one frame, as a fast typist or a slow frame delivers them.
        _input.Keyboard(new[]
        {
            KeyEvent.Typed("wound@demo.kutivexx"), KeyEvent.Press(Raylib_cs.KeyboardKey.Backspace),
            KeyEvent.Press(Raylib_cs.KeyboardKey.Tab), KeyEvent.Typed("Démó-1234ő"), KeyEvent.Press(Raylib_cs.KeyboardKey.Enter),
        });

        // The extra x was removed by Backspace before Tab moved the focus, so the order of events
        // within the batch was kept.
        Assert.Equal("wound@demo.kutivex", email.text);
        Assert.Equal("Démó-1234ő", submitted);
        Assert.False(password.isFocused);
    }

    [Fact]
    public void ClipboardPastesIntoTheFieldButNeverCopiesAPassword()
    {
        var (email, password) = LoginForm();
        _clipboard = "  anna@example.org\r\n";
        email.Focus();
        _input.Keyboard(new[] { KeyEvent.Press(Raylib_cs.KeyboardKey.V, ctrl: true) });
        // The line break of the pasted text can leave a space in a single-line field, so only the
        // trimmed text is compared.
        Assert.Equal("anna@example.org", email.text.Trim());

        password.Focus();
        password.text = "titok";
        _clipboard = "unchanged";
        // Copy and cut are both tried: the clipboard must keep its old text, and cut must not
        // empty the password field either.
        _input.Keyboard(new[] { KeyEvent.Press(Raylib_cs.KeyboardKey.C, ctrl: true), KeyEvent.Press(Raylib_cs.KeyboardKey.X, ctrl: true) });
        Assert.Equal("unchanged", _clipboard);
        Assert.Equal("titok", password.text);

        email.Focus();
        _input.Keyboard(new[] { KeyEvent.Press(Raylib_cs.KeyboardKey.X, ctrl: true) });
        Assert.Equal("anna@example.org", _clipboard!.Trim());
        Assert.Equal("", email.text);
    }

    [Fact]
    public void EscapeIsTheBackKeyAndF12AsksForAScreenshot()
    {
        var back = 0;
        EventSystem.BackPressed += () => back++;
        _input.Keyboard(new[] { KeyEvent.Press(Raylib_cs.KeyboardKey.Escape), KeyEvent.Press(Raylib_cs.KeyboardKey.F12) });
        Assert.Equal(1, back);
        Assert.True(_input.ScreenshotRequested);
        // The request lasts for one call only. A call without keys clears it, so one press of F12
        // doesn't ask for a capture on each later frame.
        _input.Keyboard(Array.Empty<KeyEvent>());
        Assert.False(_input.ScreenshotRequested);
    }
}
