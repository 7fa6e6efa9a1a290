/*
 * Covers the older API calls next to APIv2: registration in three steps or one, one-time
 * passwords, server addresses, the user agent and the stored questionnaire switches. The
 * registration steps go through Signed, which runs one call to its end and checks that it called
 * back once. They depend on each other, since the code mailed by the first step is needed by the
 * next two. The remaining tests change settings, preferences or platform values first and then
 * read the API's static members.
 */
using App.API;
using App.API.ResponseObjects;
using App.Main;
using Engine.Storage;
using ReferenceServer.Data;

namespace Integration.Tests.Api;

[Collection(ApiCollection.Name)]
public class LegacyTests : ApiTestBase
{
    public LegacyTests(ServerFixture server) : base(server) { }

    /// <summary>
    /// Runs one call that has separate success and error callbacks and returns whichever came. Both
    /// raise the same counter, so success followed by an error would be caught too. errorCalled is
    /// kept because the error callback may be given null, which would otherwise look like no error.
    /// </summary>
    private (RegisterUserResponse? ok, Response? error, bool errorCalled) Signed(Action<Action<RegisterUserResponse>, Action<Response?>> start)
    {
        RegisterUserResponse? ok = null;
        Response? error = null;
        var calls = 0;
        var errorCalled = false;
        start(r => { ok = r; calls++; }, e => { error = e; errorCalled = true; calls++; });
        Assert.True(Host.RunUntil(() => calls > 0, 30));
        // Ten more frames after the first callback give a wrongly repeated one the chance to
        // appear before the count is checked.
        Host.RunFrames(10);
        Assert.Equal(1, calls);
        return (ok, error, errorCalled);
    }

    [Fact]
    public void Registration_in_three_steps_signs_the_device_in()
    {
        const string email = "three.steps@example.org";
        const string password = "Three-Steps-Secret-1";
        var (sent, _, _) = Signed((ok, err) => API.RegisterUserEmail(email, "teledermatology", ok, err));
        Assert.NotNull(sent);

        // A wrong code is refused with a reason but does not spoil the registration: the right
        // code is still accepted afterwards.
        var (_, mismatch, _) = Signed((ok, err) => API.RegisterUserConfirmEmail(email, "WRONGCODE", ok, err));
        Assert.Equal("CODE_MISMATCH", mismatch!.error);

        // Read straight from the server in place of a mailbox; it exists because the first step
        // has succeeded.
        var code = Server.Server.GetLatestMailedCode(email)!;
        var (confirmed, _, _) = Signed((ok, err) => API.RegisterUserConfirmEmail(email, code, ok, err));
        Assert.NotNull(confirmed);

        var (done, _, _) = Signed((ok, err) => API.RegisterUserSetDetails(email, code, "Three Steps", "+3612345678", password, ok, err));
        Assert.NotNull(done);
        // The last step also ties this device to the new account, before any login has been made.
        Assert.Equal(email, Server.Server.GetDeviceUser(DeviceId));

        // The new account logs in with the password it was given; the password is nowhere in the log.
        var (loggedIn, _) = Call<(bool, Response?)>(cb => APIv2.Login(email, password, (s, r) => cb((s, r))));
        Assert.True(loggedIn);
        Assert.DoesNotContain(password, AllLogText());
    }

    [Fact]
    public void One_step_registration_with_a_signed_token()
    {
        var data = new RegisterUserData { deviceID = DeviceId, name = "One Step", email = "one.step@example.org", password = "One-Step-Secret-2", phone_number = "+36" };
        var answer = Call<Response>(cb => API.RegisterUser(cb, API.JWTEncodeObject(data)));
        Assert.Equal("SUCCESS", answer.response);

        // The same data sent again is refused through the same callback; this call has no separate
        // error path, so only the response text tells the two outcomes apart.
        var again = Call<Response>(cb => API.RegisterUser(cb, API.JWTEncodeObject(data)));
        Assert.Equal("EMAIL_ALREADY_REGISTERED", again.response);
        Assert.DoesNotContain("One-Step-Secret-2", AllLogText());
    }

    [Fact]
    public void One_step_registration_without_network_reports_NETWORK_ERROR()
    {
        Server.AddFault("registerUser", "status", status: 502);
        var answer = Call<Response>(cb => API.RegisterUser(cb, "token"));
        Assert.Equal("NETWORK_ERROR", answer.response);
        // The HTTP status is kept in the code beside the general error text.
        Assert.Equal(502, answer.code);
    }

