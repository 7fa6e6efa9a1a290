using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.UI;

/// <summary>
/// One visible thing on the screen as a person sees it: a text, or a control with the text it shows.
/// Rectangles are window pixels, origin top-left, y down, clipped to the window and to the masks above.
/// </summary>
public sealed record UiElement
{
    /// <summary>"text", "button", "field", "toggle", "dropdown", "slider", or a host overlay such as "toast".</summary>
    public required string kind { get; init; }
    /// <summary>Object names from the canvas down, joined by "/".</summary>
    public required string path { get; init; }
    /// <summary>What it shows: a label, a button's caption, a field's text (masked as drawn for passwords).</summary>
    public required string text { get; init; }
    public required float x { get; init; }
    public required float y { get; init; }
    public required float width { get; init; }
    public required float height { get; init; }
    /// <summary>A pointer at its centre operates it: the widget is enabled and nothing covers it there.</summary>
    public required bool interactable { get; init; }
    /// <summary>The hint an empty field shows.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? placeholder { get; init; }
    /// <summary>Toggles: whether it is on.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public bool? on { get; init; }
    /// <summary>Sliders: the position 0..1.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public float? value { get; init; }
    /// <summary>Drop-downs: every option's text.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public IReadOnlyList<string>? options { get; init; }
    /// <summary>Part of it lies beyond the window's edge (the rectangle above is only the part inside).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool cutOff { get; init; }
    /// <summary>Fields: whether typed text goes there.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public bool? focused { get; init; }

    [JsonIgnore] public Vector2 centre => new(x + width / 2, y + height / 2);

    /// <summary>Whether this element lies wholly inside the window.</summary>
    public bool InsideWindow(int w, int h) => x >= -0.5f && y >= -0.5f && x + width <= w + 0.5f && y + height <= h + 0.5f;
}

/// <summary>What the screen shows at one moment: window size, loaded scenes and every visible element in draw order.</summary>
public sealed record UiDump
{
    public const int FormatVersion = 1;

