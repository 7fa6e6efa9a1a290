/*
 * Gives the app's shared code its desktop services: data folder, installation id, version, browser
 * links, quitting and toasts. The constructor settles folder, id and version once, so the folder
 * handed in has to be the final one. OpenUrl starts xdg-open only for addresses IsOpenableUrl
 * accepts, and a start that fails ends in a log entry and a toast.
 */
using System.Diagnostics;
using System.Reflection;
using App.Helpers;
using Engine.Platform;

namespace Desktop;

/// <summary>Platform services of the desktop: folders, identity, browser, quitting and toasts.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    private readonly Action _quit;
    /// <summary>
    /// Starts a process for OpenUrl; a delegate, so a caller can replace Process.Start and see the
    /// start info without opening a browser.
    /// </summary>
    private readonly Func<ProcessStartInfo, Process?> _start;

    public DesktopPlatform(string dataFolder, PendingToasts toasts, Action quit, Func<ProcessStartInfo, Process?>? startProcess = null)
    {
        PersistentDataPath = dataFolder;
        Toasts = toasts;
        _quit = quit;
        _start = startProcess ?? Process.Start;
        DeviceIdentifier = InstallationId.LoadOrCreate(dataFolder);
        AppVersion = VersionOf(Assembly.GetEntryAssembly() ?? typeof(DesktopPlatform).Assembly);
    }

    public PendingToasts Toasts { get; }
    public string PersistentDataPath { get; }
    public string AppVersion { get; }
    public string PlatformName => "desktop";
    public string DeviceIdentifier { get; }
    public bool IsEditor => false;
    public bool RunInBackground { get; set; } = true;
    public bool ScreenNeverSleeps { get; set; }

    public static string VersionOf(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // Build metadata is cut off: "1.4.0+abc" gives "1.4.0". A plus in first place is left,
            // so the result is not empty.
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        var v = assembly.GetName().Version;
        // Build is -1 when the assembly names two parts, hence the Max: 2.1 gives "2.1.0". The
        // revision is dropped.
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    /// <summary>Only web and mail addresses are opened; anything else (files, other schemes) could run something.</summary>
    public static bool IsOpenableUrl(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto)
        && (uri.Scheme == Uri.UriSchemeMailto || !string.IsNullOrEmpty(uri.Host));

    public void OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            AppLog.Error("OpenUrl refused: not a web or mail address");
            return;
        }
        try
        {
            // The address is one argument of xdg-open, never part of a shell command line.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, ArgumentList = { url.Trim() } };
            // Disposing releases the handle, not the program; nothing waits for xdg-open, so the
            // catch below sees only failures to start it.
            using var p = _start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            AppLog.Error("OpenUrl failed: " + e.Message);
            ShowToast(HostText.Get(HostText.NoBrowser, "No web browser could be opened."), ToastLength.Long);
        }
    }

    public void Quit() => _quit();

    public void Vibrate() { }

    public void ShowToast(string text, ToastLength length) => Toasts.Show(text, length);
}
