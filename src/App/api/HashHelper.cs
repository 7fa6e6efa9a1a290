using App.API;
using App.Main;
using Engine.Platform;
using Engine.Storage;

namespace App.Helpers;

public static class HashHelper
{
    /// <summary>The platform's per-installation device identifier.</summary>
    public static string DEVICE_ID => Platform.DeviceIdentifier;

    /// <summary>A token signed with the shared signing key holding "deviceID" first, then the extra entries in order.</summary>
    public static string HashDeviceID(IEnumerable<KeyValuePair<string, object>>? additionalData = null)
    {
        var payload = new OrderedDictionary<string, object?> { ["deviceID"] = DEVICE_ID };
        if (additionalData != null)
            foreach (var kv in additionalData) payload[kv.Key] = kv.Value;
        return API.API.JWTEncodeObject(payload);
    }

    /// <summary>A token signed with the device identifier holding the current form id and the image text.</summary>
    public static string UploadImageToken(string image)
    {
        var formId = PlayerPrefs.IsOpen ? PlayerPrefs.GetInt("formid", 0) : 0;
        var payload = new OrderedDictionary<string, object?> { ["formid"] = formId, ["data"] = image };
        return JsonWebToken.Encode(payload, DEVICE_ID);
    }

    /// <summary>SHA-1 of the text's ASCII bytes (other characters count as '?'), 40 lower-case hex digits.</summary>
    public static string PHPLikeSHA1(string dataString) => WireHash.PHPLikeSHA1(dataString);

    /// <summary>The device property hash the one-time-password request carries.</summary>
    public static string DevicePropertyHash()
    {
        var text = BuildSettings.Current.DevicePropertyText;
        if (string.IsNullOrEmpty(text))
            throw new InvalidOperationException("The device property text (setting DevicePropertyText) is not configured.");
        return PHPLikeSHA1(text);
    }
}
