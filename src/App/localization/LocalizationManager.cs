using App.Helpers;
using Engine.Storage;

namespace App.Main;

/// <summary>
/// The app's translation tables. Phrase files live in the "translations" folder beside the app:
/// "&lt;Language&gt;.txt" and any number of "&lt;Language&gt;.&lt;area&gt;.txt", merged per language.
/// The chosen language is remembered in the preference store.
/// </summary>
public static class LocalizationManager
{
    public const string LANGUAGE_PREF = PrefKeys.Language;
    public const string DefaultLanguage = "Magyar";
    public const string FolderName = "translations";

    private static readonly object _gate = new();
    private static ref string? _folder => ref AppRuntime.Current.TranslationsFolder;
    private static ref Dictionary<string, PhraseTable>? _tables => ref AppRuntime.Current.PhraseTables;
    private static ref List<string> _languages => ref AppRuntime.Current.Languages;
    private static ref string? _current => ref AppRuntime.Current.CurrentLanguage;
    // The store the current language was read from: a new store (a new run, a new host) reads it again.
    private static ref PreferenceStore? _currentFrom => ref AppRuntime.Current.LanguageReadFrom;

    /// <summary>Raised with the new language name after the current language changed.</summary>
    public static event Action<string>? LanguageChanged
    {
        add => AppRuntime.Current.LanguageChanged += value;
        remove => AppRuntime.Current.LanguageChanged -= value;
    }

    /// <summary>Folder of the phrase files; setting it drops the loaded tables.</summary>
    public static string TranslationsFolder
    {
        get => _folder ?? Path.Combine(AppContext.BaseDirectory, FolderName);
        set { lock (_gate) { _folder = value; _tables = null; _current = null; } }
    }

    /// <summary>True once at least one language has been loaded.</summary>
    public static bool IsReady { get { EnsureLoaded(); return _languages.Count > 0; } }

    /// <summary>The languages that have phrase files, the default first, then by name.</summary>
    public static IReadOnlyList<string> Languages { get { EnsureLoaded(); return _languages; } }

    /// <summary>The current language: the remembered one when it has phrases, else "Magyar", else the first known.</summary>
    public static string CurrentLanguage
    {
        get
        {
            EnsureLoaded();
            lock (_gate)
            {
                var store = PlayerPrefs.IsOpen ? PlayerPrefs.Store : null;
                if (_current != null && ReferenceEquals(store, _currentFrom)) return _current;
                _currentFrom = store;
                var stored = store?.GetString(LANGUAGE_PREF, DefaultLanguage) ?? DefaultLanguage;
                _current = _tables!.ContainsKey(stored) ? stored
                    : _tables.ContainsKey(DefaultLanguage) || _languages.Count == 0 ? DefaultLanguage
                    : _languages[0];
                return _current;
            }
        }
    }

    /// <summary>The current language, failing when no phrase file could be loaded.</summary>
    public static string RequireCurrentLanguage()
    {
        if (!IsReady) throw new InvalidOperationException("no phrase files in " + TranslationsFolder);
        return CurrentLanguage;
    }

    public static bool HasLanguage(string language)
    {
        EnsureLoaded();
        return _tables!.ContainsKey(language);
    }

    /// <summary>Makes <paramref name="language"/> current and remembers it. Unknown languages are refused.</summary>
    public static bool SetLanguage(string language)
    {
        if (!HasLanguage(language))
        {
            AppLog.Error("Unknown language " + language);
            return false;
        }
        var changed = CurrentLanguage != language;
        lock (_gate)
        {
            _current = language;
            _currentFrom = PlayerPrefs.IsOpen ? PlayerPrefs.Store : null;
        }
        if (PlayerPrefs.IsOpen)
        {
            PlayerPrefs.SetString(LANGUAGE_PREF, language);
            PlayerPrefs.Save();
        }
        if (changed && AppRuntime.Current.LanguageChanged is { } handlers)
        {
            // One failing screen element must not keep the others in the old language.
            foreach (var h in handlers.GetInvocationList().Cast<Action<string>>())
            {
                try { h(language); }
                catch (Exception e) { AppLog.Error("Language change listener failed: " + e.Message); }
            }
        }
        return true;
    }

    /// <summary>The translation of <paramref name="key"/> in the current language, else the fallback, else the key.</summary>
    public static string Get(string key, string? fallback = null) =>
        TryGet(key, out var text) ? text : fallback ?? key;

    public static bool TryGet(string key, out string text) => TryGet(CurrentLanguage, key, out text);

    public static bool TryGet(string language, string key, out string text)
    {
        var table = GetTable(language);
        if (table != null && table.TryGetText(key, out text)) return true;
        text = "";
        return false;
    }

    /// <summary>The phrase source of one language, or null when the language is unknown.</summary>
    public static PhraseTable? GetTable(string language)
    {
        EnsureLoaded();
        return _tables!.GetValueOrDefault(language);
    }

    /// <summary>Reads the phrase files again (and the remembered language).</summary>
    public static void Reload()
    {
        lock (_gate) { _tables = null; _current = null; }
        EnsureLoaded();
    }

    private static void EnsureLoaded()
    {
        if (_tables != null) return;
        lock (_gate)
        {
            if (_tables != null) return;
            var tables = new Dictionary<string, PhraseTable>(StringComparer.Ordinal);
            var folder = TranslationsFolder;
            try
            {
                if (Directory.Exists(folder))
                {
                    // "German.txt" before "German.form.txt": the main file first, areas by name.
                    var files = Directory.GetFiles(folder, "*.txt")
                        .Select(f => (path: f, name: Path.GetFileNameWithoutExtension(f)))
                        .Select(f => (f.path, language: f.name.Split('.')[0], area: f.name.Contains('.') ? f.name[(f.name.IndexOf('.') + 1)..] : ""))
                        .Where(f => f.language.Length > 0)
                        .OrderBy(f => f.language, StringComparer.Ordinal).ThenBy(f => f.area, StringComparer.Ordinal);
                    foreach (var f in files)
                    {
                        if (!tables.TryGetValue(f.language, out var table)) tables[f.language] = table = new PhraseTable(f.language);
                        foreach (var dup in table.AddLines(File.ReadLines(f.path)))
                            AppLog.Error("Duplicate phrase key " + dup + " in " + Path.GetFileName(f.path));
                    }
                }
                else AppLog.Error("Translations folder not found: " + folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("Translations could not be read: " + e.Message);
            }
            _languages = tables.Keys
                .OrderBy(l => l == DefaultLanguage ? 0 : 1).ThenBy(l => l, StringComparer.Ordinal).ToList();
            _tables = tables;
        }
    }
}
