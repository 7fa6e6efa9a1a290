/*
 * Opens the upload panel over the start screen, sends the back key through EventSystem and checks
 * that the panel alone reacts, on the first press and after reopening.
 */
using App.API;
using App.Main;
using App.Scenes;
using App.Tests.AppState;
using Engine;
using Engine.UI;
using TestSupport;

namespace App.Tests.Layout;

/// <summary>Escape closes the upload panel as its X does, and only the panel: the start screen stays as it was.</summary>
[Collection(AppStaticStateCollection.Name)]
public sealed class UploadPanelBackKeyTests
{
    [Fact]
    public void EscapeClosesTheOpenUploadPanelAndNothingElse()
    {
        using var app = TestHost.WithScenes();
        Screen.SetSize(1280, 720);
        SceneManager.LoadScene(AppScenes.Splash);
        SceneManager.LoadScene(UploadQueueScreen.WOUND_SCENE, LoadSceneMode.Additive);
        app.Host.RunFrames(3);
        var logic = SplashLogic.ActiveInstance!;
        // Stops the start-up so that a change to the screen after the key press can only come from
        // the key.
        logic.StopAllCoroutines();
        logic.m_ProgressBar!.gameObject.SetActive(false);
        // Gives the start screen something visible that a key press passed on to it could take
        // away.
        logic.m_NextButton!.SetActive(true);
        var ui = Assert.Single(EngineObject.FindObjectsOfType<UploadManagerUI>());
        ui.OnShowPanel();
        app.Host.RunFrames(2);
        Assert.True(ui.panel!.activeInHierarchy);

        EventSystem.PressBack();
        app.Host.RunFrames(2);

        Assert.False(ui.panel.activeInHierarchy, "Escape left the upload panel open");
        Assert.True(logic.m_NextButton.activeInHierarchy, "Escape on the upload panel also changed the start screen");
        // A back key handled by the screen as well might leave the scene, so the active scene is
        // checked too.
        Assert.Equal(AppScenes.Splash, SceneManager.GetActiveScene().name);

        // Opened again, the key works again.
        ui.OnShowPanel();
        app.Host.RunFrames(2);
        EventSystem.PressBack();
        app.Host.RunFrames(2);
        Assert.False(ui.panel.activeInHierarchy, "Escape did not close the panel the second time");
    }
}
