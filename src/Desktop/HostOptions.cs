using System.Globalization;

namespace Desktop;

/// <summary>Command-line options of the desktop host itself (the build settings take theirs first).</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>PNG written once the boot reached <see cref="ExitWhenScene"/> or after <see cref="ExitAfterFrames"/>.</summary>
    public string? ScreenshotPath { get; private set; }
    public int? ExitAfterFrames { get; private set; }
    public string? ExitWhenScene { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool ShowHelp { get; private set; }
    /// <summary>The link the app was opened with (a kutivex:// link or an app-link address), or null.</summary>
    public string? DeepLink { get; private set; }
    /// <summary>Install the desktop entry that opens kutivex:// links with this app, then exit.</summary>
    public bool InstallDesktopEntry { get; private set; }
    /// <summary>Longest link accepted from the command line.</summary>
    public const int MaxLinkLength = 4096;

    /// <summary>UI dump (visible texts and controls as JSON) written at the same moment as the screenshot.</summary>
    public string? UiDumpPath { get; private set; }
    /// <summary>The screen to open once the app is up (with <see cref="FixtureName"/>'s state).</summary>
    public string? SceneName { get; private set; }
    /// <summary>The named state the app is put in before the screen opens (see Fixtures/FixtureRegistry).</summary>
    public string? FixtureName { get; private set; }
    /// <summary>Print the fixtures and exit.</summary>
    public bool ListFixtures { get; private set; }

    /// <summary>Whether a capture is asked for (screenshot or UI dump).</summary>
    public bool WantsCapture => ScreenshotPath != null || UiDumpPath != null;

    /// <summary>
    /// Whether the run ends on its own (tests, screenshots, benchmarks). A scene or fixture with a capture
    /// ends once the screen is in its state and the capture is written.
    /// </summary>
    public bool IsScripted => ExitAfterFrames != null || ExitWhenScene != null || (WantsCapture && (SceneName != null || FixtureName != null));

    public const string Usage = """
        Usage: Kutivex [options]
          --data-folder PATH         folder for examinations, upload queue, logs and preferences
          --api-url URL              server base address ("demo" starts the built-in demo server)
          --<setting> VALUE          any build setting, e.g. --support-email, --image-base-url
          --screenshot PNG           save a screenshot, then exit (with --exit-when-scene, --exit-after-frames,
                                     --scene or --fixture)
          --ui-dump FILE.json        write the visible texts and controls with their window rectangles,
                                     at the same moment as the screenshot (same exit conditions)
          --scene NAME               open the screen NAME once the app is up
          --fixture NAME             put the app in a named state first (a fresh temporary data folder unless
                                     --data-folder is given); --list-fixtures shows them
          --exit-when-scene NAME     exit once the scene NAME has been drawn
          --exit-after-frames N      exit after N frames
          --headless-size WxH        window size (default 1280x720)
          --install-desktop-entry    register this app as the opener of kutivex:// links, then exit
          --list-fixtures            list the fixtures with what each shows, then exit
          --help                     show this text
          LINK                       a kutivex:// link (or an app-link address) to open; handed to the
                                     running app when one already runs on the data folder
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? inline = null;
            var eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new FormatException($"Option {a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--screenshot":
                    o.ScreenshotPath = Path.GetFullPath(Value());
                    if (!o.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new FormatException("--screenshot needs a file name ending in .png.");
                    break;
                case "--ui-dump":
                    o.UiDumpPath = Path.GetFullPath(Value());
                    if (!o.UiDumpPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                        throw new FormatException("--ui-dump needs a file name ending in .json.");
                    break;
                case "--scene":
                    o.SceneName = Value();
                    if (string.IsNullOrWhiteSpace(o.SceneName)) throw new FormatException("--scene needs a scene name.");
                    break;
                case "--fixture":
                    o.FixtureName = Value();
                    if (string.IsNullOrWhiteSpace(o.FixtureName)) throw new FormatException("--fixture needs a fixture name (--list-fixtures shows them).");
                    break;
                case "--list-fixtures":
                    o.ListFixtures = true;
                    break;
                case "--exit-after-frames":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new FormatException($"--exit-after-frames needs a positive whole number, not \"{v}\".");
                    o.ExitAfterFrames = n;
                    break;
                case "--exit-when-scene":
                    var s = Value();
                    if (string.IsNullOrWhiteSpace(s)) throw new FormatException("--exit-when-scene needs a scene name.");
                    o.ExitWhenScene = s;
                    break;
                case "--headless-size":
                    (o.Width, o.Height) = ParseSize(Value());
                    break;
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--install-desktop-entry":
                    o.InstallDesktopEntry = true;
                    break;
                default:
                    if (a.StartsWith('-')) throw new FormatException($"Unknown option {a}. Try --help.");
                    // A link handed over by the desktop (the entry's %u), one argument, never run.
                    if (!IsLink(args[i])) throw new FormatException($"\"{Shorten(args[i])}\" is neither an option nor a link. Try --help.");
                    if (o.DeepLink != null) throw new FormatException("Only one link can be opened at a time.");
                    o.DeepLink = args[i];
                    break;
            }
        }
        if (o.WantsCapture && !o.IsScripted)
            throw new FormatException((o.ScreenshotPath != null ? "--screenshot" : "--ui-dump") +
                " needs --exit-when-scene NAME, --exit-after-frames N, --scene NAME or --fixture NAME.");
        return o;
    }

    /// <summary>A kutivex:// link or a web address (the app-link form) of sane length without control characters.</summary>
    public static bool IsLink(string text) =>
        text.Length <= MaxLinkLength && !text.Any(char.IsControl)
        && (text.StartsWith("kutivex:", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("http://", StringComparison.OrdinalIgnoreCase));

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";

    public static (int w, int h) ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"Window size \"{text}\" is not WIDTHxHEIGHT (at least 320x240).");
    }
}
