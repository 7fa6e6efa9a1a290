/*
 * Runs the upload queue inside a hosted app against the reference server. A typical test logs in,
 * loads a manager, builds packages with PackageWriter, queues them and runs frames until the queue
 * is empty or a condition holds. It then compares the package folder, the stored queue list and
 * the server's cases. Manager can be used only after LoadManager, and Restart replaces it, so that
 * only stored data carries over. The flag teledermatology picks the project whose queue resumes by
 * itself; in the wound project a paused queue waits for the user.
 */
using System.Globalization;
using App.API;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Storage;
using ReferenceServer.Data;

namespace Integration.Tests.Upload;

[Collection(Api.ApiCollection.Name)]
public class UploadQueueTests : UploadTestBase
{
    public UploadQueueTests(ServerFixture server) : base(server) { }

    [Fact]
    public void A_full_package_arrives_whole_and_every_part_decrypts()
    {
        Login(DemoData.WOUND);
        LoadManager();
        // An earlier examination with a question of the assessor, which the full package answers.
        var earlier = PackageWriter.Create().WithForm("Earlier Patient").WithImages(1);
        // This case has to be on the server first, because the question is attached to its id and
        // the answer needs the question's id.
        Manager.AddToQue(earlier.Path);
        Assert.True(RunUntilEmpty());
        var earlierCase = CaseOf("Earlier Patient");
        var question = (int)Server.Server.AddRequest(earlierCase.Id, "question", "Since when?");

        var p = PackageWriter.Create().WithForm("Full Patient").WithImages(3).WithDocument()
            .WithOfflinePatient("Offline Full", "uidfull0001").WithAnswers((question, "Two weeks"));
        // Drops the log lines of the earlier package, so the progress values checked below belong
        // to the full one.
        AppLog.ClearBuffer();
        Manager.AddToQue(p.Path);
        Assert.True(RunUntilEmpty());
        var progress = AppLog.Snapshot().Select(e => e.Text).Where(t => t.Contains("UpdateUploadingStatus: ")).ToList();

        Assert.False(p.Exists, "the finished package folder is removed");
        Assert.Empty(StoredQueue());
        var k = CaseOf("Full Patient");
        // Not sorted, so the pictures must also arrive in the order they were taken.
        Assert.Equal(p.Images, Server.Server.GetCaseImages(k.Id));
        // The first flag is set on the picture that WithImages names as reference photo, the
        // second on the last picture; the middle one has neither.
        Assert.Equal([(true, false), (false, false), (false, true)], Server.Server.GetCaseImageFlags(k.Id));
        Assert.Equal("Zárójelentés", (string?)Assert.Single(Server.Server.GetCaseDocuments(k.Id))["type"]);
        Assert.Equal("Two weeks", Assert.Single(Server.Server.GetRequests(earlierCase.Id)).answer);
        Assert.Contains(Server.Server.GetPatients(), x => x.uid == "uidfull0001" && x.name == "Offline Full");
        // Once the server knows the patient, the device must stop listing it as offline, or it
        // would appear twice.
        Assert.DoesNotContain(PatientList.GetOfflinePatientList(), x => x.UID == "uidfull0001");
        Assert.Equal(k.Id, PlayerPrefs.GetInt(DirToUpload.LATEST_UPLOADED_CASE_PREF, 0));
        // The form counts once it is stored: 0/5 before it, 1/5 after it, 5/5 before the end.
        Assert.Contains(progress, t => t.Contains("UpdateUploadingStatus: 0/5"));
        Assert.Contains(progress, t => t.Contains("UpdateUploadingStatus: 1/5"));
        Assert.Contains(progress, t => t.Contains("UpdateUploadingStatus: 5/5"));
        // Form, three photographs and one document make 5. Patient and answers are sent too but do
        // not count, so a total of 6 would mean that one of them had slipped in.
        Assert.DoesNotContain(progress, t => t.Contains("/6") || t.Contains("6/"));
    }

