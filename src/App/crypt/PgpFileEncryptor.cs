using System.Security.Cryptography;
using App.Helpers;
using App.Main;
using Engine.Platform;
using Engine.Storage;
using Org.BouncyCastle.Bcpg;
using Org.BouncyCastle.Bcpg.OpenPgp;
using Org.BouncyCastle.Security;

namespace MyPGP;

/// <summary>
/// Wraps data for the server as an armoured OpenPGP message: TripleDES session key for the server's key,
/// integrity-protected packet with modification detection, no compression, one binary literal packet
/// named "name", definite packet lengths.
/// </summary>
public static class PgpFileEncryptor
{
    public const string ERROR = "ERROR";
    public const string LITERAL_NAME = "name";
    public const string NO_ENCRYPTION_KEY = "Can't find encryption key in key ring.";

    /// <summary>
    /// Set by a host whose built-in server makes its OpenPGP key in the background: resolves once the key file
    /// exists. The first wrap waits for it; nothing else does.
    /// </summary>
    public static Task? KeyFileReady { get; set; }

    private static readonly TimeSpan KeyFileWait = TimeSpan.FromMinutes(3);

    /// <summary>The server's armoured public key, from the file the deployment names (setting PgpPublicKeyFile).</summary>
    public static string KEY
    {
        get
        {
            var path = BuildSettings.Current.PgpPublicKeyFile;
            if (string.IsNullOrEmpty(path))
                throw new InvalidOperationException("The server's OpenPGP public key file (setting PgpPublicKeyFile) is not configured.");
            if (!File.Exists(path) && KeyFileReady is { } ready)
            {
                try { ready.Wait(KeyFileWait); }
                catch (AggregateException e) { throw new IOException("The server's OpenPGP key could not be made: " + e.GetBaseException().Message, e); }
            }
            if (!File.Exists(path))
                throw new FileNotFoundException("The server's OpenPGP public key file does not exist: " + path, path);
            return File.ReadAllText(path);
        }
    }

    public static string KEY_PATH => Platform.PersistentDataPath + "/tmp/pub.asc";

    /// <summary>Writes the server's key to <see cref="KEY_PATH"/>, replacing what was there.</summary>
    public static void CreateKey()
    {
        Directory.CreateDirectory(Platform.PersistentDataPath + "/tmp/");
        PreferenceStore.WriteAtomically(KEY_PATH, KEY);
    }

    /// <summary>Wraps the whole input file into <paramref name="outputFile"/>; the armoured text, or "ERROR".</summary>
    public static string Encrypt(string inputFile, string outputFile)
    {
        byte[]? data = null;
        try
        {
            data = File.ReadAllBytes(inputFile);
            return Wrap(data, outputFile);
        }
        catch (Exception e)
        {
            return Fail(e);
        }
        finally
        {
            if (data != null) CryptographicOperations.ZeroMemory(data);
        }
    }

    /// <summary>Wraps bytes held in memory into <paramref name="outputFile"/>; the armoured text, or "ERROR".</summary>
    public static string EncryptData(byte[] data, string outputFile)
    {
        try
        {
            return Wrap(data, outputFile);
        }
        catch (Exception e)
        {
            return Fail(e);
        }
    }

    private static string Wrap(byte[] data, string outputFile)
    {
        CreateKey();
        PgpPublicKey recipient;
        using (var keyIn = File.OpenRead(KEY_PATH)) recipient = FindEncryptionKey(keyIn);
        var armoured = EncryptArmoured(data, recipient);
        // Whole or not at all: a failed wrap never leaves a half-written message behind.
        PreferenceStore.WriteAtomically(outputFile, armoured);
        return System.Text.Encoding.ASCII.GetString(armoured);
    }

    private static string Fail(Exception e)
    {
        var text = "Encrypt Error: " + e.Message;
        if (Platform.IsReady) Platform.ShowToast(text, ToastLength.Long);
        AppLog.Error(text + "\n" + e, true);
        return ERROR;
    }

    /// <summary>The first key, in key-ring order, whose algorithm can encrypt (RSA, ElGamal, ECDH).</summary>
    public static PgpPublicKey FindEncryptionKey(Stream input)
    {
        var bundle = new PgpPublicKeyRingBundle(PgpUtilities.GetDecoderStream(input));
        foreach (var ring in bundle.GetKeyRings())
            foreach (var k in ring.GetPublicKeys())
                if (k.IsEncryptionKey) return k;
        throw new PgpException(NO_ENCRYPTION_KEY);
    }

    /// <summary>The armoured message bytes carrying <paramref name="data"/> for <paramref name="recipient"/>.</summary>
    public static byte[] EncryptArmoured(ReadOnlySpan<byte> data, PgpPublicKey recipient)
    {
        // The literal packet is built in memory so that every packet gets a definite length.
        var literal = new MemoryStream(data.Length + 64);
        try
        {
            var literalGen = new PgpLiteralDataGenerator();
            using (var ls = literalGen.Open(literal, PgpLiteralData.Binary, LITERAL_NAME, data.Length, DateTime.UtcNow))
                ls.Write(data);

            var encGen = new PgpEncryptedDataGenerator(SymmetricKeyAlgorithmTag.TripleDes, true, new SecureRandom());
            encGen.AddMethod(recipient);
            var output = new MemoryStream();
            using (var armour = new ArmoredOutputStream(output))
            using (var enc = encGen.Open(armour, literal.Length))
                enc.Write(literal.GetBuffer(), 0, (int)literal.Length);
            return output.ToArray();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(literal.GetBuffer());
        }
    }
}
