using System.Text.Json;
using System.Text.Json.Nodes;
using App.Helpers;

namespace App.API;

/// <summary>
/// Masks secret members ("password", "pdf_password") in JSON before it reaches the log. Works on the
/// parsed document, so the value is hidden however it is spaced or escaped, and registers each value
/// with the logger so that no other copy of it shows up either. Members that identify a patient or a
/// person (names of patients, identity numbers, birth dates, addresses, e-mail, phone) are masked too,
/// since developer-mode data lines reach the log file; they are not registered, being ordinary words.
/// </summary>
public static class ApiLogMask
{
    public const string Mask = "***";

    private static readonly HashSet<string> _secretMembers = new(StringComparer.OrdinalIgnoreCase)
    {
        "password", "pdf_password",
    };

    private static readonly HashSet<string> _personalMembers = new(StringComparer.OrdinalIgnoreCase)
    {
        "patient_name", "mothers_maiden_name", "taj_number", "birth_date", "street_address", "email", "phone_number",
        // The institution list is asked for with the chosen patient's postal code and birth year.
        "patient_zip", "patient_birth_year",
    };

    /// <summary>The JSON with every secret member's value replaced by the mask; text that is not JSON is returned as is.</summary>
    public static string MaskJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? "";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return json;
        }
        if (root == null || !MaskNode(root)) return json;
        return root.ToJsonString(_writeOptions);
    }

    private static readonly JsonSerializerOptions _writeOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Registers the secret member values of the JSON with the logger without changing it.</summary>
    public static void RegisterSecrets(string? json) => MaskJson(json);

    private static bool MaskNode(JsonNode node)
    {
        var changed = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, value) in obj.ToList())
                {
                    if (_secretMembers.Contains(name) && value is JsonValue v)
                    {
                        if (v.TryGetValue<string>(out var s)) AppLog.RegisterSecret(s);
                        else AppLog.RegisterSecret(v.ToJsonString());
                        obj[name] = Mask;
                        changed = true;
                    }
                    else if (_personalMembers.Contains(name) && value is JsonValue)
                    {
                        obj[name] = Mask;
                        changed = true;
                    }
                    else if (value != null)
                    {
                        changed |= MaskNode(value);
                    }
                }
                break;
            case JsonArray arr:
                foreach (var item in arr)
                    if (item != null) changed |= MaskNode(item);
                break;
        }
        return changed;
    }
}
