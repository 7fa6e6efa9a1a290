/*
 * Checks ProcessState as a stored format: the JSON it produces, the encrypted and plain texts its
 * constructor reads, its file in an examination folder and the masked form for the log. The static
 * Clock is pinned to a fixed time before each test, so dates can be compared exactly; one test
 * puts a moving clock in its place. Full round trips are compared through ToString, which covers
 * the written fields at once. TestHost supplies the data folder and the credential store behind
 * these calls.
 */
using System.Numerics;
using App.API;
using App.Main.Process;
using App.Main.ScanBlankGroup;
using TestSupport;

namespace App.Tests.ProcessRecord;

[Collection(PlatformStateCollection.Name)]
public sealed class ProcessStateTests : IDisposable
{
    private readonly TestHost _env = new(credentials: new MemoryCredentialStore());
    private static readonly DateTime Fixed = new(2024, 3, 7, 9, 5, 0);

    /// <summary>
    /// xUnit builds a new instance for each test, so a clock replaced in one test is pinned again
    /// before the next test here starts.
    /// </summary>
    public ProcessStateTests() => ProcessState.Clock = () => Fixed;

    public void Dispose() => _env.Dispose();

    [Fact]
    public void New_record_has_the_25_keys_in_order_with_their_starting_values()
    {
        var json = new ProcessState().ToString();
        // The whole text is compared, so a renamed, added or moved key fails. The unset ids
        // differ: patientId and selected_HCIid start at -1, selected_examination_id at 0.
        Assert.Equal(
            "{\"createDate\":\"2024-03-07T09:05:00\",\"lastModDate\":\"2024-03-07T09:05:00\",\"photoSessionEndDateTime\":\"\"," +
            "\"sessionEndDateTime\":\"\",\"folder\":\"\",\"scan3DFormat\":2,\"referencePointPosition\":{\"x\":0,\"y\":0,\"z\":0}," +
            "\"referencePhoto\":\"\",\"processKey\":\"\",\"shootedScanBlanks\":[],\"documents\":0,\"patientId\":-1,\"patientUID\":\"\"," +
            "\"patientName\":\"\",\"patientIsMale\":false,\"practice\":false,\"documentPhotoSession\":false," +
            "\"teledermatologyFreePhoto\":false,\"additionalPhotoSession\":false,\"additionalQuestionsSession\":false," +
            "\"additionalDocumentSession\":false,\"additionalRequestFormID\":\"\",\"examination_type\":\"\",\"selected_HCIid\":-1," +
            "\"selected_examination_id\":0}",
            json);
    }

    [Fact]
    public void Every_field_survives_the_encrypted_round_trip()
    {
        // The values are chosen away from the starting ones, for example patientId -2 and not -1,
        // so a field lost on the way back changes the text. The name tests accents and escaped
        // quotes, and 1e-7 tests a number in exponent form. A key that ToString left out would not
        // show here; the test of the 25 keys catches that.
        var p = new ProcessState
        {
            createDate = "2023-01-02T03:04:05",
            lastModDate = "2023-01-02T03:04:06",
            photoSessionEndDateTime = "2023-01-02T03:05:00",
            sessionEndDateTime = "2023-01-02T03:06:00",
            folder = "abcdefghij12345",
            scan3DFormat = ScanBlankGroupFormat.CYLINDER,
            referencePointPosition = new Vector3(0.1f, -2.5f, 1e-7f),
            referencePhoto = "/data/abcdefghij12345/images/0.jpg",
            processKey = "k3y",
            shootedScanBlanks = new() { "Blank_3", "Blank_1" },
            documents = 2,
            patientId = -2,
            patientUID = "uid-1",
            patientName = "Kovács Éva \"Évi\"",
            patientIsMale = true,
            practice = true,
            documentPhotoSession = true,
            teledermatologyFreePhoto = true,
            additionalPhotoSession = true,
            additionalQuestionsSession = true,
            additionalDocumentSession = true,
            additionalRequestFormID = "812",
            examination_type = "melanoma_screening",
            selected_HCIid = 17,
            selected_examination_id = 44,
        };
        var encrypted = p.ToEncrypted();
        Assert.NotNull(encrypted);
        Assert.DoesNotContain("Kovács", encrypted);
        var back = new ProcessState(encrypted!);
        Assert.Equal(p.ToString(), back.ToString());
        Assert.False(back.Unreadable);
    }

    [Fact]
    public void Missing_create_date_is_read_as_the_time_of_reading_and_missing_keys_keep_new_values()
    {
        var p = new ProcessState("{\"referencePhoto\":\"x.jpg\",\"unknown\":5}");
        Assert.Equal("2024-03-07T09:05:00", p.createDate);
        // A new record takes lastModDate from the clock, but one read without that key leaves it
        // empty. Only createDate is filled in with the time of reading.
        Assert.Equal("", p.lastModDate);
        Assert.Equal("x.jpg", p.referencePhoto);
        Assert.Equal(-1, p.patientId);
        Assert.Equal(ScanBlankGroupFormat.NONE, p.scan3DFormat);
    }

