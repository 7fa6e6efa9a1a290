/*
 * Runs HttpReachabilityChecker against a small HTTP listener on the loopback address and checks
 * the status it reports. xUnit makes a new instance for each test case, so InitializeAsync starts
 * a fresh listener and DisposeAsync stops it. A test sets _page and _statusCode to shape the
 * answer, calls Start with an address and an expected text, and awaits CheckOnce for the result.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Devices.Reachability;
using Engine.Platform;

namespace Integration.Tests.Splash;

public sealed class ReachabilityCheckerTests : IAsyncLifetime, IDisposable
{
    private HttpListener _listener = null!;
    private string _base = "";
    /// <summary>
    /// Written by the test and read by the serving task on another thread, hence volatile, as is
    /// the status code.
    /// </summary>
    private volatile string _page = "";
    private volatile int _statusCode = 200;
    private Task _serve = Task.CompletedTask;

    public Task InitializeAsync()
    {
        var port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener = new HttpListener();
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _serve = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the waiting call throw. Returning here lets the task
                // finish, which DisposeAsync awaits.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                var body = Encoding.UTF8.GetBytes(_page);
                ctx.Response.StatusCode = _statusCode;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _listener.Stop();
        _listener.Close();
        await _serve;
    }

    public void Dispose() => ((IDisposable)_listener).Dispose();

    /// <summary>
    /// Port 0 lets the system choose, and the using releases the port on return. The offline test
    /// relies on that release: nothing listens there any more.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// An empty expected text is a Mismatch, although any page contains it. A 503 is an Error even
    /// when its page holds the expected text.
    /// </summary>
    [Theory]
    [InlineData(200, "-----BEGIN PUBLIC KEY----- abc", "-----BEGIN", ReachabilityStatus.Verified)]
    [InlineData(200, "<html>captive portal</html>", "-----BEGIN", ReachabilityStatus.Mismatch)]
    [InlineData(200, "anything", "", ReachabilityStatus.Mismatch)]
    [InlineData(503, "-----BEGIN", "-----BEGIN", ReachabilityStatus.Error)]
    public async Task A_check_reports_what_the_page_holds(int code, string page, string expected, ReachabilityStatus want)
    {
        _statusCode = code;
        _page = page;
        using var checker = new HttpReachabilityChecker(TimeSpan.FromSeconds(5));
        checker.Start(_base + "check", expected, 3600);
        Assert.Equal(want, await checker.CheckOnce());
    }

    [Fact]
    public async Task A_dead_port_is_offline_and_changes_are_raised_only_where_they_are_posted()
    {
        var posted = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        // Status changes are handed to this queue as actions, and the test thread runs them itself
        // further down.
        using var checker = new HttpReachabilityChecker(TimeSpan.FromSeconds(5), posted.Enqueue);
        var seen = new List<ReachabilityStatus>();
        checker.StatusChanged += seen.Add;
        checker.Start($"http://127.0.0.1:{FreePort()}/", "x", 3600);
        Assert.Equal(ReachabilityStatus.Offline, await checker.CheckOnce());
        Assert.Empty(seen); // nothing is raised on the checker's own threads
        while (posted.TryDequeue(out var run)) run();
        Assert.Equal(ReachabilityStatus.Offline, seen[^1]);
    }

    [Fact]
    public async Task Custom_verification_decides()
    {
        _page = "OK page";
        using var checker = new HttpReachabilityChecker(TimeSpan.FromSeconds(5));
        // The length check is needed because Contains is true for an empty text. Without it the
        // second check would be Verified.
        checker.CustomVerification = (page, expected) => expected.Length > 0 && page.Contains(expected);
        checker.Start(_base, "OK", 3600);
        Assert.Equal(ReachabilityStatus.Verified, await checker.CheckOnce());
        // Starting the same checker again replaces the expected text for the next check.
        checker.Start(_base, "", 3600);
        Assert.Equal(ReachabilityStatus.Mismatch, await checker.CheckOnce());
    }
}
