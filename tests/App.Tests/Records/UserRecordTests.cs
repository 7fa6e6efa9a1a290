/*
 * Checks the small decisions that the user, examination process and patient records derive from
 * raw server values: flags sent as text, lists that may be null, and ids and genders with special
 * values. Each test fills a record directly, without JSON, and asks its helper methods. Null and
 * empty inputs are covered next to normal ones because the helpers must answer them without
 * throwing. One test also listens to the static AppLog event and has to detach from it again.
 */
using App.API.ResponseObjects;
using App.Helpers;

namespace App.Tests.Records;

public class UserRecordTests
{
    /// <summary>
    /// Builds an examination with just the two values these tests vary. noPlace wins over
    /// testPlace: with both set, the place is null.
    /// </summary>
    private static Examination Exam(int quantity, bool testPlace = false, bool noPlace = false) => new()
    {
        available_quantity = quantity,
        place = noPlace ? null : new HCI { place_test = testPlace ? 1 : 0 },
    };

    /// <summary>
    /// Only the exact texts "TRUE", "true" and "1" were found to count as true here; the mixed-case
    /// "True" does not, so this is not a case-insensitive comparison. One value feeds both fields,
    /// which keeps the two properties on the same rule.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("True", false)]
    [InlineData("yes", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Truth_texts(string? value, bool expected)
    {
        var user = new GetUserResponseData { large_questionnaire = value, own_use_permitted = value };
        Assert.Equal(expected, user.isLargeQuestionnaire);
        Assert.Equal(expected, user.isOwnUsePermitted);
    }

    [Fact]
    public void Examinations_keep_order_and_drop_empty_quantities_on_request_while_test_places_count()
    {
        // The three cover no quantity left, a test place with quantity, and quantity without any
        // place.
        var a = Exam(0); var b = Exam(2, testPlace: true); var c = Exam(1, noPlace: true);
        var user = new GetUserResponseData { examinations_available = [a, b, c] };
        Assert.Equal(new[] { a, b, c }, user.GetExaminations(false));
        // Asking with true drops a because its quantity is 0. b stays although it is a test place,
        // and c stays although its place is null, so the filter looks at the quantity alone.
        Assert.Equal(new[] { b, c }, user.GetExaminations(true));
        Assert.Empty(new GetUserResponseData().GetExaminations(true));
    }

    [Fact]
    public void Title_examination_only_when_there_is_exactly_one()
    {
        var only = Exam(1, testPlace: true);
        Assert.Same(only, new GetUserResponseData { examinations_available = [only] }.GetTitleExamination());
        // Entries are counted whatever their quantity: the second one has 0 left, yet it makes
        // two, so there is no title examination.
        Assert.Null(new GetUserResponseData { examinations_available = [only, Exam(0)] }.GetTitleExamination());
        Assert.Null(new GetUserResponseData { examinations_available = [] }.GetTitleExamination());
        Assert.Null(new GetUserResponseData().GetTitleExamination());
    }

    [Fact]
    public void Paid_for_the_service_when_any_examination_is_offered()
    {
        // A null list and an empty list both mean that nothing was paid for.
        Assert.False(new GetUserResponseData().UserWhoPaidForTheService());
        Assert.False(new GetUserResponseData { examinations_available = [] }.UserWhoPaidForTheService());
        // Developer mode is always on, so even a test place alone counts.
        Assert.True(new GetUserResponseData { examinations_available = [Exam(0, testPlace: true)] }.UserWhoPaidForTheService());
        // The text starts with a space, and a null flag prints as nothing after its label. The
        // flags appear as the raw server text ("1"), while the last value is the computed result.
        Assert.Equal(" project: 'wound', LQ: 1, OwnUsePerm: , UserWhoPaidForTheService: False",
            new GetUserResponseData { project = "wound", large_questionnaire = "1" }.ToString());
    }

    /// <summary>
    /// MelanomaScreeningIsAvailable depends on the entry "melanoma_screening" in the list. Matching
    /// is case-sensitive, so "Wound" does not find "wound", and a null or empty list gives false.
    /// </summary>
    [Fact]
    public void Examination_types_are_matched_exactly()
    {
        var user = new GetUserResponseData { examination_types_available = ["melanoma_screening", "wound"] };
        Assert.True(user.MelanomaScreeningIsAvailable());
        Assert.True(user.ExaminationTypeAvailable("wound"));
        Assert.False(user.ExaminationTypeAvailable("Wound"));
        Assert.False(new GetUserResponseData().MelanomaScreeningIsAvailable());
        Assert.False(new GetUserResponseData { examination_types_available = [] }.ExaminationTypeAvailable("wound"));
        Assert.True(new GetUserResponseData { suppress_region_enforcement = 1 }.isSuppressRegionEnforcement);
    }

    /// <summary>
    /// Each row holds the waiting flag, the types requested and the types expected. With "1" a
    /// photo type is added in front, and a requested photo does not repeat it. With "0" the types
    /// keep the order of their first appearance: document, question, document gives document,
    /// question. " 1 " still counts as set despite the blanks, "yes" does not, and with a null flag
    /// a requested photo is still reported.
    /// </summary>
    public static TheoryData<string?, AdditionalRequestType[], AdditionalRequestType[]> RequestTypeCases() => new()
    {
        { "1", [AdditionalRequestType.question, AdditionalRequestType.photo], [AdditionalRequestType.photo, AdditionalRequestType.question] },
        { "0", [AdditionalRequestType.document, AdditionalRequestType.question, AdditionalRequestType.document], [AdditionalRequestType.document, AdditionalRequestType.question] },
        { " 1 ", [], [AdditionalRequestType.photo] },
        { "yes", [], [] },
        { null, [AdditionalRequestType.photo], [AdditionalRequestType.photo] },
    };

    [Theory]
    [MemberData(nameof(RequestTypeCases))]
    public void Additional_request_types_are_distinct_with_photographs_first(string? waiting, AdditionalRequestType[] requested, AdditionalRequestType[] expected)
    {
        var process = new ExaminationProcess
        {
            waiting_for_additional_photos = waiting,
            form_id = "77",
            additional_requests = requested.Select((t, i) => new AdditionalRequest { id = i, type = t, text = "r" + i }).ToArray(),
        };
        Assert.Equal(expected, process.GetAdditionalRequestsTypes());
        // HaveAdditionalRequests must agree with the list: true exactly when at least one type
        // results, even if it comes from the waiting flag alone.
        Assert.Equal(expected.Length > 0, process.HaveAdditionalRequests());
    }

    /// <summary>
    /// The log line is a side effect of GetAdditionalRequestsTypes, so the returned types are
    /// ignored here.
    /// </summary>
    [Fact]
    public void Additional_requests_are_logged_with_the_form_id()
    {
        var lines = new List<string>();
        void OnLine(AppLog.LogEntry e) => lines.Add(e.Text);
        // AppLog.LineWritten is static and outlives the test, so the handler is removed in finally
        // even when the call throws. Otherwise it would go on collecting lines from later tests.
        AppLog.LineWritten += OnLine;
        try
        {
            new ExaminationProcess
            {
                form_id = "77",
                additional_requests = [new AdditionalRequest { id = 4, type = AdditionalRequestType.document, text = "lelet" }],
            }.GetAdditionalRequestsTypes();
        }
        finally { AppLog.LineWritten -= OnLine; }
        // The form id and the requests form one entry with a line break inside. The second line is
        // the ToString form of AdditionalRequest, so changing that format breaks this check too.
        Assert.Contains(lines, l => l.Contains("GetAdditionalRequestsTypes 77\n4, document, lelet"));
    }

    [Fact]
    public void Process_status_and_patient_helpers()
    {
        Assert.True(new ExaminationProcess { status = "completed" }.IsCompleted());
        // The status is compared with its case, so "Completed" does not count.
        Assert.False(new ExaminationProcess { status = "Completed" }.IsCompleted());
        Assert.False(new ExaminationProcess().HaveAdditionalRequests());

        var fresh = new Patient();
        // -2 is the id of a patient not yet given one, and it makes the record offline. -1 is a
        // different case: such a patient is empty even with a name, but not offline.
        Assert.Equal(-2, fresh.id);
        Assert.True(fresh.isOffline());
        Assert.True(fresh.isEmpty());
        Assert.True(fresh.genderIsUnknown());
        Assert.False(new Patient { id = 3, name = "A" }.isEmpty());
        // A real id is not enough; a patient without a name counts as empty as well.
        Assert.True(new Patient { id = 3, name = "" }.isEmpty());
        Assert.True(new Patient { id = -1, name = "A" }.isEmpty());
        Assert.False(new Patient { id = -1 }.isOffline());
        Assert.True(new Patient { recently_photographed = 1 }.isRecentlyPhotographed());
    }

    /// <summary>
    /// Only the exact lower-case words are recognised. "Male", empty text and null all fall to
    /// unknown, so in each row exactly one of the three answers is true.
    /// </summary>
    [Theory]
    [InlineData("female", true, false, false)]
    [InlineData("male", false, true, false)]
    [InlineData("Male", false, false, true)]
    [InlineData("", false, false, true)]
    [InlineData(null, false, false, true)]
    public void Patient_gender(string? gender, bool female, bool male, bool unknown)
    {
        var p = new Patient { gender = gender };
        Assert.Equal((female, male, unknown), (p.genderIsFemale(), p.genderIsMale(), p.genderIsUnknown()));
    }
}
