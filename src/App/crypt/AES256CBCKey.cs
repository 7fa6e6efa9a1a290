using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using App.Helpers;
using Engine.Platform;
using Engine.Storage;

namespace App.API;

/// <summary>
/// An AES-256-CBC key (PKCS#7 padding) with its IV: the examination key, the installation's master key
/// or a request key. Ciphertext files hold the ciphertext only; encrypted text is its Base64.
/// </summary>
public class AES256CBCKey
{
    public const string masterKeyId = "_Mky";
    public const string masterIvId = "_Miv";
    public const string HEX_DIGITS = "123456789ABCDEF0";

    /// <summary>Files are encrypted in pieces of this size, so a photograph never needs a second full-size buffer.</summary>
    private const int CHUNK = 1 << 20;
    private const int BLOCK = 16;

    /// <summary>The installation's master key once it has been loaded or made.</summary>
    public static ref AES256CBCKey? masterKey => ref App.Main.AppRuntime.Current.MasterKey;

    /// <summary>The key as Base64 text (44 characters).</summary>
    public string key;
    /// <summary>The IV as Base64 text (24 characters); empty when the key has no IV.</summary>
    public string iv;
    public byte[] _key;
    public byte[]? _iv;

    [ThreadStatic] private static byte[]? t_chunk;
    [ThreadStatic] private static byte[]? t_plain;

    /// <param name="key">the key as Base64 text</param>
    /// <param name="ivSavePath">an IV file: read when it exists, otherwise a new IV is written to it; empty to use <paramref name="ivbase64"/></param>
    /// <param name="hexKey">the key as hexadecimal digits; when given, it supplies the key bytes instead of <paramref name="key"/></param>
    /// <param name="ivbase64">the IV as Base64 text, used when there is no IV file</param>
    public AES256CBCKey(string key, string ivSavePath = "", string hexKey = "", string ivbase64 = "")
    {
        this.key = key ?? "";
        _key = string.IsNullOrEmpty(hexKey) ? Convert.FromBase64String(this.key) : HexadecimalStringToByteArray(hexKey);

        string ivText;
        if (string.IsNullOrEmpty(ivSavePath))
            ivText = ivbase64 ?? "";
        else
        {
            ivText = File.Exists(ivSavePath) ? File.ReadAllText(ivSavePath) : "";
            // An empty IV file can never have served for encryption, so it is safe to give it a fresh IV.
            if (string.IsNullOrWhiteSpace(ivText))
            {
                ivText = GenerateBase64IV();
                PreferenceStore.WriteAtomically(ivSavePath, ivText);
            }
        }
        iv = ivText;
        _iv = iv.Length == 0 ? null : Convert.FromBase64String(iv);
    }

    /// <summary>A new key and IV, kept in memory only (request keys).</summary>
    public static AES256CBCKey GenerateNewKey() => new(NewKeyText(), "", "", GenerateBase64IV());

    /// <summary>A new key whose IV is read from, or written to, <paramref name="ivSavePath"/> (examination keys).</summary>
    public static AES256CBCKey GetNew(string ivSavePath)
    {
        var k = new AES256CBCKey(NewKeyText(), ivSavePath);
        AppLog.RegisterSecret(k.key);
        return k;
    }

    private static string NewKeyText()
    {
        var bytes = HexadecimalStringToByteArray(GenerateHexKey(64));
        try { return Convert.ToBase64String(bytes); }
        finally { CryptographicOperations.ZeroMemory(bytes); }
    }

    /// <summary>
    /// The installation's master key from the protected credential store, made on first use. Copies left
    /// in the preference store by earlier versions are moved into the protected store and removed.
    /// </summary>
    public static AES256CBCKey GetMasterKey()
    {
        if (masterKey != null) return masterKey;
        // Two first uses at once must not make two keys, one of which would then be lost.
        lock (MasterGate) return masterKey ??= LoadOrMakeMasterKey();
    }

    private static readonly object MasterGate = new();

