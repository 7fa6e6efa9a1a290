/*
 * Keeps callbacks in a list and calls them in turn on Invoke, without a value or with one; the two
 * classes share no state but follow the same rules.
 */
namespace Engine.UI;

/// <summary>An event of a widget; listeners run in the order they were added.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>
    /// Drops only the first equal entry, so a listener added twice still runs once; an unknown one
    /// is ignored.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Iterates a copy because a listener may add or remove listeners, which would break
        // enumeration of the live list; such changes count from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineRuntime.Current.ReportException(e, "UI event listener"); }
        }
    }
}

/// <summary>An event of a widget carrying a value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            // Caught per listener, so one that throws doesn't stop those after it.
            try { l(value); }
            catch (Exception e) { EngineRuntime.Current.ReportException(e, "UI event listener"); }
        }
    }
}
