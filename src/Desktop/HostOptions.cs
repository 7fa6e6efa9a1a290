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

    /// <summary>Whether the run ends on its own (tests, screenshots, benchmarks).</summary>
    public bool IsScripted => ExitAfterFrames != null || ExitWhenScene != null;

    public const string Usage = """
        Usage: Kutivex [options]
          --data-folder PATH         folder for examinations, upload queue, logs and preferences
          --api-url URL              server base address ("demo" starts the built-in demo server)
          --<setting> VALUE          any build setting, e.g. --support-email, --image-base-url
          --screenshot PNG           save a screenshot, then exit (with --exit-when-scene or --exit-after-frames)
          --exit-when-scene NAME     exit once the scene NAME has been drawn
          --exit-after-frames N      exit after N frames
          --headless-size WxH        window size (default 1280x720)
          --help                     show this text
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
                default:
                    // kutivex:// links handed over by the system are not options.
                    if (a.StartsWith('-')) throw new FormatException($"Unknown option {a}. Try --help.");
                    break;
            }
        }
        if (o.ScreenshotPath != null && !o.IsScripted)
            throw new FormatException("--screenshot needs --exit-when-scene NAME or --exit-after-frames N.");
        return o;
    }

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
