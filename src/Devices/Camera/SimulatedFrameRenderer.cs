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
        fixed (byte* p = rgba)
        {
            using var dst = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)p);
            Render(pose, width, height, verticalFovDeg, lens, dst);
        }
    }

    private void Render(CameraPose pose, int width, int height, double verticalFovDeg, LensSettings lens, Mat dst)
    {
        _scene.Warp(pose, width, height, verticalFovDeg, _warped);

        var source = _warped;
        if (Math.Abs(lens.Exposure - 1.0) > 1e-9)
        {
            // Alpha keeps its gain of one.
            Cv2.Multiply(_warped, new Scalar(lens.Exposure, lens.Exposure, lens.Exposure, 1), _lit);
            source = _lit;
        }

        if (lens.Noise > 0)
        {
            var noise = NoiseField(width, height, lens.Noise);
            // A fresh window of a larger field each frame: the grain moves as a sensor's does, at the cost of one add.
            using var window = noise[new Rect(_random.Next(NoiseMargin), _random.Next(NoiseMargin), width, height)];
            Cv2.Add(source, window, dst, null, MatType.CV_8U);
            source = dst;
        }

        // The lens blur scales with the frame, so a photograph and a preview of the same view look alike.
        var sigma = (lens.LensBlur + lens.Defocus) * height / 720.0;
        if (sigma > 0.05)
        {
            // In place when the noise is already in the buffer.
            Cv2.GaussianBlur(source, dst, new Size(0, 0), sigma);
        }
        else if (source != dst)
        {
            source.CopyTo(dst);
        }
    }

    private Mat NoiseField(int width, int height, double sigma)
    {
        if (_noise != null && _noise.Cols == width + NoiseMargin && _noise.Rows == height + NoiseMargin && _noiseSigma == sigma) return _noise;
        _noise?.Dispose();
        _noise = new Mat(height + NoiseMargin, width + NoiseMargin, MatType.CV_16SC4);
        Cv2.SetTheRNG((ulong)_random.NextInt64(1, long.MaxValue));
        Cv2.Randn(_noise, Scalar.All(0), new Scalar(sigma, sigma, sigma, 0));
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