    /// <summary>
    /// The rows follow the order of the steps: key, form, images, patient, documents. That is why
    /// both pictures are already stored when the patient or the document fails.
    /// </summary>
    public static TheoryData<string, string, int> FailingCalls => new()
    {
        // call that fails, the file that must still be there after the failure, images already stored then
        { "uploadKey", DirToUpload.KEY_FILENAME, 0 },
        { "uploadFormV3", DirToUpload.FORM_FILENAME, 0 },
        { "uploadImageEnc", DirToUpload.IMAGES_DIR, 0 },
        { "newPatient", DirToUpload.PATIENT_FILENAME, 2 },
        { "uploadPatientDocument", DirToUpload.DOCUMENTS_DIR, 2 },
    };

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void A_failed_call_pauses_the_queue_and_a_restart_resumes_at_that_step(string call, string kept, int imagesStored)
    {
        Login(DemoData.WOUND);
        LoadManager();
        var name = "Fail " + call;
        // The call name goes into the patient and the uid, so rows that share a server do not find
        // each other's records.
        var p = PackageWriter.Create().WithForm(name).WithImages(2).WithDocument().WithOfflinePatient("Patient " + call, "uid" + call, uploadable: true);
        // The refusal hits once: after the restart the same call goes through although the faults
        // are not cleared.
        Server.AddFault(call, "status", status: 503);
        Manager.AddToQue(p.Path);
        Assert.True(Host.RunUntil(() => Manager.isPaused, 60), "the failure did not pause the queue");
        // Further frames after the pause would reveal a queue that starts again by itself or drops
        // the package.
        Host.RunFrames(30);

        var item = Assert.Single(Manager.que);
        Assert.False(Manager.isUploading);
        // The default is 0, so a setting that was never stored fails here just like a wrong one.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.UploadPaused, 0));
        Assert.InRange(Manager.autoRetryUnpause, 8, 18);
        // No retry follows by itself in the wound project, and the row says so instead of a countdown.
        Assert.Equal(LocalizationManager.Get("UPLOAD_ERROR_PAUSED", ""), item.Title);
        // A name with a dot is a file and is looked up directly; a name without one is a folder
        // and must still hold at least one file.
        Assert.True(kept.Contains('.') ? p.Has(kept) : p.Count(kept) > 0, kept + " must stay after the failure");
        // With 0 the check is skipped, because after a failed key or form call there may be no
        // case to look up.
        if (imagesStored > 0) Assert.Equal(imagesStored, CaseOf(name).ImageCount);
        // Until the server has the patient (its step comes before the documents), the device keeps it as an offline patient.
        Assert.Equal(call != "uploadPatientDocument", App.API.PatientList.GetOfflinePatientList().Any(x => x.UID == "uid" + call));

        // The app is closed and started again: the stored queue and pause come back; the user starts it.
        Restart();
        Assert.True(Manager.isPaused);
        Assert.Single(Manager.que);
        // Nothing may be sent during these frames: a stored pause holds until the user presses
        // start.
        Host.RunFrames(60);
        Assert.True(p.Exists);
        Manager.ui!.OnUploadStart();
        Assert.True(RunUntilEmpty(), "the restarted queue did not finish");

        Assert.False(p.Exists);
        var k = CaseOf(name);
        // Equal lists show that pictures sent before the failure were neither lost nor sent again.
        Assert.Equal(p.Images, Server.Server.GetCaseImages(k.Id));
        Assert.Single(Server.Server.GetCaseDocuments(k.Id));
        Assert.Single(Server.Server.GetPatients(), x => x.uid == "uid" + call);
    }

