using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using App.API;
using App.API.RequestObjects;
using App.API.ResponseObjects;
using ReferenceServer.Crypto;
using ReferenceServer.Data;
using ReferenceServer.Hosting;

namespace ReferenceServer.Api;

/// <summary>The older interface: signed header tokens, form posts and multipart uploads, JSON answers in the body.</summary>
public static class LegacyApi
{
    public const string SIGNED_HEADER = "X-KUTIVEX-DATA";
    public const string REGISTER = "register";
    private static readonly TimeSpan RegistrationCodeLifetime = TimeSpan.FromHours(1);
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static void Map(WebApplication app, ServerContext ctx)
    {
        app.MapPost("/registerUser", (HttpContext h) => Run(h, ctx, RegisterUser));
        app.MapPost("/registerUserEmail", (HttpContext h) => Run(h, ctx, RegisterUserEmail));
        app.MapPost("/registerUserConfirmEmail", (HttpContext h) => Run(h, ctx, RegisterUserConfirmEmail));
        app.MapPost("/registerUserSetDetails", (HttpContext h) => Run(h, ctx, RegisterUserSetDetails));
        app.MapPost("/getOneTimePassword", (HttpContext h) => Run(h, ctx, GetOneTimePassword));
        app.MapPost("/newPatient", (HttpContext h) => Run(h, ctx, NewPatient));
        app.MapMethods("/getPatientList", ["GET", "POST"], (HttpContext h) => Run(h, ctx, GetPatientList));
        app.MapPost("/uploadKey", (HttpContext h) => Run(h, ctx, UploadKey));
        app.MapPost("/uploadFormV3", (HttpContext h) => Run(h, ctx, UploadFormV3));
        app.MapPost("/uploadImageEnc", (HttpContext h) => Run(h, ctx, UploadImageEnc));
        app.MapPost("/uploadPatientDocument", (HttpContext h) => Run(h, ctx, UploadPatientDocument));
        app.MapPost("/uploadImage", (HttpContext h) => Run(h, ctx, UploadImage));
    }

    private sealed record Outcome(int Status, object Body);

    private static Outcome Answer(object body) => new(200, body);
    private static Outcome Refuse(int status, string error, string message) => new(status, Fail(error, message, status));
    private static Response Fail(string error, string message, int code = 400) => Records.Refusal(new Response(), error, message, code);
    private static Response Ok(string response = "SUCCESS") => Records.Status(new Response(), response);

    /// <summary>A token payload read as the client's request record.</summary>
    private static T As<T>(JsonObject payload) where T : new() =>
        UnicodeCheck.FirstInvalid(payload) is { } bad
            ? throw new MalformedRequestException(UnicodeCheck.MESSAGE + " at " + bad)
            : MalformedRequestException.Read<T>(payload.ToJsonString());

    private static async Task Run(HttpContext http, ServerContext ctx, Func<ServerContext, HttpContext, Task<Outcome>> handler)
    {
        Outcome outcome;
        try { outcome = await handler(ctx, http); }
        catch (FormBodyException e)
        {
            outcome = Refuse(400, "BAD_FORM", e.Message);
        }
        catch (MalformedRequestException e)
        {
            outcome = Refuse(400, MalformedRequestException.ERROR, e.Message);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or BadHttpRequestException)
        {
            outcome = Refuse(400, "BAD_REQUEST", "the request could not be read");
        }
        catch (Exception e)
        {
            ctx.Log($"{http.Request.Path}: {e.GetType().Name}");
            outcome = Refuse(500, "SERVER_ERROR", "the request could not be handled");
        }
        ctx.Log($"{http.Request.Path}: {outcome.Status} {(outcome.Body as Response)?.response ?? (outcome.Body as ResponseList)?.code.ToString(CultureInfo.InvariantCulture)}");
        http.Response.StatusCode = outcome.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(RecordJson.Serialize(outcome.Body));
    }

    /// <summary>The form of the request, read once; file parts land straight in the incoming folder.</summary>
    private static Task<FormBody> Form(HttpContext http, ServerContext ctx) => FormBody.ReadAsync(http, ctx.IncomingFolder);

    /// <summary>The payload of the signed header; null when it is missing or not signed with the shared key.</summary>
    private static JsonObject? SignedHeader(ServerContext ctx, HttpContext http) => Tokens.Verify(http.Request.Headers[SIGNED_HEADER], ctx.Keys.JwtSigningKey);

