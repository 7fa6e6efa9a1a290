namespace App.API.RequestObjects;

// Request records travel as JSON: every public field is a member under its own name.

/// <summary>Common part of every request; the sender fills the device, version, platform and project.</summary>
public class Request
{
    public string? device_id;
    public string? app_version;
    public string? platform;
    public int debug_verbose;
    public string? project;
    public string? locale;
}

public class RequestDeviceId : Request
{
    public string? deviceID;

    public RequestDeviceId() { }

    public RequestDeviceId(string? deviceID)
    {
        this.deviceID = deviceID;
        device_id = deviceID;
    }
}

public class RequestDeregisterUser : RequestDeviceId
{
    /// <summary>The deregistration confirmation code the user received.</summary>
    public string? code;
}

public class GetAvailableHCIsRequest : RequestDeviceId
{
    public int patient_id;
    public string? examination_type;
    public string[]? examination_types;
    public string[]? status;
    public string[]? type;
    public string? patient_zip;
    public string? patient_birth_year;
    public string? country_id;
    public string? country;

    public GetAvailableHCIsRequest() { }

    public GetAvailableHCIsRequest(string? deviceID, int patient_id, string? patient_zip, string? examination_type)
        : base(deviceID)
    {
        this.patient_id = patient_id;
        this.patient_zip = patient_zip;
        this.examination_type = examination_type;
    }
}

public class GetAvailableCountriesRequest : RequestDeviceId
{
    public string? include_disabled;
}

// The misspelt name is the one the rest of the system uses.
public class GetCountryRequiest : RequestDeviceId
{
    public string? id;
    public string? country_id;
    public string? include_disabled;
}

public class GetOneTimePasswordRequest : RequestDeviceId
{
    public string? device_property_hash;
}

public class RegUserEmailRequest : RequestDeviceId
{
    public string? email;

    public RegUserEmailRequest() { }

    public RegUserEmailRequest(string? deviceID, string? email, string? project, string? locale) : base(deviceID)
    {
        this.email = email;
        this.project = project;
        this.locale = locale;
    }
}

public class RegUserCodeRequest : RequestDeviceId
{
    public string? email;
    public string? code;

    public RegUserCodeRequest() { }

    public RegUserCodeRequest(string? deviceID, string? email, string? code) : base(deviceID)
    {
        this.email = email;
        this.code = code;
    }
}

public class RegUserSetDetailsRequest : RegUserCodeRequest
{
    public string? password;
    public string? phone_number;
    public string? name;

    public RegUserSetDetailsRequest() { }

    public RegUserSetDetailsRequest(string? deviceID, string? email, string? code, string? name, string? phone_number, string? password)
        : base(deviceID, email, code)
    {
        this.name = name;
        this.phone_number = phone_number;
        this.password = password;
    }
}

public class AuthLoginRequest : Request
{
    public string? email;
    public string? password;
}

public class GetUserDataRequest : Request
{
    /// <summary>1 asks the server to choose the user's country.</summary>
    public int geolocation_requested;
}

/// <summary>One answer to an assessor's additional question.</summary>
public class AdditionalQuestionAnswer
{
    /// <summary>The question's id.</summary>
    public int id;
    public string? answer_text;
}

public class AdditionalQuestionsAnswer : Request
{
    public AdditionalQuestionAnswer[]? answers;
}

public class InferRequest : Request
{
    /// <summary>Server-side form id of the examination.</summary>
    public int case_id;

    public void SetFormId(int form_id) => case_id = form_id;
}
