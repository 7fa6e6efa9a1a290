namespace Engine.Platform;

/// <summary>
/// The one way plugins and workers hand results to the frame loop. Posted actions run on the frame loop,
/// in the order they were posted, at the start of the next frame step (before input and the tick).
/// </summary>
public static class MainThread
{
    /// <summary>Posts to the frame loop of the running host. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineRuntime.Current.Post(action);
    }

    /// <summary>
    /// The poster of the running host, taken on the frame loop when work starts: what that work finishes later
    /// reaches the host that asked for it, never a host started after it (tests run hosts one after another).
    /// </summary>
    public static Action<Action> Capture() => EngineRuntime.Current.Post;

    /// <summary>
    /// A poster for one result that a worker is still making (a photograph, a picked file): until it is posted the
    /// result counts as work in flight, which the headless host's manual clock waits for as it waits for web answers.
    /// Posting more than once posts only the first.
    /// </summary>
    public static Action<Action> ExpectResult()
    {
        var runtime = EngineRuntime.Current;
        runtime.BeginIo();
        var done = 0;
        return action =>
        {
            if (Interlocked.Exchange(ref done, 1) != 0) return;
            runtime.Post(action);
            runtime.EndIo();
        };
    }
}
