using System.Collections;
using System.Text.Json;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Storage;

namespace App.API
{
    /// <summary>
    /// The persistent upload queue: packages sent strictly one at a time, the queue stored under "quelist" at every
    /// change, the pause state stored under "uploadStatus.isPaused", and a retry interval that grows with failures
    /// and falls back after a success. Lives in its own scene, kept for the whole run.
    /// </summary>
    public class UploadManager : MonoBehaviour
    {
        public const float START_RETRY_INTERVAL = 3f;
        public const float MAX_RETRY_INTERVAL = 3600f;
        public const string QUE_LIST_UNREADABLE = "quelist.unreadable";
        /// <summary>Set while the pause comes from an offline start rather than from the user.</summary>
        public const string OFFLINE_PAUSE = "uploadStatus.offlinePause";
        /// <summary>The user's own pause choice from before the offline start.</summary>
        public const string PAUSE_BEFORE_OFFLINE = "uploadStatus.beforeOffline";

        public UploadManagerUI? ui;
        public float autoRetryUnpause = START_RETRY_INTERVAL;
        public List<DirToUpload> que = new();
        public bool isPaused { get; private set; }
        public bool isUploading { get; private set; }
        public bool uploaded;
        public static UploadManager? Instance { get => Main.AppRuntime.Current.Uploads; private set => Main.AppRuntime.Current.Uploads = value; }
        public bool loggedIn;
        public static ref string loadedScene => ref Main.AppRuntime.Current.LoadedUploadScene;

        /// <summary>Paths of queued folders that cannot be sent now but still exist; kept in "quelist" so nothing is dropped.</summary>
        private readonly List<string> _kept = new();
        private Coroutine? _autoUnpause;
        private float _pausedAt;

        /// <summary>Raised when the queue ran empty after at least one package finished (the inference window opens on it).</summary>
        public static event Action? AllUploaded
        {
            add => Main.AppRuntime.Current.AllUploaded += value;
            remove => Main.AppRuntime.Current.AllUploaded -= value;
        }

        /// <summary>Random draw of the interval growth, 5 to 15 seconds.</summary>
        internal static ref Func<float> RetryGrowth => ref Main.AppRuntime.Current.UploadRetryGrowth;

        public class QueListJson
        {
            public string[] data = [];
        }

        /// <summary>Whether a failed step is retried without the user (teledermatology project).</summary>
        public bool RetriesByItself => UserProjects.teledermatology;

        // --- scene ------------------------------------------------------------------------------

        public static string SceneName => UploadQueueScreen.SceneName;

        /// <summary>Makes sure the manager scene of the current project is loaded.</summary>
        public static IEnumerator LoadScene()
        {
            var name = SceneName;
            if (Instance && loadedScene != name)
            {
                var old = loadedScene;
                Destroy(Instance!.gameObject);
                Instance = null;
                if (old.Length > 0 && SceneManager.IsLoaded(old)) SceneManager.UnloadSceneAsync(old);
            }
            if (!Instance && !SceneManager.IsLoaded(name))
            {
                loadedScene = name;
                SceneManager.LoadScene(name, LoadSceneMode.Additive);
            }
            else if (Instance && !Instance!.loggedIn)
            {
                Instance.OnLoaded();
            }
            AppLog._("UploadManager is loaded");
            yield return null;
        }

        protected override void Awake()
        {
            isPaused = PlayerPrefs.GetInt(PrefKeys.UploadPaused, 0) != 0;
            if (isPaused) _pausedAt = Time.time;
            CheckQueAndStartUploadProcess();
        }

