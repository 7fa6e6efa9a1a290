using App.API;

namespace Integration.Tests.Api;

public class ApiLogMaskTests
{
    [Theory]
    [InlineData("""{"email":"a@b.c","password":"Secret-991"}""", "Secret-991")]
    [InlineData("""{ "data" : { "pdf_password" : "pdf-Secret-77", "project":"x" } }""", "pdf-Secret-77")]
    [InlineData("""{"list":[{"password":"in\u0041rray-1"}]}""", "inArray-1")]
    [InlineData("""{"PASSWORD":"upper-case-1"}""", "upper-case-1")]
    public void Secret_members_are_masked_wherever_they_sit(string json, string secret)
    {
        var masked = ApiLogMask.MaskJson(json);
        Assert.DoesNotContain(secret, masked);
        Assert.Contains(ApiLogMask.Mask, masked);
    }

    [Theory]
    [InlineData("""{"email":"a@b.c","name":"N"}""")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void Text_without_secret_members_is_unchanged(string text) =>
        Assert.Equal(text, ApiLogMask.MaskJson(text));

    [Fact]
    public void Masked_values_are_hidden_in_later_log_lines_too()
    {
        App.Helpers.AppLog.ToConsole = false;
        ApiLogMask.MaskJson("""{"password":"Registered-Secret-5"}""");
        App.Helpers.AppLog.Log("echo Registered-Secret-5 here");
        Assert.DoesNotContain(App.Helpers.AppLog.Snapshot(), e => e.Text.Contains("Registered-Secret-5"));
    }
}
