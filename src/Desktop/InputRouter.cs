using System.Numerics;
using System.Text;
using App.Helpers;
using Engine.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>The pointer as one frame saw it: window pixel position (top-left origin) and button edges.</summary>
public readonly record struct PointerFrame(Vector2 Position, bool Pressed, bool Down, bool Released, float Wheel, bool Shift = false);

/// <summary>One keyboard happening, in the order they came: typed text, or a key with the modifiers held.</summary>
public readonly record struct KeyEvent(string? Text, KeyboardKey Key = KeyboardKey.Null, bool Ctrl = false, bool Shift = false)
{
    public static KeyEvent Typed(string text) => new(text);
    public static KeyEvent Press(KeyboardKey key, bool ctrl = false, bool shift = false) => new(null, key, ctrl, shift);
}

/// <summary>
/// Collects input between frames. The window library keeps only the latest button and key state per
/// poll, so a tap shorter than a frame (a touchpad tap, a quick Tab while a frame takes long) would be
/// lost; button presses and releases come one by one from the window system where the host can hook
/// them (<see cref="Native.GlfwHooks"/>), keys from the library's own queue, and the host polls several
/// times while it waits for the next frame. Every edge is kept, in order.
/// </summary>
public sealed class InputSampler
{
    private static readonly KeyboardKey[] Repeatable =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.PageUp, KeyboardKey.PageDown,
    };
    private readonly List<PointerFrame> _pointer = new();
    private readonly List<KeyEvent> _keys = new();
    private readonly StringBuilder _typed = new();
    private float _wheel;
    private Vector2 _lastPosition = new(float.NaN);

    /// <summary>Set when button events are queued one by one, so polled button states add nothing.</summary>
    public bool ButtonsQueued { get; set; }

    /// <summary>
    /// The window's close button (or the window manager) asked to close. The library clears its flag at
    /// every poll, and the host polls several times a frame, so the request is kept here until handled.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Whether anything came in since the last <see cref="Take"/> (a reason to draw again).</summary>
    public bool HadInput { get; private set; }

    /// <summary>A press (true) or release of the left button, as the window system reported it.</summary>
    public void QueueButton(bool pressed) => QueueButton(pressed, Raylib.GetMousePosition(), ShiftDown());

    public void QueueButton(bool pressed, Vector2 position, bool shift)
    {
        _pointer.Add(new PointerFrame(position, pressed, pressed, !pressed, 0, shift));
        HadInput = true;
    }

    /// <summary>Notes a close request; call after every poll of the window's events.</summary>
    public void NoteClose(bool libraryFlag)
    {
        if (libraryFlag) CloseRequested = true;
    }

    /// <summary>Call after every poll of the window's events.</summary>
    public void Sample()
    {
        NoteClose(Raylib.WindowShouldClose());
        if (!ButtonsQueued)
        {
            var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            if (pressed || released)
                QueueButton(pressed, Raylib.GetMousePosition(), ShiftDown());
        }
        var wheel = Raylib.GetMouseWheelMove();
        _wheel += wheel;
        var position = Raylib.GetMousePosition();
        if (wheel != 0 || position != _lastPosition) HadInput = true;
        _lastPosition = position;

        _typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0) _keys.Add(KeyEvent.Typed(_typed.ToString()));
        // AltGr arrives as Ctrl+Alt on some systems; AltGr+V types "@" on a Hungarian keyboard, not a paste.
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var ctrl = !alt && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        var shift = ShiftDown();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            _keys.Add(KeyEvent.Press((KeyboardKey)k, ctrl, shift));
        foreach (var k in Repeatable)
            if (Raylib.IsKeyPressedRepeat(k)) _keys.Add(KeyEvent.Press(k, ctrl, shift));
        if (_keys.Count > 0) HadInput = true;
    }

    private static bool ShiftDown() => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    /// <summary>Everything since the last call: the pointer edges then the current pointer state (with the wheel), and the keys.</summary>
    public (List<PointerFrame> pointer, List<KeyEvent> keys) Take() =>
        Take(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), ShiftDown());

    public (List<PointerFrame> pointer, List<KeyEvent> keys) Take(Vector2 position, bool down, bool shift)
    {
        var pointer = new List<PointerFrame>(_pointer) { new(position, false, down, false, _wheel, shift) };
        var keys = new List<KeyEvent>(_keys);
        _pointer.Clear();
        _keys.Clear();
        _wheel = 0;
        HadInput = false;
        return (pointer, keys);
    }
}

