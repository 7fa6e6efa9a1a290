/*
 * Drives the registration panel as a user would and checks the outcome on the screen, in the
 * toasts and in the reference server's own records. A test usually starts with OpenLoginPanel,
 * enters the panel with Click, fills fields and calls a submit method on one of two UserRegHelper
 * components, one for the three-page way and one for the single form. It then runs frames until a
 * page, toast or login status appears, because answers arrive only while the host runs. Mailed
 * codes and links are read straight from the server, so the e-mail step must have been answered
 * before they are used.
 */
using System.Text.RegularExpressions;
using App.API;
using App.Main;
using Engine;
using Engine.UI;
using Integration.Tests.Api;
using Integration.Tests.Splash;

namespace Integration.Tests.Registration;

/// <summary>Registration from the start screen's login panel against the reference server: both ways, checks, links.</summary>
[Collection(ApiCollection.Name)]
public sealed class RegistrationTests : SplashTestBase
{
    public RegistrationTests(ServerFixture server) : base(server) { }

    /// <summary>
    /// Both helpers sit on the same object and only their component order tells them apart: index 0
    /// walks the three pages, index 1 serves the single form. Adding them in another order would
    /// swap the two in the tests. Current is looked up on each access and must be set, so the start
    /// screen has to be open first.
    /// </summary>
    private UserRegHelper Steps => DeeplinkRegCode.Current!.GetComponents<UserRegHelper>()[0];
    private UserRegHelper Single => DeeplinkRegCode.Current!.GetComponents<UserRegHelper>()[1];
    /// <summary>
    /// The search includes inactive objects, since a page that is not shown could not be found
    /// otherwise. First throws on an unknown name and takes the first of several, so page names
    /// must be unique under the root.
    /// </summary>
    private GameObject Page(string name) => DeeplinkRegCode.Current!.transform.root.gameObject
        .GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject;

    private static string NewEmail() => "reg." + Guid.NewGuid().ToString("N")[..10] + "@mail.example.com";

    /// <summary>A new device: the login panel is shown with its two registration links.</summary>
    private void OpenLoginPanel()
    {
        OpenSplash();
        // The message is put together after the wait has ended, so it names the status in which
        // the start screen got stuck.
        Assert.True(Host.RunUntil(() => Shown(Logic.m_RegistrationField), 60), "no login panel; status " + Logic.StatusKey);
    }

