using System.Diagnostics;
using App.Helpers;
using App.Main;
using Engine.Storage;

namespace Desktop;

public static class Program
{
    public const string SettingsFileName = "kutivex.settings.json";

    public static int Main(string[] args)
    {
        // The window opens (hidden) while the settings, the data folder and the preferences are read.
        StartJitProfile(args);
        var early = Native.WindowThread.TryStart(args, Environment.GetEnvironmentVariable);
        if (early != null) WarmAppData();
        try
        {
            return Start(args, early);
        }
        finally
        {
            early?.Abandon();
        }
    }

    private static int Start(string[] args, Native.WindowThread? early)
    {
        BuildSettings settings;
        HostOptions options;
        try
        {
            var (s, rest) = BuildSettings.LoadDefault(Path.Combine(AppContext.BaseDirectory, SettingsFileName), args);
            settings = s;
            options = HostOptions.Parse(rest);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or IOException)
        {
            Console.Error.WriteLine("Kutivex: " + e.Message);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (options.ListFixtures)
        {
            Console.Out.WriteLine("Fixtures (--fixture NAME):" + Environment.NewLine + Fixtures.FixtureRegistry.Describe());
            return 0;
        }
        Fixtures.FixtureRun? fixtureRun;
        try
        {
            fixtureRun = Fixtures.FixtureRun.Prepare(options, settings);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Kutivex: " + e.Message);
            return 2;
        }
        // Removes a fixture's temporary data folder last, after everything in it is closed.
        using var fixtureFolder = fixtureRun;

        if (options.InstallDesktopEntry) return DesktopEntry.Install(settings.DataFolder, Environment.GetEnvironmentVariable, Console.Out);

        BuildSettings.Current = settings;
        var folders = AppFolders.Resolve(settings.DataFolder, settings.DemoServerFolder, Environment.GetEnvironmentVariable);
        try
        {
            folders.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kutivex: the data folder {folders.Data} cannot be created: {e.Message}");
            return 3;
        }
        settings.DataFolder = folders.Data;
        // Two apps on one data folder would overwrite each other's state.
        using var instance = InstanceGate.Enter(folders.Data, options.DeepLink, Console.Error, out var gateExit);
        if (instance == null) return gateExit;
        instance.Log = line => AppLog.Log(line);
        PluginSetup.DeepLinks = instance;
        AppLog.RegisterSecret(settings.JwtSigningKey);
        AppLog.RegisterSecret(settings.DevicePropertyText);
        AppLog.OpenFile(folders.Logs);
        PlayerPrefs.Open(folders.PrefsFile);
        fixtureRun?.Director.Fixture?.PresetState();
        AppLog.Log($"Kutivex {DesktopPlatform.VersionOf(typeof(Program).Assembly)} starting; data folder {folders.Data}");

        try
        {
            using var host = new WindowHost(options, folders, fixtureRun?.Director, early);
            return host.Run();
        }
        catch (Exception e)
        {
            AppLog.Error("Fatal: " + e, fullStackTrace: false);
            return 1;
        }
        finally
        {
            try { PlayerPrefs.Save(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { AppLog.Error("Preferences not saved: " + e.Message); }
            AppLog.CloseFile();
        }
    }

    /// <summary>
    /// The runtime records which methods a start compiles and, on the next start, compiles them ahead on other
    /// cores. The profile lives in the cache folder (inside the data folder when one is given).
    /// </summary>
    private static void StartJitProfile(string[] args)
    {
        try
        {
            string? data = null;
            for (var i = 0; i < args.Length; i++)
            {
                // A fixture run has a data folder of its own for the run only.
                if (args[i] == "--fixture" || args[i].StartsWith("--fixture=", StringComparison.Ordinal)) return;
                if (args[i] == "--data-folder" && i + 1 < args.Length) data = args[i + 1];
                else if (args[i].StartsWith("--data-folder=", StringComparison.Ordinal)) data = args[i]["--data-folder=".Length..];
            }
            var cache = data != null ? Path.Combine(Path.GetFullPath(data), "cache")
                : Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } x ? x
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "Kutivex");
            Directory.CreateDirectory(cache);
            System.Runtime.ProfileOptimization.SetProfileRoot(cache);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only a faster start is lost.
        }
    }

    /// <summary>
    /// Finds the app's screens (a look over its types) and reads the phrase files on a worker while the settings
    /// are read; both are thread-safe and would otherwise be the first screen's wait.
    /// </summary>
    private static void WarmAppData() => Task.Run(() =>
    {
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(App.Scenes.AppScenes).TypeHandle);
            _ = LocalizationManager.IsReady;
            // The start screen's first requests make an AES key and an HTTP client: load the crypto library and
            // the HTTP stack now.
            using (var aes = System.Security.Cryptography.Aes.Create()) aes.GenerateKey();
            using (new System.Net.Http.HttpClient()) { }
        }
        catch (Exception e) when (e is TypeInitializationException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // The first screen meets the same failure and says so.
        }
    });

    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static long MillisecondsSinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (long)(DateTime.Now - p.StartTime).TotalMilliseconds;
    }
}
