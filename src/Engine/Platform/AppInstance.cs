namespace Engine.Platform;

/// <summary>
/// Links (and plain "started again" notices) that reach the running app from outside: the link it was
/// started with, and those handed over by later starts on the same data folder. Messages are queued by
/// the receiver's own thread and posted to the frame loop (<see cref="MainThread"/>) once the app listens.
/// </summary>
public interface IDeepLinkReceiver
{
    /// <summary>The link the app was started with, or null. Also raised once through <see cref="LinkReceived"/>.</summary>
    string? StartLink { get; }

    /// <summary>A link for the app, raised on the frame loop.</summary>
    event Action<string>? LinkReceived;

    /// <summary>Another start on the same data folder gave up in favour of this one (without a link).</summary>
    event Action? StartedAgain;
}
