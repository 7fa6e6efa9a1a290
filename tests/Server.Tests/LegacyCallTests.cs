/*
 * Exercises the calls that carry their data in signed tokens: registration in one step and in
 * three, one-time passwords, and patient lists. The token travels in a header, a form field or the
 * query string, depending on the call. Most tests pair a genuine request with one signed by a
 * forged key and expect a 403 for the latter. They run against the shared fixture server, so each
 * makes new devices, and the registrations also make new e-mail addresses, to keep clear of one
 * another's data.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using ReferenceServer.Data;

namespace Server.Tests;

[Collection(ServerCollection.NAME)]
public sealed class LegacyCallTests(ServerFixture fixture)
{
    private TestClient Client => fixture.Client;

    /// <summary>
    /// Lowercase hex of the SHA-1 of the ASCII bytes, 40 characters long; a character outside ASCII
    /// would be hashed as a question mark.
    /// </summary>
    private static string Sha1Hex(string s) => Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(s)));

    /// <summary>
    /// Builds the same fields for genuine and forged requests, so that the signature is what
    /// decides between them.
    /// </summary>
    private static Dictionary<string, object?> Registration(string device, string email) => new()
    {
        ["deviceID"] = device, ["name"] = "Legacy Tester", ["email"] = email, ["password"] = "password-1", ["phone_number"] = "+36123456789",
    };

    [Fact]
    public async Task One_step_registration_accepts_signed_data_and_refuses_forged_or_repeated()
    {
        var device = TestClient.NewDevice();
        var email = $"reg-{Guid.NewGuid():N}@example.org";
        var (forgedStatus, forged) = await Client.PostForm("registerUser", [new("data", TestClient.Token(Registration(device, email), TestClient.ForgedKey))]);
        Assert.Equal(HttpStatusCode.Forbidden, forgedStatus);
        Assert.Equal("INVALID_SIGNATURE", (string?)forged!["error"]);
        // The refusal must also leave no account behind, or the genuine registration below would
        // be told that the address is taken.
        Assert.False(fixture.Server.UserExists(email));

        var (_, ok) = await Client.PostForm("registerUser", [new("data", Client.SignedToken(Registration(device, email)))]);
        Assert.Equal("SUCCESS", (string?)ok!["response"]);
        Assert.Equal(email, fixture.Server.GetDeviceUser(device));

        // A new device with the same address, so the answer can only be about the address. This
        // refusal arrives in "response", not in "error".
        var (_, again) = await Client.PostForm("registerUser", [new("data", Client.SignedToken(Registration(TestClient.NewDevice(), email)))]);
        Assert.Equal("EMAIL_ALREADY_REGISTERED", (string?)again!["response"]);
    }

    [Fact]
    public async Task Three_step_registration_with_the_mailed_code_creates_an_account_that_can_log_in()
    {
        var device = TestClient.NewDevice();
        var email = $"steps-{Guid.NewGuid():N}@example.org";
        var (_, step1) = await Client.PostSignedHeader("registerUserEmail", Client.SignedToken(new Dictionary<string, object?>
        {
            ["deviceID"] = device, ["device_id"] = device, ["email"] = email, ["project"] = "teledermatology", ["locale"] = "en",
        }));
        Assert.Equal("SUCCESS", (string?)step1!["status"]);
        // Takes the code from the server itself in place of a mailbox; the steps below depend on
        // it.
        var code = fixture.Server.GetLatestMailedCode(email)!;
        Assert.True(code.Length >= 10);

        // A wrong code must not use up the right one, which is accepted in the very next call.
        var (_, wrong) = await Client.PostSignedHeader("registerUserConfirmEmail", Client.SignedToken(new Dictionary<string, object?> { ["deviceID"] = device, ["email"] = email, ["code"] = "WRONGCODE00" }));
        Assert.Equal("CODE_MISMATCH", (string?)wrong!["error"]);
        var (_, step2) = await Client.PostSignedHeader("registerUserConfirmEmail", Client.SignedToken(new Dictionary<string, object?> { ["deviceID"] = device, ["email"] = email, ["code"] = code }));
        Assert.Equal("SUCCESS", (string?)step2!["status"]);
        // The address has no account yet, so there is no name to give back.
        Assert.Equal("", (string?)step2["data"]!["name"]);

        var details = new Dictionary<string, object?>
        {
            ["deviceID"] = device, ["email"] = email, ["code"] = code, ["name"] = "Step Tester", ["phone_number"] = "+36111111111", ["password"] = "new-password",
        };
        // Sends exactly the details that succeed just below, which shows that a forged call
        // neither sets them nor spends the code.
        var (forgedStatus, _) = await Client.PostSignedHeader("registerUserSetDetails", TestClient.Token(details, TestClient.ForgedKey));
        Assert.Equal(HttpStatusCode.Forbidden, forgedStatus);
        var (_, step3) = await Client.PostSignedHeader("registerUserSetDetails", Client.SignedToken(details));
        Assert.Equal("SUCCESS", (string?)step3!["status"]);
        // Setting the details consumes the code, so repeating the identical signed request is
        // refused.
        var (_, reuse) = await Client.PostSignedHeader("registerUserSetDetails", Client.SignedToken(details));
        Assert.Equal("NO_UNEXPIRED_CODE", (string?)reuse!["error"]);

        // Logging in from another device proves that the password was stored with the account, not
        // just acknowledged.
        await Client.LoginNewDevice(email, "new-password");
    }

    [Fact]
    public async Task One_time_password_needs_the_device_property_hash_and_a_known_device()
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY);
        // The client proves that it knows the device property text by sending its hash; the
        // expected text comes from the running server.
        var right = Sha1Hex(fixture.Server.DevicePropertyText);
        var (_, ok) = await Client.PostSignedHeader("getOneTimePassword", Client.SignedToken(new Dictionary<string, object?> { ["deviceID"] = device, ["device_property_hash"] = right }));
        // The result is read from the "code" field of the JSON body, separate from the HTTP
        // status.
        Assert.Equal(200, (int)ok!["code"]!);
        var otp = (string?)ok["one_time_password"];
        Assert.False(string.IsNullOrEmpty(otp));
        // The password opens the service web site once.
        var target = Convert.ToBase64String(Encoding.UTF8.GetBytes("/order"));
        // The target page is Base64 in the path ("/order" becomes "L29yZGVy"). It is escaped
        // because Base64 can contain characters, such as a slash, that would split the path.
        Assert.Equal(HttpStatusCode.OK, (await Client.Http.GetAsync($"web/setdeviceid/{otp}/{Uri.EscapeDataString(target)}")).StatusCode);
        // The same address a second time is refused, because the first visit used up the password.
        Assert.Equal(HttpStatusCode.Forbidden, (await Client.Http.GetAsync($"web/setdeviceid/{otp}/{Uri.EscapeDataString(target)}")).StatusCode);

        // From here one thing is wrong at a time: first the hash, then the device, then the
        // signature.
        var (_, badHash) = await Client.PostSignedHeader("getOneTimePassword", Client.SignedToken(new Dictionary<string, object?> { ["deviceID"] = device, ["device_property_hash"] = Sha1Hex("wrong!!") }));
        Assert.NotEqual(200, (int)badHash!["code"]!);
        Assert.Null((string?)badHash["one_time_password"]);
        var (_, unknown) = await Client.PostSignedHeader("getOneTimePassword", Client.SignedToken(new Dictionary<string, object?> { ["deviceID"] = "nobody", ["device_property_hash"] = right }));
        Assert.Equal("DEVICE_ID_NOT_FOUND", (string?)unknown!["error"]);
        var (status, _) = await Client.PostSignedHeader("getOneTimePassword", TestClient.Token(new Dictionary<string, object?> { ["deviceID"] = device, ["device_property_hash"] = right }, TestClient.ForgedKey));
        Assert.Equal(HttpStatusCode.Forbidden, status);
    }

    [Theory]
    [InlineData("registerUserEmail")]
    [InlineData("registerUserConfirmEmail")]
    [InlineData("registerUserSetDetails")]
    [InlineData("getOneTimePassword")]
    public async Task Signed_header_calls_refuse_missing_or_malformed_tokens(string path)
    {
        // An empty token, three parts that are not a token, and one that ends in a dot and so has
        // an empty signature part.
        foreach (var token in new[] { "", "not.a.token", "eyJhbGciOiJub25lIn0.eyJkZXZpY2VJRCI6IngifQ." })
        {
            var (status, body) = await Client.PostSignedHeader(path, token);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Equal("INVALID_SIGNATURE", (string?)body!["error"]);
        }
    }

    /// <summary>
    /// In the patient calls the deviceID field holds a signed token around the device id, not the
    /// bare id. Without a key argument it is signed with the server's own key.
    /// </summary>
    private string DeviceToken(string device, string? key = null) =>
        TestClient.Token(new Dictionary<string, object?> { ["deviceID"] = device }, key ?? fixture.Server.JwtSigningKey);

    [Fact]
    public async Task Patients_are_kept_per_device_and_a_repeated_offline_patient_keeps_its_id()
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_PLUS);
        // A second device of the same account, needed to show that lists are separated by device
        // and not by user.
        var other = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_PLUS);
        KeyValuePair<string, string>[] Fields(string token, string uid) =>
        [
            new("deviceID", token), new("name", "Kovács Anna"), new("patient_UID", uid), new("taj_number", "123456789"),
            new("date_of_birth", "1970-05-01"), new("city", "Budapest"), new("zip_code", "1085"), new("gender", "female"),
        ];
        var (_, created) = await Client.PostForm("newPatient", Fields(DeviceToken(device), "abcdef123456"));
        Assert.Equal("SUCCESS", (string?)created!["response"]);
        var id = (long)created["last_id"]!;
        // Sending the same patient_UID again from the same device, as a client that got no answer
        // might, must give back the first id.
        var (_, repeated) = await Client.PostForm("newPatient", Fields(DeviceToken(device), "abcdef123456"));
        Assert.Equal(id, (long)repeated!["last_id"]!);
        var (forgedStatus, _) = await Client.PostForm("newPatient", Fields(DeviceToken(device, TestClient.ForgedKey), "zzz"));
        Assert.Equal(HttpStatusCode.Forbidden, forgedStatus);

        var list = JsonNode.Parse(await Client.Http.GetStringAsync("getPatientList?deviceID=" + Uri.EscapeDataString(DeviceToken(device))))!;
        Assert.Equal(200, (int)list["code"]!);
        // Exactly one entry: the repeated call added no second patient, and the forged one added
        // none either.
        var patient = Assert.Single(list["response"]!.AsArray())!;
        Assert.Equal("Kovács Anna", (string?)patient["name"]);
        // Values sent as text come back as numbers: "1085" as 1085, and the year 1970 is taken
        // from "1970-05-01".
        Assert.Equal(1085, (int)patient["zip_code"]!);
        Assert.Equal(1970, (int)patient["year_of_birth"]!);
        var otherList = JsonNode.Parse(await Client.Http.GetStringAsync("getPatientList?deviceID=" + Uri.EscapeDataString(DeviceToken(other))))!;
        Assert.Empty(otherList["response"]!.AsArray());
        using var forged = await Client.Http.GetAsync("getPatientList?deviceID=" + Uri.EscapeDataString(DeviceToken(device, TestClient.ForgedKey)));
        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
    }
}
