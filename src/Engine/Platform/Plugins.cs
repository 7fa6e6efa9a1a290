namespace Engine.Platform;

/// <summary>
/// Registry of platform plugins (camera, marker tracking, gallery, credential store, reachability, ...).
/// The host registers the real or simulated implementation of each interface before the first scene loads.
/// </summary>
public static class Plugins
{
    private static readonly Dictionary<Type, object> _registry = new();
    private static readonly object _gate = new();

    public static void Register<T>(T implementation) where T : class
    {
        lock (_gate) _registry[typeof(T)] = implementation;
    }

    public static T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No plugin registered for {typeof(T).Name}.");

    public static T? TryGet<T>() where T : class
    {
        lock (_gate) return _registry.TryGetValue(typeof(T), out var o) ? (T)o : null;
    }

    public static void Clear()
    {
        lock (_gate) _registry.Clear();
    }
}

/// <summary>Protected storage for small secrets such as the device master key.</summary>
public interface ICredentialStore
{
    string? Read(string name);
    void Write(string name, string value);
    void Delete(string name);
}
