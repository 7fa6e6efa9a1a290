/*
 * Builds package folders on disk for the upload tests. Create makes the folder and its examination
 * key; the With and Without methods then add or remove single parts and return the same writer, so
 * calls can be chained. Whether the parts make a complete package is not checked, which lets tests
 * build damaged ones. Pictures are also kept unencrypted in memory, to be compared with what the
 * server decrypted. Folders go under Platform.PersistentDataPath, so the data folder must be set
 * up before Create is called.
 */
using System.Security.Cryptography;
using System.Text;
using App.API;
using App.API.RequestObjects;
using App.API.ResponseObjects;
using App.Main.Process;
using Engine.Platform;

namespace Integration.Tests.Upload;

/// <summary>
/// Writes upload package folders the way the photo, form, document and answer screens write them: an examination
/// key with its IV, the key wrapped for the server, the form and every file encrypted with the key, the patient and
/// the answers encrypted with the device's master key.
/// </summary>
public sealed class PackageWriter
{
    public string Folder { get; }
    /// <summary>
    /// The queue lists packages with the trailing slash, so tests compare against this form. The
    /// property hides System.IO.Path inside the class, hence the full names below.
    /// </summary>
    public string Path => Folder + "/";
    public AES256CBCKey Key { get; }
    /// <summary>
    /// Holds the unencrypted pictures; entry i belongs to the encrypted file at ImagePaths[i].
    /// </summary>
    public List<byte[]> Images { get; } = new();
    public List<string> ImagePaths { get; } = new();

    private PackageWriter(string folder, AES256CBCKey key) { Folder = folder; Key = key; }

    /// <summary>A new package folder with its key files ("key.iv.txt", "key.pgp").</summary>
    public static PackageWriter Create(bool withKey = true)
    {
        var folder = System.IO.Path.Combine(Platform.PersistentDataPath, KeyGenerator.GetUniqueKey(15));
        Directory.CreateDirectory(folder);
        // The IV path is passed whatever withKey says; withKey false leaves out only the wrapped
        // key file. A test that needs a package without an IV removes it itself.
        var key = AES256CBCKey.GetNew(System.IO.Path.Combine(folder, DirToUpload.IV_FILENAME));
        var writer = new PackageWriter(folder, key);
        if (withKey) Assert.True(key.SaveForUpload(System.IO.Path.Combine(folder, DirToUpload.KEY_FILENAME)));
        return writer;
    }

    public static JsonFormValues DefaultForm(string patient) => new()
    {
        ["mode"] = "DEV", ["patient_name"] = patient, ["patient_UID"] = "", ["examination_type"] = "dermatology",
        ["sent_to_place_id"] = 1001, ["places_examinations_id"] = 1, ["patients_description"] = "Itching since two weeks",
    };

    public PackageWriter WithForm(string patient = "Queue Patient")
    {
        // Encrypted with the examination key, unlike patient and answers. A second call replaces
        // the form.
        var cipher = Key.Encrypt(System.Text.Json.JsonSerializer.Serialize(DefaultForm(patient)), null, null);
        File.WriteAllText(System.IO.Path.Combine(Folder, DirToUpload.FORM_FILENAME), cipher + "\n");
        return this;
    }

    /// <summary>A small JPEG-shaped picture (start and end markers around random bytes), different each call.</summary>
    public static byte[] Jpeg(int size = 2048)
    {
        // Size must be at least 4, two bytes for each marker; with 2 or 3 the markers overwrite
        // each other, and below that an index fails.
        var b = RandomNumberGenerator.GetBytes(size);
        b[0] = 0xFF; b[1] = 0xD8; b[^2] = 0xFF; b[^1] = 0xD9;
        return b;
    }

    public PackageWriter WithImages(int count, int size = 2048, bool referenceFirst = true)
    {
        // Created even for a count of 0, which leaves an empty picture folder.
        var dir = Directory.CreateDirectory(System.IO.Path.Combine(Folder, DirToUpload.IMAGES_DIR)).FullName;
        // Three digits keep name order equal to list order for up to 1000 pictures, 000 to 999;
        // 1000 would sort before 101.
        for (var i = 0; i < count; i++)
        {
            var jpeg = Jpeg(size);
            // Names sort in the order the photographs were taken, as the photo screen names them.
            var path = System.IO.Path.Combine(dir, $"{i:D3}" + KeyGenerator.GetUniqueKey(15) + ".txt");
            Assert.True(Key.EncryptToFile(jpeg, path));
            Images.Add(jpeg);
            ImagePaths.Add(path);
        }
        if (referenceFirst && count > 0) WithProcess(ImagePaths[0]);
        return this;
    }

