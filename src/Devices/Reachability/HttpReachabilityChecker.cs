using System.Net.Sockets;
using Engine.Platform;

namespace Devices.Reachability;

/// <summary>
/// Reachability through a periodic HTTP GET of a check page. Certificate checks stay on: a page served with
/// a bad certificate counts as an error, never as verified.
/// </summary>
public sealed class HttpReachabilityChecker : IReachabilityChecker, IDisposable
{
    private readonly HttpClient _http;
    private readonly bool _ownsClient;
    private readonly Action<Action>? _fixedPoster;
    private Action<Action>? _post;
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);
    private readonly object _gate = new();
    private CancellationTokenSource? _loop;
    private string _url = "";
    private string _expected = "";
    private volatile int _status = (int)ReachabilityStatus.PendingVerification;

    public HttpReachabilityChecker(TimeSpan? requestTimeout = null, Action<Action>? post = null)
        : this(new HttpClient { Timeout = requestTimeout ?? TimeSpan.FromSeconds(10) }, ownsClient: true, post) { }

    /// <param name="post">Where status changes go; by default the frame loop of the host that calls <see cref="Start"/>.</param>
    public HttpReachabilityChecker(HttpClient client, bool ownsClient = false, Action<Action>? post = null)
    {
        _http = client;
        _ownsClient = ownsClient;
        _fixedPoster = post;
    }

    public ReachabilityStatus Status => (ReachabilityStatus)_status;

    public event Action<ReachabilityStatus>? StatusChanged;

    public Func<string, string, bool>? CustomVerification { get; set; }

    public void Start(string checkUrl, string expectedText, double periodSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(checkUrl);
        if (!(periodSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(periodSeconds));
        var cts = new CancellationTokenSource();
        var post = _fixedPoster ?? MainThread.Capture();
        lock (_gate)
        {
            _post = post;
            _loop?.Cancel();
            _loop = cts;
            _url = checkUrl;
            _expected = expectedText ?? "";
        }
        _ = RunLoop(TimeSpan.FromSeconds(periodSeconds), cts.Token);
    }

    public void Stop()
    {
        lock (_gate)
        {
            _loop?.Cancel();
            _loop = null;
        }
    }

    public void CheckNow()
    {
        CancellationToken token;
        lock (_gate) token = _loop?.Token ?? CancellationToken.None;
        _ = CheckOnce(token);
    }

    /// <summary>One check, awaited; for callers that are not on a frame loop.</summary>
    public async Task<ReachabilityStatus> CheckOnce(CancellationToken token = default)
    {
        await _oneAtATime.WaitAsync(token).ConfigureAwait(false);
        try
        {
            string url, expected;
            lock (_gate) { url = _url; expected = _expected; }
            if (string.IsNullOrEmpty(url)) return Status;
            // A server that is still starting is not "offline".
            var held = Engine.Web.WebRequest.SendGate;
            if (!held.IsCompleted) await held.WaitAsync(token).ConfigureAwait(false);
            Set(ReachabilityStatus.PendingVerification);
            var result = await Probe(url, expected, token).ConfigureAwait(false);
            if (!token.IsCancellationRequested) Set(result);
            return result;
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    private async Task RunLoop(TimeSpan period, CancellationToken token)
    {
        try
        {
            using var timer = new PeriodicTimer(period);
            do
            {
                await CheckOnce(token).ConfigureAwait(false);
            }
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false));
        }
        catch (OperationCanceledException) { }
    }

    private async Task<ReachabilityStatus> Probe(string url, string expected, CancellationToken token)
    {
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return ReachabilityStatus.Error;
            var text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            var verify = CustomVerification;
            var ok = verify != null ? verify(text, expected) : expected.Length > 0 && text.Contains(expected, StringComparison.Ordinal);
            return ok ? ReachabilityStatus.Verified : ReachabilityStatus.Mismatch;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return ReachabilityStatus.Offline; // request timeout
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException || e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError)
        {
            return ReachabilityStatus.Offline;
        }
        catch (OperationCanceledException)
        {
            return Status;
        }
        catch (Exception)
        {
            // TLS failures, malformed answers and the like: the network works but the page cannot be trusted.
            return ReachabilityStatus.Error;
        }
    }

    private void Set(ReachabilityStatus s)
    {
        // Exchange and post under one lock, so that changes reach the frame loop in the order they happened.
        lock (_gate)
        {
            var old = Interlocked.Exchange(ref _status, (int)s);
            if (old != (int)s) _post?.Invoke(() => StatusChanged?.Invoke(s));
        }
    }

    public void Dispose()
    {
        Stop();
        if (_ownsClient) _http.Dispose();
        _oneAtATime.Dispose();
    }
}
