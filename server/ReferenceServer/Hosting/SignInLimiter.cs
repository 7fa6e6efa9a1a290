namespace ReferenceServer.Hosting;

/// <summary>
/// Limits password guesses per account and per address. The failure that reaches the limit locks the account
/// (or address) for the first delay, and each further failure locks it for twice as long, up to a maximum; while locked every sign-in is refused,
/// the right password too. A success clears the account's count but not the address's, so one known account
/// cannot be used to go on guessing others from the same address. Counts are forgotten after a quiet day.
/// </summary>
public sealed class SignInLimiter(ServerOptions options)
{
    private static readonly TimeSpan Forget = TimeSpan.FromHours(24);
    private const int MAX_ENTRIES = 100_000;

    private sealed class Entry
    {
        public int Failures;
        public int Pending;
        public DateTimeOffset Last;
        public DateTimeOffset Until;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private TimeProvider Clock => options.Clock;

    /// <summary>A sign-in that may go ahead; report its outcome with <see cref="Finish"/>.</summary>
    public sealed record Attempt(string AccountKey, string? AddressKey);

    /// <summary>
    /// Starts a sign-in of the account from the address, or gives how long it must wait. Sign-ins checked at the same
    /// time count together, so guesses sent in parallel get no more tries than guesses sent one by one.
    /// </summary>
    public Attempt? Begin(string account, string? address, out TimeSpan wait)
    {
        var accountKey = "account:" + account.Trim().ToLowerInvariant();
        var addressKey = string.IsNullOrEmpty(address) ? null : "address:" + address;
        var now = Clock.GetUtcNow();
        lock (_lock)
        {
            Prune(now);
            var a = Get(accountKey, now);
            var b = addressKey is null ? null : Get(addressKey, now);
            wait = TimeSpan.Zero;
            foreach (var (e, free) in new[] { (a, options.SignInFailuresPerAccount), (b, options.SignInFailuresPerAddress) })
            {
                if (e is null) continue;
                if (e.Until > now) wait = Max(wait, e.Until - now);
                // Sign-ins still being checked could use up the free tries: the next one waits for them.
                else if (e.Pending > 0 && e.Failures + e.Pending >= free) wait = Max(wait, options.SignInFirstDelay);
            }
            if (wait > TimeSpan.Zero) return null;
            a.Pending++;
            if (b is not null) b.Pending++;
            return new Attempt(accountKey, addressKey);
        }
    }

    public void Finish(Attempt attempt, bool succeeded)
    {
        var now = Clock.GetUtcNow();
        lock (_lock)
        {
            Finish(Get(attempt.AccountKey, now), succeeded, clear: true, options.SignInFailuresPerAccount, now);
            if (attempt.AddressKey is not null) Finish(Get(attempt.AddressKey, now), succeeded, clear: false, options.SignInFailuresPerAddress, now);
        }
    }

    private void Finish(Entry e, bool succeeded, bool clear, int free, DateTimeOffset now)
    {
        if (e.Pending > 0) e.Pending--;
        if (succeeded)
        {
            if (clear) (e.Failures, e.Until) = (0, DateTimeOffset.MinValue);
            return;
        }
        e.Failures++;
        e.Last = now;
        if (e.Failures < free) return;
        var doublings = Math.Min(e.Failures - free, 30);
        var delay = TimeSpan.FromTicks(Math.Min(options.SignInFirstDelay.Ticks * (1L << doublings), options.SignInMaxDelay.Ticks));
        e.Until = now + delay;
    }

    private Entry Get(string key, DateTimeOffset now)
    {
        if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry { Last = now, Until = DateTimeOffset.MinValue };
        else if (e.Pending == 0 && e.Until <= now && now - e.Last > Forget) e.Failures = 0;
        return e;
    }

    /// <summary>Keeps the table small under a flood of made-up accounts: quiet entries go first.</summary>
    private void Prune(DateTimeOffset now)
    {
        if (_entries.Count < MAX_ENTRIES) return;
        foreach (var (key, e) in _entries.ToList())
            if (e.Pending == 0 && e.Until <= now && (e.Failures == 0 || now - e.Last > TimeSpan.FromMinutes(10)))
                _entries.Remove(key);
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>Whole seconds to wait, at least 1, for messages and the Retry-After header.</summary>
    public static int Seconds(TimeSpan wait) => (int)Math.Max(1, Math.Ceiling(wait.TotalSeconds));
}
