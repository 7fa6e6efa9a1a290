/*
 * Drives a SceneDirector by hand, one engine frame and one Update at a time, with fixture steps
 * supplied by each test. Run registers two scenes, checks that nothing happens before the first is
 * loaded, and then loops until the director is ready, has failed, or the frames run out. Tests
 * judge the order of log entries and the Ready and Failure values that come back.
 */
using Desktop.Fixtures;
using Engine;
using TestSupport;

namespace Desktop.Tests;

/// <summary>The fixture runner on the frame loop: waits for the first screen, runs the steps one a frame, opens the screen.</summary>
[Collection("engine state")]
public sealed class SceneDirectorTests
{
    /// <summary>
    /// The delegate is called only when the director asks for the steps, so a test can hand in an
    /// iterator that writes to the log.
    /// </summary>
    private sealed class Scripted(Func<IEnumerable<FixtureStep>> steps) : ScreenFixture("scripted", "steps given by the test")
    {
        public override IEnumerable<FixtureStep> Steps(FixtureDriver app) => steps();
    }

    private static (SceneDirector director, List<string> log) Run(Func<List<string>, IEnumerable<FixtureStep>> steps, string scene = "Other", int frames = 30)
    {
        using var run = new TestHost();
        var host = run.Host;
        SceneManager.Register("SplashScene", 0, _ => { });
        SceneManager.Register("Other", 1, _ => { });
        var log = new List<string>();
        var director = new SceneDirector(scene, new Scripted(() => steps(log)));
        for (var i = 0; i < 3; i++) { host.RunFrames(1); director.Update(); }
        Assert.Empty(log); // nothing runs before the first screen is up
        SceneManager.LoadScene("SplashScene");
        // The frame limit ends the loop even if the director neither finishes nor fails; Ready is
        // then still false.
        for (var i = 0; i < frames && !director.Ready && director.Failure == null; i++) { host.RunFrames(1); director.Update(); }
        // The scenes are listed here because the host is disposed when this method returns.
        log.Add("loaded: " + string.Join(",", Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name)));
        return (director, log);
    }

    [Fact]
    public void RunsTheStepsInOrderThenOpensTheScreen()
    {
        var (director, log) = Run(log => Steps(log));
        Assert.True(director.Ready, director.Failure);
        Assert.Equal(new[] { "a", "b", "b", "b", "loaded: Other" }, log);

        static IEnumerable<FixtureStep> Steps(List<string> log)
        {
            yield return new("a", () => { log.Add("a"); return true; });
            var tries = 0;
            // A step that returns false is tried again on a later frame. This one succeeds on its
            // third try, hence three "b" entries in the log.
            yield return new("b", () => { log.Add("b"); return ++tries == 3; });
        }
    }

    [Theory]
    [InlineData("never", "the login panel did not happen within 0 s")]
    [InlineData("throws", "the login panel failed: no such field")]
    public void AStepThatCannotHappenEndsTheRunWithItsName(string how, string message)
    {
        // With a zero timeout, a step that returns false has used up its time at once, so the test
        // needs no real waiting. A step that throws is reported with the exception's message.
        var (director, _) = Run(_ => new[]
        {
            new FixtureStep("the login panel", () => how == "never" ? false : throw new InvalidOperationException("no such field"))
                { Timeout = TimeSpan.Zero },
        });
        Assert.False(director.Ready);
        Assert.Equal("Fixture scripted: " + message, director.Failure);
    }
}
