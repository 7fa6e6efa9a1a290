/*
 * Checks that an exception thrown by one AppLog listener reaches neither the code that logs nor
 * the listeners after it.
 */
using App.Helpers;
using App.Tests.AppState;

namespace App.Tests.Crypto;

[Collection(AppStaticStateCollection.Name)]
public class LogRobustnessTests
{
    [Fact]
    public void A_failing_log_listener_neither_breaks_the_caller_nor_the_other_listeners()
    {
        var marker = "robust-" + Guid.NewGuid().ToString("N");
        var seen = 0;
        void Throwing(AppLog.LogEntry e) => throw new InvalidOperationException("view closed");
        void Counting(AppLog.LogEntry e) { if (e.Text.Contains(marker)) Interlocked.Increment(ref seen); }
        var console = AppLog.ToConsole;
        AppLog.ToConsole = false;
        // Subscribed before Counting on purpose: a multicast delegate calls its handlers in order,
        // and a plain invoke would stop at this one.
        AppLog.LineWritten += Throwing;
        AppLog.LineWritten += Counting;
        try
        {
            AppLog.Log(marker);
        }
        finally
        {
            AppLog.LineWritten -= Throwing;
            AppLog.LineWritten -= Counting;
            AppLog.ToConsole = console;
        }
        Assert.Equal(1, seen);
    }
}
