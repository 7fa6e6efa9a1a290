/*
 * Builds one synthetic RGBA picture and its JPEG in Setup, then times encoding, decoding and
 * downscaling on those same buffers.
 */
using BenchmarkDotNet.Attributes;
using Devices.Imaging;

namespace Benchmarks;

/// <summary>JPEG encode/decode and downscale of an 8-megapixel photograph through the OpenCV codec.</summary>
[MemoryDiagnoser]
public class EngineImageCodecBenchmark
{
    private readonly OpenCvImageCodec _codec = new();
    private byte[] _rgba = Array.Empty<byte>();
    private byte[] _jpeg = Array.Empty<byte>();
    private const int W = 3264, H = 2448;

    [GlobalSetup]
    public void Setup()
    {
        _rgba = new byte[W * H * 4];
        // The fixed seed gives the same noise, and so the same picture, on each run.
        var rnd = new Random(7);
        // Smooth skin-like gradient with mild noise, closer to a photograph than random bytes.
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var i = (y * W + x) * 4;
                var n = rnd.Next(-6, 7);
                // At the last column 3263 * 40 / 3264 is 39, so red runs from 200 to 239 plus
                // noise of -6 to 6.
                _rgba[i] = (byte)Math.Clamp(200 + x * 40 / W + n, 0, 255);
                _rgba[i + 1] = (byte)Math.Clamp(150 + y * 40 / H + n, 0, 255);
                _rgba[i + 2] = (byte)Math.Clamp(130 + n, 0, 255);
                _rgba[i + 3] = 255;
            }
        _jpeg = _codec.Encode(_rgba, W, H, 97);
    }

    [Benchmark]
    public byte[] EncodeQuality97() => _codec.Encode(_rgba, W, H, 97);

    [Benchmark]
    public int Decode() => _codec.Decode(_jpeg)!.Value.width;

    /// <summary>
    /// 1024 x 768 keeps the 4:3 shape of 3264 x 2448.
    /// </summary>
    [Benchmark]
    public byte[] DownscaleTo1024() => _codec.Resize(_rgba, W, H, 1024, 768);
}
