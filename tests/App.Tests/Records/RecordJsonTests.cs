/*
 * Pins the JSON form of the request and response records as RecordJson writes and reads it.
 * Requests are compared as whole strings, so field order, nulls and spacing all count. Reading
 * goes through three entry points whose rules differ: DeserializeResponse skips nulls and ignores
 * the case of names, Deserialize also ignores case but stores nulls in reference fields, and
 * DeserializeStrict wants exact names. The tests share no state, so a changed converter or default
 * value shows up as one failing rule.
 */
using System.Text.Json;
using App.API;
using App.API.RequestObjects;
using App.API.ResponseObjects;

namespace App.Tests.Records;

public class RecordJsonTests
{
    public static TheoryData<Request, string> RequestTexts() => new()
    {
        {
            new Request(),
            """{"device_id":null,"app_version":null,"platform":null,"debug_verbose":0,"project":null,"locale":null}"""
        },
        {
            new RegUserEmailRequest("dev-1", "a@b.hu", "teledermatology", "hu"),
            """{"email":"a@b.hu","deviceID":"dev-1","device_id":"dev-1","app_version":null,"platform":null,"debug_verbose":0,"project":"teledermatology","locale":"hu"}"""
        },
        {
            new RegUserSetDetailsRequest("d", "e", "c", "Kovács Éva", "+36", "pw"),
            """{"password":"pw","phone_number":"+36","name":"Kovács Éva","email":"e","code":"c","deviceID":"d","device_id":"d","app_version":null,"platform":null,"debug_verbose":0,"project":null,"locale":null}"""
        },
        {
            new AdditionalQuestionsAnswer { answers = [new AdditionalQuestionAnswer { id = 7, answer_text = "igen" }], debug_verbose = 1 },
            """{"answers":[{"id":7,"answer_text":"igen"}],"device_id":null,"app_version":null,"platform":null,"debug_verbose":1,"project":null,"locale":null}"""
        },
        {
            new GetAvailableHCIsRequest(null, 0, null, "wound") { status = ["open"], examination_types = ["wound"] },
            """{"patient_id":0,"examination_type":"wound","examination_types":["wound"],"status":["open"],"type":null,"patient_zip":null,"patient_birth_year":null,"country_id":null,"country":null,"deviceID":null,"device_id":null,"app_version":null,"platform":null,"debug_verbose":0,"project":null,"locale":null}"""
        },
    };

