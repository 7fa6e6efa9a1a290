using System.Globalization;
using System.Reflection;
using System.Text;
using Engine.Storage;

namespace App.Main;

/// <summary>
/// Converts phrase files to gettext PO files and back, so translators can work in standard PO tools.
/// Output files are written whole and atomically: a failed run never leaves a half-written file.
/// </summary>
public static class PoPhraseConverter
{
    public const string GeneratorName = "Kutivex PoConverter";
    /// <summary>The development folder of the phrase files for <see cref="EditorPhrasesToPoByLanguage"/>.</summary>
    public const string EditorFolderName = "KutivexLanguages";
    public const string DateSuffix = "-0200";
    private const string Crlf = "\r\n";
    private const string MsgId = "msgid \"";
    private const string MsgStr = "msgstr \"";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>"Kutivex 1.0.0": the product name and the app version.</summary>
    public static string ProjectIdVersion
    {
        get
        {
            var asm = typeof(PoPhraseConverter).Assembly;
            var product = asm.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "Kutivex";
            var version = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
            var plus = version.IndexOf('+');
            if (plus >= 0) version = version[..plus];
            return product + " " + version;
        }
    }

    public static void PoToPhrases(string poPath, string phrasesPath) =>
        PreferenceStore.WriteAtomically(phrasesPath, Utf8.GetBytes(PoToPhrasesText(File.ReadLines(poPath, Encoding.UTF8))));

    public static void PhrasesToPo(string phrasesPath, string poPath, string language) =>
        PreferenceStore.WriteAtomically(poPath, Utf8.GetBytes(PhrasesToPoText(File.ReadLines(phrasesPath, Encoding.UTF8), language, ProjectIdVersion, DateTime.Now)));

    /// <summary>
    /// Converts "&lt;language&gt;.txt" of the development folder into "&lt;language&gt;_generated.po" beside it.
    /// Answers the path written.
    /// </summary>
    public static string EditorPhrasesToPoByLanguage(string language, string? folder = null)
    {
        // The language names a file inside the folder; it must not lead anywhere else.
        if (language.Length == 0 || language.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || language.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException("Not a language name: " + language, nameof(language));
        folder ??= Path.Combine(Environment.CurrentDirectory, EditorFolderName);
        var output = Path.Combine(folder, language + "_generated.po");
        PhrasesToPo(Path.Combine(folder, language + ".txt"), output, language);
        return output;
    }

    /// <summary>The PO header; every line ends with CR LF and an empty line closes it.</summary>
    public static string MakePoHeader(string language, string projectIdVersion) => MakePoHeader(language, projectIdVersion, DateTime.Now);

    public static string MakePoHeader(string language, string projectIdVersion, DateTime now)
    {
        var date = now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + DateSuffix;
        var sb = new StringBuilder();
        sb.Append("#, fuzzy").Append(Crlf);
        sb.Append("msgid \"\"").Append(Crlf);
        sb.Append("msgstr \"\"").Append(Crlf);
        foreach (var field in new[]
                 {
                     "Project-Id-Version: " + projectIdVersion,
                     "POT-Creation-Date: " + date,
                     "PO-Revision-Date: " + date,
                     "Last-Translator: ",
                     "Language-Team: ",
                     "Language: " + language,
                     "MIME-Version: 1.0",
                     "Content-Type: text/plain; charset=UTF-8",
                     "Content-Transfer-Encoding: 8bit",
                     "X-Generator: " + GeneratorName,
                     "X-Poedit-Basepath: .",
                     "Plural-Forms: nplurals=2; plural=(n != 1);",
                     "X-Poedit-KeywordsList: --keyword[-]",
                     "X-Poedit-SearchPath-0: .",
                 })
            sb.Append('"').Append(field).Append("\\n\"").Append(Crlf);
        sb.Append(Crlf);
        return sb.ToString();
    }

    /// <summary>The PO text of a phrase file: header, then "#. " comments, msgid and msgstr per phrase.</summary>
    public static string PhrasesToPoText(IEnumerable<string> phraseLines, string language, string projectIdVersion, DateTime now)
    {
        var sb = new StringBuilder(MakePoHeader(language, projectIdVersion, now));
        foreach (var line in phraseLines)
        {
            if (line.StartsWith(Phrase.CommentLinePrefix, StringComparison.Ordinal))
            {
                sb.Append("#. ").Append(line).Append(Crlf);
                continue;
            }
            if (!Phrase.TryParse(line, out var p)) continue;
            if (p.Comment.Length > 0) sb.Append("#. ").Append(p.Comment).Append(Crlf);
            sb.Append("msgid \"").Append(p.Key).Append('"').Append(Crlf);
            sb.Append("msgstr \"").Append(p.Text.Replace("\"", "\\\"", StringComparison.Ordinal)).Append('"').Append(Crlf);
            sb.Append(Crlf);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The phrase text of a PO file. Entries without a key or a text (the header, untranslated
    /// entries) are left out; "#. //" lines become comment lines of the phrase file.
    /// </summary>
    public static string PoToPhrasesText(IEnumerable<string> poLines)
    {
        var sb = new StringBuilder();
        string comment = "", key = "", text = "";
        var continuing = 0; // 1 after a msgid line, 2 after a msgstr line: quoted lines that follow continue it

        void Flush()
        {
            if (key.Length > 0 && text.Length > 0)
            {
                sb.Append(key).Append(Phrase.Separator).Append(text.Replace("\\\"", "\"", StringComparison.Ordinal));
                if (comment.Length > 0) sb.Append(Phrase.CommentSeparator).Append(comment);
                sb.Append('\n');
            }
            comment = key = text = "";
        }

        foreach (var line in poLines)
        {
            if (line.StartsWith("#. //", StringComparison.Ordinal))
            {
                sb.Append(line[3..]).Append('\n');
                continuing = 0;
            }
            else if (line.StartsWith("#. ", StringComparison.Ordinal))
            {
                comment = line[3..];
                continuing = 0;
            }
            else if (line.StartsWith(MsgId, StringComparison.Ordinal))
            {
                key = Quoted(line, MsgId.Length);
                continuing = 1;
            }
            else if (line.StartsWith(MsgStr, StringComparison.Ordinal))
            {
                text = Quoted(line, MsgStr.Length);
                continuing = 2;
            }
            else if (continuing != 0 && line.Length >= 2 && line[0] == '"' && line[^1] == '"')
            {
                // PO tools wrap long strings onto quoted continuation lines.
                if (continuing == 1) key += line[1..^1]; else text += line[1..^1];
            }
            else
            {
                continuing = 0;
                // An empty line ends the entry; an unfinished one must not lend its comment to the next.
                if ((key.Length > 0 && text.Length > 0) || line.Trim().Length == 0) Flush();
            }
        }
        // The last entry often has no empty line after it; it is a translation like any other.
        Flush();
        return sb.ToString();
    }

    private static string Quoted(string line, int prefix) => line.Length > prefix ? line[prefix..^1] : "";
}
