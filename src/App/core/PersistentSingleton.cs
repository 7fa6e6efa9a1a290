using App.Main;
using Engine;

namespace App.API;

/// <summary>
/// An object that exists once for the whole run: the first one is kept across scene changes, any
/// later one removes itself.
/// </summary>
public abstract class PersistentSingleton<T> : MonoBehaviour where T : PersistentSingleton<T>
{
    protected static T? live
    {
        get => AppRuntime.Current.Singleton<T>(typeof(PersistentSingleton<T>));
        set => AppRuntime.Current.SetSingleton(typeof(PersistentSingleton<T>), value);
    }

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

}
