using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace ReferenceServer.Crypto;

/// <summary>An opened request envelope: the request JSON and the per-request AES key that answers it.</summary>
public sealed class OpenedEnvelope
{
    public required byte[] Key { get; init; }
    public required byte[] IV { get; init; }
    public required JsonObject Request { get; init; }
    public required string RequestJson { get; init; }

    /// <summary>The value of the answer header: the JSON encrypted with this request's key and IV.</summary>
    public string Seal(string json) => Envelope.UrlFriendlyEncode(Convert.ToBase64String(Envelope.AesEncrypt(Encoding.UTF8.GetBytes(json), Key, IV)));
}

public sealed class EnvelopeException(string error, string message) : Exception(message)
{
    /// <summary>Error word for the answer, e.g. "UNKNOWN_KEY".</summary>
    public string Error { get; } = error;
}

/// <summary>
/// The header envelope of the newer interface: "X-Kutivex-Code" names our RSA key by its SHA-256
/// fingerprint, "X-Kutivex-Delta" is the RSA-OAEP (SHA-1) block sequence of {"aes_key","aes_iv"},
/// "X-Kutivex-Data" the AES-256-CBC encrypted request JSON; all Base64url without padding.
/// </summary>
public static class Envelope
{
    public const string DATA_HEADER = "X-Kutivex-Data";
    public const string DELTA_HEADER = "X-Kutivex-Delta";
    public const string CODE_HEADER = "X-Kutivex-Code";

    // The client's own URL-safe steps, so both ends agree by construction.
    public static string UrlFriendlyEncode(string v) => Kutivex.API.UrlSafeBase64.Encode(v);

    public static string UrlFriendlyDecode(string v) => Kutivex.API.UrlSafeBase64.Decode(v);

    public static byte[] FromUrlFriendly(string v) => Convert.FromBase64String(UrlFriendlyDecode(v.Trim()));

    /// <summary>RSA blocks a real key header needs at most: its JSON fits one block, a client may split it in two.</summary>
    public const int MAX_DELTA_BLOCKS = 2;

    public static OpenedEnvelope Open(string? code, string? delta, string? data, EnvelopeKey keys)
    {
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(delta) || string.IsNullOrEmpty(data))
            throw new EnvelopeException("MISSING_HEADER", "a header of the envelope is missing");

        byte[] fingerprint;
        try { fingerprint = FromUrlFriendly(code); }
        catch (FormatException) { throw new EnvelopeException("UNKNOWN_KEY", "the key fingerprint is not readable"); }
        if (!CryptographicOperations.FixedTimeEquals(fingerprint, keys.Fingerprint))
            throw new EnvelopeException("UNKNOWN_KEY", "the request names a key this server does not hold");

        // Checked before any private-key work: each block costs a private-key operation, so a long header
        // would let one unauthenticated request take seconds of CPU.
        var block = keys.BlockSize;
        if (delta.Length > (MAX_DELTA_BLOCKS * block + 2) / 3 * 4)
            throw new EnvelopeException("DELTA_TOO_LONG", $"the key header is longer than {MAX_DELTA_BLOCKS} RSA blocks");

        byte[] key, iv;
        try
        {
            var sealedKey = FromUrlFriendly(delta);
            if (sealedKey.Length == 0 || sealedKey.Length % block != 0 || sealedKey.Length > MAX_DELTA_BLOCKS * block)
                throw new CryptographicException("bad block length");
            var plain = new MemoryStream();
            for (var offset = 0; offset < sealedKey.Length; offset += block)
                plain.Write(keys.Rsa.Decrypt(sealedKey.AsSpan(offset, block).ToArray(), RSAEncryptionPadding.OaepSHA1));
            var delta_ = JsonNode.Parse(plain.ToArray())!.AsObject();
            key = Convert.FromBase64String((string)delta_["aes_key"]!);
            iv = Convert.FromBase64String((string)delta_["aes_iv"]!);
            if (key.Length != 32 || iv.Length != 16) throw new CryptographicException("bad key size");
        }
        catch (Exception e) when (e is CryptographicException or FormatException or System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or ArgumentException)
        {
            throw new EnvelopeException("INVALID_DELTA", "the key header does not open");
        }

        string json;
        JsonObject request;
        try
        {
            json = Encoding.UTF8.GetString(AesDecrypt(FromUrlFriendly(data), key, iv));
            request = JsonNode.Parse(json)!.AsObject();
        }
        catch (Exception e) when (e is CryptographicException or FormatException or System.Text.Json.JsonException or InvalidOperationException or NullReferenceException)
        {
            throw new EnvelopeException("INVALID_DATA", "the data header does not decrypt to a request");
        }
        return new OpenedEnvelope { Key = key, IV = iv, Request = request, RequestJson = json };
    }

    public static byte[] AesEncrypt(byte[] plain, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    public static byte[] AesDecrypt(byte[] cipher, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }
}
