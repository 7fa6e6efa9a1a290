using App.Main;
using Devices.Credentials;
using Engine.Storage;
using ReferenceServer.Data;

namespace Desktop.Fixtures;

/// <summary>A damaged credential file: the start screen refuses to start an examination and says why.</summary>
public sealed class DamagedMasterKeyFixture() : DemoServerFixture("master-key-damaged",
    "credentials.json damaged: a start is refused with what happened and what to do")
{
    public override void PresetState()
    {
        // The data folder of a fixture run is its own, so the credential store is inside it.
        var folder = Path.Combine(BuildSettings.Current.DataFolder, "credentials");
        Engine.Storage.AtomicFile.CreatePrivateFolder(folder);
        File.WriteAllText(Path.Combine(folder, FileCredentialStore.FileName), "{\"_Mky\": \"cut sho");
    }

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LogIn(app, DemoData.WOUND_BASIC)) yield return step;
        yield return Status("LOGGEDIN");
        yield return new("pressing the next button", () => app.Click(NextButton));
        yield return new("pressing the start button", () => app.Click("WoundChoices/StartButton"));
        yield return new("the master key notice", () => app.Shows("m_MasterKeyErrorPopUp/Card/Text"));
    }
}

/// <summary>A device that logged in once and whose account the server no longer knows.</summary>
public sealed class RemovedAccountFixture() : DemoServerFixture("removed-account",
    "a registered device the server answers DEVICE_ID_NOT_FOUND: the login panel and the error line")
{
    public override void PresetState() => PlayerPrefs.SetInt(PrefKeys.Registered, 1);

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        yield return LoginPanel(app);
        yield return Status("UNDEFINED_ERROR");
    }
}