    public int format { get; init; } = FormatVersion;
    public required int windowWidth { get; init; }
    public required int windowHeight { get; init; }
    /// <summary>The active scene: the screen the user is on.</summary>
    public required string scene { get; init; }
    /// <summary>Every loaded scene, in load order.</summary>
    public required IReadOnlyList<string> scenes { get; init; }
    public required IReadOnlyList<UiElement> elements { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        // Accented letters stay readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static UiDump FromJson(string json) =>
        JsonSerializer.Deserialize<UiDump>(json, Json) ?? throw new JsonException("empty UI dump");

    /// <summary>Writes the dump through a temporary file, so a reader never sees half of it.</summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, ToJson());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Elements whose text contains <paramref name="part"/> (ordinal).</summary>
    public IEnumerable<UiElement> WithText(string part) => elements.Where(e => e.text.Contains(part, StringComparison.Ordinal));

    /// <summary>The element whose path ends with <paramref name="pathEnd"/> (e.g. "Header/Title"), or null.</summary>
    public UiElement? At(string pathEnd) =>
        elements.FirstOrDefault(e => e.path == pathEnd || e.path.EndsWith("/" + pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// What is wrong with the layout as shown: elements cut off by the window's edges, and texts or controls
    /// drawn over one another (more than <paramref name="slack"/> pixels each way). Empty when it holds.
    /// Meant for a screen without a pop-up: a pop-up lies over the screen on purpose.
    /// </summary>
    public IReadOnlyList<string> LayoutProblems(float slack = 2)
    {
        var problems = new List<string>();
        foreach (var e in elements)
            if (e.cutOff || !e.InsideWindow(windowWidth, windowHeight))
                problems.Add($"{e.path} \"{e.text}\" is cut off ({e.x}, {e.y}, {e.width}x{e.height} in {windowWidth}x{windowHeight})");
        for (var i = 0; i < elements.Count; i++)
            for (var j = i + 1; j < elements.Count; j++)
            {
                var a = elements[i];
                var b = elements[j];
                var w = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
                var h = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
                if (w > slack && h > slack) problems.Add($"{a.path} \"{a.text}\" and {b.path} \"{b.text}\" overlap ({w:F0}x{h:F0} px)");
            }
        return problems;
    }

    /// <summary>Takes the dump of what the engine's canvases show now; <paramref name="overlays"/> are the host's own (toasts).</summary>
    public static UiDump Capture(IEnumerable<UiElement>? overlays = null)
    {
        var elements = new List<UiElement>();
        foreach (var canvas in Canvas.RootCanvasesInDrawOrder()) new Walker(canvas, elements).Visit(canvas.transform, canvas.gameObject.name);
        if (overlays != null) elements.AddRange(overlays);
        var loaded = new List<string>();
        for (var i = 0; i < SceneManager.sceneCount; i++) loaded.Add(SceneManager.GetSceneAt(i).name);
        return new UiDump
        {
            windowWidth = Screen.width, windowHeight = Screen.height,
            scene = SceneManager.GetActiveScene().name, scenes = loaded, elements = elements,
        };
    }

    private readonly struct Walker(Canvas canvas, List<UiElement> into)
    {
        private static readonly Rect Nothing = new(0, 0, 0, 0);

        public void Visit(Transform t, string path)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) return;
            // A control speaks for the texts inside it: its caption is its text.
            if (go.GetComponent<Selectable>() is { enabled: true } s)
            {
                if (Control(s, path) is { } e) into.Add(e);
                return;
            }
            if (go.GetComponent<Text>() is { isActiveAndEnabled: true } text && Visible(text) && WindowRect(text) is { } r)
                into.Add(Element("text", path, text.text, r, false));
            for (var i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                Visit(child, path + "/" + child.gameObject.name);
            }
        }

        private UiElement? Control(Selectable s, string path)
        {
            var box = WindowRect(s.targetGraphic ?? (Graphic?)s.GetComponent<Graphic>(), s.rectTransform);
            if (box is not { } r) return null;
            var interactable = s.IsInteractable() && Reaches(s, r);
            switch (s)
            {
                case InputField f:
                    var shown = f.placeholder is Text { isActiveAndEnabled: true } ph ? ph.text : null;
                    return Element("field", path, f.recordedText, r, interactable) with { placeholder = shown, focused = f.isFocused };
                case Toggle tg:
                    return Element("toggle", path, Caption(s), r, interactable) with { on = tg.isOn };
                case Dropdown d:
                    return Element("dropdown", path, d.captionText?.text ?? Caption(s), r, interactable) with { options = d.options.Select(o => o.text).ToArray() };
                case Slider sl:
                    return Element("slider", path, Caption(s), r, interactable) with { value = MathF.Round(sl.normalizedValue, 3) };
                default:
                    return Element("button", path, Caption(s), r, interactable);
            }
        }

        /// <summary>The visible texts inside a control, in draw order, one per line.</summary>
        private static string Caption(Selectable s) =>
            string.Join("\n", s.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled && Visible(t)).Select(t => t.text));

        private static bool Visible(Text t) => t.color.a > 0.001f && !string.IsNullOrWhiteSpace(t.text);

        /// <summary>Whether a click at the centre of the visible part lands on this widget (not on a pop-up over it).</summary>
        private bool Reaches(Selectable s, Rectangle r)
        {
            var centre = canvas.ScreenToCanvas(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
            return ReferenceEquals(EventSystem.Raycast<Selectable>(centre), s);
        }

        private Rectangle? WindowRect(Graphic? g, RectTransform? fallback = null)
        {
            var rt = g?.rectTransform ?? fallback;
            if (rt is null) return null;
            var world = rt.GetWorldRect();
            if (g?.ClipRect() is { } clip) world = Intersect(world, clip);
            var canvasRect = new Rect(0, 0, canvas.size.X, canvas.size.Y);
            var inside = Intersect(world, canvasRect);
            if (inside.width <= 0.01f || inside.height <= 0.01f) return null;
            // What a scroll mask hides is meant to be hidden; what the window's edge cuts is not.
            var cut = inside.width < world.width - 0.5f || inside.height < world.height - 0.5f;
            var k = canvas.scaleFactor;
            return new Rectangle(Round(inside.xMin * k), Round(Screen.height - inside.yMax * k), Round(inside.width * k), Round(inside.height * k), cut);
        }

        private static Rect Intersect(Rect a, Rect b)
        {
            var r = a.Intersect(b);
            return r.width > 0 && r.height > 0 ? r : Nothing;
        }

        private static float Round(float v) => MathF.Round(v, 1);

        private static UiElement Element(string kind, string path, string text, Rectangle r, bool interactable) => new()
        {
            kind = kind, path = path, text = text, x = r.X, y = r.Y, width = r.W, height = r.H, interactable = interactable, cutOff = r.CutOff,
        };
    }

    private readonly record struct Rectangle(float X, float Y, float W, float H, bool CutOff);
}