    private static string DeviceOf(JsonObject payload) => Answers.Str(payload, "deviceID") is { Length: > 0 } d ? d : Answers.Str(payload, "device_id") ?? "";

    // ---- registration and device ----

    private static async Task<Outcome> RegisterUser(ServerContext ctx, HttpContext http)
    {
        var form = await Form(http, ctx);
        var payload = Tokens.Verify(form["data"], ctx.Keys.JwtSigningKey);
        if (payload is null) return Refuse(403, "INVALID_SIGNATURE", "the registration is not signed with the shared key");
        var data = As<RegisterUserData>(payload);
        var email = (data.email ?? "").Trim();
        var password = data.password ?? "";
        var device = data.deviceID ?? "";
        if (!ValidEmail(email) || password.Length < 8 || device.Length == 0)
            return Answer(Fail("INVALID_REGISTRATION_DATA", "e-mail, password (8 characters or more) and device are required"));
        if (ctx.Store.FindUserByEmail(email) is not null) return Answer(Fail("EMAIL_ALREADY_REGISTERED", "this e-mail address is already registered"));
        var id = ctx.Store.CreateUser(new UserRow
        {
            Email = email, Name = data.name ?? "", PhoneNumber = data.phone_number ?? "", Project = "teledermatology",
            ExaminationTypes = "dermatology",
        }, password);
        ctx.Store.BindDevice(device, id);
        return Answer(Ok());
    }

    private static Task<Outcome> RegisterUserEmail(ServerContext ctx, HttpContext http)
    {
        if (SignedHeader(ctx, http) is not { } payload) return Task.FromResult(Refuse(403, "INVALID_SIGNATURE", "the request is not signed with the shared key"));
        var req = As<RegUserEmailRequest>(payload);
        var email = (req.email ?? "").Trim();
        if (!ValidEmail(email)) return Task.FromResult(Answer(Fail("INVALID_EMAIL", "not an e-mail address")));
        var code = ctx.Store.CreateCode(email, REGISTER, RandomNumberGenerator.GetString(CodeAlphabet, 12), RegistrationCodeLifetime, req.project ?? "");
        // Both links open the code page of the app on the user's computer, filled in: the kutivex:// one directly,
        // the web one (for mail programs that open only web addresses) through the app-link page.
        ctx.Store.AddMail(email, "Registration code",
            $"Your registration code: {code}\nOr open this link on the computer where Kutivex runs: {App.Main.RegistrationLink.SchemeLink(email, code)}" +
            $"\nIf your mail program does not open it, use this one: {App.Main.RegistrationLink.AppLink(ctx.AppLinkUrl, email, code)}");
        var existing = ctx.Store.FindUserByEmail(email);
        var remaining = ctx.Store.CodeRemainingSeconds(email, REGISTER);
        return Task.FromResult(Answer(Records.Status(new RegisterUserResponse
        {
            data = new RegisterUserResponseData
            {
                existing_user = existing is null ? 0 : 1, remaining_time = new PHPDateTimeIntervalObject(),
                remaining_time_timestamp = (int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + remaining), name = "", phone_number = "",
            },
        })));
    }

    private static Outcome? CheckRegistrationCode(ServerContext ctx, RegUserCodeRequest req, bool consume, out string project)
    {
        var result = ctx.Store.CheckCode((req.email ?? "").Trim(), REGISTER, req.code ?? "", consume, out project);
        return result switch
        {
            Store.CodeCheck.NoOpenCode => Answer(Fail("NO_UNEXPIRED_CODE", "no registration code was requested or it has expired")),
            Store.CodeCheck.Mismatch => Answer(Fail("CODE_MISMATCH", "the code does not match")),
            _ => null,
        };
    }

    private static Task<Outcome> RegisterUserConfirmEmail(ServerContext ctx, HttpContext http)
    {
        if (SignedHeader(ctx, http) is not { } payload) return Task.FromResult(Refuse(403, "INVALID_SIGNATURE", "the request is not signed with the shared key"));
        var req = As<RegUserCodeRequest>(payload);
        if (CheckRegistrationCode(ctx, req, consume: false, out _) is { } refused) return Task.FromResult(refused);
        var user = ctx.Store.FindUserByEmail((req.email ?? "").Trim());
        return Task.FromResult(Answer(Records.Status(new RegisterUserResponse
        {
            data = new RegisterUserResponseData { existing_user = user is null ? 0 : 1, name = user?.Name ?? "", phone_number = user?.PhoneNumber ?? "" },
        })));
    }

