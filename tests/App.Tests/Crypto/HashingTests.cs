/*
 * Checks the random key generator, the SHA-1 and accent helpers, the JWT encoder and the reader of
 * serialized string files against fixed vectors or input built here. JwtTests lets the library's
 * own handler verify the signature and reads the payload separately as JSON. SignedTokenTests goes
 * through the helpers that take key and device id from static state, so each of its tests opens a
 * GlobalStateScope first. It finds out which key a helper used by signing the token's own payload
 * again and comparing the two tokens. LegacyStringFileTests writes its stream byte by byte and
 * derives the damaged inputs from it.
 */
using System.IdentityModel.Tokens.Jwt;
using System.Text;
using System.Text.Json;
using App.API;
using App.API.RequestObjects;
using App.Helpers;
using App.Tests.AppState;
using Engine.Storage;
using Microsoft.IdentityModel.Tokens;

namespace App.Tests.Crypto;

public class KeyGeneratorTests
{
    /// <summary>
    /// Zero is a valid size and gives an empty key.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(32)]
    [InlineData(1000)]
    public void Unique_key_has_the_length_and_alphabet(int size)
    {
        var k = KeyGenerator.GetUniqueKey(size);
        Assert.Equal(size, k.Length);
        Assert.All(k, c => Assert.Contains(c, KeyGenerator.ALPHABET));
    }

    /// <summary>
    /// The expected order is a-z, A-Z, 1-9, then 0, so index 52 is '1' and 61 is '0'. Byte 62 wraps
    /// round to 'a', and 247 = 3 * 62 + 61 is the last byte of the fourth full round.
    /// </summary>
    [Theory]
    [InlineData(0, 'a')]
    [InlineData(25, 'z')]
    [InlineData(26, 'A')]
    [InlineData(51, 'Z')]
    [InlineData(52, '1')]
    [InlineData(60, '9')]
    [InlineData(61, '0')]
    [InlineData(62, 'a')]
    [InlineData(247, '0')]
    public void Random_byte_maps_onto_the_alphabet(byte b, char expected) => Assert.Equal(expected, KeyGenerator.CharFor(b));

    [Fact]
    public void Every_character_is_equally_likely()
    {
        // 62 * 4000 draws: each count has a standard deviation of about 63, so 6 sigma is far from
        // the 25% excess a plain "byte mod 62" gives the first eight characters.
        var counts = new int[62];
        // IndexOf gives -1 for a character outside the alphabet, and the array access then throws.
        foreach (var c in KeyGenerator.GetUniqueKey(62 * 4000)) counts[KeyGenerator.ALPHABET.IndexOf(c)]++;
        // The accepted band is 3620 to 4380. With a plain "byte mod 62" the first eight characters
        // would have 5 chances in 256 instead of 4, about 4844 of the 248000 draws, and fail here.
        Assert.All(counts, n => Assert.InRange(n, 4000 - 380, 4000 + 380));
        Assert.NotEqual(KeyGenerator.GetUniqueKey(32), KeyGenerator.GetUniqueKey(32));
    }
}

public class DigestTests
{
    /// <summary>
    /// Each character outside ASCII is hashed as one "?", so texts that differ only in such
    /// characters share a digest. Switching the helper to UTF-8 would change the last two vectors.
    /// </summary>
    [Theory]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("The quick brown fox jumps over the lazy dog", "2fd4e1c67a2d28fced849ee1bb76e7391b93eb12")]
    [InlineData("é", "5bab61eb53176449e25c2c82f172b82cb13ffb9d")] // counts as "?"
    [InlineData("Arvíztűrő", "d782cb8c56b02e35af3815cb47b3ca963e36e7a6")] // "Arv?zt?r?"
    public void PHPLikeSHA1_known_vectors(string input, string hex) => Assert.Equal(hex, HashHelper.PHPLikeSHA1(input));

    [Theory]
    [InlineData("Árvíztűrő tükörfúrógép", "Arvizturo tukorfurogep")]
    [InlineData("ÁRVÍZTŰRŐ TÜKÖRFÚRÓGÉP", "ARVIZTURO TUKORFUROGEP")]
    [InlineData("Bal alsó_végtag", "Bal also_vegtag")]
    [InlineData("plain text 123", "plain text 123")]
    [InlineData("", "")]
    [InlineData("Straße ß œ", "Straße ß œ")] // no combining marks: unchanged
    public void RemoveDiacritics_strips_accents_only(string input, string expected) =>
        Assert.Equal(expected, StringHelper.RemoveDiacritics(input));
}

