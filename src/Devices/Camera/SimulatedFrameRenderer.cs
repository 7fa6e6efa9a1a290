using OpenCvSharp;

namespace Devices.Camera;

/// <summary>
/// Turns the scene into camera frames: the homography, the exposure, sensor noise and then the lens's blur (so the
/// noise is spread as in a real camera's frame, never left as independent per-pixel speckle). One renderer per
/// thread: it keeps its scratch images and a noise field per frame size.
/// </summary>
public sealed class SimulatedFrameRenderer : IDisposable
{
    private const int NoiseMargin = 64;
    private readonly SimulatedScene _scene;
    private readonly Random _random;
    private readonly Mat _warped = new(), _lit = new();
    private Mat? _noise;
    private double _noiseSigma = double.NaN;

    public SimulatedFrameRenderer(SimulatedScene scene, int seed = 1)
    {
        _scene = scene;
        _random = new Random(seed);
    }

    /// <summary>Renders one RGBA frame of <paramref name="width"/> × <paramref name="height"/> into <paramref name="rgba"/>.</summary>
    public unsafe void Render(CameraPose pose, int width, int height, double verticalFovDeg, LensSettings lens, byte[] rgba)
    {
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("The buffer does not match the frame size.", nameof(rgba));
        _scene.Warp(pose, width, height, verticalFovDeg, _warped);

        var source = _warped;
        if (Math.Abs(lens.Exposure - 1.0) > 1e-9)
        {
            _warped.ConvertTo(_lit, -1, lens.Exposure, 0);
            source = _lit;
        }

        if (lens.Noise > 0)
        {
            var noise = NoiseField(width, height, lens.Noise);
            // A fresh window of a larger field each frame: the grain moves as a sensor's does, at the cost of one add.
            using var window = noise[new Rect(_random.Next(NoiseMargin), _random.Next(NoiseMargin), width, height)];
            Cv2.Add(source, window, _lit, null, MatType.CV_8U);
            source = _lit;
        }

        // The lens blur scales with the frame, so a photograph and a preview of the same view look alike.
        var sigma = (lens.LensBlur + lens.Defocus) * height / 720.0;
        if (sigma > 0.05)
        {
            Cv2.GaussianBlur(source, _lit, new Size(0, 0), sigma);
            source = _lit;
        }

        fixed (byte* p = rgba)
        {
            using var dst = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)p);
            Cv2.CvtColor(source, dst, ColorConversionCodes.BGR2RGBA);
        }
    }

    private Mat NoiseField(int width, int height, double sigma)
    {
        if (_noise != null && _noise.Cols == width + NoiseMargin && _noise.Rows == height + NoiseMargin && _noiseSigma == sigma) return _noise;
        _noise?.Dispose();
        _noise = new Mat(height + NoiseMargin, width + NoiseMargin, MatType.CV_16SC3);
        Cv2.SetTheRNG((ulong)_random.NextInt64(1, long.MaxValue));
        Cv2.Randn(_noise, Scalar.All(0), Scalar.All(sigma));
        _noiseSigma = sigma;
        return _noise;
    }

    public void Dispose()
    {
        _warped.Dispose();
        _lit.Dispose();
        _noise?.Dispose();
    }
}
