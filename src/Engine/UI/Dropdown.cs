using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice from a list of options. The opened list is laid out here (hosts only draw it): it hangs
/// below the control, or above when there is more room there, holds as many whole rows as fit in the
/// canvas and scrolls when the options are more.
/// </summary>
public sealed class Dropdown : Selectable
{
    public sealed class OptionData
    {
        public string text { get; set; }
        public Texture2D? image { get; set; }
        public OptionData(string text = "", Texture2D? image = null) { this.text = text; this.image = image; }
    }

    private int _value;
    private int _highlighted = -1;
    private float _scroll;

    public List<OptionData> options { get; } = new();
    public UIEvent<int> onValueChanged { get; } = new();
    /// <summary>Shows the text of the chosen option.</summary>
    public Text? captionText { get; set; }
    /// <summary>Height of one option row of the opened list, in canvas units.</summary>
    public float itemHeight { get; set; } = 60f;
    /// <summary>Room kept free between the opened list and the edge of the canvas.</summary>
    public float listMargin { get; set; } = 8f;
    /// <summary>Rows moved by one wheel step.</summary>
    public int rowsPerWheelStep { get; set; } = 3;
    public bool isExpanded { get; private set; }

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> items) { options.AddRange(items); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); _value = 0; Hide(); RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (captionText is not null) captionText.text = options.Count > 0 && _value < options.Count ? options[_value].text : "";
    }

    /// <summary>Opens the option list with the chosen option highlighted and scrolled into view.</summary>
    public void Show()
    {
        if (!IsInteractable() || options.Count == 0) return;
        if (EventSystem.openDropdown is { } other && other != this) other.Hide();
        isExpanded = true;
        EventSystem.openDropdown = this;
        _highlighted = Math.Clamp(_value, 0, options.Count - 1);
        // Centred where the list allows, so the neighbours of the current choice show too, on whole rows.
        var rowsAbove = (visibleRowCount - 1) / 2;
        _scroll = Math.Max(0, _highlighted - rowsAbove) * itemHeight;
        ClampScroll();
    }

    public void Hide()
    {
        isExpanded = false;
        if (EventSystem.openDropdown == this) EventSystem.openDropdown = null;
    }

    /// <summary>The row the keyboard (or the pointer hovering the list) points at; Enter chooses it.</summary>
    public int highlightedIndex
    {
        get => options.Count == 0 ? -1 : Math.Clamp(_highlighted, -1, options.Count - 1);
        set => _highlighted = options.Count == 0 ? -1 : Math.Clamp(value, -1, options.Count - 1);
    }

    /// <summary>How far the list is scrolled, in canvas units from its first row.</summary>
    public float scrollOffset => Math.Clamp(_scroll, 0, MaxScroll);

    /// <summary>Whether the opened list goes above the control (there is more room there than below and too little below).</summary>
    public bool opensUpward
    {
        get
        {
            var (below, above) = Room();
            return options.Count * itemHeight > below && above > below;
        }
    }

    /// <summary>Whole rows the opened list shows at once (at least one).</summary>
    public int visibleRowCount
    {
        get
        {
            var (below, above) = Room();
            var room = opensUpward ? above : below;
            var fit = itemHeight > 0 ? (int)MathF.Floor(room / itemHeight + 1e-3f) : options.Count;
            return Math.Clamp(fit, 1, Math.Max(1, options.Count));
        }
    }

    /// <summary>The opened list's frame in canvas units; rows outside it are scrolled away (not drawn, not hit).</summary>
    public Rect ListRect()
    {
        var r = rectTransform.GetWorldRect();
        var h = Math.Min(options.Count, visibleRowCount) * itemHeight;
        return opensUpward ? new Rect(r.xMin, r.yMax, r.width, h) : new Rect(r.xMin, r.yMin - h, r.width, h);
    }

    /// <summary>Room below and above the control inside the canvas, less the margin.</summary>
    private (float below, float above) Room()
    {
        var r = rectTransform.GetWorldRect();
        var area = GetComponentInParent<Canvas>()?.rootCanvas.rectTransform.GetWorldRect() ?? new Rect(0, 0, Screen.width, Screen.height);
        return (Math.Max(0, r.yMin - area.yMin - listMargin), Math.Max(0, area.yMax - r.yMax - listMargin));
    }

    private float MaxScroll => Math.Max(0, options.Count * itemHeight - ListRect().height);

    private void ClampScroll() => _scroll = Math.Clamp(_scroll, 0, MaxScroll);

    /// <summary>Rectangle of option <paramref name="index"/> in the opened list, in canvas units (after scrolling).</summary>
    public Rect OptionRect(int index)
    {
        var list = ListRect();
        var top = list.yMax + scrollOffset - index * itemHeight;
        return new Rect(list.xMin, top - itemHeight, list.width, itemHeight);
    }

    /// <summary>Whether option <paramref name="index"/> is at least partly inside the list's frame.</summary>
    public bool IsOptionVisible(int index) => index >= 0 && index < options.Count && OptionRect(index).Overlaps(ListRect());

    /// <summary>Index of the option under a canvas point of the opened list, or -1.</summary>
    public int OptionAt(Vector2 canvasPoint)
    {
        if (!isExpanded || itemHeight <= 0) return -1;
        var list = ListRect();
        if (!list.Contains(canvasPoint)) return -1;
        var i = (int)MathF.Floor((list.yMax + scrollOffset - canvasPoint.Y) / itemHeight);
        return i >= 0 && i < options.Count ? i : -1;
    }

    /// <summary>Scrolls the open list by wheel steps (positive = towards the first option).</summary>
    public void Scroll(float wheelSteps) => ScrollBy(-wheelSteps * rowsPerWheelStep * itemHeight);

    /// <summary>A pointer drag over the open list, in canvas units (y up): dragging up shows later options.</summary>
    public void DragList(float deltaY) => ScrollBy(deltaY);

    private void ScrollBy(float d)
    {
        _scroll = scrollOffset + d;
        ClampScroll();
    }

    /// <summary>Scrolls just enough for option <paramref name="index"/> to be wholly inside the list.</summary>
    public void ScrollToOption(int index)
    {
        if (index < 0 || index >= options.Count) return;
        var h = ListRect().height;
        var top = index * itemHeight;
        if (top < scrollOffset) _scroll = top;
        else if (top + itemHeight > scrollOffset + h) _scroll = top + itemHeight - h;
        ClampScroll();
    }

    /// <summary>Moves the highlight (Up = -1, Down = +1, page keys by a list's height) and keeps it in view.</summary>
    public void MoveHighlight(int delta)
    {
        if (!isExpanded || options.Count == 0) return;
        var from = highlightedIndex < 0 ? _value : highlightedIndex;
        highlightedIndex = Math.Clamp(from + delta, 0, options.Count - 1);
        ScrollToOption(highlightedIndex);
    }

    private string _typed = "";
    private float _typedAt = float.NegativeInfinity;

    /// <summary>Seconds within which typed letters add up to one search ("ma" finds "Magyarország").</summary>
    public const float TypeAheadSeconds = 1f;

    /// <summary>
    /// Letters typed while the list is open highlight the next option starting with them, so a long list
    /// (countries) is reached without scrolling. The same letter again steps through the options with it.
    /// </summary>
    public void TypeToFind(string text)
    {
        if (!isExpanded || options.Count == 0 || string.IsNullOrEmpty(text)) return;
        var now = Time.unscaledTime;
        _typed = now - _typedAt <= TypeAheadSeconds ? _typed + text : text;
        _typedAt = now;
        var repeat = _typed.Length > 1 && _typed.All(c => char.ToLowerInvariant(c) == char.ToLowerInvariant(_typed[0]));
        var needle = repeat ? _typed[..1] : _typed;
        // A longer search may stay on the current row; a new letter (or a repeat) looks from the next one.
        var from = highlightedIndex < 0 ? 0 : highlightedIndex + (needle.Length == 1 ? 1 : 0);
        for (var k = 0; k < options.Count; k++)
        {
            var i = (from + k) % options.Count;
            if (!options[i].text.TrimStart().StartsWith(needle, StringComparison.CurrentCultureIgnoreCase)) continue;
            highlightedIndex = i;
            ScrollToOption(i);
            return;
        }
    }

    /// <summary>Enter in the open list: chooses the highlighted option.</summary>
    public void SelectHighlighted()
    {
        if (!isExpanded) return;
        if (highlightedIndex >= 0) Select(highlightedIndex);
        else Hide();
    }

    /// <summary>Chooses an option as a click in the opened list would, and closes the list.</summary>
    public void Select(int index)
    {
        Hide();
        if (IsInteractable()) value = index;
    }

    protected override void OnDisable() => Hide();
}
