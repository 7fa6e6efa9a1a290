/*
 * Covers the services around the window: folder resolution, the platform object, toasts, text
 * wrapping, paste and copy rules, font atlas sizes and screenshot names. Most tests call one
 * function with plain values; those that touch the disk work in a TempFolder, which is deleted
 * when the test ends. Outside effects are replaced by delegates, such as the environment lookup,
 * the process starter and the quit action, so the tests can record what was asked for. Tests that
 * create widgets need a live TestHost and join the "engine state" collection.
 */
using System.Diagnostics;
using Desktop;
using Desktop.Rendering;
using Engine.Platform;

namespace Desktop.Tests;

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The folder is created as soon as the object is constructed, under a unique name, so tests
    /// running side by side do not share files.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("kutivex-desktop-").FullName;
    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException is left behind, so cleanup
        // doesn't turn a passed test into a failed one.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class FolderTests
{
    /// <summary>
    /// Stands in for the process environment. For a name that isn't listed, FirstOrDefault gives
    /// the default tuple, whose v is null, just as an unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string k, string v)[] vars) =>
        name => vars.FirstOrDefault(x => x.k == name).v;

    [Fact]
    public void DefaultsFollowTheUsersDataAndConfigFolders()
    {
        // HOME and XDG_CONFIG_HOME are set but XDG_DATA_HOME is not, so one call shows both paths:
        // data falls back to .local/share below HOME, while config follows its variable.
        var f = AppFolders.Resolve("", "", Env(("HOME", "/home/ana"), ("XDG_CONFIG_HOME", "/cfg")));
        Assert.Equal("/home/ana/.local/share/Kutivex", f.Data);
        Assert.Equal("/cfg/Kutivex/prefs.json", f.PrefsFile);
        Assert.Equal("/cfg/Kutivex/credentials", f.Credentials);
        Assert.Equal("/home/ana/.local/share/Kutivex/logs", f.Logs);
        Assert.Equal("/home/ana/.local/share/Kutivex/demo-server", f.DemoServer);
    }

    [Fact]
    public void FoldersThatAlreadyExistOpenToOthersAreNarrowedToTheUser()
    {
        if (OperatingSystem.IsWindows()) return;
        using var tmp = new TempFolder();
        var f = AppFolders.Resolve("", "", Env(("HOME", tmp.Path), ("XDG_DATA_HOME", tmp.Path + "/share"), ("XDG_CONFIG_HOME", tmp.Path + "/config")));
        var config = Path.GetDirectoryName(f.PrefsFile)!;
        foreach (var dir in new[] { f.Data, f.Logs, config })
        {
            Directory.CreateDirectory(dir);
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101); // as an earlier version left them
        }

        // Read before Create runs, because the mode of a new folder depends on the umask of the
        // process and can't be written here as a constant.
        var parent = File.GetUnixFileMode(tmp.Path + "/share");

        f.Create();

        foreach (var dir in new[] { f.Data, f.Logs, f.Screenshots, config })
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(dir));
        // The parents are the user's own and stay as they are.
        Assert.Equal(parent, File.GetUnixFileMode(tmp.Path + "/share"));
    }

    [Fact]
    public void RelativeXdgValuesAreIgnored()
    {
        var f = AppFolders.Resolve("", "", Env(("HOME", "/home/ana"), ("XDG_DATA_HOME", "rel/data")));
        Assert.Equal("/home/ana/.local/share/Kutivex", f.Data);
    }

    [Fact]
    public void AnExplicitDataFolderKeepsEverythingInside()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "d");
        var f = AppFolders.Resolve(data, "", Env(("HOME", "/home/ana")));
        f.Create();
        // The separator is part of the prefix, so a sibling such as "d2" would not pass as being
        // inside "d".
        foreach (var p in new[] { f.PrefsFile, f.Credentials, f.Logs, f.Screenshots, f.DemoServer })
            Assert.StartsWith(data + Path.DirectorySeparatorChar, p);
        Assert.True(Directory.Exists(f.Logs));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(f.Data));
    }
}

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAndMailAddressesAreOpened(string? url, bool openable) =>
        Assert.Equal(openable, DesktopPlatform.IsOpenableUrl(url));

    [Fact]
    public void OpenUrlPassesTheAddressAsOneArgumentWithoutAShell()
    {
        using var tmp = new TempFolder();
        var started = new List<ProcessStartInfo>();
        // The starter records the request and returns null, so no browser opens during the test.
        var p = new DesktopPlatform(tmp.Path, new PendingToasts(), () => { }, psi => { started.Add(psi); return null; });
        p.OpenUrl("https://example.org/a b;rm -rf ~");
        p.OpenUrl("file:///etc/passwd");
        // Two addresses were offered and one start is expected: the file address must be dropped
        // before the starter is called.
        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The space, semicolon and tilde arrive unchanged within a single list entry, so they
        // can't split into further arguments.
        Assert.Equal(new[] { "https://example.org/a b;rm -rf ~" }, psi.ArgumentList);
    }

    [Fact]
    public void IdentityIsStableAcrossStartsAndPlatformIsDesktop()
    {
        using var tmp = new TempFolder();
        // Two objects over the same folder play the part of two starts of the app.
        var a = new DesktopPlatform(tmp.Path, new PendingToasts(), () => { });
        var b = new DesktopPlatform(tmp.Path, new PendingToasts(), () => { });
        Assert.Equal(a.DeviceIdentifier, b.DeviceIdentifier);
        Assert.Equal("desktop", a.PlatformName);
        Assert.Matches(@"^\d+\.\d+\.\d+", a.AppVersion);
    }

    [Fact]
    public void QuitAndToastsGoToTheHost()
    {
        using var tmp = new TempFolder();
        var quit = 0;
        var toasts = new PendingToasts();
        var p = new DesktopPlatform(tmp.Path, toasts, () => quit++);
        p.ShowToast("Mentve", ToastLength.Short);
        p.Quit();
        Assert.Equal(1, quit);
        Assert.Equal("Mentve", toasts.Current(0)?.text);
    }
}

