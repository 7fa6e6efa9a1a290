/*
 * Keeps the table of scenes that can be built and the list of scenes now loaded, and decides which
 * scene a new root object belongs to. A load looks up an entry, creates a Scene, lists it, runs
 * the entry's builder with the scene on top of a stack, then raises the loaded event. Unloading
 * destroys the root objects before the scene leaves the list. The async variants queue an
 * operation on the runtime, whose Advance later calls the same immediate Load or UnloadNow. Kept
 * objects live in a separate scene outside the loaded list, which is why a Single load passes over
 * them.
 */
namespace Engine;

internal sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>The scenes of one runtime: registered builders, loaded scenes and the kept-objects scene.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineRuntime _rt;
    private readonly List<SceneEntry> _entries = new();
    private readonly List<Scene> _loaded = new();
    /// <summary>
    /// A stack because a builder may itself load a scene: the inner scene receives new roots until
    /// its build ends, then the outer one does again.
    /// </summary>
    private readonly Stack<Scene> _building = new();
    private Scene? _active;
    private Scene? _dontDestroy;
    private Scene? _untitled;

    public SceneRegistry(EngineRuntime rt) => _rt = rt;

    public int LoadedCount => _loaded.Count;
    public int RegisteredCount => _entries.Count;
    public bool IsBuilding => _building.Count > 0;

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // Names and indexes both stay unique, so one call can displace two entries: with ("A", 0)
        // and ("B", 1) registered, registering ("A", 1) leaves only the new one.
        _entries.RemoveAll(e => e.Name == name || e.BuildIndex == buildIndex);
        _entries.Add(new SceneEntry(name, buildIndex, build));
    }

    public SceneEntry? Find(string name) => _entries.Find(e => e.Name == name);
    public SceneEntry? Find(int index) => _entries.Find(e => e.BuildIndex == index);
    public SceneEntry Get(string name) => Find(name) ?? throw new ArgumentException($"Scene '{name}' is not registered.");
    public SceneEntry Get(int index) => Find(index) ?? throw new ArgumentException($"No scene is registered with build index {index}.");

    /// <summary>
    /// A scene loaded additively twice is listed twice; the one loaded earliest is returned.
    /// </summary>
    public Scene? GetLoaded(string name) => _loaded.Find(s => s.name == name);
    public Scene? GetLoadedByIndex(int index) => _loaded.Find(s => s.buildIndex == index);
    public Scene LoadedAt(int i) => _loaded[i];

    /// <summary>The scene new root objects go to: the one being built, else the active one.</summary>
    public Scene SceneForNewObjects() => _building.Count > 0 ? _building.Peek() : GetActiveScene();

    public Scene GetActiveScene()
    {
        if (_active is not null && _active.isLoaded) return _active;
        // Falling back to the oldest loaded scene stores the choice but raises no active-changed
        // event; SetActive is where that event comes from.
        if (_loaded.Count > 0) return _active = _loaded[0];
        // Objects made before any scene load live in an untitled scene, like a fresh editor scene.
        _untitled ??= new Scene("", -1) { isLoaded = true };
        if (!_loaded.Contains(_untitled)) _loaded.Add(_untitled);
        return _active = _untitled;
    }

    public bool SetActive(Scene scene)
    {
        // The kept-objects scene is refused here, because it is marked loaded but is not put in
        // _loaded.
        if (!scene.isLoaded || !_loaded.Contains(scene)) return false;
        // Read before the overwrite so that the event can carry both scenes. Choosing the scene
        // that is already active returns true without an event.
        var old = GetActiveScene();
        _active = scene;
        if (old != scene) SceneManager.RaiseActiveChanged(old, scene);
        return true;
    }

    public Scene DontDestroyScene => _dontDestroy ??= new Scene("DontDestroyOnLoad", -1) { isLoaded = true };

    public void MoveToDontDestroy(GameObject root) => MoveToScene(root, DontDestroyScene);

    public static void MoveToScene(GameObject root, Scene scene)
    {
        // A child has no scene of its own, since SetParent clears its _scene, so moving the root
        // takes the whole tree along.
        if (root.transform.parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        var old = root.scene;
        if (old == scene) return;
        old.RemoveRoot(root);
        root._scene = scene;
        scene.AddRoot(root);
    }

    /// <summary>Loads a scene now: in Single mode every object not kept is destroyed first.</summary>
    public Scene Load(SceneEntry entry, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // UnloadNow removes from _loaded, so the loop needs a copy. It runs before the new
            // scene is added, which would otherwise be unloaded too.
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
        }
        var scene = new Scene(entry.Name, entry.BuildIndex);
        _loaded.Add(scene);
        scene.isLoaded = true;
        // The scene is listed, loaded and, where due, active before its builder runs, so lookups
        // from inside the builder find it. An additive load takes over the active role only from a
        // missing, unloaded or untitled scene.
        if (mode == LoadSceneMode.Single || _active is null || !_active.isLoaded || _active == _untitled) _active = scene;
        Build(scene, entry);
        SceneManager.RaiseLoaded(scene, mode);
        return scene;
    }

    private void Build(Scene scene, SceneEntry entry)
    {
        _building.Push(scene);
        var wasBuilding = _rt.BeginDeferAwake();
        try { entry.Build(scene); }
        finally
        {
            // In a finally block so that a throwing builder does not leave its scene collecting
            // later root objects. The pop precedes EndDeferAwake, so a root created during that
            // call goes to the outer build or the active scene. The value from BeginDeferAwake is
            // handed back so that nested builds can be told apart.
            _building.Pop();
            _rt.EndDeferAwake(wasBuilding);
        }
    }

    public void UnloadNow(Scene scene)
    {
        if (!scene.isLoaded) return;
        // Objects are destroyed while the scene still counts as loaded and listed, so code run by
        // their destruction can still find it. The copy allows Roots to change meanwhile.
        foreach (var go in scene.Roots.ToArray()) _rt.DestroyNow(go);
        scene.isLoaded = false;
        _loaded.Remove(scene);
        // With A and B loaded and A active, unloading A makes B active. With nothing left it
        // becomes null, and GetActiveScene picks a scene on the next request.
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[0] : null;
        SceneManager.RaiseUnloaded(scene);
    }

    public AsyncOperation LoadAsync(SceneEntry entry, LoadSceneMode mode)
    {
        // The entry is captured now, so registering another builder under the same name before the
        // operation runs does not change what it loads.
        var op = new SceneLoadOperation(entry, mode);
        _rt.AddSceneOperation(op);
        return op;
    }

    public AsyncOperation UnloadAsync(string name)
    {
        var scene = GetLoaded(name);
        var op = new SceneUnloadOperation(scene);
        // An unknown name completes at once and is not queued. A scene unloaded by other means
        // before its turn is harmless, as UnloadNow returns early.
        if (scene is null) { op.Fail(); return op; }
        _rt.AddSceneOperation(op);
        return op;
    }

    /// <summary>Visits every object of the loaded scenes (and kept objects), depth first; return false to stop.</summary>
    public void VisitObjects(bool includeInactive, Func<GameObject, bool> visit)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots.ToArray())
                if (!Visit(root, includeInactive, visit)) return;
    }

    private static bool Visit(GameObject go, bool includeInactive, Func<GameObject, bool> visit)
    {
        // True means carry on with the siblings, while this object's whole subtree is skipped.
        if (go._destroyed || (!includeInactive && !go.activeInHierarchy)) return true;
        if (!visit(go)) return false;
        var children = go.transform.ChildList;
        // Walks the live list and reads Count each time, so children appended by the visitor are
        // visited too.
        for (var i = 0; i < children.Count; i++)
            if (!Visit(children[i].gameObject, includeInactive, visit)) return false;
        return true;
    }

    public void VisitComponents(bool includeInactive, Func<Component, bool> visit) =>
        VisitObjects(includeInactive, go =>
        {
            foreach (var c in go.Components)
            {
                if (c._destroyed) continue;
                // False ends the walk over all scenes, not just this object, because VisitObjects
                // passes it up.
                if (!visit(c)) return false;
            }
            return true;
        });

    public IEnumerable<Scene> AllScenes()
    {
        // The copy is made when enumeration starts, not when the method is called. The kept scene
        // is read afterwards, so one created during the walk is still included.
        foreach (var s in _loaded.ToArray()) yield return s;
        if (_dontDestroy is not null) yield return _dontDestroy;
    }

    public void DestroyAll()
    {
        foreach (var s in _loaded.ToArray()) UnloadNow(s);
        if (_dontDestroy is not null)
            foreach (var go in _dontDestroy.Roots.ToArray()) _rt.DestroyNow(go);
    }
}

