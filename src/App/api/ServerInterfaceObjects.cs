using Engine;
using Kutivex.API;

namespace App.API;

/// <summary>The persistent objects of the server interface, made once by the start-up scene.</summary>
public static class ServerInterfaceObjects
{
    /// <summary>Creates the legacy interface, the account interface and the key manager; each keeps itself alive across scene changes and a second one removes itself.</summary>
    public static void Create()
    {
        new GameObject("API").AddComponent<API>();
        new GameObject("APIv2").AddComponent<APIv2>();
        new GameObject("PGPKeyManager").AddComponent<PGPKeyManager>();
    }
}
