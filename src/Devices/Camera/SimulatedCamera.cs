using Engine;
using Engine.Platform;

namespace Devices.Camera;

/// <summary>The camera plugin of a machine without a webcam: one simulated back camera.</summary>
public sealed class SimulatedCamera : ICameraPlugin
{
    public SimulatedCamera(SimulatedCameraDevice? device = null) => Device = device ?? new SimulatedCameraDevice();

    public SimulatedCameraDevice Device { get; }

    public IReadOnlyList<ICameraDevice> Devices() => [Device];
}

/// <summary>
/// A virtual device looking at <see cref="SimulatedScene"/>. Its pose is set exactly (<see cref="Pose"/>) or moved
/// step by step (<see cref="Move"/>, <see cref="Turn"/>). Preview frames are rendered on a worker at
/// <see cref="FramesPerSecond"/> (or one by one with <see cref="PushFrame"/> when it is 0) and reach the texture and the
/// frame callback on the frame loop; photographs are rendered at <see cref="PhotoResolution"/> on a worker.
/// </summary>
public sealed class SimulatedCameraDevice : ICameraDevice, IDisposable
{
    public static readonly CameraResolution[] PreviewSizes = [new(640, 480), new(1280, 720), new(1920, 1080)];
    public static readonly CameraResolution[] PhotoSizes = [new(1280, 720), new(1920, 1080), new(3264, 2448), new(4000, 3000)];

    private readonly object _gate = new();
    // The preview's renderer keeps scratch images, so one frame is drawn at a time.
    private readonly object _renderGate = new();
    private readonly Lazy<SimulatedScene> _scene;
    private CameraResolution _preview = PreviewSizes[1], _photo = PhotoSizes[1];
    private CameraPose _pose = CameraPose.Above(300);
    private LensSettings _lens = new();
    private (float x, float y)? _focusPoint;
    private Action<Action>? _post;
    private Action<long>? _frame;
    private Texture2D? _texture;
    private SimulatedFrameRenderer? _previewRenderer;
    private byte[]? _spare;
    private int _generation;
    private bool _inFlight;
    private long _frames;
    private Thread? _pump;
    private readonly long _startTicks = Environment.TickCount64;

