/*
 * Checks the KutivexCryptography helpers on their own, without server or host: the URL-safe Base64
 * mapping, RSA encryption in blocks and the key fingerprint. The expected values come from .NET's
 * own RSA, SHA-256 and Base64, so the helpers are compared with an independent implementation and
 * not only with each other.
 */
using System.Security.Cryptography;
using System.Text;
using Kutivex.API;

namespace Integration.Tests.Api;

public class KutivexCryptographyTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("ab+/cd==", "ab-_cd")]
    [InlineData("a+b/c=", "a-b_c")]
    [InlineData("plain", "plain")]
    public void UrlFriendlyEncode_maps_the_alphabet_and_drops_padding(string input, string expected) =>
        Assert.Equal(expected, KutivexCryptography.UrlFriendlyEncode(input));

    /// <summary>
    /// The padding added is what is missing to the next multiple of four: 43 gets one character, 42
    /// two, 41 three, while 44 and 0 get none. Only the length rule is tested; 41 characters are no
    /// valid Base64 even when padded.
    /// </summary>
    [Theory]
    [InlineData(44, 44)]
    [InlineData(43, 44)]
    [InlineData(42, 44)]
    [InlineData(41, 44)]
    [InlineData(0, 0)]
    public void UrlFriendlyDecode_pads_to_a_multiple_of_four(int length, int expected)
    {
        var decoded = KutivexCryptography.UrlFriendlyDecode(new string('A', length));
        Assert.Equal(expected, decoded.Length);
        Assert.All(decoded[length..], c => Assert.Equal('=', c));
    }

    /// <summary>
    /// One, two and three bytes cover Base64 with two, one and no padding characters, which
    /// decoding has to restore from the length alone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(32)]
    [InlineData(100)]
    public void Base64_survives_the_url_safe_round_trip(int bytes)
    {
        // Bytes chosen so that '+' and '/' appear in the Base64 text.
        var data = Enumerable.Range(0, bytes).Select(i => (byte)(0xFB + i * 7)).ToArray();
        var b64 = Convert.ToBase64String(data);
        Assert.Equal(b64, KutivexCryptography.UrlFriendlyDecode(KutivexCryptography.UrlFriendlyEncode(b64)));
    }

    /// <summary>
    /// OAEP with SHA-1 costs 42 bytes per block. A 2048-bit key leaves 256 - 42 = 214 bytes, enough
    /// for 94; a 1024-bit key leaves 128 - 42 = 86, so a second block is needed.
    /// </summary>
    public static TheoryData<int, bool, int> RsaCases => new()
    {
        // key bits, PKCS#1 block instead of SubjectPublicKeyInfo, expected blocks for the 94-byte delta JSON
        { 2048, false, 1 },
        { 2048, true, 1 },
        { 1024, false, 2 },
        { 1024, true, 2 },
    };

    [Theory]
    [MemberData(nameof(RsaCases))]
    public void RsaEncode_cuts_into_oaep_blocks_the_private_key_opens(int bits, bool pkcs1, int expectedBlocks)
    {
        using var rsa = RSA.Create(bits);
        var pem = pkcs1 ? rsa.ExportRSAPublicKeyPem() : rsa.ExportSubjectPublicKeyInfoPem();
        var delta = "{\"aes_key\":\"" + Convert.ToBase64String(new byte[32]) + "\",\"aes_iv\":\"" + Convert.ToBase64String(new byte[16]) + "\"}";
        Assert.Equal(94, Encoding.UTF8.GetByteCount(delta));

        var cipher = Convert.FromBase64String(KutivexCryptography.RsaEncode(delta, pem));

        var k = bits / 8;
        Assert.Equal(expectedBlocks * k, cipher.Length);
        var plain = new List<byte>();
        // Each block of k bytes was encrypted separately, so each is decrypted separately and the
        // plain parts are joined in order.
        for (var i = 0; i < cipher.Length; i += k)
            plain.AddRange(rsa.Decrypt(cipher.AsSpan(i, k).ToArray(), RSAEncryptionPadding.OaepSHA1));
        Assert.Equal(delta, Encoding.UTF8.GetString(plain.ToArray()));
    }

    [Fact]
    public void Fingerprint_is_sha256_of_the_der_of_the_first_block()
    {
        using var rsa = RSA.Create(2048);
        using var other = RSA.Create(1024);
        // Text before the first block has to be skipped and the second key ignored; the keys
        // differ, so picking the wrong one changes the hash.
        var text = "junk before\n" + rsa.ExportSubjectPublicKeyInfoPem() + "\n" + other.ExportSubjectPublicKeyInfoPem();
        var expected = Convert.ToBase64String(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()));
        Assert.Equal(expected, KutivexCryptography.GetKeyFingerprint(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a key at all")]
    [InlineData("-----BEGIN PUBLIC KEY-----\n!!!notbase64!!!\n-----END PUBLIC KEY-----")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA")]
    public void Unreadable_key_text_raises_a_cryptographic_error(string text)
    {
        Assert.Throws<CryptographicException>(() => KutivexCryptography.GetKeyFingerprint(text));
        // Throws demands exactly CryptographicException, whereas ThrowsAny also accepts the
        // derived types that a platform's RSA code may raise.
        Assert.ThrowsAny<CryptographicException>(() => KutivexCryptography.RsaEncode("{}", text));
    }
}
