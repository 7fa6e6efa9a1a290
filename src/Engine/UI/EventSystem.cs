using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keyboard focus, keys and pointer hit testing of the UI. Hosts feed it keys and pointer positions;
/// tests may call the same methods.
/// </summary>
public static class EventSystem
{
    /// <summary>The input field that receives typed text, or null.</summary>
    public static InputField? focused { get => EngineRuntime.Current.State.FocusedField; private set => EngineRuntime.Current.State.FocusedField = value; }

    /// <summary>The button or toggle Tab moved to (keyboard focus that is not a text field), or null.</summary>
    public static Selectable? keyboardTarget { get => EngineRuntime.Current.State.KeyboardTarget; private set => EngineRuntime.Current.State.KeyboardTarget = value; }

    /// <summary>The dropdown whose option list is open, or null.</summary>
    public static Dropdown? openDropdown { get => EngineRuntime.Current.State.OpenDropdown; internal set => EngineRuntime.Current.State.OpenDropdown = value; }

    /// <summary>The platform back key (Escape on the desktop).</summary>
    public static event Action? BackPressed
    {
        add => EngineRuntime.Current.State.BackPressed += value;
        remove => EngineRuntime.Current.State.BackPressed -= value;
    }

    /// <summary>Moves the focus; the field that loses it ends its edit.</summary>
    public static void SetFocus(InputField? field)
    {
        keyboardTarget = null;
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

    /// <summary>Enter: chooses the highlighted row of an open drop-down list, presses the button (or flips the toggle) Tab moved to, else submits the focused field.</summary>
    public static void PressEnter()
    {
        if (openDropdown is { } d) { d.SelectHighlighted(); return; }
        if (keyboardTarget is { } k)
        {
            if (!k.IsInteractable()) { keyboardTarget = null; return; }
            switch (k)
            {
                case Button b: b.Click(); break;
                case Toggle t: t.Click(); break;
            }
            return;
        }
        focused?.Type("\n");
    }

    /// <summary>
    /// Up/Down (and page keys): in an open drop-down list, or along the rows of the recycling list whose row Tab
    /// moved to (scrolling it so the row is in view); false when neither applies.
    /// </summary>
    public static bool MoveListHighlight(int rows)
    {
        if (openDropdown is { } d)
        {
            d.MoveHighlight(rows);
            return true;
        }
        if (keyboardTarget is { } k && MoveAlongList(k, rows)) return true;
        if (KeyScrollView() is not { } view) return false;
        view.ScrollLines(rows);
        return true;
    }

    /// <summary>Page Up/Down: a page of an open drop-down list, of the list row's list, or of the scroll view around the keyboard target.</summary>
    public static bool MovePage(int direction)
    {
        if (openDropdown is { } d) return MoveListHighlight(direction * Math.Max(1, d.visibleRowCount - 1));
        if (keyboardTarget is { } k && MoveAlongList(k, direction)) return true;
        if (KeyScrollView() is not { } view) return false;
        view.ScrollPages(direction);
        return true;
    }

    /// <summary>
    /// The scroll view (not a row list) holding the keyboard target, which arrow, page and end keys scroll while
    /// no field takes them for its caret.
    /// </summary>
    private static ScrollRect? KeyScrollView()
    {
        if (focused is not null || keyboardTarget is not { } k) return null;
        for (var t = k.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } v and not RecyclingList) return v;
        return null;
    }

    private static bool MoveAlongList(Selectable target, int rows)
    {
        var list = target.GetComponentInParent<RecyclingList>();
        if (list is null || list.itemCount == 0) return false;
        var from = -1;
        foreach (var i in list.visibleIndices)
            if (list.CellAt(i) is Component c && (ReferenceEquals(c.gameObject, target.gameObject) || target.transform.IsChildOf(c.transform))) from = i;
        if (from < 0) return false;
        var to = (int)Math.Clamp((long)from + rows, 0, list.itemCount - 1);
        list.ScrollIntoView(to);
        if (list.CellAt(to) is Component cell && cell.GetComponentInChildren<Selectable>() is { } next && next.IsInteractable()) keyboardTarget = next;
        return true;
    }

    public static void PressTab(bool backwards = false) => FocusNext(backwards);

    /// <summary>Escape / back key: closes an open drop-down list, else raises <see cref="BackPressed"/>.</summary>
    public static void PressBack()
    {
        if (openDropdown is { } d) { d.Hide(); return; }
        EngineRuntime.Current.State.BackPressed?.Invoke();
    }

    /// <summary>
    /// Moves the focus to the next (or previous) stop in hierarchy order, which is the order the layout groups
    /// place their children in (top to bottom, left to right, a grid row by row): an interactable input field,
    /// or a widget marked <see cref="Selectable.tabStop"/> that a click at its centre would reach (not one behind
    /// a pop-up). A stop scrolled out of its scroll view counts when the view itself is not covered, and the
    /// view scrolls to show it.
    /// </summary>
    public static void FocusNext(bool backwards = false)
    {
        var stops = new List<Selectable>();
        foreach (var canvas in Canvas.RootCanvasesInDrawOrder())
            foreach (var s in canvas.GetComponentsInChildren<Selectable>())
            {
                if (s is InputField f) { if (f.IsInteractable() && !f.readOnly) stops.Add(f); }
                else if (s.tabStop && s.IsInteractable() && Reachable(s)) stops.Add(s);
            }
        if (stops.Count == 0) return;
        var current = (Selectable?)keyboardTarget ?? focused;
        var i = current is null ? -1 : stops.IndexOf(current);
        var next = i < 0 ? (backwards ? stops.Count - 1 : 0) : (i + (backwards ? -1 : 1) + stops.Count) % stops.Count;
        if (stops[next] is InputField field) SetFocus(field);
        else
        {
            SetFocus(null);
            keyboardTarget = stops[next];
        }
        BringIntoView(stops[next]);
    }

    private static bool Reachable(Selectable s)
    {
        var centre = s.rectTransform.GetWorldRect().center;
        for (var t = s.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollRect>() is not { isActiveAndEnabled: true, content: { } content } scroll || !s.transform.IsChildOf(content)) continue;
            // A recycling list builds only the rows in view; Up and Down move along the rest.
            if (scroll is RecyclingList) break;
            var view = scroll.viewRect.GetWorldRect();
            if (view.Contains(centre)) break;
            return RaycastGraphic(view.center) is { } hit && hit.transform.IsChildOf(scroll.transform);
        }
        return ReferenceEquals(Raycast(centre), s);
    }

    /// <summary>Scrolls every scroll view around a widget, innermost first, so that the widget shows.</summary>
    public static void BringIntoView(Selectable s)
    {
        for (var t = s.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } scroll and not RecyclingList)
                scroll.ScrollIntoView(s.rectTransform);
    }

    /// <summary>The topmost graphic that takes hits at a canvas point (drawn last = hit first), or null.</summary>
    public static Graphic? RaycastGraphic(Vector2 canvasPoint)
    {
        var canvases = Canvas.RootCanvasesInDrawOrder();
        for (var i = canvases.Length - 1; i >= 0; i--)
        {
            if (!canvases[i].blocksRaycasts) continue;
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
        keyboardTarget = null;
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
