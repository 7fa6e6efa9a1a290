/*
 * Drives the static APIv2 client against the collection's reference server and checks both sides:
 * client state through APIv2 and PlayerPrefs, server state through Server.Server. ApiTestBase
 * gives each test a new device and the start-up objects. Its Call helper turns a callback into a
 * return value by running frames, and fails unless exactly one callback comes. The server is
 * shared by the collection, so faults are cleared around each test, and the test that deletes an
 * account creates its own.
 */
using App.API;
using App.API.RequestObjects;
using App.API.ResponseObjects;
using App.Main;
using Engine.Storage;
using ReferenceServer.Data;

namespace Integration.Tests.Api;

/// <summary>
/// The collection shares one server and turns parallel runs off, which these tests need because
/// APIv2 keeps its state in static members.
/// </summary>
[Collection(ApiCollection.Name)]
public class APIv2Tests : ApiTestBase
{
    public APIv2Tests(ServerFixture server) : base(server) { }

    /// <summary>
    /// Packs the three callback arguments into a tuple. The last one separates a failed connection
    /// from a refusal by the server or by the client itself, which leaves it false.
    /// </summary>
    private (bool ok, Response<GetUserResponseData>? answer, bool networkError) GetUserData() =>
        Call<(bool, Response<GetUserResponseData>?, bool)>(cb => APIv2.GetUserData((s, r, n) => cb((s, r, n))));

