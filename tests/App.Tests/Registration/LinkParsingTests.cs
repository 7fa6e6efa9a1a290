/*
 * Checks how links that open the app are taken apart and how registration data travels inside
 * them. DeeplinkHandler.Parts gives the path parts, or null for a link it does not read;
 * RegistrationLink packs email and code into one such part and unpacks it again.
 */
using App.Main;

namespace App.Tests.Registration;

public class LinkParsingTests
{
    private const string AppLink = "https://app.kutivex.example/open";

    [Theory]
    [InlineData("kutivex://code/XYZ", "code|XYZ")]
    [InlineData("kutivex:///code//XYZ/", "code|XYZ")]
    [InlineData("https://app.kutivex.example/open?l=code/XYZ", "code|XYZ")]
    [InlineData("https://app.kutivex.example/open?l=code/XYZ&utm=1#top", "code|XYZ")]
    [InlineData("kutivex://buycode/123", "buycode|123")]
    [InlineData("kutivex://", "")]
    public void Links_of_this_app_split_into_parts(string link, string expected) =>
        Assert.Equal(expected, string.Join("|", DeeplinkHandler.Parts(link, AppLink)!));

    /// <summary>
    /// In order: another host, a control character, nine parts, and no text.
    /// </summary>
    [Theory]
    [InlineData("https://elsewhere.example/open?l=code/XYZ")]
    [InlineData("kutivex://code/XY\u0007Z")]
    [InlineData("kutivex://a/b/c/d/e/f/g/h/i")]
    [InlineData("")]
    public void Other_links_and_links_over_a_limit_are_not_read(string link) =>
        Assert.Null(DeeplinkHandler.Parts(link, AppLink));

    [Fact]
    public void A_part_longer_than_the_limit_is_not_read() =>
        Assert.Null(DeeplinkHandler.Parts("kutivex://code/" + new string('A', DeeplinkHandler.MaxPartLength + 1), AppLink));

    [Theory]
    [InlineData("user@mail.example.com", "ABCDEFGHJK23")]
    [InlineData("Árvíztűrő.Tükörfúró@egyetem.example.hu", "0123456789")]
    public void Registration_data_survives_the_link(string email, string code)
    {
        var encoded = RegistrationLink.Encode(email, code);
        // These characters need no escaping in a link and include no slash, so the data stays a
        // single part.
        Assert.All(encoded, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));
        Assert.Equal((email, code), RegistrationLink.Decode(encoded));
        // A scheme link is read without any app link configured, hence the null.
        Assert.Equal(["code", encoded], DeeplinkHandler.Parts(RegistrationLink.SchemeLink(email, code), null)!);
        Assert.Equal(["code", encoded], DeeplinkHandler.Parts(RegistrationLink.AppLink(AppLink, email, code), AppLink)!);
    }

    [Theory]
    [InlineData("not base64 !")]
    [InlineData("bm90IGpzb24")] // "not json"
    [InlineData("eyJlbWFpbCI6MX0")] // {"email":1}
    [InlineData("eyJlbWFpbCI6ImFAYi5jb20iLCJjb2RlIjoiYSBiIn0")] // a code with a blank
    [InlineData("")]
    public void Broken_registration_data_reads_as_none(string encoded) => Assert.Null(RegistrationLink.Decode(encoded));

    [Fact]
    public void The_logged_form_of_a_link_never_carries_its_data()
    {
        var link = RegistrationLink.SchemeLink("user@mail.example.com", "SECRETCODE1");
        var masked = DeeplinkHandler.Masked(link);
        // The kind of link stays readable in the log while the encoded email and code are left
        // out.
        Assert.StartsWith("code/…", masked);
        Assert.DoesNotContain(RegistrationLink.Encode("user@mail.example.com", "SECRETCODE1"), masked);
    }
}
