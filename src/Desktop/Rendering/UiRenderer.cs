/*
 * Paints the UI canvas by canvas from Draw, which sets Scale and _screenH, rebuilds the lookups of
 * tint targets and field texts, and walks the objects with DrawTree. DrawGraphic then picks the
 * painter by graphic type, and an open drop-down list follows after the last canvas. Line layout,
 * caret places and hit-testing come from TextGeometry, which shares Scale, so a click lands where
 * the text was drawn. Clipping goes through SetScissor, which remembers the open clip in _scissor.
 * Hovered, Pressed and Time are read during Draw, so they must be set before it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = Engine.Color;
using Image = Engine.UI.Image;
using Rect = Engine.Rect;
using Text = Engine.UI.Text;
using Transform = Engine.Transform;

namespace Desktop.Rendering;

/// <summary>
/// The UI pass: every active root canvas, bottom first, scaled from its reference size to the window;
/// within a canvas, objects in hierarchy order (children over parents). Widget states tint their target
/// graphic; an open drop-down list is drawn over everything.
/// </summary>
public sealed class UiRenderer
{
    private static readonly EngineColor HoverTint = new(0.94f, 0.94f, 0.94f, 1f);
    private static readonly EngineColor PressedTint = new(0.80f, 0.80f, 0.80f, 1f);
    private static readonly EngineColor DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    private readonly FontCache _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Both maps are refilled for each canvas and compare keys by reference. If two widgets name
    /// the same target graphic, the later one found decides its tint.
    /// </summary>
    private readonly Dictionary<Graphic, Selectable> _tintTargets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Text, InputField> _fieldTexts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The clip now open in the window library, in canvas units, or null. While DrawFieldLine has
    /// its own pixel clip open this is null, so that method must end the clip itself.
    /// </summary>
    private Rect? _scissor;
    private int _screenH;

    public UiRenderer(FontCache fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _measurer = new FontMeasurer(fonts);
        _geo = new TextGeometry((text, px, bold) => fonts.Measure(text, px, bold).X);
    }

    private readonly TextGeometry _geo;

    /// <summary>Window pixels per canvas unit of the canvas being drawn; the text geometry uses the same.</summary>
    private float Scale { get => _geo.Scale; set => _geo.Scale = value; }

    private readonly FontMeasurer _measurer;

    /// <summary>Layout measures texts with the fonts they are drawn in.</summary>
    private sealed class FontMeasurer(FontCache fonts) : ITextMeasurer
    {
        /// <summary>
        /// Measures at the pixel size used for drawing and divides back to canvas units: size 20 at
        /// scale 1.5 is measured at 30 px, and a result of 90 px is returned as 60. A scale of zero
        /// or less gives 0 rather than a division by zero.
        /// </summary>
        public float Width(string text, float fontSize, bool bold, float scale) =>
            scale <= 0 ? 0 : fonts.Measure(text, fontSize * scale, bold).X / scale;
    }

    /// <summary>The widget under the pointer and the one held down, for state tints.</summary>
    public Selectable? Hovered { get; set; }
    public Selectable? Pressed { get; set; }
    public double Time { get; set; }

    /// <summary>The caret blinks: it shows in even phases.</summary>
    public static long CaretPhase(double time) => (long)(time * 1.9);

    public void Draw()
    {
        // A new engine runtime starts with the approximate widths; from the next layout on, the fonts' own.
        if (!ReferenceEquals(TextMetrics.measurer, _measurer)) TextMetrics.measurer = _measurer;
        // ToScreen flips y with this height: at height 1000 and Scale 2, a rectangle whose yMax is
        // 100 starts 800 pixels below the top of the window.
        _screenH = Screen.height;
        Dropdown? open = null;
        foreach (var canvas in Canvas.RootCanvasesInDrawOrder())
        {
            // Must be set before anything of this canvas is drawn, because ToScreen and the text
            // geometry both read it.
            Scale = canvas.scaleFactor;
            _tintTargets.Clear();
            _fieldTexts.Clear();
            foreach (var s in canvas.GetComponentsInChildren<Selectable>())
            {
                if (s.targetGraphic is { } g) _tintTargets[g] = s;
                if (s is InputField { textComponent: { } t } f) _fieldTexts[t] = f;
            }
            DrawTree(canvas.transform);
            // SetScissor compares clips in canvas units, so an equal rectangle on the next canvas
            // would count as unchanged although its Scale differs. Closing the clip here prevents
            // that.
            SetScissor(null);
            // Only remembered here and drawn after the loop, so that a canvas higher in the order
            // cannot cover the list. A list whose root canvas is not drawn in this pass is left
            // out.
            if (EventSystem.openDropdown is { isExpanded: true } d && d.GetComponentInParent<Canvas>()?.rootCanvas == canvas) open = d;
        }
        if (open != null)
        {
            // Scale still holds the factor of the last canvas drawn, which need not be the one the
            // list belongs to.
            Scale = open.GetComponentInParent<Canvas>()!.rootCanvas.scaleFactor;
            DrawDropdownList(open);
        }
    }

    /// <summary>Leaves clipping after a frame that was cut short.</summary>
    public void ResetState()
    {
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Depth first: the object's own graphics, then the caret, slider bar and chevron the host
    /// adds, then the children, and last the focus ring. An inactive object ends the walk for its
    /// whole subtree.
    /// </summary>
    private void DrawTree(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        foreach (var g in go.GetComponents<Graphic>())
            if (g.isActiveAndEnabled) DrawGraphic(g);
        // This comes before the children, so a text held in a child object is painted over the
        // caret.
        if (go.GetComponent<InputField>() is { isActiveAndEnabled: true, isFocused: true } field) DrawCaret(field);
        if (go.GetComponent<Slider>() is { isActiveAndEnabled: true } slider && !HasOwnGraphics(slider)) DrawSliderFill(slider);
        if (go.GetComponent<Dropdown>() is { isActiveAndEnabled: true } dropdown) DrawChevron(dropdown);
        for (var i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i));
        // Over the control's own children, so the ring shows on a row as well.
        if (EventSystem.keyboardTarget is { isActiveAndEnabled: true } k && ReferenceEquals(k.gameObject, go)) DrawFocusRing(k.targetGraphic);
    }

    /// <summary>
    /// The first matching state wins: disabled, then pressed, then hovered, so a held widget under
    /// the pointer shows the pressed tint. Graphics that are no widget's target keep their plain
    /// colour.
    /// </summary>
    private EngineColor Tinted(Graphic g)
    {
        if (!_tintTargets.TryGetValue(g, out var s)) return g.color;
        if (!s.IsInteractable()) return g.color * DisabledTint;
        if (ReferenceEquals(s, Pressed)) return g.color * PressedTint;
        if (ReferenceEquals(s, Hovered)) return g.color * HoverTint;
        return g.color;
    }

    /// <summary>A canvas rectangle (y up) as window pixels (y down).</summary>
    public Rectangle ToScreen(Rect r) =>
        new(r.xMin * Scale, _screenH - r.yMax * Scale, r.width * Scale, r.height * Scale);

    private void SetScissor(Rect? clip)
    {
        // Consecutive graphics under the same mask share one scissor, which saves restarting it.
        // Scissors do not nest in the window library, so an open one is ended before the next
        // begins.
        if (clip == _scissor) return;
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
        {
            var s = ToScreen(c);
            // The scissor takes whole pixels: the corner is rounded down and the size up, so x
            // 10.6 and width 20.2 become 10 and 21. A negative size becomes 0.
            Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), Math.Max(0, (int)MathF.Ceiling(s.Width)), Math.Max(0, (int)MathF.Ceiling(s.Height)));
        }
    }

    private void DrawGraphic(Graphic g)
    {
        var color = Tinted(g);
        if (color.a <= 0.001f) return;
        var clip = g.ClipRect();
        // A null clip means there is no mask and passes this test; an empty one means the graphic
        // is wholly masked away.
        if (clip is { width: <= 0 } or { height: <= 0 }) return;
        SetScissor(clip);
        var rect = ToScreen(g.rectTransform.GetWorldRect());
        switch (g)
        {
            case Image img: DrawImage(img, rect, color); break;
            case RawImage raw: DrawRaw(raw, rect, color); break;
            // Must stand before the plain Text case, which would otherwise take field texts too
            // and lose their scroll and selection.
            case Text txt when _fieldTexts.TryGetValue(txt, out var field):
                if (field.multiLine)
                {
                    // Lines scrolled out of the field are cut at its edge.
                    var box = field.rectTransform.GetWorldRect();
                    SetScissor(clip is { } c ? c.Intersect(box) : box);
                    // The selection is handed over only while the field has focus, but the scroll
                    // is handed over either way, so a field that loses focus keeps its text in
                    // place.
                    DrawText(txt.text, txt, rect, color, field.isFocused ? field : null, field);
                }
                else DrawFieldLine(field, txt, rect, color);
                break;
            case Text txt: DrawText(txt.text, txt, rect, color); break;
        }
    }

    private void DrawImage(Image img, Rectangle rect, EngineColor color)
    {
        var c = SceneRenderer.ToRaylib(color);
        // Any image honours its fill amount, so a bar made of a plain image shows its progress too.
        var fill = img.fillAmount;
        if (fill <= 0) return;
        var tex = _textures.Get(img.texture);
        if (tex is not { } t)
        {
            if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
            {
                var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                // Angles are in degrees with 0 at the right and y pointing down, so -90 is the top
                // and the sector grows clockwise: a fill of 0.25 ends at 0, a quarter turn.
                Raylib.DrawCircleSector(centre, Math.Min(rect.Width, rect.Height) / 2, -90, -90 + 360 * fill, 48, c);
                return;
            }
            var r = FillPart(rect, img, fill);
            // The library wants roundness as a share of half the shorter side: a radius of 10 on a
            // 100 by 40 bar gives 2 * 10 / 40 = 0.5. It is taken from the filled part, so a short
            // fill gets rounder ends, up to 1.
            var radius = img.cornerRadius * Scale;
            if (radius > 0.5f && r.Width > 0 && r.Height > 0)
                Raylib.DrawRectangleRounded(r, Math.Clamp(2 * radius / Math.Min(r.Width, r.Height), 0, 1), 12, c);
            else Raylib.DrawRectangleRec(r, c);
            return;
        }
        var dest = img.preserveAspect ? Fit(rect, t.Width, t.Height) : rect;
        var src = new Rectangle(0, 0, t.Width, t.Height);
        // Source and destination are cut by the same share, so the picture is uncovered and not
        // squeezed. A vertical fill keeps the bottom: at 0.25 a texture 100 high shows its rows
        // from 75 down, in the lowest quarter of the rectangle.
        if (fill < 1)
        {
            if (img.fillMethod == FillMethod.Vertical)
            {
                src = new Rectangle(0, t.Height * (1 - fill), t.Width, t.Height * fill);
                dest = new Rectangle(dest.X, dest.Y + dest.Height * (1 - fill), dest.Width, dest.Height * fill);
            }
            else
            {
                src = new Rectangle(0, 0, t.Width * fill, t.Height);
                dest = new Rectangle(dest.X, dest.Y, dest.Width * fill, dest.Height);
            }
        }
        Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0, c);
    }

    private static Rectangle FillPart(Rectangle r, Image img, float fill)
    {
        // Matches the textured case: a vertical fill grows up from the bottom edge, any other
        // method from the left.
        if (fill >= 1) return r;
        return img.fillMethod == FillMethod.Vertical
            ? new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill)
            : new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
    }

    /// <summary>The largest rectangle of the texture's aspect centred in <paramref name="r"/>.</summary>
    public static Rectangle Fit(Rectangle r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        // The smaller ratio keeps both sides inside: a 100 by 100 texture in a 200 by 100
        // rectangle gets min(2, 1) = 1 and is moved 50 to the right to centre it.
        var k = Math.Min(r.Width / w, r.Height / h);
        return new Rectangle(r.X + (r.Width - w * k) / 2, r.Y + (r.Height - h * k) / 2, w * k, h * k);
    }

    private void DrawRaw(RawImage raw, Rectangle rect, EngineColor color)
    {
        var c = SceneRenderer.ToRaylib(color);
        if (_textures.Get(raw.texture) is not { } t)
        {
            // Like an untextured image: a plain rectangle of its colour.
            Raylib.DrawRectangleRec(rect, c);
            return;
        }
        // For example, y 0 with height 0.25 is the bottom quarter, so the source starts at (1 - 0
        // - 0.25) = 0.75 of the texture's height.
        var uv = raw.uvRect;
        // uvRect has its origin at the bottom of the texture; rows are stored top first.
        var src = new Rectangle(uv.x * t.Width, (1 - uv.y - uv.height) * t.Height, uv.width * t.Width, uv.height * t.Height);
        Raylib.DrawTexturePro(t, src, rect, Vector2.Zero, 0, c);
    }

    // Lines, caret and hit-testing are the engine's; the window only measures with its fonts.
    private static float LineHeight(float px) => TextGeometry.LineHeight(px);

    /// <summary>
    /// Only changes the type: the result is still in window pixels with y down, so it must not be
    /// passed to ToScreen, which expects canvas units.
    /// </summary>
    private static Rect Box(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    private (List<(int start, int length)> spans, float px) LayoutSpans(string text, Text style, Rectangle rect) => _geo.LayoutSpans(text, style, Box(rect));

    private static bool IsBold(Text style) => TextGeometry.IsBold(style);

    /// <summary>Draws a text in a rectangle with the style's alignment.</summary>
    private void DrawText(string text, Text style, Rectangle rect, EngineColor color, InputField? selectionOf = null, InputField? scrolledBy = null)
    {
        var bold = IsBold(style);
        // The spans are positions in the text itself, which lets the selection be compared with
        // them directly; px is the size that measuring and drawing below must both use.
        var (spans, px) = LayoutSpans(text, style, rect);
        var lh = LineHeight(px);
        var top = FieldTextTop(scrolledBy, style, rect, spans.Count * lh);
        var c = SceneRenderer.ToRaylib(color);
        // Glyph boxes sit a little above the line box; centre the cap height in it.
        var baselineFix = (lh - px) / 2;
        var y = top;
        foreach (var (start, length) in spans)
        {
            var line = text.Substring(start, length);
            var x = LineX(style, rect, _fonts.Measure(line, px, bold).X);
            if (selectionOf is { hasSelection: true } f)
            {
                // Cuts the selection to this line. For a selection from 3 to 12, a line covering 5
                // to 9 is marked whole, while on a line starting at 20 both ends clamp to 20 and
                // nothing is drawn.
                var from = Math.Clamp(f.selectionStart, start, start + length);
                var to = Math.Clamp(f.selectionEnd, start, start + length);
                if (to > from) DrawSelection(x + Prefix(line, from - start, px, bold), x + Prefix(line, to - start, px, bold), y, lh);
            }
            if (line.Length > 0) _fonts.Draw(line, new Vector2(x, y + baselineFix), px, c, bold);
            y += lh;
        }
    }

    private float FieldTextTop(InputField? field, Text style, Rectangle rect, float total) => _geo.FieldTextTop(field, style, Box(rect), total);

    private static float LineX(Text style, Rectangle rect, float width) => TextGeometry.LineX(style, Box(rect), width);

    private float Prefix(string s, int n, float px, bool bold) => _geo.Prefix(s, n, px, bold);

    /// <summary>
    /// Leaves a twentieth of the line height free above and below, and is at least one pixel wide.
    /// </summary>
    private static void DrawSelection(float x0, float x1, float y, float lh) =>
        Raylib.DrawRectangleRec(new Rectangle(x0, y + lh * 0.05f, Math.Max(1, x1 - x0), lh * 0.9f), Selection);

    private (float x, float y, float px, float lh) FieldLine(InputField field, Text style, Rectangle rect) => _geo.FieldLine(field, style, Box(rect));

    private float CaretWidth => _geo.CaretWidth;

    private void DrawFieldLine(InputField field, Text style, Rectangle rect, EngineColor color)
    {
        var text = field.displayText;
        if (text.Length == 0) return;
        var bold = IsBold(style);
        var (x, y, px, lh) = FieldLine(field, style, rect);
        // A long line may be shifted sideways beyond its box, so it is clipped to the box as well
        // as to any mask. This clip is in window pixels, unlike the ones SetScissor takes.
        var clip = style.ClipRect() is { } c ? ToScreenRect(c, rect) : rect;
        var old = _scissor;
        BeginScreenScissor(clip);
        if (field is { isFocused: true, hasSelection: true })
            DrawSelection(x + Prefix(text, field.selectionStart, px, bold), x + Prefix(text, field.selectionEnd, px, bold), y, lh);
        _fonts.Draw(text, new Vector2(x, y + (lh - px) / 2), px, SceneRenderer.ToRaylib(color), bold);
        // Ended directly because _scissor does not record this clip. With _scissor null,
        // SetScissor sees the old clip as a change and really opens it again.
        Raylib.EndScissorMode();
        _scissor = null;
        SetScissor(old);
    }

    /// <summary>The caret index under a window pixel in a field, on the line and at the sideways scroll last drawn.</summary>
    public int CaretIndexAt(InputField field, Vector2 screenPixel)
    {
        var t = field.textComponent;
        // With no active text or no canvas there is nothing to hit, so the caret goes to the end.
        if (t is null || !t.isActiveAndEnabled || field.GetComponentInParent<Canvas>() is not { } canvas) return field.text.Length;
        // Callers may come between frames, when Scale belongs to whichever canvas was drawn last,
        // so both values that ToScreen needs are set again here.
        Scale = canvas.rootCanvas.scaleFactor;
        _screenH = Screen.height;
        return _geo.CaretIndexAt(field, t, Box(ToScreen(t.rectTransform.GetWorldRect())), screenPixel.X, screenPixel.Y);
    }

    /// <summary>Up/Down in a multi-line field: the index on the line above or below; null for a one-line field.</summary>
    public int? CaretIndexOnLine(InputField field, int lineDelta)
    {
        var t = field.textComponent;
        if (!field.multiLine || t is null || field.GetComponentInParent<Canvas>() is not { } canvas) return null;
        // As in CaretIndexAt, Scale and the height are set for this field's canvas before any
        // rectangle is converted.
        Scale = canvas.rootCanvas.scaleFactor;
        _screenH = Screen.height;
        return _geo.CaretIndexOnLine(field, t, Box(ToScreen(t.rectTransform.GetWorldRect())), lineDelta);
    }

    /// <summary>
    /// The overlap of a canvas clip and a pixel rectangle. If they do not meet, say 0 to 50 against
    /// 80 to 120, the width comes out as 0 and not -30.
    /// </summary>
    private Rectangle ToScreenRect(Rect clip, Rectangle rect)
    {
        var c = ToScreen(clip);
        var x0 = Math.Max(c.X, rect.X);
        var y0 = Math.Max(c.Y, rect.Y);
        var x1 = Math.Min(c.X + c.Width, rect.X + rect.Width);
        var y1 = Math.Min(c.Y + c.Height, rect.Y + rect.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Leaves _scissor null although a clip is open, so the caller must end it before SetScissor is
    /// used again.
    /// </summary>
    private void BeginScreenScissor(Rectangle r)
    {
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = null;
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    /// <summary>The ring around the widget that has the keyboard.</summary>
    private void DrawFocusRing(Graphic? frame)
    {
        if (frame is not { isActiveAndEnabled: true }) return;
        SetScissor(frame.ClipRect());
        var radius = frame is Image { cornerRadius: > 0 } img ? img.cornerRadius * Scale : 0;
        var ring = ToScreen(frame.rectTransform.GetWorldRect());
        // Scales with the canvas but stays visible in a small window: at Scale 0.5 it is 1.5
        // pixels and not 1.
        var width = Math.Max(1.5f, 2 * Scale);
        if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(ring, Math.Clamp(2 * radius / Math.Min(ring.Width, ring.Height), 0, 1), 12, width, Accent);
        else Raylib.DrawRectangleLinesEx(ring, width, Accent);
    }

    private void DrawCaret(InputField field)
    {
        // A focus ring shows where typing goes (and where Tab moved to).
        DrawFocusRing(field.targetGraphic);
        // A read-only field keeps its ring but gets no caret. Phases last about 0.53 seconds: at
        // Time 0.6 the phase is 1, so the caret is hidden.
        if (field.readOnly || CaretPhase(Time) % 2 == 1) return;
        var t = field.textComponent;
        if (t == null || !t.isActiveAndEnabled) return;
        SetScissor(t.ClipRect());
        var rect = ToScreen(t.rectTransform.GetWorldRect());
        var colour = SceneRenderer.ToRaylib(t.color);
        var text = field.displayText;
        var bold = IsBold(t);
        if (!field.multiLine)
        {
            var (lx, ly, lpx, llh) = FieldLine(field, t, rect);
            // Keeps the whole caret inside the box, even when it stands after the last letter of a
            // line that fills it.
            var cx = Math.Clamp(lx + Prefix(text, field.caretPosition, lpx, bold), rect.X, rect.X + rect.Width - CaretWidth);
            Raylib.DrawRectangleRec(new Rectangle(cx, ly + llh * 0.1f, CaretWidth, llh * 0.8f), colour);
            return;
        }
        var box = field.rectTransform.GetWorldRect();
        // The same clip that DrawGraphic uses for multi-line text, so a caret on a line scrolled
        // out of the field is cut along with that line.
        SetScissor(t.ClipRect() is { } clip ? clip.Intersect(box) : box);
        var (spans, fitted, lh, top) = _geo.Lines(text, t, Box(rect), field);
        var (li, x) = _geo.CaretOnLine(text, t, Box(rect), spans, field.caretPosition, fitted);
        Raylib.DrawRectangleRec(new Rectangle(x + 1, top + li * lh + lh * 0.1f, CaretWidth, lh * 0.8f), colour);
    }

    private static readonly Color Accent = SceneRenderer.ToRaylib(App.Scenes.AppTheme.PrimaryLight);
    private static readonly Color Muted = SceneRenderer.ToRaylib(App.Scenes.AppTheme.TextMuted);
    private static readonly Color Strong = SceneRenderer.ToRaylib(App.Scenes.AppTheme.TextStrong);
    private static readonly Color RowLine = SceneRenderer.ToRaylib(App.Scenes.AppTheme.Track);
    private static readonly Color ChosenRow = SceneRenderer.ToRaylib(EngineColor.Lerp(EngineColor.white, App.Scenes.AppTheme.PrimaryLight, 0.10f));
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below Accent;
    /// above it, it would copy zeros and come out black.
    /// </summary>
    private static readonly Color Selection = new(Accent.R, Accent.G, Accent.B, (byte)80);
    private static readonly Color HoverRow = SceneRenderer.ToRaylib(EngineColor.Lerp(EngineColor.white, App.Scenes.AppTheme.PrimaryLight, 0.24f));

    /// <summary>A slider built without a fill graphic: the host draws the bar (progress) and, when it can be moved, a knob.</summary>
    private void DrawSliderFill(Slider s)
    {
        SetScissor(s.targetGraphic?.ClipRect());
        var r = ToScreen(s.rectTransform.GetWorldRect());
        var k = s.normalizedValue;
        var fill = new Rectangle(r.X, r.Y, r.Width * k, r.Height);
        // The bar pales when IsInteractable says no, while the knob below depends on the slider's
        // own flag. A slider with that flag off is therefore drawn as a plain progress bar.
        var accent = s.IsInteractable() ? Accent : new Color(Accent.R, Accent.G, Accent.B, (byte)140);
        if (fill.Width > 0.5f) Raylib.DrawRectangleRounded(fill, 0.5f, 8, accent);
        if (s.interactable)
        {
            var radius = r.Height * 0.75f;
            var centre = new Vector2(r.X + r.Width * k, r.Y + r.Height / 2);
            Raylib.DrawCircleV(centre, radius, Color.White);
            Raylib.DrawCircleLinesV(centre, radius, accent);
        }
    }

    private static bool HasOwnGraphics(Slider s)
    {
        // Looks only below the slider, not at its own graphic, and counts inactive ones, so hiding
        // a slider's fill does not make the host's bar appear.
        for (var i = 0; i < s.transform.childCount; i++)
            if (s.transform.GetChild(i).gameObject.GetComponentInChildren<Graphic>(includeInactive: true) != null) return true;
        return false;
    }

    private void DrawChevron(Dropdown d)
    {
        SetScissor(d.targetGraphic?.ClipRect());
        var r = ToScreen(d.rectTransform.GetWorldRect());
        var size = Math.Min(r.Height * 0.22f, 14 * Scale + 4);
        var c = new Vector2(r.X + r.Width - 24 * Scale - size / 2, r.Y + r.Height / 2);
        var colour = d.IsInteractable() ? Muted : new Color(Muted.R, Muted.G, Muted.B, (byte)110);
        // The library expects the corners counter-clockwise on screen, and both triangles are
        // listed that way; in the other order they would be culled. The arrow points up while the
        // list is open.
        if (d.isExpanded) Raylib.DrawTriangle(new Vector2(c.X - size, c.Y + size / 2), new Vector2(c.X + size, c.Y + size / 2), new Vector2(c.X, c.Y - size / 2), colour);
        else Raylib.DrawTriangle(new Vector2(c.X - size, c.Y - size / 2), new Vector2(c.X, c.Y + size / 2), new Vector2(c.X + size, c.Y - size / 2), colour);
    }

    /// <summary>The open list where the drop-down laid it out: only the rows inside its frame, a scroll bar when it scrolls.</summary>
    private void DrawDropdownList(Dropdown d)
    {
        var list = d.ListRect();
        // Rows that are partly scrolled out are cut at the list's edge.
        SetScissor(list);
        var frame = ToScreen(list);
        var caption = d.captionText;
        var pad = 16 * Scale;
        var size = caption?.fontSize ?? 28;
        var bold = caption?.fontStyle is FontStyle.Bold;
        for (var i = 0; i < d.options.Count; i++)
        {
            if (!d.IsOptionVisible(i)) continue;
            var r = ToScreen(d.OptionRect(i));
            // The highlight colour wins when the highlighted row is also the current choice.
            Raylib.DrawRectangleRec(r, i == d.highlightedIndex ? HoverRow : i == d.value ? ChosenRow : Color.White);
            // The current choice keeps a mark while the highlight moves elsewhere.
            if (i == d.value) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, Math.Max(3, 5 * Scale), r.Height), Accent);
            Raylib.DrawLineEx(new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height), 1, RowLine);
            var textRect = new Rectangle(r.X + pad, r.Y, r.Width - 2 * pad, r.Height);
            var px = Math.Min(size * Scale, r.Height * 0.6f);
            var shown = Ellipsize(d.options[i].text, textRect.Width, px);
            _fonts.Draw(shown, new Vector2(textRect.X, textRect.Y + (textRect.Height - px * 1.2f) / 2 + px * 0.1f), px, Strong, bold);
        }
        var total = d.options.Count * d.itemHeight;
        // The half unit of slack ignores rounding differences and also keeps total - list.height,
        // the divisor below, above zero.
        if (total > list.height + 0.5f)
        {
            var barW = Math.Max(3, 6 * Scale);
            // The thumb takes the visible share of the list: with 300 of 1200 units showing in a
            // 300 pixel frame it is 75 high. At offset 450, half of the 900 that can scroll, it
            // sits halfway down the free 225 pixels. The minimum keeps it visible in very long
            // lists.
            var thumbH = Math.Max(barW * 3, frame.Height * list.height / total);
            var thumbY = frame.Y + (frame.Height - thumbH) * (d.scrollOffset / (total - list.height));
            Raylib.DrawRectangleRounded(new Rectangle(frame.X + frame.Width - barW - 3 * Scale, thumbY, barW, thumbH), 1, 6, Muted);
        }
        SetScissor(null);
        Raylib.DrawRectangleLinesEx(frame, 1, RowLine);
    }

    private string Ellipsize(string s, float width, float px)
    {
        if (_fonts.Measure(s, px).X <= width) return s;
        // Drops one letter at a time from the end and returns the first result that fits, so the
        // longest. Trimming avoids a gap before the dots: "Save as" can become "Save…". If nothing
        // fits, the dots alone are returned, even if they are wider than the space.
        for (var n = s.Length - 1; n > 0; n--)
        {
            var c = s[..n].TrimEnd() + "…";
            if (_fonts.Measure(c, px).X <= width) return c;
        }
        return "…";
    }
}