    public static TheoryData<string, string> BrokenAnswers => new()
    {
        { "uploadImageEnc", "garbage" },
        { "uploadImageEnc", "hang" },
        { "uploadImageEnc", "drop" },
        { "uploadFormV3", "garbage" },
        { "uploadKey", "hang" },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_server_answering_garbage_hanging_or_dropping_mid_body_fails_the_step_and_nothing_is_lost(string call, string kind)
    {
        // Short, so a hanging server is given up after 2 seconds and the test does not wait for
        // the normal limit.
        API.UploadInactivitySeconds = 2;
        Login(DemoData.TELEDERMATOLOGY_PLUS);
        LoadManager(teledermatology: true);
        var name = "Broken " + call + " " + kind;
        var p = PackageWriter.Create().WithForm(name).WithImages(2, size: 1 << 20);
        Server.AddFault(call, kind);
        Manager.AddToQue(p.Path);
        Assert.True(Host.RunUntil(() => Manager.isPaused, 60), "the broken answer did not fail the step");
        Assert.False(Manager.isUploading);
        // Key, form and image steps each have their own message, so the row's title also shows
        // which step failed.
        var key = call switch
        {
            "uploadFormV3" => "UPLOAD_FORM_ERROR_MESSAGE_ABOUT_RETRYING",
            "uploadKey" => "UPLOAD_ERROR_MESSAGE_ABOUT_RETRYING",
            _ => "UPLOAD_IMAGE_ERROR_MESSAGE_ABOUT_RETRYING",
        };
        // The title is a countdown, so the expected text is built from the time left right now,
        // rounded to whole seconds. Running a frame between the pause and this line could make the
        // two differ.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, LocalizationManager.Get(key, ""), Math.Round(Manager.autoRetryUnpause).ToString("0", CultureInfo.InvariantCulture)), Manager.que[0].Title);

        // Teledermatology retries by itself after the interval, and the package then arrives once.
        Assert.True(RunUntilEmpty(120), "the automatic retry did not finish the package");
        Assert.Equal(p.Images, Server.Server.GetCaseImages(CaseOf(name).Id));
        // After a success the wait is back at its starting length, so earlier failures do not
        // delay the next retry.
        Assert.Equal(UploadManager.START_RETRY_INTERVAL, Manager.autoRetryUnpause);
    }

    [Fact]
    public void A_photograph_on_a_slow_link_arrives_although_it_takes_longer_than_a_whole_request_may()
    {
        // Only a stall ends an upload: this one keeps moving for about 4 s, four times the whole-request limit.
        API.RequestTimeoutSeconds = 1;
        // The stall limit is far above the request limit of 1 second, so the test fails if the
        // request limit is applied to the upload.
        API.UploadInactivitySeconds = 20;
        Login(DemoData.WOUND);
        LoadManager();
        // 2 << 20 is 2 MiB; spread over about 4 seconds that is roughly half a MiB each second,
        // slow but never still.
        var p = PackageWriter.Create().WithForm("Slow Link Patient").WithImages(1, size: 2 << 20);
        Server.AddFault("uploadImageEnc", "slow");
        Manager.AddToQue(p.Path);
        Assert.True(RunUntilEmpty(), "the slow upload did not finish");
        // Arrival alone would not be enough: a paused queue could still have delivered the picture
        // on a retry.
        Assert.False(Manager.isPaused, "the slow upload was given up");
        Assert.Equal(p.Images, Server.Server.GetCaseImages(CaseOf("Slow Link Patient").Id));
    }

    [Fact]
    public void A_package_that_keeps_failing_lets_the_others_go_first()
    {
        Login(DemoData.TELEDERMATOLOGY);
        LoadManager(teledermatology: true);
        var bad = PackageWriter.Create().WithForm("Stuck Patient").WithImages(1);
        // A photograph the server can never accept: it does not decrypt to a picture.
        File.WriteAllBytes(bad.ImagePaths[0], new byte[64]);
        var good = PackageWriter.Create().WithForm("Behind Patient").WithImages(2);
        var third = PackageWriter.Create().WithForm("Third Patient").WithImages(1);
        Manager.AddToQue(bad.Path);
        Manager.AddToQue(good.Path);
        Manager.AddToQue(third.Path);
        // The failing package was queued first, so the good one can lead only after the failed one
        // has given up its place.
        Assert.True(Host.RunUntil(() => Manager.que[0] != null && Manager.que[0].path == good.Path, 60));
        // The panel lists them in the order they go: the failed one last.
        var rows = Manager.ui!.queListElement!.transform.parent!.GetComponentsInChildren<UploadManagerQueElement>(true)
            .Where(r => r != Manager.ui.queListElement && r.parentDir != null).Select(r => r.parentDir!.path).ToList();
        // The template row shares the parent with the real rows and is left out above, as are rows
        // without a package; otherwise the last entry might not stand for a package.
        Assert.Equal(bad.Path, rows[^1]);
        Assert.True(Host.RunUntil(() => !good.Exists && !third.Exists, 120), "the packages behind the failing one were never sent");
        Assert.Equal(good.Images, Server.Server.GetCaseImages(CaseOf("Behind Patient").Id));
        Assert.True(bad.Exists);
        // The failing package is not given up: it remains the only entry in the stored list and
        // keeps its folder.
        Assert.Equal(bad.Path, Assert.Single(StoredQueue()));
        Assert.Same(Manager.que[0], Assert.Single(Manager.que));
    }

    /// <summary>
    /// Each action damages one thing in an otherwise complete package with key, form and two
    /// pictures, so the expected message can be traced to that damage. The key id file matters only
    /// when the key file is gone.
    /// </summary>
    public static TheoryData<string, Action<PackageWriter>, string> InvalidPackages => new()
    {
        { "no key and no key id", p => p.Without(DirToUpload.KEY_FILENAME), "UPLOAD_ERROR_KEY" },
        { "key id 0", p => p.Without(DirToUpload.KEY_FILENAME).WithText(DirToUpload.KEY_ID_FILENAME, "0"), "UPLOAD_ERROR_KEY" },
        { "key id not a number", p => p.Without(DirToUpload.KEY_FILENAME).WithText(DirToUpload.KEY_ID_FILENAME, "abc"), "UPLOAD_ERROR_KEY" },
        { "no IV", p => p.Without(DirToUpload.IV_FILENAME), "UPLOAD_ERROR_MISSING_IV" },
        { "images without a form", p => p.Without(DirToUpload.FORM_FILENAME), "UPLOAD_ERROR_NO_IMAGES" },
    };

    [Theory]
    [MemberData(nameof(InvalidPackages))]
    public void An_invalid_package_says_why_keeps_its_files_and_stays_listed(string why, Action<PackageWriter> damage, string titleKey)
    {
        // The text only labels the row in the test results; the check is its one use.
        Assert.NotEmpty(why);
        Login(DemoData.WOUND);
        LoadManager();
        var p = PackageWriter.Create().WithForm().WithImages(2);
        damage(p);
        Manager.AddToQue(p.Path);
        Host.RunFrames(30);
        // The running queue and the stored list differ here on purpose: the package is no longer
        // waiting to be sent, yet its folder stays listed further down.
        Assert.Empty(Manager.que);
        Assert.True(p.Exists);
        Assert.Equal(2, p.Count(DirToUpload.IMAGES_DIR));
        var row = Manager.ui!.queListElement!.transform.parent!.GetComponentsInChildren<UploadManagerQueElement>(true).Single(r => r != Manager.ui.queListElement && r.parentDir != null);
        // Only the first ten characters are compared, so the rest of the title is free. A message
        // shorter than ten characters would make the range throw.
        Assert.StartsWith(LocalizationManager.Get(titleKey, "")[..10], row.title!.text);
        // Its folder is still listed, so a later run (after a fix) tries it again; the panel does not claim all was sent.
        Assert.Equal([p.Path], StoredQueue());
        Assert.NotEqual(LocalizationManager.Get("UPLOAD_INFO_EMPTY", ""), Manager.ui.infoText!.text);
    }

    [Fact]
    public void Unreadable_patient_or_answers_make_the_package_invalid_with_its_files_kept()
    {
        Login(DemoData.WOUND);
        LoadManager();
        // Form id 0 with no form file makes this a document-only package. Its patient file is
        // plain text, so decrypting it must fail before the document is sent.
        var p = PackageWriter.Create().WithImages(0).WithText(DirToUpload.FORM_ID_FILENAME, "0").WithDocument()
            .WithText(DirToUpload.PATIENT_FILENAME, "not encrypted at all");
        // Form id 5 with an answers file makes this an answers-only package; the content is a web
        // page instead of an encrypted record.
        var a = PackageWriter.Create(withKey: false).WithText(DirToUpload.FORM_ID_FILENAME, "5").WithText(DirToUpload.ANSWERS_FILENAME, "<html>portal</html>");
        Manager.AddToQue(p.Path);
        // The first package must have left the running queue before the second is added, so each
        // one is judged alone.
        Assert.True(Host.RunUntil(() => Manager.que.Count == 0, 60));
        Manager.AddToQue(a.Path);
        Assert.True(Host.RunUntil(() => Manager.que.Count == 0, 60));
        Assert.True(p.Has(DirToUpload.PATIENT_FILENAME) && p.Count(DirToUpload.DOCUMENTS_DIR) == 1);
        Assert.True(a.Has(DirToUpload.ANSWERS_FILENAME));
        Assert.Equal([p.Path, a.Path], StoredQueue());
        // Unreadable content has to be handled as an invalid package; an exception escaping into
        // the frame loop would fail here.
        Assert.Empty(Host.Exceptions);
    }

    [Fact]
    public void A_package_whose_removal_was_cut_short_finishes_and_goes()
    {
        Login(DemoData.WOUND);
        LoadManager();
        // What a kill in the middle of removing a finished folder leaves: no IV, only some id files.
        var p = PackageWriter.Create(withKey: false).Without(DirToUpload.IV_FILENAME).WithText(DirToUpload.FORM_ID_FILENAME, "12");
        // An empty picture folder remains as well. With no form, pictures or answers there is
        // nothing left to send, so case 12 need not exist on the server.
        Directory.CreateDirectory(Path.Combine(p.Folder, DirToUpload.IMAGES_DIR));
        Manager.AddToQue(p.Path);
        Assert.True(RunUntilEmpty(30));
        Assert.False(p.Exists);
        Assert.Empty(StoredQueue());
    }

    [Fact]
    public void A_sent_package_whose_folder_cannot_be_removed_leaves_the_queue_and_goes_at_the_next_start()
    {
        Login(DemoData.WOUND);
        LoadManager();
        var stuck = PackageWriter.Create().WithForm("Stuck Folder Patient").WithImages(1);
        // A file that not even root may delete, so the finished folder cannot go.
        var locked = System.IO.Path.Combine(stuck.Folder, "leftover.bin");
        File.WriteAllText(locked, "x");
        // The immutable flag of chattr makes deletion fail even for root, which ordinary file
        // permissions would not. It needs a Linux file system that supports the flag and the right
        // to set it.
        Chattr("+i", locked);
        try
        {
            var behind = PackageWriter.Create().WithForm("Behind Stuck Folder").WithImages(1);
            Manager.AddToQue(stuck.Path);
            Manager.AddToQue(behind.Path);
            // Everything reached the server; the folder stays, out of the running queue, and the others go on.
            Assert.True(RunUntilEmpty(), "the queue did not run empty");
            Assert.Empty(Host.Exceptions);
            Assert.Equal(1, CaseOf("Stuck Folder Patient").ImageCount);
            Assert.Equal(1, CaseOf("Behind Stuck Folder").ImageCount);
            Assert.False(behind.Exists);
            Assert.True(stuck.Exists);
            // The folder leaves the running queue but stays in the stored list, which is how the
            // next start knows that it still has to go.
            Assert.Equal([stuck.Path], StoredQueue());
            Assert.False(Manager.isPaused);
        }
        finally
        {
            // Must run even when a check fails, or the locked file would block every later attempt
            // to remove the folder.
            Chattr("-i", locked);
        }
        // The next start removes it without sending anything again.
        Restart();
        Assert.True(RunUntilEmpty(), "the restarted queue did not run empty");
        // The queue can count as empty before the folder is gone, so its removal is waited for
        // separately.
        Assert.True(Host.RunUntil(() => !stuck.Exists, 10), "the folder was not removed at the next start");
        Assert.Empty(StoredQueue());
        // Still one picture: the restart only cleaned up and did not send the package again.
        Assert.Equal(1, CaseOf("Stuck Folder Patient").ImageCount);
    }

    private static void Chattr(string flag, string path)
    {
        using var p = System.Diagnostics.Process.Start("chattr", [flag, path])!;
        p.WaitForExit();
        // Without this check a refused chattr would leave the folder removable, and the test would
        // no longer cover a stuck folder.
        Assert.True(p.ExitCode == 0, "chattr " + flag + " failed on " + path);
    }

    [Fact]
    public void A_form_without_photographs_is_sent_and_an_answers_only_package_gets_its_placeholders()
    {
        Login(DemoData.WOUND);
        LoadManager();
        var formOnly = PackageWriter.Create().WithForm("Form Only Patient");
        Manager.AddToQue(formOnly.Path);
        Assert.True(RunUntilEmpty());
        var k = CaseOf("Form Only Patient");
        Assert.False(formOnly.Exists);

        var question = (int)Server.Server.AddRequest(k.Id, "question", "Any fever?");
        // The form id names the case already on the server, so this package needs neither a form
        // nor a key of its own.
        var answers = PackageWriter.Create(withKey: false).WithText(DirToUpload.FORM_ID_FILENAME, k.Id.ToString(CultureInfo.InvariantCulture)).WithAnswers((question, "No"));
        // Create was given an IV path even without a key, so the file is removed here to make the
        // placeholder necessary.
        File.Delete(Path.Combine(answers.Folder, DirToUpload.IV_FILENAME));
        // Building the item is enough to check the folder and write the placeholders, so they can
        // be read before the queue sends and removes the package.
        var item = new DirToUpload(answers.Path, Manager);
        Assert.True(item.IsValid);
        Assert.Equal("delme", File.ReadAllText(Path.Combine(answers.Folder, DirToUpload.IV_FILENAME)));
        // A key id of 0 counts as invalid, so the placeholder must be a positive number for the
        // package to pass the same check as the others.
        Assert.Equal("1", File.ReadAllText(Path.Combine(answers.Folder, DirToUpload.KEY_ID_FILENAME)));
        Manager.AddToQue(answers.Path);
        Assert.True(RunUntilEmpty());
        Assert.Equal("No", Assert.Single(Server.Server.GetRequests(k.Id)).answer);
        Assert.Equal(k.Id, PlayerPrefs.GetInt(DirToUpload.LATEST_UPLOADED_CASE_PREF, 0));
    }

    [Fact]
    public void A_document_only_session_sends_key_patient_and_documents_with_form_id_0()
    {
        Login(DemoData.TELEDERMATOLOGY);
        LoadManager(teledermatology: true);
        // Both documents carry the uid of the offline patient added after them, which ties them to
        // one person. No form is written; the form id 0 takes its place.
        var p = PackageWriter.Create().WithText(DirToUpload.FORM_ID_FILENAME, "0").WithDocument("Lelet", uid: "uiddoc0001").WithDocument("Recept", uid: "uiddoc0001")
            .WithOfflinePatient("Document Patient", "uiddoc0001");
        Manager.AddToQue(p.Path);
        Assert.True(RunUntilEmpty());
        // The server opens one case for the whole session, marked as documents only and named
        // after the patient, and both documents must be in it.
        var k = Assert.Single(Server.Server.GetCases(), c => c.DocumentsOnly && c.PatientName == "Document Patient");
        Assert.Equal(2, Server.Server.GetCaseDocuments(k.Id).Count);
        Assert.False(p.Exists);
    }

    [Fact]
    public void The_stored_queue_loads_each_folder_once_drops_vanished_ones_and_takes_folders_handed_over_early()
    {
        Login(DemoData.WOUND);
        var a = PackageWriter.Create().WithForm("Queue A").WithImages(1);
        var b = PackageWriter.Create().WithForm("Queue B").WithImages(1);
        // Only the name is made up; no folder is created, as if it had been removed while the app
        // was closed.
        var vanished = Path.Combine(DataFolder, KeyGenerator.GetUniqueKey(15)) + "/";
        // Three entries for one usable package: a, a missing folder, and a again. Loading must
        // reduce them to a alone.
        PlayerPrefs.SetString(PrefKeys.QueueList, RecordJson.Serialize(new UploadManager.QueListJson { data = [a.Path, vanished, a.Path] }));
        PlayerPrefs.SetInt(PrefKeys.UploadPaused, 1);
        // Handed over before any manager exists: it must not be lost.
        UploadManager.Enqueue(b.Path);
        LoadManager();
        // Stored packages come first and those handed over early follow, so b goes behind a
        // although Enqueue ran before the manager existed.
        Assert.Equal([a.Path, b.Path], Manager.que.Select(d => d.path));
        // The cleaned list is written back too, so the duplicate and the missing folder do not
        // return at the next start.
        Assert.Equal([a.Path, b.Path], StoredQueue());
        Assert.Equal("2", Manager.ui!.counterText!.text);
        // A package that is already queued is ignored, or its pictures would be sent twice.
        Manager.AddToQue(a.Path);
        Assert.Equal(2, Manager.que.Count);

        Manager.ui.OnUploadStart();
        Assert.True(Host.RunUntil(() => !a.Exists, 60));
        // The stored list shrinks after each finished package, not only at the end, so a stop
        // between the two would leave just b to send.
        Assert.Equal([b.Path], StoredQueue());
        Assert.True(RunUntilEmpty());
        Assert.Equal(1, CaseOf("Queue A").ImageCount);
        Assert.Equal(1, CaseOf("Queue B").ImageCount);
    }

    [Fact]
    public void Teledermatology_resumes_by_itself_and_an_offline_start_does_not_pause_the_wound_queue_for_good()
    {
        Login(DemoData.WOUND);
        // The user left the wound queue running; an offline start paused it.
        PlayerPrefs.SetInt(PrefKeys.UploadPaused, 0);
        // Stored apart from the user's own choice: the queue loads paused, but OnServerReachable
        // can lift this pause without a press of the start button.
        UploadManager.StoreOfflinePause();
        LoadManager();
        Assert.True(Manager.isPaused);
        Assert.True(Manager.ui!.startUploadBtn!.gameObject.activeSelf);
        UploadManager.OnServerReachable();
        Assert.False(Manager.isPaused);
        // The default is 1, so a missing setting would fail; the running state must really be
        // stored.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.UploadPaused, 1));

        // A user pause in the teledermatology project ends by itself after the interval.
        Restart(teledermatology: true);
        Manager.ui!.OnUploadPause();
        Assert.True(Manager.isPaused);
        // Two seconds beyond the interval leave room for the frame in which the countdown ends.
        Assert.True(Host.RunUntil(() => !Manager.isPaused, UploadManager.START_RETRY_INTERVAL + 2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_panel_shows_the_counter_and_opens_and_closes_as_the_project_says(bool teledermatology)
    {
        // Paused from the start, so no upload changes the counter or the buttons while the test
        // sets them directly.
        PlayerPrefs.SetInt(PrefKeys.UploadPaused, 1);
        LoadManager(teledermatology);
        var ui = Manager.ui!;
        Assert.False(ui.panel!.activeSelf);
        // The counter is set by hand; the panel reacts to the number alone and no packages are
        // needed.
        ui.SetCounter(0);
        Assert.True(ui.infoText!.gameObject.activeSelf);
        Assert.False(ui.counterBox!.activeSelf);
        Assert.False(ui.underUploadingText!.gameObject.activeSelf);

        ui.SetCounter(3);
        Assert.Equal("3", ui.counterText!.text);
        Assert.False(ui.infoText.gameObject.activeSelf);
        Assert.True(ui.counterBox.activeSelf && ui.underUploadingText.gameObject.activeSelf);
        // Teledermatology opens the panel for waiting packages; a panel its user closed stays closed while the
        // queue drains, and opens again for a new package.
        Assert.Equal(teledermatology, ui.panel.activeSelf);
        // In teledermatology only a rising count opens the panel. Going from 0 to 3 opened it;
        // after this closing, 3 to 2 leaves it closed and 2 to 3 opens it again. In the wound
        // project it stays closed throughout.
        ui.OnHidePanel();
        ui.SetCounter(2);
        Assert.False(ui.panel.activeSelf);
        ui.SetCounter(3);
        Assert.Equal(teledermatology, ui.panel.activeSelf);

        // In the wound project starting and pausing close the panel; a pause shows the start control and the pause icon.
        ui.OnShowPanel();
        ui.OnUploadStart();
        Assert.Equal(teledermatology, ui.panel.activeSelf);
        Assert.True(ui.pauseUploadBtn!.gameObject.activeSelf && ui.playIcon!.activeSelf);
        // Opened again because starting has just closed it in the wound project; otherwise the
        // next check could not tell whether pausing closes it.
        ui.OnShowPanel();
        ui.OnUploadPause();
        Assert.Equal(teledermatology, ui.panel.activeSelf);
        Assert.True(ui.startUploadBtn!.gameObject.activeSelf && ui.pauseIcon!.activeSelf);
        Assert.False(ui.pauseUploadBtn.gameObject.activeSelf || ui.playIcon.activeSelf);
    }

    [Fact]
    public void A_project_change_replaces_the_manager_which_starts_again_from_the_stored_queue()
    {
        Login(DemoData.WOUND);
        // The pause keeps the wound queue from sending the package, so it is still waiting when
        // the project changes.
        PlayerPrefs.SetInt(PrefKeys.UploadPaused, 1);
        LoadManager();
        var wound = Manager;
        var p = PackageWriter.Create().WithForm("Project Change").WithImages(1);
        Manager.AddToQue(p.Path);
        Assert.True(wound.isPaused);

        LoadManager(teledermatology: true);
        Assert.NotSame(wound, Manager);
        // The variable still holds the C# object; the engine's conversion to bool gives false once
        // that object is destroyed.
        Assert.False(wound);
        // The old scene goes over several frames, so its unloading is waited for instead of
        // checked at once.
        Assert.True(Host.RunUntil(() => !SceneManager.IsLoaded(UploadQueueScreen.WOUND_SCENE), 5));
        // The teledermatology queue starts by itself, from the stored list.
        Assert.True(RunUntilEmpty());
        Assert.Equal(1, CaseOf("Project Change").ImageCount);
    }

    [Fact]
    public void Only_package_folders_of_the_data_folder_are_read_or_cleared()
    {
        Login(DemoData.WOUND);
        LoadManager();
        // Lies in the system's temporary folder; its file shows whether anything reached beyond
        // the data folder.
        var outside = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kutivex-outside-" + KeyGenerator.GetUniqueKey(8))).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        // Both folder names have the right form, but the inner one is a level too deep: a package
        // must sit directly in the data folder.
        var nested = Directory.CreateDirectory(Path.Combine(DataFolder, KeyGenerator.GetUniqueKey(15), KeyGenerator.GetUniqueKey(15))).FullName;
        File.WriteAllText(Path.Combine(nested, "keep.txt"), "x");
        // Name and place are those of a real package, so only a look at the link itself can tell
        // that it leads outside.
        var link = Path.Combine(DataFolder, KeyGenerator.GetUniqueKey(15));
        Directory.CreateSymbolicLink(link, outside);
        try
        {
            // One path for each way to be wrong: the data folder with and without slash, a folder
            // elsewhere, one too deep, a link, a name of the wrong length and an empty path.
            foreach (var path in new[] { DataFolder + "/", DataFolder, outside + "/", nested + "/", link + "/", Path.Combine(DataFolder, "short") + "/", "" })
            {
                var item = new DirToUpload(path, Manager);
                Assert.False(item.IsValid, path);
                // Delete has to refuse by itself, since a caller might use it without asking
                // IsValid first.
                Assert.False(item.Delete(), path);
            }
            FileHelpers.ClearDirectory(DataFolder);
            FileHelpers.ClearDirectory(outside);
            // Read as text this path is the data folder, but followed through the link it is the
            // parent of the outside folder. Neither may be cleared.
            FileHelpers.ClearDirectory(link + "/..");
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            Assert.True(File.Exists(Path.Combine(nested, "keep.txt")));
            // The settings file sits directly in the data folder, so its survival shows that the
            // folder as a whole was not cleared.
            Assert.True(File.Exists(Path.Combine(DataFolder, "prefs.json")));
            // Clearing a link inside the data folder removes the link, never what it points to.
            FileHelpers.ClearDirectory(link);
            Assert.False(Directory.Exists(link));
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        }
        finally
        {
            // This folder is not below the data folder, so the test removes it itself, even after
            // a failed check.
            Directory.Delete(outside, true);
        }
    }
}
