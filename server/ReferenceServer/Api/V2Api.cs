/*
 * Answers the calls of the newer interface. Handle opens the envelope from the request headers,
 * finds the handler for the path in Calls, runs it on the decrypted JSON and seals its answer into
 * a response header. Handlers report expected refusals by returning a record from Fail, while
 * exceptions are left to Handle. Login binds a device to an account, and the account calls that
 * follow find their user through that device id until Logout unbinds it. Accounts, codes and
 * sign-in attempts live in the ServerContext, so this class itself holds only constants and the
 * call table.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using App.API;
using App.API.RequestObjects;
using App.API.ResponseObjects;
using ReferenceServer.Crypto;
using ReferenceServer.Data;
using ReferenceServer.Hosting;

namespace ReferenceServer.Api;

/// <summary>The newer interface: requests and answers travel in the encrypted header envelope.</summary>
public static class V2Api
{
    public const string OBSOLETE_VERSION = "OBSOLETE_VERSION";
    public const string DEVICE_ID_NOT_FOUND = "DEVICE_ID_NOT_FOUND";

    /// <summary>
    /// Each entry reads the JSON as the request type its handler expects, inside the call, so a
    /// parse failure reaches Handle's catch blocks. Paths exposes these same keys, so a new call
    /// needs only a row here. Lookup is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Func<ServerContext, string, HttpContext, Response>> Calls = new()
    {
        ["/auth/login"] = (c, j, h) => Login(c, Read<AuthLoginRequest>(j), h.Connection.RemoteIpAddress?.ToString()),
        ["/auth/logout"] = (c, j, _) => Logout(c, Read<Request>(j)),
        ["/user/get"] = (c, j, _) => GetUser(c, Read<GetUserDataRequest>(j)),
        ["/hci/list"] = (c, j, _) => ListHcis(c, Read<GetAvailableHCIsRequest>(j)),
        ["/localization/get_country"] = (c, j, _) => GetCountry(c, Read<GetCountryRequiest>(j)),
        ["/localization/get_available_countries"] = (c, j, _) => GetAvailableCountries(c, Read<GetAvailableCountriesRequest>(j)),
        ["/user/deregister_send_confirmation_code"] = (c, j, _) => SendDeregistrationCode(c, Read<RequestDeviceId>(j)),
        ["/user/deregister"] = (c, j, _) => Deregister(c, Read<RequestDeregisterUser>(j)),
        ["/case/upload/answers"] = (c, j, _) => UploadAnswers(c, Read<AdditionalQuestionsAnswer>(j)),
        ["/model/infer"] = (c, j, _) => Infer(c, Read<InferRequest>(j)),
    };

    /// <summary>
    /// Unreadable input surfaces as a MalformedRequestException, which Handle turns into a 400
    /// answer.
    /// </summary>
    private static T Read<T>(string json) where T : new() => MalformedRequestException.Read<T>(json);

    private static Response Fail(string error, string message, int code = 400) => Records.Refusal(new Response(), error, message, code);

    private static Response Ok() => Records.Status(new Response());

    public static IReadOnlyCollection<string> Paths => Calls.Keys;

    public static async Task Handle(HttpContext http, ServerContext ctx, string path)
    {
        OpenedEnvelope envelope;
        // The key may still be in preparation when the first requests arrive, so opening waits for
        // it.
        var envelopeKey = await ctx.Keys.EnvelopeReady;
        try
        {
            envelope = Envelope.Open(http.Request.Headers[Envelope.CODE_HEADER], http.Request.Headers[Envelope.DELTA_HEADER],
                http.Request.Headers[Envelope.DATA_HEADER], envelopeKey);
        }
        catch (EnvelopeException e)
        {
            // Without the request's key no answer header can be made; the refusal goes in the body.
            ctx.Log($"v2{path}: refused envelope ({e.Error})");
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await Answers.Write(http.Response, Fail(e.Error, e.Message));
            return;
        }

        Response answer;
        // Stays 200 even when a handler refuses: a wrong password travels as HTTP 200 with code
        // 401 inside the sealed record. Only an unknown path, malformed JSON or an unexpected
        // exception changes it.
        var status = StatusCodes.Status200OK;
        if (!Calls.TryGetValue(path, out var call))
        {
            answer = Fail("UNKNOWN_CALL", "no such call", 404);
            status = StatusCodes.Status404NotFound;
        }
        else
        {
            try { answer = call(ctx, envelope.RequestJson, http); }
            catch (MalformedRequestException e)
            {
                answer = Fail(MalformedRequestException.ERROR, e.Message);
                status = StatusCodes.Status400BadRequest;
            }
            catch (Exception e)
            {
                // Only the exception's type is logged and the client gets a fixed text, so the
                // exception message appears in neither.
                ctx.Log($"v2{path}: {e.GetType().Name}");
                answer = Fail("SERVER_ERROR", "the request could not be handled", 500);
                status = StatusCodes.Status500InternalServerError;
            }
        }
        ctx.Log($"v2{path}: {answer.status} {answer.error}");
        http.Response.StatusCode = status;
        // Headers can no longer change once the body has started, so the sealed answer must be set
        // before the write. The body is a constant; the real answer is in the header.
        http.Response.Headers[Envelope.DATA_HEADER] = envelope.Seal(RecordJson.Serialize(answer));
        await http.Response.WriteAsync("OK");
    }

    /// <summary>Lenient dotted-number comparison; missing or non-numeric parts count as 0.</summary>
    public static bool IsBelow(string? version, string minimum)
    {
        // "2.10.0-beta" becomes 2, 10, 0, 0. NumberStyles.None accepts digits only, and a part too
        // large for an int also becomes 0. A null version becomes a single 0.
        static int[] Parts(string? v) => (v ?? "").Split('.', '-', '+').Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).ToArray();
        var a = Parts(version);
        var b = Parts(minimum);
        // Parts compare as numbers, so "1.9" is below "1.10". The shorter version is padded with
        // zeros, which makes "2" and "2.0" equal and therefore not below.
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y;
        }
        return false;
    }

    /// <summary>
    /// Null means the caller may go on; a handler that wants the version check has to call this
    /// itself before its other work.
    /// </summary>
    private static Response? Obsolete(ServerContext ctx, Request req) =>
        IsBelow(req.app_version, ctx.Options.MinimumAppVersion) ? Fail(OBSOLETE_VERSION, "this version of the app is no longer supported", 426) : null;

    /// <summary>
    /// The common device_id wins; deviceID is read only from requests derived from RequestDeviceId.
    /// With neither present the result is an empty string, not null.
    /// </summary>
    private static string DeviceId(Request req) =>
        req.device_id is { Length: > 0 } d ? d : (req as RequestDeviceId)?.deviceID ?? "";

    public const string TOO_MANY_SIGN_INS = "TOO_MANY_ATTEMPTS";

    private static Response Login(ServerContext ctx, AuthLoginRequest req, string? address)
    {
        if (Obsolete(ctx, req) is { } obsolete) return obsolete;
        var device = DeviceId(req);
        if (device.Length == 0) return Fail("DEVICE_ID_MISSING", "the request names no device");
        var email = req.email ?? "";
        // A null attempt means the limiter refuses this e-mail and address for now, and the
        // password is not checked. Otherwise the attempt must be closed with Finish.
        var attempt = ctx.SignIns.Begin(email, address, out var wait);
        if (attempt is null)
            return Fail(TOO_MANY_SIGN_INS, $"too many failed sign-ins: try again in {SignInLimiter.Seconds(wait)} seconds", 429);
        var user = ctx.Store.CheckLogin(email, req.password ?? "");
        // The outcome is reported before any return below, so failed and successful sign-ins both
        // reach the limiter.
        ctx.SignIns.Finish(attempt, user is not null);
        if (user is null) return Fail("INVALID_CREDENTIALS", "wrong e-mail address or password", 401);
        // The sign-in has already succeeded here; a false result from BindDevice is reported as
        // the device being bound to this account already.
        return ctx.Store.BindDevice(device, user.Id) ? Ok() : Fail("ALREADY_REGISTERED", "this device is already signed in to this account");
    }

    private static Response Logout(ServerContext ctx, Request req)
    {
        var device = DeviceId(req);
        if (ctx.Store.UserForDevice(device) is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        ctx.Store.UnbindDevice(device);
        return Ok();
    }

    private static Response GetUser(ServerContext ctx, GetUserDataRequest req)
    {
        if (Obsolete(ctx, req) is { } obsolete) return obsolete;
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        var cases = ctx.Store.ListCases(user.Id);
        // Loaded once and shared by all pending examinations, instead of querying per case.
        var offers = ctx.Store.ListOffers();
        // Document-only sessions carry no examination of their own.
        var examinations = cases.Where(k => !k.DocumentsOnly);
        // has_ever_uploaded_a_case counts all cases, including the document-only ones that
        // pending_examinations leaves out.
        return Records.Status(new Response<GetUserResponseData>
        {
            data = new GetUserResponseData
            {
                large_questionnaire = user.LargeQuestionnaire, own_use_permitted = user.OwnUsePermitted, project = user.Project,
                pdf_password = user.PdfPassword, suppress_region_enforcement = user.SuppressRegionEnforcement, can_use_dev_mode = user.CanUseDevMode,
                examinations_available = ctx.Store.PurchasesOf(user.Id).Select(p => Records.Examination(ctx, p, withPlace: true)).ToArray(),
                role = user.Role, examination_types_available = user.ExaminationTypes.Split(',', StringSplitOptions.RemoveEmptyEntries),
                pending_examinations = examinations.Select(k => Records.PendingExamination(ctx, k, offers)).ToArray(),
                can_infer = user.CanInfer, country_id = user.CountryId, has_ever_uploaded_a_case = cases.Count > 0, has_ever_paid = user.HasEverPaid,
            },
        });
    }

    private static Response ListHcis(ServerContext ctx, GetAvailableHCIsRequest req)
    {
        if (ctx.Store.UserForDevice(DeviceId(req)) is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        // The list and the single examination_type are merged, so an offer matching either passes.
        var types = (req.examination_types ?? []).Where(t => !string.IsNullOrEmpty(t)).ToList();
        if (req.examination_type is { Length: > 0 } single) types.Add(single);
        var statuses = req.status ?? [];
        var placeTypes = req.type ?? [];
        var country = req.country_id is { Length: > 0 } c ? c : req.country ?? "";
        // An empty filter restricts nothing, and the filters combine with "and". With two types,
        // no statuses and a country, an offer needs one of the two types and that country,
        // whatever its status.
        var list = ctx.Store.ListOffers().Where(o =>
            (types.Count == 0 || types.Contains(o.ExaminationType)) &&
            (statuses.Length == 0 || statuses.Contains(o.Status)) &&
            (placeTypes.Length == 0 || placeTypes.Contains(o.Type)) &&
            (country.Length == 0 || o.CountryId == country));
        var (zip, year) = PatientData(ctx, req);
        var hcis = list.Select(o => Records.Hci(ctx, o, withExamination: true));
        // For a patient only the institutions that take them: postal code, age limits, a queue with room.
        if (zip > 0 || year > 0) hcis = hcis.Where(h => h.ShallowCopy().IsAvailable(zip, year));
        return Records.Status(new AvailableHCIsResponse { data = hcis.ToArray() });
    }

    /// <summary>The postal code and birth year the list is asked for: the device's patient, else the request's own values (0 = none).</summary>
    private static (int zip, int year) PatientData(ServerContext ctx, GetAvailableHCIsRequest req)
    {
        // Demands the exact length after trimming and digits only: " 1051 " gives 1051, while
        // "105" and "10a1" give 0.
        static int Number(string? text, int length) =>
            text is { } t && t.Trim().Length == length && int.TryParse(t.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        // The patient is searched only among those of the requesting device. An id not found there
        // falls through to the values in the request.
        if (req.patient_id > 0 && ctx.Store.ListPatients(DeviceId(req)).FirstOrDefault(p => p.Id == req.patient_id) is { } patient)
            return (patient.ZipCode, Number(patient.BirthDate.Length >= 4 ? patient.BirthDate[..4] : "", 4));
        return (Number(req.patient_zip, 4), Number(req.patient_birth_year, 4));
    }

    /// <summary>
    /// Exact matches only; "True" counts as false.
    /// </summary>
    private static bool IsTrue(string? s) => s is "1" or "true" or "TRUE";

    private static Response GetCountry(ServerContext ctx, GetCountryRequiest req)
    {
        var country = ctx.Store.GetCountry(req.id is { Length: > 0 } i ? i : req.country_id ?? "");
        // A disabled country gets the same answer as a missing one unless the request asks for
        // disabled ones.
        if (country is null || (country.Enabled != 1 && !IsTrue(req.include_disabled))) return Fail("COUNTRY_NOT_FOUND", "no such country", 404);
        return Records.Status(new GetCountryResponse { data = Records.Country(ctx, country) });
    }

    /// <summary>
    /// Keyed by country id, so ids must be unique: ToDictionary throws on a duplicate.
    /// </summary>
    private static AvailableCountriesResponse GetAvailableCountries(ServerContext ctx, GetAvailableCountriesRequest req) =>
        Records.Status(new AvailableCountriesResponse
        {
            data = ctx.Store.ListCountries(IsTrue(req.include_disabled)).ToDictionary(c => c.Id, c => Records.CountryListEntry(ctx, c)),
        });

    public const string DEREGISTER = "deregister";
    private static readonly TimeSpan DeregistrationCodeLifetime = TimeSpan.FromMinutes(15);

    private static Response SendDeregistrationCode(ServerContext ctx, RequestDeviceId req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        // The mail carries the code that CreateCode returns, not the digits passed in, so it
        // matches what the store reports. The code goes to the account's address, never into the
        // answer.
        var code = ctx.Store.CreateCode(user.Email, DEREGISTER, RandomDigits(6), DeregistrationCodeLifetime);
        ctx.Store.AddMail(user.Email, "Deregistration code", $"Your deregistration code: {code}");
        return Records.Status(new DeregisterConfirmationCodeResponse { remaining_time = ctx.Store.CodeRemainingSeconds(user.Email, DEREGISTER) });
    }

    private static Response Deregister(ServerContext ctx, RequestDeregisterUser req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        // Only the two listed results refuse; any other goes on to delete the account. A new
        // failing CodeCheck value therefore needs its own case here.
        switch (ctx.Store.CheckCode(user.Email, DEREGISTER, req.code ?? "", consume: true, out _))
        {
            case Store.CodeCheck.NoOpenCode: return Fail("NO_UNEXPIRED_CODE_FOR_USER", "no unexpired deregistration code");
            case Store.CodeCheck.Mismatch: return Fail("CODE_MISMATCH", "the code does not match");
        }
        ctx.Store.DeleteUser(user.Id);
        return Ok();
    }

    private static Response UploadAnswers(ServerContext ctx, AdditionalQuestionsAnswer req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        if (req.answers is null) return Fail("NO_ANSWERS", "the request holds no answers");
        // Counting also does the saving, because AnswerQuestion runs for each non-null entry. One
        // unknown question among three answers gives a refusal naming 1, yet the other two remain
        // stored.
        var unknown = req.answers.Count(a => a is null || !ctx.Store.AnswerQuestion(a.id, user.Id, a.answer_text ?? ""));
        return unknown == 0 ? Ok() : Fail("UNKNOWN_QUESTION", $"{unknown} answer(s) name no open question of this account");
    }

    private static Response Infer(ServerContext ctx, InferRequest req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        if (user.CanInfer != 1) return Fail("INFERENCE_NOT_PERMITTED", "this account may not request inference", 403);
        var k = ctx.Store.GetCase(req.case_id);
        // Another account's case is answered like a missing one, so the reply does not reveal that
        // it exists.
        if (k is null || k.UserId != user.Id) return Fail("CASE_NOT_FOUND", "no such case of this account", 404);
        if (k.InferenceJson is null) return Fail("INFERENCE_NOT_READY", "no result for this case yet", 404);
        return Records.Status(new InferResponse { data = new InferData { inference_result = RecordJson.Deserialize<string[]>(k.InferenceJson), test = 0 } });
    }

    /// <summary>
    /// Returned as text because leading zeros count: "004217" is a valid six-digit result. Each
    /// digit comes from the cryptographic generator.
    /// </summary>
    public static string RandomDigits(int n) => System.Security.Cryptography.RandomNumberGenerator.GetString("0123456789", n);
}