/// <summary>
/// Maps mouse, wheel, keyboard, clipboard and dropped files to the UI: a click happens on release over
/// the widget that was pressed (as on a touch screen); a press that travels becomes a scroll drag and
/// no click; sliders follow the pointer while held; text comes as Unicode codepoints so accented
/// letters of any keyboard layout arrive whole.
/// </summary>
public sealed class InputRouter
{
    /// <summary>Pointer travel (canvas units) after which a press becomes a scroll drag instead of a click.</summary>
    public const float DragThreshold = 12f;
    private Vector2 _pressPoint, _lastPoint;
    private ScrollRect? _dragScroll;
    private bool _dragging;
    private MouseCursor _cursor = MouseCursor.Default;

    /// <summary>Files dropped on the window (the gallery import takes them).</summary>
    public static event Action<string[]>? FilesDropped;

    /// <summary>The widget under the pointer, the one held down and the open list's row under the pointer.</summary>
    public Selectable? Hovered { get; private set; }
    public Selectable? Pressed { get; private set; }
    public int HoveredOption { get; private set; } = -1;

    private static Vector2 CanvasPoint(Vector2 mouse)
    {
        var canvases = Canvas.RootCanvasesInDrawOrder();
        return canvases.Length == 0 ? mouse : canvases[^1].ScreenToCanvas(mouse);
    }

    private readonly Func<string?> _getClipboard;
    private readonly Action<string> _setClipboard;

    public InputRouter(Func<string?>? getClipboard = null, Action<string>? setClipboard = null)
    {
        _getClipboard = getClipboard ?? Raylib.GetClipboardText_;
        _setClipboard = setClipboard ?? Raylib.SetClipboardText;
    }

    /// <summary>Set when F12 was pressed this frame (the host saves a screenshot).</summary>
    public bool ScreenshotRequested { get; private set; }

    /// <summary>Hands what the sampler collected since the last frame to the UI.</summary>
    public void Update(InputSampler sampler) => Update(sampler.Take());

    public void Update((List<PointerFrame> pointer, List<KeyEvent> keys) input)
    {
        var (pointer, keys) = input;
        foreach (var f in pointer) HandlePointer(f);
        var cursor = Hovered switch
        {
            InputField => MouseCursor.IBeam,
            null when HoveredOption < 0 => MouseCursor.Default,
            _ => MouseCursor.PointingHand,
        };
        if (cursor != _cursor) Raylib.SetMouseCursor(_cursor = cursor);
        Keyboard(keys);
        if (Raylib.IsFileDropped()) Dropped();
    }

    /// <summary>
    /// The caret index under a window pixel in a field, by the drawn glyphs (the renderer provides it);
    /// without it a click puts the caret at the end.
    /// </summary>
    public Func<InputField, Vector2, int>? CaretIndexAt { get; set; }

    /// <summary>The caret index a line up (-1) or down (+1) in a multi-line field, by the drawn layout (the renderer provides it).</summary>
    public Func<InputField, int, int?>? CaretIndexOnLine { get; set; }

    /// <summary>Seconds, for telling a double click from two clicks.</summary>
    public Func<double> Clock { get; set; } = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    public const double DoubleClickSeconds = 0.5;

    private InputField? _selecting;
    private InputField? _lastClickField;
    private Vector2 _lastClickPixel;
    private double _lastClickTime = double.NegativeInfinity;
    private int _clicks;
    private Dropdown? _listPress;
    private Vector2 _lastMouse = new(float.NaN);

