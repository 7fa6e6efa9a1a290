using Engine;
using Engine.Storage;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The upload-queue screen's object until the queue itself takes over: one per run, kept across screen
    /// changes, showing which queue screen is loaded and whether uploads are paused.
    /// </summary>
    public class UploadQueueBadge : MonoBehaviour
    {
        public string sceneName = "";
        public Text? label;

        public static UploadQueueBadge? Instance { get; private set; }

        private int _shownPause = -1;

        protected override void Awake()
        {
            if (Instance && Instance != this)
            {
                Destroy(gameObject);
                return;
            }
            Instance = this;
            DontDestroyOnLoad(gameObject);
            LocalizationManager.LanguageChanged += OnLanguageChanged;
        }

        protected override void OnDestroy()
        {
            LocalizationManager.LanguageChanged -= OnLanguageChanged;
            if (Instance == this) Instance = null;
        }

        // The badge outlives screen changes, so a language switch must redraw it.
        private void OnLanguageChanged(string language) => _shownPause = -1;

        /// <summary>Gives up the place at once (so a replacement can take it) and goes away at the end of the frame.</summary>
        public void Release()
        {
            if (Instance == this) Instance = null;
            Destroy(gameObject);
        }

        protected override void Update()
        {
            var paused = PlayerPrefs.GetInt(PrefKeys.UploadPaused, 0);
            if (paused == _shownPause || !label) return;
            _shownPause = paused;
            // The scene name is internal; the user sees only whether uploads go on.
            label!.text = paused != 0
                ? LocalizationManager.Get("SPLASH_UPLOADS_PAUSED", "Uploads paused")
                : LocalizationManager.Get("SPLASH_UPLOADS_RUNNING", "Uploads active");
        }
    }
}
