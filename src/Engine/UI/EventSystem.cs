using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keyboard focus, keys and pointer hit testing of the UI. Hosts feed it keys and pointer positions;
/// tests may call the same methods.
/// </summary>
public static class EventSystem
{
    /// <summary>The input field that receives typed text, or null.</summary>
    public static InputField? focused { get; private set; }

    /// <summary>The dropdown whose option list is open, or null.</summary>
    public static Dropdown? openDropdown { get; internal set; }

    /// <summary>The platform back key (Escape on the desktop).</summary>
    public static event Action? BackPressed;

    internal static void Reset()
    {
        focused = null;
        openDropdown = null;
        BackPressed = null;
    }

    /// <summary>Moves the focus; the field that loses it ends its edit.</summary>
    public static void SetFocus(InputField? field)
    {
        if (ReferenceEquals(focused, field)) return;
        var old = focused;
        focused = field;
        old?.EndEdit();
    }

    /// <summary>Types into the focused field (desktop keyboard text); with a drop-down list open, finds an option by its first letters.</summary>
    public static void TypeText(string text)
    {
        if (openDropdown is { } d) { d.TypeToFind(text); return; }
        focused?.Type(text);
    }

    public static void Backspace() => focused?.Backspace();

    /// <summary>Enter: chooses the highlighted row of an open drop-down list, else submits the focused field.</summary>
    public static void PressEnter()
    {
        if (openDropdown is { } d) { d.SelectHighlighted(); return; }
        focused?.Type("\n");
    }

    /// <summary>Up/Down (and page keys) in an open drop-down list; false when no list is open.</summary>
    public static bool MoveListHighlight(int rows)
    {
        if (openDropdown is not { } d) return false;
        d.MoveHighlight(rows);
        return true;
    }

    public static void PressTab(bool backwards = false) => FocusNext(backwards);

    /// <summary>Escape / back key: closes an open drop-down list, else raises <see cref="BackPressed"/>.</summary>
    public static void PressBack()
    {
        if (openDropdown is { } d) { d.Hide(); return; }
        BackPressed?.Invoke();
    }

    /// <summary>Moves the focus to the next (or previous) interactable input field in draw order.</summary>
    public static void FocusNext(bool backwards = false)
    {
        var fields = new List<InputField>();
        foreach (var canvas in Canvas.RootCanvasesInDrawOrder())
            foreach (var f in canvas.GetComponentsInChildren<InputField>())
                if (f.IsInteractable() && !f.readOnly) fields.Add(f);
        if (fields.Count == 0) return;
        var i = focused is null ? -1 : fields.IndexOf(focused);
        var next = i < 0 ? (backwards ? fields.Count - 1 : 0) : (i + (backwards ? -1 : 1) + fields.Count) % fields.Count;
        SetFocus(fields[next]);
    }

    /// <summary>The topmost graphic that takes hits at a canvas point (drawn last = hit first), or null.</summary>
    public static Graphic? RaycastGraphic(Vector2 canvasPoint)
    {
        var canvases = Canvas.RootCanvasesInDrawOrder();
        for (var i = canvases.Length - 1; i >= 0; i--)
        {
            var hit = TopmostIn(canvases[i].transform, canvasPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? TopmostIn(Transform t, Vector2 p)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        for (var i = t.childCount - 1; i >= 0; i--)
        {
            var hit = TopmostIn(t.GetChild(i), p);
            if (hit is not null) return hit;
        }
        var g = t.gameObject.GetComponent<Graphic>();
        return g is { isActiveAndEnabled: true, raycastTarget: true } && g.HitTest(p) ? g : null;
    }

    /// <summary>
    /// The widget that a pointer at a canvas point operates: the nearest <typeparamref name="T"/> on or above
    /// the topmost hit graphic. Null when nothing is hit or the hit is blocked by a non-widget graphic.
    /// </summary>
    public static T? Raycast<T>(Vector2 canvasPoint) where T : class
    {
        var g = RaycastGraphic(canvasPoint);
        return g?.GetComponentInParent<T>();
    }

    /// <summary>The interactable widget under a canvas point, or null (also when the widget is not interactable).</summary>
    public static Selectable? Raycast(Vector2 canvasPoint)
    {
        var s = Raycast<Selectable>(canvasPoint);
        return s is not null && s.IsInteractable() ? s : null;
    }

    /// <summary>Like <see cref="Raycast(Vector2)"/> for a window pixel (origin top-left, y down).</summary>
    public static Selectable? RaycastScreen(Vector2 screenPixel)
    {
        var canvases = Canvas.RootCanvasesInDrawOrder();
        if (canvases.Length == 0) return null;
        return Raycast(canvases[^1].ScreenToCanvas(screenPixel));
    }

    /// <summary>
    /// A click at a canvas point: chooses from an open drop-down list (a click on its control just closes it),
    /// else focuses an input field, presses a button or flips a toggle. Returns the widget operated.
    /// </summary>
    public static Selectable? Click(Vector2 canvasPoint)
    {
        if (openDropdown is { } open)
        {
            var idx = open.OptionAt(canvasPoint);
            if (idx >= 0) { open.Select(idx); return open; }
            if (open.ListRect().Contains(canvasPoint)) return open;
            open.Hide();
            if (ReferenceEquals(Raycast(canvasPoint), open)) return open;
        }
        var s = Raycast(canvasPoint);
        switch (s)
        {
            case Button b: SetFocus(null); b.Click(); break;
            case Toggle t: SetFocus(null); t.Click(); break;
            case InputField f: f.Focus(); break;
            case Dropdown d: SetFocus(null); d.Show(); break;
            case Slider sl: SetFocus(null); sl.DragTo(canvasPoint); break;
            case null: SetFocus(null); break;
        }
        return s;
    }
}
