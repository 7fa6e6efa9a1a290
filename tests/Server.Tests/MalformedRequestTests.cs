/*
 * Sends the shared server requests that are properly sealed, signed or encrypted but hold a value
 * of the wrong JSON type or text that is not valid Unicode, and expects a 400 with a fixed error
 * code. Two theories take rows of call, member and raw JSON: one goes through TestClient.V2, the
 * other rewrites the payload of a signed token. The third theory encrypts a form written as text
 * and also checks that the server's number of cases has not moved.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using ReferenceServer.Data;

namespace Server.Tests;

/// <summary>A value of the wrong shape is the sender's fault: a 400 that names it, never a 500 a client would retry.</summary>
[Collection(ServerCollection.NAME)]
public sealed class MalformedRequestTests(ServerFixture fixture)
{
    private TestClient Client => fixture.Client;

    public static TheoryData<string, string, string> WrongShapes => new()
    {
        // call, member, its value as JSON
        { "/auth/login", "device_id", "[\"a\"]" },
        { "/auth/login", "password", "{\"x\":1}" },
        { "/auth/login", "email", "[]" },
        { "/auth/logout", "device_id", "[\"a\"]" },
        { "/user/get", "device_id", "{\"x\":1}" },
        { "/hci/list", "device_id", "[\"a\"]" },
        { "/hci/list", "examination_types", "{\"x\":1}" },
        { "/localization/get_country", "id", "[\"hu\"]" },
        { "/user/deregister_send_confirmation_code", "device_id", "[\"a\"]" },
        { "/user/deregister", "code", "{\"x\":1}" },
        { "/case/upload/answers", "answers", "\"text\"" },
        { "/model/infer", "case_id", "[1]" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public async Task A_member_of_the_wrong_shape_in_a_call_is_a_400_naming_it(string path, string member, string value)
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_FREE);
        // The later entry wins when the member is device_id: ["a"] then replaces the good id, and
        // V2 leaves it there because it fills in device_id only when it is missing. For other
        // members the request carries the id of a device that is signed in.
        var request = new JsonObject { ["device_id"] = device, [member] = JsonNode.Parse(value) };
        var (status, answer) = await Client.V2(path, device, request);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("INVALID_REQUEST", (string?)answer["error"]);
        Assert.Contains(member, (string?)answer["message"]);
    }

    public static TheoryData<string, string, string> WrongShapesInTokens => new()
    {
        // call (token in the form's "data" or in the signed header), member, value as JSON
        { "registerUser", "password", "{\"x\":1}" },
        { "registerUser", "deviceID", "[\"a\"]" },
        { "registerUserEmail", "email", "[\"a@b.c\"]" },
        { "registerUserConfirmEmail", "code", "{\"x\":1}" },
        { "registerUserSetDetails", "password", "{\"x\":1}" },
        { "getOneTimePassword", "device_property_hash", "[\"x\"]" },
    };

    [Theory]
    [MemberData(nameof(WrongShapesInTokens))]
    public async Task A_member_of_the_wrong_shape_in_a_signed_token_is_a_400_naming_it(string path, string member, string value)
    {
        // Gives usable values for the members that most rows replace; device_property_hash is not
        // among them and is added by its own row. The fresh device and e-mail keep rows from
        // colliding on the shared server.
        var payload = new Dictionary<string, object?>
        {
            ["deviceID"] = TestClient.NewDevice(), ["email"] = $"shape-{Guid.NewGuid():N}@example.org", ["password"] = "password-1", ["code"] = "ABC",
        };
        var token = Client.SignedToken(payload);
        // The member is replaced inside the signed payload, so the token stays validly signed.
        var parts = token.Split('.');
        // A token part comes without Base64 padding, so FromUrlSafe has to put it back before
        // decoding.
        var body = JsonNode.Parse(TestClient.FromUrlSafe(parts[1]))!.AsObject();
        body[member] = JsonNode.Parse(value);
        // The signature covers the header and payload text, so it must be made again after the
        // edit. The old header part can stay, since Sign uses the same HS256 algorithm that it
        // names.
        token = TestClient.Sign(parts[0] + "." + TestClient.UrlSafe(Encoding.UTF8.GetBytes(body.ToJsonString())), fixture.Server.JwtSigningKey);

        var (status, answer) = path == "registerUser"
            ? await Client.PostForm(path, [new("data", token)])
            : await Client.PostSignedHeader(path, token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("INVALID_REQUEST", (string?)answer!["error"]);
        Assert.Contains(member, (string?)answer["message"]);
    }

    /// <summary>
    /// The doubled backslashes keep each escape as ASCII text inside the JSON. A real lone
    /// surrogate in a C# string would become U+FFFD in Encoding.UTF8 and never reach the server.
    /// The rows hold a high half with no low one, a low half alone, and a half nested in an object.
    /// </summary>
    [Theory]
    [InlineData("\"Patient \\ud800\"")]
    [InlineData("\"\\udc00 alone\"")]
    [InlineData("{\"nested\":\"\\ud83d\"}")]
    public async Task A_form_holding_a_lone_surrogate_is_a_400_and_makes_no_case(string patientName)
    {
        var device = await Client.LoginNewDevice(DemoData.WOUND);
        var key = new TestClient.ExamKey();
        var keyId = await Client.UploadKey(device, key);
        // Comparing counts works because xUnit does not run tests of one collection in parallel,
        // so no other test of it adds a case between the two readings.
        var before = fixture.Server.GetCases().Count;
        // Written by hand: a JSON writer would never produce a lone surrogate escape.
        var json = "{\"mode\":\"DEV\",\"patient_name\":" + patientName + "}";
        var payload = Convert.ToBase64String(key.Encrypt(Encoding.UTF8.GetBytes(json)));
        var (status, body) = await Client.PostForm("uploadFormV3", [new("deviceID", device), new("payload", payload), new("key_id", keyId.ToString(CultureInfo.InvariantCulture)), new("iv", key.IVText)]);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("INVALID_FORM", (string?)body!["error"]);
        Assert.Contains("surrogate", (string?)body["message"]);
        Assert.Equal(before, fixture.Server.GetCases().Count);
    }
}
