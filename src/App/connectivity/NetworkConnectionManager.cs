/*
 * Turns the reachability checker's reports into an offline flag, a status text and a panel.
 * OnEnable fetches the checker, hands it VerifyNetCheckData as the test for a downloaded page,
 * subscribes OnStatusChanged and starts the periodic check; OnDisable undoes this. Each report
 * goes through OnStatusChanged, which stores Status and IsOffline in the run state, so they can be
 * read without a reference to this object.
 */
using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>Shows a panel while the device has no verified internet connection.</summary>
    public class NetworkConnectionManager : Singleton<NetworkConnectionManager>
    {
        public GameObject? m_InternetConnectionPanel;
        public Text? m_InternetConnectionStatus;
        public string m_PleaseConnectToInternet = "No internet connection.";
        public string m_ConnectedToInternet = "Connected";
        public string m_ConnectionVerifying = "Checking the connection...";

        /// <summary>The page the checker downloads and the text it must hold; empty address = the server's key page.</summary>
        public string checkUrl = "";
        public string expectedText = "-----BEGIN";
        public double checkPeriodSeconds = 30;

        /// <summary>
        /// Both values belong to the run: a new one starts at PendingVerification with IsOffline
        /// false, until the first report arrives.
        /// </summary>
        public static ReachabilityStatus Status { get => AppRuntime.Current.NetworkStatus; private set => AppRuntime.Current.NetworkStatus = value; }
        public static bool IsOffline { get => AppRuntime.Current.IsOffline; private set => AppRuntime.Current.IsOffline = value; }

        private IReachabilityChecker? _checker;

        protected override void OnEnable()
        {
            _checker = Plugins.TryGet<IReachabilityChecker>();
            // Without a checker plugin nothing is subscribed, and Status and IsOffline keep their
            // values.
            if (_checker == null) return;
            _checker.CustomVerification = VerifyNetCheckData;
            _checker.StatusChanged += OnStatusChanged;
            var url = string.IsNullOrEmpty(checkUrl) ? BuildSettings.Current.EffectivePublicKeyUrl : checkUrl;
            // Only an absolute http or https address starts the check; with "key.txt", say, no
            // check is started here.
            if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp))
                _checker.Start(url, expectedText, checkPeriodSeconds);
        }

        protected override void OnDisable()
        {
            if (_checker == null) return;
            // Unsubscribing before Stop keeps a status change raised while stopping from reaching
            // the panel.
            _checker.StatusChanged -= OnStatusChanged;
            _checker.Stop();
            _checker = null;
        }

        /// <summary>True exactly when the expected text is not empty and the downloaded page holds it.</summary>
        public static bool VerifyNetCheckData(string www, string customMethodExpectedData) =>
            !string.IsNullOrEmpty(customMethodExpectedData) && www != null && www.Contains(customMethodExpectedData, StringComparison.Ordinal);

        public void OnStatusChanged(ReachabilityStatus status)
        {
            Status = status;
            switch (status)
            {
                case ReachabilityStatus.Offline:
                    SetText(m_PleaseConnectToInternet);
                    m_InternetConnectionPanel?.SetActive(true);
                    IsOffline = true;
                    break;
                // Counts as offline but leaves the panel as it was: open after Offline, hidden
                // after a connection.
                case ReachabilityStatus.PendingVerification:
                    SetText(m_ConnectionVerifying);
                    IsOffline = true;
                    break;
                // Any status other than the two above counts as connected.
                default:
                    SetText(m_ConnectedToInternet);
                    m_InternetConnectionPanel?.SetActive(false);
                    IsOffline = false;
                    break;
            }
            AppLog._("Net Status: " + status);
        }

        private void SetText(string s)
        {
            if (m_InternetConnectionStatus) m_InternetConnectionStatus!.text = s;
        }
    }
}
