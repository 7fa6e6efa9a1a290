using System.Globalization;
using System.Text.Json.Nodes;
using ReferenceServer.Crypto;
using ReferenceServer.Data;
using ReferenceServer.Hosting;
using static ReferenceServer.Hosting.Answers;

namespace ReferenceServer.Api;

/// <summary>The newer interface: requests and answers travel in the encrypted header envelope.</summary>
public static class V2Api
{
    public const string OBSOLETE_VERSION = "OBSOLETE_VERSION";
    public const string DEVICE_ID_NOT_FOUND = "DEVICE_ID_NOT_FOUND";

    private static readonly Dictionary<string, Func<ServerContext, JsonObject, JsonObject>> Calls = new()
    {
        ["/auth/login"] = Login,
        ["/auth/logout"] = Logout,
        ["/user/get"] = GetUser,
        ["/hci/list"] = ListHcis,
        ["/localization/get_country"] = GetCountry,
        ["/localization/get_available_countries"] = GetAvailableCountries,
        ["/user/deregister_send_confirmation_code"] = SendDeregistrationCode,
        ["/user/deregister"] = Deregister,
        ["/case/upload/answers"] = UploadAnswers,
        ["/model/infer"] = Infer,
    };

    public static IReadOnlyCollection<string> Paths => Calls.Keys;

    public static async Task Handle(HttpContext http, ServerContext ctx, string path)
    {
        OpenedEnvelope envelope;
        try
        {
            envelope = Envelope.Open(http.Request.Headers[Envelope.CODE_HEADER], http.Request.Headers[Envelope.DELTA_HEADER],
                http.Request.Headers[Envelope.DATA_HEADER], ctx.Keys);
        }
        catch (EnvelopeException e)
        {
            // Without the request's key no answer header can be made; the refusal goes in the body.
            ctx.Log($"v2{path}: refused envelope ({e.Error})");
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsJsonAsync(Fail(e.Error, e.Message));
            return;
        }

        JsonObject answer;
        var status = StatusCodes.Status200OK;
        if (!Calls.TryGetValue(path, out var call))
        {
            answer = Fail("UNKNOWN_CALL", "no such call", 404);
            status = StatusCodes.Status404NotFound;
        }
        else
        {
            try { answer = call(ctx, envelope.Request); }
            catch (Exception e)
            {
                ctx.Log($"v2{path}: {e.GetType().Name}");
                answer = Fail("SERVER_ERROR", "the request could not be handled", 500);
                status = StatusCodes.Status500InternalServerError;
            }
        }
        ctx.Log($"v2{path}: {(string?)answer["status"]} {(string?)answer["error"]}");
        http.Response.StatusCode = status;
        http.Response.Headers[Envelope.DATA_HEADER] = envelope.Seal(answer.ToJsonString());
        await http.Response.WriteAsync("OK");
    }