    private static AES256CBCKey LoadOrMakeMasterKey()
    {
        var store = Plugins.TryGet<ICredentialStore>()
            ?? throw new InvalidOperationException("No protected credential store is registered; the master key cannot be kept.");

        var k = store.Read(masterKeyId);
        var v = store.Read(masterIvId);
        if (PlayerPrefs.IsOpen) MoveOldCopy(store, ref k, ref v);

        if (string.IsNullOrEmpty(k) || string.IsNullOrEmpty(v))
        {
            k = NewKeyText();
            v = GenerateBase64IV();
            store.Write(masterKeyId, k);
            store.Write(masterIvId, v);
        }
        AppLog.RegisterSecret(k);
        return new AES256CBCKey(k, "", "", v);
    }

    private static void MoveOldCopy(ICredentialStore store, ref string? k, ref string? v)
    {
        var oldKey = PlayerPrefs.GetString(masterKeyId, "");
        var oldIv = PlayerPrefs.GetString(masterIvId, "");
        if (oldKey.Length == 0 || oldIv.Length == 0) return;
        var complete = !string.IsNullOrEmpty(k) && !string.IsNullOrEmpty(v);
        if (complete && (k != oldKey || v != oldIv)) return;
        if (!complete)
        {
            // Written to the protected store before being removed from the preferences: a crash in
            // between leaves two copies, never none.
            store.Write(masterKeyId, oldKey);
            store.Write(masterIvId, oldIv);
            k = oldKey;
            v = oldIv;
        }
        PlayerPrefs.DeleteKey(masterKeyId);
        PlayerPrefs.DeleteKey(masterIvId);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Encrypts <paramref name="str_var"/> (as UTF-8) when it is not empty, otherwise <paramref name="byte_var"/>.
    /// Without an output path the result is the Base64 text of the ciphertext. With one, the raw ciphertext
    /// replaces the file as a whole and the result is "" (the file is either complete or untouched).
    /// Never throws: on failure the error is logged and the result is null.
    /// </summary>
    public string? Encrypt(string? str_var, byte[]? byte_var, string? outputFileURI)
    {
        byte[]? textBytes = null;
        try
        {
            using var aes = CreateAes();
            byte[] plain;
            if (!string.IsNullOrEmpty(str_var)) plain = textBytes = Encoding.UTF8.GetBytes(str_var);
            else if (byte_var != null) plain = byte_var;
            else throw new ArgumentException("Nothing to encrypt: the text is empty and no bytes were given.");

            if (string.IsNullOrEmpty(outputFileURI))
                return Convert.ToBase64String(aes.EncryptCbc(plain, _iv!));
            WriteCiphertextFile(aes, plain, outputFileURI);
            return "";
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
        finally
        {
            if (textBytes != null) CryptographicOperations.ZeroMemory(textBytes);
        }
        return null;
    }

    /// <summary>Encrypts bytes into a raw ciphertext file; false (and nothing written) on failure.</summary>
    public bool EncryptToFile(byte[] plain, string outputFileURI) =>
        !string.IsNullOrEmpty(outputFileURI) && Encrypt(null, plain, outputFileURI) != null;

    /// <summary>Encrypts a text (UTF-8) into a raw ciphertext file; false (and nothing written) on failure.</summary>
    public bool EncryptToFile(string text, string outputFileURI) =>
        !string.IsNullOrEmpty(outputFileURI) && Encrypt(text, null, outputFileURI) != null;

    /// <summary>Base64 → decrypt → UTF-8 text. Throws on bad Base64, a wrong key or IV, bad padding or text that is not UTF-8.</summary>
    public string Decript(string toBeDecrypted)
    {
        var plain = DecryptBytes(Convert.FromBase64String(toBeDecrypted));
        try { return StrictUtf8.GetString(plain); }
        finally { CryptographicOperations.ZeroMemory(plain); }
    }

    /// <summary>Decrypts raw ciphertext; throws on a wrong key or IV or bad padding.</summary>
    public byte[] DecryptBytes(ReadOnlySpan<byte> cipher)
    {
        using var aes = CreateAes();
        return aes.DecryptCbc(cipher, _iv!);
    }

    /// <summary>
    /// Decrypts a raw ciphertext file (a stored photograph or document); throws like <see cref="DecryptBytes"/>.
    /// The file is read in pieces into the one result array, never held whole a second time.
    /// </summary>
    public byte[] DecryptFile(string path)
    {
        using var aes = CreateAes();
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var length = fs.Length;
        if (length == 0 || length % BLOCK != 0) throw new CryptographicException("The ciphertext is not a whole number of blocks.");
        if (length > Array.MaxLength) throw new CryptographicException("The ciphertext is too large.");

        // The padding is in the last block, which needs only the block before it: read it first, so the
        // result is made once at its final size.
        var body = (int)length - BLOCK;
        Span<byte> tail = stackalloc byte[2 * BLOCK];
        var tailStart = Math.Max(0, body - BLOCK);
        fs.Position = tailStart;
        fs.ReadExactly(tail[..((int)length - tailStart)]);
        ReadOnlySpan<byte> lastChain = body == 0 ? _iv! : tail[..BLOCK];
        Span<byte> last = stackalloc byte[BLOCK];
        var lastLength = aes.DecryptCbc(tail.Slice(body == 0 ? 0 : BLOCK, BLOCK), lastChain, last, PaddingMode.PKCS7);

        var result = new byte[body + lastLength];
        last[..lastLength].CopyTo(result.AsSpan(body));
        CryptographicOperations.ZeroMemory(last);
        var buffer = t_chunk ??= new byte[CHUNK + BLOCK];
        Span<byte> chain = stackalloc byte[BLOCK];
        _iv.AsSpan().CopyTo(chain);
        fs.Position = 0;
        for (var offset = 0; offset < body;)
        {
            var n = Math.Min(CHUNK, body - offset);
            fs.ReadExactly(buffer, 0, n);
            aes.DecryptCbc(buffer.AsSpan(0, n), chain, result.AsSpan(offset, n), PaddingMode.None);
            buffer.AsSpan(n - BLOCK, BLOCK).CopyTo(chain);
            offset += n;
        }
        return result;
    }

    /// <summary>
    /// Wraps the key text with the server's OpenPGP key into <paramref name="pgpKeyPath"/> ("key.pgp").
    /// The plain key text is wrapped straight from memory and never written to disk; a plain copy that
    /// an earlier version left in "tmp/delme.asd" is removed.
    /// </summary>
    public bool SaveForUpload(string pgpKeyPath)
    {
        AppLog.RegisterSecret(key);
        if (Platform.IsReady)
        {
            var stale = Path.Combine(Platform.PersistentDataPath, "tmp", "delme.asd");
            if (File.Exists(stale)) File.Delete(stale);
        }
        var bytes = Encoding.UTF8.GetBytes(key);
        try { return MyPGP.PgpFileEncryptor.EncryptData(bytes, pgpKeyPath) != MyPGP.PgpFileEncryptor.ERROR; }
        finally { CryptographicOperations.ZeroMemory(bytes); }
    }

    /// <summary><paramref name="size"/> hexadecimal digits, each from a secure random byte mod 16.</summary>
    public static string GenerateHexKey(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        var random = new byte[size];
        RandomNumberGenerator.Fill(random);
        var chars = new char[size];
        for (var i = 0; i < size; i++) chars[i] = HEX_DIGITS[random[i] % 16];
        CryptographicOperations.ZeroMemory(random);
        return new string(chars);
    }

    /// <summary>Bytes from pairs of hexadecimal digits; an odd length or a non-hex character is a <see cref="FormatException"/>.</summary>
    public static byte[] HexadecimalStringToByteArray(string input) => Convert.FromHexString(input);

    /// <summary>A new IV: 16 characters of the unique-key alphabet used as bytes, as Base64 text.</summary>
    public static string GenerateBase64IV() =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(KeyGenerator.GetUniqueKey(32)), 0, BLOCK);

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private Aes CreateAes()
    {
        if (_iv == null) throw new CryptographicException("The key has no IV.");
        var aes = Aes.Create();
        try
        {
            aes.Key = _key;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }

    private void WriteCiphertextFile(Aes aes, byte[] plain, string path)
    {
        var full = ExistingTarget(path);
        var buffer = t_chunk ??= new byte[CHUNK + BLOCK];
        var chain = new byte[BLOCK];
        _iv.AsSpan().CopyTo(chain);
        AtomicFile.Write(full, fs =>
        {
            var offset = 0;
            // CBC chains across pieces: each piece starts from the last ciphertext block of the one before.
            while (plain.Length - offset > CHUNK)
            {
                var n = aes.EncryptCbc(plain.AsSpan(offset, CHUNK), chain, buffer, PaddingMode.None);
                fs.Write(buffer, 0, n);
                buffer.AsSpan(n - BLOCK, BLOCK).CopyTo(chain);
                offset += CHUNK;
            }
            var last = aes.EncryptCbc(plain.AsSpan(offset), chain, buffer, PaddingMode.PKCS7);
            fs.Write(buffer, 0, last);
        }, preallocate: CipherLength(plain.Length), tempFolder: TempFolderFor(full));
    }

    private static long CipherLength(long plainLength) => plainLength / BLOCK * BLOCK + BLOCK;

    /// <summary>The one log line of a failed encryption: what kind of failure it was and its message.</summary>
    private static void LogFailure(Exception e) =>
        AppLog._(string.Format(CultureInfo.InvariantCulture, e switch
        {
            CryptographicException => "A Cryptographic error occurred: {0}",
            UnauthorizedAccessException => "A file error occurred: {0}",
            _ => "An error occurred: {0}",
        }, e.Message));

    // The target's folder is never made here: a vanished examination folder is the caller's failure.
    private static string ExistingTarget(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(Path.GetDirectoryName(full))) throw new DirectoryNotFoundException("The folder of " + full + " does not exist.");
        return full;
    }

    /// <summary>
    /// Encrypts the file at <paramref name="inputPath"/> into a raw ciphertext file at <paramref name="outputFileURI"/>,
    /// streamed through the reused buffers, so memory stays the same whatever the size. The output is complete
    /// or untouched. Never throws: false (logged as <see cref="Encrypt"/> does) on failure.
    /// </summary>
    public bool EncryptFile(string inputPath, string outputFileURI)
    {
        byte[]? plain = null;
        try
        {
            using var aes = CreateAes();
            var full = ExistingTarget(outputFileURI);
            using var input = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var buffer = t_chunk ??= new byte[CHUNK + BLOCK];
            plain = t_plain ??= new byte[CHUNK];
            var chain = new byte[BLOCK];
            _iv.AsSpan().CopyTo(chain);
            AtomicFile.Write(full, fs =>
            {
                while (true)
                {
                    var n = input.ReadAtLeast(plain, CHUNK, throwOnEndOfStream: false);
                    // A whole piece chains on; the short (possibly empty) last one carries the padding.
                    var mode = n == CHUNK ? PaddingMode.None : PaddingMode.PKCS7;
                    var written = aes.EncryptCbc(plain.AsSpan(0, n), chain, buffer, mode);
                    fs.Write(buffer, 0, written);
                    if (mode == PaddingMode.PKCS7) break;
                    buffer.AsSpan(written - BLOCK, BLOCK).CopyTo(chain);
                }
            }, preallocate: input.CanSeek ? CipherLength(input.Length) : 0, tempFolder: TempFolderFor(full));
            return true;
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
        finally
        {
            if (plain != null) CryptographicOperations.ZeroMemory(plain);
        }
        return false;
    }

    // Partly written files go to the data folder's "tmp" rather than beside the target, so a crash can
    // never leave a stray file among an examination's photographs.
    private static string TempFolderFor(string target)
    {
        if (Platform.IsReady)
        {
            var dir = Path.Combine(Platform.PersistentDataPath, "tmp");
            Directory.CreateDirectory(dir);
            // Once per data folder: pieces that a killed app left there are removed.
            if (Interlocked.Exchange(ref s_sweptTmp, dir) != dir) AtomicFile.RemoveStaleIn(dir);
            return dir;
        }
        return Path.GetDirectoryName(target)!;
    }

    private static string? s_sweptTmp;
}