public class JwtTests
{
    /// <summary>
    /// The encoder must write public fields, in declaration order, including those that are null.
    /// The private field must stay out of the payload; ToString only reads it.
    /// </summary>
    public class Record
    {
        public string deviceID = "dev-1";
        public string? email;
        public int code = 42;
        public string name = "Kovács Éva";
        public string[] tags = ["a", "b"];
        private string hidden = "not in the payload";
        public override string ToString() => hidden;
    }

    /// <summary>
    /// ValidateToken throws a SecurityTokenException when the signature does not fit the key.
    /// Issuer, audience and lifetime checks are off because the payload carries no such claims,
    /// which leaves the signature and the HS256 algorithm as what is tested.
    /// </summary>
    private static JwtSecurityToken Validate(string token, string key)
    {
        var handler = new JwtSecurityTokenHandler();
        handler.ValidateToken(token, new TokenValidationParameters
        {
            IssuerSigningKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key)),
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateIssuer = false,
            ValidateAudience = false,
            ValidateLifetime = false,
            RequireExpirationTime = false,
        }, out var validated);
        return (JwtSecurityToken)validated;
    }

    /// <summary>
    /// A token is header.payload.signature, each part in base64url, so index 1 is the payload.
    /// Nothing is verified here.
    /// </summary>
    private static JsonElement Payload(string token) =>
        JsonDocument.Parse(Base64UrlEncoder.DecodeBytes(token.Split('.')[1])).RootElement;

    [Fact]
    public void Token_validates_and_carries_the_public_fields()
    {
        const string key = GlobalStateScope.SigningKey;
        var token = JsonWebToken.Encode(new Record(), key);

        var jwt = Validate(token, key);
        Assert.Equal("HS256", jwt.Header.Alg);
        Assert.Equal("JWT", jwt.Header.Typ);
        // Base64url in a JWT drops the padding characters.
        Assert.DoesNotContain('=', token);
        var p = Payload(token);
        Assert.Equal(["deviceID", "email", "code", "name", "tags"], p.EnumerateObject().Select(x => x.Name));
        Assert.Equal(JsonValueKind.Null, p.GetProperty("email").ValueKind);
        Assert.Equal(42, p.GetProperty("code").GetInt32());
        Assert.Equal("Kovács Éva", p.GetProperty("name").GetString());
        // Looks at the raw text as well, so that the null is known to be written out without
        // spaces.
        Assert.Contains("\"email\":null", Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(token.Split('.')[1])));
    }

    [Fact]
    public void Token_under_another_key_is_rejected()
    {
        var token = JsonWebToken.Encode(new Record(), "a-different-key-of-some-length-000000000");
        Assert.ThrowsAny<SecurityTokenException>(() => Validate(token, GlobalStateScope.SigningKey));
        var parts = token.Split('.');
        // Keeps the header and signature but swaps the payload. The check that follows uses the
        // right key, so the rejection can only come from the changed content.
        var tampered = parts[0] + "." + Base64UrlEncoder.Encode("{\"code\":43}") + "." + parts[2];
        Assert.ThrowsAny<SecurityTokenException>(() => Validate(tampered, "a-different-key-of-some-length-000000000"));
    }

    [Fact]
    public void Empty_signing_key_is_refused() =>
        Assert.Throws<InvalidOperationException>(() => JsonWebToken.Encode(new Record(), ""));
}