    private static Task<Outcome> RegisterUserSetDetails(ServerContext ctx, HttpContext http)
    {
        if (SignedHeader(ctx, http) is not { } payload) return Task.FromResult(Refuse(403, "INVALID_SIGNATURE", "the request is not signed with the shared key"));
        var req = As<RegUserSetDetailsRequest>(payload);
        var password = req.password ?? "";
        if (password.Length < 8) return Task.FromResult(Answer(Fail("PASSWORD_TOO_SHORT", "the password must have 8 characters or more")));
        if (CheckRegistrationCode(ctx, req, consume: true, out var project) is { } refused) return Task.FromResult(refused);
        var email = (req.email ?? "").Trim();
        var name = req.name ?? "";
        var phone = req.phone_number ?? "";
        var user = ctx.Store.FindUserByEmail(email);
        long id;
        if (user is null)
        {
            id = ctx.Store.CreateUser(new UserRow
            {
                Email = email, Name = name, PhoneNumber = phone, Project = project is "wound" ? "wound" : "teledermatology",
                ExaminationTypes = project is "wound" ? "wound_baseline" : "dermatology",
            }, password);
        }
        else
        {
            id = user.Id;
            ctx.Store.UpdateUserDetails(id, name, phone, password);
        }
        if (DeviceOf(payload) is { Length: > 0 } device) ctx.Store.BindDevice(device, id);
        return Task.FromResult(Answer(Records.Status(new RegisterUserResponse
        {
            data = new RegisterUserResponseData { existing_user = user is null ? 0 : 1, name = name, phone_number = phone },
        })));
    }

    private static Task<Outcome> GetOneTimePassword(ServerContext ctx, HttpContext http)
    {
        if (SignedHeader(ctx, http) is not { } payload) return Task.FromResult(Refuse(403, "INVALID_SIGNATURE", "the request is not signed with the shared key"));
        var req = As<GetOneTimePasswordRequest>(payload);
        var expected = App.Helpers.WireHash.PHPLikeSHA1(ctx.Keys.DevicePropertyText);
        if (!ServerKeys.SecretEquals(expected, req.device_property_hash))
            return Task.FromResult(Answer(Fail("INVALID_DEVICE_PROPERTY", "the device property hash does not match", 403)));
        var user = ctx.Store.UserForDevice(DeviceOf(payload));
        if (user is null) return Task.FromResult(Answer(Fail(V2Api.DEVICE_ID_NOT_FOUND, "unknown device", 404)));
        return Task.FromResult(Answer(Records.Status(new GetOneTimePasswordResponse { one_time_password = ctx.OneTimePasswords.Issue(user.Id) })));
    }

    // ---- patients ----

    /// <summary>The device named by a "deviceID" token signed with the shared key.</summary>
    private static string? DeviceFromToken(ServerContext ctx, string? token) =>
        Tokens.Verify(token, ctx.Keys.JwtSigningKey) is { } payload && DeviceOf(payload) is { Length: > 0 } d ? d : null;

    private static async Task<Outcome> NewPatient(ServerContext ctx, HttpContext http)
    {
        var form = await Form(http, ctx);
        var device = DeviceFromToken(ctx, form["deviceID"]);
        if (device is null) return Refuse(403, "INVALID_SIGNATURE", "the device token is not signed with the shared key");
        if (ctx.Store.UserForDevice(device) is null) return Answer(Fail(V2Api.DEVICE_ID_NOT_FOUND, "unknown device", 404));
        var name = form["name"].ToString().Trim();
        if (name.Length == 0) return Answer(Fail("NAME_REQUIRED", "the patient needs a name"));
        var zip = int.TryParse(form["zip_code"], NumberStyles.None, CultureInfo.InvariantCulture, out var z) && form["zip_code"].ToString().Length == 4 ? z : 0;
        var id = ctx.Store.AddPatient(device, new PatientRow
        {
            Name = name, MothersMaidenName = form["mothers_maiden_name"].ToString(), UID = form["patient_UID"].ToString(),
            TajNumber = form["taj_number"].ToString(), BirthDate = form["date_of_birth"].ToString(), City = form["city"].ToString(),
            StreetAddress = form["street_address"].ToString(), ZipCode = zip, Gender = form["gender"].ToString(),
        });
        return Answer(Records.Status(new AddedUserResponse { last_id = (int)id }));
    }

