using System.Security.Cryptography;
using System.Text;
using App.Helpers;

namespace Kutivex.API;

/// <summary>
/// The envelope's own cryptography: URL-safe Base64, RSA-OAEP (SHA-1) block sequences with the
/// server's public key, and the key fingerprint that names that key.
/// </summary>
public static class KutivexCryptography
{
    private const int Sha1Length = 20;

    /// <summary>Base64 to the URL-safe alphabet without padding.</summary>
    public static string UrlFriendlyEncode(string? v) => UrlSafeBase64.Encode(v);

    /// <summary>URL-safe Base64 back to the standard padded alphabet.</summary>
    public static string UrlFriendlyDecode(string? v) => UrlSafeBase64.Decode(v);

    /// <summary>Base64 of the RSA-OAEP block sequence of the text, with the stored server key.</summary>
    /// <exception cref="IOException">The stored key file cannot be read.</exception>
    /// <exception cref="CryptographicException">The stored key is not a readable RSA public key.</exception>
    public static string RsaEncode(string plainText) => RsaEncode(plainText, ReadStoredKey());

    /// <summary>Base64 of the RSA-OAEP block sequence of the text with the given PEM public key.</summary>
    public static string RsaEncode(string plainText, string pemKey)
    {
        lock (_keyGate)
        {
            // Reading the key costs more than encrypting with it; the server key rarely changes.
            if (_cachedRsa == null || !string.Equals(_cachedPem, pemKey, StringComparison.Ordinal))
            {
                var fresh = ImportPublicKey(pemKey);
                _cachedRsa?.Dispose();
                _cachedRsa = fresh;
                _cachedPem = pemKey;
            }
            return RsaEncode(plainText, _cachedRsa);
        }
    }

    private static readonly object _keyGate = new();
    private static string? _cachedPem;
    private static RSA? _cachedRsa;

    private static string RsaEncode(string plainText, RSA rsa)
    {
        var input = Encoding.UTF8.GetBytes(plainText);
        var modulusBytes = (rsa.KeySize + 7) / 8;
        var block = (rsa.KeySize - 1) / 8 - 1 - 2 * Sha1Length;
        if (block <= 0) throw new CryptographicException("The server key is too short.");
        var output = new byte[(input.Length + block - 1) / block * modulusBytes];
        var written = 0;
        for (var offset = 0; offset < input.Length; offset += block)
            written += rsa.Encrypt(input.AsSpan(offset, Math.Min(block, input.Length - offset)), output.AsSpan(written), RSAEncryptionPadding.OaepSHA1);
        return Convert.ToBase64String(output, 0, written);
    }

    /// <summary>Reads the first PEM block: "PUBLIC KEY" (SubjectPublicKeyInfo) or "RSA PUBLIC KEY" (PKCS#1).</summary>
    /// <exception cref="CryptographicException">No readable RSA public key.</exception>
    public static RSA ImportPublicKey(string pemKey)
    {
        var (label, der) = FirstPemBlock(pemKey);
        var rsa = RSA.Create();
        try
        {
            if (label == "RSA PUBLIC KEY") rsa.ImportRSAPublicKey(der, out _);
            else rsa.ImportSubjectPublicKeyInfo(der, out _);
            return rsa;
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>Base64 of the SHA-256 digest of the DER bytes of the first PEM block.</summary>
    /// <exception cref="CryptographicException">The text holds no readable PEM block.</exception>
    public static string GetKeyFingerprint(string StrKey) =>
        Convert.ToBase64String(SHA256.HashData(FirstPemBlock(StrKey).der));

    /// <summary>Fingerprint of the key the envelope currently uses.</summary>
    public static string GetActiveRsaKeyFingerprint()
    {
        if (string.IsNullOrEmpty(PGPKeyManager.pubPGPFileContent)) AppLog.Error("null PGPKey");
        return GetKeyFingerprint(PGPKeyManager.pubPGPFileContent);
    }

    private static string ReadStoredKey()
    {
        var path = PGPKeyManager.KeyFilePath;
        return File.ReadAllText(path);
    }

    /// <summary>The label and decoded body of the first PEM block of the text.</summary>
    internal static (string label, byte[] der) FirstPemBlock(string? text)
    {
        const string begin = "-----BEGIN ";
        const string dashes = "-----";
        text ??= "";
        var b = text.IndexOf(begin, StringComparison.Ordinal);
        if (b < 0) throw new CryptographicException("No PEM block in the key text.");
        var labelStart = b + begin.Length;
        var labelEnd = text.IndexOf(dashes, labelStart, StringComparison.Ordinal);
        if (labelEnd < 0) throw new CryptographicException("Unterminated PEM begin line.");
        var label = text[labelStart..labelEnd];
        var bodyStart = labelEnd + dashes.Length;
        var end = text.IndexOf("-----END ", bodyStart, StringComparison.Ordinal);
        if (end < 0) throw new CryptographicException("No PEM end line.");
        var body = text.AsSpan(bodyStart, end - bodyStart);
        var clean = new StringBuilder(body.Length);
        foreach (var c in body)
            if (!char.IsWhiteSpace(c)) clean.Append(c);
        try
        {
            var der = Convert.FromBase64String(clean.ToString());
            if (der.Length == 0) throw new CryptographicException("Empty PEM block.");
            return (label, der);
        }
        catch (FormatException e)
        {
            throw new CryptographicException("The PEM block is not Base64.", e);
        }
    }
}
