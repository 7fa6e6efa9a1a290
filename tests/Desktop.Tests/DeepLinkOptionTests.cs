/*
 * Covers both ends of opening a link on the desktop: HostOptions accepts a bare argument only if
 * it is one acceptable link, and DesktopEntry writes the file that makes the desktop pass such a
 * link to the program.
 */
using Desktop;

namespace Desktop.Tests;

public class DeepLinkOptionTests
{
    [Theory]
    [InlineData("kutivex://code/abc", true)]
    [InlineData("KUTIVEX://code/abc", true)]
    [InlineData("https://app.example/open?l=code/abc", true)]
    [InlineData("/home/user/file.txt", false)]
    [InlineData("kutivex://code/a\nb", false)]
    [InlineData("file:///etc/passwd", false)]
    public void A_bare_argument_must_be_one_link(string arg, bool accepted)
    {
        if (accepted) Assert.Equal(arg, HostOptions.Parse([arg]).DeepLink);
        else Assert.Throws<FormatException>(() => HostOptions.Parse([arg]));
    }

    [Fact]
    public void Two_links_or_an_overlong_one_are_refused()
    {
        Assert.Throws<FormatException>(() => HostOptions.Parse(["kutivex://a", "kutivex://b"]));
        // The prefix alone pushes this link over MaxLinkLength.
        Assert.Throws<FormatException>(() => HostOptions.Parse(["kutivex://code/" + new string('a', HostOptions.MaxLinkLength)]));
    }

    /// <summary>
    /// A percent sign is doubled because a single one starts a field code such as %u. Special
    /// characters get two backslashes, since the entry format unescapes the value once as a string
    /// and once as a quoted argument.
    /// </summary>
    [Theory]
    [InlineData("/opt/kutivex/Kutivex", "/opt/kutivex/Kutivex")]
    [InlineData("/home/a b/Kutivex", "\"/home/a b/Kutivex\"")]
    [InlineData("/home/100%/x", "/home/100%%/x")]
    [InlineData("/tmp/$HOME`x`\"q\"", "\"/tmp/\\\\$HOME\\\\`x\\\\`\\\\\"q\\\\\"\"")]
    public void Desktop_entry_arguments_are_quoted_so_the_desktop_never_reinterprets_them(string arg, string expected) =>
        Assert.Equal(expected, DesktopEntry.Quote(arg));

    [Fact]
    public void The_desktop_entry_opens_the_scheme_with_the_link_as_one_argument()
    {
        var text = DesktopEntry.Text(["/opt/k/Kutivex", "--data-folder", "/data/my folder"]);
        // %u stays outside the quotes so that the desktop replaces it.
        Assert.Contains("Exec=/opt/k/Kutivex --data-folder \"/data/my folder\" %u\n", text);
        Assert.Contains("MimeType=x-scheme-handler/kutivex;\n", text);
    }

    [Fact]
    public void Installing_writes_the_entry_into_the_users_applications_folder()
    {
        using var tmp = new TempFolder();
        var output = new StringWriter();
        // The variable lookup is passed in, so the entry lands in the temporary folder instead of
        // the user's own.
        var code = DesktopEntry.Install(null, name => name == "XDG_DATA_HOME" ? tmp.Path : null, output);
        Assert.Equal(0, code);
        var entry = File.ReadAllText(Path.Combine(tmp.Path, "applications", DesktopEntry.FileName));
        Assert.Contains("%u", entry);
        Assert.Contains("Desktop entry written", output.ToString());
    }
}
