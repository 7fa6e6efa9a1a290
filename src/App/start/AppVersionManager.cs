using App.API;
using Engine;

namespace App.Main
{
    /// <summary>Shows the update notice once the server has refused this app version; nothing hides it.</summary>
    public class AppVersionManager : MonoBehaviour
    {
        public GameObject? obsoleteNeedUpdate;

        public static AppVersionManager? Instance { get => AppRuntime.Current.VersionManager; private set => AppRuntime.Current.VersionManager = value; }

        protected override void Start()
        {
            Instance = this;
            APIv2.VersionObsolete += Show;
            // A refusal that came before this screen existed still shows.
            if (APIv2.IsVersionObsolete) Show();
        }

        protected override void OnDestroy()
        {
            APIv2.VersionObsolete -= Show;
            if (Instance == this) Instance = null;
        }

        /// <summary>The server answered "OBSOLETE_VERSION".</summary>
        public static void ThisVersionIsObsolate() => APIv2.ThisVersionIsObsolete();

        private void Show()
        {
            if (this) obsoleteNeedUpdate?.SetActive(true);
        }
    }
}
