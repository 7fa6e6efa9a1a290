/*
 * Puts the upload queue and the resend dialog into chosen states by writing examination data to
 * disk and handing it to the running app. UploadFixture supplies the shared parts: a login that
 * waits for the upload manager, a step that registers a server fault, and a writer for encrypted
 * packages. The queue fixtures log in, register faults where they need them, enqueue packages and
 * then poll UploadManager until the state appears. Faults have to be in place before packages are
 * queued, or photographs could go out ahead of them. The resend fixture writes an unencrypted
 * stored examination instead, and the timing fixture builds its own large package and measures the
 * frames while it is sent.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using App.API;
using App.Main;
using App.Scenes;
using Engine;
using Engine.Platform;
using ReferenceServer;
using ReferenceServer.Data;

namespace Desktop.Fixtures;

/// <summary>
/// Upload queue states against the built-in demo server: packages written the way the photo and form screens write
/// them (real JPEG photographs encrypted with the examination's key), and server faults injected through the
/// server's own fault interface with a token this run chose.
/// </summary>
public abstract class UploadFixture(string name, string shows, string email) : DemoServerFixture(name, shows)
{
    /// <summary>
    /// ConfigureServer gives this value to the server and Fault sends it as a header, so both must
    /// be called on the same instance.
    /// </summary>
    private readonly string _faultToken = KeyGenerator.GetUniqueKey(32);

    public override void ConfigureServer(ServerOptions options) => options.FaultToken = _faultToken;

    protected IEnumerable<FixtureStep> LoggedInWithManager(FixtureDriver app)
    {
        foreach (var step in LogIn(app, email)) yield return step;
        yield return Status("LOGGEDIN");
        // The pattern is false while there is no manager, so callers can enqueue right after this
        // step.
        yield return new("the upload manager", () => UploadManager.Instance is { loggedIn: true });
    }

    /// <summary>The next <paramref name="count"/> calls of <paramref name="path"/> fail as <paramref name="kind"/> says.</summary>
    protected FixtureStep Fault(string path, string kind, int count = 1, double seconds = 0, int status = 503)
    {
        // Captured by the lambda and kept between polls: the first poll sends the request and
        // later ones look at the same task. A local inside the lambda would post a new fault every
        // frame.
        Task<HttpResponseMessage>? sent = null;
        return new("the server fault " + kind + " on " + path, () =>
        {
            if (sent == null)
            {
                // The address is plain concatenation, so ApiUrl must end with a slash; it is read
                // when the step first runs, not when the step is built.
                var request = new HttpRequestMessage(HttpMethod.Post, BuildSettings.Current.ApiUrl + "_faults")
                {
                    Content = JsonContent.Create(new { path, kind, count, seconds, status }),
                };
                request.Headers.Add("X-Fault-Token", _faultToken);
                sent = Http.SendAsync(request);
            }
            // Testing IsCompleted first keeps Result from blocking the frame. A request that
            // failed outright throws here, which SceneDirector reports as the failure; an error
            // status leaves the step waiting until its timeout.
            return sent.IsCompleted && sent.Result.IsSuccessStatusCode;
        });
    }

    private static readonly HttpClient Http = new();

    /// <summary>Writes an examination package: key, form and <paramref name="photos"/> photographs.</summary>
    protected static string WritePackage(string patient, int photos, int side = 1600)
    {
        // The random name keeps packages apart. Creating the images folder creates its parent as
        // well, and this has to come first because the files below are written into them.
        var folder = Path.Combine(Platform.PersistentDataPath, KeyGenerator.GetUniqueKey(15));
        Directory.CreateDirectory(Path.Combine(folder, DirToUpload.IMAGES_DIR));
        // One key serves the whole package: the form and the photographs are encrypted with it.
        var key = AES256CBCKey.GetNew(Path.Combine(folder, DirToUpload.IV_FILENAME));
        key.SaveForUpload(Path.Combine(folder, DirToUpload.KEY_FILENAME));
        var form = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["mode"] = "DEV", ["patient_name"] = patient, ["examination_type"] = "dermatology", ["sent_to_place_id"] = 1001,
            ["places_examinations_id"] = 1, ["patients_description"] = "Demo examination",
        });
        File.WriteAllText(Path.Combine(folder, DirToUpload.FORM_FILENAME), key.Encrypt(form, null, null) + "\n");
        // The three-digit index leads the file name, so sorting by name gives the order of the
        // photographs: 000, 001, 002, each followed by a random part.
        for (var i = 0; i < photos; i++)
            key.EncryptToFile(Photo(side, i), Path.Combine(folder, DirToUpload.IMAGES_DIR, i.ToString("D3", CultureInfo.InvariantCulture) + KeyGenerator.GetUniqueKey(15) + ".txt"));
        return folder + "/";
    }

    /// <summary>A skin-toned picture with a little noise, as a JPEG.</summary>
    private static byte[] Photo(int side, int seed)
    {
        var tex = new Texture2D(side, side);
        // One random byte per pixel, read row by row; the noise also keeps the JPEG from shrinking
        // as a flat colour would.
        var noise = RandomNumberGenerator.GetBytes(side * side);
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                // Leaves 0 to 23: a noise byte of 250 gives 10, which with seed 2 makes the colour
                // 208, 160, 135. The small seeds used here keep the channels within a byte; a seed
                // above 200 could make red negative and wrap it.
                var n = noise[y * side + x] % 24;
                tex.SetPixel(x, y, new Color32((byte)(200 + n % 30 - seed), (byte)(150 + n), (byte)(125 + n)));
            }
        return tex.EncodeToJPG(90);
    }
}

/// <summary>Three examinations in the teledermatology queue; the first is sending its photographs.</summary>
public sealed class UploadingFixture() : UploadFixture("upload-panel-uploading",
    "teledermatology.plus@demo.kutivex with three examinations queued: the panel open, the first one sending", DemoData.TELEDERMATOLOGY_PLUS)
{
    /// <summary>
    /// The waits in Steps expect a queue of 3, so a change in the number of names has to be made
    /// there too.
    /// </summary>
    private static readonly string[] Patients = ["Kovács Anna", "Nagy Béla", "Szabó Csilla"];

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LoggedInWithManager(app)) yield return step;
        // The server takes its time over the second photograph, so the picture shows the queue mid-way.
        yield return Fault("uploadImageEnc", "hang", count: 1, seconds: 0.001);
        // The short hang before this uses up the first photograph's call, so this one falls on the
        // second. At 120 s it outlasts the 60 s a step may take, so the state below cannot slip by
        // while it is awaited.
        yield return Fault("uploadImageEnc", "hang", count: 1, seconds: 120);
        yield return new("three packages queued", () =>
        {
            foreach (var patient in Patients) UploadManager.Enqueue(WritePackage(patient, 3));
            return true;
        });
        // Three packages left means none has finished; one photograph counted with the upload
        // still running places the first package at its second photograph.
        yield return new("the first package sending", () =>
            UploadManager.Instance is { que.Count: 3 } m && m.que[0].uploadedImageFiles == 1 && m.que[0].isUploading && app.Shows("UploadPanel/Heading"));
    }
}

/// <summary>A wound-project queue paused by a server fault: the failed package behind the others, the start control.</summary>
public sealed class PausedAfterFaultFixture() : UploadFixture("upload-panel-paused-after-fault",
    "wound@demo.kutivex: a server fault paused the queue; the failed examination waits behind the others", DemoData.WOUND)
{
    private static readonly string[] Patients = ["Tóth Dániel", "Horváth Edit", "Varga Ferenc"];

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LoggedInWithManager(app)) yield return step;
        // With a count of 1 only a single photograph call is refused, which is enough to pause the
        // queue.
        yield return Fault("uploadImageEnc", "status", count: 1, status: 503);
        yield return new("three packages queued", () =>
        {
            // A side of 800 has a quarter of the pixels of the default 1600 (640,000 against
            // 2,560,000), so these packages are quicker to write.
            foreach (var patient in Patients) UploadManager.Enqueue(WritePackage(patient, 2, side: 800));
            return true;
        });
        // Pausing must not drop the failed package: all three still have to be in the queue before
        // the panel is opened.
        yield return new("the queue paused by the fault", () => UploadManager.Instance is { isPaused: true, que.Count: 3 });
        yield return new("opening the upload panel", () => app.Click("UploadIndicator"));
        yield return new("the upload panel", () => app.Shows("UploadPanel/StartUploadButton"));
    }
}

/// <summary>The resend dialog over the start screen, with examination data an older version stored.</summary>
public sealed class ResendDialogFixture(string name, string shows, ResendDialogFixture.Stage stage) : UploadFixture(name, shows, DemoData.WOUND)
{
    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LoggedInWithManager(app)) yield return step;
        // Written before the dialog is loaded, so that the data is there when the dialog opens.
        yield return new("stored examination data", () =>
        {
            WriteStoredExamination();
            return true;
        });
        yield return new("opening the resend dialog", () =>
        {
            // Additive loading leaves the start screen loaded beneath the dialog. The step holds
            // at once; the next one waits until the dialog can be used.
            if (!SceneManager.IsLoaded(ResendScene.NAME)) SceneManager.LoadScene(ResendScene.NAME, LoadSceneMode.Additive);
            return true;
        });
        yield return new("the question", () => app.CanUse("ResendDialog/Question/YesButton"));
        if (stage == Stage.Question) yield break;
        yield return new("pressing yes", () => app.Click("ResendDialog/Question/YesButton"));
        yield return new("the patient choice", () => app.CanUse("ResendDialog/PatientPage/SendButton"));
        if (stage == Stage.Patient) yield break;
        yield return new("pressing send", () => app.Click("ResendDialog/PatientPage/SendButton"));
        yield return new("the result", () => app.CanUse("ResendDialog/CloseButton"));
    }

    /// <summary>
    /// Question and Patient each end Steps early; Sent has no check of its own and runs through to
    /// the result.
    /// </summary>
    public enum Stage { Question, Patient, Sent }

    /// <summary>"offline/0" as the older version left it: its form and two pictures as stored strings.</summary>
    private static void WriteStoredExamination()
    {
        var folder = Path.Combine(App.FormLogic.ResendFormLogic.OfflineRoot, "0");
        Directory.CreateDirectory(folder);
        // Plain JSON with the fields nested under form_data, unlike the flat, encrypted form of
        // WritePackage.
        File.WriteAllText(Path.Combine(folder, DirToUpload.FORM_FILENAME),
            """{"form_data":{"mode":"DEV","patient_name":"Stored Examination","examination_type":"wound_baseline"}}""");
        for (var i = 0; i < 2; i++)
        {
            var tex = new Texture2D(400, 300);
            tex.Fill(new Color32(210, 160, (byte)(130 + i * 20)));
            // Disposed at the end of each pass, so the first file is flushed and closed before the
            // second is created.
            using var w = new BinaryWriter(File.Create(Path.Combine(folder, "img" + i + ".txt")), System.Text.Encoding.UTF8);
            // The width of each value is part of the layout: one byte and four 4-byte integers
            // make 17 bytes. Dropping a byte cast would write four bytes instead of one and shift
            // all that follows.
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            // BinaryWriter puts the length in front of the string, so the Base64 text needs no
            // terminator.
            w.Write((byte)6); w.Write(1); w.Write(Convert.ToBase64String(tex.EncodeToJPG(85)));
            w.Write((byte)11);
        }
    }
}

/// <summary>
/// 41 photographs of 3 MiB sent through the queue while the window draws the panel: every frame's length (from one
/// frame to the next, drawing and waiting included) is taken while the package sends, and the longest is logged as
/// "Upload frames: longest N ms over M frames, sent in T s".
/// </summary>
public sealed class UploadFrameTimingFixture() : UploadFixture("upload-frame-timing",
    "teledermatology.plus@demo.kutivex sends 41 photographs of 3 MiB: the longest frame while uploading is logged", DemoData.TELEDERMATOLOGY_PLUS)
{
    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        foreach (var step in LoggedInWithManager(app)) yield return step;
        // Shared by the three steps below: the first sets it when it runs, which is why the later
        // ones can rely on it not being null.
        string? folder = null;
        yield return new("a package of 41 photographs", () =>
        {
            folder = Path.Combine(Platform.PersistentDataPath, KeyGenerator.GetUniqueKey(15));
            Directory.CreateDirectory(Path.Combine(folder, DirToUpload.IMAGES_DIR));
            var key = AES256CBCKey.GetNew(Path.Combine(folder, DirToUpload.IV_FILENAME));
            key.SaveForUpload(Path.Combine(folder, DirToUpload.KEY_FILENAME));
            File.WriteAllText(Path.Combine(folder, DirToUpload.FORM_FILENAME),
                key.Encrypt("{\"mode\":\"DEV\",\"patient_name\":\"Frame Timing\",\"examination_type\":\"dermatology\"}", null, null) + "\n");
            for (var i = 0; i < 41; i++)
            {
                // 3 << 20 is 3,145,728 bytes, so 41 photographs come to 128,974,848. Random bytes
                // hardly compress, which keeps the size as stated.
                var jpeg = RandomNumberGenerator.GetBytes(3 << 20);
                // Sets the JPEG start and end markers around the noise; the content between them
                // is not a decodable picture.
                jpeg[0] = 0xFF; jpeg[1] = 0xD8; jpeg[^2] = 0xFF; jpeg[^1] = 0xD9;
                key.EncryptToFile(jpeg, Path.Combine(folder, DirToUpload.IMAGES_DIR, i.ToString("D3", CultureInfo.InvariantCulture) + KeyGenerator.GetUniqueKey(15) + ".txt"));
            }
            return true;
        })
        { Timeout = TimeSpan.FromMinutes(2) };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Zero matches the clock after its restart, so the first sample runs from queueing to the
        // next poll.
        var last = TimeSpan.Zero;
        var longest = 0.0;
        var frames = 0;
        yield return new("queueing it", () =>
        {
            UploadManager.Enqueue(folder! + "/");
            // Restarted after Enqueue has returned, so the time spent in that call is in neither
            // the frame lengths nor the total.
            clock.Restart();
            return true;
        });
        yield return new("the package sent while the window draws", () =>
        {
            var now = clock.Elapsed;
            // Done is polled once a frame, so the gap between two polls is a whole frame. Polls at
            // 16, 33 and 83 ms give 16, 17 and 50, and the longest is 50.
            longest = Math.Max(longest, (now - last).TotalMilliseconds);
            last = now;
            frames++;
            // The package folder being gone is the sign that it was sent. The test follows the
            // measurement, so the frame that notices it is counted too.
            if (Directory.Exists(folder!)) return false;
            // Invariant formatting keeps the decimal point whatever the system's culture, so the
            // logged line can be parsed.
            App.Helpers.AppLog.Log(FormattableString.Invariant($"Upload frames: longest {longest:0.0} ms over {frames} frames, sent in {now.TotalSeconds:0.00} s"));
            Console.Out.WriteLine(FormattableString.Invariant($"Upload frames: longest {longest:0.0} ms over {frames} frames, sent in {now.TotalSeconds:0.00} s"));
            return true;
        })
        { Timeout = TimeSpan.FromMinutes(3) };
    }
}