public class PendingToastsTests
{
    [Fact]
    public void NoticesShowInTurnForTheirLength()
    {
        var q = new PendingToasts();
        q.Show("first", ToastLength.Short);
        q.Show("second", ToastLength.Long);
        // The clock of a notice begins when it is first asked for, not at Show. Here "first" runs
        // from 10 to 12, and "second" then begins at 12 and is gone between 15.4 and 15.6.
        Assert.Equal("first", q.Current(10)?.text);
        Assert.Equal("first", q.Current(11.9)?.text);
        Assert.Equal("second", q.Current(12.0)?.text);
        Assert.Equal("second", q.Current(15.4)?.text);
        Assert.Null(q.Current(15.6));
    }

    [Fact]
    public void FadesInAndOut()
    {
        var q = new PendingToasts();
        q.Show("x", ToastLength.Short);
        Assert.Equal(0f, q.Current(0)!.Value.alpha);
        Assert.Equal(1f, q.Current(1)!.Value.alpha);
        // At 1.95 only 0.05 seconds of the two are left, so the notice is partly faded. A range is
        // used so that the exact slope of the fade stays free.
        Assert.InRange(q.Current(1.95)!.Value.alpha, 0.1f, 0.4f);
    }

    [Fact]
    public void BurstsAreBoundedAndRepeatsCollapse()
    {
        var q = new PendingToasts();
        q.Show("same", ToastLength.Short);
        q.Show("same", ToastLength.Short);
        // Ten more notices overfill the queue. The oldest waiting ones give way, which leaves n6
        // to n9.
        for (var i = 0; i < 10; i++) q.Show("n" + i, ToastLength.Short);
        var seen = new List<string>();
        // Time moves in half-second steps, so a notice of two seconds is met several times; a text
        // is noted only when it differs from the last one noted.
        for (double t = 0; t < 100; t += 0.5)
            if (q.Current(t) is { } c && (seen.Count == 0 || seen[^1] != c.text)) seen.Add(c.text);
        Assert.Equal(new[] { "n6", "n7", "n8", "n9" }, seen);
        // A blank text is not queued, so nothing is shown even at a time when the queue has long
        // run empty.
        q.Show(" ", ToastLength.Long);
        Assert.Null(q.Current(200));
    }
}

public class LayoutTests
{
    // One unit per character keeps the expectations readable.
    private static float Len(string s) => s.Length;

    /// <summary>
    /// With width 10, "Árvíztűrő" (9) fills a line because the next word doesn't fit beside it.
    /// "tükörfúrógép" has 12 letters, more than a whole line, so it is cut after the tenth. Empty
    /// text still gives one empty line, not an empty list.
    /// </summary>
    [Theory]
    [InlineData("Árvíztűrő tükörfúrógép", 10, new[] { "Árvíztűrő", "tükörfúróg", "ép" })]
    [InlineData("a b c d", 3, new[] { "a b", "c d" })]
    [InlineData("first\nsecond line", 6, new[] { "first", "second", "line" })]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("", 5, new[] { "" })]
    public void WrapsAtWordsAndSplitsLongWords(string text, float width, string[] expected) =>
        Assert.Equal(expected, Engine.UI.TextLayout.Wrap(text, width, Len));

    [Fact]
    public void NoWrapKeepsLinesWhole() =>
        Assert.Equal(new[] { "a very long line", "x" }, Engine.UI.TextLayout.Wrap("a very long line\r\nx", 3, Len, wrap: false));
}