    /// <summary>Clicks a button of the registration panel, or else of the start screen.</summary>
    private void Click(string name)
    {
        // The panel is searched first, inactive objects included, so a name that exists in both
        // places means the panel's button. Find runs only when the panel has no such object.
        var inPanel = DeeplinkRegCode.Current!.transform.root.gameObject.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.name == name);
        var b = (inPanel?.gameObject ?? Find(name)).GetComponent<Button>()!;
        Assert.True(b.Click(), name + " did not take the click");
        // Two frames let the effect of the click reach the screen before the caller looks at it.
        Host.RunFrames(2);
    }

    /// <summary>The first registration step with a new address, up to the code page; gives the address.</summary>
    private string RegisterUpToTheCodePage()
    {
        // When this returns, the server has answered the e-mail step, so its latest mailed code
        // and mail text can be read for the returned address.
        var email = NewEmail();
        OpenLoginPanel();
        Click("RegisterLink");
        Steps.email!.text = email;
        Steps.SendRegisterUserEmail();
        WaitShown("CodePage");
        return email;
    }

    /// <summary>
    /// Page is looked up again on each check, and the toast in the message is the last one at the
    /// end of the wait, which usually tells why the page did not come.
    /// </summary>
    private void WaitShown(string page, float seconds = 30) =>
        Assert.True(Host.RunUntil(() => Shown(Page(page)), seconds), page + " was not shown; last toast: " + Host.Platform.LastToast);

    /// <summary>
    /// Compares translated text with the last toast only. An equal toast left from an earlier step
    /// would end the wait at once, so clear the toasts before waiting for the same key a second
    /// time.
    /// </summary>
    private void WaitToast(string key) =>
        Assert.True(Host.RunUntil(() => Host.Platform.LastToast == LocalizationManager.Get(key), 30), "toast was " + Host.Platform.LastToast + ", not " + key);

    /// <summary>
    /// The e-mail field is left to the caller. Without password2 the password is repeated, so only
    /// a test of differing passwords has to pass it. Phone comes before password, and all are
    /// strings, so a swapped pair would still compile.
    /// </summary>
    private static void Fill(UserRegHelper h, string name, string phone, string password, string? password2 = null)
    {
        h.name!.text = name;
        h.phone_number!.text = phone;
        h.password!.text = password;
        h.password2!.text = password2 ?? password;
    }

    /// <summary>
    /// The whole way for an unknown address. The values pass the length checks: the name has 8
    /// characters, the phone number 9 and the password 10, against minimums of 6, 9 and 8.
    /// </summary>
    [Fact]
    public void A_new_user_registers_in_three_steps_and_is_logged_in_without_another_tap()
    {
        OpenLoginPanel();
        Click("RegisterLink");
        Assert.True(Shown(Page("EmailPage")));
        Assert.False(Shown(Logic.m_RegistrationField));
        var email = NewEmail();

        Steps.email!.text = email;
        Steps.SendRegisterUserEmail();
        Assert.False(Steps.email.interactable); // locked while the request is out
        WaitShown("CodePage");
        // The answer unlocks the first page again although the second is now shown, so going back
        // to it would not meet a dead field.
        Assert.True(Steps.email.interactable && Steps.emailSubmitButton!.interactable);

        Steps.code!.text = Server.Server.GetLatestMailedCode(email)!;
        Steps.SendRegisterUserConfirmEmail();
        WaitShown("DetailsPage");
        // For an address without an account the header stays the registration one and no name is
        // filled in. An existing account differs in both.
        Assert.Equal("REGISTRATION_HEADER", Steps.HeaderKey);
        Assert.Equal("", Steps.name!.text);

        Fill(Steps, "Kis Ádám", "301234567", "Jelszo-123");
        Steps.SendRegisterUserSetDetails();
        WaitForStatus(Logic.LOGGED_IN);
        // The server must have tied this device to the new account; the status alone would show
        // only the client's view.
        Assert.Equal(email, Server.Server.GetDeviceUser(DeviceId));
        Assert.False(Shown(Page("RegCanvas")));
        // Success empties the fields of the three-page way, passwords and code included, and the
        // login panel's password field as well, so nothing typed remains for the next user of the
        // screen.
        Assert.All(new[] { Steps.email, Steps.code, Steps.name, Steps.password, Steps.password2, Steps.phone_number }, f => Assert.Equal("", f!.text));
        Assert.Equal("", Logic.m_PasswordText!.text);
    }

    /// <summary>
    /// Calls no submit method: the text goes to whatever field has the focus and Enter sends the
    /// page, so the test fails if a page opens without its focus or Enter is not connected.
    /// </summary>
    [Fact]
    public void The_keyboard_alone_goes_through_the_three_steps()
    {
        OpenLoginPanel();
        Click("RegisterLink");
        var email = NewEmail();
        Assert.Same(Steps.email, EventSystem.focused); // each page opens with the caret in its first field
        EventSystem.TypeText(email);
        EventSystem.PressEnter();
        WaitShown("CodePage");
        Assert.Same(Steps.code, EventSystem.focused);
        EventSystem.TypeText(Server.Server.GetLatestMailedCode(email)!);
        EventSystem.PressEnter();
        WaitShown("DetailsPage");
        Assert.Same(Steps.name, EventSystem.focused);
        // The array order is the expected Tab order: name, phone, password, repeated password.
        foreach (var (text, field) in new[] { ("Kis Ádám", Steps.name), ("301234567", Steps.phone_number), ("Jelszo-123", Steps.password), ("Jelszo-123", Steps.password2) })
        {
            Assert.Same(field, EventSystem.focused); // Tab goes down the page
            EventSystem.TypeText(text);
            // No Tab after the last field, because Enter has to be pressed while the repeated
            // password still has the focus.
            if (field != Steps.password2) EventSystem.PressTab();
        }
        EventSystem.PressEnter();
        WaitForStatus(Logic.LOGGED_IN);
        Assert.Equal(email, Server.Server.GetDeviceUser(DeviceId));
    }

    [Fact]
    public void The_back_key_closes_the_panel_back_to_the_login_panel()
    {
        OpenLoginPanel();
        Click("RegisterLink");
        Assert.True(Shown(Page("RegCanvas")));
        EventSystem.PressBack();
        Host.RunFrames(2);
        Assert.False(Shown(Page("RegCanvas")));
        Assert.True(Shown(Logic.m_RegistrationField));
    }

    /// <summary>
    /// The lost-password way uses the same three pages. The header changes from
    /// LOST_PASSWORD_HEADER to MODIFY_USER_DATA_HEADER once the code is confirmed and the server
    /// has sent the account's details.
    /// </summary>
    [Fact]
    public void An_existing_account_gets_the_modify_title_its_details_and_a_new_password()
    {
        var email = NewEmail();
        Server.Server.CreateUser(email, "Old-pass-1", "teledermatology");
        OpenLoginPanel();
        Click("LostPasswordLink");
        Assert.Equal("LOST_PASSWORD_HEADER", Steps.HeaderKey);
        Assert.False(Shown(Page("SingleFormLink"))); // the single form only creates accounts

        Steps.email!.text = email;
        Steps.SendRegisterUserEmail();
        WaitShown("CodePage");
        Steps.code!.text = Server.Server.GetLatestMailedCode(email)!;
        Steps.SendRegisterUserConfirmEmail();
        WaitShown("DetailsPage");
        Assert.Equal("MODIFY_USER_DATA_HEADER", Steps.HeaderKey);
        Assert.Equal("Test User", Steps.name!.text);

        // The name is left as the server sent it; only the password pair and the phone number are
        // entered before the details go out.
        Steps.password!.text = Steps.password2!.text = "New-pass-22";
        Steps.phone_number!.text = "301234567";
        Steps.SendRegisterUserSetDetails();
        WaitForStatus(Logic.LOGGED_IN);
        Assert.Equal(email, Server.Server.GetDeviceUser(DeviceId));
    }

    [Fact]
    public void A_wrong_code_is_told_and_the_page_stays_open_to_correct_it()
    {
        var email = RegisterUpToTheCodePage();

        // Eleven characters pass the ten-character check, so the code really goes to the server
        // and the mismatch is its answer, not a local refusal.
        Steps.code!.text = "WRONGCODE99";
        // With the focus taken away first, the later focus check proves that the failure handler
        // put it back into the code field.
        EventSystem.SetFocus(null); // the button was clicked
        Steps.SendRegisterUserConfirmEmail();
        WaitToast("CODE_MISMATCH");
        Assert.True(Steps.code.interactable && Steps.codeSubmitButton!.interactable);
        Assert.Same(Steps.code, EventSystem.focused); // typing corrects it at once
        Assert.False(Steps.LooksValid(Steps.code));
        Assert.True(Shown(Page("CodePage")));

        // The mailed code must still work after one wrong try, without asking for a new one.
        Steps.code.text = Server.Server.GetLatestMailedCode(email)!;
        Steps.SendRegisterUserConfirmEmail();
        WaitShown("DetailsPage");
    }

    [Theory]
    [InlineData(@"kutivex://\S+")]
    [InlineData(@"http://\S+\?l=code/\S+")] // the app-link form, for mail programs that open only web addresses
    public void The_link_in_the_registration_mail_opens_the_code_page_and_checks_the_code(string form)
    {
        var email = RegisterUpToTheCodePage();
        var mail = Server.Server.GetLatestMailText(email)!;
        // The pattern runs up to the next white space. Match gives an empty Value when nothing
        // fits, so the next check is what proves that the mail holds this form of link.
        var link = Regex.Match(mail, form).Value;
        Assert.NotEqual("", link);
        Click("CloseButton");
        Assert.False(Shown(Page("RegCanvas")));

        // As a second start hands it over: the code page opens filled in and the code is checked at once.
        DeeplinkHandler.OnDeeplink(link);
        // No frame is run between the link and this check: the panel opens within the call. Only
        // the check of the code needs the server and a wait.
        Assert.True(Shown(Page("RegCanvas")));
        Assert.Equal(email, Steps.email!.text);
        WaitShown("DetailsPage");
        // The code arrived inside a link, and handling the link must not write it to the log.
        Assert.DoesNotContain(Server.Server.GetLatestMailedCode(email)!, AllLogText());
    }

    [Fact]
    public void A_link_that_comes_while_another_screen_is_open_waits_for_the_start_screen()
    {
        var email = NewEmail();
        // This code was never mailed. The test needs only the code page with the address filled
        // in, not an accepted code.
        var link = App.Main.RegistrationLink.SchemeLink(email, "ABCDEFGHJK23");
        DeeplinkHandler.OnDeeplink(link); // no start screen yet
        Assert.Equal(LocalizationManager.Get("REG_LINK_WAITS"), Host.Platform.LastToast);
        OpenSplash();
        Assert.True(Host.RunUntil(() => Shown(Page("CodePage")), 10));
        Assert.Equal(email, Steps.email!.text);
    }

    /// <summary>
    /// A null toastKey means that the link is only noted in the log, while a code link with an
    /// unusable payload is told to the user. In both cases the panel stays closed.
    /// </summary>
    [Theory]
    [InlineData("kutivex://code/bm90IGpzb24", "REG_LINK_INVALID")]
    [InlineData("kutivex://buycode/123", null)]
    public void A_broken_or_unknown_link_opens_nothing(string link, string? toastKey)
    {
        OpenLoginPanel();
        DeeplinkHandler.OnDeeplink(link);
        Host.RunFrames(2);
        Assert.False(Shown(Page("RegCanvas")));
        if (toastKey != null) Assert.Equal(LocalizationManager.Get(toastKey), Host.Platform.LastToast);
        else Assert.Contains("deeplink ignored", AllLogText());
    }

    [Fact]
    public void The_single_form_registers_and_logs_in_at_the_shortest_allowed_values()
    {
        OpenLoginPanel();
        Click("RegisterLink");
        Click("SingleFormLink");
        Assert.True(Shown(Page("SingleForm")));
        var email = NewEmail();
        Single.email!.text = email;
        Fill(Single, "Ab Cde", "123456789", "12345678"); // exactly 6, 9 and 8 characters
        Single.SubmitForm();
        // The button is locked within the submit call itself, so a second tap cannot send the form
        // twice. It is open again after the login.
        Assert.False(Single.submitButton!.interactable);
        WaitForStatus(Logic.LOGGED_IN);
        Assert.Equal(email, Server.Server.GetDeviceUser(DeviceId));
        Assert.True(Single.submitButton.interactable);
    }

    [Fact]
    public void The_single_form_keeps_the_values_of_an_already_registered_address()
    {
        OpenLoginPanel();
        Click("RegisterLink");
        Click("SingleFormLink");
        // The account is made directly on the server before the form is sent, so the refusal comes
        // from the server and not from a check in the form.
        var taken = NewEmail();
        Server.Server.CreateUser(taken, "Password-0", "teledermatology");
        Single.email!.text = taken;
        Fill(Single, "Someone Else", "301234567", "Password-1");
        Single.SubmitForm();
        WaitToast("EMAIL_ALREADY_REGISTERED");
        Assert.False(Single.LooksValid(Single.email));
        Assert.Equal("Someone Else", Single.name!.text);
        Assert.True(Single.email.interactable && Single.submitButton!.interactable);
    }

    /// <summary>
    /// The rows fix the order of the checks: name, e-mail, password length, equal passwords, phone.
    /// In the second row everything is wrong and only the name is told; in the fifth the passwords
    /// differ and the phone has 8 characters, yet the password toast wins. Changing the order in
    /// the form changes these results.
    /// </summary>
    [Theory]
    [InlineData("Abcde", "a@mail.example.com", "12345678", "12345678", "123456789", "USER_REG_NAME_ALERT")]
    [InlineData("Abcde", "not an address", "1", "2", "3", "USER_REG_NAME_ALERT")]
    [InlineData("Abcdef", "a@mail.example.info", "12345678", "12345678", "123456789", "USER_REG_EMAIL_ALERT")]
    [InlineData("Abcdef", "a@mail.example.com", "1234567", "1234567", "123456789", "REG_FORM_PASSWORD_REQUIREMENTS")]
    [InlineData("Abcdef", "a@mail.example.com", "12345678", "12345679", "12345678", "USER_REG_PASSWORD_DIFF_ALERT")]
    [InlineData("Abcdef", "a@mail.example.com", "12345678", "12345678", "12345678", "USER_REG_PHONE_ALERT")]
    public void The_first_failing_check_is_the_one_toast_and_nothing_is_sent(string name, string email, string pw, string pw2, string phone, string key)
    {
        OpenLoginPanel();
        Single.email!.text = email;
        // The rows list the passwords before the phone, but Fill takes the phone first.
        Fill(Single, name, phone, pw, pw2);
        Host.Platform.ClearToasts();
        Single.SubmitForm();
        // Assert.Single fails on no toast as well as on two, and hands back the one there is. The
        // toasts were cleared just before the submit, so earlier ones do not count.
        Assert.Equal(LocalizationManager.Get(key), Assert.Single(Host.Platform.Toasts).text);
        Assert.True(Single.submitButton!.interactable);
        Assert.False(Server.Server.UserExists(email));
    }

    [Theory]
    [InlineData("123456789", false)]
    [InlineData("1234567890", true)]
    public void A_code_needs_ten_characters(string code, bool ok)
    {
        OpenLoginPanel();
        Steps.code!.text = code;
        Assert.Equal(ok, Steps.CheckCode());
        // CheckCode also marks the field, so its look must agree with the returned result on both
        // sides of the limit.
        Assert.Equal(ok, Steps.LooksValid(Steps.code));
    }

    [Theory]
    [InlineData("name@mail.example.com", true)]
    [InlineData("anyone@dept.faculty.university.example.hu", true)]
    [InlineData("first.last-x@example.de", true)]
    [InlineData("a@b.co", true)]
    [InlineData("a@b.info", false)] // the last label keeps its 2 or 3 characters
    [InlineData("a@b", false)]
    [InlineData("a b@c.com", false)]
    [InlineData("@c.com", false)]
    public void Email_addresses_with_long_inner_labels_pass(string email, bool ok) => Assert.Equal(ok, UserRegHelper.IsEmail(email));

    [Fact]
    public void A_success_answer_without_its_data_reads_as_an_account_without_details()
    {
        RegisterUpToTheCodePage();
        // The fault replaces the answer to the confirm request, so the code below need not be the
        // mailed one. It must only be long enough to be sent.
        Server.AddFault("registerUserConfirmEmail", "bare");
        Steps.code!.text = "ABCDEFGHJK23";
        Steps.SendRegisterUserConfirmEmail();
        WaitShown("DetailsPage");
        Assert.Equal("REGISTRATION_HEADER", Steps.HeaderKey);
        Assert.Equal("", Steps.name!.text);
        Assert.True(Steps.code.interactable && Steps.codeSubmitButton!.interactable);
    }

    [Fact]
    public void A_failed_request_is_a_network_error_and_unlocks_the_step()
    {
        OpenLoginPanel();
        Click("RegisterLink");
        // Faults are set by request name before the submit that is to meet them.
        Server.AddFault("registerUserEmail", "drop");
        Steps.email!.text = NewEmail();
        Steps.SendRegisterUserEmail();
        WaitToast("NETWORK_ERROR");
        Assert.True(Steps.email.interactable && Steps.emailSubmitButton!.interactable);

        // A body that is not JSON takes the same way in the single form.
        Server.AddFault("registerUser", "garbage");
        Single.email!.text = NewEmail();
        Fill(Single, "Abcdef", "123456789", "12345678");
        // The first half left the same NETWORK_ERROR toast; without clearing it, the wait below
        // could end before the second answer came.
        Host.Platform.ClearToasts();
        Single.SubmitForm();
        WaitToast("NETWORK_ERROR");
        Assert.True(Single.submitButton!.interactable);
    }
}
