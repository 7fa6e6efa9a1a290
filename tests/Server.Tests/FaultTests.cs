/*
 * Arms faults in the reference server through its _faults endpoint and checks what a client then
 * meets: an error status, a dropped connection, an unreadable or headerless answer, or a late one.
 * A test posts a fault that names a path and a kind, asserts that it was accepted, and then calls
 * that path. Armed faults are state of the shared server, so they are cleared after each test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using ReferenceServer.Data;
using ReferenceServer.Hosting;

namespace Server.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another, so a fault armed here does not hit a call
/// of another test in it.
/// </summary>
[Collection(ServerCollection.NAME)]
public sealed class FaultTests(ServerFixture fixture) : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test, also a failed one, which may leave faults unspent.
    /// </summary>
    public void Dispose() => fixture.Server.ClearFaults();

    private TestClient Client => fixture.Client;

    /// <summary>
    /// Sends the server's real token unless another is given. Callers must assert the returned
    /// status, or a refused fault would go unnoticed.
    /// </summary>
    private async Task<HttpStatusCode> Inject(object fault, string? token = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, "_faults") { Content = JsonContent.Create(fault) };
        message.Headers.Add(FaultInjector.TOKEN_HEADER, token ?? fixture.Server.FaultToken);
        using var response = await Client.Http.SendAsync(message);
        return response.StatusCode;
    }

    private async Task<HttpResponseMessage> GetUser(string device, CancellationToken ct = default)
    {
        var s = Client.Seal("/user/get", new JsonObject { ["device_id"] = device });
        return await Client.Http.SendAsync(s.Request, ct);
    }

    [Fact]
    public async Task Faults_need_the_token()
    {
        // The wrong token comes with a valid fault and the unknown kind with the right token, so
        // each refusal has a single cause.
        Assert.Equal(HttpStatusCode.Forbidden, await Inject(new { path = "v2/user/get", kind = "drop" }, token: "wrong"));
        Assert.Equal(HttpStatusCode.BadRequest, await Inject(new { path = "v2/user/get", kind = "melt" }));
    }

    [Fact]
    public async Task Status_fault_fails_exactly_the_next_n_calls_of_its_path()
    {
        var device = await Client.LoginNewDevice(DemoData.WOUND_BASIC);
        Assert.Equal(HttpStatusCode.OK, await Inject(new { path = "v2/model/infer", count = 2, kind = "status", status = 503 }));
        // A call to another path must neither fail nor use up one of the two faults.
        Assert.Equal(HttpStatusCode.OK, (await GetUser(device)).StatusCode);
        for (var i = 0; i < 2; i++)
        {
            // Sealed anew each time, since a request message can be sent only once.
            var s = Client.Seal("/model/infer", new JsonObject { ["device_id"] = device });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Client.Http.SendAsync(s.Request)).StatusCode);
        }
        var again = Client.Seal("/model/infer", new JsonObject { ["device_id"] = device });
        Assert.Equal(HttpStatusCode.OK, (await Client.Http.SendAsync(again.Request)).StatusCode);
    }

    [Fact]
    public async Task Drop_closes_the_connection_without_an_answer()
    {
        Assert.Equal(HttpStatusCode.OK, await Inject(new { path = "uploadKey", kind = "drop" }));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Client.PostForm("uploadKey", [new("deviceID", "x")]));
    }

    [Fact]
    public async Task Garbage_and_missing_header_answers_do_not_open()
    {
        var device = await Client.LoginNewDevice(DemoData.WOUND_BASIC);
        Assert.Equal(HttpStatusCode.OK, await Inject(new { path = "v2/user/get", kind = "garbage" }));
        var s = Client.Seal("/user/get", new JsonObject { ["device_id"] = device });
        using (var garbage = await Client.Http.SendAsync(s.Request))
        {
            Assert.Equal(HttpStatusCode.OK, garbage.StatusCode);
            // The status is still 200, so only opening the sealed answer reveals the fault.
            Assert.ThrowsAny<Exception>(() => TestClient.Open(garbage, s));
        }
        Assert.Equal(HttpStatusCode.OK, await Inject(new { path = "v2/user/get", kind = "noheader" }));
        using var bare = await GetUser(device);
        Assert.Equal(HttpStatusCode.OK, bare.StatusCode);
        Assert.False(bare.Headers.Contains("X-Kutivex-Data"));
    }

    [Fact]
    public async Task Hang_delays_the_answer_or_holds_it_until_the_caller_gives_up()
    {
        var device = await Client.LoginNewDevice(DemoData.WOUND_BASIC);
        // Above zero, seconds is a delay; the 0 used below means no end, not no delay.
        Assert.Equal(HttpStatusCode.OK, await Inject(new { path = "v2/user/get", kind = "hang", seconds = 0.2 }));
        using (var late = await GetUser(device)) Assert.Equal(HttpStatusCode.OK, late.StatusCode);

        Assert.Equal(HttpStatusCode.OK, await Inject(new { path = "v2/user/get", kind = "hang", seconds = 0 }));
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => GetUser(device, giveUp.Token));
        // With no count a fault serves one call, so the abandoned one has used it up and this is
        // answered.
        using var next = await GetUser(device);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }
}