    public PackageWriter WithProcess(string referencePhoto)
    {
        // Folder has no trailing slash, so GetFileName gives the bare folder name; with Path it
        // would give an empty text.
        var p = new ProcessState { folder = System.IO.Path.GetFileName(Folder), referencePhoto = referencePhoto };
        File.WriteAllText(System.IO.Path.Combine(Folder, ProcessState.PROCESS_FILENAME), p.ToString());
        return this;
    }

    public PackageWriter WithDocument(string type = "Zárójelentés", int patientId = -2, string uid = "")
    {
        var dir = Directory.CreateDirectory(System.IO.Path.Combine(Folder, DirToUpload.DOCUMENTS_DIR)).FullName;
        var doc = new System.Text.Json.Nodes.JsonObject
        {
            ["type"] = type, ["date"] = "2026-12-20", ["patient_id"] = patientId, ["patient_UID"] = uid, ["document"] = Convert.ToBase64String(Jpeg(1024)),
        };
        // The file name is random, so each further call adds a document instead of replacing one.
        // The Base64 picture sits inside the JSON, and the whole text is encrypted.
        Assert.True(Key.EncryptToFile(doc.ToJsonString(), System.IO.Path.Combine(dir, KeyGenerator.GetUniqueKey(17) + ".txt")));
        return this;
    }

    /// <summary>A patient known only on this device: "patuid.txt", and "patient.txt" for a document-only session.</summary>
    public PackageWriter WithOfflinePatient(string name, string uid, bool uploadable = true)
    {
        File.WriteAllText(System.IO.Path.Combine(Folder, DirToUpload.PATIENT_UID_FILENAME), uid);
        if (uploadable)
        {
            var json = RecordJson.Serialize(new Patient { id = -2, name = name, UID = uid });
            File.WriteAllText(System.IO.Path.Combine(Folder, DirToUpload.PATIENT_FILENAME), AES256CBCKey.GetMasterKey().Encrypt(json, null, null));
        }
        // The device's own list gets the patient even when uploadable is false, so a package can
        // name an offline patient without carrying the record to send.
        Assert.True(PatientList.AddOfflinePatient(new Patient { id = -2, name = name, UID = uid }));
        return this;
    }

    public PackageWriter WithAnswers(params (int id, string text)[] answers)
    {
        var record = new AdditionalQuestionsAnswer { answers = answers.Select(a => new AdditionalQuestionAnswer { id = a.id, answer_text = a.text }).ToArray() };
        // One file holds the answers, so a second call would replace the first; pass them
        // together.
        File.WriteAllText(System.IO.Path.Combine(Folder, DirToUpload.ANSWERS_FILENAME), AES256CBCKey.GetMasterKey().Encrypt(RecordJson.Serialize(record), null, null));
        return this;
    }

    public PackageWriter WithText(string name, string text)
    {
        // Written as it stands, without encryption, which also makes it the way to plant
        // unreadable content.
        File.WriteAllText(System.IO.Path.Combine(Folder, name), text);
        return this;
    }

    public PackageWriter Without(string name)
    {
        // A missing file is no error here, and folders cannot be removed this way.
        File.Delete(System.IO.Path.Combine(Folder, name));
        return this;
    }

    public bool Has(string name) => File.Exists(System.IO.Path.Combine(Folder, name));
    /// <summary>
    /// A missing folder counts as 0, and files in deeper folders are not counted.
    /// </summary>
    public int Count(string sub) => Directory.Exists(System.IO.Path.Combine(Folder, sub)) ? Directory.GetFiles(System.IO.Path.Combine(Folder, sub)).Length : 0;
    public bool Exists => Directory.Exists(Folder);

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}

/// <summary>Form values of a test examination.</summary>
public sealed class JsonFormValues : Dictionary<string, object> { }
