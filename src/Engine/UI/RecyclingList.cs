using System.Numerics;

namespace Engine.UI;

/// <summary>A cell of a <see cref="RecyclingList"/>: a component on the cell object.</summary>
public interface ICell { }

/// <summary>Supplies the rows of a <see cref="RecyclingList"/>.</summary>
public interface IRecyclingListSource
{
    int GetItemCount();
    /// <summary>Shows row <paramref name="index"/> in a (possibly reused) cell.</summary>
    void SetCell(ICell cell, int index);
}

/// <summary>
/// A vertical list of fixed-height rows where only the rows in view have cells; cells leaving the view
/// are reused for rows entering it.
/// </summary>
public sealed class RecyclingList : ScrollRect
{
    private readonly Dictionary<int, (GameObject go, ICell cell)> _visible = new();
    private readonly Stack<(GameObject go, ICell cell)> _pool = new();
    private int _count;
    private float _lastViewHeight = -1;

    public IRecyclingListSource? dataSource { get; set; }
    /// <summary>Creates one cell object under the given parent; the object must carry an <see cref="ICell"/>.</summary>
    public Func<Transform, GameObject>? cellBuilder { get; set; }
    public float cellHeight { get; set; } = 100f;
    public float spacing { get; set; }

    /// <summary>Number of cell objects made so far (visible and pooled).</summary>
    public int builtCellCount { get; private set; }
    public int itemCount => _count;
    public IReadOnlyCollection<int> visibleIndices => _visible.Keys;

    public override Vector2 contentSize => new(viewportSize.X, _count <= 0 ? 0 : _count * cellHeight + (_count - 1) * spacing);

    /// <summary>The cell showing row <paramref name="index"/>, if it is in view.</summary>
    public ICell? CellAt(int index) => _visible.TryGetValue(index, out var v) ? v.cell : null;

    /// <summary>Reads the item count again and refreshes every visible cell.</summary>
    public void ReloadData()
    {
        _count = dataSource?.GetItemCount() ?? 0;
        foreach (var (_, v) in _visible) Recycle(v);
        _visible.Clear();
        EnsureContent();
        SetOffset(scrollOffset);
        Refresh();
    }

    /// <summary>Scrolls as little as needed for row <paramref name="index"/> to be wholly in view.</summary>
    public void ScrollIntoView(int index)
    {
        var step = cellHeight + spacing;
        var top = Math.Max(0, index) * step;
        var view = viewportSize.Y;
        var y = scrollOffset.Y;
        if (top < y) y = top;
        else if (top + cellHeight > y + view) y = top + cellHeight - view;
        if (Math.Abs(y - scrollOffset.Y) > 0.01f) SetOffset(new Vector2(0, y));
    }

    /// <summary>Scrolls so that row <paramref name="index"/> is at the top (as far as possible).</summary>
    public void ScrollToIndex(int index) => SetOffset(new Vector2(0, Math.Max(0, index) * (cellHeight + spacing)));

    private void EnsureContent()
    {
        if (content is null)
        {
            var go = new GameObject("Content", viewRect, ui: true);
            content = (RectTransform)go.transform;
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            // As wide as the viewport: a new rect's own width would push the rows past both edges.
            content.sizeDelta = Vector2.Zero;
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, contentSize.Y);
    }

    protected override void OnScrolled() => Refresh();

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var h = viewportSize.Y;
        if (MathF.Abs(h - _lastViewHeight) > 0.01f) Refresh();
    }

    private void Refresh()
    {
        if (content is null || dataSource is null) return;
        var viewH = viewportSize.Y;
        _lastViewHeight = viewH;
        var step = cellHeight + spacing;
        int first = 0, last = -1;
        if (_count > 0 && step > 0 && viewH > 0)
        {
            var top = scrollOffset.Y;
            first = Math.Clamp((int)MathF.Floor(top / step), 0, _count - 1);
            last = Math.Clamp((int)MathF.Floor((top + viewH) / step), 0, _count - 1);
            // A row that starts exactly at the bottom edge is not in view.
            if (last > first && last * step >= top + viewH) last--;
        }
        foreach (var idx in _visible.Keys.ToArray())
            if (idx < first || idx > last) { Recycle(_visible[idx]); _visible.Remove(idx); }
        for (var i = first; i <= last; i++)
        {
            if (_visible.ContainsKey(i)) continue;
            var v = Obtain();
            var rt = (RectTransform)v.go.transform;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, cellHeight);
            rt.anchoredPosition = new Vector2(0, -i * step);
            v.go.SetActive(true);
            _visible[i] = v;
            try { dataSource.SetCell(v.cell, i); }
            catch (Exception e) { EngineRuntime.Current.ReportException(e, $"SetCell({i}) of '{name}'"); }
        }
        // Reused cells keep their place among their siblings; rows in row order keep Tab and drawing in that order.
        foreach (var idx in _visible.Keys.OrderBy(k => k)) _visible[idx].go.transform.SetAsLastSibling();
    }

    private (GameObject go, ICell cell) Obtain()
    {
        if (_pool.Count > 0) return _pool.Pop();
        if (cellBuilder is null) throw new InvalidOperationException($"RecyclingList '{name}' has no cell builder.");
        var go = cellBuilder(content!);
        if (go.transform.parent != content) go.transform.SetParent(content, false);
        var cell = go.GetComponent<ICell>() ?? throw new InvalidOperationException($"The cell built for '{name}' has no ICell component.");
        builtCellCount++;
        return (go, cell);
    }

    private void Recycle((GameObject go, ICell cell) v)
    {
        if (!v.go) return;
        v.go.SetActive(false);
        _pool.Push(v);
    }
}
