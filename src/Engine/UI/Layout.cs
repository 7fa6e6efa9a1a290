using System.Numerics;

namespace Engine.UI;

/// <summary>Something that sizes or places rect transforms once per frame, after late update.</summary>
internal interface ILayoutController
{
    int Depth { get; }
    void ApplyLayout();
}

internal static class LayoutPass
{
    /// <summary>Deepest controllers first, so that a fitted child is final before its parent stacks it.</summary>
    public static void Run(List<ILayoutController> controllers)
    {
        if (controllers.Count == 0) return;
        foreach (var c in controllers.OrderByDescending(c => c.Depth).ToArray()) c.ApplyLayout();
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
    public float left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public static RectOffset All(float v) => new(v, v, v, v);
}

/// <summary>Overrides the size a layout group gives a child.</summary>
public sealed class LayoutElement : MonoBehaviour, IRequiresRectTransform
{
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public bool ignoreLayout { get; set; }
}

/// <summary>Stacks the active children one after another.</summary>
public abstract class LayoutGroup : MonoBehaviour, ILayoutController, IRequiresRectTransform
{
    public float spacing { get; set; }
    public RectOffset padding { get; set; } = new();
    /// <summary>Stretch children across the other axis.</summary>
    public bool controlChildSize { get; set; } = true;
    /// <summary>Resize this element along the stacking axis to fit its children.</summary>
    public bool fitContent { get; set; }

    protected abstract bool Vertical { get; }
    public RectTransform rectTransform => (RectTransform)transform;
    int ILayoutController.Depth => LayoutPass.DepthOf(transform);

    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);
    protected override void OnDisable() => EngineRuntime.Current.Layouts.Remove(this);

    void ILayoutController.ApplyLayout() => Rebuild();

    /// <summary>Places the children now (it also happens every frame).</summary>
    public void Rebuild()
    {
        var pos = Vertical ? padding.top : padding.left;
        var placed = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
            var le = child.gameObject.GetComponent<LayoutElement>();
            if (le is { ignoreLayout: true }) continue;
            if (placed++ > 0) pos += spacing;
            if (Vertical)
            {
                var h = le is { preferredHeight: >= 0 } ? le.preferredHeight : child.sizeDelta.Y;
                if (controlChildSize)
                {
                    child.anchorMin = new Vector2(0, 1); child.anchorMax = new Vector2(1, 1); child.pivot = new Vector2(0.5f, 1);
                    child.sizeDelta = new Vector2(-(padding.left + padding.right), h);
                    child.anchoredPosition = new Vector2((padding.left - padding.right) * 0.5f, -pos);
                }
                else
                {
                    child.anchorMin = child.anchorMax = new Vector2(0, 1); child.pivot = new Vector2(0, 1);
                    child.sizeDelta = new Vector2(child.sizeDelta.X, h);
                    child.anchoredPosition = new Vector2(padding.left, -pos);
                }
                pos += h;
            }
            else
            {
                var w = le is { preferredWidth: >= 0 } ? le.preferredWidth : child.sizeDelta.X;
                if (controlChildSize)
                {
                    child.anchorMin = new Vector2(0, 0); child.anchorMax = new Vector2(0, 1); child.pivot = new Vector2(0, 0.5f);
                    child.sizeDelta = new Vector2(w, -(padding.top + padding.bottom));
                    child.anchoredPosition = new Vector2(pos, (padding.bottom - padding.top) * 0.5f);
                }
                else
                {
                    child.anchorMin = child.anchorMax = new Vector2(0, 1); child.pivot = new Vector2(0, 1);
                    child.sizeDelta = new Vector2(w, child.sizeDelta.Y);
                    child.anchoredPosition = new Vector2(pos, -padding.top);
                }
                pos += w;
            }
        }
        if (!fitContent) return;
        var rt = rectTransform;
        if (Vertical) rt.SetSizeWithCurrentAnchors(1, pos + padding.bottom);
        else rt.SetSizeWithCurrentAnchors(0, pos + padding.right);
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup { protected override bool Vertical => true; }
public sealed class HorizontalLayoutGroup : LayoutGroup { protected override bool Vertical => false; }

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps the element at a width-to-height ratio (camera previews, photographs).</summary>
public sealed class AspectRatioFitter : MonoBehaviour, ILayoutController, IRequiresRectTransform
{
    public AspectMode aspectMode { get; set; } = AspectMode.FitInParent;
    /// <summary>Width divided by height.</summary>
    public float aspectRatio { get; set; } = 1f;

    int ILayoutController.Depth => LayoutPass.DepthOf(transform);
    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);
    protected override void OnDisable() => EngineRuntime.Current.Layouts.Remove(this);
    void ILayoutController.ApplyLayout() => Apply();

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
    protected override void OnEnable() => EngineRuntime.Current.Layouts.Add(this);
    protected override void OnDisable() => EngineRuntime.Current.Layouts.Remove(this);
    void ILayoutController.ApplyLayout() => Apply();

    public void Apply()
    {
        if (transform.parent is not RectTransform p) return;
        var rt = (RectTransform)transform;
        var width = MathF.Max(0, MathF.Min(preferredWidth, p.rect.width - 2 * sideMargin));
        var anchored = p.rect.width * (rt.anchorMax.X - rt.anchorMin.X);
        if (MathF.Abs(rt.sizeDelta.X - (width - anchored)) > 0.01f) rt.SetSizeWithCurrentAnchors(0, width);
    }
}