        protected override void Start()
        {
            if (ui) ui!.TogglePausePlayUIElement(!isPaused);
            if (!Instance)
            {
                Instance = this;
                if (loadedScene.Length == 0) loadedScene = gameObject.scene.name;
                DontDestroyOnLoad(gameObject);
                if (!loggedIn) OnLoaded();
            }
            else if (Instance != this)
            {
                Destroy(gameObject);
            }
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        public void OnLoaded()
        {
            AppLog._("UploadManager.OnLoaded()");
            loggedIn = true;
            LoadQue();
            if (UserProjects.teledermatology)
            {
                if (ui) ui!.OnUploadStart();
                else StartUpload();
                _autoUnpause ??= StartCoroutine(AutoUnpause());
            }
        }

        /// <summary>
        /// Starts a paused queue again once the retry interval has passed since the pause; the interval is read
        /// when the pause began or grew, so a "retrying in N s" row holds.
        /// </summary>
        public IEnumerator AutoUnpause()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.25f);
                if (!isPaused || Time.time - _pausedAt < autoRetryUnpause) continue;
                if (ui) ui!.OnUploadStart();
                else StartUpload();
            }
        }

        // --- queue ------------------------------------------------------------------------------

        /// <summary>
        /// Hands a package folder to the queue: to the live manager, or, while none exists, to the stored list
        /// the next manager loads, so a folder handed over early is never lost.
        /// </summary>
        public static void Enqueue(string directory)
        {
            if (Instance)
            {
                Instance!.AddToQue(directory);
                return;
            }
            var paths = ReadStoredPaths(out _).ToList();
            if (!paths.Contains(directory))
            {
                paths.Add(directory);
                StorePaths(paths);
            }
        }

        public void AddToQue(string directory) => Add(directory, save: true);

        private void Add(string directory, bool save)
        {
            if (que.Any(d => SamePath(d.path, directory)))
            {
                // Queued already: a second package object would send the same files twice at once.
                UpdateCounter();
                return;
            }
            var item = new DirToUpload(directory, this);
            if (item.IsValid)
            {
                _kept.RemoveAll(p => SamePath(p, directory));
                que.Add(item);
                if (save) SaveQue();
                CheckQueAndStartUploadProcess();
            }
            else if (FileHelpers.IsPackageFolder(directory) && Directory.Exists(directory) && !_kept.Any(p => SamePath(p, directory)))
            {
                // It cannot be sent now; its folder stays listed so a later run tries again.
                _kept.Add(directory);
                if (save) SaveQue();
            }
            UpdateCounter();
        }

        private static bool SamePath(string a, string b) =>
            string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);

        public void SaveQue()
        {
            var paths = que.Select(d => d.path).Concat(_kept).ToList();
            var json = StorePaths(paths);
            AppLog._("UploadManager SaveQue " + json);
        }

        private static string StorePaths(List<string> paths)
        {
            var json = RecordJson.Serialize(new QueListJson { data = paths.ToArray() });
            // The same list again (a load that changed nothing) needs no second write to disk.
            if (PlayerPrefs.HasKey(PrefKeys.QueueList) && PlayerPrefs.GetString(PrefKeys.QueueList, "") == json) return json;
            PlayerPrefs.SetString(PrefKeys.QueueList, json);
            PlayerPrefs.Save();
            return json;
        }

        private static string[] ReadStoredPaths(out bool unreadable)
        {
            unreadable = false;
            var text = PlayerPrefs.GetString(PrefKeys.QueueList, "");
            if (string.IsNullOrWhiteSpace(text)) return [];
            try
            {
                return RecordJson.Deserialize<QueListJson>(text)?.data?.Where(p => !string.IsNullOrEmpty(p)).ToArray() ?? [];
            }
            catch (JsonException)
            {
                unreadable = true;
                return [];
            }
        }

        public void LoadQue()
        {
            var text = PlayerPrefs.GetString(PrefKeys.QueueList, "");
            AppLog._("UploadManager LoadQue QUE_LIST " + text);
            var paths = ReadStoredPaths(out var unreadable);
            if (unreadable)
            {
                // Never overwrite the only record of what was waiting without keeping a copy.
                AppLog.Error("UploadManager: the stored queue cannot be read; kept under " + QUE_LIST_UNREADABLE, false);
                PlayerPrefs.SetString(QUE_LIST_UNREADABLE, text);
            }
            foreach (var p in paths) Add(p, save: false);
            SaveQue();
            UpdateCounter();
            CheckQueAndStartUploadProcess();
        }

        public void CheckQueAndStartUploadProcess()
        {
            if (que.Count == 0 && uploaded)
            {
                uploaded = false;
                AppLog._("ShowInferWindow");
                Main.AppRuntime.Current.AllUploaded?.Invoke();
            }
            if (isPaused || isUploading) return;
            if (que.Count == 0) return;
            isUploading = true;
            que[0].Upload();
        }

        public void OnFinishedUpload(DirToUpload item)
        {
            AppLog._("OnFinishedUpload " + item.path);
            if (item.Delete())
            {
                que.Remove(item);
                SaveQue();
                isUploading = false;
                if (que.Count == 0 && SplashLogic.ActiveInstance) SplashLogic.ActiveInstance!.GetUserData();
            }
            else if (item.IsValid && item.NothingLeftToSend())
            {
                // Everything reached the server and only the folder would not go: starting it again would finish it
                // again at once, without end. It leaves the running queue and stays listed, so the next run removes it.
                AppLog.Error("OnFinishedUpload: the sent package's folder cannot be removed " + item.path, false);
                isUploading = false;
                que.Remove(item);
                if (!_kept.Contains(item.path)) _kept.Add(item.path);
                item.KeepUnremoved();
                SaveQue();
            }
            else
            {
                // The disk still holds something of it: never drop it, and let the others go first.
                AppLog.Error("OnFinishedUpload: the package is not empty on disk " + item.path, false);
                isUploading = false;
                MoveBehind(item);
                if (item.IsValid) item.CheckFiles();
            }
            UpdateCounter();
            CheckQueAndStartUploadProcess();
        }

        /// <summary>A failed package goes behind the others, so one that keeps failing blocks nobody.</summary>
        internal void OnPackageFailed(DirToUpload item) => MoveBehind(item);

        private void MoveBehind(DirToUpload item)
        {
            if (que.Count < 2 || !que.Remove(item)) return;
            que.Add(item);
            // The panel lists the packages in the order they will be sent.
            if (item.ui) item.ui!.transform.SetAsLastSibling();
            // The indicator and the new head's row show where the next package stands.
            que[0].UpdateUploadingStatus();
            SaveQue();
        }

        /// <summary>A queued package found a fault while sending: it leaves the running queue but stays listed.</summary>
        internal void OnPackageInvalid(DirToUpload item)
        {
            if (que.Remove(item) && Directory.Exists(item.path) && !_kept.Contains(item.path)) _kept.Add(item.path);
            SaveQue();
            isUploading = false;
            UpdateCounter();
            CheckQueAndStartUploadProcess();
        }

        internal void OnStepSucceeded() => autoRetryUnpause = START_RETRY_INTERVAL;

        internal void GrowRetryInterval()
        {
            if (autoRetryUnpause < MAX_RETRY_INTERVAL) autoRetryUnpause += RetryGrowth();
            _pausedAt = Time.time;
        }

        // --- pause ------------------------------------------------------------------------------

        public void PauseUpload()
        {
            PlayerPrefs.SetInt(PrefKeys.UploadPaused, 1);
            PlayerPrefs.Save();
            isPaused = true;
            isUploading = false;
            _pausedAt = Time.time;
            UpdateCounter();
        }

        public void StartUpload()
        {
            PlayerPrefs.SetInt(PrefKeys.UploadPaused, 0);
            PlayerPrefs.Save();
            isPaused = false;
            CheckQueAndStartUploadProcess();
            // Rows of waiting packages drop their "[paused]" mark.
            foreach (var d in que) if (!d.isUploading && d != que[0]) d.UpdateUploadingStatus();
        }

        public void UpdateCounter()
        {
            if (ui) ui!.SetCounter(que.Count);
        }

        public void OnError() { }

        /// <summary>Invalid rows still shown, for the panel's info text.</summary>
        public int KeptCount => _kept.Count;

        // --- offline pause ----------------------------------------------------------------------

        /// <summary>An offline start pauses uploads while remembering the user's own choice, so coming back online restores it.</summary>
        public static void StoreOfflinePause()
        {
            if (!PlayerPrefs.HasKey(OFFLINE_PAUSE))
            {
                PlayerPrefs.SetInt(PAUSE_BEFORE_OFFLINE, PlayerPrefs.GetInt(PrefKeys.UploadPaused, 0));
                PlayerPrefs.SetInt(OFFLINE_PAUSE, 1);
            }
            PlayerPrefs.SetInt(PrefKeys.UploadPaused, 1);
            PlayerPrefs.Save();
        }

        /// <summary>
        /// The server answered: a pause that came only from an offline start ends. The teledermatology queue resumes
        /// by itself; in the wound project the user's earlier choice comes back, and the panel shows the control for it.
        /// </summary>
        public static void OnServerReachable()
        {
            if (!PlayerPrefs.HasKey(OFFLINE_PAUSE)) return;
            var before = PlayerPrefs.GetInt(PAUSE_BEFORE_OFFLINE, 0);
            PlayerPrefs.DeleteKey(OFFLINE_PAUSE);
            PlayerPrefs.DeleteKey(PAUSE_BEFORE_OFFLINE);
            PlayerPrefs.SetInt(PrefKeys.UploadPaused, before);
            PlayerPrefs.Save();
            var m = Instance;
            if (!m) return;
            if (before == 0 || UserProjects.teledermatology)
            {
                if (m!.ui) m.ui!.OnUploadStart();
                else m.StartUpload();
            }
            else if (m!.ui)
            {
                m.ui!.TogglePausePlayUIElement(false);
            }
        }
    }
}