/// <summary>
/// Scenes, events and focus are reached through static members, so two tests at once would disturb
/// each other. Classes that name this collection run one after another, and not alongside other
/// collections.
/// </summary>
[CollectionDefinition("engine state", DisableParallelization = true)]
public sealed class EngineStateCollection { }

[Collection("engine state")]
public class InputMappingTests
{
    /// <summary>
    /// A Windows line break counts as one break: it becomes one space in a single-line field and
    /// "\n" in a multi-line one. The tab turns into a space, the bell character disappears, and
    /// accented letters stay.
    /// </summary>
    [Theory]
    [InlineData("line one\r\nline two", false, "line one line two")]
    [InlineData("line one\r\nline two", true, "line one\nline two")]
    [InlineData("a\tb\u0007c", false, "a bc")]
    [InlineData("Őszi ütő", false, "Őszi ütő")]
    public void PastedTextCannotSubmitOrInjectControls(string clip, bool multiLine, string typed) =>
        Assert.Equal(typed, InputRouter.PasteText(clip, multiLine));

    /// <summary>
    /// Null means that nothing is to be copied, which holds for the two secret types and also for
    /// an empty field.
    /// </summary>
    [Theory]
    [InlineData(Engine.UI.ContentType.Standard, "kovacs@example.org", "kovacs@example.org")]
    [InlineData(Engine.UI.ContentType.Password, "titok123", null)]
    [InlineData(Engine.UI.ContentType.Pin, "1234", null)]
    [InlineData(Engine.UI.ContentType.Standard, "", null)]
    public void CopyNeverTakesPasswords(Engine.UI.ContentType type, string text, string? copied)
    {
        // The host must exist before the canvas and field are created, and it is disposed after
        // the assertion.
        using var run = new TestSupport.TestHost();
        var canvas = Engine.UI.Factory.Canvas();
        var f = Engine.UI.Factory.InputField(canvas, "f", "", type);
        f.text = text;
        Assert.Equal(copied, InputRouter.CopyText(f));
    }
}

public class FontSizeTests
{
    /// <summary>
    /// Sizes up to 24 keep their value in these cases, while larger ones round up to coarser steps:
    /// 25 goes to 26 and 65 to 68.
    /// </summary>
    [Theory]
    [InlineData(13, 13)]
    [InlineData(24, 24)]
    [InlineData(25, 26)]
    [InlineData(64, 64)]
    [InlineData(65, 68)]
    public void AtlasSizesComeInSteps(int px, int atlas) => Assert.Equal(atlas, Desktop.Rendering.FontCache.AtlasSize(px));

    [Fact]
    public void ResizingThroughEverySizeNeedsFewAtlases()
    {
        // Range takes a start and a count, so this covers 6 to 256 pixels.
        var atlases = Enumerable.Range(6, 251).Select(Desktop.Rendering.FontCache.AtlasSize).Distinct().Count();
        Assert.InRange(atlases, 1, 100);
        // The atlas is never smaller than the size asked for and at most 3 pixels larger, which
        // keeps the saving in atlases from costing much accuracy.
        Assert.All(Enumerable.Range(6, 251), px => Assert.InRange(Desktop.Rendering.FontCache.AtlasSize(px) - px, 0, 3));
    }
}

public class ScreenshotFolderTests
{
    [Fact]
    public void LibraryCapturesGoAndTheAppsOwnStay()
    {
        using var tmp = new TempFolder();
        // Each part of the time is padded, milliseconds included: 3:04:05 and 6 ms give
        // "030405-006".
        var own = Screenshots.TimestampedPath(tmp.Path, new DateTime(2026, 1, 2, 3, 4, 5, 6));
        Assert.EndsWith("kutivex-20260102-030405-006.png", own);
        // All three files have the same content, so the app's own capture can't be told from the
        // library's by what is inside.
        foreach (var f in new[] { own, Path.Combine(tmp.Path, "screenshot000.png"), Path.Combine(tmp.Path, "screenrec001.gif") })
            File.WriteAllText(f, "x");
        Screenshots.RemoveLibraryCaptures(tmp.Path);
        Assert.Equal(new[] { own }, Directory.GetFiles(tmp.Path));
    }
}
