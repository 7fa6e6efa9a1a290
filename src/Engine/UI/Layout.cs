using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something that sizes or places rect transforms once per frame, after late update. Per axis (width, then
/// height, so a text's height can follow the width it was given): first every controller works out what
/// its element asks for, deepest first; then each sizes and places, shallowest first, so a parent's size is
/// final before its children are placed in it.
/// </summary>
internal interface ILayoutController
{
    int Depth { get; }
    /// <summary>Lower runs first among controllers of one depth when placing (an element sizes itself before its group places the children).</summary>
    int Priority => 1;
    void CalculateLayout(int axis) { }
    void SetLayout(int axis);
    /// <summary>After both axes, deepest first (a scroll view settles its offset on the content's new size).</summary>
    void LayoutDone() { }
}

internal static class LayoutPass
{
    [ThreadStatic] private static List<(int depth, int priority, int index, ILayoutController c)>? _order;

    private static readonly Comparison<(int depth, int priority, int index, ILayoutController c)> DeepestFirst = (a, b) =>
        a.depth != b.depth ? b.depth.CompareTo(a.depth)
        : a.priority != b.priority ? b.priority.CompareTo(a.priority)
        : b.index.CompareTo(a.index);

    public static void Run(List<ILayoutController> controllers)
    {
        if (controllers.Count == 0) return;
        var order = _order ??= new List<(int, int, int, ILayoutController)>();
        order.Clear();
        for (var i = 0; i < controllers.Count; i++) order.Add((controllers[i].Depth, controllers[i].Priority, i, controllers[i]));
        order.Sort(DeepestFirst);
        try
        {
            for (var axis = 0; axis < 2; axis++)
            {
                for (var i = 0; i < order.Count; i++) order[i].c.CalculateLayout(axis);
                for (var i = order.Count - 1; i >= 0; i--) order[i].c.SetLayout(axis);
            }
            for (var i = 0; i < order.Count; i++) order[i].c.LayoutDone();
        }
        finally { order.Clear(); }
    }

    public static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}

/// <summary>Space kept inside a layout group.</summary>
public sealed class RectOffset
{
    public float left { get; set; }
    public float right { get; set; }
    public float top { get; set; }
    public float bottom { get; set; }
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public static RectOffset All(float v) => new(v, v, v, v);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// Overrides the sizes a layout group reads from a child. A size below 0 is not set. Min is what the child
/// never goes below; preferred what it gets when there is room; flexible its share of room left over
/// (relative to its siblings' shares).
/// </summary>
public sealed class LayoutElement : MonoBehaviour, IRequiresRectTransform
{
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    /// <summary>The groups above leave this child where it is and leave it out of their sizes.</summary>
    public bool ignoreLayout { get; set; }

    internal float Min(int axis) => axis == 0 ? minWidth : minHeight;
    internal float Preferred(int axis) => axis == 0 ? preferredWidth : preferredHeight;
    internal float Flexible(int axis) => axis == 0 ? flexibleWidth : flexibleHeight;
}

/// <summary>
/// The sizes a layout reads from an element: a layout element's overrides first; then, for a layout group,
/// what its children need; for a text with a content-size fitter, its measured size; otherwise the
/// element's own size (its size delta when it is first laid out, then whatever anyone but a group sets).
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Sizes(rt, axis).min;
    public static float GetPreferredSize(RectTransform rt, int axis) => Sizes(rt, axis).preferred;
    public static float GetFlexibleSize(RectTransform rt, int axis) => Sizes(rt, axis).flexible;

    internal static (float min, float preferred, float flexible) Sizes(RectTransform rt, int axis)
    {
        var go = rt.gameObject;
        float min, preferred;
        var group = go.GetComponent<LayoutGroup>() is { isActiveAndEnabled: true } g ? g : null;
        if (group is not null)
        {
            min = group.CalculatedMin(axis);
            preferred = group.CalculatedPreferred(axis);
        }
        else if (go.GetComponent<ContentSizeFitter>() is { isActiveAndEnabled: true } fitter && fitter.Fits(axis)
                 && go.GetComponent<Text>() is { } text)
        {
            preferred = TextPreferred(text, axis);
            min = preferred;
        }
        else
        {
            preferred = rt.AuthoredSize(axis);
            min = preferred;
        }
        var flexible = 0f;
        if (go.GetComponent<LayoutElement>() is { isActiveAndEnabled: true } le)
        {
            if (le.Preferred(axis) >= 0)
            {
                preferred = le.Preferred(axis);
                if (group is null) min = preferred;
            }
            if (le.Min(axis) >= 0) min = le.Min(axis);
            if (le.Flexible(axis) >= 0) flexible = le.Flexible(axis);
        }
        return (min, MathF.Max(min, preferred), flexible);
    }

    /// <summary>A text's natural width (widest line) or its wrapped height at its current width.</summary>
    public static float TextPreferred(Text text, int axis)
    {
        var scale = TextMetrics.ScaleOf(text);
        return axis == 0
            ? MathF.Ceiling(TextMetrics.NaturalWidth(text.text, text, scale))
            : TextMetrics.Height(text.text, text, text.rectTransform.rect.width, scale);
    }

    internal static bool IgnoresLayout(RectTransform rt) => rt.gameObject.GetComponent<LayoutElement>() is { isActiveAndEnabled: true, ignoreLayout: true };

    /// <summary>
    /// Puts a child at <paramref name="pos"/> from the parent's left (axis 0) or top (axis 1) edge with
    /// <paramref name="size"/> along the axis, keeping the child's pivot.
    /// </summary>
    internal static void Place(RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            child.anchorMin = new Vector2(0, child.anchorMin.Y);
            child.anchorMax = new Vector2(0, child.anchorMax.Y);
            child.sizeDelta = new Vector2(size, child.sizeDelta.Y);
            child.anchoredPosition = new Vector2(pos + size * child.pivot.X, child.anchoredPosition.Y);
        }
        else
        {
            child.anchorMin = new Vector2(child.anchorMin.X, 1);
            child.anchorMax = new Vector2(child.anchorMax.X, 1);
            child.sizeDelta = new Vector2(child.sizeDelta.X, size);
            child.anchoredPosition = new Vector2(child.anchoredPosition.X, -pos - size * (1 - child.pivot.Y));
        }
        child.MarkDriven(axis, size);
    }

    /// <summary>Where leftover room goes for an alignment: 0 = left/top, 0.5 = centre, 1 = right/bottom.</summary>
    internal static float AlignFraction(TextAnchor a, int axis) => (axis == 0 ? (int)a % 3 : (int)a / 3) * 0.5f;
}