    private static async Task<Outcome> GetPatientList(ServerContext ctx, HttpContext http)
    {
        string? token = http.Request.Query["deviceID"];
        if (string.IsNullOrEmpty(token)) token = (await Form(http, ctx))["deviceID"];
        var device = DeviceFromToken(ctx, token);
        if (device is null) return Refuse(403, "INVALID_SIGNATURE", "the device token is not signed with the shared key");
        if (ctx.Store.UserForDevice(device) is null) return Answer(new ResponseList { code = 404, response = [] });
        return Answer(new ResponseList { code = 200, response = ctx.Store.ListPatients(device).Select(Records.Patient).ToList() });
    }

    // ---- uploads ----

    /// <summary>Uploads name the device by its raw identifier; it must be signed in to an account.</summary>
    private static (string device, UserRow? user) Uploader(FormBody form, ServerContext ctx)
    {
        var device = form["deviceID"].ToString();
        return (device, ctx.Store.UserForDevice(device));
    }

    private static async Task<Outcome> UploadKey(ServerContext ctx, HttpContext http)
    {
        await ctx.Keys.PgpReady;
        var form = await Form(http, ctx);
        var (device, user) = Uploader(form, ctx);
        if (user is null) return Answer(Fail(V2Api.DEVICE_ID_NOT_FOUND, "unknown device", 404));
        var armoured = form["key"].ToString();
        var keyType = form["key_type"].ToString();
        if (keyType != "AES256") return Answer(Fail("UNSUPPORTED_KEY_TYPE", "only AES256 keys are accepted"));
        byte[] key;
        try { key = ExamKeys.Parse(ctx.Keys.Pgp.Decrypt(Encoding.ASCII.GetBytes(armoured))); }
        catch (Exception e) when (e is Org.BouncyCastle.Bcpg.OpenPgp.PgpException or FormatException or IOException or ArgumentException)
        {
            return Answer(Fail("INVALID_KEY", "the key is not an OpenPGP message to this server holding an AES-256 key"));
        }
        var id = ctx.Store.AddKey(device, user.Id, keyType, armoured);
        // Unwrapped once here; the form and files of the examination follow at once.
        ctx.ExamKeys.Remember(id, key);
        return Answer(Records.Status(new UploadKeyResponse { last_id = (int)id }));
    }

    private static async Task<Outcome> UploadFormV3(ServerContext ctx, HttpContext http)
    {
        await ctx.Keys.PgpReady;
        var form = await Form(http, ctx);
        var (device, user) = Uploader(form, ctx);
        if (user is null) return Answer(Fail(V2Api.DEVICE_ID_NOT_FOUND, "unknown device", 404));
        if (!long.TryParse(form["key_id"], NumberStyles.None, CultureInfo.InvariantCulture, out var keyId)) return Answer(Fail("INVALID_KEY_ID", "key_id is not a number"));
        var iv = form["iv"].ToString();
        JsonObject values;
        try
        {
            var plain = ctx.ExamKeys.Decrypt(keyId, user.Id, iv, Convert.FromBase64String(form["payload"].ToString().Trim()));
            values = JsonNode.Parse(plain)?.AsObject() ?? throw new FormatException("empty form");
        }
        catch (Exception e) when (e is FormatException or CryptographicException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return Answer(Fail("INVALID_FORM", "the form does not decrypt with the key and IV to a JSON object"));
        }
        // Such text cannot be stored: refused as the sender's fault, so the client does not send it again and again.
        if (UnicodeCheck.FirstInvalid(values) is { } bad)
            return Refuse(400, "INVALID_FORM", "the form holds text that is not valid Unicode (a lone surrogate escape) at " + bad);
        // A repeated upload of the same examination (its answer was lost) gets the same case back.
        var caseId = FindOrCreateCase(ctx, device, user, keyId, iv, values);
        return Answer(Records.Status(new UploadFormV3Response { form_id = caseId.ToString(CultureInfo.InvariantCulture) }));
    }

