namespace ReferenceServer.Data;

// Rows of the server's own database (not wire records).

public sealed class UserRow
{
    public long Id;
    public string Email = "";
    public string Name = "";
    public string PhoneNumber = "";
    public string Project = "";
    public string Role = "doctor";
    public int CanInfer;
    public int CanUseDevMode;
    public string LargeQuestionnaire = "FALSE";
    public string OwnUsePermitted = "FALSE";
    public string CountryId = "hu";
    public string PdfPassword = "";
    public int SuppressRegionEnforcement;
    public string ExaminationTypes = "";
    public bool HasEverPaid;
}

public sealed class PlaceOfferRow
{
    public long OfferId;
    public long PlaceId;
    public string Name = "";
    public string PlaceName = "";
    public string DisplayName = "";
    public string Address = "";
    public string Project = "";
    public string Status = "open";
    public string Type = "public";
    public string CountryId = "";
    public int QueueSize;
    public int TerritoriallyObliged;
    public int PlaceTest;
    public int SchedulingEnabled;
    public int? NextDateTooFarInFuture;
    public string PrivacyNoticeUrl = "";
    public string PrivacyNoticeButtonName = "";
    public string ZipCodesAccepted = "*";
    public int? AgeMin;
    public int? AgeMax;
    public string Description = "";
    public bool IsPrivate;
    public long ExaminationId;
    public string ExaminationType = "";
    public string ExaminationName = "";
    public string ExaminationDescription = "";
    public int AvailableQuantity;
}

public sealed class CountryRow
{
    public string Id = "";
    public string Host = "";
    public int Enabled;
    public string TagManagerCode = "";
    public string FlagUrl = "";
    public string MethodsJson = "[]";
}

public sealed class PatientRow
{
    public long Id;
    public string Name = "";
    public string MothersMaidenName = "";
    public string UID = "";
    public string TajNumber = "";
    public string Gender = "";
    public int ZipCode;
    public string City = "";
    public string StreetAddress = "";
    public string BirthDate = "";
    public string LastPhotographedUtc = "";
}

public sealed class CaseRow
{
    public long Id;
    public long? UserId;
    public string DeviceId = "";
    public long KeyId;
    public string IV = "";
    public string? FormJson;
    public long PlaceId;
    public long PlacesExaminationsId;
    public string ExaminationType = "";
    public string PatientName = "";
    public string PatientUID = "";
    public string Status = "uploaded";
    public string InsertedUtc = "";
    public string CompletedUtc = "";
    public string DiagnosisScheduledFor = "";
    public string? InferenceJson;
    public bool DocumentsOnly;
}

public sealed class CaseFileRow
{
    public long Id;
    public long CaseId;
    public string Kind = "image";
    public long KeyId;
    public string IV = "";
    public string FileName = "";
    public string StoredName = "";
    public bool ReferencePhoto;
    public bool LastPhoto;
    public string ReceivedUtc = "";
}

public sealed class RequestRow
{
    public long Id;
    public long CaseId;
    public string Type = "question";
    public string Text = "";
    public string? AnswerText;
    public string? AnsweredUtc;
}

public sealed class MailRow
{
    public long Id;
    public string To = "";
    public string Subject = "";
    public string Body = "";
    public string SentUtc = "";
}
