using System.Numerics;
using App.Helpers;
using App.Main;
using Desktop.Rendering;
using Engine.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop;

/// <summary>The native window: runs the engine frame by frame, draws the scene and the UI, feeds input.</summary>
public sealed class WindowHost : IDisposable
{
    public const int MinWidth = 960, MinHeight = 540;
    private static readonly Color Backdrop = new(245, 247, 250, 255);
    private static readonly Color Brand = new(22, 101, 160, 255);

    private readonly HostOptions _options;
    private readonly AppFolders _folders;
    private readonly ToastQueue _toasts = new();
    private FontCache? _fonts;
    private bool _quitRequested;
    private bool _windowOpen;
    private long _frame;
    private bool _focused = true, _minimised;

    public WindowHost(HostOptions options, AppFolders folders)
    {
        _options = options;
        _folders = folders;
    }

    public int Run()
    {
        var platform = new DesktopPlatform(_folders.Data, _toasts, () => _quitRequested = true);
        Platform.Use(platform);

        // Captures the window library makes by itself land in the private screenshot folder.
        Environment.CurrentDirectory = _folders.Screenshots;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, "Kutivex");
        _windowOpen = Raylib.IsWindowReady();
        if (!_windowOpen)
        {
            AppLog.Error("The window could not be opened (is a display available?)");
            return 4;
        }
        Raylib.SetWindowMinSize(Math.Min(MinWidth, _options.Width), Math.Min(MinHeight, _options.Height));
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close".
        Raylib.SetTargetFPS(60);
        _fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "fonts"));

        var exitCode = 0;
        while (!_quitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
            TrackWindowState();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Backdrop);
            DrawBootScreen("Starting…");
            DrawToast();
            var captured = HandleCaptures();
            Raylib.EndDrawing();
            if (captured) Screenshots.RemoveLibraryCaptures(_folders.Screenshots);
            _frame++;
            if (_options.ExitAfterFrames is { } n && _frame >= n) break;
        }
        AppLog.Log("Kutivex closing");
        return exitCode;
    }

    private void TrackWindowState()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
        }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
        }
    }

    private bool HandleCaptures()
    {
        var path = (string?)null;
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) path = Screenshots.TimestampedPath(_folders.Screenshots, DateTime.Now);
        else if (_options.ScreenshotPath != null && _options.ExitAfterFrames is { } n && _frame + 1 >= n) path = _options.ScreenshotPath;
        if (path == null) return false;
        if (Screenshots.SaveCurrentFrame(path)) AppLog.Log("Screenshot saved to " + path);
        else AppLog.Error("Screenshot could not be saved to " + path);
        return true;
    }

    private float UiScale => CanvasScaling.For(new Vector2(1920, 1080), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), 0.5f).Scale;

    private void DrawBootScreen(string status)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var s = UiScale;
        var title = "Kutivex";
        var ts = Fonts.Measure(title, 96 * s, bold: true);
        Fonts.Draw(title, new Vector2((w - ts.X) / 2, h * 0.38f - ts.Y / 2), 96 * s, Brand, bold: true);
        var ss = Fonts.Measure(status, 36 * s);
        Fonts.Draw(status, new Vector2((w - ss.X) / 2, h * 0.38f + ts.Y / 2 + 24 * s), 36 * s, new Color(90, 98, 110, 255));
    }

    private FontCache Fonts => _fonts ?? throw new InvalidOperationException("Fonts not loaded");

    private void DrawToast()
    {
        if (_toasts.Current(Raylib.GetTime()) is not { } t) return;
        var s = UiScale;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var size = 30 * s;
        var maxWidth = w * 0.7f;
        var lines = TextLayout.Wrap(t.text, maxWidth, x => Fonts.Measure(x, size).X);
        var lineH = Fonts.Measure("Ág", size).Y;
        var textW = lines.Max(l => Fonts.Measure(l, size).X);
        var pad = 22 * s;
        var box = new Rectangle((w - textW) / 2 - pad, h - 90 * s - lines.Count * lineH - pad, textW + 2 * pad, lines.Count * lineH + 2 * pad * 0.8f);
        Raylib.DrawRectangleRounded(box, 0.5f, 12, new Color((byte)40, (byte)44, (byte)52, (byte)(230 * t.alpha)));
        for (var i = 0; i < lines.Count; i++)
        {
            var lw = Fonts.Measure(lines[i], size).X;
            Fonts.Draw(lines[i], new Vector2((w - lw) / 2, box.Y + pad * 0.8f + i * lineH), size, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * t.alpha)));
        }
    }

    public void Dispose()
    {
        _fonts?.Dispose();
        _fonts = null;
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
