using System.Diagnostics;
using System.Text;

namespace App.Helpers;

public enum LogLevel { Info, Error }

/// <summary>
/// The application logger. Lines go to the console, to a rolling file in the data folder and to an
/// in-memory buffer that the log console shows. Registered secrets are masked in every line.
/// </summary>
public static class AppLog
{
    public const string TimeFormat = "MM-dd HH:mm:ss.fff";
    public const string LogFileName = "kutivex.log";
    private const long MaxFileBytes = 4 * 1024 * 1024;
    private const int FilesKept = 3;
    private const int BufferLines = 2000;

    private static readonly object _gate = new();
    private static readonly LinkedList<LogEntry> _buffer = new();
    private static readonly HashSet<string> _secrets = new(StringComparer.Ordinal);
    private static string? _logFolder;
    private static StreamWriter? _writer;

    /// <summary>True inside the development editor, where lines carry no time prefix.</summary>
    public static bool InEditor { get; set; }

    /// <summary>Whether lines are echoed to the console.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Whether data lines are written; bound to the app's developer mode.</summary>
    public static Func<bool> DeveloperMode { get; set; } = () => true;

    public static event Action<LogEntry>? LineWritten;

    // Damaged stored files are reported in the app's log, wherever the store that found them lives.
    // The wire records report what they read there too, and count test places by the app's developer mode.
    static AppLog()
    {
        Engine.Storage.StorageLog.Sink = line => Error(line);
        App.API.RecordLog.Line = line => _(line);
        App.API.RecordLog.Data = (line, data) => API(line, data);
        App.API.RecordLog.DeveloperMode = () => Main.Settings.developerMode;
    }

    public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Text);

    /// <summary>Starts writing the rolling log file in the given folder.</summary>
    public static void OpenFile(string folder)
    {
        lock (_gate)
        {
            CloseFileLocked();
            Directory.CreateDirectory(folder);
            _logFolder = folder;
            OpenWriterLocked();
        }
    }

    public static void CloseFile()
    {
        lock (_gate)
        {
            CloseFileLocked();
            _logFolder = null;
        }
    }

    public static string? CurrentFilePath => _logFolder == null ? null : Path.Combine(_logFolder, LogFileName);

    /// <summary>A value that must never appear in the log (keys, passwords); it is masked wherever it shows up.</summary>
    public static void RegisterSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4) return;
        lock (_gate) _secrets.Add(secret);
    }

    public static void ForgetSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate) _secrets.Remove(secret);
    }

    public static IReadOnlyList<LogEntry> Snapshot()
    {
        lock (_gate) return _buffer.ToList();
    }

    public static void ClearBuffer()
    {
        lock (_gate) _buffer.Clear();
    }

    public static void Log(string message, bool stackTrace = false) =>
        Write(LogLevel.Info, stackTrace ? message + "\n" + ScriptStackTrace() : message);

    public static void _(string message, bool stackTrace = false) => Log(message, stackTrace);

    public static void Error(string message, bool fullStackTrace = false) =>
        Write(LogLevel.Error, message + "\n" + (fullStackTrace ? new StackTrace(1, true).ToString() : ScriptStackTrace()));

    /// <summary>The message and, while developer mode is on, a line break and the data.</summary>
    public static void API(string message, string? data, bool error = false)
    {
        var text = DeveloperMode() || InEditor ? message + "\n" + data : message;
        Write(error ? LogLevel.Error : LogLevel.Info, text);
    }

    public static void APIError(string message, string? data) => API(message, data, true);

    private static string ScriptStackTrace()
    {
        var frames = new StackTrace(2, false).GetFrames();
        var sb = new StringBuilder();
        foreach (var f in frames)
        {
            var m = f.GetMethod();
            var ns = m?.DeclaringType?.Namespace ?? "";
            if (m == null || m.DeclaringType == typeof(AppLog)) continue;
            if (!(ns.StartsWith("App", StringComparison.Ordinal) || ns.StartsWith("Kutivex", StringComparison.Ordinal))) continue;
            sb.Append(m.DeclaringType!.FullName).Append(':').Append(m.Name).Append('\n');
        }
        return sb.ToString();
    }

    private static void Write(LogLevel level, string text)
    {
        var now = DateTime.Now;
        LogEntry entry;
        lock (_gate)
        {
            text = MaskSecretsLocked(text);
            var line = InEditor ? text : now.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture) + "\n" + text;
            entry = new LogEntry(now, level, line);
            _buffer.AddLast(entry);
            while (_buffer.Count > BufferLines) _buffer.RemoveFirst();
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
            }
            if (_writer != null)
            {
                try
                {
                    _writer.WriteLine((level == LogLevel.Error ? "E " : "I ") + line);
                    _writer.Flush();
                    if (_writer.BaseStream.Length > MaxFileBytes) RollLocked();
                }
                // Logging never breaks the caller: a full disk or a file taken away only costs the file copy.
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            }
        }
        var handlers = LineWritten;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<LogEntry>)handler)(entry); }
            catch (Exception) { /* a failing log view must not stop the code that logged */ }
        }
    }

    /// <summary>
    /// Every place where a registered secret occurs, found in the original text, becomes "***".
    /// Replacing one secret after another would leave the rest of a longer secret that contains, or
    /// overlaps, a shorter one in plain view.
    /// </summary>
    private static string MaskSecretsLocked(string text)
    {
        List<(int Start, int End)>? spans = null;
        foreach (var s in _secrets)
            for (var i = text.IndexOf(s, StringComparison.Ordinal); i >= 0; i = text.IndexOf(s, i + 1, StringComparison.Ordinal))
                (spans ??= new()).Add((i, i + s.Length));
        if (spans == null) return text;
        spans.Sort();
        var sb = new StringBuilder(text.Length);
        var pos = 0;
        for (var k = 0; k < spans.Count;)
        {
            var (start, end) = spans[k++];
            while (k < spans.Count && spans[k].Start < end) end = Math.Max(end, spans[k++].End);
            sb.Append(text, pos, start - pos).Append("***");
            pos = end;
        }
        return sb.Append(text, pos, text.Length - pos).ToString();
    }

    private static void OpenWriterLocked()
    {
        if (_logFolder == null) return;
        var fs = new FileStream(Path.Combine(_logFolder, LogFileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(fs, new UTF8Encoding(false));
    }

    private static void RollLocked()
    {
        if (_logFolder == null) return;
        CloseFileLocked();
        for (var i = FilesKept - 1; i >= 1; i--)
        {
            var from = Path.Combine(_logFolder, i == 1 ? LogFileName : $"{LogFileName}.{i - 1}");
            var to = Path.Combine(_logFolder, $"{LogFileName}.{i}");
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        OpenWriterLocked();
    }

    private static void CloseFileLocked()
    {
        try { _writer?.Dispose(); } catch (IOException) { }
        _writer = null;
    }
}
