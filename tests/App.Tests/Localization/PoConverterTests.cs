/*
 * Tests the conversion between phrase files and PO files, first as text through PoPhraseConverter
 * and then as a command-line tool through PoConverter.Program.Run. Phrase lines have the form KEY
 * = text // comment and end in a line feed; PO text uses CRLF and begins with a header that the
 * expected values are built on. The tool tests work on real files in a temporary folder and check
 * exit codes as well as contents.
 */
using App.Main;

namespace App.Tests.Localization;

public sealed class PoConverterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder, which
    /// Dispose removes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kutivex-po-").FullName;
    /// <summary>
    /// Passed to the converter in place of the clock, so the dates in the header can be compared
    /// exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 0);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Puts a real header before the entries, because its empty msgid must not come out as a
    /// phrase.
    /// </summary>
    private static string Po(params string[] entries) =>
        PoPhraseConverter.MakePoHeader("Magyar", "Kutivex 1.0.0", Now) + string.Join("\r\n", entries);

    [Fact]
    public void Header_has_exact_lines_with_crlf_and_fixed_zone_suffix()
    {
        var header = PoPhraseConverter.MakePoHeader("German", "Kutivex 1.0.0", Now);
        // The two empty strings at the end make the text finish with the last line's CRLF and one
        // blank line, which separates the header from the first entry.
        var expected = string.Join("\r\n",
            "#, fuzzy",
            "msgid \"\"",
            "msgstr \"\"",
            "\"Project-Id-Version: Kutivex 1.0.0\\n\"",
            "\"POT-Creation-Date: 2026-03-04 05:06-0200\\n\"",
            "\"PO-Revision-Date: 2026-03-04 05:06-0200\\n\"",
            "\"Last-Translator: \\n\"",
            "\"Language-Team: \\n\"",
            "\"Language: German\\n\"",
            "\"MIME-Version: 1.0\\n\"",
            "\"Content-Type: text/plain; charset=UTF-8\\n\"",
            "\"Content-Transfer-Encoding: 8bit\\n\"",
            "\"X-Generator: Kutivex PoConverter\\n\"",
            "\"X-Poedit-Basepath: .\\n\"",
            "\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"",
            "\"X-Poedit-KeywordsList: --keyword[-]\\n\"",
            "\"X-Poedit-SearchPath-0: .\\n\"",
            "", "");
        Assert.Equal(expected, header);
    }

    [Fact]
    public void Phrase_with_comment_and_quotes_becomes_comment_msgid_msgstr()
    {
        var po = PoPhraseConverter.PhrasesToPoText(
            ["// Start screen", "GREETING = Say \"hi\" // shown on top", "no separator here", "PLAIN = Text"],
            "English", "Kutivex 1.0.0", Now);
        // Cuts off the header by its length, so only the entries are compared; both calls need the
        // same language, version and time for this to fit.
        var body = po[PoPhraseConverter.MakePoHeader("English", "Kutivex 1.0.0", Now).Length..];
        // A comment line keeps its slashes after "#." while a trailing comment loses them, which
        // tells the two apart on the way back. The line without a separator is dropped.
        Assert.Equal(
            "#. // Start screen\r\n" +
            "#. shown on top\r\nmsgid \"GREETING\"\r\nmsgstr \"Say \\\"hi\\\"\"\r\n\r\n" +
            "msgid \"PLAIN\"\r\nmsgstr \"Text\"\r\n\r\n", body);
    }

    [Fact]
    public void Round_trip_gives_the_phrase_lines_back()
    {
        // Lines that are easy to break: quotes, a second " = " inside a value, accented letters,
        // and a web address whose double slash must not be taken for the start of a comment.
        string[] lines =
        [
            "// Start screen",
            "GREETING = Say \"hi\" // shown on top",
            "FORMULA = a = b",
            "TITLE = Bőrelváltozások – ő ű",
            "LINK = https://example.org/a // web address",
        ];
        var po = PoPhraseConverter.PhrasesToPoText(lines, "Magyar", "Kutivex 1.0.0", Now);
        var back = PoPhraseConverter.PoToPhrasesText(po.Split("\r\n"));
        // Each phrase line ends in a line feed, the last one too, hence the one added after the
        // join.
        Assert.Equal(string.Join("\n", lines) + "\n", back);
    }

    [Theory]
    [InlineData("msgid \"EMPTY\"\r\nmsgstr \"\"\r\n\r\nmsgid \"K\"\r\nmsgstr \"v\"\r\n\r\n", "K = v\n")]
    // The comment of an untranslated entry does not end up on the next one.
    [InlineData("#. lost\r\nmsgid \"EMPTY\"\r\nmsgstr \"\"\r\n\r\nmsgid \"K\"\r\nmsgstr \"v\"\r\n\r\n", "K = v\n")]
    // Tools put flags and references between the comment and the msgid.
    [InlineData("#. note\r\n#, fuzzy\r\n#: file.cs:3\r\nmsgid \"K\"\r\nmsgstr \"v\"\r\n\r\n", "K = v // note\n")]
    // Long strings wrapped onto continuation lines are joined.
    [InlineData("msgid \"K\"\r\nmsgstr \"\"\r\n\"first \"\r\n\"second\"\r\n\r\n", "K = first second\n")]
    // The last entry is kept even without an empty line after it.
    [InlineData("msgid \"A\"\r\nmsgstr \"1\"\r\n\r\nmsgid \"B\"\r\nmsgstr \"2\"", "A = 1\nB = 2\n")]
    public void Po_entries_to_phrases(string entries, string expected)
    {
        Assert.Equal(expected, PoPhraseConverter.PoToPhrasesText(Po(entries).Split("\r\n")));
    }

    [Fact]
    public void Tool_converts_files_both_ways()
    {
        var phrases = Path.Combine(_dir, "English.txt");
        // Written with plain line feeds, as the converter writes phrases, because the file coming
        // back is compared character for character.
        File.WriteAllText(phrases, "HELLO = Hello \"you\" // greeting\nBYE = Bye\n");
        var po = Path.Combine(_dir, "out.po");
        var back = Path.Combine(_dir, "back.txt");
        var output = new StringWriter();
        Assert.Equal(0, PoConverter.Program.Run(["phrases-to-po", phrases, po, "English"], output, TextWriter.Null));
        Assert.Contains("msgstr \"Hello \\\"you\\\"\"", File.ReadAllText(po));
        Assert.Equal(0, PoConverter.Program.Run(["po-to-phrases", po, back], output, TextWriter.Null));
        Assert.Equal(File.ReadAllText(phrases), File.ReadAllText(back));

        // This command gets a language and a folder rather than file names, and names its output
        // after the language. The folder already holds English.txt from above.
        Assert.Equal(0, PoConverter.Program.Run(["editor", "English", _dir], output, TextWriter.Null));
        Assert.True(File.Exists(Path.Combine(_dir, "English_generated.po")));
    }

    /// <summary>
    /// Covers no command, an unknown one, a missing language argument and a language name that is
    /// really a path, all refused as wrong usage. A well-formed call whose input does not exist is
    /// an I/O error instead.
    /// </summary>
    public static TheoryData<string[], int> BadInvocations => new()
    {
        { [], PoConverter.Program.ExitUsage },
        { ["unknown"], PoConverter.Program.ExitUsage },
        { ["phrases-to-po", "a.txt", "b.po"], PoConverter.Program.ExitUsage },
        { ["editor", "../../etc/passwd"], PoConverter.Program.ExitUsage },
        { ["po-to-phrases", "/nonexistent/in.po", "/nonexistent/out.txt"], PoConverter.Program.ExitIoError },
    };

    [Theory]
    [MemberData(nameof(BadInvocations))]
    public void Tool_refuses_bad_arguments_and_reports_io_errors(string[] args, int exit)
    {
        var err = new StringWriter();
        Assert.Equal(exit, PoConverter.Program.Run(args, TextWriter.Null, err));
        // The exit code alone is not enough: the user must also get a message on the error writer.
        Assert.NotEqual("", err.ToString());
    }

    [Fact]
    public void Failed_conversion_leaves_existing_output_untouched()
    {
        var target = Path.Combine(_dir, "Magyar.txt");
        // The target exists before the run, so opening or emptying it before the input has been
        // read would lose its content and fail the test.
        File.WriteAllText(target, "KEEP = me\n");
        Assert.Equal(PoConverter.Program.ExitIoError,
            PoConverter.Program.Run(["po-to-phrases", Path.Combine(_dir, "missing.po"), target], TextWriter.Null, TextWriter.Null));
        Assert.Equal("KEEP = me\n", File.ReadAllText(target));
    }
}
