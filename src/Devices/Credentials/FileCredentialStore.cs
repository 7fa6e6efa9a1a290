using System.Text.Json;
using Engine.Platform;
using Engine.Storage;

namespace Devices.Credentials;

/// <summary>
/// Protected credentials for a desktop without a system key store: one JSON file in a folder of its own,
/// apart from the preference store, readable by the user only (folder 0700, file 0600 on Unix), replaced
/// atomically on every write. A file that cannot be read is an error, never an empty store, so a damaged
/// file can never make the app quietly replace the master key.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.json";
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object _gate = new();

    public string Folder { get; }
    public string FilePath { get; }

    /// <param name="folder">a folder used for credentials only</param>
    public FileCredentialStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        EnsureFolder();
        // A write killed half-way leaves a temporary holding a full copy of the master key.
        AtomicFile.RemoveStale(FilePath);
    }

    /// <summary>"~/.config/Kutivex/credentials" (or the system's equivalent of the user's config folder).</summary>
    public static string DefaultFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Kutivex", "credentials");

    public string? Read(string name)
    {
        lock (_gate) return Load().TryGetValue(name, out var v) ? v : null;
    }

    public void Write(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var all = Load();
            all[name] = value;
            Save(all);
        }
    }

    public void Delete(string name)
    {
        lock (_gate)
        {
            var all = Load();
            if (all.Remove(name)) Save(all);
        }
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(FilePath)) return new Dictionary<string, string>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(FilePath);
        var problem = Parse(bytes, out var map);
        if (problem == null) return map;
        string? aside = null;
        try { aside = AtomicFile.KeepAside(FilePath, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var text = $"The credential file {FilePath} is damaged ({problem}); it was left as it is"
            + (aside != null ? $" and a copy kept as {aside}." : ".");
        StorageLog.Report(text);
        throw new InvalidDataException(text);
    }

    // Only ever written as one object of texts; a name twice would leave open which master key was meant.
    private static string? Parse(byte[] bytes, out Dictionary<string, string> map)
    {
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it holds no object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return "a value is a " + p.Value.ValueKind;
                if (!map.TryAdd(p.Name, p.Value.GetString()!)) return "a name appears twice";
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        catch (InvalidOperationException)
        {
            return "a text holds a broken escape";
        }
    }

    private void Save(Dictionary<string, string> all)
    {
        EnsureFolder();
        // Written 0600 from the start: the temporary never shows the key to anyone else either.
        AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(all));
    }

    private void EnsureFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
            return;
        }
        Directory.CreateDirectory(Folder, FolderMode);
        // An existing folder is narrowed too, so nothing in it is ever visible to others.
        if ((File.GetUnixFileMode(Folder) & ~FolderMode) != 0) File.SetUnixFileMode(Folder, FolderMode);
        if (File.Exists(FilePath) && (File.GetUnixFileMode(FilePath) & ~FileMode) != 0) File.SetUnixFileMode(FilePath, FileMode);
    }
}
