using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace App.API.ResponseObjects;

/// <summary>One examination of the user that the server still tracks.</summary>
public class ExaminationProcess
{
    public string? insertedDate;
    public string? triage_status;
    /// <summary>Case status; "completed" means finished.</summary>
    public string? status;
    public int places_examinations_id;
    public int place_id;
    public string? patient_name;
    public string? place_name;
    public string? place_type;
    public string? examination_type;
    public string? examination_name;
    public string? diagnosis_scheduled_for;
    public string? completed_date;
    /// <summary>An integer as text; "1" means the assessor asks for more photographs.</summary>
    public string? waiting_for_additional_photos;
    public string? form_id;
    public AdditionalRequest[]? additional_requests;

    public bool IsWaitingForAdditionalPhotos() =>
        int.TryParse(waiting_for_additional_photos, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v == 1;

    public bool HaveAdditionalRequests() =>
        additional_requests is { Length: > 0 } || IsWaitingForAdditionalPhotos();

    /// <summary>The distinct kinds of further material asked for: photographs first when waited for, then in request order.</summary>
    public AdditionalRequestType[] GetAdditionalRequestsTypes()
    {
        var types = new List<AdditionalRequestType>();
        if (IsWaitingForAdditionalPhotos()) types.Add(AdditionalRequestType.photo);
        if (additional_requests is { Length: > 0 })
        {
            var data = new StringBuilder("GetAdditionalRequestsTypes ").Append(form_id);
            foreach (var request in additional_requests)
            {
                if (request == null) continue;
                data.Append('\n').Append(request);
                if (!types.Contains(request.type)) types.Add(request.type);
            }
            RecordLog.Data("GetAdditionalRequestsTypes", data.ToString());
        }
        return types.ToArray();
    }

    public bool IsCompleted() => status == "completed";
}

/// <summary>The logged-in user as the server describes it.</summary>
public class GetUserResponseData
{
    public string? large_questionnaire;
    public string? own_use_permitted;
    /// <summary>The user's projects as one text.</summary>
    public string? project;
    public string? pdf_password;
    public int suppress_region_enforcement;
    public int can_use_dev_mode;
    public Examination[]? examinations_available;
    public string? role;
    public string[]? examination_types_available;
    public ExaminationProcess[]? pending_examinations;
    public int can_infer;
    public string? country_id;
    public bool has_ever_uploaded_a_case;
    public bool has_ever_paid;

    public bool isSuppressRegionEnforcement => suppress_region_enforcement == 1;

    /// <summary>Whether the long questionnaire is enabled ("TRUE", "true" or "1").</summary>
    public bool isLargeQuestionnaire => IsTrueText(large_questionnaire);

    /// <summary>Whether own use is permitted ("TRUE", "true" or "1").</summary>
    public bool isOwnUsePermitted => IsTrueText(own_use_permitted);

    /// <summary>The server's truth texts: "TRUE", "true" or "1"; anything else is false.</summary>
    public static bool IsTrueText(string? value) => value is "TRUE" or "true" or "1";

    public bool ExaminationTypeAvailable(string examtype) =>
        examination_types_available != null && Array.IndexOf(examination_types_available, examtype) >= 0;

    public bool MelanomaScreeningIsAvailable() => ExaminationTypeAvailable("melanoma_screening");

    // Test places are hidden unless developer mode is on, which it always is in the client.
    private static bool PassesTestPlaceFilter(Examination e) => RecordLog.DeveloperMode() || !e.IsTest();

    /// <summary>The user's examinations, optionally only those that can still be ordered.</summary>
    public Examination[] GetExaminations(bool withQuantityCondition)
    {
        if (examinations_available == null) return Array.Empty<Examination>();
        RecordLog.Line("GetExaminations " + examinations_available.Length);
        var result = new List<Examination>(examinations_available.Length);
        foreach (var e in examinations_available)
        {
            if (e == null) continue;
            if (withQuantityCondition && e.available_quantity <= 0) continue;
            if (!PassesTestPlaceFilter(e)) continue;
            result.Add(e);
        }
        return result.ToArray();
    }

    /// <summary>The one examination that names the title; null when there is none or more than one.</summary>
    public Examination? GetTitleExamination()
    {
        if (examinations_available == null) return null;
        Examination? found = null;
        foreach (var e in examinations_available)
        {
            if (e == null || !PassesTestPlaceFilter(e)) continue;
            if (found != null) return null;
            found = e;
        }
        return found;
    }

    public bool UserWhoPaidForTheService()
    {
        if (examinations_available is not { Length: > 0 }) return false;
        if (RecordLog.DeveloperMode()) return true;
        foreach (var e in examinations_available)
        {
            if (e != null && !e.IsTest()) return true;
        }
        return false;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        " project: '{0}', LQ: {1}, OwnUsePerm: {2}, UserWhoPaidForTheService: {3}",
        project, large_questionnaire, own_use_permitted, UserWhoPaidForTheService());
}

public class Patient
{
    public enum Gender
    {
        unknown = 0,
        male = 1,
        female = 2,
    }

    /// <summary>Server id; -2 for a patient known only on this device.</summary>
    public int id = -2;
    public string? name;
    public string? mothers_maiden_name;
    /// <summary>The client's identifier of the patient.</summary>
    public string? UID;
    public string? taj_number;
    /// <summary>"male", "female", or anything else for unknown.</summary>
    public string? gender;
    public int zip_code;
    public string? city;
    public string? street_address;
    public string? birth_date;
    public int recently_photographed;
    public int year_of_birth;

    /// <summary>The list cell that shows this patient; client-side only.</summary>
    [JsonIgnore] public object? patientCell;

    public Patient() { }

    public bool isEmpty() => id < 0 || string.IsNullOrEmpty(name);

    public bool isOffline() => id == -2;

    public bool genderIsFemale() => gender == "female";

    public bool genderIsMale() => gender == "male";

    public bool genderIsUnknown() => string.IsNullOrEmpty(gender) || (!genderIsFemale() && !genderIsMale());

    public bool isRecentlyPhotographed() => recently_photographed == 1;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Patient [id: {0}, name: {1}]", id, name);
}
