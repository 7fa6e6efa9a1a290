using Engine.Storage;
using TestSupport;

namespace App.Tests.AppState;

/// <summary>Tests that share the app's static state (preferences, project flags, language) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStaticStateCollection
{
    public const string Name = "App static state";
}

/// <summary>A fresh run on a temp folder for each test, with three small phrase files of its own.</summary>
public class AppStateScope : TestHost
{
    public string Dir { get; }
    public PreferenceStore Prefs => PlayerPrefs.Store;
    public string TranslationsDir => Path.Combine(Dir, "translations");

    public AppStateScope() : this(Directory.CreateTempSubdirectory("kutivex-appstate-").FullName) { }

    private AppStateScope(string dir) : base(dir, translationsFolder: Path.Combine(dir, "translations"))
    {
        Dir = dir;
        Directory.CreateDirectory(TranslationsDir);
        WritePhrases("Magyar.txt", "HELLO = Szia", "ONLY_HU = csak magyar");
        WritePhrases("German.txt", "HELLO = Hallo");
        WritePhrases("English.txt", "HELLO = Hello");
    }

    public void WritePhrases(string file, params string[] lines) =>
        File.WriteAllLines(Path.Combine(TranslationsDir, file), lines);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
