using App.API;
using App.API.ResponseObjects;
using ReferenceServer.Data;

namespace Integration.Tests.Api;

/// <summary>A server that fails, hangs or answers nonsense: every call still calls back exactly once, as a failure.</summary>
[Collection(ApiCollection.Name)]
public class FaultTests : ApiTestBase
{
    public FaultTests(ServerFixture server) : base(server)
    {
    }

    // A hang is waited out by the client's own timeout, so only the faulted call gets the shortest one;
    // the calls that set a case up keep the base's, which a loaded machine needs.
    private void Fault(string path, string kind, int status = 0)
    {
        Server.AddFault(path, kind, status: status);
        if (kind == "hang") API.RequestTimeoutSeconds = 1;
    }

    public static TheoryData<string, int, bool> Faults => new()
    {
        // fault kind, status, reported as a network error
        { "status", 500, true },
        { "status", 404, true },
        { "hang", 0, true },
        { "drop", 0, true },
        { "garbage", 0, false },
        { "noheader", 0, false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void User_data(string kind, int status, bool networkError)
    {
        _ = networkError;
        Login(DemoData.WOUND);
        Fault("v2/user/get", kind, status);
        var (ok, answer, isNetwork) = Call<(bool, Response<GetUserResponseData>?, bool)>(cb => APIv2.GetUserData((s, r, n) => cb((s, r, n))));
        Assert.False(ok);
        Assert.Null(answer);
        // Also an answer that cannot be read: for the offline decision it is no answer.
        Assert.True(isNetwork);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Login_call(string kind, int status, bool networkError)
    {
        _ = networkError;
        Fault("v2/auth/login", kind, status);
        var (ok, answer) = Call<(bool, Response?)>(cb => APIv2.Login(DemoData.WOUND, DemoData.PASSWORD, (s, r) => cb((s, r))));
        Assert.False(ok);
        Assert.Null(answer);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Inference(string kind, int status, bool networkError)
    {
        Login(DemoData.WOUND);
        Fault("v2/model/infer", kind, status);
        var answer = Call<InferResponse>(cb => APIv2.RequestInfer(1, cb));
        Assert.Equal(-1, answer.code);
        Assert.Null(answer.status);
        Assert.Equal(networkError ? "NETWORK_ERROR" : "LOCAL_ERROR", answer.error);
    }

    [Theory]
    [InlineData("status", 500)]
    [InlineData("status", 404)]
    [InlineData("hang", 0)]
    [InlineData("drop", 0)]
    [InlineData("garbage", 0)]
    public void Signed_header_call(string kind, int status)
    {
        Fault("registerUserEmail", kind, status);
        var completed = 0;
        var errors = new List<Response?>();
        API.RegisterUserEmail("fault@example.org", "teledermatology", _ => completed++, errors.Add);
        Assert.True(Host.RunUntil(() => errors.Count > 0, 60));
        Host.RunFrames(10);
        Assert.Equal(0, completed);
        Assert.Null(Assert.Single(errors));
    }

    [Fact]
    public void Hanging_server_makes_a_new_patient_offline()
    {
        Login(DemoData.TELEDERMATOLOGY);
        Fault("newPatient", "hang");
        var (ok, id, uid) = Call<(bool, int, string)>(cb => API.CreateNewPatient((s, i, u) => cb((s, i, u)), new Patient { name = "Offline Olga" }));
        Assert.True(ok);
        Assert.Equal(-2, id);
        Assert.Equal(12, uid.Length);
        Assert.Contains(PatientList.GetOfflinePatientList(), p => p.UID == uid && p.name == "Offline Olga");
    }

    [Fact]
    public void Transport_failures_are_logged()
    {
        Server.AddFault("v2/localization/get_available_countries", "status", status: 500);
        Call<(bool, AvailableCountriesResponse?)>(cb => APIv2.GetAvailableCountries((s, r) => cb((s, r))));
        var text = AllLogText();
        Assert.Contains("HttpRequest API error", text);
        Assert.Contains("Network Error: ", text);
    }
}
