using System.Globalization;
using System.Text.Json.Nodes;
using ReferenceServer.Data;
using ReferenceServer.Hosting;

namespace ReferenceServer.Api;

/// <summary>Turns database rows into the JSON members the client's records read.</summary>
public static class Records
{
    public static JsonObject Hci(ServerContext ctx, PlaceOfferRow p, bool withExamination)
    {
        var next = p.SchedulingEnabled != 0 || p.NextDateTooFarInFuture > 0
            ? DateTime.UtcNow.AddDays(p.NextDateTooFarInFuture > 0 ? 60 : 2).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
            : "";
        var o = new JsonObject
        {
            ["place_id"] = p.PlaceId, ["id"] = p.OfferId, ["name"] = p.Name, ["place_name"] = p.PlaceName, ["display_name"] = p.DisplayName,
            ["address"] = p.Address, ["project"] = p.Project, ["status"] = p.Status, ["queue_size"] = p.QueueSize,
            ["territorially_obliged"] = p.TerritoriallyObliged, ["earlier_examination"] = 0, ["place_test"] = p.PlaceTest,
            ["next_date_available"] = next, ["scheduling_system_enabled"] = p.SchedulingEnabled,
            ["next_date_too_far_in_future"] = p.NextDateTooFarInFuture,
            ["gdpr_hci_privacy_notice_url"] = ctx.Absolute(p.PrivacyNoticeUrl), ["gdpr_hci_privacy_notice_btn_hci_name"] = p.PrivacyNoticeButtonName,
            ["message_is_not_territorially_competent"] = false, ["message_queue_full"] = false, ["message_too_young"] = -1, ["message_too_old"] = -1,
            ["patient_zip_codes_accepted"] = p.ZipCodesAccepted, ["patient_age_min"] = p.AgeMin, ["patient_age_max"] = p.AgeMax,
            ["display_description"] = p.Description, ["is_private"] = p.IsPrivate,
        };
        if (withExamination) o["examination"] = Examination(ctx, p, withPlace: false);
        return o;
    }

    public static JsonObject Examination(ServerContext ctx, PlaceOfferRow p, bool withPlace)
    {
        var o = new JsonObject
        {
            ["examination_id"] = p.ExaminationId, ["examination_name"] = p.ExaminationName,
            ["examination_description"] = p.ExaminationDescription, ["available_quantity"] = p.AvailableQuantity,
        };
        if (withPlace) o["place"] = Hci(ctx, p, withExamination: false);
        return o;
    }

    public static JsonObject Country(ServerContext ctx, CountryRow c, bool withMethods)
    {
        var methods = JsonNode.Parse(c.MethodsJson) as JsonArray ?? [];
        return new JsonObject
        {
            ["id"] = c.Id, ["host"] = c.Host, ["enabled"] = c.Enabled, ["google_tag_manager_code"] = c.TagManagerCode,
            ["patient_identification_methods_allowed"] = withMethods
                ? methods
                : string.Join(",", methods.Select(m => (string?)m?["method_name"]).Where(s => !string.IsNullOrEmpty(s))),
            ["flag_url"] = ctx.Absolute(c.FlagUrl, image: true),
        };
    }

    public static JsonObject PendingExamination(ServerContext ctx, CaseRow k)
    {
        var offer = k.PlacesExaminationsId > 0 ? ctx.Store.ListOffers().FirstOrDefault(o => o.PlaceId == k.PlaceId && o.ExaminationId == k.PlacesExaminationsId) : null;
        offer ??= k.PlaceId > 0 ? ctx.Store.FirstOfferOfPlace(k.PlaceId) : null;
        var requests = ctx.Store.ListRequests(k.Id).Where(r => r.AnsweredUtc is null).ToList();
        var completed = k.Status == "completed";
        return new JsonObject
        {
            ["insertedDate"] = k.InsertedUtc, ["triage_status"] = "", ["status"] = k.Status,
            ["places_examinations_id"] = k.PlacesExaminationsId, ["place_id"] = k.PlaceId, ["patient_name"] = k.PatientName,
            ["place_name"] = offer?.DisplayName ?? "", ["place_type"] = offer?.Type ?? "",
            ["examination_type"] = k.ExaminationType, ["examination_name"] = offer?.ExaminationName ?? k.ExaminationType,
            ["diagnosis_scheduled_for"] = completed ? "" : k.DiagnosisScheduledFor, ["completed_date"] = k.CompletedUtc,
            ["waiting_for_additional_photos"] = !completed && requests.Any(r => r.Type == "photo") ? "1" : "0",
            ["form_id"] = k.Id.ToString(CultureInfo.InvariantCulture),
            ["additional_requests"] = completed ? new JsonArray() : new JsonArray(requests.Select(r => (JsonNode)new JsonObject
            {
                ["id"] = r.Id, ["type"] = r.Type, ["text"] = r.Text,
            }).ToArray()),
        };
    }

    public static JsonObject Patient(PatientRow p)
    {
        var recently = DateTime.TryParse(p.LastPhotographedUtc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
                       && DateTime.UtcNow - t.ToUniversalTime() < TimeSpan.FromDays(30);
        var year = 0;
        if (p.BirthDate.Length >= 4) int.TryParse(p.BirthDate.AsSpan(0, 4), NumberStyles.Integer, CultureInfo.InvariantCulture, out year);
        return new JsonObject
        {
            ["id"] = p.Id, ["name"] = p.Name, ["mothers_maiden_name"] = p.MothersMaidenName, ["UID"] = p.UID, ["taj_number"] = p.TajNumber,
            ["gender"] = p.Gender, ["zip_code"] = p.ZipCode, ["city"] = p.City, ["street_address"] = p.StreetAddress,
            ["birth_date"] = p.BirthDate, ["recently_photographed"] = recently ? 1 : 0, ["year_of_birth"] = year,
        };
    }
}
