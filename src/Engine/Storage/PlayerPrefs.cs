namespace Engine.Storage;

/// <summary>The app-wide preference store. The host opens it before the first scene loads.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore? _store;

    public static PreferenceStore Store => _store ?? throw new InvalidOperationException("The preference store has not been opened.");

    public static bool IsOpen => _store != null;

    public static void Open(string filePath) => _store = new PreferenceStore(filePath);

    public static void Use(PreferenceStore store) => _store = store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    /// <summary>Writes unsaved changes, if a store is open (on quit).</summary>
    public static void SaveIfOpen() => _store?.SaveIfDirty();

    /// <summary>Forgets the open store (a new host opens its own).</summary>
    public static void Close() => _store = null;
}
