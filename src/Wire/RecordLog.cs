namespace App.API;

/// <summary>
/// Where the records report what they read. The client routes it to its log; until then lines go to
/// the standard error stream, so nothing is reported into the void.
/// </summary>
public static class RecordLog
{
    /// <summary>A plain line.</summary>
    public static Action<string> Line { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>A line and the data behind it; the client shows the data only in developer mode.</summary>
    public static Action<string, string> Data { get; set; } = (line, data) => Console.Error.WriteLine(line + "\n" + data);

    /// <summary>Whether test places count like real ones; the client binds it to its developer mode.</summary>
    public static Func<bool> DeveloperMode { get; set; } = () => true;
}
