/*
 * Checks the record of the screen that UiDump makes: which elements it lists, their rectangles in
 * window pixels, their texts, and whether a click would reach them. One test builds a screen with
 * shown, hidden, disabled, masked and clipped widgets, captures it, then covers it with a panel
 * and captures it again. Captures are snapshots, so each change to the screen needs a new one. The
 * two comparers at the end serve the checks on rounded sizes and on the JSON round trip.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class UiDumpTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 1280, screenHeight: 720);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void ListsWhatIsShownWithWindowRectanglesAndWhetherItCanBeUsed()
    {
        var canvas = Factory.Canvas("C");
        var root = Factory.Panel(canvas, "Root");
        Factory.Text(root, "Title", "Kutivex").At(60, 30, 600, 90);
        // This text and the next three must be missing from the list, each for a different reason:
        // no text, an inactive object, a fully transparent colour and a disabled component.
        Factory.Text(root, "Empty", "").At(0, 0, 100, 100);
        var hidden = Factory.Text(root, "Hidden", "not shown").At(0, 0, 100, 100);
        hidden.gameObject.SetActive(false);
        var clear = Factory.Text(root, "Clear", "invisible ink").At(0, 0, 100, 100);
        clear.color = Color.clear;
        var off = Factory.Text(root, "Off", "disabled component").At(0, 0, 100, 100);
        off.enabled = false;
        Factory.Button(root, "Ok", "OK").At(300, 600, 300, 90);
        var disabled = Factory.Button(root, "Later", "Later").At(900, 600, 300, 90);
        disabled.interactable = false;
        var password = Factory.InputField(root, "Password", "Password", ContentType.Password).At(300, 400, 600, 80);
        password.text = "secret";
        var email = Factory.InputField(root, "Email", "E-mail address").At(300, 300, 600, 80);
        Factory.Toggle(root, "Test", "Test mode", isOn: true).At(1000, 300, 300, 60);
        Factory.Dropdown(root, "Language", new[] { "Magyar", "Deutsch" }).At(1000, 400, 300, 60);
        // Only what a scroll view's mask lets through is on the screen.
        var scroll = Factory.ScrollView(root, "List");
        scroll.Rect().Place(new System.Numerics.Vector2(0, 0), new(0, 0), new(400, 100), new(0, 0));
        var row = Factory.Text(scroll.content!, "Row", "half hidden row");
        // The row is 200 high in a view of 100, so half of it is cut off by the mask.
        row.rectTransform.sizeDelta = new(0, 200);
        _host.RunFrames(2);

        var dump = UiDump.Capture();

        Assert.Equal((1280, 720), (dump.windowWidth, dump.windowHeight));
        // A button, field, toggle or dropdown is one entry that carries its own caption, so the
        // label objects inside do not appear separately. The row's path runs through the Viewport
        // and Content objects that the scroll view creates.
        Assert.Equal(new[] { "C/Root/Title", "C/Root/Ok", "C/Root/Later", "C/Root/Password", "C/Root/Email", "C/Root/Test", "C/Root/Language", "C/Root/List/Viewport/Content/Row" },
            dump.elements.Select(e => e.path));
        // At finds an element by the end of its path. The title was placed at 60, 30 with size 600
        // by 90, and two thirds of that is 40, 20, 400 and 60, counted from the top left.
        var title = dump.At("Root/Title")!;
        // 1280x720 shows the 1920x1080 canvas at two thirds.
        Assert.Equal(("text", "Kutivex", 40f, 20f, 400f, 60f, false), (title.kind, title.text, title.x, title.y, title.width, title.height, title.interactable));
        Assert.Equal(("button", "OK", true), (dump.At("Ok")!.kind, dump.At("Ok")!.text, dump.At("Ok")!.interactable));
        Assert.False(dump.At("Later")!.interactable);
        // The six bullets match the six letters of the password. The placeholder is null because
        // the field has text, whereas the empty e-mail field reports its own.
        var pw = dump.At("Password")!;
        Assert.Equal(("field", "••••••", null), (pw.kind, pw.text, pw.placeholder));
        Assert.DoesNotContain("secret", dump.ToJson());
        // Shown in the clear on request, it is still masked in the record of the screen.
        password.revealed = true;
        Assert.Equal("secret", password.textComponent!.text);
        // A new capture is needed here, since the earlier dump was taken before the password was
        // revealed.
        Assert.DoesNotContain("secret", UiDump.Capture().ToJson());
        password.revealed = false;
        Assert.Equal(("", "E-mail address"), (dump.At("Email")!.text, dump.At("Email")!.placeholder));
        Assert.Equal(("toggle", "Test mode", true), (dump.At("Test")!.kind, dump.At("Test")!.text, dump.At("Test")!.on));
        Assert.Equal(new[] { "Magyar", "Deutsch" }, dump.At("Language")!.options);
        var r = dump.At("Row")!;
        // Only the visible part is reported: 100 canvas units at two thirds are about 66.7 pixels,
        // at the bottom of the window, so y is about 653.3 from the top.
        Assert.Equal((720 - 100 * 2 / 3f, 100 * 2 / 3f), (r.y, r.height), new ToleranceComparer(0.2f));

        // A pop-up over the screen: everything is still drawn, but only the pop-up's button takes the click.
        var shade = Factory.Panel(root, "Shade", new Color(0, 0, 0, 0.5f));
        // The shade is added last under the same root and so lies above the earlier widgets, while
        // its own button lies above the shade.
        Factory.Button(shade, "Close", "Close").Centered(300, 90);
        _host.RunFrames(1);
        var covered = UiDump.Capture();
        Assert.False(covered.At("Root/Ok")!.interactable);
        Assert.False(covered.At("Root/Email")!.interactable);
        Assert.True(covered.At("Shade/Close")!.interactable);

        var again = UiDump.FromJson(covered.ToJson());
        Assert.Equal(covered.elements, again.elements, new ElementComparer());
    }

    /// <summary>
    /// Compares pairs within a tolerance to absorb rounding in the scaling. Closeness is not
    /// transitive, so the constant hash is what keeps any two pairs that count as equal from
    /// hashing differently.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance;
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// Record equality would compare the option lists by reference, and these differ after a JSON
    /// round trip. The lists are therefore taken out of the record comparison and compared item by
    /// item, with null counting as empty.
    /// </summary>
    private sealed class ElementComparer : IEqualityComparer<UiElement>
    {
        public bool Equals(UiElement? a, UiElement? b) =>
            a != null && b != null && (a with { options = null }) == (b with { options = null }) && (a.options ?? []).SequenceEqual(b.options ?? []);
        public int GetHashCode(UiElement obj) => 0;
    }
}
