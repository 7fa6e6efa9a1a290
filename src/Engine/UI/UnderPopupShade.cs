namespace Engine.UI;

/// <summary>
/// Keeps a canvas that is drawn above the screens (an always-present indicator) under their pop-ups: while a
/// pop-up's shading is open on a canvas drawn earlier, each element of this canvas is shaded the same way and
/// its clicks go through to the pop-up, as if the canvas lay under it. A pop-up's shading is recognised as
/// what it is: an active, translucent graphic that covers the whole window and catches clicks.
/// </summary>
public sealed class UnderPopupShade : MonoBehaviour
{
    public const string ShadeName = "PopupShade";

    /// <summary>Whether a pop-up below is open and this canvas is shaded.</summary>
    public bool Shaded { get; private set; }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    protected override void OnDisable()
    {
        if (GetComponent<Canvas>()?.rootCanvas is { } own) own.blocksRaycasts = true;
    }

    /// <summary>Looks for open pop-ups below and shades this canvas to match.</summary>
    public void Refresh()
    {
        var own = GetComponent<Canvas>()?.rootCanvas;
        if (own is null) return;
        Color? top = null;
        var clear = 1f;
        foreach (var canvas in Canvas.RootCanvasesInDrawOrder())
        {
            if (ReferenceEquals(canvas, own)) break;
            Collect(canvas.transform, canvas.scaleFactor, ref top, ref clear);
        }
        Shaded = top is not null;
        own.blocksRaycasts = !Shaded;
        // Pop-ups over pop-ups darken together, as they do over the screen itself.
        var color = top is { } c ? new Color(c.r, c.g, c.b, 1 - clear) : Color.clear;
        var t = own.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var element = t.GetChild(i);
            // A full-window element is this canvas's own pop-up or holder, not something a pop-up below hides.
            if (!element.gameObject.activeSelf || element.GetComponent<RectTransform>() is not { } rt || CoversWindow(rt, own.scaleFactor)) continue;
            var shade = element.Find(ShadeName)?.GetComponent<Image>();
            if (shade is null)
            {
                if (!Shaded) continue;
                shade = Factory.Panel(rt, ShadeName, color);
                shade.raycastTarget = false;
            }
            // Only the element itself is shaded: the pop-up beside it stays bright.
            shade.cornerRadius = element.GetComponent<Image>()?.cornerRadius ?? 0;
            shade.color = color;
            if (Shaded && shade.transform.GetSiblingIndex() != element.childCount - 1) shade.transform.SetAsLastSibling();
            if (shade.gameObject.activeSelf != Shaded) shade.gameObject.SetActive(Shaded);
        }
    }

    private static void Collect(Transform t, float k, ref Color? top, ref float clear)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<Image>() is { isActiveAndEnabled: true, raycastTarget: true } img
            && img.color.a is > 0.001f and < 0.999f && CoversWindow(img.rectTransform, k))
        {
            top = img.color;
            clear *= 1 - img.color.a;
        }
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), k, ref top, ref clear);
    }

    private static bool CoversWindow(RectTransform rt, float k)
    {
        var r = rt.GetWorldRect();
        return r.xMin * k <= 1 && r.yMin * k <= 1 && r.xMax * k >= Screen.width - 1 && r.yMax * k >= Screen.height - 1;
    }
}
