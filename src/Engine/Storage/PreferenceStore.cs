using System.Text;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Key-value store of ints and strings kept in one file. Writes go to a temporary file that is
/// flushed to disk and renamed over the old one, so a killed process leaves either the old or the
/// new content, never a torn file.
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
        RemoveStaleTemporaryFiles(filePath);
        Load();
    }

    /// <summary>Deletes temporary files left by writers that were killed mid-write.</summary>
    private static void RemoveStaleTemporaryFiles(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            foreach (var tmp in Directory.EnumerateFiles(dir, "." + Path.GetFileName(path) + ".*.tmp"))
            {
                var parts = Path.GetFileName(tmp).Split('.');
                if (parts.Length < 4 || !int.TryParse(parts[^3], out var pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                File.Delete(tmp);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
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

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The preference file holds no object.");
            if (root.TryGetProperty("int", out var ints))
                foreach (var p in Section(ints))
                    if (p.Value.TryGetInt32(out var v)) _ints[p.Name] = v;
            if (root.TryGetProperty("string", out var strings))
                foreach (var p in Section(strings))
                    if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
        }
        catch (JsonException)
        {
            // A file that cannot be read is kept aside for inspection rather than silently overwritten.
            try { File.Copy(FilePath, FilePath + ".corrupt", overwrite: true); } catch (IOException) { }
        }
    }

    private static JsonElement.ObjectEnumerator Section(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new JsonException("A preference section is no object.");

    public static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    public static void WriteAtomically(string path, string text) => WriteAtomically(path, Encoding.UTF8.GetBytes(text));
}