    [Fact]
    public void Login_fetches_the_user_and_stores_what_the_app_needs()
    {
        GetUserResponseData? raised = null;
        // Subscribed before the login, because the event is raised in the course of it.
        APIv2.Instance!.GotUserData += u => raised = u;

        Login(DemoData.TELEDERMATOLOGY);

        Assert.NotNull(APIv2.LoggedInUser);
        // The event must hand out the very object that LoggedInUser holds, not a second copy.
        Assert.Same(APIv2.LoggedInUser, raised);
        Assert.Equal("teledermatology", APIv2.LoggedInUser!.project);
        Assert.True(UserProjects.teledermatology);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Registered, 0));
        Assert.True(PlayerPrefs.HasKey(PrefKeys.LargeQuestionnaire));
        Assert.True(PlayerPrefs.HasKey(PrefKeys.OwnUsePermitted));
        // Confirms the binding on the server as well, not just in the client's own state.
        Assert.Equal(DemoData.TELEDERMATOLOGY, Server.Server.GetDeviceUser(DeviceId));

        // No country was stored: the server's choice becomes the selected country once it is confirmed.
        Assert.True(Host.RunUntil(() => APIv2.GetSelectedCountryId() != "" && APIv2.SelectedCountry != null, 30));
        Assert.Equal(APIv2.LoggedInUser.country_id, APIv2.GetSelectedCountryId());
        Assert.Equal(APIv2.GetSelectedCountryId(), APIv2.SelectedCountry!.id);
    }

    [Fact]
    public void Login_of_an_already_registered_device_succeeds_even_when_the_user_data_then_fails()
    {
        Login(DemoData.WOUND);
        // The device is already bound to this account, and the helper asserts that logging in
        // again still succeeds.
        Login(DemoData.WOUND);
        Assert.Equal("wound", APIv2.LoggedInUser!.project);

        // Makes the user data request answer 500 while the login request itself stays intact. The
        // check is inside the Login helper, which fails if the callback reports false.
        Server.AddFault("v2/user/get", "status", status: 500);
        Login(DemoData.WOUND);
    }

    [Fact]
    public void Wrong_password_is_a_refusal_with_the_servers_reason()
    {
        var (ok, answer) = Call<(bool, Response?)>(cb => APIv2.Login(DemoData.WOUND, "wrong-password", (s, r) => cb((s, r))));
        Assert.False(ok);
        Assert.Equal("INVALID_CREDENTIALS", answer!.error);
        // A refused login must not leave the device marked as registered.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Registered));
    }

    [Fact]
    public void User_data_of_an_unknown_device_is_refused_and_clears_the_user()
    {
        // Stored beforehand so that its removal can be seen; on a new device the key would be
        // missing anyway.
        PlayerPrefs.SetString(PrefKeys.LargeQuestionnaire, "TRUE");
        var (ok, answer, networkError) = GetUserData();
        Assert.False(ok);
        // The server did answer, so this counts as a refusal and not as a network error.
        Assert.False(networkError);
        Assert.Equal("DEVICE_ID_NOT_FOUND", answer!.error);
        Assert.Null(APIv2.LoggedInUser);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.LargeQuestionnaire));
    }

    [Fact]
    public void A_user_in_both_projects_is_refused_locally()
    {
        // The result is dropped on purpose: the refusal under test comes from the user data call
        // that follows.
        Call<(bool, Response?)>(cb => APIv2.Login(DemoData.MIXED, DemoData.PASSWORD, (s, r) => cb((s, r))));
        var (ok, answer, networkError) = GetUserData();
        Assert.False(ok);
        Assert.False(networkError);
        // This code marks a refusal made by the client after it has looked at the answer, so
        // neither project's settings may be stored.
        Assert.Equal("LOCAL_ERROR", answer!.error);
        Assert.Null(APIv2.LoggedInUser);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.LargeQuestionnaire));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.OwnUsePermitted));
    }

    [Fact]
    public void Obsolete_version_reaches_the_version_notice_and_still_calls_back()
    {
        var notices = 0;
        APIv2.VersionObsolete += () => notices++;
        // Set before the first request, so that both calls below are made as the old version.
        Host.Platform.AppVersion = "0.0.9";

        var (ok, answer) = Call<(bool, Response?)>(cb => APIv2.Login(DemoData.WOUND, DemoData.PASSWORD, (s, r) => cb((s, r))));
        Assert.False(ok);
        Assert.Equal("OBSOLETE_VERSION", answer!.error);
        var (userOk, userAnswer, _) = GetUserData();
        Assert.False(userOk);
        Assert.Equal("OBSOLETE_VERSION", userAnswer!.error);

        // The login and the user data call each raise the notice once, which makes two, and both
        // still reach their callbacks.
        Assert.Equal(2, notices);
        Assert.True(APIv2.IsVersionObsolete);
    }

    [Fact]
    public void Countries_and_the_selected_country()
    {
        Login(DemoData.TELEDERMATOLOGY);
        var (ok, countries) = Call<(bool, AvailableCountriesResponse?)>(cb => APIv2.GetAvailableCountries((s, r) => cb((s, r))));
        Assert.True(ok);
        Assert.Contains("hu", countries!.data!.Keys);
        Assert.DoesNotContain("at", countries.data.Keys);
        // The list passed to the callback is also the one kept for later use.
        Assert.Same(countries.data, APIv2.AvailableCountries);

        // Login starts fetching the country in the background. Waiting for it here keeps a late
        // answer from replacing the selection while the test compares it.
        Assert.True(Host.RunUntil(() => APIv2.SelectedCountry != null, 30));
        var before = APIv2.SelectedCountry;
        Country<PatientIdentificationMethod[]>? seenInCallback = null;
        // Reads the selection inside the callback, since the order matters: callers still see the
        // old country there, and "de" takes its place only after the callback has returned.
        var (found, de) = Call<(bool, GetCountryResponse?)>(cb => APIv2.GetCountry("de", (s, r) => { seenInCallback = APIv2.SelectedCountry; cb((s, r)); }));
        Assert.True(found);
        Assert.Equal("KVNR", de!.data!.patient_identification_methods_allowed![0].method_name);
        Assert.Same(before, seenInCallback);
        Assert.Equal("de", APIv2.SelectedCountry!.id);

        var (missing, refusal) = Call<(bool, GetCountryResponse?)>(cb => APIv2.GetCountry("zz", (s, r) => cb((s, r))));
        Assert.False(missing);
        Assert.Equal("COUNTRY_NOT_FOUND", refusal!.error);
        // A failed lookup leaves the previous selection in place.
        Assert.Equal("de", APIv2.SelectedCountry.id);
    }

    [Fact]
    public void Selected_country_is_stored_only_when_the_server_confirms_it()
    {
        PlayerPrefs.SetString(APIv2.SELECTED_COUNTRY_ID, "hu");
        // The server refuses "at", so the stored "hu" must survive; the accepted "de" then
        // replaces it.
        Assert.False(Call<bool>(cb => APIv2.SetSelectedCountryId("at", cb)));
        Assert.Equal("hu", APIv2.GetSelectedCountryId());
        Assert.True(Call<bool>(cb => APIv2.SetSelectedCountryId("de", cb)));
        Assert.Equal("de", APIv2.GetSelectedCountryId());
    }

    [Fact]
    public void Institution_list_for_an_examination_type()
    {
        Login(DemoData.TELEDERMATOLOGY);
        // Overrides the country from the login, so the list is requested for "hu".
        PlayerPrefs.SetString(APIv2.SELECTED_COUNTRY_ID, "hu");
        var (ok, list) = Call<(bool, HCI[]?)>(cb => APIv2.GetAvailableHCIs(0, 1085, "dermatology", (s, l) => cb((s, l))));
        Assert.True(ok);
        Assert.NotEmpty(list!);
        // Compares ids in order, so the cached list must match the delivered one in sequence as
        // well as in content.
        Assert.Equal(list!.Select(h => h.GetId()), APIv2.LatestHCIs.Select(h => h.GetId()));
        Assert.DoesNotContain(list!, h => h.GetName() == "Demo Hautklinik Berlin");
    }

    /// <summary>
    /// Without the all-locations flag, zip 0 becomes null and 1085 becomes "1085". With the flag
    /// the zip is "*", whatever number was passed.
    /// </summary>
    public static TheoryData<int, int, bool, string?, int, string?> HciRequestCases => new()
    {
        // patient id, zip, all locations, birth year → patient_id, patient_zip
        { 0, 0, false, null, 0, null },
        { 7, 1085, false, "1980", 7, "1085" },
        { 7, 1085, true, null, 7, "*" },
        { 0, 0, true, null, 0, "*" },
    };

    [Theory]
    [MemberData(nameof(HciRequestCases))]
    public void Institution_request_fields(int patientId, int zip, bool all, string? birthYear, int expectedId, string? expectedZip)
    {
        PlayerPrefs.SetString(APIv2.SELECTED_COUNTRY_ID, "hu");
        // Only builds the request object, so no login is needed; the country comes from the stored
        // preference.
        var r = APIv2.HCIsRequest(patientId, zip, "melanoma_screening", all, birthYear);
        Assert.Equal(expectedId, r.patient_id);
        Assert.Equal(expectedZip, r.patient_zip);
        Assert.Equal(birthYear, r.patient_birth_year);
        Assert.Equal(["open"], r.status!);
        Assert.Equal(["public"], r.type!);
        Assert.Equal(["melanoma_screening"], r.examination_types!);
        // The type travels in the plural list, so the single field has to stay empty.
        Assert.Null(r.examination_type);
        Assert.Equal("hu", r.country_id);
        Assert.Equal("hu", r.country);
        Assert.Equal(1, r.debug_verbose);
    }

    [Fact]
    public void The_device_counts_as_registered_when_the_user_data_callback_runs()
    {
        Login(DemoData.WOUND);
        // Login has already set this key. Deleting it means that only the next call can bring it
        // back.
        PlayerPrefs.DeleteKey(PrefKeys.Registered);
        // The key is read within the callback, so setting it afterwards would fail the test.
        var registeredInCallback = Call<bool>(cb => APIv2.GetUserData((_, _, _) => cb(PlayerPrefs.HasKey(PrefKeys.Registered))));
        Assert.True(registeredInCallback);
    }

    [Fact]
    public void Deregistration_code_then_a_wrong_and_the_right_code()
    {
        // An account of its own: the demo accounts are shared by the other tests of the collection.
        var email = "deregister." + Guid.NewGuid().ToString("N")[..8] + "@test.kutivex";
        // Created directly on the server, since this test ends by deleting the account.
        Server.Server.CreateUser(email, DemoData.PASSWORD, "teledermatology");
        Login(email);
        var (sent, codeAnswer) = Call<(bool, DeregisterConfirmationCodeResponse?)>(cb => APIv2.DeregisterConfirmationCode((s, r) => cb((s, r))));
        Assert.True(sent);
        Assert.True(codeAnswer!.remaining_time > 0);
        var code = Server.Server.GetLatestMailedCode(email)!;

        // Guarantees a mismatch: if the mailed code happens to be "000000", "111111" is sent
        // instead.
        var wrong = code == "000000" ? "111111" : "000000";
        var (refused, mismatch) = Call<(bool, Response?)>(cb => APIv2.DeregisterUser(wrong, (s, r) => cb((s, r))));
        Assert.False(refused);
        Assert.Equal("CODE_MISMATCH", mismatch!.error);

        // A fresh code, then the one that was mailed.
        Call<(bool, DeregisterConfirmationCodeResponse?)>(cb => APIv2.DeregisterConfirmationCode((s, r) => cb((s, r))));
        // Read again because another code has been requested since the first one was read.
        code = Server.Server.GetLatestMailedCode(email)!;
        var (done, _) = Call<(bool, Response?)>(cb => APIv2.DeregisterUser(code, (s, r) => cb((s, r))));
        Assert.True(done);
        Assert.False(Server.Server.UserExists(email));
    }

    [Fact]
    public void Logout_unbinds_the_device_and_a_second_logout_is_refused()
    {
        Login(DemoData.WOUND_BASIC);
        Assert.True(Call<bool>(cb => APIv2.Logout(cb)));
        // The server must have dropped the binding, which is why the second logout has nothing to
        // end and is refused.
        Assert.Null(Server.Server.GetDeviceUser(DeviceId));
        Assert.False(Call<bool>(cb => APIv2.Logout(cb)));
        // The refused logout also has to show the user a message, not just report false.
        Assert.Contains(Host.Platform.Toasts, t => t.text.StartsWith("API Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_to_questions_that_do_not_exist_are_refused()
    {
        Login(DemoData.TELEDERMATOLOGY);
        // No question has this id, so the server's refusal must arrive as false.
        Assert.False(Call<bool>(cb => APIv2.UploadAdditionalAnswers([new AdditionalQuestionAnswer { id = 987654, answer_text = "x" }], cb)));
    }

    [Fact]
    public void Inference_of_an_unknown_case_reaches_the_callback_with_the_refusal()
    {
        Login(DemoData.WOUND);
        // This callback has no success flag, so the refusal can be read only from the answer's
        // error field.
        var answer = Call<InferResponse>(cb => APIv2.RequestInfer(424242, cb));
        Assert.Equal("CASE_NOT_FOUND", answer.error);
    }
}
