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
    public const string FILE_NAME = "credentials.json";
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object _gate = new();

    public string Folder { get; }
    public string FilePath { get; }

    /// <param name="folder">a folder used for credentials only</param>
    public FileCredentialStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FILE_NAME);
        EnsureFolder();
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
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
            return map == null ? throw new InvalidDataException("empty document") : new Dictionary<string, string>(map, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The credential file {FilePath} is damaged; it was left as it is.", e);
        }
    }

    private void Save(Dictionary<string, string> all)
    {
        EnsureFolder();
        PreferenceStore.WriteAtomically(FilePath, JsonSerializer.SerializeToUtf8Bytes(all));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, FileMode);
    }

    private void EnsureFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
            return;
        }
        Directory.CreateDirectory(Folder, FolderMode);
        // An existing folder is narrowed too, so the temporary file of a write is never visible to others.
        if ((File.GetUnixFileMode(Folder) & ~FolderMode) != 0) File.SetUnixFileMode(Folder, FolderMode);
        if (File.Exists(FilePath) && (File.GetUnixFileMode(FilePath) & ~FileMode) != 0) File.SetUnixFileMode(FilePath, FileMode);
    }
}

/// <summary>Credentials held in memory only, for tests and throw-away runs.</summary>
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
