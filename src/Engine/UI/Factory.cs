using System.Numerics;

namespace Engine.UI;

/// <summary>One-liners that build UI elements in scene builders.</summary>
public static class Factory
{
    public static readonly Color PanelColor = new(1, 1, 1, 1);
    public static readonly Color ButtonColor = new(0.16f, 0.45f, 0.75f, 1);
    public static readonly Color FieldColor = new(0.95f, 0.95f, 0.95f, 1);

    /// <summary>
    /// A root canvas at the reference resolution, never less than the reference height nor three quarters of its
    /// width: a window wider than the reference shape gets more width, a narrow one more height, and every
    /// screen keeps the room it was laid out for.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, float referenceWidth = 1920, float referenceHeight = 1080)
    {
        var go = new GameObject(name, null, ui: true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.referenceResolution = new Vector2(referenceWidth, referenceHeight);
        c.minimumSize = new Vector2(referenceWidth * 0.75f, referenceHeight);
        return c;
    }

    /// <summary>An empty rect (a group); fills the parent unless placed.</summary>
    public static RectTransform Rect(Component parent, string name)
    {
        var go = new GameObject(name, parent.transform, ui: true);
        var rt = (RectTransform)go.transform;
        rt.Stretch();
        return rt;
    }

    /// <summary>A coloured panel filling the parent.</summary>
    public static Image Panel(Component parent, string name, Color? color = null)
    {
        var img = Rect(parent, name).gameObject.AddComponent<Image>();
        img.color = color ?? PanelColor;
        return img;
    }

    public static Image Image(Component parent, string name, Texture2D? texture = null, Color? color = null)
    {
        var img = Rect(parent, name).gameObject.AddComponent<Image>();
        img.texture = texture;
        img.color = color ?? Color.white;
        return img;
    }

    public static RawImage RawImage(Component parent, string name, Texture2D? texture = null)
    {
        var img = Rect(parent, name).gameObject.AddComponent<RawImage>();
        img.texture = texture;
        return img;
    }

    public static Text Text(Component parent, string name, string text, int fontSize = 32, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = Rect(parent, name).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.raycastTarget = false;
        if (color is { } c) t.color = c;
        return t;
    }

    /// <summary>A button with a background and a centred label (child "Text").</summary>
    public static Button Button(Component parent, string name, string label, Action? onClick = null, Color? color = null)
    {
        var bg = Image(parent, name, null, color ?? ButtonColor);
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        Text(bg, "Text", label, 32, TextAnchor.MiddleCenter, Color.white);
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>An input field with a background, a text (child "Text") and a placeholder (child "Placeholder").</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", ContentType contentType = ContentType.Standard, int characterLimit = 0)
    {
        var bg = Image(parent, name, null, FieldColor);
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        var ph = Text(bg, "Placeholder", placeholder, 30, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.5f, 1));
        ph.rectTransform.Stretch(16, 4, 16, 4);
        var txt = Text(bg, "Text", "", 30);
        txt.rectTransform.Stretch(16, 4, 16, 4);
        f.placeholder = ph;
        f.textComponent = txt;
        f.contentType = contentType;
        f.characterLimit = characterLimit;
        f.SetTextWithoutNotify("");
        return f;
    }

    /// <summary>A toggle: a box (child "Background" with "Checkmark") and a label (child "Label").</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn = false, ToggleGroup? group = null)
    {
        var root = Rect(parent, name);
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var t = root.gameObject.AddComponent<Toggle>();
        var box = Image(root, "Background", null, FieldColor);
        box.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(48, 48));
        var check = Image(box, "Checkmark", null, ButtonColor);
        check.rectTransform.Stretch(8, 8, 8, 8);
        var text = Text(root, "Label", label, 30);
        text.rectTransform.Stretch(64, 0, 0, 0);
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        check.enabled = isOn;
        if (group is not null) t.group = group;
        return t;
    }