    /// <summary>
    /// The cases cover plain words, valid JSON that is not an object, an object cut short and no
    /// text at all. The constructor must not throw for them but set Unreadable, by which callers
    /// tell damage from a record that is merely new.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("{\"referencePhoto\":")]
    [InlineData("")]
    public void Text_that_neither_decrypts_nor_parses_reads_like_an_empty_backup(string stored)
    {
        var p = new ProcessState(stored);
        Assert.True(p.Unreadable);
        Assert.Equal("", p.referencePhoto);
        Assert.Equal("", p.folder);
    }

    [Fact]
    public void Session_end_times_photo_end_keeps_the_first_session_end_keeps_the_last()
    {
        var now = Fixed;
        // The lambda captures the variable and not its value, so assigning now further down moves
        // the clock without replacing it.
        ProcessState.Clock = () => now;
        var p = new ProcessState();
        p.SetPhotoSessionEndDateTime();
        p.SetSessionEndDateTime();
        now = Fixed.AddMinutes(1);
        p.SetPhotoSessionEndDateTime();
        p.SetSessionEndDateTime();
        // Both setters run at 09:05 and again at 09:06: the photo end keeps 09:05, while the
        // session end moves on to 09:06.
        Assert.Equal("2024-03-07T09:05:00", p.photoSessionEndDateTime);
        Assert.Equal("2024-03-07T09:06:00", p.sessionEndDateTime);
    }

    [Fact]
    public void Json_path_is_the_same_for_a_folder_name_and_its_full_path()
    {
        var full = Path.Combine(_env.DataFolder, "abc");
        Directory.CreateDirectory(full);
        var expected = Path.Combine(_env.DataFolder, "abc", "process.json");
        Assert.Equal(expected, ProcessState.GetJsonPath("abc"));
        Assert.Equal(expected, ProcessState.GetJsonPath(full));
        // A trailing separator is the delicate form, as Path.GetFileName returns an empty name for
        // such a path.
        Assert.Equal(expected, ProcessState.GetJsonPath(full + Path.DirectorySeparatorChar));
    }

    [Fact]
    public void File_round_trip_and_missing_file()
    {
        // Null means that there is no file. A damaged file gives a record with Unreadable set
        // instead, so callers must handle the two separately.
        Assert.Null(ProcessState.LoadFromFile("nosuchfolder123"));
        var p = new ProcessState { folder = "abcdefghij12345", patientName = "Nagy Béla" };
        var dir = Directory.CreateDirectory(Path.Combine(_env.DataFolder, p.folder)).FullName;
        // A process that has already ended supplies an id for the leftover's name which belongs to
        // no running writer.
        using var dead = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        dead.WaitForExit();
        var leftover = Path.Combine(dir, $".process.json.{dead.Id}.{Guid.NewGuid():N}.tmp"); // of a killed earlier write
        File.WriteAllText(leftover, "half");
        Assert.True(p.SaveToFile());
        // After the save process.json is the only file: the dead writer's leftover has been
        // removed, and the save has left no temporary file of its own.
        Assert.Equal([ProcessState.GetJsonPath(p.folder)], Directory.GetFiles(dir));
        var text = File.ReadAllText(ProcessState.GetJsonPath(p.folder));
        Assert.DoesNotContain("Nagy", text);
        var back = ProcessState.LoadFromFile(p.folder)!;
        Assert.Equal(p.ToString(), back.ToString());
        back.DeleteProcessStateFile();
        Assert.False(File.Exists(ProcessState.GetJsonPath(p.folder)));
        back.DeleteProcessStateFile(); // missing file: nothing happens
    }

    [Fact]
    public void Log_form_masks_the_key_and_the_patient_name()
    {
        var p = new ProcessState { processKey = "SECRETKEYTEXT", patientName = "Szabó Anna", patientUID = "u1" };
        var line = p.ToLogString();
        Assert.DoesNotContain("SECRETKEYTEXT", line);
        Assert.DoesNotContain("Szabó", line);
        // Masking goes by field; patientUID stays readable in the log.
        Assert.Contains("\"patientUID\":\"u1\"", line);
    }

    [Fact]
    public void Non_finite_reference_point_is_stored_as_zero_instead_of_failing_the_save()
    {
        // JSON has no literal for NaN or infinity. Each component is replaced on its own, so (NaN,
        // 1, infinity) comes back as (0, 1, 0) and the valid 1 is kept.
        var p = new ProcessState { referencePointPosition = new Vector3(float.NaN, 1, float.PositiveInfinity) };
        var back = new ProcessState(p.ToString());
        Assert.Equal(new Vector3(0, 1, 0), back.referencePointPosition);
    }

    [Fact]
    public void Text_encrypted_with_another_master_key_is_unreadable()
    {
        // The content is a valid record and the ciphertext is intact; only the key differs from
        // the master key, so that alone makes it unreadable.
        var other = AES256CBCKey.GenerateNewKey().Encrypt("{\"referencePhoto\":\"a.jpg\"}", null, "")!;
        Assert.True(new ProcessState(other).Unreadable);
    }
}
