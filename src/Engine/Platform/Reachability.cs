namespace Engine.Platform;

/// <summary>What the internet reachability checker last found.</summary>
public enum ReachabilityStatus
{
    Offline = 0,
    PendingVerification = 1,
    Error = 2,
    Mismatch = 3,
    Verified = 4,
}

/// <summary>
/// Periodically downloads a check page and verifies that it holds an expected text, so that a captive portal
/// or a dead link does not pass for a working connection. Checks run in the background; status changes are
/// posted to the frame loop (<see cref="MainThread"/>) of the host that started the checker and raised there.
/// </summary>
public interface IReachabilityChecker
{
    ReachabilityStatus Status { get; }

    /// <summary>Raised on the frame loop for every change of <see cref="Status"/>.</summary>
    event Action<ReachabilityStatus>? StatusChanged;

    /// <summary>
    /// Verification of a downloaded page: (page text, expected text) → verified. Runs on the checker's
    /// background thread, so it must be a pure function. When unset, the page must contain the expected text.
    /// </summary>
    Func<string, string, bool>? CustomVerification { get; set; }

    /// <summary>Starts (or restarts) checking <paramref name="checkUrl"/> every <paramref name="periodSeconds"/>.</summary>
    void Start(string checkUrl, string expectedText, double periodSeconds);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "The plugin's pair of calls is Start and Stop, as the app calls them.")]
    void Stop();

    /// <summary>Runs one check at once, besides the periodic ones.</summary>
    void CheckNow();
}
