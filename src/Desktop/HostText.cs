using App.Main;

namespace Desktop;

/// <summary>The window's own texts, in the app's current language (English when no phrase file has them).</summary>
public static class HostText
{
    public const string DemoServerFailed = "DESKTOP_DEMO_SERVER_FAILED";
    public const string StartFailed = "DESKTOP_START_FAILED";
    public const string NoBrowser = "DESKTOP_NO_BROWSER";

    public static string Get(string key, string english)
    {
        try
        {
            return LocalizationManager.Get(key, english);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or FormatException)
        {
            // Phrase files that cannot be read must not keep the window from telling what happens.
            return english;
        }
    }
}
