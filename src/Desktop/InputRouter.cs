using System.Numerics;
using System.Text;
using App.Helpers;
using Engine.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>The pointer as one frame saw it: window pixel position (top-left origin) and button edges.</summary>
public readonly record struct PointerFrame(Vector2 Position, bool Pressed, bool Down, bool Released, float Wheel);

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

    /// <summary>Reads the window's input for this frame and hands it to the UI.</summary>
    public void Update()
    {
        var frame = new PointerFrame(Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.GetMouseWheelMove());
        Pointer(frame);
        var cursor = Hovered switch
        {
            InputField => MouseCursor.IBeam,
            null when HoveredOption < 0 => MouseCursor.Default,
            _ => MouseCursor.PointingHand,
        };
        if (cursor != _cursor) Raylib.SetMouseCursor(_cursor = cursor);
        Keyboard();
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

    private static bool Repeating(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);

    private static void Keyboard()
    {
        var typed = new StringBuilder();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        if (typed.Length > 0) EventSystem.TypeText(typed.ToString());

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Repeating(KeyboardKey.Backspace)) EventSystem.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) EventSystem.PressEnter();
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) EventSystem.PressTab(shift);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) EventSystem.PressBack();
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V) && EventSystem.focused is { } target)
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) EventSystem.TypeText(PasteText(clip, target.multiLine));
        }
        if (ctrl && (Raylib.IsKeyPressed(KeyboardKey.C) || Raylib.IsKeyPressed(KeyboardKey.X)) && EventSystem.focused is { } source
            && CopyText(source) is { } copied)
        {
            Raylib.SetClipboardText(copied);
            if (Raylib.IsKeyPressed(KeyboardKey.X) && !source.readOnly) source.text = "";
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
