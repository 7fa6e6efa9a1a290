using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Web;

/// <summary>Form fields, binary parts and files (streamed from disk) of a multipart POST.</summary>
public sealed class WebForm
{
    internal abstract record Part(string Field);
    internal sealed record FieldPart(string Field, string Value) : Part(Field);
    internal sealed record DataPart(string Field, byte[] Data, string FileName, string Mime) : Part(Field);
    internal sealed record FilePart(string Field, string Path, string FileName, string Mime) : Part(Field);

    internal readonly List<Part> Parts = new();

    public void AddField(string field, string value) => Parts.Add(new FieldPart(field, value ?? ""));
    public void AddField(string field, int value) => AddField(field, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string field, byte[] data, string? fileName = null, string mime = "application/octet-stream") =>
        Parts.Add(new DataPart(field, data, fileName ?? field, mime));

    /// <summary>Adds a file part that is read from disk while it is sent, never loaded whole.</summary>
    public void AddFile(string field, string path, string? fileName = null, string mime = "application/octet-stream") =>
        Parts.Add(new FilePart(field, path, fileName ?? System.IO.Path.GetFileName(path), mime));

    /// <summary>Builds the multipart body; <paramref name="total"/> counts the bytes of data and file parts.</summary>
    internal HttpContent Build(Action<long> onSent, out long total)
    {
        var content = new MultipartFormDataContent("----kutivex" + Guid.NewGuid().ToString("N"));
        total = 0;
        try
        {
            AddParts(content, onSent, ref total);
        }
        catch
        {
            // Files already opened for earlier parts must not stay open (and locked) after a failed build.
            content.Dispose();
            throw;
        }
        return content;
    }

    private void AddParts(MultipartFormDataContent content, Action<long> onSent, ref long total)
    {
        foreach (var p in Parts)
        {
            switch (p)
            {
                case FieldPart f:
                    var sc = new StringContent(f.Value, Encoding.UTF8);
                    sc.Headers.ContentType = null;
                    content.Add(sc, Quote(f.Field));
                    break;
                case DataPart d:
                    var bc = new ProgressStreamContent(new MemoryStream(d.Data, writable: false), onSent);
                    bc.Headers.ContentType = MediaTypeHeaderValue.Parse(d.Mime);
                    content.Add(bc, Quote(d.Field), Quote(d.FileName));
                    total += d.Data.Length;
                    break;
                case FilePart fp:
                    var fs = new FileStream(fp.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
                    var fc = new ProgressStreamContent(fs, onSent);
                    content.Add(fc, Quote(fp.Field), Quote(fp.FileName));
                    fc.Headers.ContentType = MediaTypeHeaderValue.Parse(fp.Mime);
                    total += fs.Length;
                    break;
            }
        }
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}

/// <summary>Stream content that reports bytes handed to the network.</summary>
internal sealed class ProgressStreamContent : HttpContent
{
    private readonly Stream _stream;
    private readonly Action<long> _onSent;

    public ProgressStreamContent(Stream stream, Action<long> onSent) { _stream = stream; _onSent = onSent; }

    protected override async Task SerializeToStreamAsync(Stream target, TransportContext? context)
    {
        var buffer = new byte[81920];
        int n;
        while ((n = await _stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            await target.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
            _onSent(n);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        if (_stream.CanSeek) { length = _stream.Length; return true; }
        length = 0;
        return false;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _stream.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>The body of an answer.</summary>
public sealed class DownloadHandler
{
    private string? _text;
    private byte[] _data = Array.Empty<byte>();

    public byte[] data
    {
        get => _data;
        // A text read while the request was running must not hide the answer that came later.
        internal set { _data = value; _text = null; }
    }

    public string text => _text ??= Encoding.UTF8.GetString(_data);
}

/// <summary>Yields until the request is done; completion is delivered on the frame loop.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    public WebRequest webRequest { get; }
    internal WebRequestAsyncOperation(WebRequest r) => webRequest = r;
    internal void Finish() => Complete();
    internal void SetProgress(float p) => progress = p;
}

/// <summary>
/// An HTTP request on the shared client. It returns at once; its result (status, flags, body, headers)
/// is filled in on the frame loop. Certificate checks are always on. A timeout is a network error.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The app reads the result property; its enum type is Result.")]
public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2262", Justification = "4 MB of headers is meant: an answer travels in one header.")]
    private static readonly Lazy<HttpClient> _client = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        // Answers of the encrypted interface travel in one response header; a user with many cases
        // outgrows the 64 KB default.
        MaxResponseHeadersLength = 4096,
    }, disposeHandler: true)
    { Timeout = Timeout.InfiniteTimeSpan });

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private HttpContent? _content;
    private WebForm? _form;
    private long _sent;
    private long _total;
    private CancellationTokenSource? _cts;
    private WebRequestAsyncOperation? _op;
    private long _lastActivity;

    public string url { get; }
    public string method { get; }
    /// <summary>Seconds before the request is given up as a network error (default 30).</summary>
    public int timeout { get; set; } = 30;
    /// <summary>
    /// When above 0, the request is given up only after this many seconds in which no byte moved either way,
    /// instead of after <see cref="timeout"/> for the whole exchange: a large file on a slow link still gets through.
    /// </summary>
    public int inactivityTimeout { get; set; }
    public DownloadHandler downloadHandler { get; } = new();
    public bool isDone { get; private set; }
    public long responseCode { get; private set; }
    public Result result { get; private set; } = Result.InProgress;
    public string? error { get; private set; }
    public bool isNetworkError => result == Result.ConnectionError;
    public bool isHttpError => result == Result.ProtocolError;
    /// <summary>0..1 of the request body handed to the network.</summary>
    public float uploadProgress => _total <= 0 ? (isDone ? 1f : 0f) : Math.Min(1f, (float)Interlocked.Read(ref _sent) / _total);
    public float downloadProgress => isDone ? 1f : 0f;
    public ulong uploadedBytes => (ulong)Interlocked.Read(ref _sent);

    private WebRequest(string url, string method) { this.url = url; this.method = method; }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, WebForm form) => new(url, "POST") { _form = form };

