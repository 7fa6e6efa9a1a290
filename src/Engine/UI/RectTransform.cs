using System.Numerics;

namespace Engine.UI;

/// <summary>Marks components that live on UI objects; adding one gives the object a rect transform.</summary>
public interface IRequiresRectTransform { }

/// <summary>
/// Placement of a UI element inside its parent's rectangle: anchors (fractions of the parent rect), a pivot
/// (fraction of the own rect), the pivot's offset from the anchor point, and the size beyond the anchors.
/// Rectangles are in canvas units, y up; rotation of UI elements is not part of the layout.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
        }
    }

    private Canvas? RootCanvasHere => parent is RectTransform ? null : gameObject.GetComponent<Canvas>();

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = LocalSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 LocalSize()
    {
        var canvas = RootCanvasHere;
        if (canvas is not null) return canvas.size;
        var pr = ParentRect();
        return pr.size * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : new Rect(0, 0, Screen.width, Screen.height);

    /// <summary>Pivot position relative to the parent's pivot.</summary>
    private Vector2 PivotInParent()
    {
        var pr = ParentRect();
        var aMin = pr.min + pr.size * _anchorMin;
        var aMax = pr.min + pr.size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot + _anchoredPosition;
    }

    private Vector2 Scale2 => new(localScale.X, localScale.Y);

    /// <summary>Maps a point of this element's local space (relative to its pivot) to root-canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 p)
    {
        if (RootCanvasHere is { } canvas) return p + canvas.size * _pivot;
        var inParent = PivotInParent() + p * Scale2;
        return parent is RectTransform prt ? prt.LocalToCanvas(inParent) : inParent;
    }

    /// <summary>The element's rectangle in root-canvas units (origin bottom-left, y up).</summary>
    public Rect GetWorldRect()
    {
        var r = rect;
        var a = LocalToCanvas(r.min);
        var b = LocalToCanvas(r.max);
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector2[] corners)
    {
        var r = GetWorldRect();
        corners[0] = r.min;
        corners[1] = new Vector2(r.xMin, r.yMax);
        corners[2] = r.max;
        corners[3] = new Vector2(r.xMax, r.yMin);
    }

    /// <summary>Sets the anchors; with <paramref name="keepOffsets"/> false the element then fills them exactly.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max, bool keepOffsets = false)
    {
        _anchorMin = min;
        _anchorMax = max;
        if (!keepOffsets) { _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero; }
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Places the element at a point of the parent (anchor fraction) with a fixed size, pivot at its centre.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _anchoredPosition = offset;
        _sizeDelta = size;
        return this;
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var anchored = parentSize * (_anchorMax - _anchorMin);
        if (axis == 0) _sizeDelta = new Vector2(size - anchored.X, _sizeDelta.Y);
        else _sizeDelta = new Vector2(_sizeDelta.X, size - anchored.Y);
    }

    // The size a layout group last gave this element per axis (NaN: none), and the size it had otherwise.
    private Vector2 _driven = new(float.NaN, float.NaN);
    private Vector2 _authored;

    internal void MarkDriven(int axis, float size)
    {
        if (axis == 0) _driven.X = size; else _driven.Y = size;
    }

    /// <summary>
    /// The element's own size along an axis, as a layout reads it: its size delta, unless that is only what a
    /// group set last time, in which case the size it had before.
    /// </summary>
    internal float AuthoredSize(int axis)
    {
        var current = axis == 0 ? _sizeDelta.X : _sizeDelta.Y;
        var driven = axis == 0 ? _driven.X : _driven.Y;
        if (float.IsNaN(driven) || MathF.Abs(current - driven) > 0.001f)
        {
            if (axis == 0) _authored.X = current; else _authored.Y = current;
            return current;
        }
        return axis == 0 ? _authored.X : _authored.Y;
    }

    /// <summary>Whether a root-canvas point is inside the element.</summary>
    public bool Contains(Vector2 canvasPoint) => GetWorldRect().Contains(canvasPoint);
}