[Collection(AppStaticStateCollection.Name)]
public class SignedTokenTests
{
    [Fact]
    public void JWTEncodeObject_signs_with_the_configured_key_and_refuses_without_one()
    {
        using var scope = new GlobalStateScope();
        var token = API.API.JWTEncodeObject(new JwtTests.Record());
        // Whole tokens can be compared because HMAC is deterministic and the payload holds no time
        // or random value.
        Assert.Equal(token, JsonWebToken.Encode(new JwtTests.Record(), GlobalStateScope.SigningKey));

        // The key is read from the settings on each call, so changing it after a successful call
        // must still take effect.
        scope.Settings.JwtSigningKey = "";
        Assert.Throws<InvalidOperationException>(() => API.API.JWTEncodeObject(new JwtTests.Record()));
    }

    [Fact]
    public void Request_record_payload_is_the_record_json()
    {
        using var scope = new GlobalStateScope();
        var request = new GetOneTimePasswordRequest { deviceID = GlobalStateScope.DeviceId, device_property_hash = HashHelper.PHPLikeSHA1("Abc1234") };
        var token = API.API.JWTEncodeObject(request);
        Assert.Equal(RecordJson.Serialize(request), PayloadText(token));
        Assert.Contains("\"device_property_hash\":\"", PayloadText(token));
    }

    [Fact]
    public void HashDeviceID_puts_the_device_first_then_the_extra_entries_in_order()
    {
        using var scope = new GlobalStateScope();
        var plain = HashHelper.HashDeviceID();
        Assert.Equal("{\"deviceID\":\"" + GlobalStateScope.DeviceId + "\"}", PayloadText(plain));

        // A list of pairs, not a dictionary, and deliberately unsorted: the entries must come out
        // as given, with numbers unquoted.
        var extra = new List<KeyValuePair<string, object>> { new("zeta", 1), new("alpha", "x"), new("mid", 2.5) };
        var withExtra = HashHelper.HashDeviceID(extra);
        Assert.Equal("{\"deviceID\":\"" + GlobalStateScope.DeviceId + "\",\"zeta\":1,\"alpha\":\"x\",\"mid\":2.5}", PayloadText(withExtra));
        // Signing the payload bytes again with the configured key gives the same token only if
        // HashDeviceID used that key and the same header.
        Assert.Equal(withExtra, JsonWebToken.Encode(PayloadBytes(withExtra), Encoding.UTF8.GetBytes(GlobalStateScope.SigningKey)));
    }

    [Fact]
    public void UploadImageToken_is_signed_with_the_device_id_and_holds_the_form_id()
    {
        using var scope = new GlobalStateScope();
        // Without a stored "formid" preference the token carries 0.
        Assert.Equal("{\"formid\":0,\"data\":\"iVBOR\"}", PayloadText(HashHelper.UploadImageToken("iVBOR")));

        PlayerPrefs.SetInt("formid", 123);
        var token = HashHelper.UploadImageToken("iVBOR");
        Assert.Equal("{\"formid\":123,\"data\":\"iVBOR\"}", PayloadText(token));
        // The HMAC key here is the device id, not the configured signing key, so whoever verifies
        // this token must know the device id.
        Assert.Equal(token, JsonWebToken.Encode(PayloadBytes(token), Encoding.UTF8.GetBytes(GlobalStateScope.DeviceId)));
    }

    [Fact]
    public void Device_property_hash_needs_its_setting()
    {
        using var scope = new GlobalStateScope();
        Assert.Equal(HashHelper.PHPLikeSHA1("Abc1234"), HashHelper.DevicePropertyHash());
        scope.Settings.DevicePropertyText = "";
        Assert.Throws<InvalidOperationException>(HashHelper.DevicePropertyHash);
    }

    private static byte[] PayloadBytes(string token) => Base64UrlEncoder.DecodeBytes(token.Split('.')[1]);
    private static string PayloadText(string token) => Encoding.UTF8.GetString(PayloadBytes(token));
}