/// <summary>Loads a scene over a few frames so that progress can be shown.</summary>
internal sealed class SceneLoadOperation : AsyncOperation, IFrameOperation
{
    private readonly SceneEntry _entry;
    private readonly LoadSceneMode _mode;
    private int _frames;

    public SceneLoadOperation(SceneEntry entry, LoadSceneMode mode) { _entry = entry; _mode = mode; }

    /// <summary>One frame of work; true when finished.</summary>
    public bool Advance(EngineRuntime rt)
    {
        _frames++;
        // Calls one and two only report 0.3 and 0.6. From the third on progress is 0.9, and the
        // scene loads, all within that call, as soon as activation is allowed; until then each
        // frame checks again.
        if (_frames == 1) { progress = 0.3f; return false; }
        if (_frames == 2) { progress = 0.6f; return false; }
        progress = 0.9f;
        if (!allowSceneActivation) return false;
        try { rt.Scenes.Load(_entry, _mode); }
        catch (Exception e) { rt.ReportException(e, $"building scene '{_entry.Name}'"); }
        Complete();
        return true;
    }
}

internal sealed class SceneUnloadOperation : AsyncOperation, IFrameOperation
{
    private readonly Scene? _scene;
    public SceneUnloadOperation(Scene? scene) => _scene = scene;
    public void Fail() => Complete();

    public bool Advance(EngineRuntime rt)
    {
        if (_scene is not null) rt.Scenes.UnloadNow(_scene);
        Complete();
        return true;
    }
}
