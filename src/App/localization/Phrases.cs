namespace App.Main;

/// <summary>One phrase of a phrase file: key, text and an optional translator comment.</summary>
public readonly record struct Phrase(string Key, string Text, string Comment)
{
    public const string Separator = " = ";
    public const string CommentSeparator = " // ";
    public const string CommentLinePrefix = "// ";

    /// <summary>
    /// Reads a phrase line "key = text // comment" (the comment is optional). The key ends at the first
    /// " = " and the text at the first " // ", so a text may itself hold " = ".
    /// Comment lines and lines without " = " are not phrases.
    /// </summary>
    public static bool TryParse(string line, out Phrase phrase)
    {
        phrase = default;
        if (line.StartsWith(CommentLinePrefix, StringComparison.Ordinal)) return false;
        var eq = line.IndexOf(Separator, StringComparison.Ordinal);
        if (eq < 0) return false;
        var key = line[..eq].Trim();
        if (key.Length == 0) return false;
        var rest = line[(eq + Separator.Length)..];
        var c = rest.IndexOf(CommentSeparator, StringComparison.Ordinal);
        phrase = c < 0
            ? new Phrase(key, rest, "")
            : new Phrase(key, rest[..c], rest[(c + CommentSeparator.Length)..]);
        return true;
    }

    public override string ToString() =>
        Comment.Length == 0 ? Key + Separator + Text : Key + Separator + Text + CommentSeparator + Comment;
}

/// <summary>The phrases of one language, merged from its phrase files.</summary>
public sealed class PhraseTable
{
    private readonly Dictionary<string, Phrase> _phrases = new(StringComparer.Ordinal);

    public PhraseTable(string language) => Language = language;

    public string Language { get; }
    public int Count => _phrases.Count;
    public IEnumerable<Phrase> Phrases => _phrases.Values;

    /// <summary>Adds the phrases of one file; answers the keys that were already defined (the new text wins).</summary>
    public List<string> AddLines(IEnumerable<string> lines)
    {
        var duplicates = new List<string>();
        foreach (var line in lines)
        {
            if (!Phrase.TryParse(line, out var p)) continue;
            if (_phrases.ContainsKey(p.Key)) duplicates.Add(p.Key);
            // "\n" in a phrase file stands for a line break on screen.
            _phrases[p.Key] = p with { Text = p.Text.Replace("\\n", "\n", StringComparison.Ordinal) };
        }
        return duplicates;
    }

    public bool TryGetPhrase(string key, out Phrase phrase) => _phrases.TryGetValue(key, out phrase);

    public bool TryGetText(string key, out string text)
    {
        if (_phrases.TryGetValue(key, out var p)) { text = p.Text; return true; }
        text = "";
        return false;
    }
}