    public void HandlePointer(PointerFrame f)
    {
        var p = CanvasPoint(f.Position);
        var open = EventSystem.openDropdown;
        Hovered = EventSystem.RaycastScreen(f.Position);
        HoveredOption = open?.OptionAt(p) ?? -1;
        // The pointer takes the highlight only when it moves (or the list scrolls under it), so Up/Down under a resting mouse still work.
        if (open != null && HoveredOption >= 0 && f.Position != _lastMouse) open.highlightedIndex = HoveredOption;
        _lastMouse = f.Position;

        if (f.Pressed)
        {
            _pressPoint = _lastPoint = p;
            _dragging = false;
            _listPress = open != null && open.ListRect().Contains(p) ? open : null;
            Pressed = open != null ? null : Hovered;
            _dragScroll = open != null || Pressed is Slider or InputField ? null : ScrollRectAt(p);
            if (Pressed is Slider s) s.DragTo(p);
            if (Pressed is InputField field) PressField(field, f.Position, f.Shift);
            // A press outside an open list, or outside any widget, acts at once (closes / unfocuses).
            if (Pressed == null && _listPress == null) EventSystem.Click(p);
        }
        else if (f.Down)
        {
            if (Pressed is Slider held) held.DragTo(p);
            else if (_selecting != null && ReferenceEquals(Pressed, _selecting)) PlaceCaret(_selecting, f.Position, extend: true);
            else if (_listPress != null)
            {
                if (!_dragging && MathF.Abs(p.Y - _pressPoint.Y) > DragThreshold) { _dragging = true; _listPress.DragList(p.Y - _pressPoint.Y); }
                else if (_dragging) _listPress.DragList(p.Y - _lastPoint.Y);
            }
            else if (_dragScroll != null)
            {
                if (!_dragging && Vector2.Distance(p, _pressPoint) > DragThreshold)
                {
                    _dragging = true;
                    Pressed = null; // a drag is not a click
                    _dragScroll.Drag(p - _pressPoint);
                }
                else if (_dragging) _dragScroll.Drag(p - _lastPoint);
            }
        }
        if (f.Released)
        {
            if (_listPress != null)
            {
                // A row is chosen on release, unless the press scrolled the list.
                if (!_dragging && EventSystem.openDropdown == _listPress) EventSystem.Click(p);
            }
            else if (Pressed is not null and not Slider && ReferenceEquals(EventSystem.RaycastScreen(f.Position), Pressed))
                EventSystem.Click(p);
            Pressed = null;
            _dragScroll = null;
            _selecting = null;
            _listPress = null;
            _dragging = false;
        }
        _lastPoint = p;

        if (f.Wheel == 0) return;
        if (EventSystem.openDropdown is { } list)
        {
            list.Scroll(f.Wheel);
            HoveredOption = list.OptionAt(p);
            if (HoveredOption >= 0) list.highlightedIndex = HoveredOption;
        }
        // A multi-line field under the pointer scrolls its own text first; at its end the view around it scrolls.
        else if (EventSystem.Raycast<InputField>(p) is { multiLine: true } field && field.ScrollText(f.Wheel)) { }
        else if (ScrollRectAt(p) is { } scroll) scroll.Scroll(f.Wheel);
    }

    /// <summary>A press in a field places the caret; a second press selects the word, a third the whole text.</summary>
    private void PressField(InputField field, Vector2 pixel, bool shift)
    {
        var now = Clock();
        var again = ReferenceEquals(field, _lastClickField) && field.isFocused && now - _lastClickTime <= DoubleClickSeconds
            && Vector2.Distance(pixel, _lastClickPixel) <= 6;
        _clicks = again ? _clicks + 1 : 1;
        _lastClickField = field;
        _lastClickPixel = pixel;
        _lastClickTime = now;
        if (_clicks == 1 || shift) { PlaceCaret(field, pixel, shift && field.isFocused); return; }
        if (_clicks == 2) field.SelectWordAt(CaretIndexAt?.Invoke(field, pixel) ?? field.caretPosition);
        else field.SelectAll();
        _selecting = null;
    }

    /// <summary>A press in a field focuses it and puts the caret under the pointer; Shift or a drag selects.</summary>
    private void PlaceCaret(InputField field, Vector2 pixel, bool extend)
    {
        // Measured before focusing: the index must come from the line as it was on screen.
        var index = CaretIndexAt?.Invoke(field, pixel) ?? field.text.Length;
        if (!field.isFocused) field.Focus();
        if (!field.isFocused) return;
        if (extend) field.Select(field.selectionAnchor, index);
        else field.caretPosition = index;
        _selecting = field;
    }

