using System.Text;
using App.API;
using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// Opens the service's web order page, signed in through a one-time password, at the institution the
    /// start screen chose (or at the postal code typed in, or at the plain order page).
    /// </summary>
    public class TeledermatologyWebButton : MonoBehaviour
    {
        /// <summary>Optional postal-code input.</summary>
        public InputField? zip;
        /// <summary>Institution to order at; 0 = none.</summary>
        public int HCIid;

        private bool _asking;

        /// <summary>The click: asks for a one-time password, then opens the page; nothing is opened without one.</summary>
        public void OnClick()
        {
            // One password at a time: a second tap while the first is under way would open the page twice.
            if (_asking) return;
            _asking = true;
            App.API.API.GetOneTimePassword(password =>
            {
                _asking = false;
                var url = BuildAddress(password);
                if (url != null) Platform.OpenUrl(url);
            }, reason =>
            {
                _asking = false;
                AppLog._("TeledermatologyWebButton: no one-time password: " + reason);
                Platform.ShowToast(LocalizationManager.Get("UNDEFINED_ERROR", "UNDEFINED_ERROR"));
            });
        }

        /// <summary>The order path: the institution, else a four-character postal code, else the plain order page.</summary>
        public string OrderPath()
        {
            if (HCIid != 0) return "/order/hci/" + HCIid;
            var code = zip?.text;
            if (code is { Length: 4 }) return "/order/zip/" + code;
            return "/order";
        }

        /// <summary>The page address with <paramref name="password"/>, or null when no service address is known.</summary>
        public string? BuildAddress(string password)
        {
            var host = APIv2.SelectedCountry?.host;
            var site = !string.IsNullOrEmpty(host) ? "https://" + host : App.API.API.TELEDERMATOLOGY_WEBSITE;
            if (string.IsNullOrEmpty(site)) return null;
            return site.TrimEnd('/') + "/setdeviceid/" + password + "/" + Convert.ToBase64String(Encoding.UTF8.GetBytes(OrderPath()));
        }
    }
}
