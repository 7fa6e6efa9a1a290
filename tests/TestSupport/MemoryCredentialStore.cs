using Engine.Platform;

namespace TestSupport;

/// <summary>Credentials held in memory only; one store can outlive a host to stand for the same device after a restart.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public string? Read(string name)
    {
        lock (_gate) return _values.TryGetValue(name, out var v) ? v : null;
    }

    public void Write(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) _values[name] = value;
    }

    public void Delete(string name)
    {
        lock (_gate) _values.Remove(name);
    }
}