    public static Slider Slider(Component parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var bg = Image(parent, name, null, FieldColor);
        var s = bg.gameObject.AddComponent<Slider>();
        s.targetGraphic = bg;
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Dropdown Dropdown(Component parent, string name, IEnumerable<string>? options = null)
    {
        var bg = Image(parent, name, null, FieldColor);
        var d = bg.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        var caption = Text(bg, "Label", "", 30);
        caption.rectTransform.Stretch(16, 4, 48, 4);
        d.captionText = caption;
        if (options is not null) d.AddOptions(options);
        return d;
    }

    /// <summary>A vertical scroll view with a clipped viewport and a content rect (stacked by a layout group).</summary>
    public static ScrollRect ScrollView(Component parent, string name, float spacing = 0)
    {
        var root = Rect(parent, name);
        var sr = root.gameObject.AddComponent<ScrollRect>();
        var viewport = Rect(root, "Viewport");
        var mask = viewport.gameObject.AddComponent<Image>();
        mask.color = Color.clear;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", viewport, ui: true).transform as RectTransform;
        content!.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 0);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.fitContent = true;
        sr.viewport = viewport;
        sr.content = content;
        return sr;
    }

    /// <summary>A recycling list in a clipped viewport; <paramref name="cellBuilder"/> makes one cell under the given parent.</summary>
    public static RecyclingList RecyclingList(Component parent, string name, Func<Transform, GameObject> cellBuilder, float cellHeight, float spacing = 0)
    {
        var root = Rect(parent, name);
        var list = root.gameObject.AddComponent<RecyclingList>();
        var viewport = Rect(root, "Viewport");
        var hit = viewport.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        viewport.gameObject.AddComponent<RectMask2D>();
        list.viewport = viewport;
        list.cellBuilder = cellBuilder;
        list.cellHeight = cellHeight;
        list.spacing = spacing;
        return list;
    }

    public static VerticalLayoutGroup VerticalStack(Component target, float spacing = 0, float padding = 0, bool fitContent = false)
    {
        var v = target.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = spacing;
        v.padding = RectOffset.All(padding);
        v.fitContent = fitContent;
        return v;
    }

    /// <summary>A grid of equal cells; <paramref name="columns"/> 0 fits as many as the width allows.</summary>
    public static GridLayoutGroup Grid(Component target, Vector2 cellSize, Vector2 spacing, int columns = 0, float padding = 0)
    {
        var g = target.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = cellSize;
        g.spacing = spacing;
        g.padding = RectOffset.All(padding);
        if (columns > 0)
        {
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = columns;
        }
        return g;
    }

    /// <summary>
    /// A multi-line input field: its text starts at the top left and scrolls when it is taller than the field
    /// (Enter starts a new line).
    /// </summary>
    public static InputField TextArea(Component parent, string name, string placeholder = "", int characterLimit = 0)
    {
        var f = InputField(parent, name, placeholder, ContentType.Standard, characterLimit);
        f.lineType = LineType.MultiLineNewline;
        f.textComponent!.alignment = TextAnchor.UpperLeft;
        ((Text)f.placeholder!).alignment = TextAnchor.UpperLeft;
        f.textComponent.rectTransform.Stretch(16, 12, 16, 12);
        f.placeholder.rectTransform.Stretch(16, 12, 16, 12);
        return f;
    }

    public static HorizontalLayoutGroup HorizontalStack(Component target, float spacing = 0, float padding = 0, bool fitContent = false)
    {
        var h = target.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        h.padding = RectOffset.All(padding);
        h.fitContent = fitContent;
        return h;
    }
}

/// <summary>Placement shorthands for scene builders.</summary>
public static class RectTransformExtensions
{
    public static RectTransform Rect(this Component c) => (RectTransform)c.transform;

    /// <summary>Places the element by its top-left corner at (x, y) from the parent's top-left, with a size.</summary>
    public static T At<T>(this T c, float x, float y, float width, float height) where T : Component
    {
        ((RectTransform)c.transform).Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        return c;
    }

