using App.Main;
using App.Scenes;
using ReferenceServer;

namespace Desktop.Fixtures;

/// <summary>
/// A named state of the app, so that a person or a test can open a screen in it (<c>--fixture NAME</c>).
/// A fixture runs on a fresh data folder and may point the app at a server of its own configuration, store
/// preferences before the first screen, and then drive the real screens (type, click, wait) until the state
/// is reached. Register a new one with one entry in <see cref="FixtureRegistry.All"/>.
/// </summary>
public abstract class ScreenFixture
{
    protected ScreenFixture(string name, string shows)
    {
        Name = name;
        Shows = shows;
    }

    /// <summary>The name given to <c>--fixture</c>: lower case words joined by "-".</summary>
    public string Name { get; }
    /// <summary>One line: what the screen shows in this state.</summary>
    public string Shows { get; }
    /// <summary>The screen opened when <c>--scene</c> is not given.</summary>
    public virtual string Scene => AppScenes.Splash;

    /// <summary>Before anything starts: the build settings of the run (server address, demo server key size).</summary>
    public virtual void ConfigureSettings(BuildSettings settings) { }

    /// <summary>Options of the built-in demo server of this run, when it runs (e.g. the minimum app version).</summary>
    public virtual void ConfigureServer(ServerOptions options) { }

    /// <summary>After the preference store opened, before the first screen: state an earlier run would have left.</summary>
    public virtual void PresetState() { }

    /// <summary>
    /// Drives the app from its first screen into the state, one wait at a time: each step is polled once a
    /// frame until it holds. The fixture is ready when the last step held.
    /// </summary>
    public virtual IEnumerable<FixtureStep> Steps(FixtureDriver app) { yield break; }
}

/// <summary>A wait of a fixture: <paramref name="Done"/> is polled once a frame; <paramref name="What"/> names it in errors.</summary>
public sealed record FixtureStep(string What, Func<bool> Done)
{
    /// <summary>Time a step may take before the run gives up (the demo server's first start included).</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);
}
