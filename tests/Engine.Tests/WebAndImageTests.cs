/*
 * Runs the engine's web requests and image codec against a real HTTP responder on a loopback
 * socket. Each test gets its own headless host and TinyHttpServer, and disposes the server before
 * the host. A test starts a request, then has the host run frames until a condition holds or a
 * limit in seconds passes, and only then asserts on the result. The responder picks its answer by
 * path, so a path such as "/hang" or "/missing" selects the failure under test.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Devices.Imaging;
using Engine.Hosting;
using Engine.Platform;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests;

/// <summary>A minimal HTTP/1.1 responder on loopback: "/ok", "/missing", "/hang", "/echo" (body length), "/image".</summary>
internal sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of different tests don't collide; Url
    /// reads the chosen port back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by the accept loop and walked by Dispose on another thread, so both take a lock on
    /// the list.
    /// </summary>
    private readonly List<TcpClient> _clients = new();
    /// <summary>
    /// Sent unchanged for "/image"; a test must set it before it sends the request.
    /// </summary>
    public byte[] Image = Array.Empty<byte>();

    public TinyHttpServer()
    {
        // The listener must be started before Url is used, because the real port is known only
        // from then on.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop ends on Dispose.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            lock (_clients) _clients.Add(client);
            // Each connection gets a task of its own, so one held by "/hang" does not keep the
            // others waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>
    /// Answers one request per connection: reads the head, then the body, then writes the reply and
    /// closes.
    /// </summary>
    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reading one byte at a time stops exactly at the blank line, so no body byte is
            // swallowed with the head. The length check bounds a head that never ends.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 65536)
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            var lines = head.ToString().Split("\r\n");
            // The request line "GET /ok HTTP/1.1" splits at its spaces, and element 1 is "/ok".
            var path = lines[0].Split(' ')[1];
            // Without a Content-Length header this yields 0, and the body loop below is skipped.
            var length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => long.Parse(l.Split(':')[1].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();
            var body = new MemoryStream();
            var buf = new byte[65536];
            while (body.Length < length)
            {
                // The read is capped at what is still due: with a length of 70000 and 65536 bytes
                // read, it asks for at most 4464.
                var n = await stream.ReadAsync(buf.AsMemory(0, (int)Math.Min(buf.Length, length - body.Length)), _stop.Token);
                if (n == 0) break;
                body.Write(buf, 0, n);
            }
            // The request is read in full but gets no answer; the delay ends only when Dispose
            // cancels the token.
            if (path == "/hang") { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            // "/echo" reports the body's byte count and whether the file name occurred in it, for
            // example "3000300:True".
            var (status, payload, type) = path switch
            {
                "/ok" or "/bigheader" => ("200 OK", Encoding.UTF8.GetBytes("héllo"), "text/plain; charset=utf-8"),
                "/echo" => ("200 OK", Encoding.UTF8.GetBytes(body.Length + ":" + Encoding.UTF8.GetString(body.ToArray()).Contains("filename=\"photo.bin\"")), "text/plain"),
                "/image" => ("200 OK", Image, "image/jpeg"),
                _ => ("404 Not Found", Encoding.UTF8.GetBytes("nope"), "text/plain"),
            };
            // The length counts encoded bytes, not characters: "héllo" has 5 characters but 6
            // bytes in UTF-8.
            var header = $"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nContent-Length: {payload.Length}\r\nX-Kutivex-Data: {(path == "/bigheader" ? new string('a', 200_000) : "abc")}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
        }
        catch (Exception) { /* connections end when the test ends */ }
        finally { client.Dispose(); }
    }

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop and the waiting reads see the stop before
        // their sockets are closed.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}

