using System.Numerics;
using App.Main;
using App.Scenes;
using App.Tests.AppState;
using App.Tests.Boot;
using Engine;
using Engine.UI;
using TestSupport;

namespace App.Tests.Layout;

/// <summary>
/// The upload indicator is on top of every screen but under their pop-ups: an open pop-up, on the start
/// screen's canvas or on a canvas of its own, shades the indicator as it shades the screen and keeps its clicks.
/// </summary>
[Collection(AppStaticStateCollection.Name)]
public sealed class PopupOverUploadIndicatorTests
{
    [Theory]
    [InlineData("ServiceStatusPopUp", 0.55f)]               // a dialog of the start screen
    [InlineData("SelectPatientAndHCI", 0.55f)]              // the patient and institution panel
    [InlineData("m_newPatientPopup", 1 - 0.45f * 0.55f)]    // a pop-up over that panel: both shadings together
    [InlineData("SettingsPanel", 0.55f)]                    // its own canvas, drawn under the indicator's
    [InlineData("RegCanvas", 0.55f)]
    public void An_open_popup_shades_the_indicator_and_keeps_its_clicks(string popup, float alpha)
    {
        using var app = TestHost.WithScenes();
        Screen.SetSize(1280, 720);
        SceneManager.LoadScene(AppScenes.Splash);
        SceneManager.LoadScene(UploadQueueScreen.WOUND_SCENE, LoadSceneMode.Additive);
        app.Host.RunFrames(3);
        SplashLogic.ActiveInstance!.StopAllCoroutines();
        var indicator = All().Single(t => t.gameObject.name == "UploadIndicator");
        var panel = indicator.parent!.Find("UploadPanel")!.gameObject;
        panel.SetActive(false);
        app.Host.RunFrames(1);

        Assert.True(Indicator().interactable, "the indicator is usable with no pop-up open");

        var target = All().First(t => t.gameObject.name == popup).gameObject;
        for (var t = target.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
        app.Host.RunFrames(1);

        Assert.False(Indicator().interactable, "the indicator takes clicks under " + popup);
        Assert.False(IsClicked(), "a click on the indicator reached it under " + popup);
        Assert.False(panel.activeSelf);
        var cover = indicator.Find(UnderPopupShade.ShadeName)?.GetComponent<Image>();
        Assert.NotNull(cover);
        Assert.True(cover.gameObject.activeInHierarchy);
        Assert.InRange(cover.color.a, alpha - 0.01f, alpha + 0.01f);
        // Drawn over the indicator's own parts, and no further than the indicator.
        Assert.Equal(indicator.childCount - 1, cover.transform.GetSiblingIndex());
        Assert.Equal(((RectTransform)indicator).GetWorldRect(), cover.rectTransform.GetWorldRect());

        target.SetActive(false);
        if (popup == "m_newPatientPopup") target.transform.parent!.gameObject.SetActive(false);
        app.Host.RunFrames(1);

        Assert.False(cover.gameObject.activeInHierarchy);
        Assert.True(Indicator().interactable, "the indicator is usable again once " + popup + " closed");
        Assert.True(IsClicked());
        Assert.True(panel.activeSelf, "the click opened the upload list");

        UiElement Indicator() => UiDump.Capture().At("UploadIndicator")!;

        bool IsClicked()
        {
            var e = Indicator();
            var canvas = indicator.GetComponentInParent<Canvas>()!.rootCanvas;
            var hit = EventSystem.Click(canvas.ScreenToCanvas(new Vector2(e.x + e.width / 2, e.y + e.height / 2)));
            app.Host.RunFrames(1);
            return hit != null && ReferenceEquals(hit.transform, indicator);
        }
    }

    private static IEnumerable<Transform> All() =>
        EngineObject.FindObjectsOfType<Canvas>().Where(c => c.isRootCanvas).SelectMany(c => c.GetComponentsInChildren<Transform>(true));
}
