using App.API;
using Engine.Storage;

namespace App.Main
{
    /// <summary>
    /// How the start screen reaches the upload queue: loading the manager's screen on top of every later screen and
    /// pausing it for a capture session.
    /// </summary>
    public static class UploadQueueScreen
    {
        public const string WOUND_SCENE = "UploadManager";
        public const string TELEDERMATOLOGY_SCENE = "UploadManager_plovane";

        /// <summary>The queue screen of the current project.</summary>
        public static string SceneName => UserProjects.teledermatology ? TELEDERMATOLOGY_SCENE : WOUND_SCENE;

        /// <summary>Makes sure the queue screen of the current project is loaded.</summary>
        public static Action Load { get => AppRuntime.Current.LoadUploadScreen ?? LoadNow; set => AppRuntime.Current.LoadUploadScreen = value; }

        private static void LoadNow() => App.API.API.Run(UploadManager.LoadScene());

        /// <summary>Whether an upload manager exists.</summary>
        public static Func<bool> ManagerExists { get => AppRuntime.Current.UploadManagerExists; set => AppRuntime.Current.UploadManagerExists = value; }

        /// <summary>Pauses the uploads through the upload panel (which stores the pause flag).</summary>
        public static Action PauseThroughPanel { get => AppRuntime.Current.PauseThroughPanel ?? PauseThroughPanelNow; set => AppRuntime.Current.PauseThroughPanel = value; }

        private static void PauseThroughPanelNow()
        {
            var m = UploadManager.Instance;
            if (m && m!.ui) m.ui!.OnUploadPause();
            else if (m) m!.PauseUpload();
            else PlayerPrefs.SetInt(PrefKeys.UploadPaused, 1);
        }
    }
}
