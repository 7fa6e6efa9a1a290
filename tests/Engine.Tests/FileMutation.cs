/*
 * Provides the two halves of a fuzz test for stored JSON files. Mutator damages a valid seed, and
 * Oracle decides independently whether the result still counts as fully readable, so a store's
 * answer can be compared with it. Oracle's two public methods share one walk over the tokens and
 * differ only in the expected layout and the check applied to each value.
 */
using System.Text;
using System.Text.Json;

namespace Kutivex.Testing;

/// <summary>Random damage to a stored file: byte-level and JSON-value-level mutations, one to four at a time.</summary>
public static class Mutator
{
    /// <summary>
    /// Mixes valid JSON of several types, numbers outside Int32 and text that is not JSON. The lone
    /// surrogate escapes pass the tokenizer but fail when the string is decoded, which is the case
    /// Decodes exists for.
    /// </summary>
    private static readonly string[] Values =
    [
        "\"1\"", "1", "-1", "1.5", "1e400", "99999999999", "-0", "null", "true", "false", "[]", "{}", "[1,\"a\"]",
        "{\"x\":1}", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u00e1\"", "\"\"", "\"a\\\"b\"", "\"\\q\"", "0x10", "NaN", "\"",
    ];

    private static readonly byte[] Interesting = "{}[]\":,\\0123456789-+.eEntfu \n"u8.ToArray().Concat(new byte[] { 0, 0x7F, 0x80, 0xC3, 0xED, 0xFF }).ToArray();

    /// <summary>
    /// Works on a copy, so the seed stays unchanged. The outcome depends only on the seed bytes and
    /// the state of the random source, so a generator with the same seed repeats it.
    /// </summary>
    public static byte[] Mutate(byte[] seed, Random r)
    {
        var b = new List<byte>(seed);
        var steps = r.Next(1, 5);
        for (var s = 0; s < steps; s++)
        {
            var at = b.Count == 0 ? 0 : r.Next(b.Count);
            // Rolls 6 and 7 reach the default branch, as do the rolls whose guard fails because
            // earlier steps emptied the list. Only the insertion in case 2 can make an empty list
            // grow again.
            switch (r.Next(8))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1 when b.Count > 0: b[at] = Interesting[r.Next(Interesting.Length)]; break;
                case 2: b.Insert(at, Interesting[r.Next(Interesting.Length)]); break;
                case 3 when b.Count > 0: b.RemoveRange(at, Math.Min(b.Count - at, r.Next(1, 8))); break;
                // Cuts the file off at a random point, as an interrupted write would; at position
                // 0 nothing is left.
                case 4 when b.Count > 0: b.RemoveRange(at, b.Count - at); break;
                case 5 when b.Count > 0:
                    var len = Math.Min(b.Count - at, r.Next(1, 16));
                    // GetRange returns a copy, so the bytes can be inserted even inside the range
                    // they came from.
                    b.InsertRange(r.Next(b.Count), b.GetRange(at, len));
                    break;
                default: ReplaceValue(b, r); break;
            }
        }
        return b.ToArray();
    }

    // Swaps what follows a random ':' up to the next ',' or '}' for a value of another type.
    private static void ReplaceValue(List<byte> b, Random r)
    {
        // Colons inside strings count too, and the scan below ignores nesting. In
        // {"int":{"a":1,"b":2}} the first colon leads to the removal of {"a":1, leaving
        // {"int":X,"b":2}} with an unmatched brace.
        var colons = Enumerable.Range(0, b.Count).Where(i => b[i] == (byte)':').ToList();
        if (colons.Count == 0) return;
        var start = colons[r.Next(colons.Count)] + 1;
        var end = start;
        while (end < b.Count && b[end] != (byte)',' && b[end] != (byte)'}') end++;
        b.RemoveRange(start, end - start);
        b.InsertRange(start, Encoding.UTF8.GetBytes(Values[r.Next(Values.Length)]));
    }
}

/// <summary>Whether a stored file can be read wholly, judged with the forward-only reader, apart from the stores' own code.</summary>
public static class Oracle
{
    /// <summary>
    /// Numbers must fit Int32, so 1.5 and 99999999999 make the file unreadable. An absent section
    /// is accepted, and {} passes.
    /// </summary>
    public static bool PreferencesReadable(byte[] input) => Walk(input, (section, reader) => section switch
    {
        "int" => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out _),
        "string" => reader.TokenType == JsonTokenType.String && Decodes(ref reader),
        _ => false,
    }, sectionsOnly: true);

    public static bool CredentialsReadable(byte[] input) =>
        Walk(input, (_, reader) => reader.TokenType == JsonTokenType.String && Decodes(ref reader), sectionsOnly: false);

    /// <summary>
    /// The reader is passed by value, so a check works on a copy and cannot move the position of
    /// the walk.
    /// </summary>
    private delegate bool ValueCheck(string? section, Utf8JsonReader reader);

    // sectionsOnly: the root may hold only "int" and "string", objects whose values pass the check;
    // otherwise the root's own values must pass it.
    private static bool Walk(byte[] input, ValueCheck check, bool sectionsOnly)
    {
        try
        {
            var reader = new Utf8JsonReader(input, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            // A failed rule only clears this flag and the walk goes on, so each exit from the
            // loops leaves the reader on a token from which the next Read continues.
            var ok = true;
            var rootNames = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // A name that cannot be decoded cannot be compared either, so its value is stepped
                // over: Read moves to the value, and Skip passes its contents if it is an object
                // or array.
                if (!Decodes(ref reader)) { ok = false; reader.Read(); reader.Skip(); continue; }
                var name = reader.GetString()!;
                if (!rootNames.Add(name)) ok = false; // a name twice: which one was meant is unknown
                reader.Read();
                if (!sectionsOnly) { if (!check(null, reader)) ok = false; reader.Skip(); continue; }
                if (name is not ("int" or "string")) { ok = false; reader.Skip(); continue; }
                if (reader.TokenType != JsonTokenType.StartObject) { ok = false; reader.Skip(); continue; }
                var names = new HashSet<string>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (!Decodes(ref reader) || !names.Add(reader.GetString()!)) ok = false;
                    reader.Read();
                    if (!check(name, reader)) ok = false;
                    // Without this, a nested object or array would feed its own tokens to the
                    // loop, and its end could be taken for the section's.
                    reader.Skip();
                }
            }
            // The whole document must be well formed, trailing bytes included.
            while (reader.Read()) { }
            return ok;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Utf8JsonReader validates escapes and UTF-8 fully only when it builds the string, and reports
    /// a failure there as InvalidOperationException rather than JsonException.
    /// </summary>
    private static bool Decodes(ref Utf8JsonReader reader)
    {
        try { reader.GetString(); return true; }
        catch (InvalidOperationException) { return false; }
    }
}
