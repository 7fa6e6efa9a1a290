using App.Helpers;
using App.Main;

namespace App.API;

public partial class API
{
    /// <summary>
    /// The object's public fields as an HS256 token signed with the shared signing key of the legacy
    /// interface. Throws when the key is not configured, so that no unsigned or wrongly signed call goes out.
    /// </summary>
    public static string JWTEncodeObject(object input)
    {
        var key = BuildSettings.Current.JwtSigningKey;
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException("The shared signing key (setting JwtSigningKey) is not configured.");
        AppLog.RegisterSecret(key);
        return JsonWebToken.Encode(input, key);
    }
}
