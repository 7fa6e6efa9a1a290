/*
 * Checks how the server reads multipart forms: an upload must stream straight into its incoming
 * file, and a form that cannot be read must be answered with a 400. The framework's temp folder is
 * redirected before the tests start, so a part buffered there would show up as an entry. A
 * hand-written request body stops halfway through its file, and the test inspects both folders
 * during that pause before it lets the rest go. The tests share one server through the collection
 * fixture and expect its incoming folder to be empty once a request is answered.
 */
using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using ReferenceServer.Data;

namespace Server.Tests;

internal static class FrameworkTemp
{
    /// <summary>
    /// The framework buffers large form parts into this folder (normally the system temp folder); pointed at an
    /// empty folder of our own before anything starts, so the tests can see that nothing lands there.
    /// </summary>
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "kx-aspnet-temp-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A module initializer runs before other code of this assembly is used, so the variable is set
    /// before the shared server can start and read it.
    /// </summary>
    [ModuleInitializer]
    internal static void Redirect()
    {
        // The folder has to exist even if nothing is written to it, because enumerating a missing
        // directory throws instead of giving an empty result.
        Directory.CreateDirectory(Folder);
        Environment.SetEnvironmentVariable("ASPNETCORE_TEMP", Folder);
    }
}

[Collection(ServerCollection.NAME)]
public sealed class FormReadingTests(ServerFixture fixture)
{
    private TestClient Client => fixture.Client;
    private string Incoming => Path.Combine(fixture.Server.DataFolder, "files", "incoming");
    private IEnumerable<string> IncomingFiles => Directory.Exists(Incoming) ? Directory.EnumerateFiles(Incoming) : [];

    /// <summary>A multipart body written by hand, which stops halfway through the file until it is let go on.</summary>
    private sealed class PausingMultipart(IReadOnlyList<(string name, string value)> fields, byte[] file, bool fileFirst) : HttpContent
    {
        public const string BOUNDARY = "kx-test-boundary";
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not run the waiting test inline
        /// on the thread that is sending the body.
        /// </summary>
        public TaskCompletionSource HalfSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource GoOn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            async Task Text(string s) => await stream.WriteAsync(Encoding.UTF8.GetBytes(s));
            async Task Fields()
            {
                foreach (var (name, value) in fields)
                    await Text($"--{BOUNDARY}\r\nContent-Disposition: form-data; name=\"{name}\"\r\n\r\n{value}\r\n");
            }
            // The small fields go out either before or after the file; with the file first, the
            // server must store bytes before it has seen the key id or the device.
            if (!fileFirst) await Fields();
            await Text($"--{BOUNDARY}\r\nContent-Disposition: form-data; name=\"payload\"; filename=\"abcdefghijklmnop.txt\"\r\nContent-Type: application/octet-stream\r\n\r\n");
            var half = file.Length / 2;
            await stream.WriteAsync(file.AsMemory(0, half));
            // Without the flush, part of the first half could sit in a client buffer while the
            // test waits for it to arrive.
            await stream.FlushAsync();
            HalfSent.SetResult();
            await GoOn.Task;
            await stream.WriteAsync(file.AsMemory(half));
            // This line break belongs to the boundary that follows, not to the file's content.
            await Text("\r\n");
            if (fileFirst) await Fields();
            await Text($"--{BOUNDARY}--\r\n");
        }

        protected override bool TryComputeLength(out long length)
        {
            // With no known length the request goes out without a Content-Length, so the body can
            // be sent while it is still being produced.
            length = 0;
            return false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_upload_is_read_once_straight_into_its_incoming_file_whatever_the_order_of_its_parts(bool fileFirst)
    {
        var started = await Client.StartCase(DemoData.WOUND, new JsonObject { ["mode"] = "DEV" });
        var picture = new byte[3 * 1024 * 1024];
        new Random(7).NextBytes(picture);
        (picture[0], picture[1], picture[^2], picture[^1]) = ((byte)0xFF, (byte)0xD8, (byte)0xFF, (byte)0xD9);
        var cipher = started.Key.Encrypt(picture);
        var content = new PausingMultipart(
            [("deviceID", started.Device), ("key_id", started.KeyId.ToString(CultureInfo.InvariantCulture)), ("iv", started.Key.IVText), ("form_id", started.FormId), ("last_photo", "1")],
            cipher, fileFirst);
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + PausingMultipart.BOUNDARY);

        // Not awaited here: the request cannot finish until GoOn is set further down.
        var sending = Client.Http.PostAsync("uploadImageEnc", content);
        await content.HalfSent.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // While the rest has not been sent, the first half is already in the incoming file, and nowhere else.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        long arrived = 0;
        while (DateTime.UtcNow < deadline)
        {
            // Polls the size on disk and tolerates 512 KiB still in transit: for a cipher of about
            // 3 MiB, half is 1.5 MiB, so about 1 MiB must have arrived.
            arrived = IncomingFiles.Sum(f => new FileInfo(f).Length);
            if (arrived >= cipher.Length / 2 - 512 * 1024) break;
            await Task.Delay(50);
        }
        Assert.True(arrived >= cipher.Length / 2 - 512 * 1024, $"only {arrived} bytes of {cipher.Length / 2} sent reached the incoming folder");
        Assert.Empty(Directory.EnumerateFileSystemEntries(FrameworkTemp.Folder));

        content.GoOn.SetResult();
        using var response = await sending;
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("SAVED", (string?)body["response"]);
        // Comparing with the plain picture shows that both halves were joined in order and decrypt
        // correctly.
        Assert.Equal(picture, Assert.Single(fixture.Server.GetCaseImages(started.Id)));
        Assert.Empty(IncomingFiles);
        Assert.Empty(Directory.EnumerateFileSystemEntries(FrameworkTemp.Folder));
    }

    /// <summary>
    /// In order: a part whose disposition is not form-data, a content type without a boundary, a
    /// body that ends without its closing boundary, and a file part sent to a page that takes none.
    /// </summary>
    public static TheoryData<string, string, string> BrokenForms => new()
    {
        // path, content type, body
        { "uploadImageEnc", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: attachment; name=\"x\"\r\n\r\nv\r\n--b--\r\n" },
        { "uploadImageEnc", "multipart/form-data", "--b\r\nContent-Disposition: form-data; name=\"x\"\r\n\r\nv\r\n--b--\r\n" },
        { "uploadImageEnc", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"x\"\r\n\r\nno end" },
        // The assessor pages take no files: a file part is refused, never buffered.
        { "assessor/login", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"password\"; filename=\"p.bin\"\r\n\r\nxxxx\r\n--b--\r\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenForms))]
    public async Task A_form_that_cannot_be_read_is_a_400_with_the_reason(string path, string contentType, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation so that the header reaches the server exactly as the row spells
        // it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await Client.Http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("BAD_FORM", (string?)answer["error"]);
        Assert.False(string.IsNullOrWhiteSpace((string?)answer["message"]));
        // The truncated and refused forms must not leave a partial file behind either.
        Assert.Empty(IncomingFiles);
    }
}