    /// <summary>Lenient dotted-number comparison; missing or non-numeric parts count as 0.</summary>
    public static bool IsBelow(string? version, string minimum)
    {
        static int[] Parts(string? v) => (v ?? "").Split('.', '-', '+').Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).ToArray();
        var a = Parts(version);
        var b = Parts(minimum);
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y;
        }
        return false;
    }

    private static JsonObject? Obsolete(ServerContext ctx, JsonObject req) =>
        IsBelow(Str(req, "app_version"), ctx.Options.MinimumAppVersion) ? Fail(OBSOLETE_VERSION, "this version of the app is no longer supported", 426) : null;

    private static string DeviceId(JsonObject req) => Str(req, "device_id") is { Length: > 0 } d ? d : Str(req, "deviceID") ?? "";

    private static JsonObject Login(ServerContext ctx, JsonObject req)
    {
        if (Obsolete(ctx, req) is { } obsolete) return obsolete;
        var device = DeviceId(req);
        if (device.Length == 0) return Fail("DEVICE_ID_MISSING", "the request names no device");
        var user = ctx.Store.CheckLogin(Str(req, "email") ?? "", Str(req, "password") ?? "");
        if (user is null) return Fail("INVALID_CREDENTIALS", "wrong e-mail address or password", 401);
        return ctx.Store.BindDevice(device, user.Id) ? Ok() : Fail("ALREADY_REGISTERED", "this device is already signed in to this account");
    }

    private static JsonObject Logout(ServerContext ctx, JsonObject req)
    {
        var device = DeviceId(req);
        if (ctx.Store.UserForDevice(device) is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        ctx.Store.UnbindDevice(device);
        return Ok();
    }

    private static JsonObject GetUser(ServerContext ctx, JsonObject req)
    {
        if (Obsolete(ctx, req) is { } obsolete) return obsolete;
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        var purchases = ctx.Store.PurchasesOf(user.Id);
        var cases = ctx.Store.ListCases(user.Id);
        var data = new JsonObject
        {
            ["large_questionnaire"] = user.LargeQuestionnaire, ["own_use_permitted"] = user.OwnUsePermitted, ["project"] = user.Project,
            ["pdf_password"] = user.PdfPassword, ["suppress_region_enforcement"] = user.SuppressRegionEnforcement,
            ["can_use_dev_mode"] = user.CanUseDevMode,
            ["examinations_available"] = new JsonArray(purchases.Select(p => (JsonNode)Records.Examination(ctx, p, withPlace: true)).ToArray()),
            ["role"] = user.Role,
            ["examination_types_available"] = new JsonArray(user.ExaminationTypes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => (JsonNode)JsonValue.Create(t)!).ToArray()),
            ["pending_examinations"] = new JsonArray(cases.Select(k => (JsonNode)Records.PendingExamination(ctx, k)).ToArray()),
            ["can_infer"] = user.CanInfer, ["country_id"] = user.CountryId,
            ["has_ever_uploaded_a_case"] = cases.Count > 0, ["has_ever_paid"] = user.HasEverPaid,
        };
        return Ok(data);
    }

    private static JsonObject ListHcis(ServerContext ctx, JsonObject req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        var types = StrList(req, "examination_types").Where(t => t.Length > 0).ToList();
        if (Str(req, "examination_type") is { Length: > 0 } single) types.Add(single);
        var statuses = StrList(req, "status");
        var placeTypes = StrList(req, "type");
        var country = Str(req, "country_id") is { Length: > 0 } c ? c : Str(req, "country") ?? "";
        var list = ctx.Store.ListOffers().Where(o =>
            (types.Count == 0 || types.Contains(o.ExaminationType)) &&
            (statuses.Count == 0 || statuses.Contains(o.Status)) &&
            (placeTypes.Count == 0 || placeTypes.Contains(o.Type)) &&
            (country.Length == 0 || o.CountryId == country));
        return Ok(new JsonArray(list.Select(o => (JsonNode)Records.Hci(ctx, o, withExamination: true)).ToArray()));
    }

    private static JsonObject GetCountry(ServerContext ctx, JsonObject req)
    {
        var id = Str(req, "id") is { Length: > 0 } i ? i : Str(req, "country_id") ?? "";
        var country = ctx.Store.GetCountry(id);
        var includeDisabled = Str(req, "include_disabled") is "1" or "true" or "TRUE";
        if (country is null || (country.Enabled != 1 && !includeDisabled)) return Fail("COUNTRY_NOT_FOUND", "no such country", 404);
        return Ok(Records.Country(ctx, country, withMethods: true));
    }

    private static JsonObject GetAvailableCountries(ServerContext ctx, JsonObject req)
    {
        var includeDisabled = Str(req, "include_disabled") is "1" or "true" or "TRUE";
        var map = new JsonObject();
        foreach (var c in ctx.Store.ListCountries(includeDisabled)) map[c.Id] = Records.Country(ctx, c, withMethods: false);
        return Ok(map);
    }

    public const string DEREGISTER = "deregister";
    private static readonly TimeSpan DeregistrationCodeLifetime = TimeSpan.FromMinutes(15);

    private static JsonObject SendDeregistrationCode(ServerContext ctx, JsonObject req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        var code = ctx.Store.CreateCode(user.Email, DEREGISTER, RandomDigits(6), DeregistrationCodeLifetime);
        ctx.Store.AddMail(user.Email, "Deregistration code", $"Your deregistration code: {code}");
        var answer = Ok();
        answer["remaining_time"] = ctx.Store.CodeRemainingSeconds(user.Email, DEREGISTER);
        return answer;
    }

    private static JsonObject Deregister(ServerContext ctx, JsonObject req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        switch (ctx.Store.CheckCode(user.Email, DEREGISTER, Str(req, "code") ?? "", consume: true, out _))
        {
            case Store.CodeCheck.NoOpenCode: return Fail("NO_UNEXPIRED_CODE_FOR_USER", "no unexpired deregistration code");
            case Store.CodeCheck.Mismatch: return Fail("CODE_MISMATCH", "the code does not match");
        }
        ctx.Store.DeleteUser(user.Id);
        return Ok();
    }

    private static JsonObject UploadAnswers(ServerContext ctx, JsonObject req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        if (req["answers"] is not JsonArray answers) return Fail("NO_ANSWERS", "the request holds no answers");
        var unknown = 0;
        foreach (var a in answers.OfType<JsonObject>())
            if (!ctx.Store.AnswerQuestion(Long(a, "id"), user.Id, Str(a, "answer_text") ?? "")) unknown++;
        return unknown == 0 ? Ok() : Fail("UNKNOWN_QUESTION", $"{unknown} answer(s) name no open question of this account");
    }

    private static JsonObject Infer(ServerContext ctx, JsonObject req)
    {
        var user = ctx.Store.UserForDevice(DeviceId(req));
        if (user is null) return Fail(DEVICE_ID_NOT_FOUND, "unknown device", 404);
        if (user.CanInfer != 1) return Fail("INFERENCE_NOT_PERMITTED", "this account may not request inference", 403);
        var k = ctx.Store.GetCase(Long(req, "case_id"));
        if (k is null || k.UserId != user.Id) return Fail("CASE_NOT_FOUND", "no such case of this account", 404);
        if (k.InferenceJson is null) return Fail("INFERENCE_NOT_READY", "no result for this case yet", 404);
        var answer = Ok(new JsonObject { ["inference_result"] = JsonNode.Parse(k.InferenceJson), ["test"] = 0 });
        return answer;
    }

    public static string RandomDigits(int n) => System.Security.Cryptography.RandomNumberGenerator.GetString("0123456789", n);
}
