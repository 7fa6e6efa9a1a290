using System.Text;

namespace Kutivex.API;

/// <summary>The URL-safe Base64 of the envelope headers: '-' and '_' for '+' and '/', no padding.</summary>
public static class UrlSafeBase64
{
    /// <summary>Base64 to the URL-safe alphabet without padding.</summary>
    public static string Encode(string? v)
    {
        if (string.IsNullOrEmpty(v)) return "";
        var sb = new StringBuilder(v.Length);
        foreach (var c in v)
        {
            switch (c)
            {
                case '+': sb.Append('-'); break;
                case '/': sb.Append('_'); break;
                case '=': break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>URL-safe Base64 back to the standard padded alphabet.</summary>
    public static string Decode(string? v)
    {
        v ??= "";
        var pad = (4 - v.Length % 4) % 4;
        var sb = new StringBuilder(v.Length + pad);
        foreach (var c in v)
            sb.Append(c switch { '-' => '+', '_' => '/', _ => c });
        sb.Append('=', pad);
        return sb.ToString();
    }
}