    /// <param name="framesPerSecond">preview rate of the worker; 0 renders a frame only on <see cref="PushFrame"/></param>
    public SimulatedCameraDevice(int framesPerSecond = 30, SimulatedScene? scene = null)
    {
        FramesPerSecond = framesPerSecond;
        _scene = scene != null ? new Lazy<SimulatedScene>(scene) : new Lazy<SimulatedScene>(() => new SimulatedScene(), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public int FramesPerSecond { get; }
    public string UniqueId => "simulated-0";
    public CameraFacing Facing => CameraFacing.Back;
    public float VerticalFieldOfView => 60f;
    public SimulatedScene Scene => _scene.Value;

    public bool IsOpen { get; private set; }
    public IReadOnlyList<CameraResolution> PreviewResolutions => PreviewSizes;
    public IReadOnlyList<CameraResolution> PhotoResolutions => PhotoSizes;
    public bool SupportsFocusPoint => true;
    public (float x, float y)? FocusPoint { get { lock (_gate) return _focusPoint; } }
    public CameraFlash Flash { get; set; }
    public float ZoomRatio { get; set; } = 1f;

    public CameraResolution PreviewResolution
    {
        get { lock (_gate) return _preview; }
        set { var v = Offered(PreviewSizes, value); lock (_gate) _preview = v; }
    }

    public CameraResolution PhotoResolution
    {
        get { lock (_gate) return _photo; }
        set { var v = Offered(PhotoSizes, value); lock (_gate) _photo = v; }
    }

    /// <summary>The device's pose now; set it to place the device exactly.</summary>
    public CameraPose Pose
    {
        get { lock (_gate) return _pose; }
        set { lock (_gate) _pose = value; }
    }

    /// <summary>Focus and exposure of the lens (defocus, exposure gain, noise).</summary>
    public LensSettings Lens
    {
        get { lock (_gate) return _lens; }
        set { ArgumentNullException.ThrowIfNull(value); lock (_gate) _lens = value; }
    }

    /// <summary>Moves the device along its own axes (mm): right, down in the image, forward along the view.</summary>
    public void Move(double right, double down, double forward)
    {
        lock (_gate)
        {
            var r = _pose.Rotation();
            _pose = _pose with
            {
                X = _pose.X + r[0] * right + r[1] * down + r[2] * forward,
                Y = _pose.Y + r[3] * right + r[4] * down + r[5] * forward,
                Z = _pose.Z + r[6] * right + r[7] * down + r[8] * forward,
            };
        }
    }

    /// <summary>Turns the device by angles in degrees (see <see cref="CameraPose"/>).</summary>
    public void Turn(double yaw, double pitch, double roll)
    {
        lock (_gate) _pose = _pose with { Yaw = _pose.Yaw + yaw, Pitch = _pose.Pitch + pitch, Roll = _pose.Roll + roll };
    }

    private static CameraResolution Offered(IReadOnlyList<CameraResolution> offered, CameraResolution wanted) =>
        offered.Contains(wanted) ? wanted : throw new ArgumentException($"The camera does not offer {wanted}.", nameof(wanted));

    public bool Open()
    {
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
        lock (_gate) _focusPoint = (Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
    }

    public bool IsPreviewRunning { get; private set; }
    public Texture2D? PreviewTexture { get { lock (_gate) return _texture; } }

    public void StartPreview(Action<Texture2D> started, Action<long>? frame)
    {
        ArgumentNullException.ThrowIfNull(started);
        if (!IsOpen) throw new InvalidOperationException("The camera is not open.");
        StopPreview();
        var post = MainThread.Capture();
        Texture2D texture;
        int generation;
        lock (_gate)
        {
            generation = ++_generation;
            _post = post;
            _frame = frame;
            _previewRenderer ??= new SimulatedFrameRenderer(Scene);
            var rgba = new byte[_preview.Width * _preview.Height * 4];
            lock (_renderGate) _previewRenderer.Render(_pose, _preview.Width, _preview.Height, VerticalFieldOfView, _lens, rgba);
            _texture = texture = new Texture2D(_preview.Width, _preview.Height, rgba);
            _spare = null;
            _inFlight = false;
            IsPreviewRunning = true;
        }
        post(() => { if (Current(generation)) started(texture); });
        if (FramesPerSecond > 0)
        {
            _pump = new Thread(() => Pump(generation)) { IsBackground = true, Name = "simulated camera" };
            _pump.Start();
        }
    }

    public void StopPreview()
    {
        Thread? pump;
        lock (_gate)
        {
            _generation++;
            IsPreviewRunning = false;
            _frame = null;
            pump = _pump;
            _pump = null;
            Monitor.PulseAll(_gate);
        }
        if (pump != null && pump != Thread.CurrentThread) pump.Join();
    }

    private void Pump(int generation)
    {
        var interval = 1000.0 / FramesPerSecond;
        var next = Environment.TickCount64 + interval;
        while (true)
        {
            lock (_gate)
            {
                var wait = (int)Math.Max(0, next - Environment.TickCount64);
                if (wait > 0) Monitor.Wait(_gate, wait);
                if (generation != _generation) return;
            }
            next = Math.Max(next + interval, Environment.TickCount64);
            Render(generation);
        }
    }

    /// <summary>Renders the next preview frame now, on the calling thread, and hands it to the frame loop. Any thread.</summary>
    public void PushFrame()
    {
        int generation;
        lock (_gate) generation = _generation;
        Render(generation);
    }

    private void Render(int generation)
    {
        CameraResolution size;
        CameraPose pose;
        LensSettings lens;
        byte[] buffer;
        lock (_gate)
        {
            // One frame in flight at most: a busy frame loop gets fewer frames, never a backlog.
            if (!IsPreviewRunning || generation != _generation || _inFlight || _texture == null) return;
            _inFlight = true;
            (size, pose, lens) = (_preview, _pose, _lens);
            buffer = _spare is { } s && s.Length == size.Width * size.Height * 4 ? s : new byte[size.Width * size.Height * 4];
            _spare = null;
        }

        // Rendered outside the lock, so the frame loop never waits for a frame to be drawn to move the device.
        lock (_renderGate) _previewRenderer!.Render(pose, size.Width, size.Height, VerticalFieldOfView, lens, buffer);

        Action<Action> post;
        Texture2D texture;
        long stamp;
        lock (_gate)
        {
            // A stopped or restarted preview has reset the flag itself.
            if (generation != _generation) return;
            _frames++;
            stamp = Environment.TickCount64 - _startTicks;
            post = _post!;
            texture = _texture!;
        }
        post(() =>
        {
            Action<long>? callback;
            lock (_gate)
            {
                if (generation != _generation || !IsPreviewRunning) return;
                _inFlight = false;
                var old = texture.pixels;
                texture.SetPixels(buffer, size.Width, size.Height);
                if (old.Length == buffer.Length) _spare = old;
                callback = _frame;
            }
            callback?.Invoke(stamp);
        });
    }

    /// <summary>Frames rendered so far.</summary>
    public long FrameCount { get { lock (_gate) return _frames; } }

    public void CapturePhoto(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var post = MainThread.ExpectResult();
        CameraPose pose;
        LensSettings lens;
        CameraResolution size;
        lock (_gate) (pose, lens, size) = (_pose, _lens, _photo);
        if (!IsOpen)
        {
            post(() => done(null));
            return;
        }
        _ = Task.Run(() =>
        {
            Texture2D? photo = null;
            try
            {
                using var renderer = new SimulatedFrameRenderer(Scene, Environment.TickCount);
                var rgba = new byte[size.Width * size.Height * 4];
                renderer.Render(pose, size.Width, size.Height, VerticalFieldOfView, lens, rgba);
                photo = new Texture2D(size.Width, size.Height, rgba);
            }
            catch (Exception e) when (e is OpenCvSharp.OpenCVException or OutOfMemoryException)
            {
                photo = null;
            }
            finally
            {
                post(() => done(photo));
            }
        });
    }

    private bool Current(int generation)
    {
        lock (_gate) return generation == _generation && IsPreviewRunning;
    }

    public void Dispose()
    {
        Close();
        lock (_gate)
        {
            lock (_renderGate)
            {
                _previewRenderer?.Dispose();
                _previewRenderer = null;
            }
        }
    }
}
