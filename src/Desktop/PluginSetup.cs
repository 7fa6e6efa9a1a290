namespace Desktop;

/// <summary>Registers the platform plugins backed by real libraries.</summary>
public static class PluginSetup
{
    public static void RegisterAvailable(AppFolders folders)
    {
        _ = folders;
    }
}
