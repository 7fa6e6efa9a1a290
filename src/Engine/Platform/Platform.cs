/*
 * Gives the app one static route to the host's services and keeps an installation identifier on
 * disk. The host hands its implementation to Platform.Use, and the static members then forward to
 * it; before that, reading Services or any forwarding member throws, while IsReady can be asked
 * safely. InstallationId does not depend on that registration, as its caller passes the folder.
 */
namespace Engine.Platform;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The app's notices ask for their lengths by these names.")]
public enum ToastLength { Short, Long }

/// <summary>What the host offers the app: folders, identity, browser, quitting and notices.</summary>
public interface IPlatformServices
{
    string PersistentDataPath { get; }
    string AppVersion { get; }
    /// <summary>"android", "ios" or another name; the desktop reports "desktop".</summary>
    string PlatformName { get; }
    string DeviceIdentifier { get; }
    bool IsEditor { get; }
    void OpenUrl(string url);
    void Quit();
    void Vibrate();
    void ShowToast(string text, ToastLength length);
    bool RunInBackground { get; set; }
    bool ScreenNeverSleeps { get; set; }
}

/// <summary>Static access to the host's platform services.</summary>
public static class Platform
{
    private static IPlatformServices? _services;

    public static IPlatformServices Services => _services ?? throw new InvalidOperationException("No platform services registered.");
    public static bool IsReady => _services != null;
    /// <summary>
    /// A later call replaces the earlier services, and the forwarding members follow at once
    /// because they read Services on each use.
    /// </summary>
    public static void Use(IPlatformServices services) => _services = services;

    public static string PersistentDataPath => Services.PersistentDataPath;
    public static string AppVersion => Services.AppVersion;
    public static string PlatformName => Services.PlatformName;
    public static string DeviceIdentifier => Services.DeviceIdentifier;
    public static bool IsEditor => Services.IsEditor;
    public static void OpenUrl(string url) => Services.OpenUrl(url);
    public static void Quit() => Services.Quit();
    public static void ShowToast(string text, ToastLength length = ToastLength.Short) => Services.ShowToast(text, length);
    public static void Vibrate() => Services.Vibrate();
    public static bool ScreenNeverSleeps { get => Services.ScreenNeverSleeps; set => Services.ScreenNeverSleeps = value; }
}

/// <summary>
/// A persistent per-installation identifier, created once in the given folder.
/// </summary>
public static class InstallationId
{
    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, "installation.id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // A shorter text, such as an empty or cut-off file, is passed over and replaced
                // below; an id written here has 32 hex digits and so is accepted.
                if (text.Length >= 16) return text;
            }
        }
        catch (IOException) { }
        // Reached when the file is missing, too short or failed to read with an IOException.
        var id = Guid.NewGuid().ToString("N");
        // Stored before it is returned, so later calls with the same folder can read it back; if
        // the write throws, the caller gets no id.
        Storage.PreferenceStore.WriteAtomically(path, id);
        return id;
    }
}
