using App.Main;
using Engine.Storage;

namespace App.Tests.AppState;

/// <summary>Tests that share the app's static state (preferences, project flags, language) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStaticStateCollection
{
    public const string Name = "App static state";
}

/// <summary>
/// A fresh preference store, translation folder and project flags in a temp folder for each test;
/// restores the previous global state afterwards.
/// </summary>
public class AppStateScope : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("kutivex-appstate-").FullName;
    public PreferenceStore Prefs { get; }
    public string TranslationsDir => Path.Combine(Dir, "translations");

    private readonly PreferenceStore? _previousStore;
    private readonly string _previousFolder;

    public AppStateScope()
    {
        _previousStore = PlayerPrefs.IsOpen ? PlayerPrefs.Store : null;
        _previousFolder = LocalizationManager.TranslationsFolder;
        Prefs = new PreferenceStore(Path.Combine(Dir, "prefs.json"));
        PlayerPrefs.Use(Prefs);
        Directory.CreateDirectory(TranslationsDir);
        WritePhrases("Magyar.txt", "HELLO = Szia", "ONLY_HU = csak magyar");
        WritePhrases("German.txt", "HELLO = Hallo");
        WritePhrases("English.txt", "HELLO = Hello");
        LocalizationManager.TranslationsFolder = TranslationsDir;
        UserProjects.ResetUserProjects();
        UserProjects.elements.Clear();
        Constants.ActiveProcess = () => null;
    }

    public void WritePhrases(string file, params string[] lines) =>
        File.WriteAllLines(Path.Combine(TranslationsDir, file), lines);

    public virtual void Dispose()
    {
        UserProjects.ResetUserProjects();
        UserProjects.elements.Clear();
        Constants.ActiveProcess = () => null;
        LocalizationManager.TranslationsFolder = _previousFolder;
        if (_previousStore != null) PlayerPrefs.Use(_previousStore); else PlayerPrefs.Close();
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
