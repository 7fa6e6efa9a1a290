using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Root of a UI tree. The canvas is laid out at its reference resolution and scaled to the screen,
/// matching width (0), height (1) or a blend of both in log space.
/// </summary>
public sealed class Canvas : MonoBehaviour, IRequiresRectTransform
{
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher orders are drawn on top and hit first.</summary>
    public int sortingOrder { get; set; }
    /// <summary>Whether clicks stop at this canvas's graphics; when off they reach the canvases below.</summary>
    public bool blocksRaycasts { get; set; } = true;

    internal int _order;
    private static int _nextOrder;

    protected override void Awake() => _order = Interlocked.Increment(ref _nextOrder);

    public bool isRootCanvas => transform.parent is not RectTransform;
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// The least room the layout gets, in canvas units (zero: no floor). A window far from the reference shape
    /// (very wide or narrow) would otherwise leave the layout less height or width than its screens need; the
    /// canvas is then scaled down until it has this much, and the other axis gets more room instead.
    /// </summary>
    public Vector2 minimumSize { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var lw = MathF.Log2(Screen.width / referenceResolution.X);
            var lh = MathF.Log2(Screen.height / referenceResolution.Y);
            var k = MathF.Pow(2, lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight));
            if (minimumSize.X > 0) k = MathF.Min(k, Screen.width / minimumSize.X);
            if (minimumSize.Y > 0) k = MathF.Min(k, Screen.height / minimumSize.Y);
            return k;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 size => new Vector2(Screen.width, Screen.height) / scaleFactor;

    /// <summary>Window pixels (origin top-left, y down) to canvas units (origin bottom-left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPixel)
    {
        var k = scaleFactor;
        return new Vector2(screenPixel.X / k, (Screen.height - screenPixel.Y) / k);
    }

    /// <summary>Canvas units to window pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var k = scaleFactor;
        return new Vector2(canvasPoint.X * k, Screen.height - canvasPoint.Y * k);
    }

    /// <summary>Enabled root canvases, bottom first (sorting order, then creation).</summary>
    public static Canvas[] RootCanvasesInDrawOrder()
    {
        var all = EngineObject.FindObjectsOfType<Canvas>();
        return all.Where(c => c.isActiveAndEnabled && c.isRootCanvas)
            .OrderBy(c => c.sortingOrder).ThenBy(c => c._order).ToArray();
    }
}

/// <summary>Clips the drawing and hit testing of its children to its rectangle.</summary>
public sealed class RectMask2D : MonoBehaviour, IRequiresRectTransform { }

/// <summary>Anything drawn on a canvas.</summary>
public abstract class Graphic : MonoBehaviour, IRequiresRectTransform
{
    public Color color { get; set; } = Color.white;
    /// <summary>Whether the graphic takes pointer hits (and so blocks what is below it).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The rectangle that clips this graphic (intersection of the masks above it), or null.</summary>
    public Rect? ClipRect()
    {
        Rect? clip = null;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask2D>() is { isActiveAndEnabled: true } && t is RectTransform rt)
            {
                var r = rt.GetWorldRect();
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }
        return clip;
    }

    /// <summary>Whether a canvas point hits this graphic (inside its rect and its clip).</summary>
    public virtual bool HitTest(Vector2 canvasPoint) =>
        rectTransform.GetWorldRect().Contains(canvasPoint) && (ClipRect() is not { } c || c.Contains(canvasPoint));
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 32;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleLeft;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public bool wrap { get; set; } = true;
    /// <summary>Shrink the font to fit the rectangle (down to <see cref="minFontSize"/>).</summary>
    public bool bestFit { get; set; }
    public int minFontSize { get; set; } = 10;

    // The lines last measured for layout and what they were measured for.
    internal IReadOnlyList<(int start, int length)>? _lines;
    internal TextMetrics.LineKey _linesKey;
    internal float _naturalWidth;
    internal TextMetrics.LineKey _naturalWidthKey;

    public Text() => color = Color.black;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture or a plain coloured rectangle; can be filled partially (progress bars).</summary>
public sealed class Image : Graphic
{
    public Texture2D? texture { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    private float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    public bool preserveAspect { get; set; }
    /// <summary>Rounded-corner radius in canvas units (0 = square corners).</summary>
    public float cornerRadius { get; set; }
}

/// <summary>A texture drawn as is, with a selectable part of it (camera preview, downloaded logos).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);
}
