/*
 * Checks that ApiLogMask.MaskJson hides the values of secret and personal members, leaves other
 * text as it is, and makes later AppLog lines hide values it has already seen.
 */
using App.API;

namespace Integration.Tests.Api;

public class ApiLogMaskTests
{
    [Theory]
    [InlineData("""{"email":"a@b.c","password":"Secret-991"}""", "Secret-991")]
    [InlineData("""{ "data" : { "pdf_password" : "pdf-Secret-77", "project":"x" } }""", "pdf-Secret-77")]
    [InlineData("""{"list":[{"password":"in\u0041rray-1"}]}""", "inArray-1")]
    [InlineData("""{"PASSWORD":"upper-case-1"}""", "upper-case-1")]
    [InlineData("""{"data":{"pending_examinations":[{"patient_name":"Kiss Anna","form_id":7}]}}""", "Kiss Anna")]
    [InlineData("""{"patient":{"taj_number":"123456788","birth_date":"1950-01-02"}}""", "123456788")]
    [InlineData("""{"email":"clinician@example.org","phone_number":"+3612345"}""", "clinician@example.org")]
    [InlineData("""{"patient_id":0,"patient_zip":"7632","patient_birth_year":"1950","examination_types":["dermatology"]}""", "7632")]
    public void Secret_and_personal_members_are_masked_wherever_they_sit(string json, string secret)
    {
        var masked = ApiLogMask.MaskJson(json);
        Assert.DoesNotContain(secret, masked);
        // Needed beside the check above, which would also pass if the value were simply dropped or
        // left in escaped form.
        Assert.Contains(ApiLogMask.Mask, masked);
    }

    [Theory]
    [InlineData("""{"project":"wound","name":"Demo Clinic","form_id":3}""")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void Text_without_secret_or_personal_members_is_unchanged(string text) =>
        Assert.Equal(text, ApiLogMask.MaskJson(text));

    [Fact]
    public void Masked_values_are_hidden_in_later_log_lines_too()
    {
        App.Helpers.AppLog.ToConsole = false;
        // The returned text is ignored; the call matters for its side effect of remembering the
        // password.
        ApiLogMask.MaskJson("""{"password":"Registered-Secret-5"}""");
        App.Helpers.AppLog.Log("echo Registered-Secret-5 here");
        Assert.DoesNotContain(App.Helpers.AppLog.Snapshot(), e => e.Text.Contains("Registered-Secret-5"));
    }
}
