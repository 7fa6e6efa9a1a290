using App.Helpers;
using App.Tests.AppState;

namespace App.Tests.Crypto;

/// <summary>Registered secrets never reach a log line, not even in part.</summary>
[Collection(AppStaticStateCollection.Name)]
public class LogSecretMaskTests
{
    // (secrets registered, in order; the line logged; what the line must read)
    public static TheoryData<string[], string, string> Cases => new()
    {
        { ["Qx7w", "Qx7wPdf-Secret"], "pdf: Qx7wPdf-Secret", "pdf: ***" },           // a shorter secret inside a longer one
        { ["Qx7wPdf-Secret", "Qx7w"], "pdf: Qx7wPdf-Secret, pw: Qx7w", "pdf: ***, pw: ***" },
        { ["Left-Qx7w", "Qx7w-Right"], "Left-Qx7w-Right!", "***!" },                 // two secrets overlapping
        { ["Zz9Zz9"], "Zz9Zz9Zz9", "***" },                                        // one secret overlapping itself
        { ["Qx7wA", "Qx7wB"], "Qx7wAQx7wB and Qx7wC", "****** and Qx7wC" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_part_of_a_secret_is_left_in_the_line(string[] secrets, string message, string expected)
    {
        // Other tests may log at the same time; only this test's line counts.
        var marker = "mask-" + Guid.NewGuid().ToString("N") + " ";
        var lines = new List<string>();
        void OnLine(AppLog.LogEntry e) { lock (lines) if (e.Text.Contains(marker)) lines.Add(e.Text); }
        var console = AppLog.ToConsole;
        AppLog.ToConsole = false;
        AppLog.LineWritten += OnLine;
        try
        {
            foreach (var s in secrets) AppLog.RegisterSecret(s);
            AppLog._(marker + message);
            Assert.EndsWith(marker + expected, Assert.Single(lines));
        }
        finally
        {
            AppLog.LineWritten -= OnLine;
            AppLog.ToConsole = console;
            foreach (var s in secrets) AppLog.ForgetSecret(s);
        }
    }
}
