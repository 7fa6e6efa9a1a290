using Engine;

namespace App.Main;

/// <summary>
/// Base of screen controllers reached through <see cref="Instance"/>: the one object of type T among
/// the loaded screens. It is found, never created; a destroyed controller is never handed out.
/// </summary>
public abstract class Singleton<T> : MonoBehaviour where T : MonoBehaviour
{
    // One lock and one cache per T.
    private static readonly object m_Lock = new();
    private static T? _instance
    {
        get => AppRuntime.Current.Singleton<T>(typeof(Singleton<T>));
        set => AppRuntime.Current.SetSingleton(typeof(Singleton<T>), value);
    }

    /// <summary>Set when the app quits or the controller is destroyed; cleared when a live controller is found again.</summary>
    protected static bool m_ShuttingDown
    {
        get => AppRuntime.Current.IsShuttingDown(typeof(Singleton<T>));
        set => AppRuntime.Current.SetShuttingDown(typeof(Singleton<T>), value);
    }

    public static bool ShuttingDown => m_ShuttingDown;

    public static T? Instance
    {
        get
        {
            lock (m_Lock)
            {
                if (_instance) return _instance;
                _instance = FindObjectOfType<T>();
                if (_instance) m_ShuttingDown = false;
                return _instance;
            }
        }
    }

    protected override void OnApplicationQuit() => m_ShuttingDown = true;

    protected override void OnDestroy()
    {
        m_ShuttingDown = true;
        lock (m_Lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}
