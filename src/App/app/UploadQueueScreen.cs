using Engine;
using Engine.Storage;

namespace App.Main
{
    /// <summary>
    /// How the start screen reaches the upload queue: loading its screen on top of every later screen and
    /// pausing it for a capture session. The upload manager replaces these hooks when it starts.
    /// </summary>
    public static class UploadQueueScreen
    {
        public const string WOUND_SCENE = "UploadManager";
        public const string TELEDERMATOLOGY_SCENE = "UploadManager_plovane";

        /// <summary>The queue screen of the current project.</summary>
        public static string SceneName => UserProjects.teledermatology ? TELEDERMATOLOGY_SCENE : WOUND_SCENE;

        /// <summary>Makes sure the queue screen of the current project is loaded.</summary>
        public static Action Load { get; set; } = LoadScreen;

        /// <summary>Whether an upload manager exists.</summary>
        public static Func<bool> ManagerExists { get; set; } = () => UploadQueueBadge.Instance;

        /// <summary>Pauses the uploads through the upload panel (which stores the pause flag).</summary>
        public static Action PauseThroughPanel { get; set; } = () => PlayerPrefs.SetInt(PrefKeys.UploadPaused, 1);

        private static void LoadScreen()
        {
            var name = SceneName;
            var current = UploadQueueBadge.Instance;
            // The project changed since the queue screen was loaded: replace it.
            if (current && current!.sceneName != name) current.Release();
            else if (current) return;
            if (!SceneManager.IsLoaded(name)) SceneManager.LoadScene(name, LoadSceneMode.Additive);
            App.Helpers.AppLog._("UploadManager is loaded");
        }
    }
}
