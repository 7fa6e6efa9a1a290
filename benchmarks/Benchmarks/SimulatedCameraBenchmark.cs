using BenchmarkDotNet.Attributes;
using Devices.Camera;
using OpenCvSharp;

namespace Benchmarks;

/// <summary>One 1280x720 preview frame of the simulated camera against a bare perspective warp of the same size (the floor).</summary>
[MemoryDiagnoser]
public class SimulatedCameraBenchmark : IDisposable
{
    private const int W = 1280, H = 720;
    private const double Fov = 60;
    private static readonly CameraPose View = new(20, -10, -300, Yaw: 15);
    private SimulatedScene _scene = null!;
    private SimulatedFrameRenderer _renderer = null!;
    private readonly LensSettings _lens = new();
    private readonly byte[] _rgba = new byte[W * H * 4];
    private Mat _texture = null!, _h = null!;
    private readonly Mat _bare = new();

    [GlobalSetup]
    public void Setup()
    {
        _scene = new SimulatedScene();
        _renderer = new SimulatedFrameRenderer(_scene);
        var (texture, h) = _scene.Homography(View, W, H, Fov);
        _texture = texture;
        _h = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h);
        _renderer.Render(View, W, H, Fov, _lens, _rgba);
    }

    [Benchmark(Baseline = true)]
    public Mat BareWarpPerspective()
    {
        Cv2.WarpPerspective(_texture, _bare, _h, new Size(W, H), InterpolationFlags.Linear, BorderTypes.Constant);
        return _bare;
    }

    [Benchmark]
    public byte[] PreviewFrame()
    {
        _renderer.Render(View, W, H, Fov, _lens, _rgba);
        return _rgba;
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        _renderer?.Dispose();
        _scene?.Dispose();
        _h?.Dispose();
        _bare.Dispose();
        GC.SuppressFinalize(this);
    }
}