    public static WebRequest Post(string url, string body, string contentType = "application/json")
    {
        var c = new ByteArrayContent(Encoding.UTF8.GetBytes(body ?? ""));
        c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, "POST") { _content = c };
    }

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, "POST") { _content = c };
    }

    public void SetRequestHeader(string name, string value)
    {
        if (_op is not null) throw new InvalidOperationException("The request has been sent.");
        _requestHeaders[name] = value;
    }

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Sends the request; the returned operation completes on the frame loop.</summary>
    /// <summary>
    /// Requests wait for this before they go out (their timeout starts after it): a host whose server is
    /// still starting holds them back instead of letting them fail. It must complete, also when the
    /// server cannot be started.
    /// </summary>
    public static Task SendGate { get; set; } = Task.CompletedTask;

    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_op is not null) throw new InvalidOperationException("A request can be sent once.");
        // The answer reaches the frame loop like every plugin's result; the headless clock waits for it.
        var deliver = Platform.MainThread.ExpectResult();
        _op = new WebRequestAsyncOperation(this);
        _cts = new CancellationTokenSource();
        _ = Task.Run(() => RunAsync(deliver));
        return _op;
    }

    /// <summary>Cancels a request in flight; it completes as a network error.</summary>
    public void Abort()
    {
        _abortRequested = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    private volatile bool _abortRequested;

    private async Task RunAsync(Action<Action> deliver)
    {
        long code = 0;
        byte[] body = Array.Empty<byte>();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Result res;
        string? err = null;
        var cts = _cts!;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("Cannot connect to destination host: the address is not a valid http(s) URL.");
            var gate = SendGate;
            if (!gate.IsCompleted) await gate.WaitAsync(cts.Token).ConfigureAwait(false);
            Touch();
            using var watchdog = inactivityTimeout > 0 ? new Timer(_ => CheckIdle(cts), null, 250, 250) : null;
            if (inactivityTimeout <= 0) cts.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, timeout)));
            using var req = new HttpRequestMessage(new HttpMethod(method), uri);
            if (_form is not null) _content = _form.Build(n => { Interlocked.Add(ref _sent, n); Touch(); }, out _total);
            else if (_content is not null) _total = _content.Headers.ContentLength ?? 0;
            req.Content = _content;
            foreach (var (k, v) in _requestHeaders)
            {
                if (!req.Headers.TryAddWithoutValidation(k, v) && req.Content is not null)
                {
                    req.Content.Headers.Remove(k);
                    req.Content.Headers.TryAddWithoutValidation(k, v);
                }
            }
            using var resp = await _client.Value.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (_content is ByteArrayContent) Interlocked.Exchange(ref _sent, _total);
            code = (long)resp.StatusCode;
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            Touch();
            body = await ReadBodyAsync(resp.Content, cts.Token).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode) res = Result.Success;
            else { res = Result.ProtocolError; err = $"HTTP/1.1 {code} {resp.ReasonPhrase}"; }
        }
        catch (OperationCanceledException)
        {
            res = Result.ConnectionError;
            err = _abortRequested ? "Request aborted" : "Request timeout";
        }
        catch (Exception e)
        {
            // Any failure (a part that cannot be built, a malformed answer) still completes the request.
            res = Result.ConnectionError;
            err = e.Message;
            code = 0;
        }
        finally
        {
            _content?.Dispose();
        }
        deliver(() =>
        {
            responseCode = code;
            downloadHandler.data = body;
            _responseHeaders = headers;
            result = res;
            error = err;
            isDone = true;
            _op!.Finish();
        });
        cts.Dispose();
    }

    private void Touch() => Interlocked.Exchange(ref _lastActivity, Environment.TickCount64);

    private void CheckIdle(CancellationTokenSource cts)
    {
        if (Environment.TickCount64 - Interlocked.Read(ref _lastActivity) < inactivityTimeout * 1000L) return;
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            Touch();
        }
        return buffer.ToArray();
    }

    public void Dispose() => Abort();
}
