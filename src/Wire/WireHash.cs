using System.Security.Cryptography;
using System.Text;

namespace App.Helpers;

/// <summary>The digest the server compares device properties with.</summary>
public static class WireHash
{
    /// <summary>SHA-1 of the text's ASCII bytes (other characters count as '?'), 40 lower-case hex digits.</summary>
    public static string PHPLikeSHA1(string dataString)
    {
        var bytes = Encoding.ASCII.GetBytes(dataString ?? "");
        return Convert.ToHexStringLower(SHA1.HashData(bytes));
    }
}
