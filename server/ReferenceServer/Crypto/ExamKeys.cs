using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using ReferenceServer.Data;

namespace ReferenceServer.Crypto;

/// <summary>
/// Examination keys: stored as the client wrapped them (OpenPGP to our key) and unwrapped on use,
/// so the database never holds a plain key.
/// </summary>
public sealed class ExamKeys(Store store, ServerKeys keys)
{
    private readonly ConcurrentDictionary<long, byte[]> _unwrapped = new();

    /// <summary>The 32 key bytes from the wrapped text (Base64 of the key, as the client writes it).</summary>
    public static byte[] Parse(byte[] keyText)
    {
        var key = Convert.FromBase64String(Encoding.ASCII.GetString(keyText).Trim());
        if (key.Length != 32) throw new FormatException("not an AES-256 key");
        return key;
    }

    /// <summary>The key of the id when it belongs to the user (any user when null).</summary>
    public byte[] Get(long keyId, long? userId)
    {
        if (_unwrapped.TryGetValue(keyId, out var cached) && (userId is null || store.GetKey(keyId, userId) is not null)) return cached;
        var armoured = store.GetKey(keyId, userId) ?? throw new KeyNotFoundException("no such key of this account");
        var key = Parse(keys.Pgp.Decrypt(Encoding.ASCII.GetBytes(armoured)));
        _unwrapped[keyId] = key;
        return key;
    }

    /// <summary>Keeps a key that was just unwrapped for the id, so its first use does not unwrap it again.</summary>
    public void Remember(long keyId, byte[] key) => _unwrapped[keyId] = key;

    public static byte[] ParseIV(string iv)
    {
        var bytes = Convert.FromBase64String(iv.Trim());
        if (bytes.Length != 16) throw new FormatException("the IV is not 16 bytes");
        return bytes;
    }

    public byte[] Decrypt(long keyId, long? userId, string iv, byte[] cipher) => Envelope.AesDecrypt(cipher, Get(keyId, userId), ParseIV(iv));

    /// <summary>A decryptor of files of the key (the user's own) and IV, for uploads decrypted as they stream in.</summary>
    public ICryptoTransform Decryptor(long keyId, long? userId, string iv)
    {
        using var aes = Aes.Create();
        return aes.CreateDecryptor(Get(keyId, userId), ParseIV(iv));
    }

    public byte[] Encrypt(long keyId, string iv, byte[] plain) => Envelope.AesEncrypt(plain, Get(keyId, null), ParseIV(iv));
}

/// <summary>One-time passwords that open the service web site for a device's account; single use, short-lived.</summary>
public sealed class OneTimePasswords
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private readonly ConcurrentDictionary<string, (long userId, DateTime expires)> _issued = new();

    public string Issue(long userId)
    {
        var otp = ServerKeys.RandomText(24);
        _issued[otp] = (userId, DateTime.UtcNow + Lifetime);
        return otp;
    }

    public long? Redeem(string otp) =>
        _issued.TryRemove(otp, out var entry) && entry.expires > DateTime.UtcNow ? entry.userId : null;
}
