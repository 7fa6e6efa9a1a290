using Engine;

namespace App.API;

/// <summary>
/// An object that exists once for the whole run: the first one is kept across scene changes, any
/// later one removes itself.
/// </summary>
public abstract class PersistentSingleton<T> : MonoBehaviour where T : PersistentSingleton<T>
{
    protected static T? live;

    protected bool IsLive => live == this;

    protected override void Awake()
    {
        if (live && live != this)
        {
            Destroy(gameObject);
            return;
        }
        live = (T)this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    /// <summary>Forgets the live object (a test starts a fresh run).</summary>
    internal static void ForgetLive() => live = null;
}
