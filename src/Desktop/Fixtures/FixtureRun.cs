using App.Main;
using App.Scenes;

namespace Desktop.Fixtures;

/// <summary>
/// The command-line side of <c>--scene</c> and <c>--fixture</c>: checks the names, gives a fixture a fresh
/// temporary data folder (removed at the end) unless one was named, and applies its settings.
/// </summary>
public sealed class FixtureRun : IDisposable
{
    private readonly string? _tempFolder;

    private FixtureRun(SceneDirector director, string? tempFolder)
    {
        Director = director;
        _tempFolder = tempFolder;
    }

    public SceneDirector Director { get; }

    /// <summary>Null when neither option was given; throws <see cref="FormatException"/> for unknown names or a used data folder.</summary>
    public static FixtureRun? Prepare(HostOptions options, BuildSettings settings)
    {
        if (options.SceneName == null && options.FixtureName == null) return null;
        ScreenFixture? fixture = null;
        if (options.FixtureName is { } name)
            fixture = FixtureRegistry.Find(name)
                ?? throw new FormatException($"There is no fixture \"{name}\". The fixtures are:{Environment.NewLine}{FixtureRegistry.Describe()}");
        var scene = options.SceneName ?? fixture!.Scene;
        if (!AppScenes.All.Any(s => s.name == scene))
            throw new FormatException($"There is no screen \"{scene}\". The screens are: {string.Join(", ", AppScenes.All.Select(s => s.name))}.");

        string? temp = null;
        if (fixture != null)
        {
            if (string.IsNullOrWhiteSpace(settings.DataFolder))
            {
                temp = Path.Combine(Path.GetTempPath(), "kutivex-fixture-" + Guid.NewGuid().ToString("N")[..12]);
                AppFolders.CreatePrivate(temp);
                settings.DataFolder = temp;
            }
            else if (Directory.Exists(settings.DataFolder) && Directory.EnumerateFileSystemEntries(settings.DataFolder).Any())
            {
                // A fixture presets state; it must never write over someone's examinations.
                throw new FormatException($"A fixture starts from an empty data folder, and {settings.DataFolder} is not empty.");
            }
            fixture.ConfigureSettings(settings);
        }
        return new FixtureRun(new SceneDirector(scene, fixture), temp);
    }

    public void Dispose()
    {
        if (_tempFolder == null) return;
        try { Directory.Delete(_tempFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kutivex: the fixture's temporary folder {_tempFolder} could not be removed: {e.Message}");
        }
    }
}
