namespace Desktop;

/// <summary>
/// Where the desktop app keeps its files. The data folder holds examinations, the upload queue's
/// packages, logs and screenshots. Preferences and the credential store live in the user's config folder, except when a data
/// folder was given explicitly: then everything stays inside it, so a test run or a second profile
/// never touches the user's own preferences.
/// </summary>
public sealed record AppFolders(string Data, string PrefsFile, string Credentials, string Logs, string Screenshots, string DemoServer)
{
    public const string AppName = "Kutivex";
    public const string PrefsFileName = "prefs.json";

    public static AppFolders Resolve(string dataFolderSetting, string demoServerSetting, Func<string, string?> env)
    {
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string name, string fallback) =>
            env(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);

        var explicitData = !string.IsNullOrWhiteSpace(dataFolderSetting);
        var data = explicitData ? Path.GetFullPath(dataFolderSetting) : Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), AppName);
        var prefs = explicitData
            ? Path.Combine(data, PrefsFileName)
            : Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppName, PrefsFileName);
        // The master key is kept apart from the preferences, in a folder of its own.
        var credentials = explicitData
            ? Path.Combine(data, "credentials")
            : Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppName, "credentials");
        var demo = string.IsNullOrWhiteSpace(demoServerSetting) ? Path.Combine(data, "demo-server") : Path.GetFullPath(demoServerSetting);
        return new AppFolders(data, prefs, credentials, Path.Combine(data, "logs"), Path.Combine(data, "screenshots"), demo);
    }

    /// <summary>Creates the folders, or narrows them when they exist, readable only by the user: they hold patient data and the device id.</summary>
    public void Create()
    {
        foreach (var dir in new[] { Data, Path.GetDirectoryName(PrefsFile)!, Logs, Screenshots })
            CreatePrivate(dir);
    }

    public static void CreatePrivate(string dir) => Engine.Storage.AtomicFile.CreatePrivateFolder(dir);
}
