using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace App.API.ResponseObjects;

/// <summary>Status part of every server answer.</summary>
public class Response
{
    /// <summary>Result word of the legacy calls ("SUCCESS", "SAVED").</summary>
    public string? response;
    /// <summary>"SUCCESS" means success; anything else is a failure whose reason is in <see cref="error"/>.</summary>
    public string? status;
    public int code;
    public string? console;
    public string? error;
    public string? message;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "status: {3}, response: {0}, code: {1}, error: {4} \nconsole: {2}", response, code, console, status, error);
}

public class Response<T> : Response
{
    public T? data;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "status: {4}, response: {0}, code: {1}, error: {5} \ndata: '{2}' \nconsole: {3}",
        response, code, data, console, status, error);
}

public class RegisterUserResponse : Response
{
    public RegisterUserResponseData? data;
}

public class InferResponse : Response
{
    public InferData? data;
}

public class UploadKeyResponse : Response
{
    /// <summary>Server id of the stored key.</summary>
    public int last_id;
}

public class DeregisterConfirmationCodeResponse : Response
{
    public int remaining_time;
}

public class AddedUserResponse : Response
{
    /// <summary>Server id of the new patient.</summary>
    public int last_id;
}

public class UploadFormV3Response : Response
{
    /// <summary>Server id of the stored form, as text.</summary>
    public string? form_id;
}

public class GetOneTimePasswordResponse : Response
{
    public string? one_time_password;
}

public class AvailableHCIsResponse : Response<HCI[]>
{
    public HCI[]? HCIList => data;
}

public class AvailableCountriesResponse : Response<Dictionary<string, Country<string>>>
{
    /// <summary>A new list of the countries in the map.</summary>
    public List<Country<string>> countries => data == null ? new List<Country<string>>() : new List<Country<string>>(data.Values);
}

public class GetCountryResponse : Response<Country<PatientIdentificationMethod[]>>
{
}

/// <summary>Legacy patient list answer.</summary>
public class ResponseList
{
    public int code;
    public List<Patient>? response;
}

/// <summary>Payload of the legacy signed registration token.</summary>
public class RegisterUserData
{
    public string? deviceID;
    public string? name;
    public string? email;
    public string? password;
    public string? phone_number;
}

public class RegisterUserResponseData
{
    public int existing_user;
    public PHPDateTimeIntervalObject? remaining_time;
    public int remaining_time_timestamp;
    public string? name;
    public string? phone_number;
}

/// <summary>
/// The server's serialised date interval. The client never reads it, so whatever value arrives is
/// skipped and the members keep their defaults.
/// </summary>
[JsonConverter(typeof(OpaqueValueConverter))]
public class PHPDateTimeIntervalObject
{
#pragma warning disable CS0169, CS0649 // kept for the shape of the record; never filled
    private int y, m, d, h, i, s, days, invert;
    private float f;
#pragma warning restore CS0169, CS0649
}

internal sealed class OpaqueValueConverter : JsonConverter<PHPDateTimeIntervalObject>
{
    public override PHPDateTimeIntervalObject Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        reader.Skip();
        return new PHPDateTimeIntervalObject();
    }

    public override void Write(Utf8JsonWriter writer, PHPDateTimeIntervalObject value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteEndObject();
    }
}

public class InferData
{
    /// <summary>The model's result lines.</summary>
    public string[]? inference_result;
    public int test;
}

public class Examination
{
    public int examination_id;
    public string? examination_name;
    public string? examination_description;
    /// <summary>How many examinations the user may still order.</summary>
    public int available_quantity;
    public HCI? place;

    public bool IsTest() => place != null && place.IsTest();
}

public enum AdditionalRequestType
{
    question = 0,
    photo = 1,
    document = 2,
}

/// <summary>One further request of an assessor.</summary>
public class AdditionalRequest
{
    public int id;
    public AdditionalRequestType type;
    public string? text;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}", id, type, text);
}

public class Country<T>
{
    public string? id;
    /// <summary>Host name of the country's web site.</summary>
    public string? host;
    public int enabled;
    public string? google_tag_manager_code;
    public T? patient_identification_methods_allowed;
    public string? flag_url;

    public bool isEnabled => enabled == 1;
}

public class PatientIdentificationMethod
{
    public string? method_name;
    public PatientIdentificationMethodIdFormat? id_number;
    public string[]? documents;
}

public class PatientIdentificationMethodIdFormat
{
    public string? name;
    /// <summary>Pattern that a patient's identification number must match.</summary>
    public string? regex;
    public string? check_algorithm;
}