    [Fact]
    public void One_time_password_for_a_signed_in_device()
    {
        Login(DemoData.TELEDERMATOLOGY);
        var password = Call<string>(cb => API.GetOneTimePassword(cb));
        Assert.False(string.IsNullOrEmpty(password));
    }

    [Fact]
    public void One_time_password_refused_goes_to_the_error_callback_only()
    {
        var got = new List<string>();
        var errors = new List<string>();
        // No Login comes first, so the server does not know this device as signed in and refuses.
        API.GetOneTimePassword(got.Add, errors.Add);
        Assert.True(Host.RunUntil(() => errors.Count > 0, 30));
        Host.RunFrames(10);
        Assert.Empty(got);
        Assert.Single(errors);

        // Without an error callback a refusal ends silently.
        API.GetOneTimePassword(got.Add);
        // The result is ignored on purpose: the wait is expected to run its full 3 seconds, and
        // the empty list afterwards is the check.
        Host.RunUntil(() => got.Count > 0, 3);
        Assert.Empty(got);
    }

    [Fact]
    public void Addresses_follow_the_stored_server_except_teledermatology_patients()
    {
        // Read before the preference is stored, to have the built-in address for comparison at the
        // end.
        var builtIn = BuildSettings.Current.ApiUrl;
        Assert.Equal(builtIn, API.BASE_URL);
        Assert.Equal(builtIn + "v2/user/get", APIv2.GetUrl("/user/get"));

        // Stored without a final slash, which BASE_URL adds, so paths can be appended directly.
        PlayerPrefs.SetString(PrefKeys.ApiUrl, "https://other.example.org/api");
        Assert.Equal("https://other.example.org/api/", API.BASE_URL);
        Assert.Equal(API.BASE_URL, API.PROJECT_BASE_URL);
        // The stored address is still set, yet PROJECT_BASE_URL returns to the built-in one once
        // the user's project is teledermatology.
        UserProjects.SetUserProjects("teledermatology");
        Assert.Equal(builtIn, API.PROJECT_BASE_URL);
    }

    [Fact]
    public void Without_the_signing_key_calls_fail_after_they_returned_and_patients_stay_on_the_device()
    {
        BuildSettings.Current.JwtSigningKey = "";
        var errors = new List<Response?>();
        API.RegisterUserEmail("nokey@example.org", "teledermatology", _ => Assert.Fail("no success without a key"), errors.Add);
        // Nothing may be reported while the call is still running: the failure comes in a later
        // frame, so a caller can finish its own setup before its callback is entered.
        Assert.Empty(errors);
        Assert.True(Host.RunUntil(() => errors.Count > 0, 5));
        Assert.Null(Assert.Single(errors));

        var (ok, id, uid) = Call<(bool, int, string)>(cb => API.CreateNewPatient((s, i, u) => cb((s, i, u)), new Patient { name = "Kept" }));
        // Creating a patient counts as a success here although nothing was sent: id -2 marks a
        // patient kept on the device, to be found by its uid.
        Assert.True(ok);
        Assert.Equal(-2, id);
        Assert.Contains(PatientList.GetOfflinePatientList(), p => p.UID == uid);
    }

    /// <summary>
    /// The user agent carries its own platform names, so "ios" becomes "IPhonePlayer", while
    /// GetAppPlatform returns the host's name unchanged.
    /// </summary>
    [Theory]
    [InlineData("android", "2.3.1", "Kutivex Android 2.3.1")]
    [InlineData("ios", "1.0", "Kutivex IPhonePlayer 1.0")]
    public void User_agent_names_the_platform_and_version(string platform, string version, string expected)
    {
        Host.Platform.PlatformName = platform;
        Host.Platform.AppVersion = version;
        Assert.Equal(expected, API.UserAgent());
        Assert.Equal(platform, API.GetAppPlatform());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("FALSE", false)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("1", true)]
    public void Stored_questionnaire_switches(string? stored, bool expected)
    {
        // For null neither preference is written, so that case tests the default, which is off.
        if (stored != null)
        {
            PlayerPrefs.SetString(PrefKeys.LargeQuestionnaire, stored);
            PlayerPrefs.SetString(PrefKeys.OwnUsePermitted, stored);
        }
        Assert.Equal(expected, API.LargeQuestionnaire);
        Assert.Equal(expected, API.OwnUsePermitted);
    }
}
