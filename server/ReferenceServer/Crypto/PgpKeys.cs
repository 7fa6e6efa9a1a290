using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Bcpg;
using Org.BouncyCastle.Bcpg.OpenPgp;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Math;
using Org.BouncyCastle.Security;

namespace ReferenceServer.Crypto;

/// <summary>The OpenPGP key pair that examination keys are wrapped to, and the unwrapping of such messages.</summary>
public sealed class PgpKeys
{
    private readonly PgpSecretKeyRingBundle _bundle;
    private readonly char[] _passphrase;

    private PgpKeys(PgpSecretKeyRingBundle bundle, char[] passphrase)
    {
        _bundle = bundle;
        _passphrase = passphrase;
    }

    public static PgpKeys Load(string armouredSecret, char[] passphrase)
    {
        using var input = PgpUtilities.GetDecoderStream(new MemoryStream(Encoding.ASCII.GetBytes(armouredSecret)));
        return new PgpKeys(new PgpSecretKeyRingBundle(input), passphrase);
    }

    /// <summary>
    /// RSA primary key (certify, sign) with an RSA encryption subkey, secret parts protected by the passphrase.
    /// The two RSA keys come from the runtime's generator (about three times faster than the OpenPGP
    /// library's own), made side by side, and are then wrapped as OpenPGP keys.
    /// </summary>
    public static PgpKeys Generate(int bits, char[] passphrase, out string armouredSecret, out string armouredPublic)
    {
        var random = new SecureRandom();
        var pairs = Task.WhenAll(Task.Run(() => RuntimeRsa(bits)), Task.Run(() => RuntimeRsa(bits))).GetAwaiter().GetResult();
        var now = DateTime.UtcNow;
        var primary = new PgpKeyPair(PublicKeyAlgorithmTag.RsaGeneral, pairs[0], now);
        var sub = new PgpKeyPair(PublicKeyAlgorithmTag.RsaGeneral, pairs[1], now);

        var primaryFlags = new PgpSignatureSubpacketGenerator();
        primaryFlags.SetKeyFlags(false, PgpKeyFlags.CanCertify | PgpKeyFlags.CanSign);
        var subFlags = new PgpSignatureSubpacketGenerator();
        subFlags.SetKeyFlags(false, PgpKeyFlags.CanEncryptCommunications | PgpKeyFlags.CanEncryptStorage);

        var ring = new PgpKeyRingGenerator(PgpSignature.PositiveCertification, primary,
            "Kutivex reference server <server@demo.kutivex>", SymmetricKeyAlgorithmTag.Aes256, passphrase, true,
            primaryFlags.Generate(), null, random);
        ring.AddSubKey(sub, subFlags.Generate(), null);

        armouredSecret = Armour(ring.GenerateSecretKeyRing().Encode);
        armouredPublic = Armour(ring.GeneratePublicKeyRing().Encode);
        var bundle = new PgpSecretKeyRingBundle(new[] { ring.GenerateSecretKeyRing() });
        return new PgpKeys(bundle, passphrase);
    }

    /// <summary>An RSA key pair from the runtime's generator, as the OpenPGP library's key parameters.</summary>
    private static AsymmetricCipherKeyPair RuntimeRsa(int bits)
    {
        using var rsa = RSA.Create(bits);
        var p = rsa.ExportParameters(includePrivateParameters: true);
        try
        {
            static BigInteger B(byte[]? v) => new(1, v ?? throw new CryptographicException("incomplete RSA key"));
            var publicKey = new RsaKeyParameters(false, B(p.Modulus), B(p.Exponent));
            var privateKey = new RsaPrivateCrtKeyParameters(B(p.Modulus), B(p.Exponent), B(p.D), B(p.P), B(p.Q), B(p.DP), B(p.DQ), B(p.InverseQ));
            return new AsymmetricCipherKeyPair(publicKey, privateKey);
        }
        finally
        {
            foreach (var secret in new[] { p.D, p.P, p.Q, p.DP, p.DQ, p.InverseQ })
                if (secret is not null) CryptographicOperations.ZeroMemory(secret);
        }
    }

    /// <summary>True when the file holds an armoured public key ring with a key that can encrypt.</summary>
    public static bool IsReadablePublic(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var input = PgpUtilities.GetDecoderStream(File.OpenRead(path));
            return new PgpPublicKeyRingBundle(input).GetKeyRings().Any(r => r.GetPublicKeys().Any(k => k.IsEncryptionKey));
        }
        catch (Exception e) when (e is IOException or PgpException or ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>The armoured public key ring that belongs to the secret keys, for when only the secret file is left.</summary>
    public string ArmouredPublic()
    {
        var ring = _bundle.GetKeyRings().First();
        return Armour(output =>
        {
            foreach (var secret in ring.GetSecretKeys()) secret.PublicKey.Encode(output);
        });
    }

    private static string Armour(Action<Stream> write)
    {
        var ms = new MemoryStream();
        using (var armoured = new ArmoredOutputStream(ms)) write(armoured);
        return Encoding.ASCII.GetString(ms.ToArray());
    }

    /// <summary>
    /// Decrypts an armoured or binary message addressed to one of our keys. Only integrity-protected
    /// messages are accepted, and the integrity check must pass; anything else throws.
    /// </summary>
    public byte[] Decrypt(byte[] message)
    {
        using var decoder = PgpUtilities.GetDecoderStream(new MemoryStream(message));
        var factory = new PgpObjectFactory(decoder);
        var obj = factory.NextPgpObject();
        while (obj is PgpMarker) obj = factory.NextPgpObject();
        if (obj is not PgpEncryptedDataList list) throw new PgpException("not an encrypted message");

        foreach (var item in list.GetEncryptedDataObjects())
        {
            if (item is not PgpPublicKeyEncryptedData data) continue;
            var secret = _bundle.GetSecretKey(data.KeyId);
            if (secret is null) continue;
            if (!data.IsIntegrityProtected()) throw new PgpException("message is not integrity protected");
            var privateKey = secret.ExtractPrivateKey(_passphrase);
            using var clear = data.GetDataStream(privateKey);
            var content = new PgpObjectFactory(clear).NextPgpObject();
            if (content is PgpCompressedData compressed)
                content = new PgpObjectFactory(compressed.GetDataStream()).NextPgpObject();
            if (content is not PgpLiteralData literal) throw new PgpException("message holds no literal data");
            var output = new MemoryStream();
            literal.GetInputStream().CopyTo(output);
            if (!data.Verify()) throw new PgpException("integrity check failed");
            return output.ToArray();
        }
        throw new PgpException("message is not addressed to this server's key");
    }
}
