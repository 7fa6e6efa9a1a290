using System.Security.Cryptography;

namespace App.API;

/// <summary>Random identifiers for IVs, folders, photograph files, documents and processes.</summary>
public static class KeyGenerator
{
    /// <summary>The 62 characters, in the order random bytes are mapped onto.</summary>
    public const string ALPHABET = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890";

    // 248 = 4 * 62: bytes from 248 up are drawn again, otherwise the first eight characters
    // would come up a quarter more often than the rest.
    private const int ACCEPT_BELOW = 248;

    /// <summary><paramref name="size"/> characters from the secure random generator, each equally likely.</summary>
    public static string GetUniqueKey(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (size == 0) return "";
        Span<byte> pool = stackalloc byte[64];
        var chars = size <= 256 ? stackalloc char[size] : new char[size];
        var filled = 0;
        while (filled < size)
        {
            RandomNumberGenerator.Fill(pool);
            foreach (var b in pool)
            {
                if (b >= ACCEPT_BELOW) continue;
                chars[filled++] = CharFor(b);
                if (filled == size) break;
            }
        }
        return new string(chars);
    }

    /// <summary>The character an accepted random byte stands for: the alphabet entry at (byte mod 62).</summary>
    public static char CharFor(byte b) => ALPHABET[b % ALPHABET.Length];
}
