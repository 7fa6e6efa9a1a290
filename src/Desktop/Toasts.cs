using Engine.Platform;

namespace Desktop;

/// <summary>
/// Short notices shown one after another at the bottom of the window, as a phone shows them.
/// Time is passed in, so the queue is driven by the frame clock.
/// </summary>
public sealed class PendingToasts
{
    public const double ShortSeconds = 2.0;
    public const double LongSeconds = 3.5;
    public const double FadeSeconds = 0.2;
    /// <summary>A burst of notices must not keep the screen busy for minutes.</summary>
    public const int MaxPending = 4;

    private readonly object _gate = new();
    private readonly Queue<(string text, ToastLength length)> _pending = new();
    private (string text, double shownAt, double duration)? _current;

    public void Show(string text, ToastLength length)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        lock (_gate)
        {
            // The same notice twice in a row adds nothing.
            if (_pending.Count > 0 && _pending.Last().text == text) return;
            if (_pending.Count == 0 && _current?.text == text) return;
            while (_pending.Count >= MaxPending) _pending.Dequeue();
            _pending.Enqueue((text, length));
        }
    }

    /// <summary>The notice to draw at time <paramref name="now"/> with its opacity (0..1), or null.</summary>
    public (string text, float alpha)? Current(double now)
    {
        lock (_gate)
        {
            if (_current is { } c && now - c.shownAt >= c.duration) _current = null;
            if (_current == null && _pending.Count > 0)
            {
                var (text, length) = _pending.Dequeue();
                _current = (text, now, length == ToastLength.Long ? LongSeconds : ShortSeconds);
            }
            if (_current is not { } cur) return null;
            var t = now - cur.shownAt;
            var alpha = Math.Min(1.0, Math.Min(t / FadeSeconds, (cur.duration - t) / FadeSeconds));
            return (cur.text, (float)Math.Clamp(alpha, 0, 1));
        }
    }
}