/// <summary>Sizes and places the active children of its element (those not marked to be ignored), in child order.</summary>
public abstract class LayoutGroup : MonoBehaviour, ILayoutController, IRequiresRectTransform
{
    private readonly float[] _min = new float[2], _preferred = new float[2];
    protected List<RectTransform> children { get; } = new();

    public RectOffset padding { get; set; } = new();
    /// <summary>Where the children sit when they leave room over.</summary>
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform rectTransform => (RectTransform)transform;
    int ILayoutController.Depth => LayoutPass.DepthOf(transform);

    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);
    protected override void OnDisable() => EngineRuntime.Current.Layouts.Remove(this);

    /// <summary>Least size the children need, padding included (after this frame's layout).</summary>
    public float CalculatedMin(int axis) => _min[axis];
    /// <summary>Size the children ask for, padding included.</summary>
    public float CalculatedPreferred(int axis) => _preferred[axis];
    public float minWidth => _min[0];
    public float minHeight => _min[1];
    public float preferredWidth => _preferred[0];
    public float preferredHeight => _preferred[1];

    void ILayoutController.CalculateLayout(int axis)
    {
        if (axis == 0) CollectChildren();
        var (min, preferred) = Calculate(axis);
        _min[axis] = min;
        _preferred[axis] = MathF.Max(min, preferred);
    }

    void ILayoutController.SetLayout(int axis) => Arrange(axis);

    /// <summary>Lays out this group's children now (it also happens every frame), without the groups below it.</summary>
    public void Rebuild()
    {
        ILayoutController self = this;
        for (var axis = 0; axis < 2; axis++)
        {
            self.CalculateLayout(axis);
            self.SetLayout(axis);
        }
    }

    private void CollectChildren()
    {
        children.Clear();
        for (var i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i) is RectTransform child && child.gameObject.activeSelf && !LayoutUtility.IgnoresLayout(child))
                children.Add(child);
    }

    protected abstract (float min, float preferred) Calculate(int axis);
    protected abstract void Arrange(int axis);

    protected float PaddingTotal(int axis) => axis == 0 ? padding.horizontal : padding.vertical;
    protected float PaddingStart(int axis) => axis == 0 ? padding.left : padding.top;
}

