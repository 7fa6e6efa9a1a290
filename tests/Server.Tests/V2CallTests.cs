/*
 * Tests the calls whose request and answer travel encrypted in HTTP headers. Client.V2 seals a
 * JSON body for a path, sends it and opens the answer with the same request key, so most tests
 * compare plain JSON fields. The envelope tests near the end use Client.Seal and Client.Http
 * directly, because they must alter headers before sending. Refusals by a call's own logic arrive
 * as an error field in a sealed answer, whereas a bad envelope gives status 400. Tests that delete
 * an account or use up its code create one of their own, so the shared demo accounts stay intact.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using ReferenceServer.Data;

namespace Server.Tests;

[Collection(ServerCollection.NAME)]
public sealed class V2CallTests(ServerFixture fixture)
{
    private TestClient Client => fixture.Client;

    /// <summary>
    /// The paths of the sealed calls. A new call added here is covered by the test below without
    /// further code.
    /// </summary>
    public static TheoryData<string> Paths => new()
    {
        "/auth/login", "/auth/logout", "/user/get", "/hci/list", "/localization/get_country", "/localization/get_available_countries",
        "/user/deregister_send_confirmation_code", "/user/deregister", "/case/upload/answers", "/model/infer",
    };

    /// <summary>
    /// Checks the transport and not the results: a refusal is fine as long as it comes back sealed,
    /// with a status and without a server error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Every_call_answers_in_the_encrypted_header_with_the_request_key(string path)
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_FREE);
        // One body serves the whole list of paths, so it carries fields for several calls at once.
        // Some calls lack what they need, such as /auth/login without an email, and must still
        // answer properly.
        var (status, answer) = await Client.V2(path, device, new JsonObject { ["id"] = "hu", ["country_id"] = "hu", ["answers"] = new JsonArray() });
        Assert.True((int)status < 500, $"{path} answered {status}");
        Assert.NotNull((string?)answer["status"]);
    }

    /// <summary>
    /// The order of the steps is the test: a failed login must leave the device unbound, a good one
    /// binds it, a second is refused, and logout unbinds it again. The same /user/get call before
    /// and after shows the change.
    /// </summary>
    [Fact]
    public async Task Login_binds_the_device_and_user_get_reports_the_account()
    {
        var device = TestClient.NewDevice();
        var (_, wrong) = await Client.V2("/auth/login", device, new JsonObject { ["email"] = DemoData.TELEDERMATOLOGY, ["password"] = "not-it" });
        Assert.Equal("INVALID_CREDENTIALS", (string?)wrong["error"]);
        // Asked right after the wrong password, this proves that the failed attempt did not bind
        // the device.
        var (_, before) = await Client.V2("/user/get", device);
        Assert.Equal("DEVICE_ID_NOT_FOUND", (string?)before["error"]);

        var (_, ok) = await Client.V2("/auth/login", device, new JsonObject { ["email"] = DemoData.TELEDERMATOLOGY, ["password"] = DemoData.PASSWORD });
        Assert.Equal("SUCCESS", (string?)ok["status"]);
        // The credentials are correct, so the refusal is about the device already being bound.
        var (_, again) = await Client.V2("/auth/login", device, new JsonObject { ["email"] = DemoData.TELEDERMATOLOGY, ["password"] = DemoData.PASSWORD });
        Assert.Equal("ALREADY_REGISTERED", (string?)again["error"]);

        var (_, user) = await Client.V2("/user/get", device, new JsonObject { ["geolocation_requested"] = 1 });
        Assert.Equal("SUCCESS", (string?)user["status"]);
        var data = user["data"]!.AsObject();
        Assert.Equal("teledermatology", (string?)data["project"]);
        Assert.Equal("hu", (string?)data["country_id"]);
        var paid = Assert.Single(data["examinations_available"]!.AsArray());
        Assert.Equal(1, (int)paid!["available_quantity"]!);
        // The number under place.place_id is the institution's, 101. The offer's own number is a
        // separate field, place.id, and it is the one a form is sent to.
        Assert.Equal(101, (int)paid["place"]!["place_id"]!);
        Assert.Contains("melanoma_screening", data["examination_types_available"]!.AsArray().Select(n => (string?)n));

        var (_, logout) = await Client.V2("/auth/logout", device);
        Assert.Equal("SUCCESS", (string?)logout["status"]);
        var (_, after) = await Client.V2("/user/get", device);
        Assert.Equal("DEVICE_ID_NOT_FOUND", (string?)after["error"]);
    }

    /// <summary>
    /// The columns after the email are project, can_infer, can_use_dev_mode, large_questionnaire
    /// and the number of paid offers. The types follow the answer: the permissions are the numbers
    /// 0 and 1, while large_questionnaire is the text TRUE or FALSE.
    /// </summary>
    [Theory]
    [InlineData(DemoData.WOUND, "wound", 1, 1, "TRUE", 0)]
    [InlineData(DemoData.WOUND_BASIC, "wound", 0, 0, "FALSE", 0)]
    [InlineData(DemoData.TELEDERMATOLOGY_PLUS, "teledermatology", 1, 0, "TRUE", 4)]
    [InlineData(DemoData.MIXED, "wound,teledermatology", 0, 0, "FALSE", 0)]
    public async Task Demo_accounts_cover_the_client_branches(string email, string project, int canInfer, int devMode, string largeQuestionnaire, int paidOffers)
    {
        var device = await Client.LoginNewDevice(email);
        var (_, user) = await Client.V2("/user/get", device);
        var data = user["data"]!.AsObject();
        // An account with two projects reports them in one string joined by a comma, in this
        // order, and not as an array.
        Assert.Equal(project, (string?)data["project"]);
        Assert.Equal(canInfer, (int)data["can_infer"]!);
        Assert.Equal(devMode, (int)data["can_use_dev_mode"]!);
        Assert.Equal(largeQuestionnaire, (string?)data["large_questionnaire"]);
        Assert.Equal(paidOffers, data["examinations_available"]!.AsArray().Count);
    }

    /// <summary>
    /// The rows close in on the minimum from both sides: 1.1.9 is refused and 1.2.0 accepted.
    /// Versions with two parts, 1.1 and 10.0, must be understood as well.
    /// </summary>
    [Theory]
    [InlineData("/auth/login", "1.1.9", true)]
    [InlineData("/user/get", "1.1", true)]
    [InlineData("/user/get", "1.2.0", false)]
    [InlineData("/user/get", "10.0", false)]
    public async Task Versions_below_the_minimum_are_obsolete(string path, string version, bool obsolete)
    {
        // The device is already bound when /auth/login is called again. With version 1.1.9 the
        // answer must still be OBSOLETE_VERSION and not ALREADY_REGISTERED, so the version is
        // checked first.
        var device = await Client.LoginNewDevice(DemoData.WOUND_BASIC);
        var (_, answer) = await Client.V2(path, device, new JsonObject
        {
            ["app_version"] = version, ["email"] = DemoData.WOUND_BASIC, ["password"] = DemoData.PASSWORD,
        });
        // Compares two booleans, so the accepted versions may get a success or a different error,
        // but not this one.
        Assert.Equal(obsolete, (string?)answer["error"] == "OBSOLETE_VERSION");
    }

    /// <summary>
    /// The expected ids are compared as a sequence, so the order of the list counts too. The
    /// Hungarian dermatology row is the full set from which the patient test below removes entries.
    /// </summary>
    [Theory]
    [InlineData("dermatology", "hu", new[] { 1001, 1004, 1005, 1006, 1007, 1009, 1010 })]
    [InlineData("melanoma_screening", "hu", new[] { 1002 })]
    [InlineData("dermatology", "de", new[] { 1008 })]
    public async Task Institution_list_is_filtered_by_type_and_country(string type, string country, int[] offers)
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_FREE);
        // The postal code is "*" and no birth year is sent, so limits on patients do not shorten
        // the list. Offers 1004, 1005 and 1009, which the patient test leaves out for some
        // patients, are therefore present.
        var (_, answer) = await Client.V2("/hci/list", device, new JsonObject
        {
            ["examination_types"] = new JsonArray(type), ["status"] = new JsonArray("open"), ["type"] = new JsonArray("public"),
            ["country_id"] = country, ["country"] = country, ["patient_zip"] = "*",
        });
        var list = answer["data"]!.AsArray();
        Assert.Equal(offers, list.Select(h => (int)h!["id"]!).ToArray());
        // This account has no paid examinations, so each listed offer must show a quantity of 0
        // and not lack the field, which would make the cast fail.
        Assert.All(list, h => Assert.Equal(0, (int)h!["examination"]!["available_quantity"]!));
        // An empty notice address is allowed. Whatever else is given must start with this server's
        // own base address, and a null fails because it passes the filter but not the check.
        Assert.All(list.Where(h => (string?)h!["gdpr_hci_privacy_notice_url"] != ""),
            h => Assert.StartsWith(fixture.Server.BaseUrl, (string?)h!["gdpr_hci_privacy_notice_url"]));
    }

    /// <summary>
    /// Starting from the seven Hungarian dermatology offers, 1085 with 1980 loses 1004, 1005 and
    /// 1009. In the last row no age limit applies, yet 1009 is still missing, so there it is the
    /// postal code that rules it out.
    /// </summary>
    [Theory]
    [InlineData("1085", "1980", new[] { 1001, 1006, 1007, 1010 })]         // Budapest adult: not the full queue, the children's or the over-65 one
    [InlineData("7621", "1950", new[] { 1006, 1007, 1009, 1010 })]         // Pécs, over 65
    [InlineData("6720", "2015", new[] { 1005, 1006, 1007, 1010 })]         // Szeged child: the children's one has no postal limits but caps the age
    [InlineData("6720", "", new[] { 1005, 1006, 1007, 1010 })]             // unknown year: no age limit applies
    public async Task Institution_list_for_a_patient_keeps_only_those_that_take_them(string zip, string year, int[] offers)
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_FREE);
        var (_, answer) = await Client.V2("/hci/list", device, new JsonObject
        {
            ["examination_types"] = new JsonArray("dermatology"), ["status"] = new JsonArray("open"), ["type"] = new JsonArray("public"),
            ["country_id"] = "hu", ["patient_zip"] = zip, ["patient_birth_year"] = year,
        });
        Assert.Equal(offers, answer["data"]!.AsArray().Select(h => (int)h!["id"]!).ToArray());
    }

    /// <summary>
    /// Uses one device for three questions: which countries are listed, what one of them carries,
    /// and what an unknown id gives.
    /// </summary>
    [Fact]
    public async Task Countries_hide_disabled_ones_and_carry_identification_methods()
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_FREE);
        var (_, list) = await Client.V2("/localization/get_available_countries", device);
        // The countries are the property names of an object, so they are sorted first and the test
        // does not depend on the order in which the server writes them.
        Assert.Equal(["de", "hu"], list["data"]!.AsObject().Select(p => p.Key).Order().ToArray());
        var (_, all) = await Client.V2("/localization/get_available_countries", device, new JsonObject { ["include_disabled"] = "1" });
        Assert.Contains("at", all["data"]!.AsObject().Select(p => p.Key));

        var (_, hu) = await Client.V2("/localization/get_country", device, new JsonObject { ["id"] = "hu", ["country_id"] = "hu" });
        var method = hu["data"]!["patient_identification_methods_allowed"]!.AsArray()[0]!;
        Assert.Equal("^[0-9]{9}$", (string?)method["id_number"]!["regex"]);
        // Fetches the picture for real, so an address that looks right but serves nothing or
        // another media type fails.
        using var flag = await Client.Http.GetAsync((string?)hu["data"]!["flag_url"]);
        Assert.Equal("image/jpeg", flag.Content.Headers.ContentType?.MediaType);

        var (_, missing) = await Client.V2("/localization/get_country", device, new JsonObject { ["id"] = "xx" });
        Assert.Equal("COUNTRY_NOT_FOUND", (string?)missing["error"]);
    }

    /// <summary>
    /// Goes through the calls in the order a user would, with a wrong step before each right one.
    /// The account is made for this test because the end of it deletes the account.
    /// </summary>
    [Fact]
    public async Task Deregistration_needs_the_mailed_code()
    {
        var email = $"dereg-{Guid.NewGuid():N}@example.org";
        var device = TestClient.NewDevice();
        var (_, reg) = await Client.PostForm("registerUser", [new("data", Client.SignedToken(new Dictionary<string, object?>
        {
            ["deviceID"] = device, ["name"] = "Dereg Tester", ["email"] = email, ["password"] = "password-1", ["phone_number"] = "+36123456789",
        }))]);
        Assert.Equal("SUCCESS", (string?)reg!["response"]);
        var patientToken = Client.SignedToken(new Dictionary<string, object?> { ["deviceID"] = device });
        // Gives the account a patient, so that the last check can show that deregistration removes
        // the patients along with the user.
        await Client.PostForm("newPatient", [new("deviceID", patientToken), new("name", "Dereg Patient"), new("patient_UID", "dereg0000001")]);
        Assert.Contains(fixture.Server.GetPatients(), p => p.uid == "dereg0000001");

        // No code has been requested yet, so any code must be refused with this error and not with
        // a mismatch.
        var (_, none) = await Client.V2("/user/deregister", device, new JsonObject { ["code"] = "123456" });
        Assert.Equal("NO_UNEXPIRED_CODE_FOR_USER", (string?)none["error"]);
        var (_, sent) = await Client.V2("/user/deregister_send_confirmation_code", device, new JsonObject { ["locale"] = "en" });
        Assert.True((int)sent["remaining_time"]! > 0);
        var code = fixture.Server.GetLatestMailedCode(email)!;
        Assert.Equal(6, code.Length);
        // Picks a guess that is sure to be wrong: 000000, unless that happens to be the mailed
        // code, in which case 111111.
        var (_, mismatch) = await Client.V2("/user/deregister", device, new JsonObject { ["code"] = code == "000000" ? "111111" : "000000" });
        Assert.Equal("CODE_MISMATCH", (string?)mismatch["error"]);
        // The right code still works after one wrong guess, so a single mismatch does not use it
        // up.
        var (_, done) = await Client.V2("/user/deregister", device, new JsonObject { ["code"] = code });
        Assert.Equal("SUCCESS", (string?)done["status"]);
        Assert.False(fixture.Server.UserExists(email));
        Assert.DoesNotContain(fixture.Server.GetPatients(), p => p.uid == "dereg0000001");
    }

    /// <summary>
    /// If the server read the attempt counter and raised it in separate steps, guesses sent at once
    /// could slip past the limit. Twenty are sent together, and the number of mismatch answers
    /// shows how many were really compared.
    /// </summary>
    [Fact]
    public async Task Guesses_sent_together_get_no_more_tries_than_the_limit()
    {
        var email = $"guess-{Guid.NewGuid():N}@example.org";
        fixture.Server.CreateUser(email, "password-1", "teledermatology");
        var device = await Client.LoginNewDevice(email, "password-1");
        await Client.V2("/user/deregister_send_confirmation_code", device, new JsonObject { ["locale"] = "en" });
        var code = fixture.Server.GetLatestMailedCode(email)!;
        // Adds 1 to 20 to the real code and wraps at a million, so no guess can equal it. For code
        // 999990 the guesses run from 999991 to 999999 and then from 000000 to 000010; D6 keeps
        // the leading zeros.
        var wrong = Enumerable.Range(0, 20).Select(i => ((int.Parse(code, CultureInfo.InvariantCulture) + 1 + i) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture));
        var answers = await Task.WhenAll(wrong.Select(g => Client.V2("/user/deregister", device, new JsonObject { ["code"] = g })));
        // Exactly the limit is expected, neither more nor fewer. The test needs MAX_CODE_ATTEMPTS
        // to be no higher than the 20 guesses sent.
        Assert.Equal(Store.MAX_CODE_ATTEMPTS, answers.Count(a => (string?)a.answer["error"] == "CODE_MISMATCH"));
        // Once the attempts are used up, the correct code must be refused too, as if none had been
        // sent.
        Assert.Equal("NO_UNEXPIRED_CODE_FOR_USER", (string?)(await Client.V2("/user/deregister", device, new JsonObject { ["code"] = code })).answer["error"]);
        Assert.True(fixture.Server.UserExists(email));
    }

    [Fact]
    public async Task Large_requests_fit_in_the_header()
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_FREE);
        // Forty answers of 2,000 accented letters make 80,000 characters, at least 160,000 bytes
        // in UTF-8 and more once encoded for a header. A server with a small header limit would
        // reject the request before reading it.
        var answers = new JsonArray(Enumerable.Range(0, 40).Select(i => (JsonNode)new JsonObject { ["id"] = 900000 + i, ["answer_text"] = new string('á', 2000) }).ToArray());
        var (status, answer) = await Client.V2("/case/upload/answers", device, new JsonObject { ["answers"] = answers });
        Assert.Equal(HttpStatusCode.OK, status);
        // This error comes from looking up the question ids, so it proves that the long body was
        // decrypted and parsed, not just let through.
        Assert.Equal("UNKNOWN_QUESTION", (string?)answer["error"]);
    }

    /// <summary>
    /// Pairs an envelope header with the error expected when that one is spoiled and the other two
    /// are left as sealed.
    /// </summary>
    public static TheoryData<string, string> Tampered => new()
    {
        { "X-Kutivex-Code", "UNKNOWN_KEY" }, { "X-Kutivex-Delta", "INVALID_DELTA" }, { "X-Kutivex-Data", "INVALID_DATA" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task Envelope_for_another_key_or_with_broken_headers_gets_an_error_answer(string header, string error)
    {
        // The device id is never looked up, because the envelope is refused first; a made-up one
        // will do.
        var s = Client.Seal("/user/get", new JsonObject { ["device_id"] = "x" });
        var value = s.Request.Headers.GetValues(header).Single();
        // The old value must be removed first, since Add would put a second value beside it and
        // not replace it.
        s.Request.Headers.Remove(header);
        if (header == "X-Kutivex-Data")
        {
            // Data sealed under another request's key.
            value = Client.Seal("/user/get", new JsonObject { ["device_id"] = "x" }).Request.Headers.GetValues(header).Single();
        }
        else
        {
            // Still well-formed Base64url, no longer what was sealed (RSA-OAEP and the fingerprint both notice).
            var chars = value.ToCharArray();
            // Swaps one character for another, and for B when it is already A, so the text is sure
            // to change. The middle is chosen well: the last Base64 character can hold unused
            // bits, and altering those might leave the decoded bytes the same.
            chars[chars.Length / 2] = chars[chars.Length / 2] == 'A' ? 'B' : 'A';
            value = new string(chars);
        }
        s.Request.Headers.Add(header, value);
        using var response = await Client.Http.SendAsync(s.Request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The refusal is plain JSON in the body with no sealed header, so it is parsed directly
        // and not passed to Open.
        Assert.False(response.Headers.Contains("X-Kutivex-Data"));
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(error, (string?)body["error"]);
    }

    /// <summary>
    /// One and two blocks must work; three is the first length refused. The last row, 2,900 blocks
    /// of 256 bytes, is 742,400 bytes or about 990,000 Base64 characters, and must get the same
    /// orderly answer.
    /// </summary>
    [Theory]
    [InlineData(1, "SUCCESS")]
    [InlineData(2, "SUCCESS")]
    [InlineData(3, "DELTA_TOO_LONG")]
    [InlineData(2900, "DELTA_TOO_LONG")]
    public async Task A_key_header_longer_than_two_blocks_is_refused_before_it_is_decrypted(int blocks, string expected)
    {
        // The rows that succeed reach /user/get itself, so the device has to be a bound one.
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_FREE);
        // Up to three blocks are real pieces of the key header, so only the length check can refuse them;
        // beyond that, repeats of the first block (every one would cost a private-key operation to open).
        var s = Client.Seal("/user/get", new JsonObject { ["device_id"] = device }, deltaBlocks: Math.Min(blocks, 3));
        if (blocks > 3)
        {
            var sealedKey = TestClient.FromUrlSafe(s.Request.Headers.GetValues("X-Kutivex-Delta").Single());
            // The first 256 bytes are one RSA block, the ciphertext length of a 2048-bit key.
            var first = sealedKey[..256];
            s.Request.Headers.Remove("X-Kutivex-Delta");
            s.Request.Headers.Add("X-Kutivex-Delta", TestClient.UrlSafe(Enumerable.Repeat(first, blocks).SelectMany(b => b).ToArray()));
        }
        using var response = await Client.Http.SendAsync(s.Request);
        if (expected == "SUCCESS")
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Opening the answer needs s, which holds the key this request was sealed with.
            Assert.Equal(expected, (string?)TestClient.Open(response, s)["status"]);
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(expected, (string?)body["error"]);
        // The message names the limit, so the refusal is tied to the length check and not to a
        // failed decryption.
        Assert.Contains("2 RSA blocks", (string?)body["message"]);
    }

    /// <summary>
    /// An ordinary post without the envelope must be answered with 400 and not cause a server
    /// error.
    /// </summary>
    [Fact]
    public async Task Missing_envelope_headers_are_refused()
    {
        using var response = await Client.Http.PostAsync("v2/user/get", new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
