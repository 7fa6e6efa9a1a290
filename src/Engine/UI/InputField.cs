using System.Text;

namespace Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
public enum LineType { SingleLine, MultiLineNewline }

/// <summary>
/// A text entry with a caret and an optional selection (from <see cref="selectionAnchor"/> to
/// <see cref="caretPosition"/>). Typed characters are inserted at the caret, replacing the selection,
/// and are checked against the content type and the character limit; Enter submits a single-line
/// field, Tab moves to the next field.
/// </summary>
public sealed class InputField : Selectable, ILayoutController
{
    private string _text = "";
    private int _characterLimit;
    private int _caret;
    private int _anchor;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    /// <summary>Shows the (masked) text.</summary>
    public Text? textComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    public LineType lineType { get; set; } = LineType.SingleLine;
    public bool readOnly { get; set; }
    public char asteriskChar { get; set; } = '•';

    /// <summary>0 = no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set { _characterLimit = Math.Max(0, value); if (_characterLimit > 0 && _text.Length > _characterLimit) text = _text[.._characterLimit]; }
    }

    public bool isFocused => EventSystem.focused == this;
    public bool multiLine => lineType != LineType.SingleLine;
    private bool secret => contentType is ContentType.Password or ContentType.Pin;
    private bool masked => secret && !_revealed;
    private bool _revealed;

    /// <summary>Shows a password or PIN in the clear while set (a "show" control next to it); a UI dump still shows its marks.</summary>
    public bool revealed
    {
        get => _revealed;
        set { _revealed = value; Refresh(); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without raising onValueChanged; like <see cref="text"/>, the caret goes to the end.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        _caret = _anchor = value.Length;
        if (value == _text) { Refresh(); return; }
        _text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Caret index into <see cref="text"/> (0 = before the first character). Setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = _anchor = SnapToChar(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>The other end of the selection; equal to <see cref="caretPosition"/> when nothing is selected.</summary>
    public int selectionAnchor
    {
        get => _anchor;
        set => _anchor = SnapToChar(Math.Clamp(value, 0, _text.Length));
    }

    public bool hasSelection => _anchor != _caret;
    public int selectionStart => Math.Min(_anchor, _caret);
    public int selectionEnd => Math.Max(_anchor, _caret);
    public string selectedText => _text[selectionStart..selectionEnd];

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret end moves with Shift+arrows).</summary>
    public void Select(int anchor, int caret)
    {
        caretPosition = caret;
        selectionAnchor = anchor;
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Selects the word at an index (a double click); a masked field has no words, so all of it.</summary>
    public void SelectWordAt(int index)
    {
        if (masked) { SelectAll(); return; }
        int start = Math.Clamp(index, 0, _text.Length), end = start;
        while (start > 0 && IsWordChar(_text[start - 1])) start--;
        while (end < _text.Length && IsWordChar(_text[end])) end++;
        Select(start, end);
    }

    /// <summary>What the field shows: the text, masked for passwords and PINs (one mark per character, so caret indices match).</summary>
    public string displayText => masked ? new string(asteriskChar, _text.Length) : _text;

    /// <summary>The text as records of the screen may hold it: a password or PIN masked even while it is shown.</summary>
    public string recordedText => secret ? new string(asteriskChar, _text.Length) : _text;

    private void Refresh()
    {
        if (textComponent is not null) textComponent.text = displayText;
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
    }

    protected override void Awake() => Refresh();

    public void Focus()
    {
        if (!IsInteractable()) return;
        EventSystem.SetFocus(this);
    }

    public void ActivateInputField() => Focus();

    /// <summary>Ends editing: unfocuses and raises onEndEdit.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        EventSystem.SetFocus(null);
    }

    internal void EndEdit() => onEndEdit.Invoke(_text);

    /// <summary>
    /// Types characters as a keyboard would: focuses the field, inserts each accepted character at the
    /// caret (the first one replaces the selection), handles backspace ('\b'), Enter ('\n') and Tab ('\t').
    /// Raises onValueChanged once when the text changed.
    /// </summary>
    public void Type(string characters)
    {
        if (!IsInteractable()) return;
        if (!isFocused) Focus();
        var edit = new Edit(this);
        for (var k = 0; k < characters.Length; k++)
        {
            var ch = characters[k];
            switch (ch)
            {
                case '\b':
                    if (!readOnly) edit.DeleteBackward(word: false);
                    continue;
                case '\r':
                case '\n':
                    if (multiLine) { if (!readOnly) edit.Insert("\n"); continue; }
                    edit.Commit();
                    Submit();
                    return;
                case '\t':
                    edit.Commit();
                    EventSystem.FocusNext();
                    return;
            }
            if (readOnly) continue;
            // A letter outside the basic plane comes as two chars and is inserted whole or not at all.
            if (char.IsHighSurrogate(ch) && k + 1 < characters.Length && char.IsLowSurrogate(characters[k + 1]))
            {
                edit.Insert(characters.Substring(k++, 2));
                continue;
            }
            if (char.IsSurrogate(ch)) continue;
            edit.Insert(contentType == ContentType.DecimalNumber && ch == ',' ? "." : ch.ToString());
        }
        edit.Commit();
    }

    /// <summary>Deletes the selection, else the character (or, with <paramref name="word"/>, the word) before the caret.</summary>
    public void Backspace(bool word = false) => Change(e => e.DeleteBackward(word));

    /// <summary>Deletes the selection, else the character (or word) after the caret.</summary>
    public void Delete(bool word = false) => Change(e => e.DeleteForward(word));

    /// <summary>Removes the selected text (cut); nothing happens without a selection.</summary>
    public void DeleteSelection() => Change(e => e.DeleteSelection());

    private void Change(Action<Edit> action)
    {
        if (!IsInteractable() || readOnly) return;
        if (!isFocused) Focus();
        var e = new Edit(this);
        action(e);
        e.Commit();
    }

    /// <summary>
    /// Left (-1) or right (+1) by a character, or by a word. With <paramref name="extend"/> (Shift) the selection
    /// grows; without, an existing selection collapses to its edge in that direction.
    /// </summary>
    public void MoveCaret(int direction, bool extend = false, bool word = false)
    {
        if (direction == 0) return;
        int target;
        if (!extend && hasSelection && !word) target = direction < 0 ? selectionStart : selectionEnd;
        else if (word) target = WordBoundary(_text, _caret, direction, masked);
        else target = direction < 0 ? StepBack(_text, _caret) : StepForward(_text, _caret);
        MoveTo(target, extend);
    }

    /// <summary>Home: start of the line (of the text with <paramref name="wholeText"/> or in a one-line field).</summary>
    public void MoveToStart(bool extend = false, bool wholeText = false) =>
        MoveTo(multiLine && !wholeText && _caret > 0 ? _text.LastIndexOf('\n', _caret - 1) + 1 : 0, extend);

    /// <summary>End: end of the line (of the text with <paramref name="wholeText"/> or in a one-line field).</summary>
    public void MoveToEnd(bool extend = false, bool wholeText = false)
    {
        var end = _text.Length;
        if (multiLine && !wholeText && _text.IndexOf('\n', _caret) is >= 0 and var nl) end = nl;
        MoveTo(end, extend);
    }

    private void MoveTo(int index, bool extend)
    {
        if (extend) _caret = SnapToChar(Math.Clamp(index, 0, _text.Length));
        else caretPosition = index;
    }

    private int SnapToChar(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    private static int StepBack(string s, int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) i--;
        return i;
    }

    private static int StepForward(string s, int i)
    {
        if (i >= s.Length) return s.Length;
        i++;
        if (i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) i++;
        return i;
    }

    /// <summary>
    /// Where Ctrl+Left/Right lands: the start of the previous word or the end of the next one. A masked
    /// field has no words to show, so it jumps to the start or end.
    /// </summary>
    internal static int WordBoundary(string s, int i, int direction, bool masked = false)
    {
        if (masked) return direction < 0 ? 0 : s.Length;
        if (direction < 0)
        {
            while (i > 0 && !IsWordChar(s[i - 1])) i--;
            while (i > 0 && IsWordChar(s[i - 1])) i--;
        }
        else
        {
            while (i < s.Length && !IsWordChar(s[i])) i++;
            while (i < s.Length && IsWordChar(s[i])) i++;
        }
        return i;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || char.IsSurrogate(c) || c == '_';

    /// <summary>Presses Enter: raises onSubmit and ends editing.</summary>
    public void Submit()
    {
        if (!IsInteractable()) return;
        onSubmit.Invoke(_text);
        if (isFocused) EventSystem.SetFocus(null);
        else EndEdit();
    }

    /// <summary>One edit on a working copy, written back (and announced once) by <see cref="Commit"/>.</summary>
    private sealed class Edit
    {
        private readonly InputField _f;
        private readonly StringBuilder _sb;
        private int _caret, _anchor;

        public Edit(InputField f)
        {
            _f = f;
            _sb = new StringBuilder(f._text);
            _caret = f._caret;
            _anchor = f._anchor;
        }

        private int Start => Math.Min(_caret, _anchor);
        private int End => Math.Max(_caret, _anchor);

        public void DeleteSelection()
        {
            if (_caret == _anchor) return;
            _sb.Remove(Start, End - Start);
            _caret = _anchor = Start;
        }

        public void DeleteBackward(bool word)
        {
            if (_caret != _anchor) { DeleteSelection(); return; }
            var s = _sb.ToString();
            var from = word ? WordBoundary(s, _caret, -1, _f.masked) : StepBack(s, _caret);
            _sb.Remove(from, _caret - from);
            _caret = _anchor = from;
        }

        public void DeleteForward(bool word)
        {
            if (_caret != _anchor) { DeleteSelection(); return; }
            var s = _sb.ToString();
            var to = word ? WordBoundary(s, _caret, 1, _f.masked) : StepForward(s, _caret);
            _sb.Remove(_caret, to - _caret);
        }

        /// <summary>Inserts at the caret in place of the selection, when the result still passes the field's checks.</summary>
        public void Insert(string c)
        {
            var candidate = new StringBuilder(_sb.ToString());
            candidate.Remove(Start, End - Start);
            var pos = Start;
            if (_f._characterLimit > 0 && candidate.Length + c.Length > _f._characterLimit) return;
            if (char.IsControl(c[0]) && !(c[0] == '\n' && _f.multiLine)) return;
            candidate.Insert(pos, c);
            var after = pos + c.Length;
            // The character after the insertion may no longer be valid there ("-" before a digit, ".." in an address).
            if (!_f.CharValid(candidate, pos) || (after < candidate.Length && !_f.CharValid(candidate, after))) return;
            _sb.Clear().Append(candidate);
            _caret = _anchor = after;
        }

        public void Commit()
        {
            var changed = _sb.ToString();
            var notify = changed != _f._text;
            _f._text = changed;
            _f._caret = _caret;
            _f._anchor = _anchor;
            if (!notify) return;
            _f.Refresh();
            _f.onValueChanged.Invoke(_f._text);
        }
    }

    /// <summary>Whether character <paramref name="i"/> of <paramref name="s"/> is allowed where it stands for the content type.</summary>
    private bool CharValid(StringBuilder s, int i)
    {
        var ch = s[i];
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && i == 0);
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return i == 0;
                return ch == '.' && !ContainsOther(s, '.', i);
            case ContentType.Pin:
                return char.IsAsciiDigit(ch);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case ContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '-' || ch == '\'' || ch == '.';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return true;
                if (ch == '@') return i > 0 && !ContainsOther(s, '@', i);
                if (ch == '.') return i > 0 && s[i - 1] != '.' && s[i - 1] != '@';
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch);
            default:
                return true;
        }
    }

    private static bool ContainsOther(StringBuilder sb, char c, int except)
    {
        for (var i = 0; i < sb.Length; i++) if (i != except && sb[i] == c) return true;
        return false;
    }

    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);

    protected override void OnDisable()
    {
        EngineRuntime.Current.Layouts.Remove(this);
        if (isFocused) EventSystem.SetFocus(null);
    }

    // Vertical scroll of a multi-line field's text, and what it was last kept in view for.
    private float _textScroll;
    private int _viewCaret = -1;
    private string? _viewText;
    private bool _viewFocused;

    /// <summary>
    /// How far a multi-line field's text is scrolled up, in canvas units (0: the first line at the top);
    /// always 0 for a one-line field and for text that fits.
    /// </summary>
    public float textScroll
    {
        get => _textScroll;
        set => _textScroll = Math.Clamp(value, 0, maxTextScroll);
    }

    /// <summary>Lines scrolled per wheel step.</summary>
    public float linesPerWheelStep { get; set; } = 3;

    /// <summary>Height of the whole (wrapped) text in canvas units.</summary>
    public float textHeight =>
        textComponent is { } t ? TextMetrics.Height(displayText, t, t.rectTransform.rect.width, TextMetrics.ScaleOf(t)) : 0;

    public float maxTextScroll => !multiLine || textComponent is not { } t ? 0 : MathF.Max(0, textHeight - t.rectTransform.rect.height);

    /// <summary>Mouse wheel over a multi-line field: positive steps scroll towards the top. False when the text cannot scroll that way.</summary>
    public bool ScrollText(float wheelSteps)
    {
        if (!multiLine || textComponent is not { } t || wheelSteps == 0) return false;
        var before = _textScroll;
        textScroll = _textScroll - wheelSteps * linesPerWheelStep * TextMetrics.LineHeight(t.fontSize, TextMetrics.ScaleOf(t));
        return MathF.Abs(before - _textScroll) > 0.001f;
    }

    /// <summary>The caret's line in the wrapped text (the last line starting at or before it).</summary>
    public int CaretLine()
    {
        if (textComponent is not { } t) return 0;
        var lines = TextMetrics.Lines(displayText, t, t.rectTransform.rect.width, TextMetrics.ScaleOf(t));
        var li = 0;
        while (li + 1 < lines.Count && lines[li + 1].start <= _caret) li++;
        return li;
    }

    /// <summary>Scrolls a multi-line field as little as needed for the caret's line to be wholly in view.</summary>
    public void KeepCaretInView()
    {
        if (!multiLine || textComponent is not { } t) return;
        var lh = TextMetrics.LineHeight(t.fontSize, TextMetrics.ScaleOf(t));
        var top = CaretLine() * lh;
        var view = t.rectTransform.rect.height;
        var scroll = _textScroll;
        if (top + lh > scroll + view) scroll = top + lh - view;
        if (top < scroll) scroll = top;
        textScroll = scroll;
    }

    int ILayoutController.Depth => LayoutPass.DepthOf(transform);
    void ILayoutController.SetLayout(int axis) { }

    // After layout, when the field has its final size: follow the caret while it is being edited, else only
    // keep the scroll within the text (the wheel may have moved it away from the caret).
    void ILayoutController.LayoutDone()
    {
        if (!multiLine) { _textScroll = 0; return; }
        var focusedNow = isFocused;
        if (focusedNow && (!_viewFocused || _caret != _viewCaret || !ReferenceEquals(_text, _viewText))) KeepCaretInView();
        else textScroll = _textScroll;
        _viewFocused = focusedNow;
        _viewCaret = _caret;
        _viewText = _text;
    }
}
