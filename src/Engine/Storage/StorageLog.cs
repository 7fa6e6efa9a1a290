namespace Engine.Storage;

/// <summary>
/// Where the stores report damaged files. The app routes it to its log; until then lines go to the
/// standard error stream, so nothing is reported into the void.
/// </summary>
public static class StorageLog
{
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Report(string line)
    {
        try { Sink(line); }
        catch (Exception) { /* reporting must never break a load */ }
    }
}