    private static long FindOrCreateCase(ServerContext ctx, string device, UserRow user, long keyId, string iv, JsonObject values)
    {
        var target = Answers.Number(values, "sent_to_place_id");
        var offer = ctx.Store.GetOffer(target);
        var placeId = offer?.PlaceId ?? (ctx.Store.FirstOfferOfPlace(target) is { } p ? p.PlaceId : 0);
        var examinationId = Answers.Number(values, "places_examinations_id");
        offer ??= placeId > 0 ? ctx.Store.ListOffers().FirstOrDefault(o => o.PlaceId == placeId && o.ExaminationId == examinationId) : null;
        var scheduled = offer is { SchedulingEnabled: not 0 }
            ? DateTime.UtcNow.AddDays(3).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";
        var (id, added) = ctx.Store.FindOrAddCase(new CaseRow
        {
            UserId = user.Id, DeviceId = device, KeyId = keyId, IV = iv, FormJson = values.ToJsonString(), PlaceId = placeId,
            PlacesExaminationsId = examinationId, ExaminationType = Answers.Str(values, "examination_type") ?? "",
            PatientName = Answers.Str(values, "patient_name") ?? "", PatientUID = Answers.Str(values, "patient_UID") ?? "", DiagnosisScheduledFor = scheduled,
        });
        if (!added) return id;
        if (offer is not null) ctx.Store.UsePurchase(user.Id, offer.OfferId);
        ctx.Store.MarkPatientPhotographed(device, Answers.Str(values, "patient_UID") ?? "");
        return id;
    }

    private static Task<Outcome> UploadImageEnc(ServerContext ctx, HttpContext http) => UploadFile(ctx, http, "image");

    private static Task<Outcome> UploadPatientDocument(ServerContext ctx, HttpContext http) => UploadFile(ctx, http, "document");

