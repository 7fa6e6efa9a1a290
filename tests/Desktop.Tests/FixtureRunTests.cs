/*
 * Checks FixtureRun.Prepare, which turns the command line options into a prepared run and changes
 * the given BuildSettings on the way. Bad names and used data folders end in a FormatException
 * before anything runs.
 */
using App.Main;
using Desktop.Fixtures;

namespace Desktop.Tests;

public class FixtureRunTests
{
    /// <summary>
    /// The message must repeat the wrong name and list a valid one, so the user can correct the
    /// option.
    /// </summary>
    [Theory]
    [InlineData("--fixture", "no-such-fixture", "new-device")]
    [InlineData("--scene", "NoSuchScreen", "SplashScene")]
    public void UnknownNamesAreRefusedWithTheKnownOnes(string option, string name, string listed)
    {
        var e = Assert.Throws<FormatException>(() => FixtureRun.Prepare(HostOptions.Parse(new[] { option, name }), new BuildSettings()));
        Assert.Contains(name, e.Message);
        Assert.Contains(listed, e.Message);
    }

    [Fact]
    public void AFixtureNeverPresetsStateIntoAUsedDataFolder()
    {
        using var tmp = new TempFolder();
        // A single file is enough to make the folder count as used.
        File.WriteAllText(Path.Combine(tmp.Path, "prefs.json"), "{}");
        var settings = new BuildSettings { DataFolder = tmp.Path };
        var e = Assert.Throws<FormatException>(() => FixtureRun.Prepare(HostOptions.Parse(new[] { "--fixture", "offline" }), settings));
        Assert.Contains("empty data folder", e.Message);
    }

    [Fact]
    public void AFixtureRunsOnAFreshTemporaryFolderThatIsRemovedAfterwards()
    {
        var settings = new BuildSettings();
        string folder;
        using (var run = FixtureRun.Prepare(HostOptions.Parse(new[] { "--fixture", "offline" }), settings))
        {
            Assert.NotNull(run);
            // Prepare stores the folder it created in the settings, and it exists only until the
            // run is disposed, so the path is kept for the check afterwards.
            folder = settings.DataFolder;
            Assert.True(Directory.Exists(folder));
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
            // The fixture's own settings are applied: no server answers this one.
            Assert.Equal("http://127.0.0.1:1/", settings.ApiUrl);
            Assert.Equal("SplashScene", run!.Director.Scene);
            // A file left behind proves that disposal removes a folder that is not empty.
            File.WriteAllText(Path.Combine(folder, "left.txt"), "x");
        }
        Assert.False(Directory.Exists(folder));
    }
}
