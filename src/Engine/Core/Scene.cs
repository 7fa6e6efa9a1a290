/*
 * Defines the scene object, the operation type for work that ends on a later frame, and the static
 * entry point for scene commands. SceneManager keeps no state: loads and lookups go to the current
 * runtime's SceneRegistry, and event listeners live in that runtime's EngineState, so they belong
 * to one run. A Scene lists only its root objects; deeper ones are reached through their
 * transforms.
 */
namespace Engine;

/// <summary>A loaded (or named but not loaded) scene with its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Shared by all scenes and raised atomically, so handles differ even between scenes created on
    /// different threads.
    /// </summary>
    private static int _nextHandle;

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public int handle { get; } = Interlocked.Increment(ref _nextHandle);
    public int rootCount => _roots.Count;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    /// <summary>
    /// False for the unloaded scenes that GetSceneByName and GetSceneByBuildIndex create.
    /// </summary>
    public bool IsValid() => isLoaded;

    /// <summary>
    /// Returns a copy, so callers may create or destroy roots while walking it. Roots, below, is
    /// the live list.
    /// </summary>
    public GameObject[] GetRootGameObjects() => _roots.ToArray();
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// The index counts positions after the object is taken out: in A, B, C, moving A to 1 gives B,
    /// A, C. Out-of-range values are clamped to the ends.
    /// </summary>
    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"Scene {name} ({buildIndex})";
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The app's scenes load by these mode names.")]
public enum LoadSceneMode { Single, Additive }

/// <summary>Progress of work that finishes on a later frame (scene loads, web requests).</summary>
public class AsyncOperation : YieldInstruction
{
    /// <summary>
    /// Holds listeners only until completion, when Complete clears it.
    /// </summary>
    private Action<AsyncOperation>? _completed;

    /// <summary>0..1; 1 when done.</summary>
    public float progress { get; protected internal set; }
    public bool isDone { get; private set; }
    /// <summary>When false, a scene load stops at 0.9 until this becomes true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    /// <summary>Raised once on the frame loop when done; a listener added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        // A late listener runs inside the add itself, so its exceptions reach the code that
        // subscribes.
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>
    /// Repeated calls do nothing, so listeners are raised a single time.
    /// </summary>
    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        // Set before the listeners run, so they see a finished operation, and one added from
        // inside a listener is called at once rather than stored and lost.
        isDone = true;
        var c = _completed;
        _completed = null;
        if (c is null) return;
        // An exception is reported to the runtime instead of reaching the caller of Complete.
        try { c(this); }
        catch (Exception e) { EngineRuntime.Current.ReportException(e, "completion listener"); }
    }
}

/// <summary>Loading, unloading and lookup of scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use, so calls follow whichever runtime is current.
    /// </summary>
    private static SceneRegistry R => EngineRuntime.Current.Scenes;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded { add => EngineRuntime.Current.State.SceneLoaded += value; remove => EngineRuntime.Current.State.SceneLoaded -= value; }
    public static event Action<Scene>? sceneUnloaded { add => EngineRuntime.Current.State.SceneUnloaded += value; remove => EngineRuntime.Current.State.SceneUnloaded -= value; }
    public static event Action<Scene, Scene>? activeSceneChanged { add => EngineRuntime.Current.State.ActiveSceneChanged += value; remove => EngineRuntime.Current.State.ActiveSceneChanged -= value; }

    /// <summary>
    /// Does nothing without listeners; an exception from one passes through to the caller.
    /// </summary>
    internal static void RaiseLoaded(Scene s, LoadSceneMode m) => EngineRuntime.Current.State.SceneLoaded?.Invoke(s, m);
    internal static void RaiseUnloaded(Scene s) => EngineRuntime.Current.State.SceneUnloaded?.Invoke(s);
    internal static void RaiseActiveChanged(Scene a, Scene b) => EngineRuntime.Current.State.ActiveSceneChanged?.Invoke(a, b);

    /// <summary>Registers a scene: its name, its build index and the builder that creates its objects.</summary>
    public static void Register(string name, int buildIndex, Action<Scene> build) => R.Register(name, buildIndex, build);
    public static bool IsRegistered(string name) => R.Find(name) is not null;

    public static int sceneCount => R.LoadedCount;
    public static int sceneCountInBuildSettings => R.RegisteredCount;

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.Load(R.Get(name), mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.Load(R.Get(buildIndex), mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadAsync(R.Get(name), mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadAsync(R.Get(buildIndex), mode);
    public static AsyncOperation UnloadSceneAsync(string name) => R.UnloadAsync(name);
    /// <summary>
    /// Passes on only the scene's name, so the unload is resolved by name and not by this instance.
    /// </summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene) => R.UnloadAsync(scene.name);

    public static bool IsLoaded(string name) => R.GetLoaded(name) is not null;
    /// <summary>
    /// Gives a result even when the scene is not loaded: a new Scene with isLoaded false, and build
    /// index -1 if the name is not registered. Each such call makes another object with its own
    /// handle, so compare names rather than references.
    /// </summary>
    public static Scene GetSceneByName(string name) => R.GetLoaded(name) ?? new Scene(name, R.Find(name)?.BuildIndex ?? -1);
    /// <summary>
    /// Follows the same pattern by index: an unregistered index yields an unloaded scene with an
    /// empty name.
    /// </summary>
    public static Scene GetSceneByBuildIndex(int index) => R.GetLoadedByIndex(index) ?? new Scene(R.Find(index)?.Name ?? "", index);
    public static Scene GetSceneAt(int index) => R.LoadedAt(index);
    public static Scene GetActiveScene() => R.GetActiveScene();
    /// <summary>The scene that holds objects kept across scene changes.</summary>
    public static Scene dontDestroyOnLoadScene => R.DontDestroyScene;
    /// <summary>Every loaded scene and the kept-objects scene (what a renderer draws).</summary>
    public static Scene[] GetAllScenes() => R.AllScenes().ToArray();
    public static bool SetActiveScene(Scene scene) => R.SetActive(scene);
    /// <summary>
    /// Moves the whole tree: passing a child moves its root and everything under it.
    /// </summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene) => SceneRegistry.MoveToScene(go.transform.root.gameObject, scene);
}
