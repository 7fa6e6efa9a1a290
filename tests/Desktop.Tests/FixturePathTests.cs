using App.Scenes;
using Desktop.Fixtures;
using Engine;
using Engine.UI;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The fixtures find the login panel's controls by their paths; a path that no longer matches the start screen
/// leaves every screenshot of that fixture unmade (the run ends with "did not happen within 60 s").
/// </summary>
[Collection("engine state")]
public class FixturePathTests
{
    [Fact]
    public void TheLoginPanelControlsTheFixturesPressAreOnTheStartScreen()
    {
        using var app = TestHost.WithScenes();
        Screen.SetSize(1280, 720);
        SceneManager.LoadScene(AppScenes.Splash);
        app.Host.RunFrames(3);
        // The panel as a device that never logged in sees it (no server answers in this test).
        var logic = App.Main.SplashLogic.ActiveInstance!;
        logic.StopAllCoroutines();
        logic.m_ProgressBar!.gameObject.SetActive(false);
        logic.m_RegistrationField!.SetActive(true);
        app.Host.RunFrames(2);
        var dump = UiDump.Capture();

        foreach (var path in new[]
                 {
                     DemoServerFixture.EmailField, DemoServerFixture.PasswordField, DemoServerFixture.LoginButton,
                     RegistrationFixture.RegisterLink, RegistrationFixture.LostPasswordLink,
                 })
            Assert.True(dump.At(path) is { interactable: true }, $"{path} is not an operable control of the login panel");
    }
}
