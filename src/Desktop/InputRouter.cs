using System.Numerics;
using System.Text;
using App.Helpers;
using Engine.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>The pointer as one frame saw it: window pixel position (top-left origin) and button edges.</summary>
public readonly record struct PointerFrame(Vector2 Position, bool Pressed, bool Down, bool Released, float Wheel);

/// <summary>One keyboard happening, in the order they came: typed text, or a key with the modifiers held.</summary>
public readonly record struct KeyEvent(string? Text, KeyboardKey Key = KeyboardKey.Null, bool Ctrl = false, bool Shift = false)
{
    public static KeyEvent Typed(string text) => new(text);
    public static KeyEvent Press(KeyboardKey key, bool ctrl = false, bool shift = false) => new(null, key, ctrl, shift);
}

/// <summary>
/// Collects input between frames. The window library keeps only the latest button and key state per
/// poll, so a tap shorter than a frame (a touchpad tap, a quick Tab while a frame takes long) would be
/// lost; the host polls several times while it waits for the next frame and this keeps every edge, in order.
/// </summary>
public sealed class InputSampler
{
    private static readonly KeyboardKey[] Repeatable = { KeyboardKey.Backspace };
    private readonly List<PointerFrame> _pointer = new();
    private readonly List<KeyEvent> _keys = new();
    private readonly StringBuilder _typed = new();
    private float _wheel;

    /// <summary>Call after every poll of the window's events.</summary>
    public void Sample()
    {
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed || released)
            _pointer.Add(new PointerFrame(Raylib.GetMousePosition(), pressed, Raylib.IsMouseButtonDown(MouseButton.Left), released, 0));
        _wheel += Raylib.GetMouseWheelMove();

        _typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0) _keys.Add(KeyEvent.Typed(_typed.ToString()));
        // AltGr arrives as Ctrl+Alt on some systems; AltGr+V types "@" on a Hungarian keyboard, not a paste.
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var ctrl = !alt && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            _keys.Add(KeyEvent.Press((KeyboardKey)k, ctrl, shift));
        foreach (var k in Repeatable)
            if (Raylib.IsKeyPressedRepeat(k)) _keys.Add(KeyEvent.Press(k, ctrl, shift));
    }

    /// <summary>Everything since the last call: the pointer edges then the current pointer state (with the wheel), and the keys.</summary>
    public (List<PointerFrame> pointer, List<KeyEvent> keys) Take()
    {
        var pointer = new List<PointerFrame>(_pointer)
        {
            new(Raylib.GetMousePosition(), false, Raylib.IsMouseButtonDown(MouseButton.Left), false, _wheel),
        };
        var keys = new List<KeyEvent>(_keys);
        _pointer.Clear();
        _keys.Clear();
        _wheel = 0;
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
    public void Update(InputSampler sampler)
    {
        var (pointer, keys) = sampler.Take();
        foreach (var f in pointer) Pointer(f);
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

    public void Pointer(PointerFrame f)
    {
        var p = CanvasPoint(f.Position);
        Hovered = EventSystem.RaycastScreen(f.Position);
        HoveredOption = EventSystem.openDropdown?.OptionAt(p) ?? -1;

        if (f.Pressed)
        {
            _pressPoint = _lastPoint = p;
            _dragging = false;
            Pressed = EventSystem.openDropdown != null ? null : Hovered;
            _dragScroll = EventSystem.openDropdown != null || Pressed is Slider ? null : ScrollRectAt(p);
            if (Pressed is Slider s) s.DragTo(p);
            // A press on an open list or outside any widget acts at once (chooses / closes).
            if (Pressed == null) EventSystem.Click(p);
        }
        else if (f.Down)
        {
            if (Pressed is Slider held) held.DragTo(p);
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
            if (Pressed is not null and not Slider && ReferenceEquals(EventSystem.RaycastScreen(f.Position), Pressed))
                EventSystem.Click(p);
            Pressed = null;
            _dragScroll = null;
            _dragging = false;
        }
        _lastPoint = p;

        if (f.Wheel != 0 && EventSystem.openDropdown == null && ScrollRectAt(p) is { } scroll) scroll.Scroll(f.Wheel);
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
            switch (e.Key)
            {
                case KeyboardKey.Backspace: EventSystem.Backspace(); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: EventSystem.PressEnter(); break;
                case KeyboardKey.Tab: EventSystem.PressTab(e.Shift); break;
                case KeyboardKey.Escape: EventSystem.PressBack(); break;
                case KeyboardKey.F12: ScreenshotRequested = true; break;
                case KeyboardKey.V when e.Ctrl && EventSystem.focused is { } target:
                    var clip = _getClipboard();
                    if (!string.IsNullOrEmpty(clip)) EventSystem.TypeText(PasteText(clip, target.multiLine));
                    break;
                case KeyboardKey.C or KeyboardKey.X when e.Ctrl && EventSystem.focused is { } source && CopyText(source) is { } copied:
                    _setClipboard(copied);
                    if (e.Key == KeyboardKey.X && !source.readOnly) source.text = "";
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

    /// <summary>What Ctrl+C copies from a field: its text, but never a password or PIN.</summary>
    public static string? CopyText(InputField f) =>
        f.contentType is ContentType.Password or ContentType.Pin || f.text.Length == 0 ? null : f.text;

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