public class LegacyStringFileTests
{
    // [MS-NRBF]: SerializationHeaderRecord (type 0, RootId, HeaderId, MajorVersion 1, MinorVersion 0),
    // BinaryObjectString (type 6, ObjectId, LengthPrefixedString), MessageEnd (type 11). Little endian.
    private static byte[] StringStream(string value, int rootId = 1, int objectId = 1)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The header takes 17 bytes: type at 0, root id at 1, header id at 5, major version at 9,
        // minor version at 13. The string record follows with its type at 17, object id at 18,
        // length prefix at 22 and, for short texts, the text at 23. The slices and patched indexes
        // in the tests below depend on these offsets.
        w.Write((byte)0); w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)6); w.Write(objectId);
        var bytes = Encoding.UTF8.GetBytes(value);
        var n = (uint)bytes.Length;
        // Writes the byte count in groups of seven bits, lowest first, with the high bit set while
        // more follow: 127 is 7F, 128 is 80 01. The do loop makes a length of zero still write one
        // byte.
        do { var b = (byte)(n & 0x7F); n >>= 7; w.Write(n != 0 ? (byte)(b | 0x80) : b); } while (n != 0);
        w.Write(bytes);
        w.Write((byte)11);
        return ms.ToArray();
    }

    /// <summary>
    /// Lengths 127 and 128 lie on either side of the step from a one-byte to a two-byte prefix, and
    /// 20000 and 70000 need three bytes. The accented text has more bytes than characters.
    /// </summary>
    public static TheoryData<string> Strings => new() { "", "x", "Árvíztűrő", new string('A', 127), new string('B', 128), new string('C', 20000), new string('D', 70000) };

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_root_reads_back(string value)
    {
        using var dir = new TempFolder();
        var path = dir.File("image.txt");
        File.WriteAllBytes(path, StringStream(value));
        Assert.Equal(value, BinaryHelper.ReadFromFileAsString(path));
    }

    [Fact]
    public void Other_root_gives_null()
    {
        // A class record (type 5, ClassWithMembersAndTypes) as the root.
        var header = StringStream("")[..17];
        Assert.Null(BinaryHelper.ReadString(new MemoryStream([.. header, 5, 1, 0, 0, 0])));
        // A well-formed string whose object id is not the root id also counts as another root, so
        // the result is null and not an exception.
        Assert.Null(BinaryHelper.ReadString(new MemoryStream(StringStream("x", rootId: 1, objectId: 2))));
    }

    public static TheoryData<byte[]> Broken
    {
        get
        {
            var good = StringStream("hello world");
            var data = new TheoryData<byte[]>
            {
                Array.Empty<byte>(),
                good[..1],
                good[..16],
                good[..25],              // cut inside the text
                good[..^1],              // no message end
                Encoding.ASCII.GetBytes("{\"just\":\"json\"}"),
            };
            // Index 9 is the low byte of the major version, which turns 1 into 2.
            var badVersion = (byte[])good.Clone(); badVersion[9] = 2; data.Add(badVersion);
            // These five bytes replace the one-byte prefix and decode to 2147483647, far more than
            // the stream holds.
            data.Add([.. good[..22], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. good[23..]]);
            data.Add([.. good[..22], 0x80, 0x80, 0x80, 0x80, 0x80, 0x01]); // length prefix longer than five bytes
            // C3 opens a two-byte UTF-8 sequence, but 28 cannot continue one, so decoding has to
            // be strict instead of putting in replacement characters.
            var badUtf8 = StringStream("ab"); badUtf8[23] = 0xC3; badUtf8[24] = 0x28; data.Add(badUtf8);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_input_fails_cleanly(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => BinaryHelper.ReadString(new MemoryStream(bytes)));

    /// <summary>
    /// The folder exists and only the random file name does not, so the exception is
    /// FileNotFoundException. It must not be turned into the InvalidDataException used for damaged
    /// content.
    /// </summary>
    [Fact]
    public void Missing_file_reaches_the_caller() =>
        Assert.Throws<FileNotFoundException>(() => BinaryHelper.ReadFromFileAsString(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
}