[Collection("Engine")]
public sealed class WebAndImageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TinyHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Runs a request as a coroutine and records where completion was raised and whether the
    /// coroutine resumed.
    /// </summary>
    private sealed class Fetcher : MonoBehaviour
    {
        public WebRequest? Request;
        /// <summary>
        /// No managed thread has the id -1, so the thread check also fails if the completed event
        /// is not raised.
        /// </summary>
        public int CompletedOnThread = -1;
        public bool ResumedInTask;

        public IEnumerator Fetch(WebRequest r)
        {
            Request = r;
            var op = r.SendWebRequest();
            op.completed += _ => CompletedOnThread = Environment.CurrentManagedThreadId;
            yield return op;
            ResumedInTask = true;
        }
    }

    [Fact]
    public void AnswerArrivesOnTheFrameLoopWithHeadersAndBody()
    {
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.StartCoroutine(f.Fetch(WebRequest.Get(_server.Url("/ok"))));
        Assert.True(_host.RunUntil(() => f.ResumedInTask, 20));
        var r = f.Request!;
        // Frames run on the test's own thread, so equal ids show that completion was not raised on
        // a worker thread.
        Assert.Equal(Environment.CurrentManagedThreadId, f.CompletedOnThread);
        Assert.Equal(WebRequest.Result.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("héllo", r.downloadHandler.text);
        // The server sends "X-Kutivex-Data"; the lower-case lookup checks that header names are
        // matched without regard to case.
        Assert.Equal("abc", r.GetResponseHeader("x-kutivex-data"));
        Assert.False(r.isNetworkError || r.isHttpError);
    }

    [Fact]
    public void AnswerHeaderLargerThanTheUsualLimitArrivesWhole()
    {
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.StartCoroutine(f.Fetch(WebRequest.Get(_server.Url("/bigheader"))));
        Assert.True(_host.RunUntil(() => f.ResumedInTask, 20));
        Assert.Equal(WebRequest.Result.Success, f.Request!.result);
        Assert.Equal(200_000, f.Request.GetResponseHeader("X-Kutivex-Data")!.Length);
    }

    [Fact]
    public void ErrorsAreReportedAsProtocolOrNetworkErrors()
    {
        var missing = WebRequest.Get(_server.Url("/missing"));
        var hang = WebRequest.Get(_server.Url("/hang"));
        // The server never answers "/hang", so this limit has to end the request, as the "Request
        // timeout" check below expects.
        hang.timeout = 1;
        var refused = WebRequest.Get("http://127.0.0.1:1/none");
        // A malformed address has to fail through the operation like the others, not by an
        // exception from SendWebRequest.
        var bad = WebRequest.Get("not a url");
        var ops = new[] { missing, hang, refused, bad }.Select(r => r.SendWebRequest()).ToArray();
        // No frame has run since sending, so the hanging request must still be open here.
        Assert.False(hang.isDone);
        Assert.True(_host.RunUntil(() => ops.All(o => o.isDone), 30));
        Assert.True(missing.isHttpError);
        Assert.Equal(404, missing.responseCode);
        // An HTTP error still carries its body, unlike the three network errors below.
        Assert.Equal("nope", missing.downloadHandler.text);
        foreach (var r in new[] { hang, refused, bad })
        {
            Assert.True(r.isNetworkError, r.url);
            Assert.Equal(WebRequest.Result.ConnectionError, r.result);
            Assert.False(string.IsNullOrEmpty(r.error));
        }
        Assert.Equal("Request timeout", hang.error);
    }

    [Fact]
    public void FormFilesAreStreamedAndProgressReachesOne()
    {
        var file = Path.Combine(_host.DataFolder, "photo.bin");
        File.WriteAllBytes(file, new byte[3_000_000]);
        var form = new WebForm();
        form.AddField("id", "42");
        form.AddFile("image", file);
        var r = WebRequest.Post(_server.Url("/echo"), form);
        var op = r.SendWebRequest();
        Assert.True(_host.RunUntil(() => op.isDone, 30));
        Assert.Equal(WebRequest.Result.Success, r.result);
        var parts = r.downloadHandler.text.Split(':');
        // The form's field and part headers add to the file's 3,000,000 bytes, so the received
        // body must be larger than the file.
        Assert.True(long.Parse(parts[0], CultureInfo.InvariantCulture) > 3_000_000);
        Assert.Equal("True", parts[1]);
        Assert.Equal(1f, r.uploadProgress);
    }

    [Fact]
    public void JpegRoundTripThroughOpenCvAndDownloadedTexture()
    {
        // Registered before the first encode, so that the texture calls below can find a codec.
        Plugins.Register<IImageCodec>(new OpenCvImageCodec());
        var tex = new Texture2D(64, 48);
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 64; x++)
                tex.SetPixel(x, y, x < 32 ? new Color32(220, 30, 30) : new Color32(20, 40, 200)); // red left, blue right
        var jpeg = tex.EncodeToJPG(95);
        // FF D8 is the marker that starts a JPEG stream.
        Assert.Equal(0xFF, jpeg[0]);
        Assert.Equal(0xD8, jpeg[1]);

        _server.Image = jpeg;
        var r = WebRequestTexture.GetTexture(_server.Url("/image"));
        var op = r.SendWebRequest();
        Assert.True(_host.RunUntil(() => op.isDone, 20));
        var back = WebRequestTexture.GetContent(r)!;
        Assert.Equal((64, 48), (back.width, back.height));
        // Both samples lie well away from the colour edge at x = 32, where lossy compression can
        // blend red and blue. The limits below leave room for the same loss.
        var left = back.GetPixel(8, 24);
        var right = back.GetPixel(56, 24);
        Assert.True(left.r > 180 && left.b < 70, $"left {left}");   // channel order survives BGR conversion
        Assert.True(right.b > 160 && right.r < 60, $"right {right}");
        // JPEG stores no alpha, so decoding has to fill in full opacity.
        Assert.Equal(255, left.a);

        var small = back.Scaled(32);
        Assert.Equal((32, 24), (small.width, small.height));
        // Undecodable bytes must give false, not an exception.
        Assert.False(new Texture2D(1, 1).LoadImage(Encoding.UTF8.GetBytes("not an image")));
    }
}

