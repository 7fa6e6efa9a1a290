/*
 * Plain data carriers between the SQL of the store and the code that calls it. The store's mapping
 * functions build patients, cases, files and requests from result columns, and its insert methods
 * read the same properties back as parameters. Text properties start as an empty string, so null
 * is kept for the nullable ones, where it means that no value exists. Times are held as text in
 * properties ending in Utc.
 */
namespace ReferenceServer.Data;

// Rows of the server's own database (not wire records).

public sealed class UserRow
{
    public long Id { get; set; }
    public string Email { get; set; } = "";
    public string Name { get; set; } = "";
    public string PhoneNumber { get; set; } = "";
    /// <summary>
    /// One project or several separated by commas, such as "wound,teledermatology".
    /// </summary>
    public string Project { get; set; } = "";
    public string Role { get; set; } = "doctor";
    public int CanInfer { get; set; }
    public int CanUseDevMode { get; set; }
    /// <summary>
    /// A flag held as text, unlike the integer flags above; compare it as a string.
    /// </summary>
    public string LargeQuestionnaire { get; set; } = "FALSE";
    public string OwnUsePermitted { get; set; } = "FALSE";
    public string CountryId { get; set; } = "hu";
    public string PdfPassword { get; set; } = "";
    public int SuppressRegionEnforcement { get; set; }
    /// <summary>
    /// Comma-separated type codes; empty means none are listed.
    /// </summary>
    public string ExaminationTypes { get; set; } = "";
    public bool HasEverPaid { get; set; }
}

/// <summary>
/// Joins an institution with one of its offers in a flat row. The demo data fills just the
/// institution's part and leaves the offer and examination properties at their defaults.
/// </summary>
public sealed class PlaceOfferRow
{
    public long OfferId { get; set; }
    public long PlaceId { get; set; }
    public string Name { get; set; } = "";
    public string PlaceName { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Address { get; set; } = "";
    public string Project { get; set; } = "";
    public string Status { get; set; } = "open";
    public string Type { get; set; } = "public";
    public string CountryId { get; set; } = "";
    public int QueueSize { get; set; }
    public int TerritoriallyObliged { get; set; }
    public int PlaceTest { get; set; }
    public int SchedulingEnabled { get; set; }
    /// <summary>
    /// Null means no value was set, which differs from 0.
    /// </summary>
    public int? NextDateTooFarInFuture { get; set; }
    public string PrivacyNoticeUrl { get; set; } = "";
    public string PrivacyNoticeButtonName { get; set; } = "";
    /// <summary>
    /// The demo data uses three notations: "*", a range such as "1000-1999", and comma-separated
    /// patterns such as "40**,41**".
    /// </summary>
    public string ZipCodesAccepted { get; set; } = "*";
    /// <summary>
    /// Null on either age property means that no limit is given on that side.
    /// </summary>
    public int? AgeMin { get; set; }
    public int? AgeMax { get; set; }
    public string Description { get; set; } = "";
    public bool IsPrivate { get; set; }
    public long ExaminationId { get; set; }
    public string ExaminationType { get; set; } = "";
    public string ExaminationName { get; set; } = "";
    public string ExaminationDescription { get; set; } = "";
    public int AvailableQuantity { get; set; }
}

public sealed class CountryRow
{
    public string Id { get; set; } = "";
    public string Host { get; set; } = "";
    public int Enabled { get; set; }
    public string TagManagerCode { get; set; } = "";
    public string FlagUrl { get; set; } = "";
    /// <summary>
    /// A JSON array kept as text; the default is a valid empty array, so it can be parsed without a
    /// special case.
    /// </summary>
    public string MethodsJson { get; set; } = "[]";
}

public sealed class PatientRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string MothersMaidenName { get; set; } = "";
    /// <summary>
    /// May be empty. AddPatient recognises repeats by this value only when it is filled.
    /// </summary>
    public string UID { get; set; } = "";
    public string TajNumber { get; set; } = "";
    public string Gender { get; set; } = "";
    /// <summary>
    /// As a number it drops leading zeros: 01067 would be held as 1067.
    /// </summary>
    public int ZipCode { get; set; }
    public string City { get; set; } = "";
    public string StreetAddress { get; set; } = "";
    public string BirthDate { get; set; } = "";
    /// <summary>
    /// Not written when a patient is added; MarkPatientPhotographed sets it later.
    /// </summary>
    public string LastPhotographedUtc { get; set; } = "";
}

public sealed class CaseRow
{
    public long Id { get; set; }
    /// <summary>
    /// Null for a case without an account; such a case is missing from a list filtered by user.
    /// </summary>
    public long? UserId { get; set; }
    public string DeviceId { get; set; } = "";
    public long KeyId { get; set; }
    public string IV { get; set; } = "";
    public string? FormJson { get; set; }
    public long PlaceId { get; set; }
    public long PlacesExaminationsId { get; set; }
    public string ExaminationType { get; set; } = "";
    public string PatientName { get; set; } = "";
    public string PatientUID { get; set; } = "";
    /// <summary>
    /// InsertCase stores the value given here, and SetCaseCompleted later replaces it with
    /// "completed".
    /// </summary>
    public string Status { get; set; } = "uploaded";
    public string InsertedUtc { get; set; } = "";
    public string CompletedUtc { get; set; } = "";
    public string DiagnosisScheduledFor { get; set; } = "";
    public string? InferenceJson { get; set; }
    /// <summary>
    /// Forms the identity of a case together with KeyId, so one key can have a case with a form and
    /// another with documents only.
    /// </summary>
    public bool DocumentsOnly { get; set; }
}

public sealed class CaseFileRow
{
    public long Id { get; set; }
    public long CaseId { get; set; }
    public string Kind { get; set; } = "image";
    public long KeyId { get; set; }
    public string IV { get; set; } = "";
    public string FileName { get; set; } = "";
    /// <summary>
    /// Unique keys for stored files are built from the case id and this name, not from FileName.
    /// </summary>
    public string StoredName { get; set; } = "";
    public bool ReferencePhoto { get; set; }
    public bool LastPhoto { get; set; }
    /// <summary>
    /// Filled on reading; AddFile writes the current time and ignores what is set here.
    /// </summary>
    public string ReceivedUtc { get; set; } = "";
}

public sealed class RequestRow
{
    public long Id { get; set; }
    public long CaseId { get; set; }
    public string Type { get; set; } = "question";
    public string Text { get; set; } = "";
    public string? AnswerText { get; set; }
    /// <summary>
    /// Null marks the request as still open, which is what FulfilRequests looks for.
    /// </summary>
    public string? AnsweredUtc { get; set; }
}

public sealed class MailRow
{
    public long Id { get; set; }
    public string To { get; set; } = "";
    public string Subject { get; set; } = "";
    public string Body { get; set; } = "";
    public string SentUtc { get; set; } = "";
}
