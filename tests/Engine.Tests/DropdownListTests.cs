using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The opened list of a drop-down on a 1920x1080 canvas (a 1280x720 window).</summary>
[Collection("Engine")]
public sealed class DropdownListTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 1280, screenHeight: 720);
    private readonly Canvas _canvas = Factory.Canvas();
    public void Dispose() => _host.Dispose();

    private Dropdown List(float top, int count)
    {
        var d = Factory.Dropdown(_canvas, "dd", Enumerable.Range(0, count).Select(i => "Ország " + i)).At(100, top, 400, 60);
        _host.RunFrames(1);
        return d;
    }

    [Theory]
    [InlineData(100, 5, false, 5)]    // fits below
    [InlineData(900, 20, true, 14)]   // near the bottom: above, as many rows as fit
    [InlineData(100, 40, false, 15)]  // too long for the room below, which is still the larger
    [InlineData(900, 1, false, 1)]    // one row fits below the low control
    [InlineData(500, 40, false, 8)]
    public void ListFitsInTheCanvas(float top, int count, bool up, int rows)
    {
        var d = List(top, count);
        d.Show();
        Assert.Equal(up, d.opensUpward);
        Assert.Equal(rows, d.visibleRowCount);
        var list = d.ListRect();
        var control = d.rectTransform.GetWorldRect();
        Assert.Equal(rows * d.itemHeight, list.height, 3);
        Assert.True(list.yMin >= 0 && list.yMax <= 1080);
        Assert.Equal(up ? control.yMax : control.yMin, up ? list.yMin : list.yMax, 3);

        // Rows are hit where they are drawn, and only inside the list.
        for (var i = 0; i < count; i++)
        {
            var r = d.OptionRect(i);
            Assert.Equal(d.IsOptionVisible(i) ? i : -1, d.OptionAt(r.center));
        }
        Assert.Equal(-1, d.OptionAt(new Vector2(list.xMin - 1, list.center.Y)));
    }

    [Fact]
    public void OpensOnTheChosenRowAndScrollsWithinBounds()
    {
        var d = List(500, 40);
        d.value = 30;
        d.Show();
        Assert.True(d.IsOptionVisible(30));
        Assert.Equal(30, d.highlightedIndex);
        Assert.False(d.IsOptionVisible(0));

        d.Scroll(100);
        Assert.Equal(0, d.scrollOffset);
        Assert.Equal(0, d.OptionAt(new Vector2(300, d.ListRect().yMax - 1)));
        d.Scroll(-1);
        Assert.Equal(3 * d.itemHeight, d.scrollOffset, 3);
        d.DragList(10_000);
        Assert.Equal(39, d.OptionAt(new Vector2(300, d.ListRect().yMin + 1)));

        // A click on a scrolled row picks that row; one in the list's frame never falls through.
        var picked = new List<int>();
        d.onValueChanged.AddListener(picked.Add);
        Assert.Same(d, EventSystem.Click(d.OptionRect(37).center));
        Assert.Equal(new[] { 37 }, picked);
        Assert.False(d.isExpanded);
    }

    [Fact]
    public void KeysChooseAndEscapeKeepsTheValue()
    {
        var d = List(100, 10);
        d.value = 2;
        var picked = new List<int>();
        var backs = 0;
        d.onValueChanged.AddListener(picked.Add);
        EventSystem.BackPressed += () => backs++;

        Assert.False(EventSystem.MoveListHighlight(1)); // nothing open
        d.Show();
        EventSystem.MoveListHighlight(1);
        EventSystem.MoveListHighlight(1);
        Assert.Equal(4, d.highlightedIndex);
        EventSystem.PressBack();
        Assert.False(d.isExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal(0, backs);

        d.Show();
        Assert.Equal(2, d.highlightedIndex);
        EventSystem.MoveListHighlight(-100);
        EventSystem.MoveListHighlight(-1);
        EventSystem.PressEnter();
        Assert.Equal(0, d.value);
        Assert.Equal(new[] { 0 }, picked);

        // A click on the control of the open list closes it rather than reopening it.
        d.Show();
        EventSystem.Click(d.rectTransform.GetWorldRect().center);
        Assert.False(d.isExpanded);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void TypedLettersFindAnOption()
    {
        var d = Factory.Dropdown(_canvas, "country", new[] { "Ausztria", "Horvátország", "Magyarország", "Málta", "Mexikó", "Németország" }).At(100, 100, 400, 60);
        _host.RunFrames(1);
        d.Show();
        EventSystem.TypeText("m");
        Assert.Equal(2, d.highlightedIndex);
        EventSystem.TypeText("m"); // the same letter again: the next one with it
        Assert.Equal(3, d.highlightedIndex);
        _host.Advance(2);
        EventSystem.TypeText("h");
        Assert.Equal(1, d.highlightedIndex);
        _host.Advance(2);
        EventSystem.TypeText("m");
        EventSystem.TypeText("e");
        Assert.Equal(4, d.highlightedIndex);
        EventSystem.TypeText("q"); // nothing starts with "meq": the highlight stays
        Assert.Equal(4, d.highlightedIndex);
        Assert.Equal(0, d.value);
    }
}