    /// <summary>Keeps the element at the parent's top edge, <paramref name="y"/> below it, centred across (plus <paramref name="dx"/>).</summary>
    public static T AtTop<T>(this T c, float y, float width, float height, float dx = 0) where T : Component
    {
        ((RectTransform)c.transform).Place(new Vector2(0.5f, 1), new Vector2(dx, -y), new Vector2(width, height));
        return c;
    }

    /// <summary>Keeps the element in the parent's top-right corner, <paramref name="right"/> and <paramref name="y"/> in from it.</summary>
    public static T AtTopRight<T>(this T c, float right, float y, float width, float height) where T : Component
    {
        ((RectTransform)c.transform).Place(new Vector2(1, 1), new Vector2(-right, -y), new Vector2(width, height));
        return c;
    }

    /// <summary>Keeps the element at the parent's bottom edge, <paramref name="bottom"/> above it, centred across (plus <paramref name="dx"/>).</summary>
    public static T AtBottom<T>(this T c, float bottom, float width, float height, float dx = 0) where T : Component
    {
        ((RectTransform)c.transform).Place(new Vector2(0.5f, 0), new Vector2(dx, bottom), new Vector2(width, height));
        return c;
    }

    /// <summary>Keeps the element in the parent's bottom-left corner, <paramref name="left"/> and <paramref name="bottom"/> in from it.</summary>
    public static T AtBottomLeft<T>(this T c, float left, float bottom, float width, float height) where T : Component
    {
        ((RectTransform)c.transform).Place(new Vector2(0, 0), new Vector2(left, bottom), new Vector2(width, height));
        return c;
    }

    /// <summary>Keeps the element in the parent's bottom-right corner, <paramref name="right"/> and <paramref name="bottom"/> in from it.</summary>
    public static T AtBottomRight<T>(this T c, float right, float bottom, float width, float height) where T : Component
    {
        ((RectTransform)c.transform).Place(new Vector2(1, 0), new Vector2(-right, bottom), new Vector2(width, height));
        return c;
    }

    /// <summary>A band across the whole width of the parent, <paramref name="y"/> below its top, with side margins.</summary>
    public static T AcrossTop<T>(this T c, float y, float height, float left = 0, float right = 0) where T : Component
    {
        var rt = (RectTransform)c.transform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-(left + right), height);
        rt.anchoredPosition = new Vector2((left - right) / 2, -y);
        return c;
    }

    /// <summary>Centres the element in its parent at an offset, with a size.</summary>
    public static T Centered<T>(this T c, float width, float height, float dx = 0, float dy = 0) where T : Component
    {
        ((RectTransform)c.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(dx, dy), new Vector2(width, height));
        return c;
    }

    /// <summary>The sizes a layout group gives the element (below 0: not set).</summary>
    public static T Sized<T>(this T c, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1, float flexibleHeight = -1) where T : Component
    {
        var le = c.gameObject.GetComponent<LayoutElement>() ?? c.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = preferredWidth;
        le.preferredHeight = preferredHeight;
        le.flexibleWidth = flexibleWidth;
        le.flexibleHeight = flexibleHeight;
        return c;
    }

    /// <summary>The element takes the size its content asks for (its layout group's, or its text's lines).</summary>
    public static T FitToContent<T>(this T c, bool vertical = true, bool horizontal = false) where T : Component
    {
        var f = c.gameObject.GetComponent<ContentSizeFitter>() ?? c.gameObject.AddComponent<ContentSizeFitter>();
        f.verticalFit = vertical ? FitMode.PreferredSize : FitMode.Unconstrained;
        f.horizontalFit = horizontal ? FitMode.PreferredSize : FitMode.Unconstrained;
        return c;
    }

    /// <summary>Fills the parent with margins.</summary>
    public static T Fill<T>(this T c, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : Component
    {
        ((RectTransform)c.transform).Stretch(left, bottom, right, top);
        return c;
    }
}
