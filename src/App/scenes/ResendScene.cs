/*
 * Builds the dialog in code and wires it to a ResendFormLogic component, which the buttons call.
 * The dialog holds four pages laid over each other: question, patient choice, upload progress and
 * result. Only the question starts active. At the end of BuildDialog the logic receives references
 * to the objects it has to switch or fill. During an upload, a ProgressBarFill copies the slider's
 * value to the visible bar.
 */
using System.Numerics;
using App.FormLogic;
using App.Main;
using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>The resend dialog, loaded on top of the main screen: question, patient choice, progress, result.</summary>
public static class ResendScene
{
    public const string NAME = "ResendForm";

    [SceneBuilder(NAME)]
    public static void Build(Scene scene) => BuildDialog();

    public static ResendFormLogic BuildDialog()
    {
        var canvas = Factory.Canvas(NAME + "Canvas", 40, AppTheme.ReferenceWidth, AppTheme.ReferenceHeight);
        var shade = Factory.Panel(canvas, "Shade", new Color(0.1f, 0.15f, 0.18f, 0.55f));
        var dialog = Factory.Panel(shade, "ResendDialog", AppTheme.Surface).Centered(1100, 620);
        dialog.cornerRadius = 18;
        // Added before any page because the button handlers below need it; its own fields stay
        // unset until the end of this method.
        var logic = dialog.gameObject.AddComponent<ResendFormLogic>();

        var title = Factory.Text(dialog, "Title", "", AppTheme.BodySize + 6, TextAnchor.MiddleLeft, AppTheme.Primary).At(50, 36, 1000, 60);
        title.fontStyle = FontStyle.Bold;
        title.Localize("RESEND_TITLE", "Send stored examination data?");

        // Question.
        var question = Factory.Rect(dialog, "Question");
        var text = Factory.Text(question, "QuestionText", "", AppTheme.BodySize, TextAnchor.UpperLeft, AppTheme.TextStrong).At(50, 120, 1000, 200);
        text.Localize("RESEND_QUESTION", "This device holds examination data from an earlier version that has not been sent. Send it now?");
        // The question is hidden here, after Yes has run, because the logic gets no reference to
        // that page in the assignments below.
        var yes = ButtonAt(question, "YesButton", "RESEND_YES", "Yes, send it", AppTheme.Primary, 50, 480, () => { logic.Yes(); question.gameObject.SetActive(false); });
        ButtonAt(question, "NoButton", "RESEND_NO", "Not now", AppTheme.TextMuted, 580, 480, logic.No);
        _ = yes;

        // Patient choice.
        var patientPage = Factory.Rect(dialog, "PatientPage");
        Factory.Text(patientPage, "PatientLabel", "", AppTheme.BodySize, TextAnchor.MiddleLeft, AppTheme.TextStrong).At(50, 130, 1000, 50)
            .Localize("RESEND_PATIENT", "Patient of the stored examination");
        var dropdown = Factory.Dropdown(patientPage, "PatientDropdown").At(50, 200, 1000, 80);
        ButtonAt(patientPage, "SendButton", "RESEND_SEND", "Send", AppTheme.Primary, 50, 480, logic.StartUpload);
        ButtonAt(patientPage, "NoButton", "RESEND_NO", "Not now", AppTheme.TextMuted, 580, 480, logic.No);
        patientPage.gameObject.SetActive(false);

        // Sending.
        var uploadField = Factory.Rect(dialog, "UploadField");
        // The inner object stays active under the hidden outer one, so activating UploadField
        // alone brings up the bar and its text.
        var uploading = Factory.Rect(uploadField, "Uploading");
        // The slider only carries the value; the track, in the same rectangle, is what the user
        // sees. Halfway along the slider's range, the fill gets a fillAmount of 0.5.
        var slider = Factory.Slider(uploading, "UploadSlider").At(50, 240, 1000, 36);
        var track = Factory.Panel(uploading, "SliderTrack", AppTheme.Track).At(50, 240, 1000, 36);
        track.cornerRadius = 18;
        var fill = Factory.Panel(track, "SliderFill", AppTheme.Accent);
        // Needed for fillAmount to have an effect: other image types ignore it.
        fill.type = ImageType.Filled;
        fill.fillAmount = 0;
        fill.cornerRadius = 18;
        var bar = uploading.gameObject.AddComponent<ProgressBarFill>();
        bar.slider = slider;
        bar.fill = fill;
        var progress = Factory.Text(uploading, "UploadProgressText", "0/0", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(50, 300, 1000, 60);
        uploadField.gameObject.SetActive(false);

        // Result.
        var result = Factory.Rect(dialog, "Result");
        // The success and error pictures share one place, and both are active under the hidden
        // result page, so one must be switched off before the page is shown.
        var ok = Factory.Panel(result, "SuccessPicture", AppTheme.Accent).At(50, 140, 96, 96);
        ok.cornerRadius = 48;
        Factory.Text(ok, "Mark", "OK", AppTheme.BodySize, TextAnchor.MiddleCenter, Color.white).fontStyle = FontStyle.Bold;
        var error = Factory.Panel(result, "ErrorPicture", AppTheme.Error).At(50, 140, 96, 96);
        error.cornerRadius = 48;
        Factory.Text(error, "Mark", "!", AppTheme.BodySize + 10, TextAnchor.MiddleCenter, Color.white).fontStyle = FontStyle.Bold;
        var resultTitle = Factory.Text(result, "ResultTitle", "", AppTheme.BodySize + 4, TextAnchor.MiddleLeft, AppTheme.TextStrong).At(180, 140, 870, 50);
        resultTitle.fontStyle = FontStyle.Bold;
        var status = Factory.Text(result, "ResultStatus", "", AppTheme.BodySize, TextAnchor.UpperLeft, AppTheme.TextMuted).At(180, 200, 870, 160);
        result.gameObject.SetActive(false);

        // A child of the dialog and not of the result, so it is switched on its own. It takes the
        // place of "Not now" at 580, 480, so the two must not show together.
        var close = ButtonAt(dialog, "CloseButton", "RESEND_CLOSE", "Close", AppTheme.Primary, 580, 480, logic.Close);
        close.gameObject.SetActive(false);

        logic.m_UploadField = uploadField.gameObject;
        logic.m_UploadingField = uploading.gameObject;
        logic.m_CloseButton = close.gameObject;
        logic.m_UploadSlider = slider;
        logic.m_UploadProgressText = progress;
        logic.m_Callback = result.gameObject;
        logic.m_CallbackError = error.gameObject;
        logic.m_CallbackSucces = ok.gameObject;
        logic.m_CallbackImage = ok;
        logic.m_CallbackStatus = status;
        logic.m_PacientPage = patientPage.gameObject;
        logic.m_PacientName = dropdown;
        logic.m_CallbackTitle = resultTitle;
        return logic;
    }

    private static Button ButtonAt(Component parent, string name, string key, string fallback, Color color, float x, float y, Action onClick)
    {
        // Two buttons fit side by side in the 1100 wide dialog: 50 + 470 = 520 and 580 + 470 =
        // 1050, which leaves 50 at each edge.
        var b = Factory.Button(parent, name, "", onClick, color).At(x, y, 470, 90);
        ((Image)b.targetGraphic!).cornerRadius = 14;
        b.GetComponentInChildren<Text>(true)!.Localize(key, fallback);
        return b;
    }
}
