/*
 * Checks the AES-256-CBC key class on text, byte arrays and files. Results are compared with the
 * openssl program where it is installed, and with the class's own decryption elsewhere. A key
 * object carries key and IV both as Base64 text and as bytes, and can be rebuilt from the stored
 * text or from an IV file. Encryption reports failure through its return value, while decryption
 * throws. A failed write must leave an existing output file untouched and no stray files beside
 * it.
 */
using System.Security.Cryptography;
using System.Text;
using App.API;

namespace App.Tests.Crypto;

public class AesKeyTests
{
    /// <summary>
    /// openssl takes the key and the IV as hexadecimal arguments.
    /// </summary>
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Sizes on either side of the 16-byte block and of 1 MiB (1 &lt;&lt; 20), where padding and
    /// piecewise processing change. The last one, 2,101,249 bytes, spans more than two such pieces
    /// and ends one byte into a block.
    /// </summary>
    public static TheoryData<int> FileSizes => new() { 0, 1, 15, 16, 17, (1 << 20) - 1, 1 << 20, (1 << 20) + 1, 2 * (1 << 20) + 4097 };

    /// <summary>
    /// Crosses the two implementations in both directions: openssl reads our file, and we read what
    /// openssl produced.
    /// </summary>
    [OpenSslTheory]
    [MemberData(nameof(FileSizes))]
    public void Ciphertext_file_decrypts_with_openssl_and_openssl_output_decrypts_with_ours(int size)
    {
        using var dir = new TempFolder();
        var plain = RandomNumberGenerator.GetBytes(size);
        var key = AES256CBCKey.GenerateNewKey();
        var ours = dir.File("ours.txt");

        Assert.Equal("", key.Encrypt(null, plain, ours));
        var cipher = File.ReadAllBytes(ours);
        // Padding always adds 1 to 16 bytes, so a full last block gets a further one: 15 bytes
        // give 16, 16 give 32 and 17 give 32.
        Assert.Equal((size / 16 + 1) * 16, cipher.Length);
        Assert.Equal(plain, OpenSsl.Run("enc", "-d", "-aes-256-cbc", "-K", Hex(key._key), "-iv", Hex(key._iv!), "-in", ours));

        var plainFile = dir.File("plain.bin");
        File.WriteAllBytes(plainFile, plain);
        var theirs = OpenSsl.Run("enc", "-aes-256-cbc", "-K", Hex(key._key), "-iv", Hex(key._iv!), "-in", plainFile);
        // CBC gives the same output for the same key, IV and input, so the two ciphertexts can be
        // compared byte for byte.
        Assert.Equal(cipher, theirs);
        Assert.Equal(plain, key.DecryptBytes(theirs));
    }

    [OpenSslFact]
    public void Encrypted_text_matches_openssl_base64()
    {
        using var dir = new TempFolder();
        const string text = "{\"name\":\"Árvíztűrő tükörfúrógép\",\"n\":1}";
        var key = AES256CBCKey.GenerateNewKey();
        var plainFile = dir.File("plain.txt");
        // The plain file holds UTF-8 without a byte order mark. Equal ciphertext therefore also
        // proves that Encrypt turns text into exactly these bytes.
        File.WriteAllBytes(plainFile, new UTF8Encoding(false).GetBytes(text));
        var theirs = OpenSsl.Run("enc", "-aes-256-cbc", "-K", Hex(key._key), "-iv", Hex(key._iv!), "-in", plainFile);

        var encrypted = key.Encrypt(text, null, null);
        Assert.Equal(Convert.ToBase64String(theirs), encrypted);
        Assert.Equal(text, key.Decript(Convert.ToBase64String(theirs)));
    }

    /// <summary>
    /// Lengths follow from the UTF-8 bytes, not the characters: "ő" is 2 bytes and fits one block,
    /// 16 ASCII letters need a second block for padding, and the last text is 47 bytes, padded to
    /// 48.
    /// </summary>
    [Theory]
    [InlineData("a", 16)]
    [InlineData("0123456789abcdef", 32)]
    [InlineData("ő", 16)]
    [InlineData("Árvíztűrő tükörfúrógép – 🙂 ünnep", 48)]
    public void Text_round_trips_and_ciphertext_is_whole_blocks(string text, int cipherLength)
    {
        var key = AES256CBCKey.GenerateNewKey();
        var encrypted = key.Encrypt(text, null, "")!;
        Assert.Equal(cipherLength, Convert.FromBase64String(encrypted).Length);
        Assert.Equal(text, key.Decript(encrypted));
        // A key rebuilt from nothing but its two Base64 texts must decrypt the same data.
        Assert.Equal(text, new AES256CBCKey(key.key, "", "", key.iv).Decript(encrypted));
    }

