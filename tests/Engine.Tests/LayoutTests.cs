using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Layout groups, content fitting in scroll views, focus order and multi-line field scrolling, on a canvas at scale 1.</summary>
[Collection("Engine")]
public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 1920, screenHeight: 1080);
    private readonly Canvas _canvas = Factory.Canvas();
    public void Dispose() => _host.Dispose();

    private static LayoutElement Sized(Component parent, string name, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        var le = Factory.Rect(parent, name).gameObject.AddComponent<LayoutElement>();
        (le.minWidth, le.preferredWidth, le.flexibleWidth) = (minW, prefW, flexW);
        (le.minHeight, le.preferredHeight, le.flexibleHeight) = (minH, prefH, flexH);
        return le;
    }

    /// <summary>A child rect by its top-left corner inside the 400x300 panel (y down), as "x,y,w,h".</summary>
    private static string Box(RectTransform panel, RectTransform child)
    {
        var p = panel.GetWorldRect();
        var r = child.GetWorldRect();
        return string.Join(",", new[] { r.xMin - p.xMin, p.yMax - r.yMax, r.width, r.height }.Select(v => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture)));
    }

    [Theory]
    // Padding and spacing; stretched across, preferred heights along.
    [InlineData("vertical-preferred", "10,10,380,50 10,65,380,60 10,130,380,70")]
    // Room beyond the preferred heights goes to the flexible children by their shares (1:3); the rigid one keeps its 40.
    [InlineData("vertical-flexible", "0,0,400,90 0,90,400,170 0,260,400,40")]
    // Short of the preferred heights, each gives up the same part of the way to its min.
    [InlineData("vertical-shrinks-towards-min", "0,0,400,150 0,150,400,150")]
    // Below the mins the stack runs over the end rather than squeezing a child under its min.
    [InlineData("vertical-overflows-below-min", "0,0,400,200 0,200,400,200")]
    // Not expanded: own preferred widths, the block centred both ways.
    [InlineData("vertical-middle-center", "150,95,100,50 100,155,200,50")]
    // Forced expansion shares the spare 120 equally; heights fill the group.
    [InlineData("horizontal-expand", "0,0,140,300 150,0,140,300 300,0,100,300")]
    // Sizes not controlled: the children keep theirs and sit in the lower-right corner.
    [InlineData("horizontal-lower-right-own-sizes", "270,260,80,40 350,240,50,60")]
    // As many 100-wide columns as fit 400 with 10 between: three, then the next row.
    [InlineData("grid-flexible", "0,0,100,50 110,0,100,50 220,0,100,50 0,60,100,50 110,60,100,50")]
    // Two columns filled top to bottom, the block centred across.
    [InlineData("grid-two-columns-by-column", "100,0,100,50 100,50,100,50 200,0,100,50")]
    // An ignored child stays where it was put, an inactive one takes no room.
    [InlineData("ignored-and-inactive", "0,0,400,50 300,250,20,20 0,50,400,30")]
    public void GroupsComputeChildRectangles(string layout, string expected)
    {
        var panel = Factory.Rect(_canvas, "panel").At(100, 100, 400, 300);
        var shown = new List<RectTransform>();
        switch (layout)
        {
            case "vertical-preferred":
            {
                var g = panel.gameObject.AddComponent<VerticalLayoutGroup>();
                g.padding = RectOffset.All(10);
                g.spacing = 5;
                foreach (var h in new[] { 50f, 60, 70 }) shown.Add(Sized(panel, "c" + h, prefH: h).Rect());
                break;
            }
            case "vertical-flexible":
            {
                panel.gameObject.AddComponent<VerticalLayoutGroup>();
                shown.Add(Sized(panel, "a", prefH: 50, flexH: 1).Rect());
                shown.Add(Sized(panel, "b", prefH: 50, flexH: 3).Rect());
                shown.Add(Sized(panel, "c", prefH: 40).Rect());
                break;
            }
            case "vertical-shrinks-towards-min":
            case "vertical-overflows-below-min":
            {
                panel.gameObject.AddComponent<VerticalLayoutGroup>();
                var min = layout.EndsWith("min", StringComparison.Ordinal) && layout.Contains("overflows") ? 200 : 50;
                shown.Add(Sized(panel, "a", minH: min, prefH: 200).Rect());
                shown.Add(Sized(panel, "b", minH: min, prefH: 200).Rect());
                break;
            }
            case "vertical-middle-center":
            {
                var g = panel.gameObject.AddComponent<VerticalLayoutGroup>();
                g.childAlignment = TextAnchor.MiddleCenter;
                g.childForceExpandWidth = false;
                g.spacing = 10;
                shown.Add(Sized(panel, "a", prefW: 100, prefH: 50).Rect());
                shown.Add(Sized(panel, "b", prefW: 200, prefH: 50).Rect());
                break;
            }
            case "horizontal-expand":
            {
                var g = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
                g.spacing = 10;
                g.childForceExpandWidth = true;
                // None says it is flexible; forced expansion gives each an equal share of the spare 380 - 260.
                foreach (var w in new[] { 100f, 100, 60 }) shown.Add(Sized(panel, "c" + shown.Count, prefW: w).Rect());
                break;
            }
            case "horizontal-lower-right-own-sizes":
            {
                var g = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
                g.childControlWidth = g.childControlHeight = false;
                g.childAlignment = TextAnchor.LowerRight;
                foreach (var size in new[] { new Vector2(80, 40), new Vector2(50, 60) })
                {
                    var c = Factory.Rect(panel, "c" + shown.Count);
                    c.sizeDelta = size;
                    shown.Add(c);
                }
                break;
            }
            case "grid-flexible":
            case "grid-two-columns-by-column":
            {
                var g = panel.gameObject.AddComponent<GridLayoutGroup>();
                g.cellSize = new Vector2(100, 50);
                var byColumn = layout == "grid-two-columns-by-column";
                if (byColumn)
                {
                    g.constraint = GridConstraint.FixedColumnCount;
                    g.constraintCount = 2;
                    g.startAxis = GridAxis.Vertical;
                    g.childAlignment = TextAnchor.UpperCenter;
                }
                else g.spacing = new Vector2(10, 10);
                for (var i = 0; i < (byColumn ? 3 : 5); i++) shown.Add(Factory.Rect(panel, "cell" + i));
                break;
            }
            case "ignored-and-inactive":
            {
                panel.gameObject.AddComponent<VerticalLayoutGroup>();
                shown.Add(Sized(panel, "a", prefH: 50).Rect());
                var ignored = Sized(panel, "ignored", prefH: 999);
                ignored.ignoreLayout = true;
                ignored.At(300, 250, 20, 20);
                shown.Add(ignored.Rect());
                Sized(panel, "inactive", prefH: 70).gameObject.SetActive(false);
                shown.Add(Sized(panel, "d", prefH: 30).Rect());
                break;
            }
        }
        _host.RunFrames(2);
        Assert.Equal(expected, string.Join(" ", shown.Select(c => Box(panel, c))));
    }

    [Fact]
    public void GroupsNestAndFollowAChangedSize()
    {
        var panel = Factory.Rect(_canvas, "panel").At(100, 100, 400, 300);
        var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 10;
        var row = Factory.Rect(panel, "row");
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandHeight = false;
        h.padding = new RectOffset(0, 0, 5, 5);
        Sized(row, "short", prefW: 100, prefH: 40);
        Sized(row, "tall", prefW: 100, prefH: 70);
        var below = Factory.Rect(panel, "below");
        below.sizeDelta = new Vector2(0, 30);
        _host.RunFrames(1);
        // The row is as tall as its tallest child plus padding; what follows starts under it.
        Assert.Equal("0,0,400,80", Box(panel, row));
        Assert.Equal("0,90,400,30", Box(panel, below));

        // A size set by code (not by the group) is the child's new own size.
        below.sizeDelta = new Vector2(below.sizeDelta.X, 55);
        row.GetChild(1).gameObject.GetComponent<LayoutElement>()!.preferredHeight = 20;
        _host.RunFrames(1);
        Assert.Equal("0,0,400,50", Box(panel, row));
        Assert.Equal("0,60,400,55", Box(panel, below));
        Assert.Equal(115, column.preferredHeight);
    }

    [Fact]
    public void FitterGrowsScrollContentWithItsChildrenAndTheViewScrollsIt()
    {
        var view = Factory.ScrollView(_canvas, "view").At(100, 100, 400, 300);
        var content = view.content!;
        var group = content.gameObject.GetComponent<VerticalLayoutGroup>()!;
        group.fitContent = false;
        group.spacing = 12;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new List<LayoutElement>();
        for (var i = 0; i < 3; i++) rows.Add(Sized(content, "row" + i, prefH: 120));
        // A wrapped text is as tall as its lines at the width the group gave it: 100 characters of 10 units in 400 → 3 lines of 24.
        var note = Factory.Text(content, "note", string.Join(" ", Enumerable.Repeat("abcd", 20)), 20);
        note.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        _host.RunFrames(1);
        Assert.Equal(72, note.rectTransform.rect.height, 2);
        Assert.Equal(3 * 120 + 72 + 3 * 12, content.rect.height, 2);

        // A changed text is measured again.
        note.text = "abcd abcd abcd abcd abcd " + note.text; // 25 words, 8 to a line
        _host.RunFrames(1);
        Assert.Equal(96, note.rectTransform.rect.height, 2);
        Assert.Equal(3 * 120 + 96 + 3 * 12, content.rect.height, 2);

        view.Scroll(-10); // far past the end: stops at the last pixel
        Assert.Equal(content.rect.height - 300, view.scrollOffset.Y, 2);
        var viewRect = view.viewRect.GetWorldRect();
        Assert.Equal(viewRect.yMin, note.rectTransform.GetWorldRect().yMin, 2);
        // Scrolled down, a click at the top of the view reaches what moved there, and the top row is clipped away.
        var button = Factory.Button(rows[0], "b", "B");
        _host.RunFrames(1);
        Assert.Null(EventSystem.Raycast(button.rectTransform.GetWorldRect().center));

        view.Drag(new Vector2(0, -1000));
        Assert.Equal(0, view.scrollOffset.Y);
        Assert.Same(button, EventSystem.Raycast(button.rectTransform.GetWorldRect().center));

        // Content that shrinks below the view clamps the scroll in the same frame.
        view.verticalNormalizedPosition = 0;
        for (var i = 1; i < 3; i++) rows[i].gameObject.SetActive(false);
        note.gameObject.SetActive(false);
        _host.RunFrames(1);
        Assert.Equal(120, content.rect.height, 2);
        Assert.Equal(0, view.scrollOffset.Y);
        Assert.Equal(viewRect.yMax, rows[0].Rect().GetWorldRect().yMax, 2);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void TabFollowsTheLayoutIntoAScrolledViewAndSkipsWhatAPopUpCovers()
    {
        var view = Factory.ScrollView(_canvas, "form", spacing: 10).At(0, 0, 800, 400);
        var content = view.content!;
        var name = Factory.InputField(content, "name");
        Sized(name, "size", prefH: 80);
        var grid = Factory.Rect(content, "choices");
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(380, 80);
        g.spacing = new Vector2(10, 10);
        var choices = new List<Button>();
        for (var i = 0; i < 4; i++)
        {
            var b = Factory.Button(grid, "choice" + i, "C" + i);
            b.tabStop = true;
            choices.Add(b);
        }
        // Built before the grid is filled, but placed after it: the order of the children is the order on screen.
        var spacer = Sized(content, "spacer", prefH: 600);
        spacer.transform.SetAsLastSibling();
        var send = Factory.Button(content, "send", "Send");
        send.tabStop = true;
        Sized(send, "size", prefH: 80);
        var note = Factory.InputField(content, "note");
        note.lineType = LineType.MultiLineNewline;
        Sized(note, "size", prefH: 200);
        _host.RunFrames(1);
        // A two-column grid: row by row, left to right.
        Assert.Equal(choices[1].rectTransform.GetWorldRect().yMax, choices[0].rectTransform.GetWorldRect().yMax, 2);

        var order = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            EventSystem.PressTab();
            _host.RunFrames(1);
            var at = (Selectable?)EventSystem.keyboardTarget ?? EventSystem.focused;
            Assert.NotNull(at);
            order.Add(at!.name);
            // Whatever Tab reaches is scrolled into view.
            Assert.True(view.viewRect.GetWorldRect().Contains(at.rectTransform.GetWorldRect().center), at.name + " is out of view");
        }
        Assert.Equal(new[] { "name", "choice0", "choice1", "choice2", "choice3", "send", "note", "name" }, order);
        Assert.Equal(0, view.scrollOffset.Y);

        EventSystem.PressTab(backwards: true);
        _host.RunFrames(1);
        Assert.Same(note, EventSystem.focused);
        Assert.True(view.scrollOffset.Y > 0);

        // A pop-up over the form: its own button is a stop, the buttons under it are not (scrolled away or not).
        var overlay = Factory.Canvas("overlay", sortingOrder: 5);
        Factory.Panel(overlay, "shade", new Color(0, 0, 0, 0.5f));
        var ok = Factory.Button(overlay, "ok", "OK").Centered(300, 80);
        ok.tabStop = true;
        _host.RunFrames(1);
        var reached = new HashSet<string>();
        for (var i = 0; i < 6; i++)
        {
            EventSystem.PressTab();
            reached.Add(((Selectable?)EventSystem.keyboardTarget ?? EventSystem.focused)!.name);
        }
        Assert.Contains("ok", reached);
        Assert.DoesNotContain("send", reached);
        Assert.DoesNotContain("choice0", reached);
    }

    private InputField MultiLineField(out Text text)
    {
        // The text area is 368x92 at font 30: lines of 36, 24 characters of 15 to a line, two and a half lines in view.
        var f = Factory.InputField(_canvas, "note").At(100, 100, 400, 100);
        f.lineType = LineType.MultiLineNewline;
        text = f.textComponent!;
        return f;
    }

    [Fact]
    public void MultiLineFieldScrollsToKeepTheCaretInView()
    {
        var f = MultiLineField(out _);
        f.text = "one\ntwo\nthree\nfour\nfive\nsix";
        _host.RunFrames(1);
        Assert.Equal(0, f.textScroll); // not being edited: shows the top
        Assert.Equal(6 * 36, f.textHeight, 2);

        f.Focus();
        _host.RunFrames(1);
        Assert.Equal(6 * 36 - 92, f.textScroll, 2); // the caret at the end: the last line sits at the bottom

        f.MoveToStart(wholeText: true);
        _host.RunFrames(1);
        Assert.Equal(0, f.textScroll);

        // The wheel scrolls three lines a step and stops at the end; the caret's line does not pull it back.
        Assert.True(f.ScrollText(-1));
        Assert.Equal(108, f.textScroll, 2);
        Assert.True(f.ScrollText(-1));
        Assert.False(f.ScrollText(-1));
        _host.RunFrames(1);
        Assert.Equal(6 * 36 - 92, f.textScroll, 2);

        // Typing brings the caret's line back into view; a line wholly above the view comes in at the top.
        f.MoveCaret(1);
        f.Type("x");
        _host.RunFrames(1);
        Assert.Equal(0, f.textScroll);
        f.caretPosition = f.text.IndexOf("four", StringComparison.Ordinal);
        _host.RunFrames(1);
        Assert.Equal(4 * 36 - 92, f.textScroll, 2);

        // Text that no longer overflows cannot stay scrolled.
        f.text = "short";
        _host.RunFrames(1);
        Assert.Equal(0, f.textScroll);
        Assert.False(f.ScrollText(-1));
    }

    [Fact]
    public void WrappedLinesOfAMultiLineFieldCountForItsScroll()
    {
        var f = MultiLineField(out _);
        // 24 characters to a line: four words of five plus spaces wrap after each fourth word.
        f.text = string.Join(" ", Enumerable.Repeat("abcde", 16));
        f.Focus();
        _host.RunFrames(1);
        Assert.Equal(3, f.CaretLine());
        Assert.Equal(4 * 36 - 92, f.textScroll, 2);

        // A one-line field never scrolls vertically.
        var single = Factory.InputField(_canvas, "single").At(100, 300, 400, 80);
        single.text = string.Join("", Enumerable.Repeat("x", 200));
        single.Focus();
        _host.RunFrames(1);
        Assert.Equal(0, single.textScroll);
        Assert.False(single.ScrollText(-1));
    }
}
