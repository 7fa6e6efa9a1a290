/*
 * Checks how command-line arguments become a HostOptions object, using nothing but
 * HostOptions.Parse and the properties of its result. One group of tests reads back the parsed
 * values and the defaults, another expects a FormatException for bad input, and the last looks at
 * IsScripted, which tells whether a run ends by itself. The tests share no state, so they can run
 * in any order.
 */
using Desktop;

namespace Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void ParsesScriptedRun()
    {
        // Both spellings are mixed on purpose: a value as the next argument and a value after an
        // equals sign. The bare link at the end must not be taken for an unknown option.
        var o = HostOptions.Parse(new[] { "--exit-when-scene", "SplashScene", "--screenshot=/tmp/a.png", "--headless-size", "1920x1080", "kutivex://register?x=1" });
        Assert.Equal("SplashScene", o.ExitWhenScene);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.True(o.IsScripted);
    }

    [Fact]
    public void DefaultsToTheStandardWindow()
    {
        var o = HostOptions.Parse(Array.Empty<string>());
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.IsScripted);
        Assert.Null(o.ScreenshotPath);
    }

    [Theory]
    [InlineData("--exit-after-frames", "0")]
    [InlineData("--exit-after-frames", "-3")]
    [InlineData("--exit-after-frames", "ten")]
    [InlineData("--headless-size", "1280")]
    [InlineData("--headless-size", "10x10")]
    [InlineData("--headless-size", "axb")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--ui-dump", "dump.txt")]
    [InlineData("--scene", " ")]
    [InlineData("--fixture", "")]
    [InlineData("--no-such-option", "1")]
    public void RejectsBadValuesWithAMessage(string option, string value)
    {
        // The trailing exit condition is valid, so a capture option in this list fails for its own
        // bad value and not because the run would have no end.
        var e = Assert.Throws<FormatException>(() => HostOptions.Parse(new[] { option, value, "--exit-after-frames", "5" }));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData("--screenshot", "/tmp/x.png")]
    [InlineData("--ui-dump", "/tmp/x.json")]
    public void CaptureWithoutAnExitConditionIsRefused(string option, string file)
    {
        // Otherwise the capture would never be taken and the caller would wait forever.
        Assert.Throws<FormatException>(() => HostOptions.Parse(new[] { option, file }));
    }

    [Theory]
    [InlineData(true, "--scene", "SplashScene", "--ui-dump", "/tmp/d.json")]
    [InlineData(true, "--fixture", "offline", "--screenshot", "/tmp/s.png")]
    [InlineData(false, "--fixture", "offline")]
    [InlineData(false, "--scene", "SplashScene")]
    public void SceneOrFixtureWithACaptureEndsByItself(bool scripted, params string[] args)
    {
        // Without a capture a person looks at the screen: the window stays open.
        Assert.Equal(scripted, HostOptions.Parse(args).IsScripted);
    }

    [Fact]
    public void MissingValueIsReported()
    {
        var e = Assert.Throws<FormatException>(() => HostOptions.Parse(new[] { "--exit-when-scene" }));
        Assert.Contains("--exit-when-scene", e.Message);
    }
}
