using App.API;
using App.Helpers;
using Engine;
using Engine.Platform;

namespace App.Main
{
    /// <summary>
    /// Receives the app's links: the one it was started with and those later starts hand over. A link is
    /// data only: its prefix is removed, the rest split at "/", each part length-checked, and only a
    /// registration link ("code/…") does anything. The codes in a link are never written to the log.
    /// </summary>
    public class DeeplinkHandler : PersistentSingleton<DeeplinkHandler>
    {
        public const int MaxLinkLength = 4096;
        public const int MaxParts = 8;
        public const int MaxPartLength = RegistrationLink.MaxEncodedLength;

        private IDeepLinkReceiver? _receiver;

        /// <summary>Registration data that arrived while no registration panel was loaded.</summary>
        public static string? PendingRegistration { get => AppRuntime.Current.PendingRegistration; private set => AppRuntime.Current.PendingRegistration = value; }

        public static DeeplinkHandler? Instance => live;

        /// <summary>Makes the persistent handler once (start-up).</summary>
        public static void Create()
        {
            if (!live) new GameObject("DeeplinkHandler").AddComponent<DeeplinkHandler>();
        }

        protected override void Awake()
        {
            base.Awake();
            if (!IsLive) return;
            _receiver = Plugins.TryGet<IDeepLinkReceiver>();
            if (_receiver == null) return;
            _receiver.LinkReceived += OnDeeplink;
            _receiver.StartedAgain += OnStartedAgain;
        }

        protected override void OnDestroy()
        {
            if (_receiver != null)
            {
                _receiver.LinkReceived -= OnDeeplink;
                _receiver.StartedAgain -= OnStartedAgain;
                _receiver = null;
            }
            base.OnDestroy();
        }

        private static void OnStartedAgain()
        {
            AppLog._("The app was started again on the same data folder.");
            Platform.ShowToast(LocalizationManager.Get("APP_ALREADY_RUNNING", "Kutivex is already running."), ToastLength.Long);
        }

        /// <summary>Handles one link from outside.</summary>
        public static void OnDeeplink(string link)
        {
            AppLog._("onDeeplink " + Masked(link));
            var parts = Parts(link, BuildSettings.Current.AppLinkUrl);
            if (parts == null)
            {
                AppLog._("deeplink ignored: not a link of this app, or too long");
                return;
            }
            AppLog._("deeplink obj " + string.Join(", ", parts.Select((p, i) => i == 0 ? Printable(p) : "…")));
            if (parts.Length >= 2 && parts[0] == RegistrationLink.CodePart)
            {
                var form = DeeplinkRegCode.Current;
                if (form) form!.SetEncodedData(parts[1]);
                else
                {
                    // Another screen is open (an examination, say): the link waits for the start screen.
                    PendingRegistration = parts[1];
                    Platform.ShowToast(LocalizationManager.Get("REG_LINK_WAITS", "The registration link opens when you are back on the start screen."), ToastLength.Long);
                }
                return;
            }
            AppLog._("deeplink ignored: " + (parts.Length == 0 ? "no parts" : "unknown part " + Printable(parts[0])));
        }

        /// <summary>The parts of a link after its prefix; null when it is not one of this app's links or breaks a limit.</summary>
        public static string[]? Parts(string? link, string? appLinkUrl)
        {
            if (string.IsNullOrEmpty(link) || link.Length > MaxLinkLength || link.Any(char.IsControl)) return null;
            string rest;
            if (link.StartsWith(RegistrationLink.Scheme, StringComparison.OrdinalIgnoreCase)) rest = link[RegistrationLink.Scheme.Length..];
            else if (!string.IsNullOrEmpty(appLinkUrl) && link.StartsWith(appLinkUrl + "?l=", StringComparison.OrdinalIgnoreCase)) rest = link[(appLinkUrl.Length + 3)..];
            else return null;
            // Anything after the path (further query members, a fragment) is not part of the data.
            var end = rest.IndexOfAny(['?', '&', '#']);
            if (end >= 0) rest = rest[..end];
            var parts = rest.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > MaxParts || parts.Any(p => p.Length > MaxPartLength)) return null;
            return parts;
        }

        /// <summary>Takes the registration data that waited for a registration panel.</summary>
        public static string? TakePendingRegistration()
        {
            var p = PendingRegistration;
            PendingRegistration = null;
            return p;
        }

        /// <summary>The link for the log: its scheme and first part, never the data after it.</summary>
        public static string Masked(string link)
        {
            var parts = Parts(link, BuildSettings.Current.AppLinkUrl);
            if (parts == null) return "(" + link.Length + " characters, not a link of this app)";
            return parts.Length == 0 ? "(no parts)" : Printable(parts[0]) + (parts.Length > 1 ? "/… (" + link.Length + " characters)" : "");
        }

        private static string Printable(string part) =>
            part.Length <= 32 && part.All(char.IsAsciiLetterOrDigit) ? part : "(" + part.Length + " characters)";
    }
}
