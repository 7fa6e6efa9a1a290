using System.Text;

namespace Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
public enum LineType { SingleLine, MultiLineNewline }

/// <summary>
/// A text entry. Typed characters are checked against the content type and the character limit;
/// Enter submits a single-line field, Tab moves to the next field.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _characterLimit;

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

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>What the field shows: the text, masked for passwords and PINs.</summary>
    public string displayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;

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
    /// Types characters as a keyboard would: focuses the field, checks each character, handles
    /// backspace ('\b'), Enter ('\n') and Tab ('\t').
    /// </summary>
    public void Type(string characters)
    {
        if (!IsInteractable()) return;
        if (!isFocused) Focus();
        var sb = new StringBuilder(_text);
        void Flush() { if (sb.ToString() != _text) SetText(sb.ToString(), true); }
        foreach (var ch in characters)
        {
            switch (ch)
            {
                case '\b':
                    if (!readOnly && sb.Length > 0) sb.Length--;
                    continue;
                case '\r':
                case '\n':
                    if (multiLine) { if (!readOnly && Accepts(sb, '\n')) sb.Append('\n'); continue; }
                    Flush();
                    Submit();
                    return;
                case '\t':
                    Flush();
                    EventSystem.FocusNext();
                    return;
            }
            if (readOnly) continue;
            var c = contentType == ContentType.DecimalNumber && ch == ',' ? '.' : ch;
            if (Accepts(sb, c)) sb.Append(c);
        }
        Flush();
    }

    public void Backspace() => Type("\b");

    /// <summary>Presses Enter: raises onSubmit and ends editing.</summary>
    public void Submit()
    {
        if (!IsInteractable()) return;
        onSubmit.Invoke(_text);
        if (isFocused) EventSystem.SetFocus(null);
        else EndEdit();
    }

    private bool Accepts(StringBuilder current, char ch)
    {
        if (_characterLimit > 0 && current.Length >= _characterLimit) return false;
        if (char.IsControl(ch) && !(ch == '\n' && multiLine)) return false;
        var pos = current.Length;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0);
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return pos == 0;
                return ch == '.' && !Contains(current, '.');
            case ContentType.Pin:
                return char.IsAsciiDigit(ch);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case ContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '-' || ch == '\'' || ch == '.';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return true;
                if (ch == '@') return pos > 0 && !Contains(current, '@');
                if (ch == '.') return pos > 0 && current[pos - 1] != '.' && current[pos - 1] != '@';
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch);
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    protected override void OnDisable()
    {
        if (isFocused) EventSystem.SetFocus(null);
    }
}