    /// <summary>
    /// The parameter has the base type Request while the rows hold derived types, so the serializer
    /// has to write by runtime type. Writing by the declared type would lose fields such as email
    /// or answers.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequestTexts))]
    public void Requests_are_written_compact_with_every_field_and_own_fields_first(Request request, string expected)
    {
        Assert.Equal(expected, RecordJson.SerializeRequest(request));
        // GetString keeps a byte order mark as a character, so this comparison also fails if the
        // UTF-8 form starts with one.
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(RecordJson.SerializeToUtf8(request)));
    }

    [Fact]
    public void Institution_json_has_exactly_its_wire_fields_in_order()
    {
        // Both members belong to the client side only. They get non-default values here, so the
        // name list below fails if either one reaches the JSON.
        var hci = new HCI { ScrollObjectCell = new object(), clickableHCIListItem = true };
        using var doc = JsonDocument.Parse(RecordJson.Serialize(hci));
        // EnumerateObject yields members in document order, so the comparison catches a reordered,
        // missing or additional field.
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[]
        {
            "place_id", "id", "name", "place_name", "display_name", "address", "project", "status", "queue_size",
            "territorially_obliged", "earlier_examination", "place_test", "next_date_available",
            "scheduling_system_enabled", "next_date_too_far_in_future", "gdpr_hci_privacy_notice_url",
            "gdpr_hci_privacy_notice_btn_hci_name", "message_is_not_territorially_competent", "message_queue_full",
            "message_too_young", "message_too_old", "patient_zip_codes_accepted", "patient_age_min", "patient_age_max",
            "display_description", "examination", "is_private",
        }, names);
        // Nothing assigned this field, so "*" is the initial value of a new HCI. The null handling
        // in the next test relies on it.
        Assert.Equal("*", doc.RootElement.GetProperty("patient_zip_codes_accepted").GetString());
    }

    /// <summary>
    /// Reads one text that mixes the awkward cases: an upper-case name, an unknown nested object,
    /// and nulls for text, number and object members. Matching ignores case, the unknown object is
    /// skipped whole, and a null counts as if the member were absent.
    /// </summary>
    [Fact]
    public void Response_reader_ignores_nulls_and_unknown_members_and_matches_names_like_the_general_serializer()
    {
        const string text = """
            {"STATUS":"SUCCESS","extra":{"x":[1,2]},"code":null,"data":[
              {"place_id":3,"patient_zip_codes_accepted":null,"message_too_young":null,"patient_age_min":null,"name":null,
               "next_date_too_far_in_future":null,"examination":{"examination_id":5,"place":null}}]}
            """;
        var answer = RecordJson.DeserializeResponse<AvailableHCIsResponse>(text)!;
        Assert.Equal("SUCCESS", answer.status);
        // The list arrives under the JSON name "data" but is held in HCIList, so renaming the C#
        // member must not change the mapped name.
        var hci = Assert.Single(answer.HCIList!);
        Assert.Equal(3, hci.place_id);
        // The JSON says null, yet the initial "*" survives. The same holds for message_too_young,
        // which stays at -1, while patient_age_min has no initial value and therefore remains
        // null.
        Assert.Equal("*", hci.patient_zip_codes_accepted);
        Assert.Equal(-1, hci.message_too_young);
        Assert.Null(hci.patient_age_min);
        Assert.Equal(5, hci.examination!.examination_id);
    }

    /// <summary>
    /// Shows where Deserialize parts from DeserializeResponse: a null replaces the "*" in
    /// patient_zip_codes_accepted, while message_too_old, a number that cannot hold null, keeps its
    /// -1. "Place_Id" still finds place_id because case is ignored here too.
    /// </summary>
    [Fact]
    public void General_reader_writes_nulls_into_reference_fields_but_tolerates_them_for_numbers()
    {
        var hci = RecordJson.Deserialize<HCI>("""{"patient_zip_codes_accepted":null,"message_too_old":null,"Place_Id":4}""")!;
        Assert.Null(hci.patient_zip_codes_accepted);
        Assert.Equal(-1, hci.message_too_old);
        Assert.Equal(4, hci.place_id);
    }

    [Fact]
    public void Strict_reader_matches_names_exactly_and_keeps_defaults_for_absent_members()
    {
        // "Response" differs from response in its first letter only, and the strict reader treats
        // it as unknown: the field stays null and no error is raised. "last_id" matches exactly
        // and gives 12.
        var answer = RecordJson.DeserializeStrict<UploadKeyResponse>("""{"Response":"SUCCESS","last_id":12,"other":1}""")!;
        Assert.Null(answer.response);
        Assert.Equal(12, answer.last_id);
        Assert.Null(answer.status);

        // The same rule applies inside list elements: "ZIP_CODE" is not zip_code, so the value
        // stays 0 instead of becoming 1111.
        var patients = RecordJson.DeserializeStrict<ResponseList>("""{"response":[{"id":9,"name":"X","ZIP_CODE":1111}]}""")!;
        var p = Assert.Single(patients.response!);
        Assert.Equal(9, p.id);
        Assert.Equal(0, p.zip_code);

        // An empty object leaves the initial values of the record alone. The id of -2 matters
        // because Patient.isOffline and isEmpty give meaning to it.
        var fresh = RecordJson.DeserializeStrict<Patient>("{}")!;
        Assert.Equal(-2, fresh.id);
    }

    /// <summary>
    /// A text field takes over the JSON token as it is written, so 42 and "42" both give "42". The
    /// boolean gives the lower-case JSON word "true", not the "True" that Boolean.ToString would
    /// return.
    /// </summary>
    [Theory]
    [InlineData("""{"form_id":42}""", "42")]
    [InlineData("""{"form_id":"42"}""", "42")]
    [InlineData("""{"form_id":true}""", "true")]
    public void Text_fields_accept_numbers_and_bools_as_their_json_text(string text, string formId) =>
        Assert.Equal(formId, RecordJson.DeserializeStrict<UploadFormV3Response>(text)!.form_id);

    /// <summary>
    /// The opposite direction of the text rule: a quoted "200" fills a numeric field. Text that is
    /// no number still fails, as "abc" does in the malformed cases below.
    /// </summary>
    [Fact]
    public void Numbers_given_as_text_are_read_as_numbers() =>
        Assert.Equal(200, RecordJson.DeserializeStrict<GetOneTimePasswordResponse>("""{"code":"200"}""")!.code);

    /// <summary>
    /// The name member stands after remaining_time on purpose. Whatever form the interval has
    /// (object, number, text or null), the reader must consume exactly that value, or name would be
    /// misread or the call would throw.
    /// </summary>
    [Theory]
    [InlineData("""{"remaining_time":{"y":0,"m":0,"d":0,"h":0,"i":4,"s":59,"f":0.5,"invert":0,"days":0},"name":"N"}""")]
    [InlineData("""{"remaining_time":300,"name":"N"}""")]
    [InlineData("""{"remaining_time":"5 min","name":"N"}""")]
    [InlineData("""{"remaining_time":null,"name":"N"}""")]
    public void Date_interval_is_accepted_whatever_its_form(string text)
    {
        var data = RecordJson.DeserializeResponse<RegisterUserResponseData>(text)!;
        Assert.Equal("N", data.name);
    }

    [Theory]
    [InlineData("\"photo\"", AdditionalRequestType.photo)]
    [InlineData("2", AdditionalRequestType.document)]
    [InlineData("\"question\"", AdditionalRequestType.question)]
    public void Request_types_are_read_by_name_or_number(string json, AdditionalRequestType expected)
    {
        // The json argument is a complete JSON token, including its quotes when it is a name, so
        // it is joined in without adding any.
        var r = RecordJson.DeserializeResponse<AdditionalRequest>("{\"id\":1,\"type\":" + json + ",\"text\":\"t\"}")!;
        Assert.Equal(expected, r.type);
        // Writing uses the name even when the value was read as a number: 2 is read as document
        // and written as "document".
        Assert.Contains("\"type\":\"" + expected + "\"", RecordJson.Serialize(r));
    }

    /// <summary>
    /// Missing text, blanks and the JSON literal null all give a null result instead of an
    /// exception, so callers have to check the result before using it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("null")]
    public void Empty_text_reads_as_nothing(string? text)
    {
        Assert.Null(RecordJson.DeserializeResponse<Response>(text));
        Assert.Null(RecordJson.DeserializeStrict<Response>(text));
    }

    /// <summary>
    /// Covers four ways to fail: no JSON at all, a text cut off in the middle, a word in a numeric
    /// field, and an array where an object is expected. ThrowsAny also accepts types derived from
    /// JsonException, which the parser itself throws.
    /// </summary>
    [Theory]
    [InlineData("<html>502</html>")]
    [InlineData("""{"status":"SUCC""")]
    [InlineData("""{"last_id":"abc"}""")]
    [InlineData("[1,2]")]
    public void Malformed_text_fails_with_a_json_error(string text) =>
        Assert.ThrowsAny<JsonException>(() => RecordJson.DeserializeStrict<UploadKeyResponse>(text));

    [Fact]
    public void Countries_map_and_selected_country_are_read()
    {
        // Here data is an object keyed by country id, not an array. The countries property turns
        // it into a sequence in document order, and enabled 1 or 0 becomes isEnabled. The id is
        // also repeated within each value.
        var list = RecordJson.DeserializeResponse<AvailableCountriesResponse>(
            """{"status":"SUCCESS","data":{"hu":{"id":"hu","host":"hu.example","enabled":1,"patient_identification_methods_allowed":"taj"},"de":{"id":"de","enabled":0}}}""")!;
        Assert.Equal(new[] { "hu", "de" }, list.countries.Select(c => c.id));
        Assert.True(list.countries[0].isEnabled);
        Assert.False(list.countries[1].isEnabled);
        // Two reads of the property give two different objects, so code that needs one stable
        // instance should keep the result of a single read.
        Assert.NotSame(list.countries, list.countries);

        // The same JSON name carries plain text in the country list but an array of method objects
        // for a single country, so the two responses need different types for it.
        var one = RecordJson.DeserializeResponse<GetCountryResponse>(
            """{"status":"SUCCESS","data":{"id":"hu","patient_identification_methods_allowed":[{"method_name":"taj","id_number":{"regex":"^[0-9]{9}$"},"documents":["a"]}]}}""")!;
        Assert.Equal("^[0-9]{9}$", one.data!.patient_identification_methods_allowed![0].id_number!.regex);

        // Without data the property gives an empty sequence rather than null, so callers may
        // enumerate it directly.
        Assert.Empty(new AvailableCountriesResponse().countries);
    }

    [Fact]
    public void Patient_list_survives_a_round_trip_without_client_side_fields()
    {
        // The second patient has only initial values, so the round trip also covers null text and
        // the -2 id.
        var patients = new List<Patient> { new() { id = 5, name = "Nagy Béla", gender = "male", zip_code = 1111, patientCell = new object() }, new() };
        var text = RecordJson.Serialize(patients);
        Assert.DoesNotContain("patientCell", text);
        Assert.Contains("\"name\":null", text);
        var back = RecordJson.Deserialize<List<Patient>>(text)!;
        // Comparing the texts checks all written fields at once and does not depend on how Patient
        // defines equality.
        Assert.Equal(RecordJson.Serialize(patients), RecordJson.Serialize(back));
    }

    [Fact]
    public void Answer_text_forms()
    {
        var answer = new Response<string> { response = "R", code = 3, data = "D", console = "C", status = "S", error = "E" };
        // The data line belongs to the generic response only; the plain Response below goes
        // straight from the error to the console line. Null members print as nothing, but the
        // space before each line break stays.
        Assert.Equal("status: S, response: R, code: 3, error: E \ndata: 'D' \nconsole: C", answer.ToString());
        Assert.Equal("status: S, response: , code: 0, error:  \nconsole: ", new Response { status = "S" }.ToString());
        Assert.Equal("3, photo, more", new AdditionalRequest { id = 3, type = AdditionalRequestType.photo, text = "more" }.ToString());
        Assert.Equal("Patient [id: -2, name: ]", new Patient().ToString());
    }
}
