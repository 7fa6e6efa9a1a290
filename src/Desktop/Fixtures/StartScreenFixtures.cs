using App.Main;
using Engine.Storage;
using ReferenceServer;
using ReferenceServer.Data;

namespace Desktop.Fixtures;

/// <summary>A run against the built-in demo server, on its own fresh server folder with a small key (quick first start).</summary>
public abstract class DemoServerFixture(string name, string shows) : ScreenFixture(name, shows)
{
    public const string LoginButton = "m_RegistrationField/LoginButton";
    public const string EmailField = "m_RegistrationField/m_EmailText";
    public const string PasswordField = "m_RegistrationField/m_PasswordText";
    public const string NextButton = "Body/m_NextButton";

    public override void ConfigureSettings(BuildSettings settings)
    {
        settings.ApiUrl = BuildSettings.DemoServer;
        if (string.IsNullOrEmpty(settings.DemoServerKeyBits)) settings.DemoServerKeyBits = "2048";
    }

    /// <summary>The login panel is up and usable.</summary>
    protected static FixtureStep LoginPanel(FixtureDriver app) => new("the login panel", () => app.CanUse(LoginButton));

    /// <summary>Types a demo account's e-mail and password into the login panel and presses the login button.</summary>
    protected static IEnumerable<FixtureStep> LogIn(FixtureDriver app, string email)
    {
        yield return LoginPanel(app);
        yield return new("typing " + email, () => app.Type(EmailField, email));
        yield return new("typing the password", () => app.Type(PasswordField, DemoData.PASSWORD));
        yield return new("pressing the login button", () => app.Click(LoginButton));
    }

    /// <summary>The start screen's status line shows the localization key <paramref name="key"/>.</summary>
    protected static FixtureStep Status(string key) =>
        new("the status " + key, () => FixtureDriver.Splash is { } s && s.StatusKey == key);
}

/// <summary>A device that never logged in.</summary>
public sealed class NewDeviceFixture() : DemoServerFixture("new-device",
    "a device that has never logged in: the login panel, asked to log in without an error")
{
    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        yield return LoginPanel(app);
    }
}

/// <summary>A demo account logged in through the login panel; optionally with the examination choices opened.</summary>
public sealed class LoggedInFixture(string name, string email, string shows, bool openChoices = false)
    : DemoServerFixture(name, shows)
{
    public string Email { get; } = email;

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LogIn(app, Email)) yield return step;
        yield return Status("LOGGEDIN");
        if (!openChoices) yield break;
        yield return new("pressing the next button", () => app.Click(NextButton));
        yield return new("the examination choices", () => app.Shows("Choices/Header"));
    }
}

/// <summary>A demo account whose user record the app refuses.</summary>
public sealed class RefusedUserFixture() : DemoServerFixture("refused-user",
    "mixed@demo.kutivex (both projects): the user record is refused, the device logged out, the login panel back")
{
    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LogIn(app, DemoData.MIXED)) yield return step;
        // Once the answer is judged the status line leaves "signing in".
        yield return new("the answer to the user record", () =>
            FixtureDriver.Splash is { } s && s.StatusKey is not ("" or "LOGIN_TXT") && app.CanUse(LoginButton));
    }
}

/// <summary>A device that logged in on an earlier run and now reaches no server.</summary>
public sealed class OfflineFixture() : ScreenFixture("offline",
    "a registered device with no server: logged in offline, the next button, the no-connection banner")
{
    public override void ConfigureSettings(BuildSettings settings)
    {
        // Nothing listens on port 1 of loopback: every request is refused at once.
        settings.ApiUrl = "http://127.0.0.1:1/";
    }

    public override void PresetState() => PlayerPrefs.SetInt(PrefKeys.Registered, 1);

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        yield return new("the status LOGGEDIN_OFFLINE", () => FixtureDriver.Splash is { } s && s.StatusKey == "LOGGEDIN_OFFLINE");
        yield return new("the next button", () => app.CanUse(DemoServerFixture.NextButton));
    }
}

/// <summary>A server that accepts only newer app versions.</summary>
public sealed class ObsoleteVersionFixture() : DemoServerFixture("obsolete-version",
    "the server refuses this app version: the notice to update the app over the start screen")
{
    public override void ConfigureServer(ServerOptions options) => options.MinimumAppVersion = "999.0.0";

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        const string notice = "obsoleteNeedUpdate/Card/Text";
        // The server may refuse the device's first request already; else the login is refused.
        yield return new("the version notice or the login panel", () => app.Shows(notice) || app.CanUse(LoginButton));
        if (!app.Shows(notice))
            foreach (var step in LogIn(app, DemoData.WOUND)) yield return step;
        yield return new("the version notice", () => app.Shows(notice));
    }
}

/// <summary>A teledermatology user who paid for examinations and has used them all.</summary>
public sealed class PaidNothingLeftFixture() : DemoServerFixture("paid-nothing-left",
    "teledermatology.used@demo.kutivex: paid, nothing left: told so, with the web-order button")
{
    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LogIn(app, DemoData.TELEDERMATOLOGY_USED)) yield return step;
        yield return Status("LOGGEDIN");
        yield return new("the no-examination-left notice", () => app.Shows("NoExaminationLeftPopUp/Card/Text"));
    }
}

/// <summary>The dermatology button of a teledermatology user first checks whether the service reaches the user's area.</summary>
public sealed class DermatologyServiceCheckFixture() : DemoServerFixture("dermatology-service-check",
    "teledermatology.free@demo.kutivex presses the dermatology button: the service check's answer")
{
    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LogIn(app, DemoData.TELEDERMATOLOGY_FREE)) yield return step;
        yield return Status("LOGGEDIN");
        yield return new("pressing the next button", () => app.Click(NextButton));
        yield return new("pressing the dermatology button", () => app.Click("TeledermatologyChoices/TeledermatologyButton"));
        yield return new("the service check's answer", () =>
            app.Now().elements.Any(e => e.path.Contains("/ServiceStatusPopUp/Card/dermatology", StringComparison.Ordinal)));
    }
}