    private static async Task<Outcome> UploadFile(ServerContext ctx, HttpContext http, string kind)
    {
        await ctx.Keys.PgpReady;
        var form = await Form(http, ctx);
        var (device, user) = Uploader(form, ctx);
        if (user is null) return Answer(Fail(V2Api.DEVICE_ID_NOT_FOUND, "unknown device", 404));
        if (!long.TryParse(form["key_id"], NumberStyles.None, CultureInfo.InvariantCulture, out var keyId)) return Answer(Fail("INVALID_KEY_ID", "key_id is not a number"));
        if (!long.TryParse(form["form_id"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var formId)) return Answer(Fail("INVALID_FORM_ID", "form_id is not a number"));
        var file = form.File("payload");
        if (file is null || file.Length == 0) return Answer(Fail("NO_PAYLOAD", "the file part \"payload\" is missing"));
        var iv = form["iv"].ToString();

        // The file part is already on disk in "incoming", hashed as it arrived; it is decrypted from there for the checks.
        JsonObject? document = null;
        try
        {
            using var decryptor = ctx.ExamKeys.Decryptor(keyId, user.Id, iv);
            using var plain = kind == "image" ? new JpegEnds() : (Stream)new MemoryStream();
            await Decrypt(file.Path, decryptor, plain, http.RequestAborted);
            if (plain is JpegEnds ends ? !ends.IsJpeg : (document = PatientDocument(((MemoryStream)plain).GetBuffer().AsSpan(0, (int)plain.Length))) is null)
                return Answer(Fail(kind == "image" ? "NOT_A_JPEG" : "NOT_A_DOCUMENT", $"the {kind} does not decrypt to a {(kind == "image" ? "JPEG picture" : "patient document")}"));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or KeyNotFoundException)
        {
            return Answer(Fail("DECRYPTION_FAILED", $"the {kind} does not decrypt with the key and IV"));
        }

        CaseRow? target;
        if (formId > 0)
        {
            target = ctx.Store.GetCase(formId);
            if (target is null || target.UserId != user.Id) return Answer(Fail("CASE_NOT_FOUND", "no such case of this account", 404));
        }
        else
        {
            // Sessions without a questionnaire send form id 0: their files gather in one case per key.
            var (id, _) = ctx.Store.FindOrAddCase(new CaseRow { UserId = user.Id, DeviceId = device, KeyId = keyId, IV = iv, DocumentsOnly = true, PatientName = "" });
            target = ctx.Store.GetCase(id)!;
        }
        if (document is not null && target.DocumentsOnly && target.PatientName.Length == 0 &&
            ctx.Store.FindPatient(device, Answers.Str(document, "patient_UID") ?? "", Answers.Number(document, "patient_id", -1)) is { } patient)
            ctx.Store.SetCasePatient(target.Id, patient.Name, patient.UID);

        var stored = ctx.KeepFile(target.Id, file.Path);
        var added = ctx.Store.AddFile(new CaseFileRow
        {
            CaseId = target.Id, Kind = kind, KeyId = keyId, IV = iv, FileName = Path.GetFileName(file.FileName), StoredName = stored,
            ReferencePhoto = form["reference_photo"] == "1", LastPhoto = form["last_photo"] == "1",
        }, file.Sha256);
        if (!added) ctx.DeleteStoredFile(target.Id, stored);
        ctx.Store.FulfilRequests(target.Id, kind == "image" ? "photo" : "document");
        return Answer(Ok("SAVED"));
    }

    /// <summary>Decrypts the stored ciphertext into <paramref name="plain"/>; a wrong key or IV fails on the padding.</summary>
    private static async Task Decrypt(string path, ICryptoTransform decryptor, Stream plain, CancellationToken ct)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            await using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            await using var decrypting = new CryptoStream(plain, decryptor, CryptoStreamMode.Write, leaveOpen: true);
            int n;
            while ((n = await input.ReadAsync(buffer, ct)) > 0) decrypting.Write(buffer, 0, n);
            await decrypting.FlushFinalBlockAsync(ct);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A write-only sink of a decrypted picture that keeps its first and last two bytes, all the JPEG check needs.</summary>
    private sealed class JpegEnds : Stream
    {
        private readonly byte[] _head = new byte[2];
        private readonly byte[] _tail = new byte[2];
        private long _length;

        public bool IsJpeg => LegacyApi.IsJpeg(_length >= 4 ? [_head[0], _head[1], _tail[0], _tail[1]] : []);

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            for (var i = 0; i < buffer.Length && _length + i < 2; i++) _head[_length + i] = buffer[i];
            if (buffer.Length >= 2) buffer[^2..].CopyTo(_tail);
            else if (buffer.Length == 1) { _tail[0] = _tail[1]; _tail[1] = buffer[0]; }
            _length += buffer.Length;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct)
        {
            Write(buffer.AsSpan(offset, count));
            return Task.CompletedTask;
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static async Task<Outcome> UploadImage(ServerContext ctx, HttpContext http)
    {
        await ctx.Keys.PgpReady;
        var form = await Form(http, ctx);
        var (device, user) = Uploader(form, ctx);
        if (user is null) return Answer(Fail(V2Api.DEVICE_ID_NOT_FOUND, "unknown device", 404));
        // This older token is signed with the device identifier itself.
        var payload = Tokens.Verify(form["data"], device);
        if (payload is null) return Refuse(403, "INVALID_SIGNATURE", "the image token is not signed by this device");
        var k = ctx.Store.GetCase(Answers.Number(payload, "formid"));
        if (k is null || k.UserId != user.Id) return Answer(Fail("CASE_NOT_FOUND", "no such case of this account", 404));
        byte[] image;
        try { image = Convert.FromBase64String(Answers.Str(payload, "data") ?? ""); }
        catch (FormatException) { return Answer(Fail("NOT_A_JPEG", "the image is not Base64 text")); }
        if (!IsJpeg(image)) return Answer(Fail("NOT_A_JPEG", "the image is not a JPEG picture"));
        // Kept encrypted at rest under the case's key, like every other picture.
        var cipher = ctx.ExamKeys.Encrypt(k.KeyId, k.IV, image);
        var stored = ctx.SaveFile(k.Id, cipher);
        if (!ctx.Store.AddFile(new CaseFileRow { CaseId = k.Id, Kind = "image", KeyId = k.KeyId, IV = k.IV, FileName = "legacy.jpg", StoredName = stored },
                Convert.ToHexStringLower(SHA256.HashData(cipher))))
            ctx.DeleteStoredFile(k.Id, stored);
        return Answer(Ok("SAVED"));
    }

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[^2] == 0xFF && b[^1] == 0xD9;

    private static readonly string[] DocumentKeys = ["type", "date", "patient_id", "patient_UID", "document"];

    /// <summary>The patient-document JSON (type, date, patient_id, patient_UID, Base64 picture), or null.</summary>
    public static JsonObject? PatientDocument(ReadOnlySpan<byte> plain)
    {
        try
        {
            if (JsonNode.Parse(plain) is not JsonObject o || DocumentKeys.Any(k => !o.ContainsKey(k))) return null;
            Convert.FromBase64String(Answers.Str(o, "document") ?? "");
            return o;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException) { return null; }
    }

    private static bool ValidEmail(string email) =>
        System.Text.RegularExpressions.Regex.IsMatch(email, @"^[^@\s]+@[^@\s]+\.[^@\s]+$") && email.Length <= 254;
}
