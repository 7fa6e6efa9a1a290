/*
 * Writes the platform's app version into a Text once, in Start, formatted without regard to
 * culture; an assigned text is preferred, GetComponent is the fallback, and with neither nothing
 * is shown.
 */
using System.Globalization;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>Shows the app version, "v1.2.3" with the default format.</summary>
    public class VersionDisplay : MonoBehaviour
    {
        public Text? text;
        public string formattedText = "v{0}";

        protected override void Start()
        {
            var target = text ?? GetComponent<Text>();
            if (target != null) target.text = string.Format(CultureInfo.InvariantCulture, formattedText, Platform.AppVersion);
        }
    }
}