    [Fact]
    public void Keys_and_ivs_have_the_stored_forms()
    {
        // Keys are random, so the forms are checked on fifty of them.
        for (var i = 0; i < 50; i++)
        {
            var k = AES256CBCKey.GenerateNewKey();
            // Base64 turns 32 key bytes into 44 characters and 16 IV bytes into 24.
            Assert.Equal(44, k.key.Length);
            Assert.Equal(24, k.iv.Length);
            Assert.Equal(32, k._key.Length);
            Assert.Equal(16, k._iv!.Length);
            // Each IV byte is the code of a character from KeyGenerator.ALPHABET, so the raw IV is
            // itself readable text.
            Assert.All(k._iv, b => Assert.Contains((char)b, KeyGenerator.ALPHABET));
        }
        var hex = AES256CBCKey.GenerateHexKey(64);
        Assert.Equal(64, hex.Length);
        Assert.All(hex, c => Assert.Contains(c, AES256CBCKey.HEX_DIGITS));
    }

    [Fact]
    public void Hex_key_supplies_the_key_bytes()
    {
        // 64 hexadecimal digits make 32 bytes, the key length of AES-256.
        var hex = AES256CBCKey.GenerateHexKey(64);
        var fromHex = new AES256CBCKey("", "", hex, AES256CBCKey.GenerateBase64IV());
        Assert.Equal(Convert.FromHexString(hex), fromHex._key);
        var fromText = new AES256CBCKey(Convert.ToBase64String(fromHex._key), "", "", fromHex.iv);
        // The same key bytes arrive once as hexadecimal and once as Base64; either object can read
        // what the other wrote.
        Assert.Equal("x", fromText.Decript(fromHex.Encrypt("x", null, null)!));
        // Two digits make one byte and their case does not matter. An odd number of digits, as in
        // "ABC", is refused.
        Assert.Equal(new byte[] { 0x0A, 0xFF, 0x10 }, AES256CBCKey.HexadecimalStringToByteArray("0AfF10"));
        Assert.Throws<FormatException>(() => AES256CBCKey.HexadecimalStringToByteArray("ABC"));
    }

    [Fact]
    public void Iv_file_is_written_once_and_shared_by_later_keys()
    {
        using var dir = new TempFolder();
        var ivPath = Path.Combine(dir.Path, "exam", "key.iv.txt");
        // The folder is created here; GetNew is only relied on for the file.
        Directory.CreateDirectory(Path.GetDirectoryName(ivPath)!);

        var first = AES256CBCKey.GetNew(ivPath);
        var stored = File.ReadAllBytes(ivPath);
        Assert.Equal(Encoding.ASCII.GetBytes(first.iv), stored); // exactly the 24 characters, no line end
        Assert.Equal(24, stored.Length);

        // The file exists now, so its IV is read back and only the key is new.
        var second = AES256CBCKey.GetNew(ivPath);
        Assert.Equal(first.iv, second.iv);
        Assert.NotEqual(first._key, second._key);

        // Re-created after a restart from the stored key text and the same IV file.
        var again = new AES256CBCKey(first.key, ivPath, "", "");
        Assert.Equal("photo", again.Decript(first.Encrypt("photo", null, null)!));
    }

    [Fact]
    public void Empty_iv_file_gets_a_fresh_iv()
    {
        using var dir = new TempFolder();
        var ivPath = dir.File("key.iv.txt");
        File.WriteAllText(ivPath, "");
        var k = AES256CBCKey.GetNew(ivPath);
        Assert.Equal(24, k.iv.Length);
        // The generated IV is written back to the file, so later keys made with this path can
        // share it.
        Assert.Equal(k.iv, File.ReadAllText(ivPath));
    }

