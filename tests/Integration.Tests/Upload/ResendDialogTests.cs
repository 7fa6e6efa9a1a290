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
            var jpeg = PackageWriter.Jpeg(1500);
            WriteStoredString(Path.Combine(folder, $"img{i}.txt"), Convert.ToBase64String(jpeg));
            pictures.Add(jpeg);
        }
        return pictures;
    }

    /// <summary>A string in the .NET binary serialization stream format, as the older version stored its pictures.</summary>
    private static void WriteStoredString(string path, string text)
    {
        using var w = new BinaryWriter(File.Create(path), System.Text.Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0); // header: root id, header id, version 1.0
        w.Write((byte)6); w.Write(1); w.Write(text);                      // the string object, length-prefixed
        w.Write((byte)11);                                                  // end of the message
    }

    private ResendFormLogic OpenDialog()
    {
        var dialog = ResendScene.BuildDialog();
        Host.RunFrames(5);
        return dialog;
    }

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
        PlayerPrefs.SetString(PrefKeys.Form, FormJson("Another stored form"));

        var d = OpenDialog();
        d.Yes();
        Assert.True(d.m_PacientPage!.activeSelf, "stored examinations ask for their patient first");
        d.StartUpload();
        Assert.False(d.m_CloseButton!.activeSelf);
        Assert.True(Host.RunUntil(() => Ended(d), 60), "the dialog never reached its result page " + string.Join("\n", Host.Exceptions.Select(e => e.error.Message)));

        Assert.True(d.m_CallbackSucces!.activeSelf, d.m_CallbackStatus!.text);
        var k = CaseOf("Resend First");
        Assert.Equal(pictures.Select(Convert.ToHexString).Order(), Server.Server.GetCaseImages(k.Id).Select(Convert.ToHexString).Order());
        Assert.False(Directory.Exists(first));
        Assert.True(Directory.Exists(second), "another stored examination was deleted");
        Assert.True(PlayerPrefs.HasKey(PrefKeys.Form), "a stored form that was not sent was deleted");
        Assert.Equal("3/3", d.m_UploadProgressText!.text);
    }

    [Fact]
    public void Without_the_offline_folder_the_stored_form_goes_with_the_files_from_from_id_on()
    {
        Login(DemoData.WOUND);
        var folder = Path.Combine(DataFolder, "olddata");
        var pictures = WritePictures(folder, 5);
        PlayerPrefs.SetString(PrefKeys.DataDir, folder);
        PlayerPrefs.SetInt(PrefKeys.FromId, 2);
        PlayerPrefs.SetString(PrefKeys.Form, FormJson("Resend Stored Form"));

        var d = OpenDialog();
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
        API.UploadInactivitySeconds = 60;
        Server.AddFault("uploadKey", "hang");

        var d = OpenDialog();
        d.timeLimit = 2;
        d.Yes();
        d.StartUpload();
        Assert.True(Host.RunUntil(() => Ended(d), 30), "the dialog had no way out");
        Assert.True(d.m_CallbackError!.activeSelf);
        Assert.Equal(LocalizationManager.Get("RESEND_TIMED_OUT", ""), d.m_CallbackStatus!.text);
        Assert.Equal(3, Directory.GetFiles(first).Length);
    }
}
