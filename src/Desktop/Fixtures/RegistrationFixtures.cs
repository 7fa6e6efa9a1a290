/*
 * Drives the registration and settings screens of the app, against the demo server, to a chosen
 * stage and leaves them there. Each Steps method is an iterator: it yields named steps in the
 * order a person would act, and yield break ends it at the stage wanted, so later stages pass
 * through the earlier ones. A step's delegate returns false while its control or data is not
 * there. Codes and links are read from the mails the running demo server holds, so the step that
 * requests a mail has to come before the one that reads it.
 */
using System.Text.RegularExpressions;
using App.Main;
using ReferenceServer.Data;

namespace Desktop.Fixtures;

/// <summary>Registration, settings and deregistration states, reached through the real panels.</summary>
public sealed class RegistrationFixture(string name, string shows, RegistrationFixture.Stage stage) : DemoServerFixture(name, shows)
{
    /// <summary>
    /// Says where Steps stops. Stages are compared for equality only, so their order here carries
    /// no meaning.
    /// </summary>
    public enum Stage { Email, Code, WrongCode, Details, ModifyDetails, SingleForm }

    public const string Email = "anna.kovacs@klinika.example.hu";
    public const string Existing = "existing.user@klinika.example.hu";
    /// <summary>
    /// The driver finds a control by the end of its path, so these need only the part that tells it
    /// apart.
    /// </summary>
    public const string RegisterLink = "m_RegistrationField/Links/RegisterLink";
    public const string LostPasswordLink = "m_RegistrationField/Links/LostPasswordLink";
    private const string Page = "RegCanvas/Card/RegForm/";

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        yield return LoginPanel(app);
        // The single form is a path of its own: it shares only the login panel with the other
        // stages, and it ends filled in without being submitted.
        if (stage == Stage.SingleForm)
        {
            yield return new("pressing the registration link", () => app.Click(RegisterLink));
            yield return new("pressing the single-form link", () => app.Click("Footer/SingleFormLink"));
            yield return new("typing the name", () => app.Type("SingleForm/name", "Kovács Anna"));
            yield return new("typing the e-mail", () => app.Type("SingleForm/email", Email));
            yield return new("typing the phone number", () => app.Type("SingleForm/phone_number", "+36 30 123"));
            yield return new("typing the password", () => app.Type("SingleForm/password", "Jelszo-2026"));
            yield return new("typing it again", () => app.Type("SingleForm/password2", "Jelszo-2026"));
            yield break;
        }
        // The same address is typed into the form and later used to look up the mail; the two must
        // agree or no link is found.
        var email = stage == Stage.ModifyDetails ? Existing : Email;
        if (stage == Stage.ModifyDetails)
            yield return new("an account with details", () =>
            {
                if (DemoServerHost.Running?.Server is not { } server) return false;
                // Creating only when missing lets the step run again, or on a server that already
                // has the account.
                if (!server.UserExists(Existing)) server.CreateUser(Existing, DemoData.PASSWORD, "teledermatology");
                return true;
            });
        yield return new("pressing the link", () => app.Click(stage == Stage.ModifyDetails ? LostPasswordLink : RegisterLink));
        yield return new("typing the e-mail", () => app.Type(Page + "EmailPage/email", email));
        // Stops before the submit button, so no mail has been requested at this stage.
        if (stage == Stage.Email) yield break;
        yield return new("sending the e-mail", () => app.Click(Page + "EmailPage/emailSubmitButton"));
        yield return new("the code page", () => app.CanUse(Page + "CodePage/code"));
        if (stage == Stage.Code) yield break;
        if (stage == Stage.WrongCode)
        {
            yield return new("typing a wrong code", () => app.Type(Page + "CodePage/code", "ABCDEFGHJK22"));
            yield return new("checking it", () => app.Click(Page + "CodePage/codeSubmitButton"));
            // Holds only when the form still has a code, that code fails LooksValid, and the field
            // can be clicked; a field that is merely visible is not enough.
            yield return new("the refusal", () =>
                DeeplinkRegCode.Current is { } form && form.GetComponent<UserRegHelper>() is { code: { } code } steps
                && !steps.LooksValid(code) && app.CanUse(Page + "CodePage/code"));
            yield break;
        }
        // The link of the mail, as a second start would hand it over.
        yield return new("opening the link of the mail", () =>
        {
            var mail = DemoServerHost.Running?.Server?.GetLatestMailText(email);
            var link = mail == null ? null : Regex.Match(mail, @"kutivex://\S+").Value;
            if (string.IsNullOrEmpty(link)) return false;
            DeeplinkHandler.OnDeeplink(link);
            return true;
        });
        yield return new("the details page", () => app.CanUse(Page + "DetailsPage/name"));
        // ModifyDetails ends without typing: Type adds to what a field holds, so it would spoil
        // the details already filled in.
        if (stage == Stage.Details)
        {
            yield return new("typing the name", () => app.Type(Page + "DetailsPage/name", "Kovács Anna"));
            yield return new("typing the phone number", () => app.Type(Page + "DetailsPage/phone_number", "+36301234567"));
        }
    }
}

