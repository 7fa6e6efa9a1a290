using System.Text.RegularExpressions;
using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.Storage;

namespace App.Main.Process
{
    /// <summary>
    /// Owner of the single active examination process. Lives for the whole run of the app, across scene changes.
    /// </summary>
    public class ProcessManager : MonoBehaviour
    {
        public const string ACTIVE_PROCESS_PREF = PrefKeys.ActiveProcess;
        /// <summary>Where a backup that could not be read is kept aside instead of being overwritten.</summary>
        public const string UNREADABLE_PROCESS_PREF = "activeProcess.unreadable";
        public const string EMPTY_BACKUP = "{}";
        public const int FOLDER_KEY_LENGTH = 15;

        private static readonly Regex FolderKey = new("^[A-Za-z0-9]{15}$", RegexOptions.CultureInvariant);

        private static ref ProcessState? _activeProcess => ref AppRuntime.Current.ActiveProcessState;

        private static readonly Func<ActiveProcessInfo?> LimitsHook = () => _activeProcess is { } p
            ? new ActiveProcessInfo(p.documentPhotoSession, p.examination_type ?? "", p.practice)
            : null;


        public static ProcessManager? Instance { get => AppRuntime.Current.Processes; private set => AppRuntime.Current.Processes = value; }

        public static ProcessState? activeProcess
        {
            get => _activeProcess;
            private set
            {
                _activeProcess = value;
                // The photo limits read the active process through this hook.
                Constants.ActiveProcess = LimitsHook;
            }
        }

        /// <summary>The record read back from the backup by <see cref="HaveInterruptedProcess"/>.</summary>
        public ProcessState? interruptedProcess;

        /// <summary>The live manager, created (and kept across scenes) when there is none yet.</summary>
        public static ProcessManager Ensure()
        {
            if (Instance) return Instance!;
            var go = new GameObject("ProcessManager");
            DontDestroyOnLoad(go);
            return go.AddComponent<ProcessManager>();
        }

        protected override void Awake()
        {
            if (Instance && Instance != this)
                Destroy(Instance!.gameObject);
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>Replaces the active process with a new record and backs it up at once.</summary>
        public void StartNewProcess()
        {
            activeProcess = new ProcessState();
            activeProcess.Save();
        }

        /// <summary>Saves the active process, if any.</summary>
        public void Save() => activeProcess?.Save();

        /// <summary>Reads the backup into <see cref="interruptedProcess"/>; true when it holds a photograph.</summary>
        public bool HaveInterruptedProcess()
        {
            var stored = PlayerPrefs.GetString(ACTIVE_PROCESS_PREF, EMPTY_BACKUP);
            interruptedProcess = new ProcessState(stored);
            if (interruptedProcess.Unreadable)
                KeepUnreadableBackup(stored);
            return !string.IsNullOrEmpty(interruptedProcess.referencePhoto);
        }

        /// <summary>Makes the interrupted process the active one; nothing is saved or deleted.</summary>
        public void LoadInterruptedProcess()
        {
            if (interruptedProcess == null) HaveInterruptedProcess();
            activeProcess = interruptedProcess;
        }

        /// <summary>Deletes the interrupted process's folder and resets the backup.</summary>
        public void DeleteIterruptedProcess()
        {
            var folder = interruptedProcess?.folder;
            if (!string.IsNullOrEmpty(folder))
            {
                var path = ExaminationFolderPath(folder);
                if (path != null) DeleteDirectory(path);
                else AppLog.Error("ProcessManager: refused to delete a folder that is not an examination folder", false);
            }
            PlayerPrefs.SetString(ACTIVE_PROCESS_PREF, EMPTY_BACKUP);
            PlayerPrefs.Save();
            interruptedProcess = null;
        }

        /// <summary>Discards the active process with its folder and starts a new one.</summary>
        public void DeleteActiveProcess()
        {
            interruptedProcess = activeProcess;
            DeleteIterruptedProcess();
            activeProcess = null;
            interruptedProcess = null;
            StartNewProcess();
        }

        /// <summary>
        /// Closes the active examination once the caller's package files are written: the key is emptied and
        /// backed up, "process.json" is written, a fresh process replaces it.
        /// </summary>
        /// <returns>The folder's full path with a trailing separator, for the upload queue; null when there
        /// is no process or "process.json" could not be written (the process then stays active and backed up).</returns>
        public string? CloseActiveProcess()
        {
            var p = activeProcess;
            if (p == null) return null;
            // Without an examination folder the path would be the data folder itself, and the queue
            // deletes what it has uploaded: every examination on the device would go with it.
            var dir = ExaminationFolderPath(p.folder);
            if (dir == null)
            {
                AppLog.Error("ProcessManager.CloseActiveProcess: the process has no examination folder", false);
                return null;
            }
            p.processKey = "";
            p.SetSessionEndDateTime();
            p.Save();
            if (!p.SaveToFile()) return null;
            StartNewProcess();
            return dir + Path.DirectorySeparatorChar;
        }

        /// <summary>
        /// The full path of an examination folder, or null when the name is not a plain folder key directly
        /// under the data folder (a stored name never leads anywhere else).
        /// </summary>
        public static string? ExaminationFolderPath(string folder)
        {
            if (folder == null || !FolderKey.IsMatch(folder)) return null;
            var root = Path.GetFullPath(Platform.PersistentDataPath);
            var path = Path.GetFullPath(Path.Combine(root, folder));
            return string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal) ? path : null;
        }

        /// <summary>Deletes a folder with everything in it, read-only files included; links are removed, never followed.</summary>
        public static void DeleteDirectory(string target_dir)
        {
            var dir = new DirectoryInfo(target_dir);
            if (!dir.Exists) return;
            if (dir.LinkTarget != null)
            {
                dir.Delete();
                return;
            }
            foreach (var f in dir.GetFiles())
            {
                f.Attributes = FileAttributes.Normal;
                f.Delete();
            }
            foreach (var d in dir.GetDirectories())
                DeleteDirectory(d.FullName);
            dir.Delete(false);
        }

        private static void KeepUnreadableBackup(string stored)
        {
            // Keep the first unreadable text: a later one must not overwrite what may still be recovered.
            if (PlayerPrefs.HasKey(UNREADABLE_PROCESS_PREF)) return;
            PlayerPrefs.SetString(UNREADABLE_PROCESS_PREF, stored);
            PlayerPrefs.Save();
            AppLog.Error("ProcessManager: unreadable process backup kept under " + UNREADABLE_PROCESS_PREF, false);
        }
    }
}
