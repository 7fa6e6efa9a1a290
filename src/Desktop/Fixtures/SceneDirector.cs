using System.Diagnostics;
using App.Scenes;
using Engine;

namespace Desktop.Fixtures;

/// <summary>
/// Brings the running app to the screen and state asked for on the command line: waits for the first
/// screen, runs the fixture's steps one a frame, then opens the screen if the steps did not lead there.
/// </summary>
public sealed class SceneDirector
{
    private readonly FixtureDriver _driver = new();
    private readonly Stopwatch _stepClock = new();
    private IEnumerator<FixtureStep>? _steps;
    private FixtureStep? _current;
    private bool _stepsDone, _sceneRequested;

    public SceneDirector(string scene, ScreenFixture? fixture)
    {
        Scene = scene;
        Fixture = fixture;
    }

    /// <summary>The screen to reach.</summary>
    public string Scene { get; }
    public ScreenFixture? Fixture { get; }
    /// <summary>The screen is up in the fixture's state.</summary>
    public bool Ready { get; private set; }
    /// <summary>Why the state could not be reached, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Once a frame, after the engine's tick.</summary>
    public void Update()
    {
        if (Ready || Failure != null) return;
        try
        {
            // Every screen needs what the start-up sequence sets up; nothing is opened before it is done.
            if (_steps == null)
            {
                if (!SceneManager.IsLoaded(AppScenes.Splash)) return;
                _steps = (Fixture?.Steps(_driver) ?? Enumerable.Empty<FixtureStep>()).GetEnumerator();
            }
            if (!_stepsDone && !RunSteps()) return;
            if (!SceneManager.IsLoaded(Scene))
            {
                if (_sceneRequested) return;
                _sceneRequested = true;
                SceneManager.LoadScene(Scene);
                return;
            }
            Ready = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failure = $"Fixture {Fixture?.Name ?? "(none)"}: {(_current?.What ?? "start")} failed: {e.Message}";
        }
    }

    /// <summary>Polls the current step; true when none is left. One step a frame, so what a step did (a click,
    /// typing) has shown before the next one looks.</summary>
    private bool RunSteps()
    {
        if (_current == null)
        {
            if (!_steps!.MoveNext())
            {
                _stepsDone = true;
                return true;
            }
            _current = _steps.Current;
            _stepClock.Restart();
        }
        if (_current.Done())
        {
            _current = null;
            return false;
        }
        if (_stepClock.Elapsed > _current.Timeout)
            Failure = $"Fixture {Fixture!.Name}: {_current.What} did not happen within {_current.Timeout.TotalSeconds:F0} s";
        return false;
    }
}
