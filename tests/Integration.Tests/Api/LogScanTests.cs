/*
 * Logs in, fails a login and registers a user, then searches everything logged for the passwords
 * used and for the PDF password from the server's answer. Buffer and file are searched together.
 */
using App.API;
using App.API.ResponseObjects;
using App.Helpers;
using ReferenceServer.Data;

namespace Integration.Tests.Api;

/// <summary>After the calls that carry passwords, neither the log buffer nor the log file holds one.</summary>
[Collection(ApiCollection.Name)]
public class LogScanTests : ApiTestBase
{
    public LogScanTests(ServerFixture server) : base(server)
    {
        // Opened before the test body starts, so the file records its calls from the first login
        // on.
        AppLog.OpenFile(Path.Combine(Host.DataFolder, "logs"));
    }

    [Fact]
    public void No_password_and_no_pdf_password_reaches_the_log()
    {
        const string email = "log.scan@example.org";
        const string newPassword = "Log-Scan-Secret-3";
        Login(DemoData.TELEDERMATOLOGY);
        var pdfPassword = APIv2.LoggedInUser!.pdf_password;
        Assert.False(string.IsNullOrEmpty(pdfPassword));

        var failed = Call<(bool, Response?)>(cb => APIv2.Login(DemoData.WOUND, "Wrong-Password-4", (s, r) => cb((s, r))));
        Assert.False(failed.Item1);

        var errors = 0;
        API.RegisterUserEmail(email, "teledermatology", _ => { }, _ => errors++);
        // The mail arrives only while frames run. Both registration calls share the errors
        // counter, so a failure of either shows below.
        Host.RunUntil(() => Server.Server.GetLatestMailedCode(email) != null, 30);
        var code = Server.Server.GetLatestMailedCode(email)!;
        var done = false;
        API.RegisterUserSetDetails(email, code, "Log Scan", "+36", newPassword, _ => done = true, _ => errors++);
        Assert.True(Host.RunUntil(() => done, 30));
        Assert.Equal(0, errors);

        // The path is taken while the file is open, and the file is closed before it is read, so
        // that the text is complete.
        var file = AppLog.CurrentFilePath!;
        AppLog.CloseFile();
        var everything = string.Join("\n", AppLog.Snapshot().Select(e => e.Text)) + File.ReadAllText(file);
        foreach (var secret in new[] { DemoData.PASSWORD, "Wrong-Password-4", newPassword, pdfPassword! })
            Assert.DoesNotContain(secret, everything);
        // The answer's JSON is logged with the member masked, not dropped.
        Assert.Contains("\"pdf_password\":\"" + ApiLogMask.Mask + "\"", everything);
    }

    public override void Dispose()
    {
        // Runs a second time after a passed test; needed when an assertion failed before the test
        // closed the file itself.
        AppLog.CloseFile();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
