using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using App.Helpers;
using App.Main;
using Desktop.Fixtures;
using Desktop.Native;
using Desktop.Rendering;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Engine.Web;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop;

/// <summary>The native window: runs the engine frame by frame, draws the scene and the UI, feeds input.</summary>
public sealed class WindowHost : IDisposable
{
    public const int MinWidth = 960, MinHeight = 540;
    /// <summary>A scripted run that never reaches its scene ends with this code instead of hanging.</summary>
    public const int SceneNotReachedExitCode = 5;
    private static readonly TimeSpan ScriptedSceneTimeout = TimeSpan.FromSeconds(75);
    /// <summary>A fixture may start the demo server and log in first.</summary>
    private static readonly TimeSpan FixtureTimeout = TimeSpan.FromSeconds(150);
    /// <summary>Time the start screen gets to settle (first network answers, layout) before a scripted capture.</summary>
    private const double SettleSeconds = 1.5;
    private const int SettleFrames = 10;

    // The app's own theme, so the window looks the same before and after its first screen.
    private static readonly Color Backdrop = SceneRenderer.ToRaylib(App.Scenes.AppTheme.Background);
    private static readonly Color Brand = SceneRenderer.ToRaylib(App.Scenes.AppTheme.Primary);
    private static readonly Color Muted = SceneRenderer.ToRaylib(App.Scenes.AppTheme.TextMuted);

    private readonly HostOptions _options;
    private readonly AppFolders _folders;
    private readonly PendingToasts _toasts = new();
    private FontCache? _fonts;
    private TextureCache? _textures;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private InputRouter? _input;
    private readonly InputSampler _sampler = new();
    private double _targetFps = 60;
    private const double IdleFps = 20, MinimisedFps = 15;
    private readonly RedrawPolicy _redraw = new();
    private long _drawnFrames;
    private DemoServerHost? _demo;
    private bool _quitRequested;
    private bool _windowOpen;
    private long _frame;
    private bool _focused = true, _minimised;
    private double? _targetSceneSince;
    private long _targetSceneFrames;
    private double? _serverReadySince;
    private bool _firstSplashLogged;

    private readonly SceneDirector? _director;
    private UiElement? _toastShown;
    private string? _bootStatusShown;

    private readonly WindowThread? _early;
    private HostLoop? _loop;
    private Action? _readInput;

    public WindowHost(HostOptions options, AppFolders folders, SceneDirector? director = null, WindowThread? early = null)
    {
        _options = options;
        _folders = folders;
        _director = director;
        _early = early;
    }

    /// <summary>The scene whose arrival ends a scripted run: the one asked for, or the one a fixture opens.</summary>
    private string? TargetScene => _options.ExitWhenScene ?? (_director != null && _options.IsScripted && _options.ExitAfterFrames == null ? _director.Scene : null);

