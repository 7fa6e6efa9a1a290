/*
 * Checks that base addresses configured without a closing slash gain one when BuildSettings.Load
 * reads them, and that the client then works with them against the reference server. The theory
 * calls Load alone, once with environment variables and once with command-line arguments. The
 * other test replaces BuildSettings.Current, starts the key manager, logs in through the splash
 * panel and makes calls over the newer and the legacy interface. The settings have to be in place
 * before the key manager starts.
 */
using App.API;
using App.Main;
using Integration.Tests.Api;
using Kutivex.API;
using ReferenceServer.Data;

namespace Integration.Tests.Splash;

/// <summary>Base addresses configured without their closing "/" still reach every call.</summary>
[Collection(ApiCollection.Name)]
public sealed class BaseAddressTests : SplashTestBase
{
    /// <summary>
    /// The key manager is held back so that the second test can start it after replacing the
    /// settings.
    /// </summary>
    public BaseAddressTests(ServerFixture server) : base(server, startKeyManager: false) { }

    [Theory]
    // setting, configured, read
    [InlineData("ApiUrl", "http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("ApiUrl", "https://api.example/base/", "https://api.example/base/")]
    [InlineData("ApiUrl", "demo", "demo")]
    [InlineData("TestServerUrl", "https://test.example/api", "https://test.example/api/")]
    [InlineData("TestServerUrl", "", "")]
    [InlineData("ImageBaseUrl", " https://img.example/hci ", "https://img.example/hci/")]
    public void Base_addresses_get_their_closing_slash_where_the_settings_are_read(string setting, string configured, string read)
    {
        var environment = new Dictionary<string, string?> { [BuildSettings.EnvironmentName(setting)] = configured };
        var fromEnvironment = BuildSettings.Load(null, environment, []).settings;
        var fromCommandLine = BuildSettings.Load(null, new Dictionary<string, string?>(), ["--" + BuildSettings.KebabName(setting), configured]).settings;
        foreach (var s in new[] { fromEnvironment, fromCommandLine })
            Assert.Equal(read, typeof(BuildSettings).GetProperty(setting)!.GetValue(s));
    }

    [Fact]
    public void Every_call_works_with_addresses_configured_without_the_closing_slash()
    {
        // Only the API and image addresses lose their slash. The other values pass through
        // unchanged, so a failing call points at the slash.
        var fixture = Server.Settings;
        var environment = new Dictionary<string, string?>
        {
            ["KUTIVEX_API_URL"] = fixture.ApiUrl.TrimEnd('/'),
            ["KUTIVEX_IMAGE_BASE_URL"] = fixture.ImageBaseUrl.TrimEnd('/'),
            ["KUTIVEX_SERVICE_URL"] = fixture.ServiceUrl,
            ["KUTIVEX_JWT_SIGNING_KEY"] = fixture.JwtSigningKey,
            ["KUTIVEX_DEVICE_PROPERTY_TEXT"] = fixture.DevicePropertyText,
            ["KUTIVEX_PGP_PUBLIC_KEY_FILE"] = fixture.PgpPublicKeyFile,
        };
        BuildSettings.Current = BuildSettings.Load(null, environment, []).settings;
        // The dictionary names no public key address, so the effective one has to follow from the
        // other settings and still equal the server's.
        Assert.Equal(fixture.PublicKeyUrl, BuildSettings.Current.EffectivePublicKeyUrl);

        StartKeyManager(); // the envelope key
        var logic = OpenSplash();
        var builtIn = logic.logo!.texture;
        WaitForStatus(logic.LOGIN_PROMPT);
        LoginThroughPanel(DemoData.TELEDERMATOLOGY, DemoData.PASSWORD); // the newer interface
        WaitForStatus(logic.LOGGED_IN);
        Assert.True(Host.RunUntil(() => logic.logo!.texture != builtIn, 30), "the institution logo was not loaded");

        var patients = Call<(bool, int)>(cb => API.GetPatientList((ok, list, _) => cb((ok, list.Count)))); // legacy, patients
        Assert.True(patients.Item1);
        var password = Call<string>(cb => API.GetOneTimePassword(cb, e => cb("failed: " + e))); // legacy, signed header
        Assert.DoesNotContain("failed", password);
        Assert.True(PGPKeyManager.keyIsUpdated);
    }
}