/// <summary>Stacks the children one after another along one axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    /// <summary>The group sets its children's width (from their min, preferred and flexible widths); else it only places them.</summary>
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    /// <summary>Children share room left over even without a flexible width of their own (across the stack: fill it).</summary>
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
    /// <summary>Resize this element along the stacking axis to fit its children.</summary>
    public bool fitContent { get; set; }

    protected abstract bool Vertical { get; }
    private int MainAxis => Vertical ? 1 : 0;

    /// <summary>Shorthand: stretch the children across the stack (true), or keep their own size across it.</summary>
    public bool controlChildSize
    {
        get => Vertical ? childControlWidth : childControlHeight;
        set
        {
            if (Vertical) childControlWidth = childForceExpandWidth = value;
            else childControlHeight = childForceExpandHeight = value;
        }
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private (float min, float preferred, float flexible) ChildSizes(RectTransform child, int axis)
    {
        if (!Controls(axis)) { var s = child.AuthoredSize(axis); return (s, s, 0); }
        var (min, preferred, flexible) = LayoutUtility.Sizes(child, axis);
        return (min, preferred, Expands(axis) ? MathF.Max(flexible, 1) : flexible);
    }

    // Each child's sizes along the axis being laid out, read once when calculating and used again when placing
    // (nothing they depend on changes in between).
    private readonly List<(float min, float preferred, float flexible)> _sizes = new();

    protected override (float min, float preferred) Calculate(int axis)
    {
        float min = 0, preferred = 0;
        var along = axis == MainAxis;
        _sizes.Clear();
        foreach (var child in children)
        {
            var sizes = ChildSizes(child, axis);
            _sizes.Add(sizes);
            var (cMin, cPref, _) = sizes;
            if (along) { min += cMin; preferred += cPref; }
            else { min = MathF.Max(min, cMin); preferred = MathF.Max(preferred, cPref); }
        }
        if (along && children.Count > 1) { min += spacing * (children.Count - 1); preferred += spacing * (children.Count - 1); }
        return (min + PaddingTotal(axis), preferred + PaddingTotal(axis));
    }

    protected override void Arrange(int axis)
    {
        var rt = rectTransform;
        if (fitContent && axis == MainAxis) rt.SetSizeWithCurrentAnchors(axis, CalculatedPreferred(axis));
        var inner = (axis == 0 ? rt.rect.width : rt.rect.height) - PaddingTotal(axis);
        var start = PaddingStart(axis);
        var align = LayoutUtility.AlignFraction(childAlignment, axis);
        if (axis != MainAxis)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var (min, preferred, flexible) = _sizes[i];
                var size = !Controls(axis) ? preferred : flexible > 0 ? MathF.Max(min, inner) : MathF.Max(min, MathF.Min(preferred, inner));
                LayoutUtility.Place(child, axis, start + (inner - size) * align, size);
            }
            return;
        }
        float sumMin = 0, sumPref = 0, sumFlex = 0;
        foreach (var (min, preferred, flexible) in _sizes)
        {
            sumMin += min; sumPref += preferred; sumFlex += flexible;
        }
        var gaps = children.Count > 1 ? spacing * (children.Count - 1) : 0;
        var room = inner - gaps;
        // Room beyond the preferred sizes goes to the flexible children; short of them, every child gives up
        // the same part of the way from its preferred to its min size; below the mins, the stack overflows.
        var shrink = room < sumPref && sumPref > sumMin ? Math.Clamp((room - sumMin) / (sumPref - sumMin), 0, 1) : 1;
        var extra = room > sumPref && sumFlex > 0 ? room - sumPref : 0;
        var used = gaps;
        Span<float> sizes = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var (min, preferred, flexible) = _sizes[i];
            sizes[i] = min + (preferred - min) * shrink + (sumFlex > 0 ? extra * flexible / sumFlex : 0);
            used += sizes[i];
        }
        var pos = start + MathF.Max(0, inner - used) * align;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutUtility.Place(children[i], axis, pos, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() => childForceExpandWidth = true;
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() => childForceExpandHeight = true;
    protected override bool Vertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// Places the children in cells of one size, row by row (or column by column with
/// <see cref="startAxis"/> vertical), as many columns as fit the width unless the count is fixed.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public GridConstraint constraint { get; set; }
    public int constraintCount { get; set; } = 2;
    /// <summary>Horizontal: fill a row, then the next.</summary>
    public GridAxis startAxis { get; set; }

    private int Count => children.Count;

    /// <summary>Columns and rows for the current width.</summary>
    public (int columns, int rows) Cells()
    {
        var n = Count;
        if (n == 0) return (0, 0);
        int columns;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: columns = Math.Max(1, constraintCount); break;
            case GridConstraint.FixedRowCount: columns = (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount); break;
            default:
                var width = rectTransform.rect.width - padding.horizontal;
                columns = Math.Max(1, (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                break;
        }
        columns = Math.Min(columns, n);
        var rows = (n + columns - 1) / columns;
        if (constraint == GridConstraint.FixedRowCount) rows = Math.Min(rows, Math.Max(1, constraintCount));
        return (columns, rows);
    }

    private float Span(int cells, int axis) => cells <= 0 ? 0 : cells * cellSize[axis] + (cells - 1) * spacing[axis];

    protected override (float min, float preferred) Calculate(int axis)
    {
        var n = Count;
        if (axis == 1) { var (_, rows) = Cells(); var h = Span(rows, 1) + padding.vertical; return (h, h); }
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
            {
                var w = Span(Math.Min(n, Math.Max(1, constraintCount)), 0) + padding.horizontal;
                return (w, w);
            }
            case GridConstraint.FixedRowCount:
            {
                var r = Math.Max(1, constraintCount);
                var w = Span((n + r - 1) / r, 0) + padding.horizontal;
                return (w, w);
            }
            default:
                return (Span(Math.Min(n, 1), 0) + padding.horizontal, Span((int)MathF.Ceiling(MathF.Sqrt(n)), 0) + padding.horizontal);
        }
    }

    protected override void Arrange(int axis)
    {
        var (columns, rows) = Cells();
        if (columns == 0) return;
        var inner = (axis == 0 ? rectTransform.rect.width : rectTransform.rect.height) - PaddingTotal(axis);
        var block = Span(axis == 0 ? columns : rows, axis);
        var start = PaddingStart(axis) + MathF.Max(0, inner - block) * LayoutUtility.AlignFraction(childAlignment, axis);
        for (var i = 0; i < children.Count; i++)
        {
            var (col, row) = startAxis == GridAxis.Horizontal ? (i % columns, i / columns) : (i / rows, i % rows);
            var cell = axis == 0 ? col : row;
            LayoutUtility.Place(children[i], axis, start + cell * (cellSize[axis] + spacing[axis]), cellSize[axis]);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes its own element to what its content asks for: the layout group on it (a scroll view's content
/// grows with its children), or its text.
/// </summary>
public sealed class ContentSizeFitter : MonoBehaviour, ILayoutController, IRequiresRectTransform
{
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; } = FitMode.PreferredSize;

    int ILayoutController.Depth => LayoutPass.DepthOf(transform);
    int ILayoutController.Priority => 0;
    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);
    protected override void OnDisable() => EngineRuntime.Current.Layouts.Remove(this);

    internal bool Fits(int axis) => (axis == 0 ? horizontalFit : verticalFit) != FitMode.Unconstrained;

    void ILayoutController.SetLayout(int axis)
    {
        var fit = axis == 0 ? horizontalFit : verticalFit;
        if (fit == FitMode.Unconstrained) return;
        var rt = (RectTransform)transform;
        var (min, preferred, _) = LayoutUtility.Sizes(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, fit == FitMode.MinSize ? min : preferred);
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps the element at a width-to-height ratio (camera previews, photographs).</summary>
public sealed class AspectRatioFitter : MonoBehaviour, ILayoutController, IRequiresRectTransform
{
    public AspectMode aspectMode { get; set; } = AspectMode.FitInParent;
    /// <summary>Width divided by height.</summary>
    public float aspectRatio { get; set; } = 1f;

    int ILayoutController.Depth => LayoutPass.DepthOf(transform);
    int ILayoutController.Priority => 0;
    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);
    protected override void OnDisable() => EngineRuntime.Current.Layouts.Remove(this);

    // The height follows the width once the width is final, and the parent's both sizes are known by then too.
    void ILayoutController.SetLayout(int axis)
    {
        if (axis == (aspectMode == AspectMode.HeightControlsWidth ? 0 : 1)) Apply();
    }

    public void Apply()
    {
        if (aspectRatio <= 0 || aspectMode == AspectMode.None) return;
        var rt = (RectTransform)transform;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight: rt.SetSizeWithCurrentAnchors(1, rt.rect.width / aspectRatio); break;
            case AspectMode.HeightControlsWidth: rt.SetSizeWithCurrentAnchors(0, rt.rect.height * aspectRatio); break;
            default:
                if (rt.parent is not RectTransform p) return;
                var ps = p.rect.size;
                if (ps.X <= 0 || ps.Y <= 0) return;
                var fitWidth = ps.X / ps.Y < aspectRatio;
                if (aspectMode == AspectMode.EnvelopeParent) fitWidth = !fitWidth;
                var size = fitWidth ? new Vector2(ps.X, ps.X / aspectRatio) : new Vector2(ps.Y * aspectRatio, ps.Y);
                rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.5f, 0.5f);
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = size - ps;
                break;
        }
    }
}

/// <summary>
/// Keeps an element centred across its parent at its preferred width, narrower when the parent (the window)
/// leaves less than that beside the margins, so it never runs under what sits at the sides.
/// </summary>
public sealed class FitWidth : MonoBehaviour, ILayoutController, IRequiresRectTransform
{
    public float preferredWidth { get; set; } = 800;
    /// <summary>Room kept free at each side of the parent.</summary>
    public float sideMargin { get; set; }

    int ILayoutController.Depth => LayoutPass.DepthOf(transform);
    int ILayoutController.Priority => 0;
    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);
    protected override void OnDisable() => EngineRuntime.Current.Layouts.Remove(this);
    void ILayoutController.SetLayout(int axis)
    {
        if (axis == 0) Apply();
    }

    public void Apply()
    {
        if (transform.parent is not RectTransform p) return;
        var rt = (RectTransform)transform;
        var width = MathF.Max(0, MathF.Min(preferredWidth, p.rect.width - 2 * sideMargin));
        var anchored = p.rect.width * (rt.anchorMax.X - rt.anchorMin.X);
        if (MathF.Abs(rt.sizeDelta.X - (width - anchored)) > 0.01f) rt.SetSizeWithCurrentAnchors(0, width);
    }
}
