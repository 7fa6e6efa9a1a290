using System.Text;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Key-value store of ints and strings kept in one file, replaced durably and atomically on every save
/// (<see cref="AtomicFile"/>), so a killed process leaves either the old or the new content, never a torn
/// file. A file that cannot be read, wholly or in part, never stops the app: it is kept aside and reported.
/// </summary>
public sealed class PreferenceStore
{
    private readonly object _gate = new();
    // Saves run one at a time, so an older snapshot can never land on disk after a newer one.
    private readonly object _writeGate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;

    public string FilePath { get; }

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        AtomicFile.RemoveStale(filePath);
        Load();
    }

    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_ints.Remove(key) | _strings.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _strings.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store to disk atomically.</summary>
    public void Save()
    {
        lock (_writeGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                bytes = Serialize();
                _dirty = false;
            }
            try
            {
                WriteAtomically(FilePath, bytes);
            }
            catch
            {
                // Not on disk: a later save (on quit) must still write it.
                lock (_gate) _dirty = true;
                throw;
            }
        }
    }

    /// <summary>Writes only when something changed since the last save.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var kv in _strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// What was wrong with the file when it was opened (null when it read cleanly). A file with anything
    /// that cannot be read is kept aside whole; the values that could be read are still used.
    /// </summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where the unreadable file was kept aside, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoadProblem = "cannot be read: " + e.Message;
            StorageLog.Report($"The preference file {FilePath} {LoadProblem}; starting without its values.");
            return;
        }
        var problems = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) problems.Add("it holds no object");
            else
            {
                // Only the two sections are ever written: anything else is what is left of one of them.
                var member = 0;
                var sections = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in root.EnumerateObject())
                {
                    member++;
                    string? name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { name = null; }
                    if (name is not ("int" or "string")) problems.Add($"member {member} is no section");
                    else if (!sections.Add(name)) problems.Add($"section \"{name}\" appears twice");
                }
                ReadSection(root, "int", problems, (name, v) =>
                {
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { _ints[name] = i; return true; }
                    return false;
                });
                ReadSection(root, "string", problems, (name, v) =>
                {
                    if (v.ValueKind != JsonValueKind.String) return false;
                    _strings[name] = v.GetString()!;
                    return true;
                });
            }
        }
        catch (JsonException e)
        {
            problems.Add("it is no valid JSON (" + e.Message + ")");
        }
        if (problems.Count == 0) return;

        LoadProblem = string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $"; and {problems.Count - 5} more" : "");
        // Kept aside for inspection rather than silently overwritten by the next save.
        try
        {
            KeptAsidePath = AtomicFile.KeepAside(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add("the copy could not be kept: " + e.Message);
        }
        StorageLog.Report($"The preference file {FilePath} is damaged: {LoadProblem}. "
            + (KeptAsidePath != null ? $"It was kept as {KeptAsidePath}; " : "")
            + $"{_ints.Count + _strings.Count} readable values are used.");
    }

    private static void ReadSection(JsonElement root, string section, List<string> problems, Func<string, JsonElement, bool> take)
    {
        if (!root.TryGetProperty(section, out var e)) return;
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"section \"{section}\" is no object");
            return;
        }
        var index = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            index++;
            try
            {
                // A name twice is never written by the store: which value was meant is unknown (the last is used).
                if (!seen.Add(p.Name)) problems.Add($"value {index} of \"{section}\" repeats a name");
                if (!take(p.Name, p.Value)) problems.Add($"value {index} of \"{section}\" is a {p.Value.ValueKind}");
            }
            catch (InvalidOperationException)
            {
                // A name or text with a broken escape (a lone surrogate) cannot become a .NET string.
                problems.Add($"value {index} of \"{section}\" holds broken text");
            }
        }
    }

    /// <summary>Durable atomic replacement of a file; see <see cref="AtomicFile"/>.</summary>
    public static void WriteAtomically(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    public static void WriteAtomically(string path, string text) => AtomicFile.Write(path, text);
}
