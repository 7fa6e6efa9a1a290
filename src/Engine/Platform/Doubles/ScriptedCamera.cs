namespace Engine.Platform.Doubles;

/// <summary>Cameras for tests: fixed devices whose frames and photographs are made on demand, from any thread.</summary>
public sealed class ScriptedCamera : ICameraPlugin
{
    private readonly List<ScriptedCameraDevice> _devices;

    public ScriptedCamera(params ScriptedCameraDevice[] devices) => _devices = devices.ToList();

    /// <summary>A front camera first and a back camera second, as many laptops with a second camera report them.</summary>
    public static ScriptedCamera FrontAndBack() => new(
        new ScriptedCameraDevice("front-0", CameraFacing.Front, 50f),
        new ScriptedCameraDevice("back-1", CameraFacing.Back, 60f));

    public IReadOnlyList<ICameraDevice> Devices() => _devices.ToArray();

    public ScriptedCameraDevice this[string uniqueId] => _devices.First(d => d.UniqueId == uniqueId);
}

/// <summary>
/// A camera whose pictures are a known pattern: pixel (x, y) of frame n is (x + n, y + n, n, 255) modulo 256, so a
/// test can tell which frame (or photograph) it got. Frames are pushed by the test, from any thread, and arrive on
/// the frame loop as a real camera's do.
/// </summary>
public sealed class ScriptedCameraDevice : ICameraDevice
{
    private readonly object _gate = new();
    private CameraResolution _preview, _photo;
    private Action<long>? _frame;
    private Action<Action>? _post;
    private Texture2D? _texture;
    private long _frames;
    private int _generation;

    public ScriptedCameraDevice(string uniqueId, CameraFacing facing, float verticalFieldOfView,
        IReadOnlyList<CameraResolution>? previewResolutions = null, IReadOnlyList<CameraResolution>? photoResolutions = null, bool focus = true)
    {
        UniqueId = uniqueId;
        Facing = facing;
        VerticalFieldOfView = verticalFieldOfView;
        PreviewResolutions = previewResolutions ?? [new(640, 480), new(1280, 720)];
        PhotoResolutions = photoResolutions ?? [new(1280, 720), new(1920, 1080)];
        _preview = PreviewResolutions[0];
        _photo = PhotoResolutions[^1];
        SupportsFocusPoint = focus;
    }

    public string UniqueId { get; }
    public CameraFacing Facing { get; }
    public float VerticalFieldOfView { get; }
    public bool IsOpen { get; private set; }
    /// <summary>When false, <see cref="Open"/> fails (a camera in use by another program).</summary>
    public bool Available { get; set; } = true;
    /// <summary>When true, captures report failure.</summary>
    public bool FailCaptures { get; set; }
    public IReadOnlyList<CameraResolution> PreviewResolutions { get; }
    public IReadOnlyList<CameraResolution> PhotoResolutions { get; }
    public bool SupportsFocusPoint { get; }
    public (float x, float y)? FocusPoint { get; private set; }
    public CameraFlash Flash { get; set; }
    public float ZoomRatio { get; set; } = 1f;
    public bool IsPreviewRunning { get; private set; }
    public Texture2D? PreviewTexture => _texture;

    public CameraResolution PreviewResolution
    {
        get => _preview;
        set => _preview = Offered(PreviewResolutions, value);
    }

    public CameraResolution PhotoResolution
    {
        get => _photo;
        set => _photo = Offered(PhotoResolutions, value);
    }

    private static CameraResolution Offered(IReadOnlyList<CameraResolution> offered, CameraResolution wanted) =>
        offered.Contains(wanted) ? wanted : throw new ArgumentException($"The camera does not offer {wanted}.", nameof(wanted));

    public bool Open()
    {
        if (!Available) return false;
        IsOpen = true;
        return true;
    }

    public void Close()
    {
        StopPreview();
        IsOpen = false;
    }

    public void SetFocusPoint(float x, float y)
    {
        if (SupportsFocusPoint) FocusPoint = (Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
    }

    public void StartPreview(Action<Texture2D> started, Action<long>? frame)
    {
        ArgumentNullException.ThrowIfNull(started);
        if (!IsOpen) throw new InvalidOperationException("The camera is not open.");
        var post = MainThread.Capture();
        Texture2D texture;
        int generation;
        lock (_gate)
        {
            generation = ++_generation;
            _post = post;
            _frame = frame;
            _texture = texture = new Texture2D(_preview.Width, _preview.Height, Pattern(_preview, 0));
            IsPreviewRunning = true;
        }
        post(() => { if (Current(generation)) started(texture); });
    }

    public void StopPreview()
    {
        lock (_gate)
        {
            _generation++;
            IsPreviewRunning = false;
            _frame = null;
        }
    }

    /// <summary>Makes the next preview frame; it reaches <see cref="PreviewTexture"/> and the frame callback on the frame loop. Any thread.</summary>
    public void PushFrame()
    {
        Action<Action>? post;
        int generation;
        long n;
        CameraResolution size;
        lock (_gate)
        {
            if (!IsPreviewRunning) return;
            post = _post;
            generation = _generation;
            n = ++_frames;
            size = _preview;
        }
        var rgba = Pattern(size, n);
        post?.Invoke(() =>
        {
            if (!Current(generation)) return;
            var texture = _texture!;
            texture.SetPixels(rgba, size.Width, size.Height);
            _frame?.Invoke(n);
        });
    }

    public void CapturePhoto(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var post = MainThread.ExpectResult();
        var size = _photo;
        long n;
        lock (_gate) n = _frames;
        var fail = FailCaptures || !IsOpen;
        // Made on a worker, as a real capture is, and handed back through the frame loop.
        _ = Task.Run(() =>
        {
            var photo = fail ? null : new Texture2D(size.Width, size.Height, Pattern(size, n));
            post(() => done(photo));
        });
    }

    private bool Current(int generation)
    {
        lock (_gate) return generation == _generation && IsPreviewRunning;
    }

    /// <summary>The RGBA pattern of frame <paramref name="n"/> at a size.</summary>
    public static byte[] Pattern(CameraResolution size, long n)
    {
        var rgba = new byte[size.Width * size.Height * 4];
        var k = (byte)n;
        for (int y = 0, i = 0; y < size.Height; y++)
            for (var x = 0; x < size.Width; x++, i += 4)
            {
                rgba[i] = (byte)(x + k);
                rgba[i + 1] = (byte)(y + k);
                rgba[i + 2] = k;
                rgba[i + 3] = 255;
            }
        return rgba;
    }
}
