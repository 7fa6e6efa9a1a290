using Devices.Credentials;
using Devices.Imaging;
using Devices.Reachability;
using Engine.Platform;

namespace Desktop;

/// <summary>Registers the platform plugins backed by real libraries.</summary>
public static class PluginSetup
{
    /// <summary>The single-instance receiver of this run (set by start-up before the host starts).</summary>
    public static IDeepLinkReceiver? DeepLinks { get; set; }

    public static void RegisterAvailable(AppFolders folders)
    {
        Plugins.Register<ICredentialStore>(new FileCredentialStore(folders.Credentials));
        Plugins.Register<IReachabilityChecker>(new HttpReachabilityChecker());
        // The native library loads on first use, so this costs nothing at start-up.
        Plugins.Register<IImageCodec>(new OpenCvImageCodec());
        if (DeepLinks != null) Plugins.Register(DeepLinks);
        Plugins.Register<IClipboard>(new RaylibClipboard());
    }
}
