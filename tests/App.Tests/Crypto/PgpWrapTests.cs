/*
 * Checks that PgpFileEncryptor produces OpenPGP messages of one exact shape that the holder of the
 * private key can open. ServerKeyFixture makes the key rings once and shares them between the
 * tests, which must not change them. Most checks go through OpenAsServer, which removes the
 * armour, has Walk list the raw packets, decrypts with the secret subkey and returns the literal
 * data for comparison. The tests that call Encrypt or SaveForUpload first open a GlobalStateScope
 * with the public key file, since both read it from the settings. A last test has gpg, where
 * installed, make the key and open the message.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using App.API;
using App.Tests.AppState;
using MyPGP;
using Org.BouncyCastle.Bcpg;
using Org.BouncyCastle.Bcpg.OpenPgp;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Math;
using Org.BouncyCastle.Security;

namespace App.Tests.Crypto;

/// <summary>
/// A server key pair made once per run: a sign-only RSA primary key and an RSA subkey that encrypts,
/// so the wrap must pick the subkey.
/// </summary>
public sealed class ServerKeyFixture : IDisposable
{
    public PgpPublicKeyRing Public { get; }
    public PgpSecretKeyRing Secret { get; }
    public TempFolder Folder { get; } = new();
    public string PublicKeyFile { get; }

    public ServerKeyFixture()
    {
        var random = new SecureRandom();
        var gen = new RsaKeyPairGenerator();
        gen.Init(new RsaKeyGenerationParameters(BigInteger.ValueOf(0x10001), random, 2048, 12));
        var now = DateTime.UtcNow;
        // RsaSign marks the primary key as unable to encrypt, so code that simply took the first
        // key of the ring would fail.
        var primary = new PgpKeyPair(PublicKeyAlgorithmTag.RsaSign, gen.GenerateKeyPair(), now);
        var sub = new PgpKeyPair(PublicKeyAlgorithmTag.RsaGeneral, gen.GenerateKeyPair(), now);
        // SymmetricKeyAlgorithmTag.Null leaves the secret keys unencrypted, which lets
        // OpenAsServer extract them without a passphrase.
        var rings = new PgpKeyRingGenerator(PgpSignature.PositiveCertification, primary, "Test server <server@example.invalid>",
            SymmetricKeyAlgorithmTag.Null, Array.Empty<char>(), true, null, null, random);
        // The subkey has to be added before the rings are generated, or it would be in neither of
        // them.
        rings.AddSubKey(sub);
        Public = rings.GeneratePublicKeyRing();
        Secret = rings.GenerateSecretKeyRing();

        PublicKeyFile = Folder.File("server-pub.asc");
        using var fs = File.Create(PublicKeyFile);
        // Disposed before the file stream, in reverse order of declaration, and that writes the
        // closing armour lines into the file.
        using var armour = new ArmoredOutputStream(fs);
        Public.Encode(armour);
    }

    /// <summary>
    /// Single throws unless the ring has exactly one subkey.
    /// </summary>
    public PgpPublicKey EncryptionSubkey => Public.GetPublicKeys().Single(k => !k.IsMasterKey);

    public void Dispose() => Folder.Dispose();
}

/// <summary>
/// Offset points at the tag byte, so the body starts at Offset + HeaderLength.
/// </summary>
public record Packet(int Tag, int Offset, int HeaderLength, int BodyLength);

[Collection(AppStaticStateCollection.Name)]
public class PgpWrapTests(ServerKeyFixture server) : IClassFixture<ServerKeyFixture>
{
    /// <summary>Walks OpenPGP packet headers; fails on a partial or indeterminate length.</summary>
    public static List<Packet> Walk(byte[] b)
    {
        var packets = new List<Packet>();
        // The loop has no step of its own; i moves on by header plus body at the end of each
        // round.
        for (var i = 0; i < b.Length;)
        {
            var ctb = b[i];
            Assert.True((ctb & 0x80) != 0, $"byte {i} is not a packet tag");
            int tag, hdr, len;
            // This bit marks the new header format, with the tag in the low six bits and a length
            // of one, two or five bytes. In the two-byte form, 193 and 8 give (1 << 8) + 8 + 192 =
            // 456.
            if ((ctb & 0x40) != 0)
            {
                tag = ctb & 0x3F;
                int l1 = b[i + 1];
                if (l1 < 192) { len = l1; hdr = 2; }
                else if (l1 < 224) { len = ((l1 - 192) << 8) + b[i + 2] + 192; hdr = 3; }
                else if (l1 == 255) { len = (b[i + 2] << 24) | (b[i + 3] << 16) | (b[i + 4] << 8) | b[i + 5]; hdr = 6; }
                else throw new Xunit.Sdk.XunitException($"packet {tag} at {i} uses a partial body length");
            }
            else
            {
                // In the old format the tag is in bits 2 to 5, and the low two bits choose a
                // length field of 1, 2 or 4 bytes, big endian. Byte 0x85 is tag 1 with a two-byte
                // length, so its header is 3 bytes.
                tag = (ctb >> 2) & 0x0F;
                var lt = ctb & 3;
                Assert.True(lt != 3, $"packet {tag} at {i} has an indeterminate length");
                var n = 1 << lt;
                len = 0;
                for (var k = 0; k < n; k++) len = (len << 8) | b[i + 1 + k];
                hdr = 1 + n;
            }
            packets.Add(new Packet(tag, i, hdr, len));
            i += hdr + len;
            // The walk must end exactly at the last byte; a body length reaching past it means a
            // cut or wrongly measured packet.
            Assert.True(i <= b.Length, "packet runs past the end");
        }
        return packets;
    }

    private static byte[] Dearmour(string armoured)
    {
        using var input = new ArmoredInputStream(new MemoryStream(Encoding.ASCII.GetBytes(armoured)));
        using var ms = new MemoryStream();
        input.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Decrypts with the server's private key and checks every packet on the way.</summary>
    private byte[] OpenAsServer(string armoured)
    {
        Assert.StartsWith("-----BEGIN PGP MESSAGE-----", armoured);
        Assert.Contains("-----END PGP MESSAGE-----", armoured);
        // The checksum is three bytes, hence four base64 characters after the '='. TrimEnd lets
        // the armour use either line ending.
        Assert.Contains(armoured.Split('\n'), line => line.StartsWith('=') && line.TrimEnd('\r').Length == 5); // CRC-24

        var raw = Dearmour(armoured);
        Assert.Equal([1, 18], Walk(raw).Select(p => p.Tag)); // session key, integrity-protected data

        // The factory returns the session key packet and the encrypted data packet together as one
        // list.
        var list = (PgpEncryptedDataList)new PgpObjectFactory(raw).NextPgpObject();
        var data = list.GetEncryptedDataObjects().Cast<PgpPublicKeyEncryptedData>().Single();
        // Shows that the message was addressed to the subkey and not to the sign-only primary key.
        Assert.Equal(server.EncryptionSubkey.KeyId, data.KeyId);
        var privateKey = server.Secret.GetSecretKey(data.KeyId).ExtractPrivateKey(Array.Empty<char>());
        Assert.Equal(SymmetricKeyAlgorithmTag.TripleDes, data.GetSymmetricAlgorithm(privateKey));
        Assert.True(data.IsIntegrityProtected());

        byte[] inner;
        using (var s = data.GetDataStream(privateKey))
        using (var ms = new MemoryStream())
        {
            s.CopyTo(ms);
            inner = ms.ToArray();
        }
        // Verify is only meaningful once the stream has been read to its end, because the code is
        // computed over the decrypted bytes as they pass.
        Assert.True(data.Verify(), "modification detection code does not match");

        var packets = Walk(inner);
        var literal = Assert.Single(packets); // and so no compressed-data packet
        Assert.Equal(11, literal.Tag);
        // The literal body is one format byte, one byte for the name length, the four-byte name
        // and a four-byte time, then the data. That makes 10 bytes before the content.
        var body = inner.AsSpan(literal.Offset + literal.HeaderLength, literal.BodyLength);
        Assert.Equal((byte)'b', body[0]);
        Assert.Equal(4, body[1]);
        Assert.Equal("name", Encoding.ASCII.GetString(body.Slice(2, 4)));
        Assert.NotEqual(0u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(body.Slice(6, 4)));
        return body[10..].ToArray();
    }

    /// <summary>
    /// The literal body is 10 bytes longer than the input, so the sizes give bodies of 10 to 100010
    /// bytes. The largest no longer fits a two-byte length, and Walk also rejects a writer that
    /// falls back to partial lengths for long input.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(44)]
    [InlineData(191)]
    [InlineData(192)]
    [InlineData(9000)]
    [InlineData(100_000)]
    public void Wrapped_data_opens_with_the_server_key_to_the_same_bytes(int size)
    {
        var input = RandomNumberGenerator.GetBytes(size);
        var armoured = Encoding.ASCII.GetString(PgpFileEncryptor.EncryptArmoured(input, server.EncryptionSubkey));
        Assert.Equal(input, OpenAsServer(armoured));
    }

    [Fact]
    public void Encrypt_wraps_a_file_with_the_configured_key_differently_each_time()
    {
        using var scope = new GlobalStateScope(server.PublicKeyFile);
        var input = Path.Combine(scope.DataPath, "in.txt");
        File.WriteAllText(input, "U2VjcmV0IGV4YW1pbmF0aW9uIGtleSB0ZXh0IDEyMzQ1Ng==");
        var out1 = Path.Combine(scope.DataPath, "key1.pgp");
        var out2 = Path.Combine(scope.DataPath, "key2.pgp");

        var text1 = PgpFileEncryptor.Encrypt(input, out1);
        var text2 = PgpFileEncryptor.Encrypt(input, out2);

        Assert.Equal(text1, File.ReadAllText(out1));
        // Each call draws a new session key, so the same input must not give the same message
        // twice.
        Assert.NotEqual(text1, text2);
        Assert.Equal(File.ReadAllBytes(input), OpenAsServer(text1));
        Assert.Equal(File.ReadAllBytes(input), OpenAsServer(text2));
        // After Encrypt the file at KEY_PATH holds the same text as the configured key file.
        Assert.Equal(File.ReadAllText(server.PublicKeyFile), File.ReadAllText(PgpFileEncryptor.KEY_PATH));
    }

    [Fact]
    public void SaveForUpload_wraps_the_key_text_and_leaves_no_plain_copy()
    {
        using var scope = new GlobalStateScope(server.PublicKeyFile);
        var exam = Path.Combine(scope.DataPath, KeyGenerator.GetUniqueKey(15));
        Directory.CreateDirectory(exam);
        var key = AES256CBCKey.GetNew(Path.Combine(exam, "key.iv.txt"));
        // A plain key file already lying at this path must be gone after SaveForUpload, even
        // though this call did not create it.
        var stale = Path.Combine(scope.DataPath, "tmp", "delme.asd");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "plain key left by an earlier version");

        Assert.True(key.SaveForUpload(Path.Combine(exam, "key.pgp")));

        var opened = OpenAsServer(File.ReadAllText(Path.Combine(exam, "key.pgp")));
        Assert.Equal(key.key, Encoding.UTF8.GetString(opened));
        var everything = Directory.GetFiles(scope.DataPath, "*", SearchOption.AllDirectories);
        // Searches the whole data folder, key.iv.txt included, so the key text may remain only
        // inside the encrypted message.
        Assert.DoesNotContain(everything, f => File.ReadAllText(f).Contains(key.key));
        Assert.False(File.Exists(Path.Combine(scope.DataPath, "tmp", "delme.asd")));
    }

    /// <summary>
    /// The first value picks the case in the switch below, and the second is text the toast has to
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing input", "Could not find file" },
        { "no key setting", "PgpPublicKeyFile" },
        { "key without encryption key", PgpFileEncryptor.NO_ENCRYPTION_KEY },
        { "not a key", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_report_ERROR_with_a_toast_and_write_nothing(string failure, string messagePart)
    {
        using var scope = new GlobalStateScope(server.PublicKeyFile);
        var input = Path.Combine(scope.DataPath, "in.txt");
        File.WriteAllText(input, "key text");
        switch (failure)
        {
            case "missing input": File.Delete(input); break;
            case "no key setting": scope.Settings.PgpPublicKeyFile = ""; break;
            case "key without encryption key":
                scope.Settings.PgpPublicKeyFile = Path.Combine(scope.DataPath, "sign-only.asc");
                // RemovePublicKey returns a new ring, so the fixture's shared ring keeps its
                // subkey for the other tests.
                var signOnly = PgpPublicKeyRing.RemovePublicKey(server.Public, server.EncryptionSubkey)!;
                // Using blocks, not declarations: the file must be complete and closed before
                // Encrypt reads it below.
                using (var fs = File.Create(scope.Settings.PgpPublicKeyFile))
                using (var armour = new ArmoredOutputStream(fs))
                    signOnly.Encode(armour);
                break;
            case "not a key":
                scope.Settings.PgpPublicKeyFile = Path.Combine(scope.DataPath, "junk.asc");
                File.WriteAllText(scope.Settings.PgpPublicKeyFile, "-----BEGIN PGP PUBLIC KEY BLOCK-----\n\nnot base64 at all\n-----END PGP PUBLIC KEY BLOCK-----\n");
                break;
        }
        var output = Path.Combine(scope.DataPath, "key.pgp");

        Assert.Equal("ERROR", PgpFileEncryptor.Encrypt(input, output));
        // A failure must not leave an empty or half-written output file that could be taken for a
        // wrapped key.
        Assert.False(File.Exists(output));
        var toast = Assert.Single(scope.PlatformServices.Toasts);
        Assert.StartsWith("Encrypt Error: ", toast);
        Assert.Contains(messagePart, toast);
    }

    [GpgFact]
    public void Gpg_opens_a_message_wrapped_for_a_key_it_made()
    {
        // File.SetUnixFileMode is not supported on Windows, so the test returns before reaching
        // it.
        if (OperatingSystem.IsWindows()) return;
        using var home = new TempFolder();
        // Gpg expects its home folder to be accessible to the owner only.
        File.SetUnixFileMode(home.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(home.File("params"), """
            %no-protection
            Key-Type: RSA
            Key-Length: 2048
            Key-Usage: sign
            Subkey-Type: RSA
            Subkey-Length: 2048
            Subkey-Usage: encrypt
            Name-Real: Test server
            Name-Email: server@example.invalid
            Expire-Date: 0
            %commit
            """);
        try
        {
            Gpg(home.Path, "--gen-key", home.File("params"));
            var publicKey = Gpg(home.Path, "--armor", "--export");
            PgpPublicKey recipient;
            // The key made by gpg also has a sign-only primary key, so FindEncryptionKey has to
            // choose the subkey here too.
            using (var ms = new MemoryStream(publicKey)) recipient = PgpFileEncryptor.FindEncryptionKey(ms);

            var input = Encoding.UTF8.GetBytes(AES256CBCKey.GenerateNewKey().key);
            var message = home.File("key.pgp");
            File.WriteAllBytes(message, PgpFileEncryptor.EncryptArmoured(input, recipient));
            Assert.Equal(input, Gpg(home.Path, "--decrypt", message));
            // Gpg's own listing confirms what Walk checks elsewhere: integrity protection, binary
            // mode, the literal name, no compression and no partial lengths.
            var packets = Encoding.UTF8.GetString(Gpg(home.Path, "--list-packets", message));
            Assert.Contains("mdc_method: 2", packets);
            Assert.Contains("mode b", packets);
            Assert.Contains("name=\"name\"", packets);
            Assert.DoesNotContain("compressed packet", packets);
            Assert.DoesNotContain("partial", packets);
        }
        finally
        {
            // Gpg may leave an agent running for this home folder. It is stopped in the finally
            // block, which runs before the folder itself is disposed.
            using var kill = Process.Start(new ProcessStartInfo("gpgconf", ["--kill", "all"]) { Environment = { ["GNUPGHOME"] = home.Path }, RedirectStandardError = true });
            kill?.WaitForExit(10_000);
        }
    }

    private static byte[] Gpg(string home, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/gpg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["GNUPGHOME"] = home;
        foreach (var a in (string[])["--batch", "--no-tty", "--quiet", .. args]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is copied. Reading them
        // one after the other could block for good once gpg fills the pipe nobody reads.
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        // Copies raw bytes from the base stream, because the decrypted output is compared byte for
        // byte and must not pass through a text decoder.
        p.StandardOutput.BaseStream.CopyTo(ms);
        Assert.True(p.WaitForExit(60_000), "gpg did not finish");
        Assert.True(p.ExitCode == 0, "gpg failed: " + err.Result);
        return ms.ToArray();
    }
}

/// <summary>Skipped, with the reason shown, where gpg is not installed (the packet walk still covers the format).</summary>
public sealed class GpgFactAttribute : FactAttribute
{
    public GpgFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit report the test as skipped with this reason
        // instead of running it.
        if (!File.Exists("/usr/bin/gpg")) Skip = "gpg is not installed at /usr/bin/gpg; the cross-check with a second OpenPGP implementation cannot run.";
    }
}