    [Fact]
    public void Encrypt_failures_return_null_and_leave_no_file()
    {
        using var dir = new TempFolder();
        var key = AES256CBCKey.GenerateNewKey();
        var noIv = new AES256CBCKey(key.key, "", "", "");
        // Ten bytes are not a valid AES key length (16, 24 or 32), so encryption itself fails
        // here, not the file access.
        var shortKey = new AES256CBCKey(Convert.ToBase64String(new byte[10]), "", "", key.iv);
        var missingFolder = Path.Combine(dir.Path, "missing", "x.txt");

        Assert.Null(key.Encrypt("", null, null));
        Assert.Null(key.Encrypt(null, null, dir.File("a.txt")));
        Assert.Null(noIv.Encrypt("text", null, null));
        Assert.Null(shortKey.Encrypt(null, [1, 2, 3], dir.File("b.txt")));
        Assert.Null(key.Encrypt(null, [1, 2, 3], missingFolder));
        // EncryptToFile reports with false the failure that Encrypt reports with null.
        Assert.False(key.EncryptToFile([1, 2, 3], missingFolder));
        // Neither a half-written output nor the missing folder may have been created by the failed
        // calls.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void Failed_rewrite_keeps_the_old_file_whole()
    {
        using var dir = new TempFolder();
        var key = AES256CBCKey.GenerateNewKey();
        var path = dir.File("doc.txt");
        Assert.True(key.EncryptToFile("first version", path));
        var before = File.ReadAllBytes(path);

        // Seven bytes are no valid key length either. The path is good, so the failure comes
        // during a rewrite of a file that already exists.
        var broken = new AES256CBCKey(Convert.ToBase64String(new byte[7]), "", "", key.iv);
        Assert.False(broken.EncryptToFile("second version", path));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("first version", Encoding.UTF8.GetString(key.DecryptFile(path)));
        // A single entry means that no temporary file of the failed attempt stays behind.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path));
    }

    [Theory]
    [MemberData(nameof(FileSizes))]
    public void Ciphertext_file_decrypts_to_what_was_encrypted(int size)
    {
        using var dir = new TempFolder();
        var plain = RandomNumberGenerator.GetBytes(size);
        var key = AES256CBCKey.GenerateNewKey();
        var path = dir.File("photo.txt");
        Assert.True(key.EncryptToFile(plain, path));

        Assert.Equal(plain, key.DecryptFile(path));
        // Decrypting from the file and from memory must agree for each size.
        Assert.Equal(plain, key.DecryptBytes(File.ReadAllBytes(path)));

        // Streamed from a file, piece by piece: the same ciphertext as from memory.
        var input = dir.File("photo.jpg");
        File.WriteAllBytes(input, plain);
        Assert.True(key.EncryptFile(input, dir.File("streamed.txt")));
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(dir.File("streamed.txt")));
    }

    [Fact]
    public void Encrypting_a_file_that_fails_keeps_the_old_output_and_leaves_nothing_else()
    {
        using var dir = new TempFolder();
        var key = AES256CBCKey.GenerateNewKey();
        var output = dir.File("photo.txt");
        Assert.True(key.EncryptToFile("first version", output));

        // Three causes of failure: a missing input, a missing output folder and a key without an
        // IV. The first one targets the existing output, which must survive it.
        Assert.False(key.EncryptFile(dir.File("missing.jpg"), output));
        Assert.False(key.EncryptFile(output, Path.Combine(dir.Path, "gone", "x.txt")));
        Assert.False(new AES256CBCKey(key.key, "", "", "").EncryptFile(output, dir.File("no-iv.txt")));

        Assert.Equal("first version", Encoding.UTF8.GetString(key.DecryptFile(output)));
        Assert.Equal([output], Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// A non-negative length keeps that many bytes from the start; a negative one cuts that many
    /// off the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(-16)]   // the last block cut off
    public void Ciphertext_file_that_is_not_whole_blocks_or_lost_its_padding_throws(int length)
    {
        using var dir = new TempFolder();
        var key = AES256CBCKey.GenerateNewKey();
        var path = dir.File("photo.txt");
        // 'A' (65) as the last byte of a block is never valid padding, so a cut-off file always fails.
        Assert.True(key.EncryptToFile(Enumerable.Repeat((byte)'A', 40).ToArray(), path));
        var cipher = File.ReadAllBytes(path);
        File.WriteAllBytes(path, length >= 0 ? cipher[..length] : cipher[..^-length]);

        Assert.ThrowsAny<CryptographicException>(() => key.DecryptFile(path));
    }

    /// <summary>
    /// Unlike Encrypt, Decript throws, so callers have to catch. Bad Base64 gives a FormatException
    /// before any decryption starts, and 15 bytes fail as an incomplete block.
    /// </summary>
    [Fact]
    public void Decript_throws_on_bad_input()
    {
        var key = AES256CBCKey.GenerateNewKey();
        var other = AES256CBCKey.GenerateNewKey();
        var encrypted = key.Encrypt("secret patient data", null, null)!;

        Assert.Throws<FormatException>(() => key.Decript("not base64!"));
        Assert.ThrowsAny<CryptographicException>(() => key.Decript(Convert.ToBase64String(new byte[15])));
        Assert.ThrowsAny<Exception>(() => other.Decript(encrypted));
        Assert.ThrowsAny<Exception>(() => new AES256CBCKey(key.key, "", "", "").Decript(encrypted));
    }
}
