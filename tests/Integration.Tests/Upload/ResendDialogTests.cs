/*
 * Drives the dialog that sends stored examinations again and compares what the reference server
 * received with what was written to disk. Each test logs in, lays out its stored data, opens the
 * dialog with OpenDialog and runs frames until Ended holds. The data is either a numbered folder
 * under OfflineRoot or a form in PlayerPrefs with a separate picture folder. Server faults play
 * the refusing or silent server, and a fault with a tiny delay serves as a request counter. Data
 * has to be in place before the dialog is opened, and faults before the request they are meant
 * for.
 */
using System.Text.Json;
using App.API;
using App.FormLogic;
using App.Main;
using App.Scenes;
using Engine.Storage;
using ReferenceServer.Data;

namespace Integration.Tests.Upload;

[Collection(Api.ApiCollection.Name)]
public class ResendDialogTests : UploadTestBase
{
    public ResendDialogTests(ServerFixture server) : base(server) { }

    /// <summary>
    /// System.Text.Json writes only properties by default, so without IncludeFields form values
    /// held in public fields would be missing from the stored text.
    /// </summary>
    private static readonly JsonSerializerOptions FormJsonOptions = new() { IncludeFields = true };

    private static string FormJson(string patient) =>
        JsonSerializer.Serialize(new FormClass { form_data = { ["mode"] = "DEV", ["patient_name"] = patient, ["examination_type"] = "dermatology" } },
            FormJsonOptions);

    /// <summary>Stored pictures as the older format kept them: Base64 texts of JPEG pictures.</summary>
    private static List<byte[]> WritePictures(string folder, int count)
    {
        Directory.CreateDirectory(folder);
        var pictures = new List<byte[]>();
        for (var i = 0; i < count; i++)
        {
            // The bytes are random, so no two pictures match and a comparison of their contents
            // shows exactly which ones were sent.
            var jpeg = PackageWriter.Jpeg(1500);
            // Name order equals index order for up to ten pictures; img10 would sort before img2,
            // and a test that picks pictures by index would then expect the wrong ones.
            WriteStoredString(Path.Combine(folder, $"img{i}.txt"), Convert.ToBase64String(jpeg));
            pictures.Add(jpeg);
        }
        return pictures;
    }

    /// <summary>A stored form with the older format's picture folder, to be sent from picture <paramref name="fromId"/> on; gives the pictures.</summary>
    private List<byte[]> StoreFormWithPictures(string patient, int count, int fromId)
    {
        var folder = Path.Combine(DataFolder, "olddata");
        var pictures = WritePictures(folder, count);
        PlayerPrefs.SetString(PrefKeys.DataDir, folder);
        // Sending starts at this zero-based index and leaves out the last file: 5 pictures from
        // index 2 send indexes 2 and 3, and 4 pictures from index 1 send 1 and 2.
        PlayerPrefs.SetInt(PrefKeys.FromId, fromId);
        PlayerPrefs.SetString(PrefKeys.Form, FormJson(patient));
        return pictures;
    }

    /// <summary>A string in the .NET binary serialization stream format, as the older version stored its pictures.</summary>
    private static void WriteStoredString(string path, string text)
    {
        using var w = new BinaryWriter(File.Create(path), System.Text.Encoding.UTF8);
        // The casts to byte matter: a plain 0 would pick the int overload and write four bytes,
        // shifting all that follows. The header is 1 + 4 × 4 = 17 bytes, little-endian.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0); // header: root id, header id, version 1.0
        // BinaryWriter puts the UTF-8 length before the text in groups of seven bits. A picture of
        // 1500 bytes gives 2000 Base64 characters, so the prefix takes two bytes, D0 0F.
        w.Write((byte)6); w.Write(1); w.Write(text);                      // the string object, length-prefixed
        w.Write((byte)11);                                                  // end of the message
    }

    private ResendFormLogic OpenDialog()
    {
        var dialog = ResendScene.BuildDialog();
        // A few frames let the dialog settle before a test presses its buttons.
        Host.RunFrames(5);
        return dialog;
    }

    /// <summary>
    /// Both parts must show: a result page without a close button would leave the user stuck, so it
    /// does not count as an end. Success and failure both satisfy this, so tests check the outcome
    /// separately.
    /// </summary>
    private bool Ended(ResendFormLogic d) => d.m_CloseButton!.activeSelf && d.m_Callback!.activeSelf;