[Collection("Engine")]
public sealed class WebRequestFailureTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TinyHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void AFormThatCannotBeBuiltStillCompletesAsANetworkError()
    {
        var form = new WebForm();
        // The bad type makes building the form fail, and that failure must still reach the
        // operation as a completed network error.
        form.AddBinaryData("image", new byte[10], "photo.bin", mime: "not a mime type");
        var r = WebRequest.Post(_server.Url("/echo"), form);
        var op = r.SendWebRequest();
        Assert.True(_host.RunUntil(() => op.isDone, 10));
        Assert.True(r.isNetworkError);
        Assert.False(string.IsNullOrEmpty(r.error));
        // The worker posts the completion just before it signs off, so the count drops right after isDone.
        Assert.True(_host.RunUntil(() => _host.Runtime.PendingIo == 0, 5), "the failed request stayed pending");
    }

    [Fact]
    public void BodyTextReadWhileRunningDoesNotHideTheAnswer()
    {
        var r = WebRequest.Get(_server.Url("/ok"));
        var op = r.SendWebRequest();
        // Reading early must give empty text without fixing it: a handler that kept this first
        // value would fail the last assertion.
        Assert.Equal("", r.downloadHandler.text);
        Assert.True(_host.RunUntil(() => op.isDone, 20));
        Assert.Equal("héllo", r.downloadHandler.text);
    }

    [Fact]
    public void FilesOpenedForAFormThatFailsAreClosed()
    {
        var photo = Path.Combine(_host.DataFolder, "photo.bin");
        File.WriteAllBytes(photo, new byte[1000]);
        var form = new WebForm();
        form.AddFile("image", photo);
        // This file is never created. The readable photo is added first, so a stream on it may
        // already be open when this one fails.
        form.AddFile("second", Path.Combine(_host.DataFolder, "gone.bin"));
        var r = WebRequest.Post(_server.Url("/echo"), form);
        var op = r.SendWebRequest();
        Assert.True(_host.RunUntil(() => op.isDone, 10));
        Assert.True(r.isNetworkError);
        // An exclusive open fails while a stream of the failed request still holds the photo.
        using var exclusive = new FileStream(photo, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }
}
