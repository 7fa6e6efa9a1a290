using System.Text;
using System.Text.Json;

namespace App.Main;

/// <summary>
/// The data of a registration link: the e-mail address and the mailed code, as URL-safe Base64 (no padding)
/// of the UTF-8 JSON object {"email":"…","code":"…"}. The link is "kutivex://code/" + that text, or the
/// app-link address + "?l=code/" + that text. The server's registration mail carries it.
/// </summary>
public static class RegistrationLink
{
    public const string Scheme = "kutivex://";
    public const string CodePart = "code";
    public const int MaxEncodedLength = 1024;
    public const int MaxEmailLength = 254;
    public const int MaxCodeLength = 64;

    public static string Encode(string email, string code)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = email, ["code"] = code });
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The kutivex:// link of a registration code.</summary>
    public static string SchemeLink(string email, string code) => Scheme + CodePart + "/" + Encode(email, code);

    /// <summary>The app-link form of the same link, for mail programs that only open web addresses.</summary>
    public static string AppLink(string appLinkUrl, string email, string code) => appLinkUrl + "?l=" + CodePart + "/" + Encode(email, code);

    /// <summary>E-mail and code of an encoded text; null when it is not one (too long, not Base64, not the object, odd values).</summary>
    public static (string email, string code)? Decode(string? encoded)
    {
        if (string.IsNullOrEmpty(encoded) || encoded.Length > MaxEncodedLength) return null;
        if (!encoded.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '=')) return null;
        var b64 = encoded.TrimEnd('=').Replace('-', '+').Replace('_', '/');
        b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
        try
        {
            var bytes = Convert.FromBase64String(b64);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 2 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("email", out var e) || e.ValueKind != JsonValueKind.String) return null;
            if (!doc.RootElement.TryGetProperty("code", out var c) || c.ValueKind != JsonValueKind.String) return null;
            var email = e.GetString()!.Trim();
            var code = c.GetString()!.Trim();
            if (email.Length == 0 || email.Length > MaxEmailLength || email.Any(char.IsControl)) return null;
            if (code.Length == 0 || code.Length > MaxCodeLength || !code.All(char.IsAsciiLetterOrDigit)) return null;
            return (email, code);
        }
        catch (FormatException) { return null; }
        catch (JsonException) { return null; }
        catch (DecoderFallbackException) { return null; }
    }
}
