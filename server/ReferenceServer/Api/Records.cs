/*
 * Maps database rows to the records the client reads and stamps the status fields that answers
 * share. Status and Refusal change the record they are given and hand it back, so a caller can
 * wrap a freshly built answer in one expression. Hci and Examination can nest one inside the
 * other, and their flags decide which of the two is the outer record. No state is kept here: the
 * context supplies absolute addresses and, for pending examinations, the store that holds the open
 * requests.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using App.API;
using App.API.ResponseObjects;
using ReferenceServer.Data;
using ReferenceServer.Hosting;

namespace ReferenceServer.Api;

/// <summary>Turns database rows into the client's own answer records.</summary>
public static class Records
{
    /// <summary>
    /// Returns the same instance under its own type, so the data set by the caller survives. The
    /// code is part of the record only; the HTTP status is set elsewhere.
    /// </summary>
    public static T Status<T>(T r, string response = "SUCCESS") where T : Response
    {
        r.response = response;
        r.status = "SUCCESS";
        r.code = 200;
        r.error = "";
        r.message = "";
        r.console = "";
        return r;
    }

    public static T Refusal<T>(T r, string error, string message, int code = 400) where T : Response
    {
        r.response = error;
        r.status = "ERROR";
        r.code = code;
        r.error = error;
        r.message = message;
        r.console = "";
        return r;
    }

    /// <summary>
    /// Going through RecordJson keeps the same field names and formats as a directly serialized
    /// answer. The record must serialize to a JSON object, since AsObject throws on an array or a
    /// plain value.
    /// </summary>
    public static JsonObject Json(object record) => JsonNode.Parse(RecordJson.Serialize(record))!.AsObject();

    public static HCI Hci(ServerContext ctx, PlaceOfferRow p, bool withExamination)
    {
        // The date is made up from the current UTC time. With NextDateTooFarInFuture at 1 it lies
        // 60 days ahead, with only scheduling enabled 2 days ahead, and with neither it is empty.
        var next = p.SchedulingEnabled != 0 || p.NextDateTooFarInFuture > 0
            ? DateTime.UtcNow.AddDays(p.NextDateTooFarInFuture > 0 ? 60 : 2).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
            : "";
        return new HCI
        {
            place_id = (int)p.PlaceId, id = (int)p.OfferId, name = p.Name, place_name = p.PlaceName, display_name = p.DisplayName,
            address = p.Address, project = p.Project, status = p.Status, queue_size = p.QueueSize,
            territorially_obliged = p.TerritoriallyObliged, place_test = p.PlaceTest, next_date_available = next,
            scheduling_system_enabled = p.SchedulingEnabled, next_date_too_far_in_future = p.NextDateTooFarInFuture,
            gdpr_hci_privacy_notice_url = ctx.Absolute(p.PrivacyNoticeUrl), gdpr_hci_privacy_notice_btn_hci_name = p.PrivacyNoticeButtonName,
            patient_zip_codes_accepted = p.ZipCodesAccepted, patient_age_min = p.AgeMin, patient_age_max = p.AgeMax,
            display_description = p.Description, is_private = p.IsPrivate,
            examination = withExamination ? Examination(ctx, p, withPlace: false) : null,
        };
    }

    /// <summary>
    /// Hci and Examination call each other with the flag false, which ends the nesting after one
    /// level.
    /// </summary>
    public static Examination Examination(ServerContext ctx, PlaceOfferRow p, bool withPlace) => new()
    {
        examination_id = (int)p.ExaminationId, examination_name = p.ExaminationName, examination_description = p.ExaminationDescription,
        available_quantity = p.AvailableQuantity, place = withPlace ? Hci(ctx, p, withExamination: false) : null,
    };

    private static PatientIdentificationMethod[] Methods(CountryRow c) => RecordJson.Deserialize<PatientIdentificationMethod[]>(c.MethodsJson) ?? [];

    public static Country<PatientIdentificationMethod[]> Country(ServerContext ctx, CountryRow c) => new()
    {
        id = c.Id, host = c.Host, enabled = c.Enabled, google_tag_manager_code = c.TagManagerCode,
        patient_identification_methods_allowed = Methods(c), flag_url = ctx.Absolute(c.FlagUrl, image: true),
    };

    /// <summary>
    /// The list carries the method names as one comma-separated string; names "a", null and "b"
    /// become "a,b".
    /// </summary>
    public static Country<string> CountryListEntry(ServerContext ctx, CountryRow c) => new()
    {
        id = c.Id, host = c.Host, enabled = c.Enabled, google_tag_manager_code = c.TagManagerCode,
        patient_identification_methods_allowed = string.Join(",", Methods(c).Select(m => m.method_name).Where(s => !string.IsNullOrEmpty(s))),
        flag_url = ctx.Absolute(c.FlagUrl, image: true),
    };

    public static ExaminationProcess PendingExamination(ServerContext ctx, CaseRow k, IReadOnlyList<PlaceOfferRow> offers)
    {
        // An exact place and examination match wins; otherwise another offer of the same place
        // still supplies its name and type. With no offer at all those fields stay empty and the
        // case's own examination type serves as name.
        var offer = offers.FirstOrDefault(o => o.PlaceId == k.PlaceId && o.ExaminationId == k.PlacesExaminationsId)
                    ?? offers.FirstOrDefault(o => o.PlaceId == k.PlaceId);
        // Held as a list because it is read twice below. A completed case reports none of these
        // requests, and for others the stored type must parse as an AdditionalRequestType, or
        // Enum.Parse throws.
        var open = ctx.Store.ListRequests(k.Id).Where(r => r.AnsweredUtc is null).ToList();
        var completed = k.Status == "completed";
        return new ExaminationProcess
        {
            insertedDate = k.InsertedUtc, triage_status = "", status = k.Status, places_examinations_id = (int)k.PlacesExaminationsId,
            place_id = (int)k.PlaceId, patient_name = k.PatientName, place_name = offer?.DisplayName ?? "", place_type = offer?.Type ?? "",
            examination_type = k.ExaminationType, examination_name = offer?.ExaminationName ?? k.ExaminationType,
            diagnosis_scheduled_for = completed ? "" : k.DiagnosisScheduledFor, completed_date = k.CompletedUtc,
            waiting_for_additional_photos = !completed && open.Any(r => r.Type == "photo") ? "1" : "0",
            form_id = k.Id.ToString(CultureInfo.InvariantCulture),
            additional_requests = completed ? [] : open.Select(r => new AdditionalRequest
            {
                id = (int)r.Id, type = Enum.Parse<AdditionalRequestType>(r.Type), text = r.Text,
            }).ToArray(),
        };
    }

    public static Patient Patient(PatientRow p)
    {
        // Text without an offset is read as UTC, but TryParse then returns local time, hence the
        // conversion back. An empty or unreadable date counts as not recent.
        var recently = DateTime.TryParse(p.LastPhotographedUtc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
                       && DateTime.UtcNow - t.ToUniversalTime() < TimeSpan.FromDays(30);
        var year = 0;
        // "1984-05-02" gives 1984; a shorter or non-numeric start leaves 0.
        if (p.BirthDate.Length >= 4) int.TryParse(p.BirthDate.AsSpan(0, 4), NumberStyles.Integer, CultureInfo.InvariantCulture, out year);
        return new Patient
        {
            id = (int)p.Id, name = p.Name, mothers_maiden_name = p.MothersMaidenName, UID = p.UID, taj_number = p.TajNumber,
            gender = p.Gender, zip_code = p.ZipCode, city = p.City, street_address = p.StreetAddress, birth_date = p.BirthDate,
            recently_photographed = recently ? 1 : 0, year_of_birth = year,
        };
    }
}
