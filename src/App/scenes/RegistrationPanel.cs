/*
 * Builds the registration dialog in code and returns handles to it. Build creates a hidden card
 * with two alternative forms: three pages that share one UserRegHelper, and a single form with a
 * second one. Local functions in Build carry the state: OpenSteps and OpenSingle choose the form,
 * header and footer link, Show picks one page, and the helpers' events turn the pages or hide the
 * card. Opening hides the login form and Close brings it back. A DeeplinkRegCode component gets
 * the same fields and pages, so it works on the same state.
 */
using App.Main;
using Engine;
using Engine.UI;
using static App.Scenes.ScreenParts;

namespace App.Scenes;

/// <summary>
/// The registration panel over the start screen: three steps (e-mail, mailed code, details) that also change
/// an account's details or set a new password, and the single form. Registration links open its code page.
/// </summary>
public static class RegistrationPanel
{
    /// <summary>
    /// Positions below are worked out from this size: the forms start at 110 and get 780 - 110 =
    /// 670 in height, and the footer starts at 780 - 96 = 684. The lowest form button ends at 110 +
    /// 470 + 92 = 672, just above it.
    /// </summary>
    private const float CardW = 1000, CardH = 780;

    /// <summary>The elements the tests and the start screen use.</summary>
    public sealed class Layout
    {
        /// <summary>
        /// The shade that Modal returns, not the canvas around it; its active state is what opens
        /// and closes the panel.
        /// </summary>
        public required GameObject RegCanvas { get; init; }
        public required GameObject RegForm { get; init; }
        public required GameObject EmailPage { get; init; }
        public required GameObject CodePage { get; init; }
        public required GameObject DetailsPage { get; init; }
        public required GameObject SingleForm { get; init; }
        /// <summary>
        /// Two separate helpers: Steps has the fields of the three pages, Single those of the one
        /// form. Nothing here copies typed text between them.
        /// </summary>
        public required UserRegHelper Steps { get; init; }
        public required UserRegHelper Single { get; init; }
        public required DeeplinkRegCode Deeplink { get; init; }
        /// <summary>Opens the three steps with the given title: registration, lost password or changed details.</summary>
        public required Action<string> OpenSteps { get; init; }
        public required Action OpenSingleForm { get; init; }
    }

