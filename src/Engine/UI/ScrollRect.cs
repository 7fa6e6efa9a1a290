using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scrolling view: <see cref="content"/> moves inside <see cref="viewport"/>. The content is anchored at
/// the top of the viewport; scrolling offsets it upwards (vertical) or leftwards (horizontal).
/// </summary>
public class ScrollRect : MonoBehaviour, IRequiresRectTransform, ILayoutController
{
    private Vector2 _offset;

    public RectTransform? content { get; set; }
    /// <summary>The visible window; the scroll view itself when not set.</summary>
    public RectTransform? viewport { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    /// <summary>Canvas units scrolled per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 60f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public RectTransform rectTransform => (RectTransform)transform;
    public RectTransform viewRect => viewport ?? rectTransform;

    /// <summary>How far the content is scrolled, in canvas units (x to the right, y down from the top).</summary>
    public Vector2 scrollOffset => _offset;

    public virtual Vector2 contentSize => content?.rect.size ?? Vector2.Zero;
    public Vector2 viewportSize => viewRect.rect.size;
    private Vector2 Range => Vector2.Max(Vector2.Zero, contentSize - viewportSize);

    /// <summary>1 = top, 0 = bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => Range.Y <= 0 ? 1f : 1f - _offset.Y / Range.Y;
        set => SetOffset(new Vector2(_offset.X, (1f - Mathf.Clamp01(value)) * Range.Y));
    }

    /// <summary>0 = left, 1 = right.</summary>
    public float horizontalNormalizedPosition
    {
        get => Range.X <= 0 ? 0f : _offset.X / Range.X;
        set => SetOffset(new Vector2(Mathf.Clamp01(value) * Range.X, _offset.Y));
    }

    /// <summary>Mouse wheel: positive steps scroll towards the top.</summary>
    public void Scroll(float wheelSteps)
    {
        if (vertical) SetOffset(_offset - new Vector2(0, wheelSteps * scrollSensitivity));
        else if (horizontal) SetOffset(_offset - new Vector2(wheelSteps * scrollSensitivity, 0));
    }

    /// <summary>Arrow keys: lines (wheel steps) down, or up when negative; a huge count goes to the end.</summary>
    public void ScrollLines(int lines)
    {
        if (vertical) SetOffset(_offset + new Vector2(0, lines * scrollSensitivity));
    }

    /// <summary>Page keys: a view's height less one line, down or up (negative).</summary>
    public void ScrollPages(int pages)
    {
        if (vertical) SetOffset(_offset + new Vector2(0, pages * Math.Max(scrollSensitivity, viewportSize.Y - scrollSensitivity)));
    }

    /// <summary>Pointer drag by a canvas-unit delta (y up): the content follows the pointer.</summary>
    public void Drag(Vector2 delta)
    {
        SetOffset(_offset + new Vector2(horizontal ? -delta.X : 0, vertical ? delta.Y : 0));
    }

    public void SetOffset(Vector2 offset)
    {
        var range = Range;
        var clamped = new Vector2(horizontal ? Math.Clamp(offset.X, 0, range.X) : 0, vertical ? Math.Clamp(offset.Y, 0, range.Y) : 0);
        var changed = clamped != _offset;
        _offset = clamped;
        PlaceContent();
        if (changed)
        {
            OnScrolled();
            onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
        }
    }

    protected void PlaceContent()
    {
        if (content is null) return;
        content.anchorMin = new Vector2(content.anchorMin.X, 1);
        content.anchorMax = new Vector2(content.anchorMax.X, 1);
        content.pivot = new Vector2(content.pivot.X, 1);
        content.anchoredPosition = new Vector2(-_offset.X, _offset.Y);
    }

    /// <summary>Keeps the offset valid when the content or the viewport changed size.</summary>
    protected override void LateUpdate() => SetOffset(_offset);

    int ILayoutController.Depth => LayoutPass.DepthOf(transform);
    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);
    protected override void OnDisable() => EngineRuntime.Current.Layouts.Remove(this);
    void ILayoutController.SetLayout(int axis) { }
    // The content may have grown or shrunk in this frame's layout: clamp and place it before it is drawn.
    void ILayoutController.LayoutDone() => SetOffset(_offset);

    /// <summary>
    /// Scrolls as little as needed for <paramref name="target"/> (somewhere inside the content) to be in view;
    /// a target taller or wider than the view shows its top or left edge.
    /// </summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (content is null || !target.IsChildOf(content)) return;
        var view = viewRect.GetWorldRect();
        var r = target.GetWorldRect();
        var offset = _offset;
        if (vertical)
        {
            // A larger offset moves the content (and the target) up.
            if (r.yMax > view.yMax || r.height > view.height) offset.Y -= r.yMax - view.yMax;
            else if (r.yMin < view.yMin) offset.Y += view.yMin - r.yMin;
        }
        if (horizontal)
        {
            if (r.xMin < view.xMin || r.width > view.width) offset.X -= view.xMin - r.xMin;
            else if (r.xMax > view.xMax) offset.X += r.xMax - view.xMax;
        }
        SetOffset(offset);
    }

    protected virtual void OnScrolled() { }
}