    [Fact]
    public void A_stored_examination_is_sent_form_first_and_only_it_is_deleted()
    {
        Login(DemoData.WOUND);
        var first = Path.Combine(ResendFormLogic.OfflineRoot, "0");
        var second = Path.Combine(ResendFormLogic.OfflineRoot, "1");
        var pictures = WritePictures(first, 3);
        File.WriteAllText(Path.Combine(first, DirToUpload.FORM_FILENAME), FormJson("Resend First"));
        WritePictures(second, 2);
        File.WriteAllText(Path.Combine(second, DirToUpload.FORM_FILENAME), FormJson("Resend Second"));
        // A second kind of stored data lies beside the folders, so the test can see that sending a
        // folder leaves this form alone.
        PlayerPrefs.SetString(PrefKeys.Form, FormJson("Another stored form"));

        var d = OpenDialog();
        d.Yes();
        Assert.True(d.m_PacientPage!.activeSelf, "stored examinations ask for their patient first");
        d.StartUpload();
        // The close button has to be gone while the upload runs; Ended relies on its return.
        Assert.False(d.m_CloseButton!.activeSelf);
        Assert.True(Host.RunUntil(() => Ended(d), 60), "the dialog never reached its result page " + string.Join("\n", Host.Exceptions.Select(e => e.error.Message)));

        Assert.True(d.m_CallbackSucces!.activeSelf, d.m_CallbackStatus!.text);
        var k = CaseOf("Resend First");
        // Both sides are sorted, so this compares contents and number, not the order of arrival.
        Assert.Equal(pictures.Select(Convert.ToHexString).Order(), Server.Server.GetCaseImages(k.Id).Select(Convert.ToHexString).Order());
        Assert.False(Directory.Exists(first));
        Assert.True(Directory.Exists(second), "another stored examination was deleted");
        Assert.True(PlayerPrefs.HasKey(PrefKeys.Form), "a stored form that was not sent was deleted");
        // The progress text counts pictures only; the form is not part of the three.
        Assert.Equal("3/3", d.m_UploadProgressText!.text);
    }

