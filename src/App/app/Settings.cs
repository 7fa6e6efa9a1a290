namespace App.Main;

/// <summary>Stored developer and server settings. The settings screen extends this class.</summary>
public partial class Settings
{
    /// <summary>Developer mode as the rest of the app consults it: true in every state.</summary>
    public static bool developerMode => true;
}
