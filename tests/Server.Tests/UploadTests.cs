/*
 * Drives the upload calls of a test server as a client would, then reads the stored result back
 * through fixture.Server. A test logs in a new device and sends a wrapped examination key, for
 * which it gets a key id. Forms, images and documents are encrypted with that key and sent with
 * its id, and the form's answer gives the form id that ties later files to the case. Document-only
 * sessions have no form: they send form id 0 and are grouped by key id. Lookups go by ids made in
 * the same test, so cases left by other tests do not disturb them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using ReferenceServer.Data;

namespace Server.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so the calls that
/// overlap on this server are those a test starts together itself.
/// </summary>
[Collection(ServerCollection.NAME)]
public sealed class UploadTests(ServerFixture fixture)
{
    private TestClient Client => fixture.Client;

    /// <summary>
    /// Builds a fresh object on each call, so two uploads of the same form share no JsonNode. The
    /// sent_to_place_id is the id of an offer (1001), not of the institution: the stored case shows
    /// place 101 for it.
    /// </summary>
    private static JsonObject Form(string patient) => new()
    {
        ["mode"] = "DEV", ["connected_patient"] = -2, ["patient_UID"] = "uid123", ["patient_name"] = patient, ["session_start"] = "2026-12-23 08:00:00",
        ["project"] = "teledermatology", ["locale"] = "en", ["sent_to_place_id"] = 1001, ["places_examinations_id"] = 1,
        ["examination_type"] = "dermatology", ["patients_description"] = "Itching since two weeks", ["has_fever"] = 0,
    };

    /// <summary>
    /// Walks the whole path once: key, form, three photographs, one document, then the stored case
    /// and the user's account. The form and the last photograph are sent twice on the way, so the
    /// counts and lists checked at the end also prove that a repeat adds nothing.
    /// </summary>
    [Fact]
    public async Task Key_form_images_and_documents_make_a_case_whose_pictures_decrypt_to_what_was_sent()
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_PLUS);
        var key = new TestClient.ExamKey();
        var keyId = await Client.UploadKey(device, key);
        Assert.True(keyId > 0);

        // The key id travels beside the encrypted form, since the server has to pick the unwrapped
        // key before it can read any field.
        var form = await Client.UploadForm(device, key, keyId, Form("Upload Patient"));
        Assert.Equal("SUCCESS", (string?)form["status"]);
        var formId = (string)form["form_id"]!;
        Assert.True(long.Parse(formId, CultureInfo.InvariantCulture) > 0);
        // The answer of a form upload can be lost; sending it again must not make a second case.
        Assert.Equal(formId, (string?)(await Client.UploadForm(device, key, keyId, Form("Upload Patient")))["form_id"]);

        // Different arguments give pictures with different bytes, so the later comparison can tell
        // them apart and notice a changed order. The same argument gives the same bytes again,
        // which other tests here rely on.
        var photos = new[] { TestClient.Jpeg(10), TestClient.Jpeg(60), TestClient.Jpeg(110) };
        for (var i = 0; i < photos.Length; i++)
        {
            // With three photographs, i = 0 is sent as the reference, i = 1 with neither flag and
            // i = 2 as the last.
            var (_, saved) = await Client.UploadEncrypted("uploadImageEnc", device, key, keyId, formId, photos[i], last: i == photos.Length - 1, reference: i == 0);
            Assert.Equal("SAVED", (string?)saved!["response"]);
        }
        // A repeated photograph (its answer was lost) is stored once.
        await Client.UploadEncrypted("uploadImageEnc", device, key, keyId, formId, photos[2], last: true);
        // The accented type name checks that text outside ASCII survives packing, encryption and
        // storage together with the picture.
        var document = TestClient.Document("Zárójelentés", TestClient.Jpeg(200));
        var (_, doc) = await Client.UploadEncrypted("uploadPatientDocument", device, key, keyId, formId, document, last: true);
        Assert.Equal("SAVED", (string?)doc!["response"]);

        // The form id is the case id written as text, so parsing it is enough to find the case.
        var id = long.Parse(formId, CultureInfo.InvariantCulture);
        var stored = fixture.Server.GetCases().Single(k => k.Id == id);
        Assert.Equal(DemoData.TELEDERMATOLOGY_PLUS, stored.UserEmail);
        // The form named offer 1001; the server has resolved it to the institution's own id, 101.
        Assert.Equal(101, stored.PlaceId);
        Assert.Equal("Itching since two weeks", (string?)stored.Form!["patients_description"]);
        // Four photograph uploads were made, yet three pictures are expected, byte for byte and in
        // the order sent.
        Assert.Equal(photos, fixture.Server.GetCaseImages(id));
        // The pairs are (reference, last) in upload order. The repeat of the third picture must
        // leave its pair at (false, true) and add no fourth one.
        Assert.Equal([(true, false), (false, false), (false, true)], fixture.Server.GetCaseImageFlags(id));
        Assert.Equal("Zárójelentés", (string?)Assert.Single(fixture.Server.GetCaseDocuments(id))["type"]);

        // The case is now one of the user's examinations, and the paid quantity went down by one.
        var (_, user) = await Client.V2("/user/get", device);
        // Single does two jobs here: it finds the case by its form id and fails if the repeated
        // form had left a second entry with that id.
        var pending = user["data"]!["pending_examinations"]!.AsArray().Single(p => (string?)p!["form_id"] == formId)!;
        Assert.Equal("Upload Patient", (string?)pending["patient_name"]);
        Assert.Equal("uploaded", (string?)pending["status"]);
        Assert.Equal(101, (int)pending["place_id"]!);
        // The offer is found by place.id, the number the form carried as sent_to_place_id, and not
        // by place.place_id, which is 101 for it.
        Assert.Equal(2, (int)user["data"]!["examinations_available"]!.AsArray().Single(e => (int)e!["place"]!["id"]! == 1001)!["available_quantity"]!);
    }

    /// <summary>
    /// Sends the same key, form or patient eight times without waiting for the earlier answers, so
    /// a server that looks for a repeat and then inserts in two separate steps could create
    /// duplicates. The document part differs: its eight files are distinct, and what must not be
    /// duplicated is the case that holds them.
    /// </summary>
    [Fact]
    public async Task Repeats_of_a_form_or_a_document_session_that_arrive_together_make_one_case()
    {
        var device = await Client.LoginNewDevice(DemoData.WOUND);
        var key = new TestClient.ExamKey();
        // The same key file sent again after a lost answer, also while the first attempt is still being handled,
        // gets the first key's id; another device sending the same text is not a repeat.
        var wrapped = Client.WrapKey(key.KeyText);
        // The key is wrapped once and that text is shared by the eight posts. PGP encryption uses
        // fresh random values, so wrapping inside the loop would produce eight different texts and
        // no repeat to recognise.
        var keyIds = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
            (long?)(await Client.PostForm("uploadKey", [new("deviceID", device), new("key_type", "AES256"), new("key", wrapped)])).body!["last_id"]));
        // One distinct value means the eight answers agreed. If they had all lacked last_id, that
        // one value would be null and .Value would throw, so the test cannot pass on missing ids.
        var keyId = Assert.Single(keyIds.Distinct())!.Value;
        Assert.Equal(keyId, (long?)(await Client.PostForm("uploadKey", [new("deviceID", device), new("key_type", "AES256"), new("key", wrapped)])).body!["last_id"]);
        var otherDevice = await Client.LoginNewDevice(DemoData.WOUND);
        Assert.NotEqual(keyId, (long?)(await Client.PostForm("uploadKey", [new("deviceID", otherDevice), new("key_type", "AES256"), new("key", wrapped)])).body!["last_id"]);
        // The opposite case: the same device with a different key must get a new id, so the match
        // cannot rest on the device alone.
        Assert.NotEqual(keyId, await Client.UploadKey(device, new TestClient.ExamKey()));
        // A retry that overtakes its first attempt, which the server is still handling.
        var forms = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Client.UploadForm(device, key, keyId, new JsonObject { ["mode"] = "DEV" })));
        Assert.Single(forms.Select(f => (string?)f["form_id"]).Distinct());
        // Equal form ids in the answers would not reveal an extra stored case, so the cases under
        // this key are counted as well.
        Assert.Single(fixture.Server.GetCases(), k => k.KeyId == keyId);

        // A separate key is needed because keyId already belongs to the case made from the form,
        // and with form id 0 the key id is what gathers documents.
        var documentKey = new TestClient.ExamKey();
        var documentKeyId = await Client.UploadKey(device, documentKey);
        // The pictures are made from 0 to 7, so no two documents are equal and none can pass for a
        // repeat. The expected result is one case with a document count of 8.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            Client.UploadEncrypted("uploadPatientDocument", device, documentKey, documentKeyId, "0", TestClient.Document("Lelet", TestClient.Jpeg((byte)i)))));
        Assert.Equal(8, Assert.Single(fixture.Server.GetCases(), k => k.KeyId == documentKeyId).DocumentCount);

        // Here the device id is sent inside a signed token, unlike in the key and form uploads
        // above. The patient id ends in the new device's id, so a patient from another test cannot
        // match it.
        var token = Client.SignedToken(new Dictionary<string, object?> { ["deviceID"] = device });
        var patients = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            Client.PostForm("newPatient", [new("deviceID", token), new("name", "Twice Sent"), new("patient_UID", "uid-twice-" + device)])));
        Assert.Single(patients.Select(p => (long?)p.body!["last_id"]).Distinct());
    }

    /// <summary>
    /// An OpenPGP key can have a primary key and a subkey, and a client may encrypt to either. The
    /// test posts the key itself instead of calling UploadKey, so that it can choose which of the
    /// two WrapKey uses.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Keys_wrapped_to_the_primary_key_or_the_subkey_both_unwrap(bool toSubkey)
    {
        var device = await Client.LoginNewDevice(DemoData.WOUND);
        var key = new TestClient.ExamKey();
        var (_, body) = await Client.PostForm("uploadKey", [new("deviceID", device), new("key_type", "AES256"), new("key", Client.WrapKey(key.KeyText, toSubkey))]);
        var keyId = (long)body!["last_id"]!;
        // This is the first step that needs the unwrapped key: without the right one the server
        // could not read the form and would have no form id to give.
        var formId = (string)(await Client.UploadForm(device, key, keyId, new JsonObject { ["mode"] = "DEV", ["project"] = "wound" }))["form_id"]!;
        await Client.UploadEncrypted("uploadImageEnc", device, key, keyId, formId, TestClient.Jpeg(3), last: true);
        Assert.Equal(TestClient.Jpeg(3), Assert.Single(fixture.Server.GetCaseImages(long.Parse(formId, CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Neither size is a multiple of 16 (131,071 leaves 15 and 1,000,003 leaves 3), so the last AES
    /// block is only partly filled with picture bytes. Losing or repeating a piece while reading
    /// would show in the byte comparison.
    /// </summary>
    [Theory]
    [InlineData(131_071)]
    [InlineData(1_000_003)]
    public async Task Pictures_larger_than_the_read_buffer_arrive_whole(int size)
    {
        var (device, key, keyId, formId) = await Client.StartCase(DemoData.WOUND, new JsonObject { ["mode"] = "DEV" });
        var picture = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
        // The next step puts the JPEG start marker FF D8 and end marker FF D9 around the noise,
        // which is enough for the server to accept it as a picture.
        new Random(size).NextBytes(picture);
        (picture[0], picture[1], picture[^2], picture[^1]) = ((byte)0xFF, (byte)0xD8, (byte)0xFF, (byte)0xD9);
        var (_, saved) = await Client.UploadEncrypted("uploadImageEnc", device, key, keyId, formId, picture, last: true);
        Assert.Equal("SAVED", (string?)saved!["response"]);
        Assert.Equal(picture, Assert.Single(fixture.Server.GetCaseImages(long.Parse(formId, CultureInfo.InvariantCulture))));
        // Turns the ending FF D9 into FF 00, as if the picture had been cut short. The start
        // marker is intact, so the refusal shows that the end is checked too.
        picture[^1] = 0;
        var (_, cut) = await Client.UploadEncrypted("uploadImageEnc", device, key, keyId, formId, picture, last: true);
        Assert.Equal("NOT_A_JPEG", (string?)cut!["response"]);
        // Both the saved and the refused upload must have cleared their working file. The folder
        // is shared by the whole server, so this holds only while no other upload is running.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(fixture.Server.DataFolder, "files", "incoming")));
    }

    /// <summary>
    /// Pairs an upload call with the error it gives when the content decrypts properly but is not
    /// of the expected kind.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "uploadImageEnc", "NOT_A_JPEG" },
        { "uploadPatientDocument", "NOT_A_DOCUMENT" },
    };

    /// <summary>
    /// Covers two different failures: content of the wrong kind under the right key, and content
    /// that the named key does not open.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task Files_that_do_not_decrypt_to_their_kind_are_refused(string path, string error)
    {
        var (device, key, keyId, formId) = await Client.StartCase(DemoData.TELEDERMATOLOGY_PLUS, Form("Bad Files"));
        var (_, wrongKind) = await Client.UploadEncrypted(path, device, key, keyId, formId, Encoding.UTF8.GetBytes("plain text, not the expected content"));
        Assert.Equal(error, (string?)wrongKind!["response"]);
        // Posts the file directly because UploadEncrypted would use the matching key. The request
        // names keyId and its IV, while the content is encrypted under a new key the server has
        // not been given. The exact error is left open; the answer just must not be SAVED.
        var (_, notDecrypting) = await Client.PostFile(path, [new("deviceID", device), new("key_id", keyId.ToString(CultureInfo.InvariantCulture)), new("iv", key.IVText), new("form_id", formId)],
            new TestClient.ExamKey().Encrypt(TestClient.Jpeg(1)), "x.txt");
        Assert.NotEqual("SAVED", (string?)notDecrypting!["response"]);
        Assert.Equal(0, fixture.Server.GetCases().Single(k => k.Id == long.Parse(formId, CultureInfo.InvariantCulture)).ImageCount);
    }

    /// <summary>
    /// The stranger is a properly logged-in device of another account and even holds the real key
    /// and key id, so what is tested is ownership and not knowledge of the key.
    /// </summary>
    [Fact]
    public async Task Uploads_from_unknown_devices_or_with_another_accounts_key_are_refused()
    {
        var owner = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY_PLUS);
        var stranger = await Client.LoginNewDevice(DemoData.WOUND_BASIC);
        var key = new TestClient.ExamKey();
        var keyId = await Client.UploadKey(owner, key);
        var (_, unknown) = await Client.PostForm("uploadKey", [new("deviceID", "nobody"), new("key_type", "AES256"), new("key", Client.WrapKey(key.KeyText))]);
        Assert.Equal("DEVICE_ID_NOT_FOUND", (string?)unknown!["error"]);
        // The armour lines are right but the body is no PGP message, so the refusal must come from
        // unwrapping and not from a missing header line.
        var (_, notPgp) = await Client.PostForm("uploadKey", [new("deviceID", owner), new("key_type", "AES256"), new("key", "-----BEGIN PGP MESSAGE-----\n\nAAAA\n-----END PGP MESSAGE-----")]);
        Assert.Equal("INVALID_KEY", (string?)notPgp!["error"]);
        // To the stranger the key id is unusable, and the answer is the general INVALID_FORM.
        Assert.Equal("INVALID_FORM", (string?)(await Client.UploadForm(stranger, key, keyId, Form("Stranger")))["error"]);
        var formId = (string)(await Client.UploadForm(owner, key, keyId, Form("Owner")))["form_id"]!;
        // The form id now belongs to a real case of the owner, so the refusal cannot come from an
        // unknown case.
        var (_, foreign) = await Client.UploadEncrypted("uploadImageEnc", stranger, key, keyId, formId, TestClient.Jpeg(5));
        Assert.NotEqual("SAVED", (string?)foreign!["response"]);
    }

    [Fact]
    public async Task Document_only_session_with_form_id_0_gathers_its_files_in_one_case()
    {
        var device = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY);
        var token = Client.SignedToken(new Dictionary<string, object?> { ["deviceID"] = device });
        // The patient is registered before the files because the name expected on the case further
        // down is given in no later call here.
        await Client.PostForm("newPatient", [new("deviceID", token), new("name", "Document Patient"), new("patient_UID", "uid123")]);
        var key = new TestClient.ExamKey();
        var keyId = await Client.UploadKey(device, key);
        await Client.UploadEncrypted("uploadPatientDocument", device, key, keyId, "0", TestClient.Document("Lelet", TestClient.Jpeg(30)));
        await Client.UploadEncrypted("uploadPatientDocument", device, key, keyId, "0", TestClient.Document("Recept", TestClient.Jpeg(40)), last: true);
        // No form was sent, so there is no form id to search by; the key id identifies the case.
        // Single also fails if the second file had opened a case of its own.
        var k = fixture.Server.GetCases().Single(c => c.KeyId == keyId);
        Assert.True(k.DocumentsOnly);
        Assert.Equal(["Lelet", "Recept"], fixture.Server.GetCaseDocuments(k.Id).Select(d => (string?)d["type"]));
        Assert.Equal("Document Patient", k.PatientName);
        var (_, user) = await Client.V2("/user/get", device);
        // A case made from documents alone is stored but must not be listed among the user's
        // pending examinations.
        Assert.DoesNotContain(user["data"]!["pending_examinations"]!.AsArray(), p => (string?)p!["form_id"] == k.Id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Follows two requests on one case: the question is closed by an answer, the photo request by
    /// a new photo session, and the user's view is read before and after.
    /// </summary>
    [Fact]
    public async Task Assessor_requests_reach_the_user_and_answers_and_photos_close_them()
    {
        var (device, _, _, formId) = await Client.StartCase(DemoData.TELEDERMATOLOGY_PLUS, Form("Request Patient"));
        var id = long.Parse(formId, CultureInfo.InvariantCulture);
        // The question's id is kept because an answer must name it. The photo request needs none,
        // since uploading a photograph to the case closes it.
        var question = fixture.Server.AddRequest(id, "question", "Since when does it itch?");
        fixture.Server.AddRequest(id, "photo", "A close-up, please.");

        // Asks the server anew on each call, so before and after are separate snapshots. Single
        // throws if the case is missing from the list or listed twice.
        async Task<JsonNode> Pending() => (await Client.V2("/user/get", device)).answer["data"]!["pending_examinations"]!.AsArray().Single(p => (string?)p!["form_id"] == formId)!;
        var before = await Pending();
        Assert.Equal("1", (string?)before["waiting_for_additional_photos"]);
        Assert.Equal(["question", "photo"], before["additional_requests"]!.AsArray().Select(r => (string?)r!["type"]));

        var (_, answered) = await Client.V2("/case/upload/answers", device, new JsonObject
        {
            ["answers"] = new JsonArray(new JsonObject { ["id"] = question, ["answer_text"] = "Two weeks" }),
        });
        Assert.Equal("SUCCESS", (string?)answered["status"]);
        var (_, wrongId) = await Client.V2("/case/upload/answers", device, new JsonObject { ["answers"] = new JsonArray(new JsonObject { ["id"] = 999999, ["answer_text"] = "?" }) });
        Assert.Equal("UNKNOWN_QUESTION", (string?)wrongId["error"]);

        // An additional photo session comes with its own key and the earlier form id.
        var photoKey = new TestClient.ExamKey();
        var photoKeyId = await Client.UploadKey(device, photoKey);
        // The picture is encrypted under the new key but must land in the earlier case, so here
        // the form id decides the case and the key id just how to decrypt.
        await Client.UploadEncrypted("uploadImageEnc", device, photoKey, photoKeyId, formId, TestClient.Jpeg(77), last: true);
        var after = await Pending();
        Assert.Equal("0", (string?)after["waiting_for_additional_photos"]);
        Assert.Empty(after["additional_requests"]!.AsArray());
        // A closed question disappears from additional_requests, yet the server keeps it together
        // with its answer.
        Assert.Equal("Two weeks", fixture.Server.GetRequests(id).Single(r => r.id == question).answer);
        Assert.Equal(TestClient.Jpeg(77), Assert.Single(fixture.Server.GetCaseImages(id)));

        fixture.Server.CompleteCase(id);
        // Completion changes the status but does not remove the case from the list; otherwise
        // Single inside Pending would throw.
        Assert.Equal("completed", (string?)(await Pending())["status"]);
    }

    /// <summary>
    /// Checks three conditions in turn: a result must exist, the account must be permitted, and the
    /// case must be its own.
    /// </summary>
    [Fact]
    public async Task Inference_is_given_to_permitted_accounts_for_their_own_cases()
    {
        var started = await Client.StartCase(DemoData.TELEDERMATOLOGY_PLUS, Form("Infer Patient"));
        var (device, id) = (started.Device, started.Id);
        var (_, notReady) = await Client.V2("/model/infer", device, new JsonObject { ["case_id"] = id });
        Assert.Equal("INFERENCE_NOT_READY", (string?)notReady["error"]);
        fixture.Server.SetInference(id, "INFER_RESULT_BENIGN", "INFER_RESULT_FOLLOW_UP");
        var (_, ready) = await Client.V2("/model/infer", device, new JsonObject { ["case_id"] = id });
        Assert.Equal(["INFER_RESULT_BENIGN", "INFER_RESULT_FOLLOW_UP"], ready["data"]!["inference_result"]!.AsArray().Select(n => (string?)n));

        // This account neither may infer nor owns the case. The expected error is the one about
        // permission, so that check has to come before the search for the case.
        var notPermitted = await Client.LoginNewDevice(DemoData.TELEDERMATOLOGY);
        Assert.Equal("INFERENCE_NOT_PERMITTED", (string?)(await Client.V2("/model/infer", notPermitted, new JsonObject { ["case_id"] = id })).answer["error"]);
        // The wound account may infer (its can_infer is 1), so it passes the permission check and
        // is stopped by ownership. The answer says the case is not found and so does not confirm
        // that it exists.
        var otherAccount = await Client.LoginNewDevice(DemoData.WOUND);
        Assert.Equal("CASE_NOT_FOUND", (string?)(await Client.V2("/model/infer", otherAccount, new JsonObject { ["case_id"] = id })).answer["error"]);
    }

    /// <summary>
    /// In this older call the picture is Base64 text inside a token and not an encrypted file. The
    /// signing secret is the device id, which is also sent beside the token, so the server can
    /// check that the two belong together.
    /// </summary>
    [Fact]
    public async Task Old_single_image_upload_takes_a_token_signed_with_the_device_id()
    {
        var started = await Client.StartCase(DemoData.TELEDERMATOLOGY_PLUS, Form("Old Upload"));
        var (device, id) = (started.Device, started.Id);
        var picture = TestClient.Jpeg(150);
        var payload = new Dictionary<string, object?> { ["formid"] = id, ["data"] = Convert.ToBase64String(picture) };
        var (_, saved) = await Client.PostForm("uploadImage", [new("deviceID", device), new("data", TestClient.Token(payload, device))]);
        Assert.Equal("SAVED", (string?)saved!["response"]);
        Assert.Equal(picture, Assert.Single(fixture.Server.GetCaseImages(id)));
        // The payload and the device id are unchanged and just the signing id differs, so the 403
        // can come from the signature alone.
        var (status, _) = await Client.PostForm("uploadImage", [new("deviceID", device), new("data", TestClient.Token(payload, TestClient.NewDevice()))]);
        Assert.Equal(HttpStatusCode.Forbidden, status);
    }
}