    /// <summary>Builds the panel; the login panel's fields and button receive the new account.</summary>
    public static Layout Build(GameObject loginForm, InputField loginEmail, InputField loginPassword, Button loginButton)
    {
        // A canvas of its own above the start screen's, so nothing of that screen draws over the panel.
        var root = Factory.Canvas("RegistrationCanvas", 20, AppTheme.ReferenceWidth, AppTheme.ReferenceHeight);
        var (reg, card) = Modal(root, "RegCanvas", CardW, CardH);
        var header = Label(card, "header", "REGISTRATION_HEADER", "Registration", AppTheme.BodySize + 6, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(80, 28, CardW - 160, 64);
        header.fontStyle = FontStyle.Bold;

        var form = Factory.Rect(card, "RegForm").At(0, 110, CardW, CardH - 110);
        var single = Factory.Rect(card, "SingleForm").At(0, 110, CardW, CardH - 110);

        // The controllers sit on an object that stays active, so they are awake while the panel is closed.
        var holder = Factory.Rect(root, "Registration").At(0, 0, 1, 1);
        // Three steps share one helper; the single form has its own fields and helper.
        var steps = holder.gameObject.AddComponent<UserRegHelper>();
        // Both helpers get this one label, so each way of opening the panel sets the header anew;
        // otherwise the title of the last use would remain.
        steps.header = header;
        var emailPage = Factory.Rect(form, "EmailPage").Fill();
        Label(emailPage, "Text", "REG_EMAIL_TEXT", "Enter your e-mail address. We send you a code to confirm it.", AppTheme.SmallSize + 4, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(100, 0, 800, 90);
        steps.email = Field(emailPage, "email", "SPLASH_EMAIL", "E-mail address", ContentType.EmailAddress, 254).At(100, 110, 800, 84);
        steps.emailSubmitButton = Button(emailPage, "emailSubmitButton", "REG_SEND_CODE", "Send me a code", steps.SendRegisterUserEmail, AppTheme.Primary).At(100, 230, 800, 92);

        var codePage = Factory.Rect(form, "CodePage").Fill();
        Label(codePage, "Text", "REG_CODE_TEXT", "Type the code from the e-mail, or open the link in it on this computer.", AppTheme.SmallSize + 4, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(100, 0, 800, 90);
        steps.code = Field(codePage, "code", "REG_CODE", "Code from the e-mail", ContentType.Alphanumeric, 64).At(100, 110, 800, 84);
        steps.codeSubmitButton = Button(codePage, "codeSubmitButton", "REG_CHECK_CODE", "Check the code", steps.SendRegisterUserConfirmEmail, AppTheme.Primary).At(100, 230, 800, 92);

        var detailsPage = Factory.Rect(form, "DetailsPage").Fill();
        steps.name = Field(detailsPage, "name", "REG_NAME", "Full name", ContentType.Name, 120).At(100, 0, 800, 80);
        steps.phone_number = Field(detailsPage, "phone_number", "REG_PHONE", "Phone number", ContentType.Standard, 32).At(100, 100, 800, 80);
        steps.password = Field(detailsPage, "password", "SPLASH_PASSWORD", "Password", ContentType.Password, 128).At(100, 200, 800, 80);
        steps.password2 = Field(detailsPage, "password2", "REG_PASSWORD2", "Password again", ContentType.Password, 128).At(100, 300, 800, 80);
        steps.submitButton = Button(detailsPage, "submitButton", "REG_SAVE", "Save and log in", steps.SendRegisterUserSetDetails, AppTheme.Primary).At(100, 410, 800, 92);

        // Enter in a page's field sends the page, as its button does.
        steps.email.onSubmit.AddListener(_ => steps.SendRegisterUserEmail());
        steps.code.onSubmit.AddListener(_ => steps.SendRegisterUserConfirmEmail());
        // The handler captures steps and not the field, so Enter in any of the four sends all the
        // details, also when later fields are still empty; no check is made here.
        foreach (var f in new[] { steps.name, steps.phone_number, steps.password, steps.password2 })
            f.onSubmit.AddListener(_ => steps.SendRegisterUserSetDetails());

        var helper = steps;
        var singleHelper = holder.gameObject.AddComponent<UserRegHelper>();
        singleHelper.header = header;
        singleHelper.name = Field(single, "name", "REG_NAME", "Full name", ContentType.Name, 120).At(100, 0, 800, 76);
        singleHelper.email = Field(single, "email", "SPLASH_EMAIL", "E-mail address", ContentType.EmailAddress, 254).At(100, 92, 800, 76);
        singleHelper.phone_number = Field(single, "phone_number", "REG_PHONE", "Phone number", ContentType.Standard, 32).At(100, 184, 800, 76);
        singleHelper.password = Field(single, "password", "SPLASH_PASSWORD", "Password", ContentType.Password, 128).At(100, 276, 800, 76);
        singleHelper.password2 = Field(single, "password2", "REG_PASSWORD2", "Password again", ContentType.Password, 128).At(100, 368, 800, 76);
        singleHelper.submitButton = Button(single, "submitButton", "REG_REGISTER", "Register and log in", singleHelper.SubmitForm, AppTheme.Primary).At(100, 470, 800, 92);
        foreach (var f in new[] { singleHelper.name, singleHelper.email, singleHelper.phone_number, singleHelper.password, singleHelper.password2 })
            f.onSubmit.AddListener(_ => singleHelper.SubmitForm());

        foreach (var h in new[] { helper, singleHelper })
        {
            h.loginEmail = loginEmail;
            h.loginPassword = loginPassword;
            h.loginSubmitButton = loginButton;
            h.invalidContentColor = AppTheme.Error;
        }

        // Show hides only what is listed here, so a new step page must join this array. The single
        // form is left out because it is no step: it is switched as a whole against form.
        var pages = new[] { emailPage.gameObject, codePage.gameObject, detailsPage.gameObject };
        void Show(GameObject page)
        {
            foreach (var p in pages) p.SetActive(p == page);
            FocusFirstField(page);
        }

        // Page switches follow the answers.
        helper.OnCompleteRegisterUserEmail.AddListener(() => Show(codePage.gameObject));
        helper.OnCompleteRegisterUserConfirmEmail.AddListener(() => Show(detailsPage.gameObject));
        void Close()
        {
            reg.SetActive(false);
            loginForm.SetActive(true);
        }
        // Unlike Close, these two handlers do not bring the login form back; the helpers hold its
        // fields and button for the new account.
        helper.OnRegistered.AddListener(() => reg.SetActive(false));
        singleHelper.OnRegistered.AddListener(() => reg.SetActive(false));

        // The argument is a localization key that doubles as the mode. An unknown key falls to the
        // default and opens as registration with the single form on offer, while
        // "LOST_PASSWORD_HEADER" gets its own header and no such link.
        void OpenSteps(string headerKey)
        {
            switch (headerKey)
            {
                case "LOST_PASSWORD_HEADER": helper.SetLostPasswordHeader(); break;
                case "MODIFY_USER_DATA_HEADER": helper.SetModifyUserDataHeader(); break;
                default: helper.SetRegistrationHeader(); break;
            }
            // The card and the form must be active before Show runs at the end, because the focus
            // is given only to a page that is active in the hierarchy.
            reg.SetActive(true);
            form.gameObject.SetActive(true);
            single.gameObject.SetActive(false);
            loginForm.SetActive(false);
            // Changing details or a password has no single form: that one only creates accounts.
            SwitchLinks(single: false, offerSingle: headerKey is not ("LOST_PASSWORD_HEADER" or "MODIFY_USER_DATA_HEADER"));
            // The address typed at login is carried over, but only into an empty field: an address
            // already typed in the steps is not overwritten by a different one from the login
            // panel.
            if (loginEmail.text.Length > 0 && helper.email!.text.Length == 0) helper.email.text = loginEmail.text;
            Show(emailPage.gameObject);
        }
        void OpenSingle()
        {
            singleHelper.SetRegistrationHeader();
            reg.SetActive(true);
            form.gameObject.SetActive(false);
            single.gameObject.SetActive(true);
            loginForm.SetActive(false);
            SwitchLinks(single: true);
            FocusFirstField(single.gameObject);
        }
        // The links are created further down, yet their handlers lead to functions that use these
        // variables. Starting as null lets those functions be passed on before the links exist,
        // and the null checks cover that gap.
        Button? singleLinkRef = null, stepsLinkRef = null;
        void SwitchLinks(bool single, bool offerSingle = true)
        {
            // At most one link shows, as both lie in the same spot: single gives the steps link,
            // not single gives the single form link, and with offerSingle false neither appears.
            singleLinkRef?.gameObject.SetActive(!single && offerSingle);
            stepsLinkRef?.gameObject.SetActive(single);
        }

        // Footer: the other way of registering, back one step, the privacy notice, close.
        var footer = Factory.Rect(card, "Footer").At(0, CardH - 96, CardW, 80);
        var singleLink = Link(footer, "SingleFormLink", "REG_SINGLE_FORM", "Register with one form", OpenSingle).At(40, 0, 330, 70);
        var stepsLink = Link(footer, "StepsLink", "REG_STEPS", "Register with an e-mail code instead", () => OpenSteps("REGISTRATION_HEADER")).At(40, 0, 330, 70);
        stepsLink.gameObject.SetActive(false);
        singleLinkRef = singleLink;
        stepsLinkRef = stepsLink;
        Link(footer, "PrivacyLink", "REG_PRIVACY", "Privacy notice", helper.OpenGPDRUrl).At(370, 0, 340, 70);
        var close = Button(footer, "CloseButton", "SPLASH_CLOSE", "Close", Close, AppTheme.TextMuted).At(CardW - 300, 0, 260, 70);
        // The back key (Escape) closes the panel as its close button does, back to the login panel.
        reg.AddComponent<BackButton>().button = close;
        Link(codePage, "BackLink", "REG_BACK", "Use another e-mail address", () => Show(emailPage.gameObject)).At(100, 340, 800, 60);

        var deeplink = holder.gameObject.AddComponent<DeeplinkRegCode>();
        deeplink.codeInput = helper.code;
        deeplink.emailInput = helper.email;
        deeplink.next = helper.codeSubmitButton;
        deeplink.RegCanvas = reg;
        deeplink.RegForm = form.gameObject;
        deeplink.LoginForm = loginForm;
        deeplink.EmailPage = emailPage.gameObject;
        deeplink.CodePage = codePage.gameObject;
        deeplink.otherPages = new[] { detailsPage.gameObject, single.gameObject };
        // A registration link can arrive while the single form or another header is showing, so
        // the footer and the title are set back to registration by steps.
        deeplink.onOpened.AddListener(() =>
        {
            SwitchLinks(single: false);
            helper.SetRegistrationHeader();
        });

        // Sets the first page before any opening. The card is still hidden, so FocusFirstField
        // returns early and takes no focus from the login form.
        Show(emailPage.gameObject);
        single.gameObject.SetActive(false);
        return new Layout
        {
            RegCanvas = reg, RegForm = form.gameObject, EmailPage = emailPage.gameObject, CodePage = codePage.gameObject,
            DetailsPage = detailsPage.gameObject, SingleForm = single.gameObject, Steps = helper, Single = singleHelper,
            Deeplink = deeplink, OpenSteps = OpenSteps, OpenSingleForm = OpenSingle,
        };
    }

    /// <summary>Typing goes to the first open field of a page that just opened (the caret waits there).</summary>
    private static void FocusFirstField(GameObject page)
    {
        if (!page.activeInHierarchy) return;
        // Empty fields go first: with a name already typed, the details page starts at the phone
        // number. When all are filled, as with an address taken over from the login form, the
        // first usable field is taken instead.
        var first = page.GetComponentsInChildren<InputField>().FirstOrDefault(f => f.IsInteractable() && f.text.Length == 0)
            ?? page.GetComponentsInChildren<InputField>().FirstOrDefault(f => f.IsInteractable());
        first?.Focus();
    }
}
