/*
 * Builds signed tokens in two stages: the object overload turns payload and key into bytes, then
 * the span overload lays out the three segments in one buffer and signs them there.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace App.API;

/// <summary>Compact HS256 tokens: base64url(header) "." base64url(payload) "." base64url(HMAC-SHA256).</summary>
public static class JsonWebToken
{
    private static readonly byte[] HeaderSegment = Encoding.ASCII.GetBytes(Base64Url.EncodeToString("{\"typ\":\"JWT\",\"alg\":\"HS256\"}"u8));

    /// <summary>The payload JSON: the records' own compact form (public fields, nulls as null, maps in order).</summary>
    public static byte[] SerializePayload(object? payload) => RecordJson.SerializeToUtf8(payload);

    /// <summary>Signs the payload object with the key's UTF-8 bytes.</summary>
    public static string Encode(object? payload, string key)
    {
        // HMAC accepts a zero-length key, so without this check an empty setting would still yield
        // a well-formed token.
        if (string.IsNullOrEmpty(key)) throw new InvalidOperationException("Cannot sign a token: the signing key is empty.");
        var keyBytes = Encoding.UTF8.GetBytes(key);
        try { return Encode(SerializePayload(payload), keyBytes); }
        finally { CryptographicOperations.ZeroMemory(keyBytes); }
    }

    public static string Encode(ReadOnlySpan<byte> payloadJson, ReadOnlySpan<byte> key)
    {
        // Base64url here has no padding, so the sizes are exact: a 10-byte payload takes 14
        // characters, signedLength is 36 + 1 + 14 = 51, and total is 51 + 1 + 43 = 95.
        var payloadLength = Base64Url.GetEncodedLength(payloadJson.Length);
        var signedLength = HeaderSegment.Length + 1 + payloadLength;
        var total = signedLength + 1 + Base64Url.GetEncodedLength(HMACSHA256.HashSizeInBytes);
        var buffer = new byte[total];
        HeaderSegment.CopyTo(buffer, 0);
        buffer[HeaderSegment.Length] = (byte)'.';
        Base64Url.EncodeToUtf8(payloadJson, buffer.AsSpan(HeaderSegment.Length + 1, payloadLength));
        buffer[signedLength] = (byte)'.';
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        // The MAC covers header, first dot and payload as encoded, so those must already be in the
        // buffer; the second dot stays outside.
        HMACSHA256.HashData(key, buffer.AsSpan(0, signedLength), mac);
        Base64Url.EncodeToUtf8(mac, buffer.AsSpan(signedLength + 1));
        return Encoding.ASCII.GetString(buffer);
    }
}