    [Fact]
    public void Without_the_offline_folder_the_stored_form_goes_with_the_files_from_from_id_on()
    {
        Login(DemoData.WOUND);
        var pictures = StoreFormWithPictures("Resend Stored Form", 5, fromId: 2);

        var d = OpenDialog();
        // With no examination folder there is no patient page to confirm, so Yes alone starts the
        // upload.
        d.Yes();
        Assert.True(Host.RunUntil(() => Ended(d), 60));
        Assert.True(d.m_CallbackSucces!.activeSelf, d.m_CallbackStatus!.text);
        // Indexes 2 and 3: the last listed file is never sent.
        Assert.Equal(new[] { pictures[2], pictures[3] }.Select(Convert.ToHexString).Order(),
            Server.Server.GetCaseImages(CaseOf("Resend Stored Form").Id).Select(Convert.ToHexString).Order());
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Form));
    }

    [Fact]
    public void A_server_that_stops_answering_ends_on_the_failure_page_with_the_close_button_and_keeps_the_data()
    {
        Login(DemoData.WOUND);
        var first = Path.Combine(ResendFormLogic.OfflineRoot, "0");
        WritePictures(first, 2);
        File.WriteAllText(Path.Combine(first, DirToUpload.FORM_FILENAME), FormJson("Resend Hang"));
        // Longer than the 30 seconds this test waits, so the dialog can only end in time through
        // its own limit of 2 seconds set below.
        API.UploadInactivitySeconds = 60;
        Server.AddFault("uploadKey", "hang");

        var d = OpenDialog();
        d.timeLimit = 2;
        d.Yes();
        d.StartUpload();
        Assert.True(Host.RunUntil(() => Ended(d), 30), "the dialog had no way out");
        Assert.True(d.m_CallbackError!.activeSelf);
        Assert.Equal(LocalizationManager.Get("RESEND_TIMED_OUT", ""), d.m_CallbackStatus!.text);
        // Two pictures and the form file: nothing was removed.
        Assert.Equal(3, Directory.GetFiles(first).Length);
    }

    /// <summary>A pass-through fault that counts the requests of one call (it waits a millisecond, then answers normally).</summary>
    private ReferenceServer.Hosting.FaultSpec Counter(string call, int count = 1_000_000)
    {
        // Count goes down by one for each request the fault handles, and the caller keeps the live
        // object. The number of requests is therefore the starting count minus Count, so 999,998
        // left means two requests.
        var fault = new ReferenceServer.Hosting.FaultSpec { Path = call, Kind = "hang", Seconds = 0.001, Count = count };
        Server.Server.AddFault(fault);
        return fault;
    }

    [Fact]
    public void A_retry_after_some_pictures_failed_goes_on_in_the_same_case_and_sends_each_picture_once()
    {
        Login(DemoData.WOUND);
        var first = Path.Combine(ResendFormLogic.OfflineRoot, "0");
        var pictures = WritePictures(first, 3);
        File.WriteAllText(Path.Combine(first, DirToUpload.FORM_FILENAME), FormJson("Resend Retry"));
        // The first picture goes through, the second is refused; after that every request is only counted.
        Counter("uploadImage", count: 1);
        // Faults on the same call are used up in the order they were added. The counter with count
        // 1 takes the first picture, this refusal the second, and the large counter added next
        // takes the rest; another order would refuse another picture.
        Server.AddFault("uploadImage", "status");
        var images = Counter("uploadImage");
        var keys = Counter("uploadKey");
        var forms = Counter("uploadFormV3");

        var d = OpenDialog();
        d.StartUpload();
        Assert.True(Host.RunUntil(() => Ended(d), 60), "the first try never ended");
        Assert.True(d.m_CallbackError!.activeSelf, "the refused picture was reported as sent");
        Assert.True(Directory.Exists(first));

        d.Close();
        // A new dialog takes over, so what was already sent must be known from outside the first
        // dialog object.
        d = OpenDialog();
        d.StartUpload();
        Assert.True(Host.RunUntil(() => Ended(d), 60), "the retry never ended");
        Assert.True(d.m_CallbackSucces!.activeSelf, d.m_CallbackStatus!.text);

        var k = CaseOf("Resend Retry");
        Assert.Equal(pictures.Select(Convert.ToHexString).Order(), Server.Server.GetCaseImages(k.Id).Select(Convert.ToHexString).Order());
        Assert.Equal(2, 1_000_000 - images.Count); // the refused picture and the last one: the first is not sent again
        // The counters cover both tries, so one key request and one form request show that the
        // retry reused the case instead of opening another.
        Assert.Equal(1, 1_000_000 - keys.Count);
        Assert.Equal(1, 1_000_000 - forms.Count);
        Assert.False(Directory.Exists(first));
        Assert.False(Directory.Exists(ResendFormLogic.ProgressFolder(first)), "the finished resend left its progress behind");
    }

    [Fact]
    public void An_abort_between_the_form_and_the_pictures_loses_nothing_and_the_next_resend_completes_it()
    {
        Login(DemoData.WOUND);
        var pictures = StoreFormWithPictures("Resend Abort", 4, fromId: 1);
        // The first picture never gets an answer: the app is stopped while it waits.
        Server.AddFault("uploadImage", "hang");

        var d = OpenDialog();
        d.Yes();
        // Indexes 1 and 2 are due, hence a total of 2. The text 0/2 marks the moment when the form
        // is stored and no picture is confirmed yet, which is where the stop has to fall.
        Assert.True(Host.RunUntil(() => d.m_UploadProgressText!.text == "0/2", 60), "the form was never confirmed");
        Assert.Single(Server.Server.GetCases(), c => c.PatientName == "Resend Abort");
        Restart();
        Server.ClearFaults();

        Assert.True(PlayerPrefs.HasKey(PrefKeys.Form), "the stored form was deleted before its pictures were sent");
        Assert.True(ResendFormLogic.HasStoredData);
        // Set after ClearFaults, which would otherwise remove the counter together with the hang.
        var keys = Counter("uploadKey");
        d = OpenDialog();
        d.Yes();
        Assert.True(Host.RunUntil(() => Ended(d), 60), "the resend after the restart never ended");
        Assert.True(d.m_CallbackSucces!.activeSelf, d.m_CallbackStatus!.text);
        Assert.Equal(new[] { pictures[1], pictures[2] }.Select(Convert.ToHexString).Order(),
            Server.Server.GetCaseImages(CaseOf("Resend Abort").Id).Select(Convert.ToHexString).Order());
        // The count is untouched, so the second run asked for no new key and went on with the
        // first run's case.
        Assert.Equal(1_000_000, keys.Count);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Form));
        // Null stands for the form stored in PlayerPrefs, which has no examination folder to
        // derive a progress folder from.
        Assert.False(Directory.Exists(ResendFormLogic.ProgressFolder(null)));
    }
}