    /// <summary>The scroll view under a canvas point: the one around the hit widget, else the topmost whose view contains it.</summary>
    private static ScrollRect? ScrollRectAt(Vector2 p)
    {
        if (EventSystem.Raycast<ScrollRect>(p) is { isActiveAndEnabled: true } hit) return hit;
        var canvases = Canvas.RootCanvasesInDrawOrder();
        for (var i = canvases.Length - 1; i >= 0; i--)
        {
            var views = canvases[i].GetComponentsInChildren<ScrollRect>();
            for (var j = views.Length - 1; j >= 0; j--)
                if (views[j].isActiveAndEnabled && views[j].viewRect.GetWorldRect().Contains(p)) return views[j];
        }
        return null;
    }

    /// <summary>Keys in the order they came, so "e-mail, Tab, password, Enter" typed quickly lands as typed.</summary>
    public void Keyboard(IEnumerable<KeyEvent> events)
    {
        ScreenshotRequested = false;
        foreach (var e in events)
        {
            if (e.Text != null)
            {
                EventSystem.TypeText(e.Text);
                continue;
            }
            var field = EventSystem.focused;
            switch (e.Key)
            {
                case KeyboardKey.Backspace: field?.Backspace(word: e.Ctrl); break;
                case KeyboardKey.Delete: field?.Delete(word: e.Ctrl); break;
                case KeyboardKey.Left: field?.MoveCaret(-1, e.Shift, e.Ctrl); break;
                case KeyboardKey.Right: field?.MoveCaret(1, e.Shift, e.Ctrl); break;
                case KeyboardKey.Home when !EventSystem.MoveListHighlight(int.MinValue / 2): field?.MoveToStart(e.Shift, e.Ctrl); break;
                case KeyboardKey.End when !EventSystem.MoveListHighlight(int.MaxValue / 2): field?.MoveToEnd(e.Shift, e.Ctrl); break;
                case KeyboardKey.Up or KeyboardKey.Down:
                    var rows = e.Key == KeyboardKey.Up ? -1 : 1;
                    if (!EventSystem.MoveListHighlight(rows) && field is { multiLine: true } && CaretIndexOnLine?.Invoke(field, rows) is { } to)
                    {
                        if (e.Shift) field.Select(field.selectionAnchor, to);
                        else field.caretPosition = to;
                    }
                    break;
                case KeyboardKey.PageUp: EventSystem.MovePage(-1); break;
                case KeyboardKey.PageDown: EventSystem.MovePage(1); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: EventSystem.PressEnter(); break;
                case KeyboardKey.Tab: EventSystem.PressTab(e.Shift); break;
                case KeyboardKey.Escape: EventSystem.PressBack(); break;
                case KeyboardKey.F12: ScreenshotRequested = true; break;
                case KeyboardKey.A when e.Ctrl: field?.SelectAll(); break;
                case KeyboardKey.V when e.Ctrl && field != null:
                    var clip = _getClipboard();
                    if (!string.IsNullOrEmpty(clip)) EventSystem.TypeText(PasteText(clip, field.multiLine));
                    break;
                case KeyboardKey.C or KeyboardKey.X when e.Ctrl && field != null && CopyText(field) is { } copied:
                    _setClipboard(copied);
                    if (e.Key != KeyboardKey.X || field.readOnly) break;
                    if (!field.hasSelection) field.SelectAll();
                    field.DeleteSelection();
                    break;
            }
        }
    }

    /// <summary>Clipboard text as typed input: line breaks would submit a one-line field, so they become spaces.</summary>
    public static string PasteText(string clip, bool multiLine)
    {
        var s = clip.Replace("\r\n", "\n").Replace('\r', '\n').Replace('\t', ' ');
        if (!multiLine) s = s.Replace('\n', ' ');
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch) || ch == '\n') sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>What Ctrl+C copies from a field: the selection, or the whole text without one; never a password or PIN.</summary>
    public static string? CopyText(InputField f)
    {
        if (f.contentType is ContentType.Password or ContentType.Pin) return null;
        var s = f.hasSelection ? f.selectedText : f.text;
        return s.Length == 0 ? null : s;
    }

    private static void Dropped()
    {
        var list = Raylib.LoadDroppedFiles();
        string[] paths;
        try
        {
            paths = ReadPaths(list);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
        AppLog.Log($"{paths.Length} file(s) dropped on the window");
        FilesDropped?.Invoke(paths);
    }

    private static unsafe string[] ReadPaths(FilePathList list)
    {
        var paths = new string[list.Count];
        for (var i = 0; i < list.Count; i++) paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? "";
        return paths;
    }
}