    public int Run()
    {
        var platform = new DesktopPlatform(_folders.Data, _toasts, () => _quitRequested = true);
        // The preferences were opened by start-up (a fixture presets them first); the loop keeps them.
        _loop = HostLoop.Start(platform, _options.Width, _options.Height, registerPlugins: () => PluginSetup.RegisterAvailable(_folders));
        var runtime = _loop.Runtime;
        runtime.ExceptionCaught += (e, context) => AppLog.Error($"Exception in {context}: {e.Message}");

        // Captures the window library makes by itself land in the private screenshot folder.
        Environment.CurrentDirectory = _folders.Screenshots;
        // The demo server's address is set (and the app's requests held back) before any screen asks for it; the
        // server itself starts once the window is open.
        _demo = BuildSettings.Current.UsesDemoServer ? DemoServerHost.Prepare(_folders.DemoServer, BuildSettings.Current, _director?.Fixture is { } f ? f.ConfigureServer : null) : null;
        // The app's own set-up (its screens, phrase files, the first frames of the engine) and the look-up of
        // the window library's input hooks run while the library opens the window; nothing here draws.
        var hooks = Task.Run(GlfwHooks.Locate);
        var warmed = Task.Run(WarmDrawingCode);
        _fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "fonts"));
        if (_early != null)
        {
            var prepared = PrepareFirstScene(_loop);
            _fonts.Prewarm(TextSizesOnScreen());
            _early.WaitSettled();
            if (_early.Failure is { } failure)
            {
                AppLog.Error(failure.message);
                return failure.code;
            }
            _windowOpen = true;
            return _early.Run(() => RunWindow(runtime, prepared, hooks.Result, _early.SoftwareGl));
        }
        var preparing = Task.Run(() => PrepareFirstScene(_loop));
        // A software GL pays for every multisample in full; there it buys little and costs cores.
        var software = WindowSetup.SoftwareGlLikely();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (software ? 0 : ConfigFlags.Msaa4xHint);
        WindowSetup.Open(_options.Width, _options.Height, "Kutivex", flags, FailSetup);
        _windowOpen = true;
        return RunWindow(runtime, preparing.Result, hooks.Result, software);
    }

    /// <summary>The frame loop, on the thread that opened the window.</summary>
    private int RunWindow(EngineRuntime runtime, string? bootError, GlfwHooks.Setters? hooks, bool software)
    {
        AppLog.Log($"Window open: {WindowSetup.Renderer ?? "unknown renderer"}{(software ? ", software GL, no multisampling" : "")}");
        GlfwHooks.Install(hooks, _sampler);
        _sampler.ButtonsQueued = GlfwHooks.MouseButtonsQueued;
        Raylib.SetWindowMinSize(Math.Min(MinWidth, _options.Width), Math.Min(MinHeight, _options.Height));
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close".
        // The host paces frames itself, polling input while it waits (see Pace).
        Raylib.SetTargetFPS(0);
        _textures = new TextureCache();
        _scene = new SceneRenderer(_textures);
        _ui = new UiRenderer(Fonts, _textures);
        _input = new InputRouter { CaretIndexAt = _ui.CaretIndexAt, CaretIndexOnLine = _ui.CaretIndexOnLine };
        if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // Ctrl+C or a polite kill ends the run like the close button: quit handlers run, preferences are saved.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        var clock = Stopwatch.StartNew();
        var lastFrame = 0.0;
        var exitCode = 0;
        try
        {
            while (!_quitRequested)
            {
                // Kept from any poll since the last frame: the library forgets it at the next poll.
                if (_sampler.CloseRequested)
                {
                    AppLog.Log("Close requested by the window");
                    Application.Quit();
                    break;
                }
                var now = clock.Elapsed.TotalSeconds;
                var dt = (float)Math.Clamp(now - lastFrame, 0, 0.25);
                lastFrame = now;
                var windowChanged = TrackWindowState();
                var hadInput = _sampler.HadInput;

                _loop!.Step(dt, _readInput ??= () => _input!.Update(_sampler));
                _director?.Update();
                ReportDemoServer();

                var done = CheckScriptedExit() || (_options.ExitAfterFrames is { } n && _frame + 1 >= n);
                var capture = _input.ScreenshotRequested || (done && _options.WantsCapture);
                var toast = _toasts.Current(Raylib.GetTime()) != null;
                var forced = hadInput || windowChanged || GlfwHooks.TakeDamaged() || toast || capture || bootError != null || _drawnFrames < 2;
                var signature = VisualSignature.Compute(HostStateSignature());
                if (!_minimised && _redraw.ShouldDraw(now, signature, forced))
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Backdrop);
                    DrawWorld();
                    _bootStatusShown = null;
                    _toastShown = null;
                    if (bootError != null) DrawBootScreen(bootError);
                    DrawToast();
                    var captured = HandleCaptures(done);
                    Raylib.EndDrawing(); // polls the window's events too
                    _drawnFrames++;
                    if (captured || _drawnFrames % 120 == 0) Screenshots.RemoveLibraryCaptures(_folders.Screenshots);
                    LogFirstDrawnStartScreen();
                    // The task-bar mark waits for the first frame: nobody sees it before.
                    if (_drawnFrames == 1) SetWindowIcon(Fonts);
                }
                else Raylib.PollInputEvents();
                // The demo server starts in the background once the start screen is up, so its own start-up does not
                // compete with the first frame; the app's requests wait for it, the start screen does not.
                if (_drawnFrames >= 1 || _frame >= 2) _demo?.Start();
                _sampler.Sample();
                _textures.EndFrame();
                Fonts.EndFrame();
                _frame++;
                if (done) break;
                Pace(clock, now, _redraw.Busy(now) || toast);
                if (TargetScene is { } target && _targetSceneSince == null)
                {
                    var limit = _director != null ? FixtureTimeout : ScriptedSceneTimeout;
                    var failure = _director?.Failure ?? (clock.Elapsed > limit ? $"Scene {target} was not reached within {limit.TotalSeconds:F0} s" : null);
                    if (failure != null)
                    {
                        AppLog.Error(failure);
                        exitCode = SceneNotReachedExitCode;
                        break;
                    }
                }
            }
            if (!Application.isQuitting) Application.Quit();
        }
        finally
        {
            // The window goes at once; the demo server stops behind it (a start under way is not waited for).
            CloseWindow();
            StopDemoServer();
        }
        AppLog.Log("Kutivex closing");
        return exitCode;
    }

    /// <summary>Ends the process when the window cannot be set up: the window library cannot be returned to.</summary>
    private static void FailSetup(int code, string message)
    {
        AppLog.Error(message);
        try { Engine.Storage.PlayerPrefs.Save(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        AppLog.CloseFile();
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(code);
    }

    /// <summary>What the host itself adds to a frame: hover and press highlights, the caret's blink phase.</summary>
    private long HostStateSignature()
    {
        var h = new HashCode();
        h.Add(_input?.Hovered is { } hovered ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(hovered) : 0);
        h.Add(_input?.Pressed is { } pressed ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pressed) : 0);
        h.Add(_input?.HoveredOption ?? -1);
        if (Engine.UI.EventSystem.focused != null) h.Add(UiRenderer.CaretPhase(Raylib.GetTime()));
        return h.ToHashCode();
    }

    private bool _demoReported;

    /// <summary>Tells the user once, on the frame loop, when the demo server could not be started.</summary>
    private void ReportDemoServer()
    {
        if (_demoReported || _demo is not { } demo || !demo.Ready.IsCompleted) return;
        _demoReported = true;
        if (demo.Failure != null && !_quitRequested)
            _toasts.Show(HostText.Get(HostText.DemoServerFailed, "The demo server could not be started; the app works offline."), ToastLength.Long);
    }

    private void LogFirstDrawnStartScreen()
    {
        if (_firstSplashLogged || !SceneManager.IsLoaded("SplashScene")) return;
        _firstSplashLogged = true;
        AppLog.Log($"first SplashScene frame after {Program.MillisecondsSinceProcessStart()} ms");
    }

    /// <summary>A simple app mark for the task bar: the initial on the brand colour.</summary>
    private static void SetWindowIcon(FontCache fonts)
    {
        var icon = Raylib.GenImageColor(64, 64, Color.Blank);
        Raylib.ImageDrawRectangle(ref icon, 0, 0, 64, 64, Brand);
        var font = fonts.Get(52, bold: true);
        var size = Raylib.MeasureTextEx(font, "K", 52, 0);
        Raylib.ImageDrawTextEx(ref icon, font, "K", new Vector2((64 - size.X) / 2, (64 - size.Y) / 2), 52, 0, Color.White);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Waits for the next frame, polling input every couple of milliseconds. While nothing changes the
    /// frames come at <see cref="IdleFps"/>; input cuts the wait short so the answer to it is drawn at once.
    /// </summary>
    private void Pace(Stopwatch clock, double frameStart, bool busy)
    {
        var fps = _minimised ? MinimisedFps : busy ? _targetFps : IdleFps;
        var next = frameStart + 1.0 / fps - 0.0005;
        while (clock.Elapsed.TotalSeconds < next && !_quitRequested)
        {
            Thread.Sleep(busy ? 2 : 4);
            Raylib.PollInputEvents();
            _sampler.Sample();
            if (_sampler.HadInput || _sampler.CloseRequested) break;
            // An answer that came in is taken at once: a queue of uploads sends its next part without waiting a frame.
            if (EngineRuntime.Current.HasPosted) break;
        }
    }

    private void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        _quitRequested = true;
    }

    private string? _lastDrawError;

    /// <summary>
    /// One broken widget must not take the app (and the examination on screen) down: the error is
    /// logged once and the rest of the frame is still shown.
    /// </summary>
    private void DrawWorld()
    {
        try
        {
            _scene!.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _ui!.Time = Raylib.GetTime();
            _ui.Hovered = _input!.Hovered;
            _ui.Pressed = _input.Pressed;
            _ui.Draw();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _ui?.ResetState();
            if (e.Message != _lastDrawError) AppLog.Error("Drawing failed: " + e);
            _lastDrawError = e.Message;
        }
    }

    /// <summary>
    /// Compiles the drawing and input code ahead, off the frame thread, so the first frame does not wait for the
    /// compiler. Only methods of this assembly's window types; nothing runs.
    /// </summary>
    private static void WarmDrawingCode()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var types = new[] { typeof(WindowHost), typeof(UiRenderer), typeof(SceneRenderer), typeof(FontCache), typeof(TextureCache), typeof(TextLayout),
            typeof(InputRouter), typeof(InputSampler), typeof(PendingToasts), typeof(VisualSignature), typeof(RedrawPolicy) };
        foreach (var type in types)
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException) { }
            }
    }

    /// <summary>The font sizes the texts on screen are drawn at (before any shrinking to fit), for rasterising ahead.</summary>
    private static HashSet<(bool bold, float size)> TextSizesOnScreen()
    {
        var sizes = new HashSet<(bool, float)>();
        foreach (var canvas in Canvas.RootCanvasesInDrawOrder())
            foreach (var t in canvas.GetComponentsInChildren<Text>())
                if (t.isActiveAndEnabled && t.text.Length > 0)
                    sizes.Add((t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, t.fontSize * canvas.scaleFactor));
        return sizes;
    }

    /// <summary>Frames the engine may run before the window is open, to bring the start screen in.</summary>
    private const int PrepareTicks = 10;

    /// <summary>Loads the first screen and runs the engine until the start screen is in (or a few frames).</summary>
    private static string? PrepareFirstScene(HostLoop loop)
    {
        var error = StartFirstScene();
        if (error != null) return error;
        // Two frames more once it is in: its objects start and run their first update before the window needs them.
        for (int i = 0, after = 0; i < PrepareTicks && after < 2; i++)
        {
            loop.Step(0);
            if (SceneManager.IsLoaded("SplashScene")) after++;
        }
        return null;
    }

    /// <summary>Registers the screens and loads the first; a failure leaves a message in the window instead of a crash.</summary>
    private static string? StartFirstScene()
    {
        try
        {
            App.Scenes.AppScenes.Register();
            SceneManager.LoadScene(0);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TypeInitializationException)
        {
            AppLog.Error("The first screen could not be loaded: " + e.GetBaseException().Message);
            return HostText.Get(HostText.StartFailed, "The app could not open its first screen. Details are in the log.");
        }
    }

    private void StopDemoServer()
    {
        if (_demo == null) return;
        try
        {
            _demo.StopAsync(TimeSpan.FromSeconds(1)).Wait(TimeSpan.FromSeconds(8));
        }
        catch (AggregateException e)
        {
            AppLog.Error("The demo server did not stop cleanly: " + e.GetBaseException().Message);
        }
        _demo = null;
    }

    /// <summary>Start-up timing and the scripted end of a run (tests, screenshots, benchmarks).</summary>
    private bool CheckScriptedExit()
    {
        if (TargetScene is not { } scene) return false;
        if (_director is { Ready: false }) return false;
        if (!SceneManager.IsLoaded(scene)) return false;
        var now = Raylib.GetTime();
        _targetSceneSince ??= now;
        _targetSceneFrames++;
        // Without a capture the first frame of the scene is enough.
        if (!_options.WantsCapture) return true;
        // A capture shows the settled screen: after the demo server answered, when there is one.
        if (_demo != null)
        {
            if (!_demo.Ready.IsCompleted && now - _targetSceneSince < ScriptedSceneTimeout.TotalSeconds) return false;
            _serverReadySince ??= now;
        }
        var since = Math.Max(_targetSceneSince.Value, _serverReadySince ?? 0);
        return _targetSceneFrames >= SettleFrames && now - since >= SettleSeconds;
    }

    /// <returns>Whether the window changed in a way that needs drawing (size, focus, minimised).</returns>
    private bool TrackWindowState()
    {
        var changed = false;
        if (Raylib.IsWindowResized() || Screen.width != Raylib.GetScreenWidth() || Screen.height != Raylib.GetScreenHeight())
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            changed = true;
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Application.Focus(focused);
            changed = true;
        }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            // Uploads go on while minimised, at a frame rate that costs next to nothing, and nothing is drawn.
            Application.Pause(minimised);
            changed = true;
        }
        return changed;
    }

    private bool HandleCaptures(bool final)
    {
        var path = (string?)null;
        if (_input!.ScreenshotRequested) path = Screenshots.TimestampedPath(_folders.Screenshots, DateTime.Now);
        else if (final && _options.ScreenshotPath != null) path = _options.ScreenshotPath;
        if (final && _options.UiDumpPath != null) WriteUiDump(_options.UiDumpPath);
        if (path == null) return false;
        if (Screenshots.SaveCurrentFrame(path)) AppLog.Log("Screenshot saved to " + path);
        else AppLog.Error("Screenshot could not be saved to " + path);
        return true;
    }

    /// <summary>The visible texts and controls of this frame, with the host's own overlays (boot line, toast).</summary>
    private void WriteUiDump(string path)
    {
        var overlays = new List<UiElement>();
        if (_bootStatusShown != null)
            overlays.Add(new UiElement { kind = "text", path = "host/boot", text = _bootStatusShown, x = 0, y = 0, width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight(), interactable = false });
        if (_toastShown != null) overlays.Add(_toastShown);
        try
        {
            UiDump.Capture(overlays).Write(path);
            AppLog.Log("UI dump saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Error("UI dump could not be saved to " + path + ": " + e.Message);
        }
    }

    /// <summary>Size of the host's own overlays (boot screen, toasts) relative to a 1920x1080 layout.</summary>
    private static float OverlayScale => Math.Min(Raylib.GetScreenWidth() / 1920f, Raylib.GetScreenHeight() / 1080f);

    private void DrawBootScreen(string status, bool spinner = false)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var s = OverlayScale;
        _bootStatusShown = status;
        var title = "Kutivex";
        var ts = Fonts.Measure(title, 96 * s, bold: true);
        Fonts.Draw(title, new Vector2((w - ts.X) / 2, h * 0.38f - ts.Y / 2), 96 * s, Brand, bold: true);
        var ss = Fonts.Measure(status, 36 * s);
        var statusY = h * 0.38f + ts.Y / 2 + 24 * s;
        Fonts.Draw(status, new Vector2((w - ss.X) / 2, statusY), 36 * s, Muted);
        if (!spinner) return;
        var angle = (float)(Raylib.GetTime() * 300 % 360);
        var centre = new Vector2(w / 2f, statusY + ss.Y + 70 * s);
        Raylib.DrawRing(centre, 26 * s, 32 * s, angle, angle + 270, 36, Brand);
    }

    private FontCache Fonts => _fonts ?? throw new InvalidOperationException("Fonts not loaded");

    private void DrawToast()
    {
        if (_toasts.Current(Raylib.GetTime()) is not { } t) return;
        var s = OverlayScale;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var size = 30 * s;
        var maxWidth = w * 0.7f;
        var lines = TextLayout.Wrap(t.text, maxWidth, x => Fonts.Measure(x, size).X);
        var lineH = MathF.Ceiling(size * 1.2f);
        var textW = lines.Max(l => Fonts.Measure(l, size).X);
        var pad = 22 * s;
        var box = new Rectangle((w - textW) / 2 - pad, h - 90 * s - lines.Count * lineH - pad, textW + 2 * pad, lines.Count * lineH + 2 * pad * 0.8f);
        _toastShown = new UiElement { kind = "toast", path = "host/toast", text = t.text, x = box.X, y = box.Y, width = box.Width, height = box.Height, interactable = false };
        Raylib.DrawRectangleRounded(box, 0.5f, 12, new Color((byte)40, (byte)44, (byte)52, (byte)(230 * t.alpha)));
        for (var i = 0; i < lines.Count; i++)
        {
            var lw = Fonts.Measure(lines[i], size).X;
            Fonts.Draw(lines[i], new Vector2((w - lw) / 2, box.Y + pad * 0.8f + i * lineH), size, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * t.alpha)));
        }
    }

    public void Dispose() => CloseWindow();

    private void CloseWindow()
    {
        _scene?.Dispose();
        _scene = null;
        _textures?.Dispose();
        _textures = null;
        _fonts?.Dispose();
        _fonts = null;
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