/// <summary>The settings panel of a logged-in account; optionally unlocked, or with the deregistration panel.</summary>
public sealed class SettingsFixture(string name, string shows, string email, SettingsFixture.Stage stage, string? language = null) : DemoServerFixture(name, shows)
{
    public enum Stage { Settings, Developer, LogScrolled, Deregistration, DeregistrationCode, Deregistered, DeregistrationMismatch }

    private const string Dereg = "DeleteRegistration/Card/";

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        var account = email;
        // These stages ask for a code, so they ignore the email given to the constructor and log
        // in as this account instead. Deregistration stops before that request and keeps the given
        // one.
        if (stage is Stage.Deregistered or Stage.DeregistrationMismatch or Stage.DeregistrationCode)
        {
            // A throw-away account, so the demo accounts stay.
            account = "leaving.user@klinika.example.hu";
            yield return new("an account to delete", () =>
            {
                if (DemoServerHost.Running?.Server is not { } server) return false;
                if (!server.UserExists(account)) server.CreateUser(account, DemoData.PASSWORD, "teledermatology");
                return true;
            });
        }
        foreach (var step in LogIn(app, account)) yield return step;
        yield return Status("LOGGEDIN");
        // Set before the settings panel is opened, after the login has been confirmed.
        if (language != null) yield return new("switching the language to " + language, () => App.Main.LocalizationManager.SetLanguage(language));
        yield return new("pressing the settings button", () => app.Click("Splash/SettingsButton"));
        yield return new("the settings panel", () => app.CanUse("SettingsPanel/Card/Title"));
        if (stage == Stage.Settings)
        {
            yield return new("the country buttons", () => app.Now().elements.Any(e => e.path.Contains("/countryButtons/", StringComparison.Ordinal)));
            yield return new("the PDF password, masked", () => app.Shows("General/PdfPasswordField") && app.Shows("General/PdfPasswordShowButton"));
            yield break;
        }
        if (stage is Stage.Developer or Stage.LogScrolled)
        {
            for (var i = 1; i <= 10; i++)
                yield return new("tap " + i + " on the title", () => app.Click("SettingsPanel/Card/Title"));
            yield return new("the developer settings", () => app.CanUse("DeveloperSettings/apiUrl"));
            yield return new("the log console", () => app.Shows("DebugLogConsole/CopyButton"));
            if (stage == Stage.LogScrolled)
            {
                yield return new("scrolling the log up", () =>
                {
                    if (FindFirst<App.Main.LogScroll>() is not { } scroll) return false;
                    scroll.Scroll(12);
                    return true;
                });
            }
            yield break;
        }
        yield return new("pressing delete registration", () => app.Click("Footer/DeleteRegistrationButton"));
        yield return new("the deregistration panel", () => app.CanUse(Dereg + "GetConfirmationCodeButton"));
        if (stage == Stage.Deregistration) yield break;
        yield return new("asking for the code", () => app.Click(Dereg + "GetConfirmationCodeButton"));
        yield return new("the code field", () => app.CanUse(Dereg + "phase2/code"));
        yield return new("the code's time left", () => app.Shows(Dereg + "phase2/RemainingTime"));
        if (stage == Stage.DeregistrationCode) yield break;
        yield return new("typing the code", () =>
        {
            var mailed = DemoServerHost.Running?.Server?.GetLatestMailedCode(account);
            if (mailed == null) return false;
            // The wrong code must differ from the mailed one whatever that is: for 123456 it types
            // 000000, and for 000000 it types 111111.
            return app.Type(Dereg + "phase2/code", stage == Stage.Deregistered ? mailed : (mailed == "000000" ? "111111" : "000000"));
        });
        yield return new("pressing the final button", () => app.Click(Dereg + "phase2/finalDeleteRegBtn"));
        // Deregistered and DeregistrationMismatch both end here; the check looks for the message
        // element, not for its wording.
        yield return new("the outcome", () => app.Shows(Dereg + "phase3/phase3message"));
    }

    private static T? FindFirst<T>() where T : Engine.Component => Engine.EngineObject.FindObjectOfType<T>();
}
