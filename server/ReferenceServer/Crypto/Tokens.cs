using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace ReferenceServer.Crypto;

/// <summary>Checks HS256 tokens of the legacy interface and returns their payload.</summary>
public static class Tokens
{
    /// <summary>The payload of a well-formed HS256 token signed with the key; null for anything else.</summary>
    public static JsonObject? Verify(string? token, string key)
    {
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(key)) return null;
        var parts = token.Trim().Split('.');
        if (parts.Length != 3) return null;
        try
        {
            var header = JsonNode.Parse(Envelope.FromUrlFriendly(parts[0])) as JsonObject;
            if (header is null || (string?)header["alg"] != "HS256") return null;
            var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
            var given = Envelope.FromUrlFriendly(parts[2]);
            if (!CryptographicOperations.FixedTimeEquals(expected, given)) return null;
            return JsonNode.Parse(Envelope.FromUrlFriendly(parts[1])) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
