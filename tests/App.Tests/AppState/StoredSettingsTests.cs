/*
 * Checks how settings are kept in the stored preferences and read back: server address, developer
 * switch, auto scan, text switches and test mode. The constructor puts known addresses into the
 * static BuildSettings.Current and Dispose puts the old ones back. xUnit creates a new instance
 * per test, so this pair runs around each of them.
 */
using App.Helpers;
using App.Main;

namespace App.Tests.AppState;

[Collection(AppStaticStateCollection.Name)]
public sealed class StoredSettingsTests : AppStateScope
{
    /// <summary>
    /// Field initializers run before the base constructor and before the body below, so this holds
    /// the settings from before the test.
    /// </summary>
    private readonly BuildSettings _previous = BuildSettings.Current;

    public StoredSettingsTests()
    {
        BuildSettings.Current = new BuildSettings { ApiUrl = "https://api.example.test/", TestServerUrl = "https://test.example.test/" };
    }

    public override void Dispose()
    {
        BuildSettings.Current = _previous;
        base.Dispose();
    }

    [Fact]
    public void Server_address_defaults_to_the_setting_and_follows_the_stored_choice()
    {
        Assert.Equal("https://api.example.test/", Settings.ApiUrl);
        Settings.SetApiServer("https://other.example.test/");
        Assert.Equal("https://other.example.test/", Prefs.GetString(Settings.APIURL_PREF));
        Settings.SetOfflineApi();
        Assert.Equal("https://test.example.test/", Settings.ApiUrl);
        Settings.SetDefaultApi();
        Assert.Equal("https://api.example.test/", Settings.ApiUrl);
        // The key address follows the server in force: the default address with the file name
        // appended.
        Assert.Equal("https://api.example.test/api_public_key.txt", Constants.LATEST_PGP_URL);
    }

    [Fact]
    public void Developer_switch_is_stored_but_developer_mode_stays_on()
    {
        Settings.SetDevModePref(false);
        Assert.False(Settings.devMode);
        // The default of -1 tells a stored 0 from a value that was never written.
        Assert.Equal(0, Prefs.GetInt("DeveloperMode", -1));
        Assert.True(Settings.developerMode);
        Settings.SetDevModePref(true);
        Assert.Equal(1, Prefs.GetInt("DeveloperMode"));
    }

    [Fact]
    public void Auto_scan_is_stored_as_integer_and_logged_twice()
    {
        // Emptied first, so that lines logged earlier cannot add to the count of two.
        AppLog.ClearBuffer();
        Settings.SetAutoScan(true);
        Assert.Equal(1, Prefs.GetInt("defaultAutoScan"));
        Assert.True(Settings.AutoScan);
        // One call logs the boolean and then the integer it stored, in that order.
        var lines = AppLog.Snapshot().Select(e => e.Text).Where(t => t.Contains("set default autoscan ")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("set default autoscan True", lines[0]);
        Assert.EndsWith("set default autoscan 1", lines[1]);
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void Stored_text_switches_are_true_only_for_the_three_spellings(string? stored, bool expected)
    {
        // The null row stores nothing, so it covers a missing preference, which reads as false.
        if (stored != null) Prefs.SetString(PrefKeys.LargeQuestionnaire, stored);
        Assert.Equal(expected, PrefKeys.IsTrueString(PrefKeys.LargeQuestionnaire));
    }

    [Fact]
    public void Test_mode_reads_the_stored_switch()
    {
        Assert.False(ModeHelper.testMode);
        Prefs.SetInt("mode_test", 1);
        Assert.True(ModeHelper.testMode);
        ModeHelper.testMode = false;
        Assert.Equal(0, Prefs.GetInt("mode_test", -1));
    }
}
