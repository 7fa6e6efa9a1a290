/*
 * Checks the widgets and the event system on a 1280 by 720 window: layout, hit testing, input
 * filtering, focus and keys, toggles, dropdown, slider, recycling list, scroll view and animator.
 * Each test builds its widgets through Factory on a new canvas, acts on them through EventSystem
 * or their own properties, and reads the result back. Most effects are checked at once; frames are
 * run where layout or a later error has to show up.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class UiTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 1280, screenHeight: 720);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void RectLayoutAndScaling()
    {
        var canvas = Factory.Canvas();
        Assert.Equal(new Vector2(1920, 1080), canvas.size); // 1280×720 shows the 1920×1080 layout scaled by 2/3
        var panel = Factory.Panel(canvas, "panel").Fill(100, 50, 100, 50);
        var button = Factory.Button(panel, "ok", "OK").At(10, 20, 300, 80);
        // The four Fill values are margins: 1920 - 100 - 100 = 1720 wide and 1080 - 50 - 50 = 980
        // high.
        Assert.Equal(new Rect(100, 50, 1720, 980), panel.rectTransform.GetWorldRect());
        // At counts from the parent's top left, but world rectangles grow upwards. The panel's top
        // is at 50 + 980 = 1030, so the button's lower edge is at 1030 - 20 - 80 = 930.
        Assert.Equal(new Rect(110, 1030 - 20 - 80, 300, 80), button.rectTransform.GetWorldRect());
        var screen = canvas.CanvasToScreen(new Vector2(110, 950));
        Assert.Equal(110 * 2f / 3f, screen.X, 3);
        // Canvas y points up and screen y points down, so the scaled value is taken from the
        // window height: 720 - 633.3 is about 86.7.
        Assert.Equal(720 - 950 * 2f / 3f, screen.Y, 3);
        Assert.True(Vector2.Distance(new Vector2(110, 950), canvas.ScreenToCanvas(screen)) < 1e-3f);
    }

    [Fact]
    public void HitTestFindsTopmostInteractableWidget()
    {
        var canvas = Factory.Canvas();
        var clicks = 0;
        var button = Factory.Button(canvas, "b", "B", () => clicks++).Centered(200, 100);
        // The middle of the 1920 by 1080 canvas. Raycasts take canvas units, not window pixels.
        var centre = new Vector2(960, 540);
        Assert.Same(button, EventSystem.Raycast(centre));
        Assert.Same(button, EventSystem.Click(centre));
        Assert.Equal(1, clicks);
        Assert.Null(EventSystem.Raycast(new Vector2(10, 10)));

        button.interactable = false;
        Assert.Null(EventSystem.Raycast(centre));
        // A disabled button refuses a direct Click too, and says so through the return value.
        Assert.False(button.Click());
        button.interactable = true;

        // The higher sorting order puts this canvas above the first one, whatever the order of
        // objects within each.
        var overlay = Factory.Canvas("overlay", sortingOrder: 5);
        var blocker = Factory.Panel(overlay, "blocker", new Color(0, 0, 0, 0.5f));
        Assert.Null(EventSystem.Raycast(centre)); // a modal panel blocks what is below it
        // RaycastGraphic returns the topmost graphic even if it cannot be used, while Raycast
        // gives null when that graphic is not part of a usable widget.
        Assert.Same(blocker, EventSystem.RaycastGraphic(centre));
        blocker.gameObject.SetActive(false);
        Assert.Same(button, EventSystem.Raycast(centre));
    }

    [Theory]
    [InlineData(ContentType.Standard, 0, "Árvíztűrő tükörfúrógép", "Árvíztűrő tükörfúrógép")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData(ContentType.DecimalNumber, 0, "3,14.15x", "3.1415")]
    [InlineData(ContentType.EmailAddress, 0, "@a..b@c@.hu ő", "a.b@c.hu")]
    [InlineData(ContentType.Pin, 4, "12ab3456", "1234")]
    public void InputFieldFiltersTypedCharacters(ContentType type, int limit, string typed, string expected)
    {
        var canvas = Factory.Canvas();
        var field = Factory.InputField(canvas, "f", "hint", type, limit);
        var changes = 0;
        field.onValueChanged.AddListener(_ => changes++);
        // Characters are filtered one at a time against the text so far. "3,14.15x" becomes
        // "3.1415": the comma turns into a point, the second point is dropped, and so is the
        // letter. Refused characters do not use up the limit, so "12ab3456" with limit 4 gives
        // "1234". Typing also focuses the field, which no line here does explicitly.
        field.Type(typed);
        Assert.Equal(expected, field.text);
        Assert.True(field.isFocused);
        Assert.True(changes >= 1);
        Assert.False(field.placeholder!.enabled);
    }

    [Fact]
    public void PasswordIsMaskedAndKeysMoveFocusAndSubmit()
    {
        var canvas = Factory.Canvas();
        var user = Factory.InputField(canvas, "user").At(0, 0, 400, 60);
        var pass = Factory.InputField(canvas, "pass", contentType: ContentType.Password).At(0, 100, 400, 60);
        var ended = new List<string>();
        var submitted = new List<string>();
        user.onEndEdit.AddListener(v => ended.Add("user:" + v));
        pass.onSubmit.AddListener(v => submitted.Add(v));
        // The tab is not entered as text: it ends the edit, which raises onEndEdit with "anna",
        // and moves the focus to the password field.
        user.Type("anna\t");
        Assert.Same(pass, EventSystem.focused);
        // Goes to whichever field has the focus, so it depends on the tab above having moved it.
        EventSystem.TypeText("titok1");
        EventSystem.Backspace();
        Assert.Equal("titok", pass.text);
        Assert.Equal("•••••", pass.textComponent!.text);
        // Enter submits the real text, not the bullets, and takes the focus away.
        EventSystem.PressEnter();
        Assert.Equal(new[] { "titok" }, submitted);
        Assert.Equal(new[] { "user:anna" }, ended);
        Assert.Null(EventSystem.focused);

        var backs = 0;
        EventSystem.BackPressed += () => backs++;
        EventSystem.PressBack();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void TogglesInGroupAndDropdownAndSlider()
    {
        var canvas = Factory.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = Factory.Toggle(canvas, "a", "A", true, group);
        var b = Factory.Toggle(canvas, "b", "B", false, group);
        // Switching one toggle of the group on switches the other off.
        b.isOn = true;
        Assert.False(a.isOn);
        b.isOn = false; // the only one on in a group without switch-off stays on
        Assert.True(b.isOn);

        var dd = Factory.Dropdown(canvas, "dd", new[] { "hu", "de", "en" });
        // No option has index -1, so a callback that never came would show.
        var picked = -1;
        dd.onValueChanged.AddListener(v => picked = v);
        dd.value = 2;
        Assert.Equal(2, picked);
        Assert.Equal("en", dd.captionText!.text);
        // Three options allow 0 to 2, so 9 is pulled back to 2.
        dd.value = 9;
        Assert.Equal(2, dd.value);

        var s = Factory.Slider(canvas, "s", 0, 10);
        s.wholeNumbers = true;
        // With whole numbers 3.6 is rounded to 4, and a value above the range stops at its upper
        // end.
        s.value = 3.6f;
        Assert.Equal(4f, s.value);
        s.value = 20;
        Assert.Equal(10f, s.value);
    }

    private sealed class RowCell : MonoBehaviour, ICell
    {
        public int Index = -1;
    }

    /// <summary>
    /// The data behind the list. The list asks for the count and calls SetCell whenever a cell
    /// takes on a row, so a reused cell must be given its new index here. After Count changes,
    /// ReloadData has to be called.
    /// </summary>
    private sealed class Rows : IRecyclingListSource
    {
        public int Count = 1000;
        public readonly List<int> Configured = new();
        public int GetItemCount() => Count;
        public void SetCell(ICell cell, int index) { ((RowCell)cell).Index = index; Configured.Add(index); }
    }

    [Fact]
    public void RecyclingListBuildsOnlyVisibleCellsAndReusesThem()
    {
        var canvas = Factory.Canvas();
        var source = new Rows();
        var list = Factory.RecyclingList(canvas, "list", parent =>
        {
            var go = new GameObject("cell", parent);
            go.AddComponent<RowCell>();
            Factory.Text(go.GetComponent<RowCell>()!, "label", "");
            return go;
        }, cellHeight: 100).Centered(600, 450);
        list.dataSource = source;
        list.ReloadData();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, list.visibleIndices.OrderBy(i => i)); // 450 / 100 → rows 0..4
        Assert.Equal(5, list.builtCellCount);
        // A row spans the view exactly, so nothing in it is pushed past the mask.
        var view = list.viewRect.GetWorldRect();
        var row = ((RowCell)list.CellAt(0)!).transform is RectTransform rt ? rt.GetWorldRect() : default;
        Assert.Equal((view.xMin, view.xMax), (row.xMin, row.xMax));

        // 5000 / 100 = 50, so the view now covers 5000 to 5450, which is rows 50 to 54.
        list.SetOffset(new Vector2(0, 5000));
        Assert.Equal(new[] { 50, 51, 52, 53, 54 }, list.visibleIndices.OrderBy(i => i));
        Assert.Equal(50, ((RowCell)list.CellAt(50)!).Index);
        // Reused cells are kept in row order among their siblings (Tab and drawing follow it).
        var content = list.content!;
        var order = Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).gameObject)
            .Where(g => g.activeSelf).Select(g => g.GetComponent<RowCell>()!.Index).ToArray();
        Assert.Equal(new[] { 50, 51, 52, 53, 54 }, order);
        // Position 0 is the bottom of the list. The last row is 999, as indices start at 0.
        list.verticalNormalizedPosition = 0;
        Assert.Contains(999, list.visibleIndices);
        Assert.DoesNotContain(1000, list.visibleIndices);
        // A view of 450 touches at most six rows of 100: at offset 75 it covers 75 to 525, rows 0
        // to 5. More cells than that would mean they are not being reused.
        Assert.True(list.builtCellCount <= 6, $"built {list.builtCellCount} cells");

        source.Count = 2;
        list.ReloadData();
        Assert.Equal(new[] { 0, 1 }, list.visibleIndices.OrderBy(i => i));
        // Running frames after the list has shrunk lets an error in a later update reach the
        // host's Exceptions.
        _host.RunFrames(2);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void LayoutGroupStacksAndAnimatorSwitchesStates()
    {
        var canvas = Factory.Canvas();
        var view = Factory.ScrollView(canvas, "view").Centered(400, 300);
        for (var i = 0; i < 5; i++) Factory.Text(view.content!, "t" + i, "row " + i).Rect().sizeDelta = new Vector2(0, 100);
        // The content's height comes from the layout, which needs a frame to stack the rows: 5 ×
        // 100 = 500.
        _host.RunFrames(1);
        Assert.Equal(500, view.content!.rect.height);
        var top = view.viewRect.GetWorldRect().yMax;
        Assert.Equal(top - 100, view.content.GetChild(1).gameObject.GetComponent<Text>()!.rectTransform.GetWorldRect().yMax, 3);
        // At the bottom the offset is the content's height less the view's: 500 - 300 = 200.
        view.verticalNormalizedPosition = 0;
        Assert.Equal(200, view.scrollOffset.Y, 3);

        var anim = canvas.gameObject.AddComponent<Animator>();
        var shown = false;
        // A state's action runs when the state is entered, so the flag shows that the switch took
        // place and not only that the name changed.
        anim.AddState("Hidden", () => shown = false).AddState("Shown", () => shown = true).AddTransition("Show", "Shown");
        anim.SetTrigger("Show");
        Assert.True(shown);
        Assert.Equal("Shown", anim.state);
        // No transition is called "Hidden", so the trigger is taken as the name of a state and
        // goes straight to it.
        anim.SetTrigger("Hidden");
        Assert.Equal("Hidden", anim.state);
    }
}
