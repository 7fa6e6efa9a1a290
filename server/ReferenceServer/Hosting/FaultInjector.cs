/*
 * Makes chosen requests fail or stall on purpose, so that a client's error handling can be tried.
 * Faults enter the list through Add, called directly or by a POST to the _faults path that Control
 * handles. Middleware looks up each other request by its path, uses up one count of the first
 * match and acts on its kind; without a match the request goes on untouched. The lock guards the
 * list and the counts, since requests run in parallel. SlowStream does the throttling for the
 * "slow" kind.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using ReferenceServer.Crypto;

namespace ReferenceServer.Hosting;

/// <summary>A fault to apply to the next calls of one path.</summary>
public sealed class FaultSpec
{
    /// <summary>Path without the leading "/", e.g. "v2/user/get" or "uploadImageEnc".</summary>
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("count")] public int Count { get; set; } = 1;
    /// <summary>"status", "hang", "drop", "garbage", "noheader", "slow" (the request body read at 512 KiB a second) or
    /// "bare" (a plain-JSON success answer of the older interface without its "data").</summary>
    [JsonPropertyName("kind")] public string Kind { get; set; } = "status";
    [JsonPropertyName("status")] public int Status { get; set; } = 500;
    /// <summary>How long "hang" waits before answering normally; 0 or less waits until the caller gives up.</summary>
    [JsonPropertyName("seconds")] public double Seconds { get; set; }
}

/// <summary>Test-only fault injection: reachable on loopback with the fault token only.</summary>
public sealed class FaultInjector
{
    /// <summary>
    /// A kind added here also needs a case in Middleware: its switch has no default, so the request
    /// would end there without reaching the handler.
    /// </summary>
    public static readonly string[] Kinds = ["status", "hang", "drop", "garbage", "noheader", "slow", "bare"];
    public const string TOKEN_HEADER = "X-Fault-Token";
    private readonly List<FaultSpec> _faults = [];
    private readonly Lock _lock = new();

    /// <summary>
    /// Both stored and requested paths pass through here, so "/v2/user/get?x=1" and "v2/user/get"
    /// match.
    /// </summary>
    public static string Normalise(string path) => path.Split('?')[0].Trim('/');

    /// <summary>
    /// Keeps the caller's object itself: its Path is rewritten here and its Count goes down as
    /// requests use it, so pass a new FaultSpec each time.
    /// </summary>
    public void Add(FaultSpec fault)
    {
        if (!Kinds.Contains(fault.Kind)) throw new ArgumentException("unknown fault kind: " + fault.Kind);
        if (fault.Count <= 0) throw new ArgumentException("count must be positive");
        fault.Path = Normalise(fault.Path);
        lock (_lock) _faults.Add(fault);
    }

    public void Clear() { lock (_lock) _faults.Clear(); }

    private FaultSpec? Take(string path)
    {
        path = Normalise(path);
        lock (_lock)
        {
            var f = _faults.FirstOrDefault(x => string.Equals(x.Path, path, StringComparison.OrdinalIgnoreCase));
            if (f is null) return null;
            // The caller gets a copy because the stored fault goes on changing under the lock.
            // With Count 2, the first call leaves 1 and the second removes the fault; a later
            // fault for the same path then takes over.
            var taken = new FaultSpec { Path = f.Path, Count = 1, Kind = f.Kind, Status = f.Status, Seconds = f.Seconds };
            if (--f.Count <= 0) _faults.Remove(f);
            return taken;
        }
    }

    public async Task Middleware(HttpContext http, Func<Task> next, ServerContext ctx, CancellationToken stopping)
    {
        var path = http.Request.Path.Value ?? "";
        // Checked before Take, so no injected fault can block the way to clear the faults.
        if (Normalise(path) == "_faults")
        {
            await Control(http, ctx);
            return;
        }
        var fault = Take(path);
        if (fault is null) { await next(); return; }
        ctx.Log($"fault {fault.Kind} on {fault.Path}");
        switch (fault.Kind)
        {
            case "status":
                http.Response.StatusCode = fault.Status;
                await Answers.Write(http.Response, Answers.Fail("INJECTED_FAULT", "injected fault", fault.Status));
                return;
            case "hang":
                // Waits for the caller to give up or the server to stop, whichever is first; both
                // end in an abort without the handler having run. Without the stopping token, an
                // endless hang would hold up the server's shutdown until its time limit.
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping))
                {
                    try { await Task.Delay(fault.Seconds > 0 ? TimeSpan.FromSeconds(fault.Seconds) : Timeout.InfiniteTimeSpan, both.Token); }
                    catch (OperationCanceledException) { http.Abort(); return; }
                }
                await next();
                return;
            case "drop":
                http.Abort();
                return;
            case "garbage":
                http.Response.StatusCode = 200;
                // The status says success, but the header and the body are random bytes, so the
                // failure shows only when the client tries to decode the answer.
                http.Response.Headers[Envelope.DATA_HEADER] = Envelope.UrlFriendlyEncode(Convert.ToBase64String(RandomNumberGenerator.GetBytes(45)));
                await http.Response.Body.WriteAsync(RandomNumberGenerator.GetBytes(64), CancellationToken.None);
                return;
            case "bare":
                http.Response.StatusCode = 200;
                http.Response.ContentType = "application/json";
                await http.Response.WriteAsync("{\"status\":\"SUCCESS\",\"response\":\"SUCCESS\"}", CancellationToken.None);
                return;
            case "slow":
                // A slow link: the upload keeps moving, but takes longer than any whole-request limit.
                http.Request.Body = new SlowStream(http.Request.Body, 512 * 1024);
                await next();
                return;
            case "noheader":
                // Registered before the handler runs but called just as the headers are about to
                // go out, so it removes the header the handler has set by then.
                http.Response.OnStarting(() => { http.Response.Headers.Remove(Envelope.DATA_HEADER); return Task.CompletedTask; });
                await next();
                return;
        }
    }

    private async Task Control(HttpContext http, ServerContext ctx)
    {
        var remote = http.Connection.RemoteIpAddress;
        // Callers from other machines get 404, as if the path did not exist; only local ones learn
        // by a 403 that the token is wrong.
        if (remote is null || !IPAddress.IsLoopback(remote)) { http.Response.StatusCode = 404; return; }
        if (!ServerKeys.SecretEquals(http.Request.Headers[TOKEN_HEADER].ToString(), ctx.Keys.FaultToken)) { http.Response.StatusCode = 403; return; }
        if (HttpMethods.IsDelete(http.Request.Method)) { Clear(); await Answers.Write(http.Response, Answers.Ok()); return; }
        if (!HttpMethods.IsPost(http.Request.Method)) { http.Response.StatusCode = 405; return; }
        try
        {
            // The JSON literal null deserialises to null and an empty body throws JsonException;
            // both end as a 400 below, as does a fault that Add refuses.
            var fault = await JsonSerializer.DeserializeAsync<FaultSpec>(http.Request.Body) ?? throw new ArgumentException("empty fault");
            Add(fault);
            await Answers.Write(http.Response, Answers.Ok());
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            http.Response.StatusCode = 400;
            await Answers.Write(http.Response, Answers.Fail("BAD_FAULT", e.Message));
        }
    }
}

/// <summary>Reads the inner stream at no more than the given bytes per second.</summary>
internal sealed class SlowStream(Stream inner, int bytesPerSecond) : Stream
{
    private readonly long _started = Environment.TickCount64;
    private long _read;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        // The time by which the bytes read so far are allowed, in milliseconds: at 524288 bytes a
        // second, 262144 bytes are due 500 ms after construction. Counting from the start makes
        // this an average, so time lost elsewhere shortens later waits.
        var due = _started + _read * 1000 / bytesPerSecond;
        var wait = due - Environment.TickCount64;
        if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), ct);
        // Reads at most a tenth of a second's worth, so data trickles instead of arriving in
        // bursts. The rate must be at least 10, or the slice is empty and the resulting 0 looks
        // like the end of the body.
        var n = await inner.ReadAsync(buffer[..Math.Min(buffer.Length, bytesPerSecond / 10)], ct);
        _read += n;
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    /// <summary>
    /// Blocks on the asynchronous read so that synchronous callers are held to the same pace.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
